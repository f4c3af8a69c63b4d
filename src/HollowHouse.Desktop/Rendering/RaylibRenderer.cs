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
/// The game's renderer on raylib: the active camera's view with per-pixel lighting (the nearest
/// <see cref="ShaderSources.MaxLights"/> lights), moonlight shadows, fog and the night sky; particles;
/// then a grading, vignette and grain pass; then the UI and the full-screen overlays. The frame is
/// composed in a render texture, which is what screenshots are taken from.
/// </summary>
public sealed unsafe class RaylibRenderer : IRenderer
{
    private readonly RendererOptions _options;
    private readonly Action<string>? _log;
    private readonly Shader _scene, _depth, _sky, _post, _particle;
    private readonly GpuCache _gpu;
    private readonly FontSet _fonts;
    private readonly UiPainter _ui;
    private readonly CanvasDrawer _canvas;
    private readonly Func<string, float, bool, float> _previousMeasurer;
    private readonly Texture2D _skyTexture;
    private readonly Raylib_cs.Mesh _skyDome;
    private Raylib_cs.Material _skyMaterial, _depthMaterial;
    private RenderTexture2D _sceneTarget, _finalTarget;
    private RenderTexture2D _shadowTarget;
    private readonly PointShadows? _lampShadows;
    private readonly float[] _lampSlots = new float[ShaderSources.MaxLights];
    private readonly Vector4[] _lightShadow = new Vector4[ShaderSources.MaxLights];
    private readonly Matrix4x4[] _faceRP = new Matrix4x4[PointShadows.Faces];
    private bool _hasShadowTarget;
    private int _width, _height, _sceneWidth, _sceneHeight;
    private readonly float _autoRenderScale;
    private float _renderScale;
    private bool _disposed;
    private RenderStats _stats;

    // Uniform locations.
    private readonly int _uColor, _uEmission, _uTiling, _uMapping, _uSmooth, _uUnlit, _uCamPos, _uAmbient, _uFogColor,
        _uFogDensity, _uLightCount, _uLightPos, _uLightDir, _uLightColor, _uLightSpot, _uShadowVP, _uShadowMap,
        _uShadowLight, _uShadowTexel, _uShadowOffset, _uLightShadow, _uPointShadows, _uFaceRP, _uAtlas;
    private readonly int _skyVP, _skyRotation, _skyMoonDir, _skyMoonColor, _skyTint, _skyFog;
    private readonly int _postTime, _postExposure, _postResolution, _postVignette, _postGrain, _postGamma;

    // Per-frame scratch, reused so a frame allocates nothing.
    private readonly List<ELight> _pickedLights = new();
    private readonly Vector4[] _lightPos = new Vector4[ShaderSources.MaxLights];
    private readonly Vector4[] _lightDir = new Vector4[ShaderSources.MaxLights];
    private readonly Vector4[] _lightColor = new Vector4[ShaderSources.MaxLights];
    private readonly Vector4[] _lightSpot = new Vector4[ShaderSources.MaxLights];
    private readonly List<DrawItem> _opaque = new();
    private readonly List<DrawItem> _blended = new();
    // Opaque surfaces front to back: a software rasteriser then skips most hidden pixels by depth.
    private static readonly Comparison<DrawItem> s_byState = static (a, b) => a.Distance != b.Distance ? a.Distance.CompareTo(b.Distance) : a.SortKey.CompareTo(b.SortKey);
    private static readonly Comparison<DrawItem> s_backToFront = static (a, b) => b.Distance.CompareTo(a.Distance);
    private readonly Random _flicker = new(7);
    private readonly Dictionary<ELight, float> _flickerState = new(ReferenceEqualityComparer.Instance);

    private struct DrawItem
    {
        public Material Material;
        public Raylib_cs.Mesh Mesh;
        public Matrix4x4 Model;
        public float Alpha;
        public float Distance;
        public long SortKey;
    }

    private readonly StaticBatches _batches = new();
    private readonly List<(Raylib_cs.Mesh mesh, Matrix4x4 model)> _casters = new();

    public RaylibRenderer(RendererOptions? options = null, Action<string>? log = null, StartupTimeline? timeline = null)
    {
        timeline ??= new StartupTimeline();
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("The renderer needs an open window; open it with GraphicsStartup.TryOpenWindow first.");
        _options = options ?? new RendererOptions();
        _log = log;

        var shaders = timeline.Measure("shaders");
        _scene = LoadShader(ShaderSources.SceneVertex, ShaderSources.SceneFragment, "surface");
        _depth = LoadShader(ShaderSources.DepthVertex, ShaderSources.DepthFragment, "shadow");
        _sky = LoadShader(ShaderSources.SkyVertex, ShaderSources.SkyFragment, "sky");
        _post = LoadShader(null, ShaderSources.PostFragment, "post");
        _particle = LoadShader(null, ShaderSources.ParticleFragment, "particle");

        _uColor = Loc(_scene, "uColor");
        _uEmission = Loc(_scene, "uEmission");
        _uTiling = Loc(_scene, "uTiling");
        _uMapping = Loc(_scene, "uMapping");
        _uSmooth = Loc(_scene, "uSmooth");
        _uUnlit = Loc(_scene, "uUnlit");
        _uCamPos = Loc(_scene, "uCamPos");
        _uAmbient = Loc(_scene, "uAmbient");
        _uFogColor = Loc(_scene, "uFogColor");
        _uFogDensity = Loc(_scene, "uFogDensity");
        _uLightCount = Loc(_scene, "uLightCount");
        _uLightPos = Loc(_scene, "uLightPos");
        _uLightDir = Loc(_scene, "uLightDir");
        _uLightColor = Loc(_scene, "uLightColor");
        _uLightSpot = Loc(_scene, "uLightSpot");
        _uShadowVP = Loc(_scene, "uShadowVP");
        _uShadowMap = Loc(_scene, "uShadowMap");
        _uShadowLight = Loc(_scene, "uShadowLight");
        _uShadowTexel = Loc(_scene, "uShadowTexel");
        _uShadowOffset = Loc(_scene, "uShadowOffset");
        _uLightShadow = Loc(_scene, "uLightShadow");
        _uPointShadows = Loc(_scene, "uPointShadows");
        _uFaceRP = Loc(_scene, "uFaceRP");
        _uAtlas = Loc(_scene, "uAtlas");
        _skyVP = Loc(_sky, "uSkyVP");
        _skyRotation = Loc(_sky, "uRotation");
        _skyMoonDir = Loc(_sky, "uMoonDir");
        _skyMoonColor = Loc(_sky, "uMoonColor");
        _skyTint = Loc(_sky, "uTint");
        _skyFog = Loc(_sky, "uFogColor");
        _postTime = Loc(_post, "uTime");
        _postExposure = Loc(_post, "uExposure");
        _postGamma = Loc(_post, "uGamma");
        _postResolution = Loc(_post, "uResolution");
        _postVignette = Loc(_post, "uVignette");
        _postGrain = Loc(_post, "uGrain");

        shaders.Dispose();

        var textures = timeline.Measure("textures");
        _gpu = new GpuCache(_scene, log, _options.Cache);
        _gpu.Preload(_options.TextureSize);
        _skyTexture = _gpu.Upload(_gpu.Generated("nightsky", 2048, 1024, () => ProceduralTextures.NightSky(2048, 1024)), mipmaps: false, repeat: true);
        _skyDome = _gpu.Mesh(MeshBuilder.Sphere(10f, 48, 24, "SkyDome"));
        _skyMaterial = Raylib.LoadMaterialDefault();
        _skyMaterial.Shader = _sky;
        _skyMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = _skyTexture;
        _depthMaterial = Raylib.LoadMaterialDefault();
        _depthMaterial.Shader = _depth;

        textures.Dispose();

        var fonts = timeline.Measure("fonts");
        _fonts = new FontSet(log);
        _ui = new UiPainter(_fonts, _gpu);
        _canvas = new CanvasDrawer(_ui, _fonts);
        // The UI lays its texts out with this font's widths, so wrapping matches what is drawn.
        _previousMeasurer = TextLayout.Measurer;
        var fontSet = _fonts;
        TextLayout.Measurer = (s, size, bold) => fontSet.Measure(s, size, bold).X;
        fonts.Dispose();

        GraphicsDevice = GlInfo.Renderer();
        bool software = GlInfo.IsSoftware(GraphicsDevice);
        _autoRenderScale = Math.Clamp(_options.RenderScale ?? (software ? 0.6f : 1f), 0.25f, 1f);
        _renderScale = _autoRenderScale;
        if (software && _options.RenderScale == null)
            log?.Invoke($"The graphics driver draws in software ({GraphicsDevice}); the 3D view is drawn at {_renderScale:P0} of the window's resolution.");

        using var shadows = timeline.Measure("shadow maps");
        if (_options.ShadowMapSize > 0) CreateShadowTarget(_options.ShadowMapSize);
        if (_options.LampShadowSize > 0)
        {
            _lampShadows = new PointShadows(_options.LampShadowSize);
            var gpu = _gpu;
            _lampShadows.GpuMesh = r => gpu.Mesh(r.SharedMesh);
            _lampShadows.FaceMatrices(_faceRP);
            for (int f = 0; f < _faceRP.Length; f++) _faceRP[f] = Matrix4x4.Transpose(_faceRP[f]);
        }
        Resize(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
    }

    public RenderStats LastFrame => _stats;

    /// <summary>The UI drawing helper, for the app's own screens (loading text, development overlay).</summary>
    public UiPainter Ui => _ui;

    /// <summary>The TrueType font file in use, or null when raylib's built-in font is used.</summary>
    public string? FontPath => _fonts.Path;

    public RendererOptions Options => _options;

    internal Shader SceneShader => _scene;

    /// <summary>The OpenGL renderer string (e.g. "llvmpipe (LLVM 15.0.6, 256 bits)"), when it can be read.</summary>
    public string? GraphicsDevice { get; }

    /// <summary>The resolution of the 3D view relative to the window in use.</summary>
    public float RenderScale => _renderScale;

    internal GpuCache Gpu => _gpu;

    private Shader LoadShader(string? vs, string fs, string what)
    {
        var s = Raylib.LoadShaderFromMemory(vs, fs);
        if (!Raylib.IsShaderValid(s) || s.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException($"The {what} shader did not compile on this graphics driver.");
        return s;
    }

    private static int Loc(Shader s, string name) => Raylib.GetShaderLocation(s, name);

    private void CreateShadowTarget(int size)
    {
        uint fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) return;
        Rlgl.EnableFramebuffer(fbo);
        uint depth = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool ok = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        if (!ok)
        {
            _log?.Invoke("The graphics driver refused the shadow map; the moonlight is drawn without shadows.");
            return;
        }
        _shadowTarget = new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = 0, Width = size, Height = size },
            Depth = new Texture2D { Id = depth, Width = size, Height = size, Format = (PixelFormat)19, Mipmaps = 1 },
        };
        Rlgl.TextureParameters(depth, 0x2801 /* GL_TEXTURE_MIN_FILTER */, 0x2601 /* GL_LINEAR */);
        Rlgl.TextureParameters(depth, 0x2800 /* GL_TEXTURE_MAG_FILTER */, 0x2601);
        Rlgl.TextureParameters(depth, 0x2802 /* GL_TEXTURE_WRAP_S */, 0x812F /* GL_CLAMP_TO_EDGE */);
        Rlgl.TextureParameters(depth, 0x2803 /* GL_TEXTURE_WRAP_T */, 0x812F);
        _hasShadowTarget = true;
    }

    private void Resize(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (width == _width && height == _height) return;
        if (_width > 0)
        {
            Raylib.UnloadRenderTexture(_sceneTarget);
            Raylib.UnloadRenderTexture(_finalTarget);
        }
        _width = width;
        _height = height;
        _finalTarget = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(_finalTarget.Texture, TextureFilter.Bilinear);
        LoadSceneTarget();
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

    public void RenderFrame(World world, IOverlaySource? overlays = null)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        ComposeFrame(world, overlays);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(RColor.Black);
        var src = new Rectangle(0, 0, _width, -_height);
        Raylib.DrawTexturePro(_finalTarget.Texture, src, new Rectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), Vector2.Zero, 0, RColor.White);
        Raylib.EndDrawing();
    }

    /// <summary>Draws the whole frame into the final render texture without presenting it.</summary>
    internal void ComposeFrame(World world, IOverlaySource? overlays)
    {
        var picture = PictureSettings.Of(world);
        float scale = picture.RenderScale ?? _autoRenderScale;
        if (scale != _renderScale)
        {
            // the player moved the render-scale setting: the scene target is made again at the new size
            _renderScale = scale;
            ResizeScene();
        }
        Resize(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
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
        if (camera == null)
        {
            Raylib.ClearBackground(RColor.Black);
        }
        else
        {
            DrawWorld(world, camera, settings, registry, time);
        }
        Raylib.EndTextureMode();

        Raylib.BeginTextureMode(_finalTarget);
        Raylib.ClearBackground(RColor.Black);
        Raylib.BeginShaderMode(_post);
        SetFloat(_post, _postTime, time);
        SetFloat(_post, _postExposure, settings.Exposure * _options.Brightness);
        SetFloat(_post, _postGamma, picture.Gamma);
        SetVec2(_post, _postResolution, new Vector2(_width, _height));
        SetFloat(_post, _postVignette, camera == null ? 0 : _options.Vignette);
        SetFloat(_post, _postGrain, camera == null ? 0 : _options.Grain);
        Raylib.DrawTexturePro(_sceneTarget.Texture, new Rectangle(0, 0, _sceneWidth, -_sceneHeight), new Rectangle(0, 0, _width, _height),
            Vector2.Zero, 0, RColor.White);
        Raylib.EndShaderMode();

        _ui.BeginFrame(_width, _height, time);
        // Translucent UI must not punch holes in the frame's alpha (screenshots keep it opaque).
        Rlgl.SetBlendFactorsSeparate(0x0302, 0x0303, 1, 0x0303, 0x8006, 0x8006); // SRC_ALPHA, ONE_MINUS_SRC_ALPHA; ONE, ONE_MINUS_SRC_ALPHA; ADD
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        _stats.UiElements = _canvas.Draw(world);
        if (_options.ShowShadowMap && _lampShadows != null)
            Raylib.DrawTexturePro(_lampShadows.Atlas, new Rectangle(0, 0, _lampShadows.Atlas.Width, -_lampShadows.Atlas.Height),
                new Rectangle(_width - 360, 0, 360, 480), Vector2.Zero, 0, RColor.White);
        if (_options.ShowShadowMap && _hasShadowTarget)
            Raylib.DrawTexturePro(_shadowTarget.Depth, new Rectangle(0, 0, _shadowTarget.Depth.Width, _shadowTarget.Depth.Height), new Rectangle(0, 0, 360, 360), Vector2.Zero, 0, RColor.White);
        if (overlays != null) DrawOverlays(overlays);
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
    }

    // ---- the 3D view ----

    private void DrawWorld(World world, ECamera camera, RenderSettings settings, RenderRegistry registry, float time)
    {
        var proj = camera.GetProjection(_width, _height);
        var camPos = proj.Position;
        var clear = camera.ClearFlags == CameraClearFlags.SolidColor ? camera.BackgroundColor : settings.FogColor;
        Raylib.ClearBackground(ToRl(clear));

        // Lights of this frame.
        LightSelection.Pick(registry.Lights, camPos, ShaderSources.MaxLights, _pickedLights);
        int shadowLight = -1;
        for (int i = 0; i < _pickedLights.Count; i++)
        {
            var l = _pickedLights[i];
            var t = l.Transform;
            float intensity = l.Intensity * FlickerOf(l, time);
            _lightPos[i] = new Vector4(t.Position, MathF.Max(l.Range, 0.01f));
            _lightDir[i] = new Vector4(Vector3.Normalize(t.Forward), (float)l.Type);
            _lightColor[i] = new Vector4(l.Color.R * intensity, l.Color.G * intensity, l.Color.B * intensity, 0);
            float half = Math.Clamp(l.SpotAngle, 1f, 179f) * 0.5f * MathX.Deg2Rad;
            float inner = half * Math.Clamp(l.InnerSpotFraction, 0f, 0.99f);
            _lightSpot[i] = new Vector4(MathF.Cos(half), MathF.Cos(inner), 0, 0);
            if (shadowLight < 0 && l.Type == LightType.Directional && _hasShadowTarget) shadowLight = i;
        }
        _stats.Lights = _pickedLights.Count;

        CollectDrawItems(registry, proj, settings);

        bool lampShadows = false;
        if (_lampShadows != null)
        {
            Raylib.EndTextureMode();
            _lampShadows.Prepare(_pickedLights, registry, _batches, _lampSlots, ref _stats);
            Raylib.BeginTextureMode(_sceneTarget);
            for (int i = 0; i < _pickedLights.Count; i++)
            {
                float range = MathF.Max(_pickedLights[i].Range, 0.05f);
                _lightShadow[i] = new Vector4(_lampSlots[i], 0.035f, 0.05f / range, 0);
                lampShadows |= _lampSlots[i] >= 0;
            }
        }
        for (int i = _lampShadows == null ? 0 : _pickedLights.Count; i < ShaderSources.MaxLights; i++) _lightShadow[i] = new Vector4(-1, 0, 0, 0);

        Matrix4x4 shadowVP = Matrix4x4.Identity;
        if (shadowLight >= 0)
        {
            shadowVP = DrawShadowMap(_pickedLights[shadowLight], proj, registry);
            _stats.Shadows = true;
        }

        var view = proj.GlView();
        var projection = proj.GlProjection();
        BeginView(view, projection, proj);

        // Frame uniforms.
        SetVec3(_scene, _uCamPos, camPos);
        SetVec3(_scene, _uAmbient, ToVec3(settings.AmbientLight));
        SetVec3(_scene, _uFogColor, ToVec3(settings.FogColor));
        SetFloat(_scene, _uFogDensity, settings.Fog ? settings.FogDensity : 0);
        SetInt(_scene, _uLightCount, _pickedLights.Count);
        fixed (Vector4* p = _lightPos) Raylib.SetShaderValueV(_scene, _uLightPos, p, ShaderUniformDataType.Vec4, ShaderSources.MaxLights);
        fixed (Vector4* p = _lightDir) Raylib.SetShaderValueV(_scene, _uLightDir, p, ShaderUniformDataType.Vec4, ShaderSources.MaxLights);
        fixed (Vector4* p = _lightColor) Raylib.SetShaderValueV(_scene, _uLightColor, p, ShaderUniformDataType.Vec4, ShaderSources.MaxLights);
        fixed (Vector4* p = _lightSpot) Raylib.SetShaderValueV(_scene, _uLightSpot, p, ShaderUniformDataType.Vec4, ShaderSources.MaxLights);
        SetInt(_scene, _uShadowLight, shadowLight);
        fixed (Vector4* p = _lightShadow) Raylib.SetShaderValueV(_scene, _uLightShadow, p, ShaderUniformDataType.Vec4, ShaderSources.MaxLights);
        const int lampSlot = 7;
        if (_lampShadows != null && lampShadows)
        {
            var atlas = new Vector4(PointShadows.Faces, PointShadows.Slots, 1f / _lampShadows.TileSize, 0);
            SetVec4(_scene, _uAtlas, atlas);
            SetInt(_scene, _uPointShadows, lampSlot);
            Rlgl.EnableShader(_scene.Id);
            fixed (Matrix4x4* m = _faceRP) Rlgl.SetUniformMatrices(_uFaceRP, m, PointShadows.Faces);
            Rlgl.ActiveTextureSlot(lampSlot);
            Rlgl.EnableTexture(_lampShadows.Atlas.Id);
            Rlgl.ActiveTextureSlot(0);
        }
        Raylib.SetShaderValueMatrix(_scene, _uShadowVP, Matrix4x4.Transpose(shadowVP));
        const int shadowSlot = 6;
        if (shadowLight >= 0)
        {
            SetFloat(_scene, _uShadowTexel, 1f / _options.ShadowMapSize);
            SetFloat(_scene, _uShadowOffset, 2.5f * _options.ShadowExtent / _options.ShadowMapSize);
            SetInt(_scene, _uShadowMap, shadowSlot);
            Rlgl.ActiveTextureSlot(shadowSlot);
            Rlgl.EnableTexture(_shadowTarget.Depth.Id);
            Rlgl.ActiveTextureSlot(0);
        }

        Material? last = null;
        float lastAlpha = -1;
        foreach (var item in _opaque) DrawItemNow(item, ref last, ref lastAlpha);

        // The sky goes behind everything, drawn only where no surface is: indoors that is almost nowhere.
        if (camera.ClearFlags == CameraClearFlags.Skybox) DrawSky(view, projection, settings);

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        foreach (var item in _blended) DrawItemNow(item, ref last, ref lastAlpha);
        var frameLights = new Particles.FrameLights(_pickedLights.Count, _lightPos, _lightDir, _lightColor, _lightSpot, ToVec3(settings.AmbientLight));
        Particles.Draw(world, proj, _particle, frameLights, ref _stats);
        Particles.DrawHalos(_pickedLights, _lightColor, proj, _particle);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();

        if (shadowLight >= 0)
        {
            Rlgl.ActiveTextureSlot(shadowSlot);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
        }
        if (lampShadows)
        {
            Rlgl.ActiveTextureSlot(lampSlot);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
        }
        EndView();
    }

    private float FlickerOf(ELight l, float time)
    {
        if (l.Flicker <= 0) return 1f;
        // A failing bulb: mostly steady with short dips, smoothed so it does not strobe.
        _flickerState.TryGetValue(l, out var state);
        float target = _flicker.NextSingle() < 0.06f * l.Flicker ? 0.25f + 0.5f * _flicker.NextSingle() : 1f;
        state = state == 0 ? 1 : state + (target - state) * 0.35f;
        _flickerState[l] = state;
        float hum = 1 + 0.04f * l.Flicker * MathF.Sin(time * 37f);
        return Math.Clamp(1 - l.Flicker + l.Flicker * state, 0, 1) * hum;
    }

    private void CollectDrawItems(RenderRegistry registry, in Projection proj, RenderSettings settings)
    {
        _opaque.Clear();
        _blended.Clear();
        var camPos = proj.Position;
        var inv = Quaternion.Conjugate(proj.Rotation);
        float tanY = proj.TanHalfFov, tanX = tanY * proj.Aspect;
        float secY = MathF.Sqrt(1 + tanY * tanY), secX = MathF.Sqrt(1 + tanX * tanX);
        // Beyond this the fog has swallowed everything.
        float fogLimit = settings.Fog && settings.FogDensity > 0 ? 2.6f / settings.FogDensity : float.MaxValue;
        float far = MathF.Min(proj.Far, fogLimit);

        var renderers = registry.Renderers;
        _batches.Update(renderers);
        var batches = _batches.Valid;
        for (int i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            var centre = (b.Min + b.Max) * 0.5f;
            float radius = (b.Max - b.Min).Length() * 0.5f;
            var c = Vector3.Transform(centre - camPos, inv);
            if (c.Z + radius < proj.Near || c.Z - radius > far ||
                (MathF.Abs(c.X) - c.Z * tanX) > radius * secX ||
                (MathF.Abs(c.Y) - c.Z * tanY) > radius * secY)
            {
                _stats.Culled++;
                continue;
            }
            long key = ((long)_gpu.Texture(b.Material.Texture).Id << 32) | (uint)b.Material.GetHashCode();
            foreach (var chunk in b.Chunks)
                _opaque.Add(new DrawItem { Material = b.Material, Mesh = chunk, Model = Matrix4x4.Identity, Alpha = 1, Distance = c.Z - radius, SortKey = key });
        }
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.IsDestroyed || r.Alpha <= 0 || _batches.Covers(r)) continue;
            var mesh = r.SharedMesh;
            if (mesh.VertexCount == 0) continue;
            var model = r.Transform.LocalToWorldMatrix;
            // Bounding sphere in world space.
            var centreLocal = (mesh.BoundsMin + mesh.BoundsMax) * 0.5f;
            var centre = Vector3.Transform(centreLocal, model);
            float scale = MathF.Max(new Vector3(model.M11, model.M12, model.M13).Length(),
                MathF.Max(new Vector3(model.M21, model.M22, model.M23).Length(), new Vector3(model.M31, model.M32, model.M33).Length()));
            float radius = (mesh.BoundsMax - mesh.BoundsMin).Length() * 0.5f * scale;
            var c = Vector3.Transform(centre - camPos, inv);
            if (c.Z + radius < proj.Near || c.Z - radius > far ||
                (MathF.Abs(c.X) - c.Z * tanX) > radius * secX ||
                (MathF.Abs(c.Y) - c.Z * tanY) > radius * secY)
            {
                _stats.Culled++;
                continue;
            }
            var material = r.Material;
            var item = new DrawItem { Material = material, Mesh = _gpu.Mesh(mesh), Model = model, Alpha = MathF.Min(r.Alpha, 1f), Distance = c.Z };
            if (!r.IsBlended) item.Distance = c.Z - radius;
            if (r.IsBlended) _blended.Add(item);
            else
            {
                item.SortKey = ((long)_gpu.Texture(material.Texture).Id << 32) | (uint)material.GetHashCode();
                _opaque.Add(item);
            }
        }
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_opaque).Sort(s_byState);
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_blended).Sort(s_backToFront);
    }

    private void DrawItemNow(in DrawItem item, ref Material? last, ref float lastAlpha)
    {
        var m = item.Material;
        float alpha = item.Alpha;
        if (!ReferenceEquals(m, last) || alpha != lastAlpha)
        {
            var color = m.Color;
            SetVec4(_scene, _uColor, new Vector4(color.R, color.G, color.B, (m.Transparent ? color.A : 1f) * alpha));
            if (!ReferenceEquals(m, last))
            {
                SetVec3(_scene, _uEmission, ToVec3(m.Emission));
                SetVec4(_scene, _uTiling, new Vector4(m.Tiling.X, m.Tiling.Y, m.Offset.X, m.Offset.Y));
                SetInt(_scene, _uMapping, m.Mapping == TextureMapping.World ? 1 : 0);
                SetFloat(_scene, _uSmooth, Math.Clamp(m.Smoothness, 0, 1));
                SetInt(_scene, _uUnlit, m.Unlit ? 1 : 0);
            }
            last = m;
            lastAlpha = alpha;
        }
        var gpuMesh = item.Mesh;
        var material = _gpu.MaterialFor(_gpu.Texture(m.Texture));
        if (m.DoubleSided) Rlgl.DisableBackfaceCulling();
        Raylib.DrawMesh(gpuMesh, material, Matrix4x4.Transpose(item.Model));
        if (m.DoubleSided) Rlgl.EnableBackfaceCulling();
        _stats.DrawCalls++;
        _stats.Triangles += gpuMesh.TriangleCount;
    }

    private Matrix4x4 DrawShadowMap(ELight moon, in Projection view, RenderRegistry registry)
    {
        var dir = Vector3.Normalize(moon.Transform.Forward);
        float extent = _options.ShadowExtent;
        // Centre the covered square a little ahead of the viewer, snapped to texels so edges do not crawl.
        var rot = MathX.LookRotation(dir, MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
        var inv = Quaternion.Conjugate(rot);
        var centre = view.Position + Vector3.Transform(Vector3.UnitZ, view.Rotation) * (extent * 0.3f);
        var local = Vector3.Transform(centre, inv);
        float texel = extent / _options.ShadowMapSize;
        local.X = MathF.Floor(local.X / texel) * texel;
        local.Y = MathF.Floor(local.Y / texel) * texel;
        centre = Vector3.Transform(local, rot);
        const float depthRange = 60f;
        var eye = centre - dir * (depthRange * 0.5f);
        var world = Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(eye);
        Matrix4x4.Invert(world, out var lightView);
        lightView *= Matrix4x4.CreateScale(1, 1, -1);
        var ortho = GlOrtho(extent, extent, 0.1f, depthRange);
        var vp = lightView * ortho;

        Raylib.BeginTextureMode(_shadowTarget);
        Rlgl.ClearScreenBuffers();
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(ortho));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(lightView));
        Rlgl.EnableDepthTest();
        // The faces turned to the moon write the depth: walls then shadow the room right up to their
        // corners; the lookup's offset along the normal keeps lit faces free of acne.
        foreach (var (mesh, model) in ShadowCasters(registry, view.Position, extent))
        {
            Raylib.DrawMesh(mesh, _depthMaterial, Matrix4x4.Transpose(model));
            _stats.DrawCalls++;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Raylib.EndTextureMode();
        Raylib.BeginTextureMode(_sceneTarget);
        return vp;
    }

    /// <summary>What casts the moon's shadows near the viewer: the shadow-casting batches and the loose renderers.</summary>
    private List<(Raylib_cs.Mesh mesh, Matrix4x4 model)> ShadowCasters(RenderRegistry registry, Vector3 around, float extent)
    {
        _casters.Clear();
        float reach = extent * 0.75f;
        var batches = _batches.Valid;
        for (int i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            if (!b.CastShadows || b.Material.Unlit) continue;
            if (b.Min.X > around.X + reach || b.Max.X < around.X - reach || b.Min.Z > around.Z + reach || b.Max.Z < around.Z - reach) continue;
            foreach (var chunk in b.Chunks) _casters.Add((chunk, Matrix4x4.Identity));
        }
        var renderers = registry.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.CastShadows || r.IsBlended || r.IsDestroyed || r.Material.Unlit || _batches.Covers(r) || r.SharedMesh.VertexCount == 0) continue;
            var p = r.Transform.Position;
            if (MathF.Abs(p.X - around.X) > reach + 20 || MathF.Abs(p.Z - around.Z) > reach + 20) continue;
            _casters.Add((_gpu.Mesh(r.SharedMesh), r.Transform.LocalToWorldMatrix));
        }
        return _casters;
    }

    private static Matrix4x4 GlOrtho(float width, float height, float near, float far) => new(
        2 / width, 0, 0, 0,
        0, 2 / height, 0, 0,
        0, 0, -2 / (far - near), 0,
        0, 0, -(far + near) / (far - near), 1);

    private void DrawSky(Matrix4x4 view, Matrix4x4 projection, RenderSettings settings)
    {
        var rotationOnly = view;
        rotationOnly.M41 = rotationOnly.M42 = rotationOnly.M43 = 0;
        Raylib.SetShaderValueMatrix(_sky, _skyVP, Matrix4x4.Transpose(rotationOnly * projection));
        SetFloat(_sky, _skyRotation, settings.SkyRotation);
        SetVec3(_sky, _skyMoonDir, settings.MoonDirection);
        SetVec3(_sky, _skyMoonColor, ToVec3(settings.MoonColor));
        SetVec3(_sky, _skyTint, ToVec3(settings.Skybox.Color));
        SetVec3(_sky, _skyFog, ToVec3(settings.FogColor));
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Raylib.DrawMesh(_skyDome, _skyMaterial, Matrix4x4.Identity);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        _stats.DrawCalls++;
    }

    private static void BeginView(Matrix4x4 view, Matrix4x4 projection, in Projection proj)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(projection));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        Rlgl.SetClipPlanes(proj.Near, proj.Far);
    }

    private static void EndView()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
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
        var img = Raylib.LoadImageFromTexture(_finalTarget.Texture);
        Raylib.ImageFlipVertical(ref img);
        width = img.Width;
        height = img.Height;
        var bytes = new byte[width * height * 4];
        new ReadOnlySpan<byte>(img.Data, bytes.Length).CopyTo(bytes);
        Raylib.UnloadImage(img);
        return bytes;
    }

    // ---- uniform helpers ----

    private static void SetFloat(Shader s, int loc, float v) { if (loc >= 0) Raylib.SetShaderValue(s, loc, &v, ShaderUniformDataType.Float); }
    private static void SetInt(Shader s, int loc, int v) { if (loc >= 0) Raylib.SetShaderValue(s, loc, &v, ShaderUniformDataType.Int); }
    private static void SetVec2(Shader s, int loc, Vector2 v) { if (loc >= 0) Raylib.SetShaderValue(s, loc, &v, ShaderUniformDataType.Vec2); }
    private static void SetVec3(Shader s, int loc, Vector3 v) { if (loc >= 0) Raylib.SetShaderValue(s, loc, &v, ShaderUniformDataType.Vec3); }
    private static void SetVec4(Shader s, int loc, Vector4 v) { if (loc >= 0) Raylib.SetShaderValue(s, loc, &v, ShaderUniformDataType.Vec4); }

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
        _lampShadows?.Dispose();
        _batches.Dispose();
        _gpu.Dispose();
        Raylib.UnloadTexture(_skyTexture);
        Raylib.UnloadRenderTexture(_sceneTarget);
        Raylib.UnloadRenderTexture(_finalTarget);
        if (_hasShadowTarget)
        {
            Rlgl.UnloadFramebuffer(_shadowTarget.Id);
            Rlgl.UnloadTexture(_shadowTarget.Depth.Id);
        }
        Raylib.UnloadShader(_scene);
        Raylib.UnloadShader(_depth);
        Raylib.UnloadShader(_sky);
        Raylib.UnloadShader(_post);
        Raylib.UnloadShader(_particle);
    }
}
