using System.Numerics;
using HollowHouse.Engine;
using Raylib_cs;
using ELight = HollowHouse.Engine.Light;
using ECamera = HollowHouse.Engine.Camera;
using Material = HollowHouse.Engine.Material;

namespace HollowHouse.Desktop.Rendering;

/// <summary>
/// The active camera's view of the world: the nearest <see cref="ShaderSources.MaxLights"/> lights with
/// per-pixel lighting, lamp and moon shadows, fog, the sky where no surface is, then blended surfaces,
/// particles and lamp halos. Still geometry is drawn as merged batches; surfaces are culled to the view
/// and the fog, opaque ones drawn front to back.
/// </summary>
internal sealed unsafe class ScenePass : IDisposable
{
    private const int MoonShadowUnit = 6;
    private const int LampShadowUnit = 7;

    private readonly RendererOptions _options;
    private readonly LitShaders _lit;
    private readonly UniformSet _particle;
    private readonly UniformSet _prepass;
    private readonly GpuCache _gpu;
    private readonly SkyPass _sky;
    private readonly MoonShadowPass? _moon;
    private readonly PointShadows? _lamps;
    private readonly StaticBatches _batches = new();
    private readonly MeshDraws _draws = new();


    // Per-frame scratch, reused so a frame allocates nothing.
    private readonly List<ELight> _pickedLights = new();
    private readonly Vector4[] _lightPos = new Vector4[ShaderSources.MaxLights];
    private readonly Vector4[] _lightDir = new Vector4[ShaderSources.MaxLights];
    private readonly Vector4[] _lightColor = new Vector4[ShaderSources.MaxLights];
    private readonly Vector4[] _lightSpot = new Vector4[ShaderSources.MaxLights];
    private readonly float[] _lampSlots = new float[ShaderSources.MaxLights];
    private readonly float[] _lampTiles = new float[ShaderSources.MaxLights];
    private readonly Vector4[] _lightShadow = new Vector4[ShaderSources.MaxLights];
    // Where this frame's lights reach, and what each draw gets of them (see UseLights).
    private readonly LightReach[] _reach = new LightReach[ShaderSources.MaxLights];
    private readonly LightType[] _lightTypes = new LightType[ShaderSources.MaxLights];
    private readonly bool[] _lampShadowed = new bool[ShaderSources.MaxLights];
    private readonly int[] _drawOrder = new int[ShaderSources.MaxLights];
    private readonly Vector4[] _drawPos = new Vector4[ShaderSources.MaxLights];
    private readonly Vector4[] _drawDir = new Vector4[ShaderSources.MaxLights];
    private readonly Vector4[] _drawColor = new Vector4[ShaderSources.MaxLights];
    private readonly Vector4[] _drawSpot = new Vector4[ShaderSources.MaxLights];
    private readonly Vector4[] _drawShadow = new Vector4[ShaderSources.MaxLights];
    private int _moonLight = -1;
    // The draw list last laid out (a mask of the frame's lights) and how.
    private long _arrangedLights = -1;
    private LightRanges _arranged;
    // The frame-wide values every variant of the surface shader gets once a frame (see Prepare).
    private long _frame;
    private Vector3 _camPos, _ambient, _fogColor;
    private float _fogDensity;
    private Matrix4x4 _shadowVP;
    private bool _moonBound, _lampsBound;
    private LitShader? _outside;
    private readonly List<DrawItem> _opaque = new();
    private readonly List<DrawItem> _blended = new();
    // What the camera carries (the torch, the flask, the gun in the player's hands), drawn over the world:
    // its opaque parts front to back (they fill a corner of the view, so each of its pixels is dear and
    // shared by few of the rasteriser's threads: a part hidden behind another is then never shaded), then
    // its see-through ones in the order they are listed.
    private readonly List<DrawItem> _held = new();
    private readonly List<DrawItem> _heldSeeThrough = new();
    // Opaque surfaces front to back: a software rasteriser then skips most hidden pixels by depth.
    private static readonly Comparison<DrawItem> s_byState = static (a, b) => a.Distance != b.Distance ? a.Distance.CompareTo(b.Distance) : a.SortKey.CompareTo(b.SortKey);
    private static readonly Comparison<DrawItem> s_backToFront = static (a, b) => b.Distance.CompareTo(a.Distance);
    private static bool SeeThrough(in DrawItem item) => item.Alpha < 1 || item.Material.Transparent;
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
        public bool Batched;
        /// <summary>How many of the mesh's first indices are of faces turned away from the moon, and the
        /// lights those faces are drawn with (the draw's without the moon).</summary>
        public int TurnedAway;
        public uint LightsTurned;
        /// <summary>The frame's lights that can reach what this draws (bit i: light i).</summary>
        public uint Lights;
        /// <summary>The bounding sphere's radius of a renderer drawn on its own.</summary>
        public float Radius;
    }

    public ScenePass(RendererOptions options, LitShaders lit, GpuCache gpu, StartupTimeline timeline, Action<string>? log)
    {
        _options = options;
        _lit = lit;
        _gpu = gpu;
        _particle = UniformSet.Compile(null, ShaderSources.ParticleFragment, "particle");
        _prepass = UniformSet.Compile(ShaderSources.PrepassVertex, ShaderSources.DepthFragment, "depth pre-pass");

        using (timeline.Measure("textures")) _sky = new SkyPass(gpu);
        using var _ = timeline.Measure("shadow maps");
        if (options.ShadowMapSize > 0) _moon = MoonShadowPass.Create(options.ShadowMapSize, options.ShadowExtent, log);
        if (options.LampShadowSize > 0) _lamps = PointShadows.Create(options.LampShadowSize, log);
    }

    /// <summary>Times the passes of each frame (the window benchmark); null in play.</summary>
    public PassClock? Clock { get; set; }

    /// <summary>Counts the pixels the lit draws shade and their lights (the window benchmark, in frames
    /// it does not time: reading the counts waits for the frame's drawing); null in play.</summary>
    public ShadedPixels? Shaded { get; set; }

    /// <summary>The lamps' shadow atlas, for the debugging view.</summary>
    public Texture2D? LampAtlas => _lamps?.Atlas;

    /// <summary>The moon's shadow map, for the debugging view.</summary>
    public Texture2D? MoonMap => _moon?.Depth;

    /// <summary>The moon's shadow pass (null when the moon casts no shadows), for checks of its kept map.</summary>
    internal MoonShadowPass? MoonShadows => _moon;

    /// <summary>The lamps' shadows (null when lamps cast none), for checks of the kept maps.</summary>
    internal PointShadows? LampShadows => _lamps;

    /// <summary>Draws the camera's view into <paramref name="target"/>, which is bound on entry and on return.</summary>
    public void Draw(World world, ECamera camera, RenderSettings settings, RenderRegistry registry, float time,
        RenderTexture2D target, int width, int height, ref RenderStats stats)
    {
        var proj = camera.GetProjection(width, height);
        var camPos = proj.Position;
        var clear = camera.ClearFlags == CameraClearFlags.SolidColor ? camera.BackgroundColor : settings.FogColor;
        Raylib.ClearBackground(RaylibRenderer.ToRl(clear));

        ForgetDestroyedLights();
        int moonLight = PickLights(registry, camPos, time);
        _moonLight = moonLight;
        stats.Lights = _pickedLights.Count;

        // The shadow passes need the merged batches as they are now, not what the camera sees of them.
        _batches.MoonWay = _moonWay;
        _batches.Update(registry.Renderers, camera.Transform);
        Clock?.Mark(FramePass.Prepare);

        bool lampShadows = false;
        if (_lamps != null)
        {
            Raylib.EndTextureMode();
            _lamps.Prepare(_pickedLights, registry, _batches, _lampSlots, _lampTiles, ref stats);
            Raylib.BeginTextureMode(target);
            for (int i = 0; i < _pickedLights.Count; i++)
            {
                float range = MathF.Max(_pickedLights[i].Range, 0.05f);
                _lightShadow[i] = new Vector4(_lampSlots[i], 0.035f, 0.05f / range, _lampTiles[i]);
                lampShadows |= _lampSlots[i] >= 0;
            }
        }
        for (int i = _lamps == null ? 0 : _pickedLights.Count; i < ShaderSources.MaxLights; i++) _lightShadow[i] = new Vector4(-1, 0, 0, 0);
        for (int i = 0; i < ShaderSources.MaxLights; i++) _lampShadowed[i] = _lightShadow[i].X >= 0;
        Clock?.Mark(FramePass.LampShadows);

        Matrix4x4 shadowVP = Matrix4x4.Identity;
        if (moonLight >= 0)
        {
            Raylib.EndTextureMode();
            shadowVP = _moon!.Render(_pickedLights[moonLight], proj, registry, _batches, ref stats);
            Raylib.BeginTextureMode(target);
            stats.Shadows = true;
        }
        Clock?.Mark(FramePass.MoonShadows);

        // The software rasteriser draws the shadow maps meanwhile: the first lit draw below, which
        // samples them, waits for them, so what the main thread does here is off the frame's critical path.
        CollectDrawItems(registry, proj, settings, camera.Transform, ref stats);
        Clock?.Mark(FramePass.Prepare);

        var view = proj.GlView();
        var projection = proj.GlProjection();
        ViewSetup.Begin(view, projection, proj.Near, proj.Far);
        _draws.BeginView(view * projection);
        SetFrameUniforms(settings, camPos, moonLight, shadowVP, lampShadows);

        DrawDepths(ref stats);
        DrawHeldDepths(view, projection, proj, ref stats);
        Clock?.Mark(FramePass.DepthPrepass);

        // What the frame's other draws leave of its allowance goes to drawing the still geometry's faces
        // turned away from the moon without it, nearest first.
        _splitsLeft = FrameDrawCalls - (stats.DrawCalls + _opaque.Count + _blended.Count + _held.Count + _heldSeeThrough.Count + 1) - 2;
        foreach (var item in _opaque) DrawItemNow(item, ref stats);
        _splitsLeft = 0;
        _draws.End();
        Clock?.Mark(FramePass.Opaque);

        // The sky goes behind everything, drawn only where no surface is: indoors that is almost nowhere.
        if (camera.ClearFlags == CameraClearFlags.Skybox) _sky.Draw(view, projection, settings, ref stats);
        Clock?.Mark(FramePass.Sky);

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        foreach (var item in _blended) DrawItemNow(item, ref stats);
        _draws.End();
        var frameLights = new Particles.FrameLights(_pickedLights.Count, _lightPos, _lightDir, _lightColor, _lightSpot, RaylibRenderer.ToVec3(settings.AmbientLight));
        Particles.Draw(world, proj, _particle.Shader, frameLights, ref stats);
        Particles.DrawHalos(_pickedLights, _lightColor, proj, _particle.Shader);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Clock?.Mark(FramePass.Blended);

        if (_held.Count + _heldSeeThrough.Count > 0)
        {
            // The held things get the front sliver of the depth range to themselves, so a wall closer
            // than the torch's lens never cuts into them, while they still hide their own far sides.
            ViewSetup.End();
            ViewSetup.Begin(view, HeldProjection(projection), proj.Near, proj.Far);
            _draws.BeginView(view * HeldProjection(projection));
            foreach (var item in _held) DrawItemNow(item, ref stats);
            Rlgl.DisableDepthMask();
            foreach (var item in _heldSeeThrough) DrawItemNow(item, ref stats);
            _draws.End();
            Rlgl.EnableDepthMask();
        }

        Clock?.Mark(FramePass.Held);
        Shaded?.EndFrame();

        if (moonLight >= 0) UniformSet.UnbindTexture(MoonShadowUnit);
        if (lampShadows) UniformSet.UnbindTexture(LampShadowUnit);
        BindCompareSamplers(false);
        ViewSetup.End();
    }

    /// <summary>
    /// Writes the depths of the held things' opaque parts before the world is lit, in their own sliver
    /// of the depth range: they cover a corner of the view in front of everything, so the world's pixels
    /// behind them are then never shaded only to be drawn over, and their own hidden parts neither (the
    /// held pass finds its pixels at the same depths: both vertex stages keep the position invariant).
    /// Those corner pixels are shared by few of a software rasteriser's threads, which makes them dear.
    /// </summary>
    private void DrawHeldDepths(Matrix4x4 view, Matrix4x4 projection, in Projection proj, ref RenderStats stats)
    {
        if (_held.Count == 0) return;
        ViewSetup.End();
        ViewSetup.Begin(view, HeldProjection(projection), proj.Near, proj.Far);
        _draws.BeginView(view * HeldProjection(projection));
        Rlgl.ColorMask(false, false, false, false);
        foreach (var item in _held)
        {
            if (item.Material.DoubleSided) Rlgl.DisableBackfaceCulling();
            _draws.Draw(_prepass.Shader, item.Mesh, item.Model, 0);
            if (item.Material.DoubleSided) Rlgl.EnableBackfaceCulling();
            stats.DrawCalls++;
            stats.DepthCalls++;
        }
        _draws.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(true, true, true, true);
        ViewSetup.End();
        ViewSetup.Begin(view, projection, proj.Near, proj.Far);
        _draws.BeginView(view * projection);
    }

    /// <summary>Fills this frame's light arrays; returns the slot of the light the moon's map shadows, or -1.</summary>
    private int PickLights(RenderRegistry registry, Vector3 camPos, float time)
    {
        LightSelection.Pick(registry.Lights, camPos, ShaderSources.MaxLights, _pickedLights);
        int moonLight = -1;
        _moonWay = Vector3.Zero;
        _moonBits = 0;
        for (int i = 0; i < _pickedLights.Count; i++)
        {
            var l = _pickedLights[i];
            var t = l.Transform;
            float intensity = l.Intensity * FlickerOf(l, time);
            float range = MathF.Max(l.Range, LightReach.MinRange);
            _lightPos[i] = new Vector4(t.Position, range);
            _lightDir[i] = new Vector4(Vector3.Normalize(t.Forward), (float)l.Type);
            _lightColor[i] = new Vector4(l.Color.R * intensity, l.Color.G * intensity, l.Color.B * intensity, 1 / range);
            _reach[i] = LightReach.Of(l);
            _lightTypes[i] = l.Type;
            float half = LightReach.HalfCone(l.SpotAngle);
            float inner = half * Math.Clamp(l.InnerSpotFraction, 0f, 0.99f);
            float outerCos = MathF.Cos(half), innerCos = MathF.Cos(inner);
            _lightSpot[i] = new Vector4(outerCos, innerCos, 1 / MathF.Max(innerCos - outerCos, 1e-6f), 1 / MathF.Max(1 - innerCos, 1e-6f));
            if (moonLight < 0 && l.Type == LightType.Directional && _moon != null) moonLight = i;
            if (l.Type == LightType.Directional)
            {
                // the way the surface shader takes to it, to the bit
                var way = -new Vector3(_lightDir[i].X, _lightDir[i].Y, _lightDir[i].Z);
                if (_moonBits == 0) _moonWay = way;
                if (way == _moonWay) _moonBits |= 1u << i;
            }
        }
        return moonLight;
    }

    // The way to the frame's first directional light, and the bits of the directional lights that come
    // from it (see StaticBatches.MoonWay).
    private Vector3 _moonWay;
    private uint _moonBits;

    /// <summary>The draw calls a frame may make.</summary>
    internal const int FrameDrawCalls = 150;

    // Draws left this frame for drawing a chunk's turned-away faces on their own.
    private int _splitsLeft;

    private void SetFrameUniforms(RenderSettings settings, Vector3 camPos, int moonLight, Matrix4x4 shadowVP, bool lampShadows)
    {
        _frame++;
        _camPos = camPos;
        _ambient = RaylibRenderer.ToVec3(settings.AmbientLight);
        _fogColor = RaylibRenderer.ToVec3(settings.FogColor);
        _fogDensity = settings.Fog ? settings.FogDensity : 0;
        _shadowVP = shadowVP;
        _moonBound = moonLight >= 0;
        _lampsBound = _lamps != null && lampShadows;
        _arrangedLights = -1;
        BindShadowMaps(_lit.Full);
    }

    /// <summary>Binds this frame's shadow maps to their units and points the variant's samplers at them.</summary>
    private void BindShadowMaps(LitShader v)
    {
        if (_lampsBound) v.U.BindTexture(v.PointShadows, LampShadowUnit, _lamps!.Atlas.Id);
        if (_moonBound) _moon!.Bind(v.U, v.ShadowMap, v.ShadowTexel, v.ShadowOffset, MoonShadowUnit);
        BindCompareSamplers(true);
    }

    /// <summary>Puts the comparing sampler the surface shader reads the shadow maps through on their units,
    /// or takes it off again so that other passes read the maps' depths.</summary>
    private void BindCompareSamplers(bool on)
    {
        uint sampler = _lit.CompareSampler;
        if (sampler == 0) return;
        DepthCompareSampler.Bind(MoonShadowUnit, on && _moonBound ? sampler : 0);
        DepthCompareSampler.Bind(LampShadowUnit, on && _lampsBound ? sampler : 0);
    }

    /// <summary>Gives a variant this frame's frame-wide uniforms, the first time it draws in the frame.</summary>
    private void Prepare(LitShader v)
    {
        if (v.Frame == _frame) return;
        v.Frame = _frame;
        v.Lights = -1;
        v.Surface = null;
        v.Alpha = -1;
        var u = v.U;
        u.Set(v.CamPos, _camPos);
        u.Set(v.Ambient, _ambient);
        u.Set(v.FogColor, _fogColor);
        u.Set(v.FogDensity, _fogDensity);
        u.Set(v.ShadowVP, _shadowVP);
        if (_lampsBound)
        {
            var size = _lamps!.AtlasSize;
            u.Set(v.Atlas, new Vector4(size.X, size.Y, 0, 0));
            u.Set(v.PointShadows, LampShadowUnit);
        }
        if (_moonBound) _moon!.Bind(u, v.ShadowMap, v.ShadowTexel, v.ShadowOffset, MoonShadowUnit);
    }

    private uint AllLights => _pickedLights.Count >= 32 ? uint.MaxValue : (1u << _pickedLights.Count) - 1;

    /// <summary>The frame's lights that can reach the box, none for a surface that ignores light.</summary>
    private uint LightsReaching(Material material, Vector3 min, Vector3 max) =>
        material.Unlit ? 0 : LightSelection.Reaching(_reach.AsSpan(0, _pickedLights.Count), min, max);

    /// <summary>
    /// Lays the lights of <paramref name="mask"/> out as the shader walks them (<see cref="LightSelection.Arrange"/>)
    /// and picks the variant of the shader for their kinds: every pixel pays for each light in its draw's
    /// list, so a lamp across the house costs nothing where it cannot reach. Returns the variant, ready
    /// to draw with those lights (they are sent only when its list changes).
    /// </summary>
    private LitShader UseLights(uint mask)
    {
        if (mask != _arrangedLights)
        {
            int count = _pickedLights.Count;
            _arranged = LightSelection.Arrange(_lightTypes.AsSpan(0, count), mask, _moonLight, _lampShadowed.AsSpan(0, count), _drawOrder);
            _arrangedLights = mask;
            for (int k = 0; k < _arranged.Count; k++)
            {
                int i = _drawOrder[k];
                _drawPos[k] = _lightPos[i];
                _drawDir[k] = _lightDir[i];
                _drawColor[k] = _lightColor[i];
                _drawSpot[k] = _lightSpot[i];
                _drawShadow[k] = _lightShadow[i];
            }
        }
        var v = _lit.Get(LitShaders.KindsOf(_arranged));
        Prepare(v);
        if (v.Lights == mask) return v;
        v.Lights = mask;
        var u = v.U;
        int n = _arranged.Count;
        if (n > 0)
        {
            u.Set(v.LightPos, _drawPos.AsSpan(0, n));
            u.Set(v.LightDir, _drawDir.AsSpan(0, n));
            u.Set(v.LightColor, _drawColor.AsSpan(0, n));
            u.Set(v.LightSpot, _drawSpot.AsSpan(0, n));
            u.Set(v.LightShadow, _drawShadow.AsSpan(0, n));
        }
        u.Set(v.LightRanges, _arranged.MoonEnd, _arranged.DirectionalEnd, _arranged.ShadowedEnd, n);
        return v;
    }

    private readonly List<ELight> _deadLights = new();
    private int _flickerFrames;

    /// <summary>
    /// The flicker state of lamps that are gone: kept, each one would hold its whole unloaded scene in
    /// memory (the light's object reaches the rest through its transform), a level's worth per load.
    /// </summary>
    private void ForgetDestroyedLights()
    {
        if ((++_flickerFrames & 63) != 0) return;
        _deadLights.Clear();
        foreach (var l in _flickerState.Keys)
            if (l.IsDestroyed) _deadLights.Add(l);
        foreach (var l in _deadLights) _flickerState.Remove(l);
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

    /// <summary>The camera's projection with its depth squeezed into the nearest <see cref="HeldDepth"/> of
    /// the range (row-vector convention: clip z becomes k z + (k - 1) w).</summary>
    internal static Matrix4x4 HeldProjection(Matrix4x4 p)
    {
        const float k = HeldDepth;
        p.M13 = k * p.M13 + (k - 1) * p.M14;
        p.M23 = k * p.M23 + (k - 1) * p.M24;
        p.M33 = k * p.M33 + (k - 1) * p.M34;
        p.M43 = k * p.M43 + (k - 1) * p.M44;
        return p;
    }

    /// <summary>The share of the depth range the camera's held things are drawn in.</summary>
    internal const float HeldDepth = 0.02f;

    private void CollectDrawItems(RenderRegistry registry, in Projection proj, RenderSettings settings, HollowHouse.Engine.Transform carrier, ref RenderStats stats)
    {
        _opaque.Clear();
        _blended.Clear();
        _held.Clear();
        _heldSeeThrough.Clear();
        // Beyond this the fog has swallowed everything.
        float fogLimit = settings.Fog && settings.FogDensity > 0 ? 2.6f / settings.FogDensity : float.MaxValue;
        var view = new ViewCone(proj, MathF.Min(proj.Far, fogLimit));
        _tanHalfFov = proj.TanHalfFov;

        var renderers = registry.Renderers;
        var batches = _batches.Valid;
        for (int i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            float radius = (b.Max - b.Min).Length() * 0.5f;
            if (!view.Sees((b.Min + b.Max) * 0.5f, radius, out float depth))
            {
                stats.Culled++;
                continue;
            }
            _batches.MarkDrawn(b, depth - radius);
            long key = SortKey(b.Material);
            uint lights = LightsReaching(b.Material, b.Min, b.Max);
            bool turns = (lights & _moonBits) != 0 && b.TurnedFrom == _moonWay && _moonWay != Vector3.Zero;
            for (int c = 0; c < b.Chunks.Count; c++)
            {
                var chunk = b.Chunks[c];
                var item = new DrawItem { Material = b.Material, Mesh = chunk, Model = Matrix4x4.Identity, Alpha = 1, Distance = depth - radius, SortKey = key, Batched = true, Lights = lights };
                if (turns)
                {
                    item.TurnedAway = b.TurnedAway[c];
                    item.LightsTurned = lights & ~_moonBits;
                }
                if (b.Blended)
                {
                    item.Distance = depth;
                    _blended.Add(item);
                }
                else _opaque.Add(item);
            }
        }
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.IsDestroyed || r.Alpha <= 0 || _batches.Covers(r)) continue;
            var mesh = r.SharedMesh;
            if (mesh.VertexCount == 0) continue;
            if (r.IsBlended) stats.LooseBlended++;
            else if (mesh.VertexCount > StaticBatches.MaxSourceVertices) stats.LooseLarge++;
            else stats.LooseMoving++;
            var model = r.Transform.LocalToWorldMatrix;
            // Bounding sphere in world space.
            var centreLocal = (mesh.BoundsMin + mesh.BoundsMax) * 0.5f;
            var centre = Vector3.Transform(centreLocal, model);
            float scale = MathF.Max(new Vector3(model.M11, model.M12, model.M13).Length(),
                MathF.Max(new Vector3(model.M21, model.M22, model.M23).Length(), new Vector3(model.M31, model.M32, model.M33).Length()));
            float radius = (mesh.BoundsMax - mesh.BoundsMin).Length() * 0.5f * scale;
            if (!view.Sees(centre, radius, out float depth))
            {
                stats.Culled++;
                continue;
            }
            var material = r.Material;
            var reach = new Vector3(radius);
            var item = new DrawItem
            {
                Material = material, Mesh = _gpu.Mesh(mesh), Model = model, Alpha = MathF.Min(r.Alpha, 1f), Distance = depth, Radius = radius,
                Lights = LightsReaching(material, centre - reach, centre + reach),
            };
            if (r.Transform.IsChildOf(carrier))
            {
                if (SeeThrough(item)) _heldSeeThrough.Add(item);
                else
                {
                    item.Distance = depth - radius;
                    // parts as far away keep the order they are listed in
                    item.SortKey = _held.Count;
                    _held.Add(item);
                }
            }
            else if (r.IsBlended) _blended.Add(item);
            else
            {
                item.Distance = depth - radius;
                item.SortKey = SortKey(material);
                _opaque.Add(item);
            }
        }
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_opaque).Sort(s_byState);
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_blended).Sort(s_backToFront);
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_held).Sort(s_byState);
    }

    // Opaque draws are grouped by texture, then by material, so the state changes least.
    private long SortKey(Material material) => ((long)_gpu.Texture(material.Texture).Id << 32) | (uint)material.GetHashCode();

    /// <summary>The view's frustum, for testing bounding spheres against it.</summary>
    private readonly struct ViewCone
    {
        private readonly Vector3 _position;
        private readonly Quaternion _toView;
        private readonly float _near, _far, _tanX, _tanY, _secX, _secY;

        public ViewCone(in Projection proj, float far)
        {
            _position = proj.Position;
            _toView = Quaternion.Conjugate(proj.Rotation);
            _near = proj.Near;
            _far = far;
            _tanY = proj.TanHalfFov;
            _tanX = _tanY * proj.Aspect;
            _secY = MathF.Sqrt(1 + _tanY * _tanY);
            _secX = MathF.Sqrt(1 + _tanX * _tanX);
        }

        /// <summary>Whether a sphere at this world centre can show; <paramref name="depth"/> is its centre's distance along the view.</summary>
        public bool Sees(Vector3 centre, float radius, out float depth)
        {
            var c = Vector3.Transform(centre - _position, _toView);
            depth = c.Z;
            return !(c.Z + radius < _near || c.Z - radius > _far ||
                     (MathF.Abs(c.X) - c.Z * _tanX) > radius * _secX ||
                     (MathF.Abs(c.Y) - c.Z * _tanY) > radius * _secY);
        }
    }

    /// <summary>
    /// Writes the depths of the opaque surfaces, no colour (see <see cref="ShaderSources.PrepassVertex"/>),
    /// front to back: the still ones a cell at a time across materials, the others one by one.
    /// </summary>
    private void DrawDepths(ref RenderStats stats)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(false, false, false, false);
        _depthDraws.Clear();
        _batches.AddDepthDraws(_depthDraws);
        foreach (var item in _opaque)
            if (!item.Batched && PaysForDepth(item)) _depthDraws.Add(new StaticBatches.DepthDraw(item.Mesh, item.Model, item.Material.DoubleSided, item.Distance, Merged: false));
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_depthDraws).Sort(s_nearFirst);
        foreach (var draw in _depthDraws)
        {
            if (draw.DoubleSided) Rlgl.DisableBackfaceCulling();
            _draws.Draw(_prepass.Shader, draw.Mesh, draw.Model, 0);
            if (draw.DoubleSided) Rlgl.EnableBackfaceCulling();
            stats.DrawCalls++;
            stats.DepthCalls++;
        }
        _draws.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(true, true, true, true);
    }

    private readonly List<StaticBatches.DepthDraw> _depthDraws = new();
    private float _tanHalfFov = 1;

    /// <summary>A renderer drawn on its own under this share of the view's half height saves less lighting
    /// behind it than its depth draw costs; the lit pass still finds its pixels, over the still geometry's depths.</summary>
    internal const float DepthWorthSize = 0.08f;

    /// <summary>Whether a renderer drawn on its own is big enough on screen to earn its depth draw.</summary>
    private bool PaysForDepth(in DrawItem item)
    {
        float depth = MathF.Max(item.Distance + item.Radius, 0.01f);
        return item.Radius >= DepthWorthSize * depth * _tanHalfFov;
    }
    private static readonly Comparison<StaticBatches.DepthDraw> s_nearFirst = static (a, b) => a.Distance.CompareTo(b.Distance);


    private void DrawItemNow(in DrawItem item, ref RenderStats stats)
    {
        int all = item.Mesh.TriangleCount * 3;
        if (item.TurnedAway <= 0) DrawItemNow(item, item.Lights, 0, all, ref stats);
        else if (item.TurnedAway >= all) DrawItemNow(item, item.LightsTurned, 0, all, ref stats);
        else if (_splitsLeft > 0)
        {
            _splitsLeft--;
            DrawItemNow(item, item.LightsTurned, 0, item.TurnedAway, ref stats);
            DrawItemNow(item, item.Lights, item.TurnedAway, all - item.TurnedAway, ref stats);
        }
        else DrawItemNow(item, item.Lights, 0, all, ref stats);
    }

    /// <summary>Draws <paramref name="count"/> of the item's indices from <paramref name="first"/> with the lights of <paramref name="lights"/>.</summary>
    private void DrawItemNow(in DrawItem item, uint lights, int first, int count, ref RenderStats stats)
    {
        var m = item.Material;
        var v = UseLights(lights);
        UseSurface(v, m, item.Alpha);
        stats.SceneLights += _arranged.Count;
        var gpuMesh = item.Mesh;
        if (m.DoubleSided) Rlgl.DisableBackfaceCulling();
        Shaded?.Begin(_arranged);
        _draws.Draw(v.U.Shader, gpuMesh, item.Model, _gpu.Texture(m.Texture).Id, first, count);
        Shaded?.End();
        if (m.DoubleSided) Rlgl.EnableBackfaceCulling();
        stats.DrawCalls++;
        if (item.Batched) stats.BatchCalls++;
        else stats.LooseCalls++;
        stats.Triangles += count / 3;
    }

    /// <summary>
    /// Draws meshes with the pass's shaders straight through rlgl, each draw sending only what differs
    /// from the one before. Raylib's own mesh draw sends every matrix again, binds and unbinds the
    /// texture and leaves the shader after each draw, so the driver checks its whole state again at
    /// every one: on a software rasteriser that is main-thread time spent before the scene can be
    /// drawn at all. The depth pre-pass and the lit pass both draw through here with the same
    /// matrices, so their depths stay the same to the last bit.
    /// </summary>
    private sealed unsafe class MeshDraws
    {
        // What each shader's matrix uniforms hold: the view they were made for (a count of the views
        // begun) and the model. A view begun again makes them all stale, so a frame (and anything
        // that drew with the shaders in between) never finds values it did not send.
        private readonly Dictionary<uint, (long View, Matrix4x4 Model)> _sent = new();
        private Matrix4x4 _viewProjection;
        private long _view;
        private uint _texture;

        /// <summary>Starts the draws of a view (the view and projection multiplied, row-vector convention).</summary>
        public void BeginView(Matrix4x4 viewProjection)
        {
            _viewProjection = viewProjection;
            _view++;
            _texture = 0;
        }

        public void Draw(Raylib_cs.Shader shader, Raylib_cs.Mesh mesh, in Matrix4x4 model, uint texture) =>
            Draw(shader, mesh, model, texture, 0, mesh.TriangleCount * 3);

        /// <summary>Draws <paramref name="count"/> of the mesh's indices from <paramref name="first"/> (all its vertices when it has no indices).</summary>
        public void Draw(Raylib_cs.Shader shader, Raylib_cs.Mesh mesh, in Matrix4x4 model, uint texture, int first, int count)
        {
            Rlgl.EnableShader(shader.Id);
            if (!_sent.TryGetValue(shader.Id, out var sent) || sent.View != _view || sent.Model != model)
            {
                int* locs = shader.Locs;
                int mvp = locs[(int)ShaderLocationIndex.MatrixMvp];
                if (mvp >= 0) Rlgl.SetUniformMatrix(mvp, Matrix4x4.Transpose(model * _viewProjection));
                int modelLoc = locs[(int)ShaderLocationIndex.MatrixModel];
                if (modelLoc >= 0) Rlgl.SetUniformMatrix(modelLoc, Matrix4x4.Transpose(model));
                int normal = locs[(int)ShaderLocationIndex.MatrixNormal];
                if (normal >= 0)
                {
                    // the inverse's transpose in OpenGL's column convention is the inverse itself in ours
                    Matrix4x4.Invert(model, out var inverse);
                    Rlgl.SetUniformMatrix(normal, inverse);
                }
                _sent[shader.Id] = (_view, model);
            }
            if (texture != 0 && texture != _texture)
            {
                Rlgl.ActiveTextureSlot(0);
                Rlgl.EnableTexture(texture);
                _texture = texture;
            }
            Rlgl.EnableVertexArray(mesh.VaoId);
            if (mesh.Indices != null) Rlgl.DrawVertexArrayElements(first, count, null);
            else Rlgl.DrawVertexArray(0, mesh.VertexCount);
        }

        /// <summary>Leaves the state as raylib's own draws expect it: no mesh, texture or shader bound.</summary>
        public void End()
        {
            Rlgl.DisableVertexArray();
            Rlgl.DisableVertexBuffer();
            Rlgl.DisableVertexBufferElement();
            if (_texture != 0)
            {
                Rlgl.ActiveTextureSlot(0);
                Rlgl.DisableTexture();
                _texture = 0;
            }
            Rlgl.DisableShader();
        }
    }

    /// <summary>Gives the variant's next draws the surface's own colour, texture mapping and lighting model;
    /// sent only when the surface or the opacity differs from what the variant holds.</summary>
    private static void UseSurface(LitShader v, Material m, float alpha)
    {
        if (ReferenceEquals(m, v.Surface) && alpha == v.Alpha) return;
        var u = v.U;
        var color = m.Color;
        u.Set(v.Color, new Vector4(color.R, color.G, color.B, (m.Transparent ? color.A : 1f) * alpha));
        if (!ReferenceEquals(m, v.Surface))
        {
            u.Set(v.Emission, RaylibRenderer.ToVec3(m.Emission));
            u.Set(v.Tiling, new Vector4(m.Tiling.X, m.Tiling.Y, m.Offset.X, m.Offset.Y));
            u.Set(v.Mapping, m.Mapping == TextureMapping.World);
            u.Set(v.Smooth, Math.Clamp(m.Smoothness, 0, 1));
            u.Set(v.Unlit, m.Unlit);
        }
        v.Surface = m;
        v.Alpha = alpha;
    }

    /// <summary>
    /// Readies the surface shader for draws outside the pass (the benchmark's bare loop), lit as the last
    /// frame was with the frame's whole light list and its shadow maps bound again: unbound, the shader's
    /// shadow lookups would read nothing at all, which a software rasteriser does for free. Returns the
    /// shader to draw with; <see cref="UseSurface(Material, float)"/> gives it each draw's surface.
    /// </summary>
    internal Raylib_cs.Shader BeginOutsideDraws()
    {
        var v = _outside = UseLights(AllLights);
        BindShadowMaps(v);
        return v.U.Shader;
    }

    /// <summary>The surface of the next draw outside the pass.</summary>
    internal void UseSurface(Material m, float alpha) => UseSurface(_outside!, m, alpha);

    /// <summary>Takes away what <see cref="BeginOutsideDraws"/> bound.</summary>
    internal void EndOutsideDraws()
    {
        if (_moonBound) UniformSet.UnbindTexture(MoonShadowUnit);
        if (_lampsBound) UniformSet.UnbindTexture(LampShadowUnit);
        BindCompareSamplers(false);
        _outside = null;
    }

    public void Dispose()
    {
        _lamps?.Dispose();
        _moon?.Dispose();
        _sky.Dispose();
        _batches.Dispose();
        _particle.Dispose();
        _prepass.Dispose();
    }
}
