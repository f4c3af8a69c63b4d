using System.Numerics;
using HollowHouse.Engine;
using Raylib_cs;
using EColor = HollowHouse.Engine.Color;
using RColor = Raylib_cs.Color;
using ELight = HollowHouse.Engine.Light;
using ECamera = HollowHouse.Engine.Camera;
using Material = HollowHouse.Engine.Material;

namespace HollowHouse.Desktop.Rendering;

/// <summary>Look options of the renderer (the brightness setting, post effects, shadow quality).</summary>
public sealed class RendererOptions
{
    /// <summary>Size of the generated surface textures.</summary>
    public int TextureSize = ProceduralTextures.DefaultSize;

    /// <summary>Side of the moonlight shadow map in texels; 0 turns the moon's shadows off.</summary>
    public int ShadowMapSize = 2048;

    /// <summary>Side of each face of a lamp's shadow map in texels; 0 turns lamp shadows off.</summary>
    public int LampShadowSize = 256;

    /// <summary>Side of the square of the world, centred near the viewer, that the moon's shadows cover.</summary>
    public float ShadowExtent = 36f;

    public float Vignette = 0.85f;
    public float Grain = 0.05f;

    /// <summary>Multiplies the world's exposure (the player's brightness setting).</summary>
    public float Brightness = 1f;

    /// <summary>
    /// Resolution of the 3D view relative to the window (0.25..1; the UI is always drawn sharp). Null picks
    /// 1 on graphics hardware and 0.6 on a software rasteriser (llvmpipe), where every pixel costs.
    /// </summary>
    public float? RenderScale;

    /// <summary>Where generated textures are kept between runs (none: they are made on every start).</summary>
    public DerivedCache? Cache;

    /// <summary>Draws the moonlight's shadow map in the top-left corner (a debugging view).</summary>
    public bool ShowShadowMap;
}

/// <summary>
/// The game's renderer on raylib. A frame is composed in passes: the <see cref="ScenePass"/> draws the
/// active camera's view (with the moon's and the lamps' shadow maps and the sky) into the 3D target at
/// the render scale; the <see cref="PostPass"/> grades it into the window; then the UI and the
/// full-screen overlays go on top. While frames are kept (<see cref="KeepFrames"/>) the grading and the
/// UI go into a window-sized final target instead, copied to the window, and screenshots are taken from it.
/// </summary>
public sealed unsafe class RaylibRenderer : IRenderer
{
    private readonly RendererOptions _options;
    private readonly Action<string>? _log;
    private readonly LitShaders _lit;
    private readonly GpuCache _gpu;
    private readonly ScenePass _scene;
    private readonly PostPass _post;
    private readonly FontSet _fonts;
    private readonly UiPainter _ui;
    private readonly CanvasDrawer _canvas;
    private readonly Func<string, float, bool, float> _previousMeasurer;
    private RenderTexture2D _sceneTarget, _finalTarget;
    private bool _hasFinalTarget, _lastFrameKept;
    private int _width, _height, _sceneWidth, _sceneHeight;
    private readonly float _autoRenderScale;
    private float _renderScale;
    private bool _disposed;
    private RenderStats _stats;

    public RaylibRenderer(RendererOptions? options = null, Action<string>? log = null, StartupTimeline? timeline = null)
    {
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("The renderer needs an open window; open it with GraphicsStartup.TryOpenWindow first.");
        timeline ??= new StartupTimeline();
        _options = options ?? new RendererOptions();
        _log = log;

        using (timeline.Measure("shaders"))
        {
            _lit = new LitShaders();
            _post = new PostPass();
        }
        using (timeline.Measure("textures"))
        {
            _gpu = new GpuCache(SceneShader, log, _options.Cache);
            _gpu.Preload(_options.TextureSize);
        }
        _scene = new ScenePass(_options, _lit, _gpu, timeline, log);

        using (timeline.Measure("fonts"))
        {
            _fonts = new FontSet(log);
            _ui = new UiPainter(_fonts, _gpu);
            _canvas = new CanvasDrawer(_ui, _fonts);
            // The UI lays its texts out with this font's widths, so wrapping matches what is drawn.
            _previousMeasurer = TextLayout.Measurer;
            var fontSet = _fonts;
            TextLayout.Measurer = (s, size, bold) => fontSet.Measure(s, size, bold).X;
        }

        GraphicsDevice = GlInfo.Renderer();
        bool software = GlInfo.IsSoftware(GraphicsDevice);
        _autoRenderScale = Math.Clamp(_options.RenderScale ?? (software ? 0.6f : 1f), 0.25f, 1f);
        _renderScale = _autoRenderScale;
        if (software && _options.RenderScale == null)
            log?.Invoke($"The graphics driver draws in software ({GraphicsDevice}); the 3D view is drawn at {_renderScale:P0} of the window's resolution.");
        Resize(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
    }

    public RenderStats LastFrame => _stats;

    /// <summary>
    /// Whether each frame is composed in a picture of its own before it is copied to the window, so that
    /// <see cref="SaveScreenshot"/> can read it after the buffers are swapped. Off (as in play, where
    /// nothing takes screenshots), the frame is graded and its UI drawn straight into the window: the
    /// same picture, without a full-screen copy.
    /// </summary>
    public bool KeepFrames { get; set; } = true;

    /// <summary>Times the passes of each frame while set (the window benchmark only: it waits for the driver after each pass).</summary>
    internal PassClock? PassClock
    {
        get => _scene.Clock;
        set => _scene.Clock = value;
    }

    /// <summary>The UI drawing helper, for the app's own screens (loading text, development overlay).</summary>
    public UiPainter Ui => _ui;

    /// <summary>The TrueType font file in use, or null when raylib's built-in font is used.</summary>
    public string? FontPath => _fonts.Path;

    public RendererOptions Options => _options;

    /// <summary>The surface shader with every kind of light (the one surface materials are made with).</summary>
    internal Shader SceneShader => _lit.Full.U.Shader;

    /// <summary>The OpenGL renderer string (e.g. "llvmpipe (LLVM 15.0.6, 256 bits)"), when it can be read.</summary>
    public string? GraphicsDevice { get; }

    /// <summary>The resolution of the 3D view relative to the window in use.</summary>
    public float RenderScale => _renderScale;

    internal GpuCache Gpu => _gpu;

    internal ScenePass Scene => _scene;

    /// <summary>The moon's shadow pass (null when the moon casts no shadows), for checks of its kept map.</summary>
    internal MoonShadowPass? MoonShadows => _scene.MoonShadows;

    private void Resize(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (width == _width && height == _height) return;
        if (_width > 0) Raylib.UnloadRenderTexture(_sceneTarget);
        UnloadFinalTarget();
        _width = width;
        _height = height;
        LoadSceneTarget();
    }

    /// <summary>The window-sized picture kept frames are composed in, made when first needed.</summary>
    private RenderTexture2D FinalTarget()
    {
        if (_hasFinalTarget) return _finalTarget;
        _finalTarget = ColorTarget.Load(_width, _height);
        Raylib.SetTextureFilter(_finalTarget.Texture, TextureFilter.Bilinear);
        _hasFinalTarget = true;
        return _finalTarget;
    }

    private void UnloadFinalTarget()
    {
        if (!_hasFinalTarget) return;
        Raylib.UnloadRenderTexture(_finalTarget);
        _hasFinalTarget = false;
        _lastFrameKept = false;
    }

    private void ResizeScene()
    {
        if (_width <= 0) return;
        Raylib.UnloadRenderTexture(_sceneTarget);
        LoadSceneTarget();
    }

    private void LoadSceneTarget()
    {
        _sceneWidth = Math.Max(1, (int)MathF.Round(_width * _renderScale));
        _sceneHeight = Math.Max(1, (int)MathF.Round(_height * _renderScale));
        _sceneTarget = Raylib.LoadRenderTexture(_sceneWidth, _sceneHeight);
        Raylib.SetTextureFilter(_sceneTarget.Texture, TextureFilter.Bilinear);
    }

    /// <summary>Frames a new scene is drawn before the meshes the old one left are let go.</summary>
    public const int SweepFramesAfterSceneChange = 30;

    private Scene? _lastScene;
    private int _framesSinceSceneChange = -1;

    /// <summary>
    /// The GPU keeps what is drawn; once a new scene has been drawn for a while, the meshes of the scene
    /// before it are unloaded, or every level load would add its house to memory for good.
    /// </summary>
    private void ForgetUnloadedScenes(World world)
    {
        _gpu.NextFrame();
        _fonts.NextFrame();
        if (!ReferenceEquals(world.ActiveScene, _lastScene))
        {
            _lastScene = world.ActiveScene;
            _framesSinceSceneChange = 0;
            return;
        }
        if (_framesSinceSceneChange < 0 || ++_framesSinceSceneChange < SweepFramesAfterSceneChange) return;
        _framesSinceSceneChange = -1;
        int gone = _gpu.Sweep(SweepFramesAfterSceneChange);
        // The moon's still copy is made again if the new scene has something moving under the moon.
        _scene.MoonShadows?.ReleaseStillCopy();
        if (gone > 0) world.Log.Info($"{gone} meshes of the scene before were unloaded; {_gpu.MeshCount} stay on the GPU.");
    }

    public void RenderFrame(World world, IOverlaySource? overlays = null)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var clock = _scene.Clock;
        clock?.BeginFrame();
        // A window whose drawing size is not its size (a scaled desktop) gets the picture scaled by the copy.
        bool keep = KeepFrames || Raylib.GetScreenWidth() != Raylib.GetRenderWidth() || Raylib.GetScreenHeight() != Raylib.GetRenderHeight();
        if (!keep)
        {
            UnloadFinalTarget();
            Raylib.BeginDrawing();
            ComposeFrame(world, overlays, toWindow: true);
            Raylib.EndDrawing();
        }
        else
        {
            ComposeFrame(world, overlays, toWindow: false);
            Raylib.BeginDrawing();
            var src = new Rectangle(0, 0, _width, -_height);
            // The finished picture is opaque and covers the window: copied, not blended, over a window
            // not cleared first (a clear is a whole picture's worth of writes for a software rasteriser).
            Rlgl.DisableColorBlend();
            Raylib.DrawTexturePro(_finalTarget.Texture, src, new Rectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), Vector2.Zero, 0, RColor.White);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
            Raylib.EndDrawing();
        }
        _lastFrameKept = keep;
        if (clock != null)
        {
            clock.Mark(FramePass.Present);
            clock.EndFrame();
        }
    }

    /// <summary>Draws the whole frame, into the window (between the caller's begin and end of drawing) or
    /// into the final render texture, without presenting it.</summary>
    private void ComposeFrame(World world, IOverlaySource? overlays, bool toWindow)
    {
        ForgetUnloadedScenes(world);
        var picture = PictureSettings.Of(world);
        float scale = picture.RenderScale ?? _autoRenderScale;
        if (scale != _renderScale)
        {
            // the player moved the render-scale setting: the scene target is made again at the new size
            _renderScale = scale;
            ResizeScene();
        }
        Resize(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        if (!toWindow) FinalTarget();
        var screen = ScreenInfo.Of(world);
        if (screen.Width != _width || screen.Height != _height)
        {
            // The window changed size (or this world is new to it): lay the UI out again for it now.
            screen.SetSize(_width, _height);
            world.GetSystem<UISystem>()?.Refresh();
        }
        _stats = default;
        var settings = RenderSettings.Of(world);
        var registry = RenderRegistry.Of(world);
        var camera = registry.ActiveCamera;
        float time = (float)world.Clock.RealTime;

        Raylib.BeginTextureMode(_sceneTarget);
        if (camera == null) Raylib.ClearBackground(RColor.Black);
        else _scene.Draw(world, camera, settings, registry, time, _sceneTarget, _width, _height, ref _stats);
        Raylib.EndTextureMode();

        if (!toWindow) Raylib.BeginTextureMode(_finalTarget);
        // No clear: the grading covers every pixel with an opaque one (the view, black without a camera).
        var post = new PostParams
        {
            Time = time,
            Exposure = settings.Exposure * _options.Brightness,
            Gamma = picture.Gamma,
            Vignette = camera == null ? 0 : _options.Vignette,
            Grain = camera == null ? 0 : _options.Grain,
        };
        _post.Draw(_sceneTarget.Texture, new Vector2(_sceneWidth, _sceneHeight), _width, _height, post);
        _scene.Clock?.Mark(FramePass.Post);

        _ui.BeginFrame(_width, _height, time);
        // Translucent UI must not punch holes in the frame's alpha (screenshots keep it opaque).
        Rlgl.SetBlendFactorsSeparate(0x0302, 0x0303, 1, 0x0303, 0x8006, 0x8006); // SRC_ALPHA, ONE_MINUS_SRC_ALPHA; ONE, ONE_MINUS_SRC_ALPHA; ADD
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        _stats.UiElements = _canvas.Draw(world);
        _canvas.DrawNotice(world);
        if (_options.ShowShadowMap && _scene.LampAtlas is { } atlas)
            Raylib.DrawTexturePro(atlas, new Rectangle(0, 0, atlas.Width, -atlas.Height),
                new Rectangle(_width - 360, 0, 360, 480), Vector2.Zero, 0, RColor.White);
        if (_options.ShowShadowMap && _scene.MoonMap is { } moon)
            Raylib.DrawTexturePro(moon, new Rectangle(0, 0, moon.Width, moon.Height), new Rectangle(0, 0, 360, 360), Vector2.Zero, 0, RColor.White);
        if (overlays != null) DrawOverlays(overlays);
        Raylib.EndBlendMode();
        if (!toWindow) Raylib.EndTextureMode();
        _scene.Clock?.Mark(FramePass.Ui);
    }

    // ---- overlays ----

    private void DrawOverlays(IOverlaySource overlays)
    {
        int n = overlays.OverlayCount;
        for (int i = 0; i < n; i++)
        {
            var o = overlays.GetOverlay(i);
            float a = Math.Clamp(o.Opacity, 0, 1);
            if (a <= 0) continue;
            var accent = o.Accent == default ? new EColor(0.55f, 0.08f, 0.08f) : o.Accent;
            _ui.FillRect(Vector2.Zero, new Vector2(_width, _height), new EColor(0, 0, 0, 0.82f * a));
            var (p, s) = OverlayLayout.Card(_width, _height);
            _ui.FillRoundedRect(p, s, 0.03f, new EColor(0.07f, 0.07f, 0.08f, a));
            _ui.FillRoundedRect(p, new Vector2(s.X, s.Y * 0.16f), 0.1f, accent.WithAlpha(a));
            float unit = MathF.Min(_width, _height);
            _ui.Text(o.Title, p + new Vector2(s.X * 0.05f, 0), new Vector2(s.X * 0.8f, s.Y * 0.16f), unit * 0.06f,
                TextAnchor.MiddleLeft, new EColor(1, 1, 1, a), bold: true);
            _ui.Text(o.Body, p + new Vector2(s.X * 0.08f, s.Y * 0.25f), new Vector2(s.X * 0.84f, s.Y * 0.6f), unit * 0.04f,
                TextAnchor.UpperLeft, new EColor(0.85f, 0.85f, 0.85f, a), wrap: true);
            var (cp, cs) = OverlayLayout.CloseButton(_width, _height);
            bool hover = OverlayLayout.HitsClose(Raylib.GetMousePosition(), _width, _height);
            _ui.FillCircle(cp + cs * 0.5f, cs.X * 0.5f, new EColor(hover ? 0.9f : 0.15f, hover ? 0.9f : 0.15f, hover ? 0.9f : 0.15f, 0.95f * a));
            _ui.Cross(cp + cs * 0.5f, cs.X * 0.22f, cs.X * 0.07f, hover ? new EColor(0.05f, 0.05f, 0.05f, a) : new EColor(1, 1, 1, a));
            if (!string.IsNullOrEmpty(o.CloseLabel))
                _ui.Text(o.CloseLabel, new Vector2(cp.X - cs.X * 3, cp.Y + cs.Y * 1.05f), new Vector2(cs.X * 4, cs.Y * 0.5f), cs.Y * 0.32f,
                    TextAnchor.UpperRight, new EColor(0.8f, 0.8f, 0.8f, a));
        }
    }

    // ---- screenshots ----

    public bool SaveScreenshot(string path, out string? error)
    {
        error = null;
        try
        {
            var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
            if (!_lastFrameKept)
            {
                error = $"The screenshot {path} could not be taken: the last frame went straight to the window (frames are kept only when screenshots are asked for).";
                return false;
            }
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var img = Raylib.LoadImageFromTexture(_finalTarget.Texture);
            Raylib.ImageFlipVertical(ref img);
            bool ok = Raylib.ExportImage(img, path);
            Raylib.UnloadImage(img);
            if (!ok) error = $"The screenshot could not be written to {path}.";
            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"The screenshot could not be written to {path}: {e.Message}";
            return false;
        }
    }

    /// <summary>Reads back the composed frame (RGBA, top row first) for checks and tests.</summary>
    internal byte[] ReadFrame(out int width, out int height)
    {
        if (!_lastFrameKept) throw new InvalidOperationException("The last frame went straight to the window; nothing was kept to read.");
        var img = Raylib.LoadImageFromTexture(_finalTarget.Texture);
        Raylib.ImageFlipVertical(ref img);
        width = img.Width;
        height = img.Height;
        var bytes = new byte[width * height * 4];
        new ReadOnlySpan<byte>(img.Data, bytes.Length).CopyTo(bytes);
        Raylib.UnloadImage(img);
        return bytes;
    }

    internal static Vector3 ToVec3(EColor c) => new(c.R, c.G, c.B);

    internal static RColor ToRl(EColor c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RColor(r, g, b, a);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        TextLayout.Measurer = _previousMeasurer;
        _fonts.Dispose();
        _scene.Dispose();
        _gpu.Dispose();
        Raylib.UnloadRenderTexture(_sceneTarget);
        UnloadFinalTarget();
        _post.Dispose();
        _lit.Dispose();
    }
}
