using System.Numerics;

namespace HollowHouse.Engine;

/// <summary>How <see cref="Rigidbody.AddForce(Vector3, ForceMode)"/> turns its argument into a change of velocity.</summary>
public enum ForceMode
{
    /// <summary>A continuous force in newtons: the velocity changes by force x dt / mass over the next fixed step.</summary>
    Force,
    /// <summary>A continuous acceleration: the velocity changes by value x dt, whatever the mass.</summary>
    Acceleration,
    /// <summary>An instant impulse: the velocity changes by impulse / mass.</summary>
    Impulse,
    /// <summary>An instant change of velocity, whatever the mass.</summary>
    VelocityChange,
}

/// <summary>Whether a query reports trigger colliders.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>Use <see cref="PhysicsWorld.QueriesHitTriggers"/> (false unless changed).</summary>
    UseGlobal,
    Ignore,
    Collide,
}

/// <summary>Which sides of a <see cref="CharacterController"/> touched something during its last move.</summary>
[Flags]
public enum CollisionFlags
{
    None = 0,
    Sides = 1,
    Above = 2,
    Below = 4,
}

/// <summary>The first (or one) collider met by a ray or a swept shape.</summary>
public readonly struct RaycastHit
{
    public RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        Distance = distance;
    }

    /// <summary>The collider that was hit.</summary>
    public Collider Collider { get; }

    /// <summary>The scene object that carries the hit collider.</summary>
    public GameObject GameObject => Collider.GameObject;

    /// <summary>The transform of the scene object that carries the hit collider.</summary>
    public Transform Transform => Collider.Transform;

    /// <summary>The rigid body the hit collider belongs to, if any.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    /// <summary>World-space point of impact (for a sphere cast, the point on the hit collider).</summary>
    public Vector3 Point { get; }

    /// <summary>World-space surface normal at the point of impact, facing the query.</summary>
    public Vector3 Normal { get; }

    /// <summary>Distance travelled along the query direction until the impact.</summary>
    public float Distance { get; }

    public override string ToString() => $"hit {Collider} at {Point} (distance {Distance:0.###})";
}

/// <summary>An axis-aligned box in world space.</summary>
public readonly record struct Bounds(Vector3 Center, Vector3 Size)
{
    public Vector3 Extents => Size * 0.5f;

    public Vector3 Min => Center - Extents;

    public Vector3 Max => Center + Extents;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    public bool Contains(Vector3 p) =>
        p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;

    public bool Intersects(Bounds other) =>
        Min.X <= other.Max.X && Max.X >= other.Min.X &&
        Min.Y <= other.Max.Y && Max.Y >= other.Min.Y &&
        Min.Z <= other.Max.Z && Max.Z >= other.Min.Z;

    public Bounds Encapsulate(Bounds other) => FromMinMax(Vector3.Min(Min, other.Min), Vector3.Max(Max, other.Max));
}

/// <summary>
/// An enabled static collider described as an oriented box in world space (spheres and capsules are given
/// by the box that encloses them), for the navigation baker.
/// </summary>
public readonly record struct StaticColliderBox(Collider Collider, Vector3 Center, Quaternion Rotation, Vector3 HalfExtents)
{
    public int Layer => Collider.GameObject.Layer;

    /// <summary>The world axis-aligned box around the oriented box.</summary>
    public Bounds Bounds
    {
        get
        {
            var m = Matrix4x4.CreateFromQuaternion(Rotation);
            var e = new Vector3(
                MathF.Abs(m.M11) * HalfExtents.X + MathF.Abs(m.M21) * HalfExtents.Y + MathF.Abs(m.M31) * HalfExtents.Z,
                MathF.Abs(m.M12) * HalfExtents.X + MathF.Abs(m.M22) * HalfExtents.Y + MathF.Abs(m.M32) * HalfExtents.Z,
                MathF.Abs(m.M13) * HalfExtents.X + MathF.Abs(m.M23) * HalfExtents.Y + MathF.Abs(m.M33) * HalfExtents.Z);
            return new Bounds(Center, e * 2);
        }
    }

    /// <summary>True when a world point lies inside the oriented box.</summary>
    public bool Contains(Vector3 p)
    {
        var local = Vector3.Transform(p - Center, Quaternion.Inverse(Rotation));
        return MathF.Abs(local.X) <= HalfExtents.X && MathF.Abs(local.Y) <= HalfExtents.Y && MathF.Abs(local.Z) <= HalfExtents.Z;
    }
}
