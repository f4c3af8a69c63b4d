using System.Numerics;
using HollowHouse.Engine;

namespace HollowHouse.Game;

/// <summary>
/// The vision cone shared by the pursuer and the combat enemy: targets within a radius, strictly
/// inside half the opening angle of the viewer's forward direction, with no obstacle on the straight
/// line between the two pivots. There is no eye height: actors' pivots stand a metre above their floor
/// and the player's is at its feet, so the line runs from an actor's hips down to the player's feet,
/// and low furniture right by the player hides it.
/// </summary>
public static class ActorVision
{
    /// <summary>
    /// A target this close to the edge of the cone (degrees) counts as on the edge, which is not seen.
    /// It keeps the edge rule exact against the rounding of the angle computation.
    /// </summary>
    public const float EdgeTolerance = 1e-4f;

    /// <summary>
    /// How far short of the target's pivot the sight line ends, metres. The player's pivot is at its
    /// feet, on the floor slab: a line ending exactly there would graze the slab and count as hidden.
    /// </summary>
    public const float FootClearance = 0.05f;

    /// <summary>
    /// Clears <paramref name="visible"/>, then appends the transform of every collider in
    /// <paramref name="targetMask"/> within <paramref name="radius"/> that the viewer sees (once per
    /// collider, in the order of the overlap query). True when at least one was seen.
    /// </summary>
    public static bool Scan(Transform viewer, float radius, float fullAngle, int targetMask, int obstacleMask, List<Transform> visible)
    {
        visible.Clear();
        if (!(radius > 0f)) return false;
        var origin = viewer.Position;
        var forward = viewer.Forward;
        float half = Math.Clamp(fullAngle, 0f, 360f) * 0.5f;
        bool seen = false;
        var near = _near ??= new List<Collider>();
        Physics.OverlapSphere(origin, radius, near, targetMask);
        foreach (var collider in near)
        {
            var target = collider.Transform;
            var offset = target.Position - origin;
            float dist = offset.Length();
            // A target standing on the viewer's pivot is right in front of it.
            var dir = dist > 1e-6f ? offset / dist : forward;
            if (!(AngleDegrees(forward, dir) < half - EdgeTolerance)) continue;
            // The line stops just short of the target's pivot, so the floor it stands on cannot hide it.
            float reach = dist - FootClearance;
            if (reach > 0f && Physics.Raycast(origin, dir, reach, obstacleMask)) continue;
            visible.Add(target);
            seen = true;
        }
        near.Clear();
        return seen;
    }

    // the overlap query's list, kept from scan to scan (scans do not nest: nothing in one starts another)
    [ThreadStatic] private static List<Collider>? _near;

    /// <summary>Angle between two unit vectors in degrees, accurate near 0 and 180 (atan2 of cross and dot).</summary>
    public static float AngleDegrees(Vector3 a, Vector3 b)
    {
        double cross = Vector3.Cross(a, b).Length();
        double dot = Vector3.Dot(a, b);
        return (float)(Math.Atan2(cross, dot) * (180.0 / Math.PI));
    }
}
