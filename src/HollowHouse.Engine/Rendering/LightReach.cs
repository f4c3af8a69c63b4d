using System.Numerics;

namespace HollowHouse.Engine;

/// <summary>
/// The part of the world a light can brighten, as the surface shader draws it: a point light fades to
/// nothing at its range, a spot light also to nothing at the edge of its cone, a directional light
/// reaches everywhere. Used to leave out of a draw the lights that cannot touch what it draws.
/// </summary>
public readonly struct LightReach
{
    /// <summary>Reach the shader gives a light of no range, so it still divides by something.</summary>
    public const float MinRange = 0.01f;

    public readonly LightType Type;
    public readonly Vector3 Position;
    public readonly float Range;

    /// <summary>The spot's axis (unit length).</summary>
    public readonly Vector3 Direction;

    /// <summary>Cosine and sine of half the spot's full cone.</summary>
    public readonly float CosHalf, SinHalf;

    public LightReach(LightType type, Vector3 position, float range, Vector3 direction, float spotAngle)
    {
        Type = type;
        Position = position;
        Range = MathF.Max(range, MinRange);
        Direction = direction.LengthSquared() > 0 ? Vector3.Normalize(direction) : Vector3.UnitZ;
        float half = HalfCone(spotAngle);
        CosHalf = MathF.Cos(half);
        SinHalf = MathF.Sin(half);
    }

    public static LightReach Of(Light l) => new(l.Type, l.Transform.Position, l.Range, l.Transform.Forward, l.SpotAngle);

    /// <summary>Half a spot's full cone in radians, as the shader is given it.</summary>
    public static float HalfCone(float spotAngle) => Math.Clamp(spotAngle, 1f, 179f) * 0.5f * MathX.Deg2Rad;

    /// <summary>
    /// Whether any point of the box <paramref name="min"/>..<paramref name="max"/> can get light from
    /// this one. Never false for a point the light brightens; it may be true for a box the light misses
    /// narrowly (the cone is tested against the box's bounding sphere).
    /// </summary>
    public bool Touches(Vector3 min, Vector3 max)
    {
        if (Type == LightType.Directional) return true;
        var nearest = Vector3.Clamp(Position, min, max);
        // The shader's fall-off is exactly zero at the range and beyond.
        if (Vector3.DistanceSquared(nearest, Position) >= Range * Range) return false;
        if (Type != LightType.Spot) return true;
        var centre = (min + max) * 0.5f;
        float radius = (max - min).Length() * 0.5f;
        var v = centre - Position;
        float along = Vector3.Dot(v, Direction);
        if (along < -radius) return false;
        float across = MathF.Sqrt(MathF.Max(v.LengthSquared() - along * along, 0));
        // Distance from the centre to the cone's side (an underestimate past the side's normal through
        // the apex, which only keeps the light in).
        return CosHalf * across - SinHalf * along <= radius;
    }
}
