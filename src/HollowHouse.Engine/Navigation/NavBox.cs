using System.Numerics;

namespace HollowHouse.Engine;

/// <summary>
/// A solid, world-space oriented box handed to the navigation baker: a wall, a floor slab, a stair
/// step, a ramp, a piece of furniture. The baker only ever sees boxes; colliders of other shapes are
/// given to it as their bounding boxes.
/// </summary>
public readonly struct NavBox
{
    public readonly Vector3 Center;
    public readonly Vector3 HalfExtents;
    public readonly Quaternion Rotation;

    // Local axes in world space, cached because every query needs them.
    private readonly Vector3 _axisX, _axisY, _axisZ;
    // Which local axis points straight up or down (0, 1, 2), or -1 for a tilted box.
    private readonly int _verticalAxis;

    public NavBox(Vector3 center, Vector3 size, Quaternion? rotation = null)
    {
        if (!(size.X >= 0 && size.Y >= 0 && size.Z >= 0) || !float.IsFinite(size.X + size.Y + size.Z))
            throw new ArgumentOutOfRangeException(nameof(size), $"box size must be finite and not negative, got {size}");
        if (!float.IsFinite(center.X + center.Y + center.Z))
            throw new ArgumentOutOfRangeException(nameof(center), $"box centre must be finite, got {center}");
        Center = center;
        HalfExtents = size * 0.5f;
        var q = rotation ?? Quaternion.Identity;
        q = q.LengthSquared() > 1e-12f ? Quaternion.Normalize(q) : Quaternion.Identity;
        Rotation = q;
        _axisX = Vector3.Transform(Vector3.UnitX, q);
        _axisY = Vector3.Transform(Vector3.UnitY, q);
        _axisZ = Vector3.Transform(Vector3.UnitZ, q);
        _verticalAxis = MathF.Abs(_axisY.Y) > 0.99999f ? 1 : MathF.Abs(_axisX.Y) > 0.99999f ? 0 : MathF.Abs(_axisZ.Y) > 0.99999f ? 2 : -1;
    }

    /// <summary>True when one face is horizontal: walls, slabs, furniture; false for ramps and tilted boxes.</summary>
    public bool IsUpright => _verticalAxis >= 0;

    /// <summary>An axis-aligned box from its minimum and maximum corners.</summary>
    public static NavBox FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    public Vector3 Size => HalfExtents * 2f;

    /// <summary>World-space axis-aligned bounds.</summary>
    public void GetBounds(out Vector3 min, out Vector3 max)
    {
        var e = new Vector3(
            MathF.Abs(_axisX.X) * HalfExtents.X + MathF.Abs(_axisY.X) * HalfExtents.Y + MathF.Abs(_axisZ.X) * HalfExtents.Z,
            MathF.Abs(_axisX.Y) * HalfExtents.X + MathF.Abs(_axisY.Y) * HalfExtents.Y + MathF.Abs(_axisZ.Y) * HalfExtents.Z,
            MathF.Abs(_axisX.Z) * HalfExtents.X + MathF.Abs(_axisY.Z) * HalfExtents.Y + MathF.Abs(_axisZ.Z) * HalfExtents.Z);
        min = Center - e;
        max = Center + e;
    }

    /// <summary>
    /// Where the vertical line through (x, z) passes through the box: the entry and exit heights, and
    /// the world normal of the face it leaves through at the top. False when the line misses.
    /// </summary>
    public bool VerticalSpan(float x, float z, out float bottom, out float top, out Vector3 topNormal)
    {
        // Line p(t) = (x, t, z); in box space: o + t * d.
        var rel = new Vector3(x - Center.X, -Center.Y, z - Center.Z);
        float tMin = float.NegativeInfinity, tMax = float.PositiveInfinity;
        topNormal = Vector3.UnitY;
        int exitAxis = -1;
        float exitSign = 1f;
        for (int a = 0; a < 3; a++)
        {
            var axis = a == 0 ? _axisX : a == 1 ? _axisY : _axisZ;
            float h = a == 0 ? HalfExtents.X : a == 1 ? HalfExtents.Y : HalfExtents.Z;
            float o = Vector3.Dot(rel, axis);
            float d = axis.Y; // dot((0,1,0), axis)
            if (MathF.Abs(d) < 1e-7f)
            {
                if (o < -h || o > h) { bottom = top = 0; return false; }
                continue;
            }
            float t1 = (-h - o) / d, t2 = (h - o) / d;
            if (t1 > t2) (t1, t2) = (t2, t1);
            // The line leaves through the face whose outward normal has a positive height component.
            if (t1 > tMin) tMin = t1;
            if (t2 < tMax) { tMax = t2; exitAxis = a; exitSign = d > 0 ? 1f : -1f; }
            if (tMin > tMax) { bottom = top = 0; return false; }
        }
        bottom = tMin;
        top = tMax;
        if (exitAxis >= 0)
        {
            var axis = exitAxis == 0 ? _axisX : exitAxis == 1 ? _axisY : _axisZ;
            topNormal = axis * exitSign;
        }
        return true;
    }

    /// <summary>Squared distance from a point to the box (0 inside).</summary>
    public float DistanceSquared(Vector3 p)
    {
        var rel = p - Center;
        float dx = MathF.Max(MathF.Abs(Vector3.Dot(rel, _axisX)) - HalfExtents.X, 0f);
        float dy = MathF.Max(MathF.Abs(Vector3.Dot(rel, _axisY)) - HalfExtents.Y, 0f);
        float dz = MathF.Max(MathF.Abs(Vector3.Dot(rel, _axisZ)) - HalfExtents.Z, 0f);
        return dx * dx + dy * dy + dz * dz;
    }

    /// <summary>
    /// Squared distance between the vertical segment (x, y0..y1, z) and the box. Boxes that are only
    /// turned about the vertical axis (walls, furniture) get an exact closed form; tilted boxes (ramps)
    /// a search along the segment, which is exact because the distance to a convex body is convex.
    /// </summary>
    public float VerticalSegmentDistanceSquared(float x, float z, float y0, float y1)
    {
        if (_verticalAxis >= 0)
        {
            // Cross-section constant in height: planar distance and height gap add up.
            var rel = new Vector3(x - Center.X, 0, z - Center.Z);
            float d0 = 0, d1 = 0, hv = 0;
            int k = 0;
            for (int a = 0; a < 3; a++)
            {
                var axis = a == 0 ? _axisX : a == 1 ? _axisY : _axisZ;
                float h = a == 0 ? HalfExtents.X : a == 1 ? HalfExtents.Y : HalfExtents.Z;
                if (a == _verticalAxis) { hv = h; continue; }
                float d = MathF.Max(MathF.Abs(Vector3.Dot(rel, axis)) - h, 0f);
                if (k++ == 0) d0 = d; else d1 = d;
            }
            float bottom = Center.Y - hv, top = Center.Y + hv;
            float dy = y1 < bottom ? bottom - y1 : y0 > top ? y0 - top : 0f;
            return d0 * d0 + d1 * d1 + dy * dy;
        }
        float lo = y0, hi = y1;
        for (int i = 0; i < 40 && hi - lo > 1e-4f; i++)
        {
            float m1 = lo + (hi - lo) / 3f, m2 = hi - (hi - lo) / 3f;
            if (DistanceSquared(new Vector3(x, m1, z)) <= DistanceSquared(new Vector3(x, m2, z))) hi = m2;
            else lo = m1;
        }
        return DistanceSquared(new Vector3(x, (lo + hi) * 0.5f, z));
    }

    public override string ToString() => $"NavBox(centre {Center}, size {Size})";
}
