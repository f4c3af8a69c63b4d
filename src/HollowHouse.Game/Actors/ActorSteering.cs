using System.Numerics;
using HollowHouse.Engine;

namespace HollowHouse.Game;

/// <summary>Turning helpers of the actors.</summary>
public static class ActorSteering
{
    /// <summary>
    /// One turning step toward a point, on the horizontal: the rotation moves the fraction
    /// <paramref name="t"/> (clamped to 0..1) of the way from the current rotation to the one looking
    /// along the flat direction to the point. A point straight above or below (or on the pivot) leaves
    /// the rotation as it is.
    /// </summary>
    public static void TurnToward(Transform transform, Vector3 point, float t)
    {
        var flat = point - transform.Position;
        flat.Y = 0f;
        if (flat.LengthSquared() < 1e-10f) return;
        var target = MathX.LookRotation(Vector3.Normalize(flat), Vector3.UnitY);
        transform.Rotation = MathX.Slerp(transform.Rotation, target, t);
    }

    /// <summary>Turns at once so that the forward axis points at <paramref name="point"/> (pitch included).</summary>
    public static void Face(Transform transform, Vector3 point)
    {
        var dir = point - transform.Position;
        if (dir.LengthSquared() < 1e-10f) return;
        transform.LookAt(point);
    }
}
