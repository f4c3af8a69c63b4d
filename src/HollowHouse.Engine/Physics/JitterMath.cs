/*
 * Copies vectors and quaternions component by component, so that CharacterController can hand
 * positions to Jitter's sweeps and turn the returned normals and contacts back.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.LinearMath;

namespace HollowHouse.Engine;

/// <summary>Conversions between System.Numerics and Jitter's math types (same layout and conventions).</summary>
internal static class JitterMath
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JVector ToJ(this Vector3 v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 ToV(this JVector v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JQuaternion ToJ(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion ToQ(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>
    /// Compares axis by axis, not by distance: with eps 0.1 an offset of (0.09, 0.09, 0) passes,
    /// though its length is about 0.127. A NaN component gives false.
    /// </summary>
    public static bool Near(Vector3 a, Vector3 b, float eps = 1e-5f) =>
        MathF.Abs(a.X - b.X) <= eps && MathF.Abs(a.Y - b.Y) <= eps && MathF.Abs(a.Z - b.Z) <= eps;

    /// <summary>Same rotation (q and -q are the same rotation).</summary>
    public static bool Near(Quaternion a, Quaternion b, float eps = 1e-6f) =>
        1f - MathF.Abs(Quaternion.Dot(a, b)) <= eps;

    /// <summary>
    /// CharacterController.Move and the Collider.Center setter throw when this returns false.
    /// </summary>
    public static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
