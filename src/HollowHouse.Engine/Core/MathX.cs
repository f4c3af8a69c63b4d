/*
 * Supplies stateless interpolation, angle and rotation helpers on top of System.Numerics. The
 * scalar functions are the base: Clamp01 bounds blend factors, and Repeat does the wrapping for
 * DeltaAngle and PingPong. ToEuler undoes Euler and relies on its rotation order, so a change to
 * one must be matched in the other. Both RotateTowards methods measure the gap with Angle and turn
 * the permitted step into a fraction for a spherical blend, one taking degrees and the other
 * radians. SmoothDamp leaves its velocity with the caller.
 */
using System.Numerics;

namespace HollowHouse.Engine;

/// <summary>
/// Maths in the engine's convention: Y up, +Z forward, +X right; Euler angles in degrees applied
/// Z, then X, then Y (q = qY * qX * qZ); a positive yaw turns +Z toward +X, a positive pitch looks down.
/// </summary>
public static class MathX
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    public static float Clamp01(float v) => v < 0 ? 0 : v > 1 ? 1 : v;

    public static float Clamp(float v, float min, float max) => v < min ? min : v > max ? max : v;

    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);

    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;

    /// <summary>
    /// An empty range gives 0 instead of a division by zero. A reversed range works because both
    /// differences change sign: a = 10, b = 0, v = 2.5 gives -7.5 / -10 = 0.75.
    /// </summary>
    public static float InverseLerp(float a, float b, float v) => a == b ? 0 : Clamp01((v - a) / (b - a));

    public static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDelta)
    {
        var d = target - current;
        var len = d.Length();
        // Returning the target itself makes the move end exactly on it, with no overshoot or
        // rounding residue.
        if (len <= maxDelta || len < 1e-9f) return target;
        return current + d / len * maxDelta;
    }

    /// <summary>The signed difference b - a of two angles in degrees, in [-180, 180).</summary>
    public static float DeltaAngle(float a, float b)
    {
        // From 350 to 10 the difference is -340, which Repeat turns into 20; from 10 to 350 it is
        // 340, which becomes -20 below. An exact half turn comes out as -180.
        var d = Repeat(b - a, 360f);
        if (d >= 180f) d -= 360f;
        return d;
    }

    /// <summary>
    /// Floor rounds toward negative infinity, so negative input wraps upward: Repeat(-30, 360) is
    /// -30 + 360 = 330. The clamp catches rounding that lands just outside the range.
    /// </summary>
    public static float Repeat(float t, float length) => Clamp(t - MathF.Floor(t / length) * length, 0, length);

    public static float PingPong(float t, float length)
    {
        // The doubled period covers the way up and the way back: with length 3, t = 5 stays 5 and
        // gives 3 - |5 - 3| = 1.
        t = Repeat(t, length * 2f);
        return length - MathF.Abs(t - length);
    }

    /// <summary>
    /// Follows the target like a critically damped spring. The caller must keep velocity and pass
    /// it back on the next step, since it carries the motion between calls.
    /// </summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        // Approximates e^-x. For x >= 0 it stays between 0 and 1, so a long time step cannot make
        // the motion blow up.
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        return target + (change + temp) * exp;
    }

    /// <summary>
    /// The right-hand quaternion acts first in System.Numerics, so the product reads in reverse of
    /// the order applied.
    /// </summary>
    public static Quaternion Euler(float x, float y, float z) =>
        Quaternion.Normalize(
            Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * Deg2Rad) *
            Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * Deg2Rad) *
            Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * Deg2Rad));

    public static Quaternion Euler(Vector3 e) => Euler(e.X, e.Y, e.Z);

    /// <summary>Euler angles in degrees, each in [0, 360).</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        var f = Vector3.Transform(Vector3.UnitZ, q);
        var r = Vector3.Transform(Vector3.UnitX, q);
        var u = Vector3.Transform(Vector3.UnitY, q);
        // Forward's Y is minus the sine of the pitch. The clamp keeps a rounding error beyond 1
        // from turning Asin into NaN.
        float x = MathF.Asin(Clamp(-f.Y, -1f, 1f));
        float y, z;
        // Within about 0.26 degrees of vertical, the terms used for yaw and roll shrink toward
        // zero and their angles become unreliable, so yaw is read from the right vector instead.
        if (MathF.Abs(f.Y) < 0.99999f)
        {
            y = MathF.Atan2(f.X, f.Z);
            z = MathF.Atan2(r.Y, u.Y);
        }
        else
        {
            // Looking straight up or down: roll folds into yaw.
            y = MathF.Atan2(-r.Z, r.X);
            z = 0;
        }
        return new Vector3(Wrap360(x * Rad2Deg), Wrap360(y * Rad2Deg), Wrap360(z * Rad2Deg));
    }

    public static float Wrap360(float deg)
    {
        deg %= 360f;
        if (deg < 0) deg += 360f;
        // Adding 360 to a tiny negative angle can round to 360 itself; snapping the top of the
        // range to 0 keeps the result below 360.
        if (deg >= 359.9995f) deg = 0;
        return deg;
    }

    /// <summary>The rotation whose forward is <paramref name="forward"/> and whose up is as close to <paramref name="up"/> as it can be.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3? up = null)
    {
        var upv = up ?? Vector3.UnitY;
        if (forward.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(upv, f);
        if (r.LengthSquared() < 1e-10f)
        {
            // Forward parallel to up: pick any right that is perpendicular.
            r = Vector3.Cross(MathF.Abs(f.Z) < 0.9f ? Vector3.UnitZ : Vector3.UnitX, f);
        }
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        // The rows are the images of the X, Y and Z axes, as the row-vector convention of
        // Matrix4x4 requires.
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0,
            u.X, u.Y, u.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>Spherical interpolation by the shortest path; t is clamped to [0, 1].</summary>
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => Quaternion.Slerp(a, b, Clamp01(t));

    public static Vector3 Slerp(Vector3 a, Vector3 b, float t)
    {
        t = Clamp01(t);
        float la = a.Length(), lb = b.Length();
        if (la < 1e-9f || lb < 1e-9f) return Vector3.Lerp(a, b, t);
        var na = a / la;
        var nb = b / lb;
        float dot = Clamp(Vector3.Dot(na, nb), -1f, 1f);
        float theta = MathF.Acos(dot) * t;
        // What remains of nb without its part along na is the perpendicular axis of the turn. It
        // vanishes for parallel or opposite vectors, which have no single turning plane and so
        // fall back to a straight blend.
        var rel = nb - na * dot;
        if (rel.LengthSquared() < 1e-12f) return Vector3.Lerp(a, b, t);
        rel = Vector3.Normalize(rel);
        // Direction and length blend separately: halfway from (2, 0, 0) to (0, 4, 0) points at 45
        // degrees with length 3.
        return (na * MathF.Cos(theta) + rel * MathF.Sin(theta)) * LerpUnclamped(la, lb, t);
    }

    /// <summary>Angle between two rotations in degrees.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        // q and -q are the same rotation, so the sign of the dot product is dropped. It is the
        // cosine of half the angle, hence the doubling below.
        float dot = MathF.Min(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 1f);
        return dot > 0.9999999f ? 0f : MathF.Acos(dot) * 2f * Rad2Deg;
    }

    /// <summary>Angle between two vectors in degrees, in [0, 180].</summary>
    public static float Angle(Vector3 a, Vector3 b)
    {
        float denom = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (denom < 1e-15f) return 0f;
        return MathF.Acos(Clamp(Vector3.Dot(a, b) / denom, -1f, 1f)) * Rad2Deg;
    }

    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float angle = Angle(from, to);
        if (angle <= 1e-5f) return to;
        return Quaternion.Slerp(from, to, MathF.Min(1f, maxDegrees / angle));
    }

    public static Vector3 RotateTowards(Vector3 current, Vector3 target, float maxRadians, float maxMagnitude)
    {
        float angle = Angle(current, target) * Deg2Rad;
        float t = angle < 1e-6f ? 1f : MathF.Min(1f, maxRadians / angle);
        // A zero current has no direction, so it borrows the target's and only its length grows.
        var dir = Slerp(Vector3.Normalize(current.LengthSquared() > 0 ? current : target), Vector3.Normalize(target), t);
        float mag = MoveTowards(current.Length(), target.Length(), maxMagnitude);
        return Vector3.Normalize(dir) * mag;
    }

    public static float Distance(Vector3 a, Vector3 b) => Vector3.Distance(a, b);

    public static Vector3 ProjectOnPlane(Vector3 v, Vector3 normal)
    {
        var n2 = normal.LengthSquared();
        // Dividing by the squared length lets the normal have any length: v = (1, 2, 0) with
        // normal (0, 2, 0) gives (1, 0, 0).
        return n2 < 1e-12f ? v : v - normal * (Vector3.Dot(v, normal) / n2);
    }
}
