using System.Numerics;

namespace HollowHouse.Engine;

/// <summary>
/// Perspective projection of the world's left-handed space (+X right, +Y up, +Z forward) onto a screen
/// whose pixel origin is the bottom-left corner. <see cref="Camera"/> and the renderer share it, so what
/// the game computes on screen is where the renderer draws it.
/// </summary>
public readonly struct Projection
{
    /// <summary>Points closer to the camera plane than this are projected as if at this depth.</summary>
    public const float MinDepth = 1e-5f;

    public Projection(Vector3 position, Quaternion rotation, float verticalFovDegrees, float width, float height, float near = 0.05f, float far = 500f)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "The screen must have a positive size.");
        Position = position;
        Rotation = Quaternion.Normalize(rotation);
        FieldOfView = Math.Clamp(verticalFovDegrees, 1f, 179f);
        Width = width;
        Height = height;
        Near = MathF.Max(near, 1e-4f);
        Far = MathF.Max(far, Near * 2);
    }

    public Vector3 Position { get; }
    public Quaternion Rotation { get; }
    public float FieldOfView { get; }
    public float Width { get; }
    public float Height { get; }
    public float Near { get; }
    public float Far { get; }

    public float Aspect => Width / Height;
    public float TanHalfFov => MathF.Tan(FieldOfView * (MathF.PI / 360f));

    /// <summary>The point in camera space: x right, y up, z forward (the depth along the view).</summary>
    public Vector3 ToCameraSpace(Vector3 world) => Vector3.Transform(world - Position, Quaternion.Conjugate(Rotation));

    /// <summary>
    /// Pixels with the origin bottom-left, z = depth along the view (negative behind the camera).
    /// A point behind the camera is divided by its negative depth, so it lands mirrored through the
    /// screen centre, as perspective projections do.
    /// </summary>
    public Vector3 WorldToScreen(Vector3 world)
    {
        var c = ToCameraSpace(world);
        float z = c.Z;
        float w = MathF.Abs(z) < MinDepth ? (z < 0 ? -MinDepth : MinDepth) : z;
        float t = TanHalfFov;
        float ndcX = c.X / (w * t * Aspect);
        float ndcY = c.Y / (w * t);
        return new Vector3((ndcX * 0.5f + 0.5f) * Width, (ndcY * 0.5f + 0.5f) * Height, z);
    }

    /// <summary>The ray from the near plane through a pixel (origin bottom-left), with a unit direction.</summary>
    public (Vector3 origin, Vector3 direction) ScreenToWorldRay(Vector2 screen)
    {
        float t = TanHalfFov;
        float ndcX = screen.X / Width * 2 - 1, ndcY = screen.Y / Height * 2 - 1;
        var local = new Vector3(ndcX * t * Aspect, ndcY * t, 1);
        var origin = Position + Vector3.Transform(local * Near, Rotation);
        var dir = Vector3.Normalize(Vector3.Transform(local, Rotation));
        return (origin, dir);
    }

    /// <summary>
    /// World to view matrix for OpenGL (row-vector convention, as System.Numerics composes): the view
    /// space looks down -Z, so the left-handed world's depth is mirrored here.
    /// </summary>
    public Matrix4x4 GlView()
    {
        var world = Matrix4x4.CreateFromQuaternion(Rotation) * Matrix4x4.CreateTranslation(Position);
        Matrix4x4.Invert(world, out var view);
        return view * Matrix4x4.CreateScale(1, 1, -1);
    }

    /// <summary>OpenGL perspective (depth -1..1), row-vector convention.</summary>
    public Matrix4x4 GlProjection()
    {
        float f = 1f / TanHalfFov;
        float n = Near, fa = Far;
        return new Matrix4x4(
            f / Aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (fa + n) / (n - fa), -1,
            0, 0, 2 * fa * n / (n - fa), 0);
    }
}
