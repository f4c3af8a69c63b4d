using System.Numerics;

namespace HollowHouse.Engine;

/// <summary>What a camera draws behind the scene.</summary>
public enum CameraClearFlags
{
    /// <summary>The night sky of <see cref="RenderSettings.Skybox"/>.</summary>
    Skybox,
    /// <summary>A flat <see cref="Camera.BackgroundColor"/>.</summary>
    SolidColor,
}

/// <summary>
/// A viewpoint. The drawn camera is the enabled camera on an active object with the highest
/// <see cref="Depth"/> (see <see cref="RenderRegistry.ActiveCamera"/>). The view looks along the
/// transform's forward (+Z), with a vertical field of view in degrees.
/// </summary>
public sealed class Camera : Behaviour
{
    public float FieldOfView = 60f;
    public float NearClipPlane = 0.05f;
    public float FarClipPlane = 500f;
    public float Depth;
    public CameraClearFlags ClearFlags = CameraClearFlags.Skybox;
    public Color BackgroundColor = new(0.02f, 0.025f, 0.04f);

    /// <summary>The drawn camera of the current world, or null when there is none.</summary>
    public static Camera? Main => World.Current is { } w ? RenderRegistry.Of(w).ActiveCamera : null;

    /// <summary>The drawn camera of a world, or null.</summary>
    public static Camera? ActiveIn(World world) => RenderRegistry.Of(world).ActiveCamera;

    /// <summary>The projection onto the world's screen from where the camera is now.</summary>
    public Projection GetProjection()
    {
        var screen = ScreenInfo.Of(World);
        return GetProjection(screen.Width, screen.Height);
    }

    public Projection GetProjection(float width, float height) =>
        new(Transform.Position, Transform.Rotation, FieldOfView, width, height, NearClipPlane, FarClipPlane);

    /// <summary>Screen pixels (origin bottom-left) and z = depth along the view, negative behind the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world) => GetProjection().WorldToScreen(world);

    /// <summary>The ray from the near plane through a screen pixel (origin bottom-left).</summary>
    public Ray ScreenToWorldRay(Vector2 screen)
    {
        var (o, d) = GetProjection().ScreenToWorldRay(screen);
        return new Ray(o, d);
    }

    public Ray ScreenPointToRay(Vector3 screen) => ScreenToWorldRay(new Vector2(screen.X, screen.Y));

    protected internal override void OnEnable() => RenderRegistry.Of(World).Add(this);

    protected internal override void OnDisable() => RenderRegistry.Of(World).Remove(this);
}
