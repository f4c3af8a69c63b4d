using System.Diagnostics;
using System.Numerics;
using HollowHouse.Engine;
using Raylib_cs;

namespace HollowHouse.Desktop.Rendering;

/// <summary>Frame times of one run: mean, median, 95th percentile and worst, in milliseconds.</summary>
public readonly record struct FrameTimes(int Frames, double MeanMs, double MedianMs, double P95Ms, double MaxMs)
{
    public static FrameTimes From(double[] ms)
    {
        if (ms.Length == 0) return default;
        var sorted = (double[])ms.Clone();
        Array.Sort(sorted);
        return new FrameTimes(ms.Length, ms.Average(), sorted[sorted.Length / 2],
            sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.95))], sorted[^1]);
    }

    public override string ToString() =>
        $"{Frames} frames: mean {MeanMs:F2} ms, median {MedianMs:F2} ms, p95 {P95Ms:F2} ms, max {MaxMs:F2} ms";
}

/// <summary>Timings of the game renderer against a bare raylib loop over the same meshes and shader.</summary>
public readonly record struct FrameBenchmarkResult(FrameTimes Renderer, FrameTimes Bare, RenderStats Stats, double AllocatedBytesPerFrame);

/// <summary>
/// Measures whole frames: the renderer drawing a world, then a bare raylib loop
/// that draws the same meshes with the same shader and lights but none of the engine's work (no
/// collection, culling, sorting, sky, shadows, post pass). The difference is the renderer's overhead.
/// Needs an open window (see <see cref="GraphicsStartup"/>).
/// </summary>
public static class FrameBenchmark
{
    /// <summary>Runs <paramref name="frames"/> frames of each after a short warm-up; the world is stepped between
    /// renderer frames but outside their timing.</summary>
    public static FrameBenchmarkResult Run(RaylibRenderer renderer, World world, int frames, int warmup = 10)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(frames, 1);
        const float dt = 1f / 60;
        for (int i = 0; i < warmup; i++)
        {
            world.Step(dt);
            renderer.RenderFrame(world);
        }
        var ms = new double[frames];
        var sw = new Stopwatch();
        long allocated = 0;
        for (int i = 0; i < frames; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            renderer.RenderFrame(world);
            ms[i] = sw.Elapsed.TotalMilliseconds;
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            // The world's own frame is not the renderer's cost; step it outside the timing.
            world.Step(dt);
        }
        var stats = renderer.LastFrame;
        var rendererTimes = FrameTimes.From(ms);

        var bare = new BareMeshLoop(renderer, world);
        for (int i = 0; i < warmup; i++) bare.Frame();
        for (int i = 0; i < frames; i++)
        {
            sw.Restart();
            bare.Frame();
            ms[i] = sw.Elapsed.TotalMilliseconds;
        }
        return new FrameBenchmarkResult(rendererTimes, FrameTimes.From(ms), stats, (double)allocated / frames);
    }
}

/// <summary>
/// The bare loop: the meshes of the scene's enabled renderers as they stand, each drawn once a frame
/// with the renderer's surface shader (its light uniforms as the last game frame left them) straight
/// to the screen from the active camera.
/// </summary>
public sealed class BareMeshLoop
{
    private readonly (Raylib_cs.Mesh Mesh, Raylib_cs.Material Material, Matrix4x4 Model)[] _items;
    private readonly Matrix4x4 _view, _projection;

    public BareMeshLoop(RaylibRenderer renderer, World world)
    {
        var registry = RenderRegistry.Of(world);
        var camera = registry.ActiveCamera ?? Camera.ActiveIn(world)
            ?? throw new InvalidOperationException("The benchmarked scene has no active camera to draw from.");
        var proj = camera.GetProjection(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        _view = proj.GlView();
        _projection = proj.GlProjection();
        var list = new List<(Raylib_cs.Mesh, Raylib_cs.Material, Matrix4x4)>();
        foreach (var r in registry.Renderers)
        {
            if (!r.IsActiveAndEnabled) continue;
            var material = renderer.Gpu.MaterialFor(renderer.Gpu.Texture(r.Material.Texture));
            material.Shader = renderer.SceneShader;
            list.Add((renderer.Gpu.Mesh(r.SharedMesh), material, Matrix4x4.Transpose(r.Transform.LocalToWorldMatrix)));
        }
        _items = list.ToArray();
    }

    public int Count => _items.Length;

    public void Frame()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(_projection));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(_view));
        Rlgl.EnableDepthTest();
        foreach (var (mesh, material, model) in _items) Raylib.DrawMesh(mesh, material, model);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        Raylib.EndDrawing();
    }
}

public sealed class DemoOverlay : IOverlaySource
{
    public int OverlayCount => 1;

    public OverlayView GetOverlay(int index) => new("Haunted Manor 2", "Coming soon. Explore the manor's cellars, if you dare.\nTap to learn more.", "Close in 5");
}

/// <summary>
/// Opens a window, builds the <see cref="DemoScene"/>, writes screenshots from a few viewpoints and
/// measures the frame time: the renderer's own check, run under Xvfb in tests and by hand.
/// </summary>
public static class RenderDemo
{
    public sealed record Report(IReadOnlyList<string> Screenshots, FrameBenchmarkResult Timing, string? FontPath);

    /// <summary>Returns null with <paramref name="error"/> set when no window can be opened.</summary>
    public static Report? Run(string outputDirectory, int width, int height, int benchmarkFrames, out string? error, RendererOptions? options = null)
    {
        if (!GraphicsStartup.TryOpenWindow(width, height, "HollowHouse renderer", hidden: true, resizable: false, vsync: false, out error))
            return null;
        try
        {
            using var world = new World();
            var demo = DemoScene.Build(world);
            using var renderer = new RaylibRenderer(options);
            var shots = new List<string>();
            void Shot(string name, Vector3 pos, Vector3 euler, int frames = 3)
            {
                demo.Camera.Transform.Position = pos;
                demo.Camera.Transform.LocalEulerAngles = euler;
                for (int i = 0; i < frames; i++)
                {
                    world.Step(1f / 60);
                    renderer.RenderFrame(world);
                }
                var path = Path.Combine(outputDirectory, name + ".png");
                if (!renderer.SaveScreenshot(path, out var e)) throw new IOException(e);
                shots.Add(path);
            }
            Shot("room", new Vector3(-1.6f, 1.62f, -2.6f), new Vector3(6, 22, 0));
            Shot("window", new Vector3(0.2f, 1.55f, 0.2f), new Vector3(-8, 12, 0));
            Shot("door", new Vector3(0.4f, 1.62f, -1.2f), new Vector3(4, -62, 0));
            Shot("table", new Vector3(-0.35f, 1.3f, 0.75f), new Vector3(14, -32, 0), frames: 150);
            demo.Torch.Enabled = false;
            Shot("no-torch", new Vector3(-1.6f, 1.62f, -2.6f), new Vector3(6, 22, 0));
            demo.Torch.Enabled = true;
            Shot("moon", new Vector3(-1.0f, 1.7f, 6.5f), new Vector3(-20, 22, 0));
            RenderSettings.Of(world).Skybox.SetFloat(RenderSettings.RotationProperty, 40);
            Shot("moon-turned", new Vector3(-1.0f, 1.7f, 6.5f), new Vector3(-20, 22, 0));
            RenderSettings.Of(world).Skybox.SetFloat(RenderSettings.RotationProperty, 140);
            Shot("sky", new Vector3(1.0f, 1.5f, 3.0f), new Vector3(-18, 0, 0));

            var hud = DemoHud.Build(world);
            hud.NameField.ActivateInputField();
            Shot("hud", new Vector3(-1.6f, 1.62f, -2.6f), new Vector3(6, 22, 0));
            world.Step(1f / 60);
            renderer.RenderFrame(world, new DemoOverlay());
            var overlayPath = Path.Combine(outputDirectory, "overlay.png");
            if (!renderer.SaveScreenshot(overlayPath, out var oe)) throw new IOException(oe);
            shots.Add(overlayPath);

            demo.Camera.Transform.Position = new Vector3(-1.6f, 1.62f, -2.6f);
            demo.Camera.Transform.LocalEulerAngles = new Vector3(6, 22, 0);
            var timing = FrameBenchmark.Run(renderer, world, benchmarkFrames);
            return new Report(shots, timing, renderer.FontPath);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }
}
