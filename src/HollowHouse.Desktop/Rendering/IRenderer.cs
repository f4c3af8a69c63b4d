using System.Numerics;
using HollowHouse.Engine;

namespace HollowHouse.Desktop.Rendering;

/// <summary>
/// Draws a world each frame, after <see cref="World.Step(float)"/>: the active camera's view, the UI
/// canvases, the full-screen overlays, then presents the frame.
/// </summary>
public interface IRenderer : IDisposable
{
    /// <summary>Draws and presents one frame of the world (and the overlays, when given).</summary>
    void RenderFrame(World world, IOverlaySource? overlays = null);

    /// <summary>Writes the last presented frame as a PNG; false with a plain reason when it cannot.</summary>
    bool SaveScreenshot(string path, out string? error);

    /// <summary>What the last frame drew.</summary>
    RenderStats LastFrame { get; }
}

/// <summary>Counts of the last frame, for benchmarks and the development overlay.</summary>
public struct RenderStats
{
    /// <summary>Meshes drawn in all 3D passes (the sum of the per-pass counts below).</summary>
    public int DrawCalls;
    public int Triangles;

    /// <summary>Scene pass: merged still geometry, and renderers drawn one by one.</summary>
    public int BatchCalls, LooseCalls;

    /// <summary>Scene pass: opaque surfaces drawn again for their depths alone, before they are lit.</summary>
    public int DepthCalls;

    /// <summary>Lamp shadow maps: meshes drawn into them this frame, and how many maps were made.</summary>
    public int LampShadowCalls, LampMapsMade;

    /// <summary>Meshes drawn into the moon's shadow map; the sky dome.</summary>
    public int MoonShadowCalls, SkyCalls;

    /// <summary>1 when the moon's kept shadow map was drawn whole this frame (else only where casters moved, if anywhere).</summary>
    public int MoonMapsRedrawn;

    /// <summary>Renderers drawn one by one because they move, are blended, or are too big to merge.</summary>
    public int LooseMoving, LooseBlended, LooseLarge;
    public int Lights;

    /// <summary>Lights given to the scene pass's draws, added up over them (each draw gets only the lights that reach it).</summary>
    public int SceneLights;
    public int Culled;
    public int Particles;
    public int UiElements;
    public bool Shadows;
}

/// <summary>One full-screen card (an advertisement show) drawn above everything else.</summary>
public readonly record struct OverlayView(string Title, string Body, string CloseLabel, float Opacity = 1f, Color Accent = default);

/// <summary>The app's source of full-screen overlays; the renderer draws them in order, the last on top.</summary>
public interface IOverlaySource
{
    int OverlayCount { get; }
    OverlayView GetOverlay(int index);
}

/// <summary>
/// Where an overlay card and its close control sit on a screen of the given size (pixels, origin top
/// left), so the renderer draws it and the input side hit-tests exactly the same rectangle.
/// </summary>
public static class OverlayLayout
{
    public static (Vector2 position, Vector2 size) Card(int screenWidth, int screenHeight)
    {
        float margin = MathF.Min(screenWidth, screenHeight) * 0.06f;
        return (new Vector2(margin, margin), new Vector2(screenWidth - 2 * margin, screenHeight - 2 * margin));
    }

    public static (Vector2 position, Vector2 size) CloseButton(int screenWidth, int screenHeight)
    {
        var (p, s) = Card(screenWidth, screenHeight);
        float side = MathF.Max(40, MathF.Min(screenWidth, screenHeight) * 0.075f);
        return (new Vector2(p.X + s.X - side - side * 0.35f, p.Y + side * 0.35f), new Vector2(side, side));
    }

    /// <summary>True when a pointer at <paramref name="point"/> (pixels, origin top left) is on the close control.</summary>
    public static bool HitsClose(Vector2 point, int screenWidth, int screenHeight)
    {
        var (p, s) = CloseButton(screenWidth, screenHeight);
        return point.X >= p.X && point.Y >= p.Y && point.X <= p.X + s.X && point.Y <= p.Y + s.Y;
    }
}
