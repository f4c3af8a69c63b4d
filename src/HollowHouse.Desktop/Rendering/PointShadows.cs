using System.Numerics;
using System.Runtime.InteropServices;
using HollowHouse.Engine;
using Raylib_cs;
using ELight = HollowHouse.Engine.Light;

namespace HollowHouse.Desktop.Rendering;

/// <summary>
/// Shadows of the house's lamps, so a lamp does not light the room behind a wall: each shadowed point or
/// spot light gets six distance maps (one per axis direction) side by side in one strip of a shared
/// depth atlas, their side sized to the lamp's reach (<see cref="TileFor"/>). Lamps stand still, so a
/// map is made once and kept until a caster near the light moves (a door swinging), appears or
/// disappears; at most <see cref="MaxRendersPerFrame"/> maps are made per frame. Lights that moved
/// lately (the player's torch) and lights with <see cref="ELight.Shadows"/> off are drawn unshadowed.
/// Loose objects under <see cref="MinCasterRadius"/> (the limbs of moving characters, props in hand) cast
/// no lamp shadows, so moving actors never force a map to be made again; still objects merged into
/// batches cast theirs whatever their size, and are drawn into the maps as their batches. A spot light's
/// maps hold only what lies in its cone (<see cref="Reach"/>): nothing outside it can shadow what the
/// spot lights, so a figure walking behind a torch neither goes into its map nor makes it again. Nor
/// does a loose caster the still geometry hides from the lamp (someone in the next room, <see cref="Hidden"/>).
/// </summary>
internal sealed unsafe class PointShadows : IDisposable
{
    public const int Faces = 6;

    /// <summary>Reach at which a lamp's faces get the full tile side; shorter reaches get fewer texels.</summary>
    public const float FullTileReach = 8f;

    /// <summary>The atlas holds this many full-size strips (more when lamps reach less far).</summary>
    public const float FullStrips = 7f;
    public const int MaxRendersPerFrame = 2;
    public const float MinCasterRadius = 0.45f;

    /// <summary>How far (metres) the surface shader's lamp-shadow lookup moves off a surface along its
    /// normal, and a little more: a lookup strays from the way to its pixel by no more than this.</summary>
    public const float LookupOffset = 0.05f;

    /// <summary>Points nearer a lamp than this write nothing into its maps (the lamp's own bulb and shade).</summary>
    public const float NearCut = 0.12f;
    private const int DynamicFrames = 30;

    private readonly int _tile;
    private readonly RenderTexture2D _target;

    /// <summary>The maps' copies without their loose casters, each at its map's rows; made when a first map
    /// has loose casters in reach (a software driver fills a depth target as it makes it: a scene without
    /// them pays no memory for it); null before, or when the driver refused it (a map whose loose casters
    /// move is then made whole).</summary>
    private RenderTexture2D? _stillAtlas;
    private bool _stillRefused;
    private readonly Action<string>? _log;

    /// <summary>Copies between the atlases as draws, made with the still atlas; null before, or where the
    /// driver refused it (blits then).</summary>
    private DepthCopy? _copy;
    private readonly AtlasStrips _strips;
    private readonly Shader _shader;
    private Raylib_cs.Material _material;
    private readonly int _uLight;
    private readonly Matrix4x4[] _faceViews = new Matrix4x4[Faces];
    private readonly Dictionary<ELight, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<ELight> _evict = new();
    private int _frame;

    private sealed class Entry
    {
        /// <summary>First texel row of the lamp's strip in the atlas, or -1 while it has none.</summary>
        public int Slot = -1;
        public int Tile;

        /// <summary>First row of a copy of the map without the loose casters in the still atlas (the map's
        /// own rows there), or -1 (kept while loose casters are in reach).</summary>
        public int StillSlot = -1;
        public bool Valid;
        public int LastUsed;
        public int LastMoved = int.MinValue / 2;
        public Vector3 Position;
        public float Range;

        /// <summary>The kind, axis and cone the maps were made for (a spot's maps hold its cone alone).</summary>
        public LightType Type;
        public Vector3 Direction;
        public float SpotAngle;
        public readonly List<(MeshRenderer renderer, Matrix4x4 model)> Casters = new();

        /// <summary>The loose casters drawn over the still copy, as they stood, in the order of the registry.</summary>
        public readonly List<(MeshRenderer renderer, Matrix4x4 model, Vector3 min, Vector3 max)> Loose = new();

        /// <summary>Per face, the texels (of the face) where a loose caster was or is now, when only they are drawn again.</summary>
        public readonly TexelRect[] Dirty = new TexelRect[Faces];

        /// <summary>The farthest depth of the still copy in each square of <see cref="HiddenCell"/> texels of
        /// each face (in the map's 16-bit steps), when <see cref="FarthestKnown"/>; else no caster counts as hidden.</summary>
        public ushort[] Farthest = [];
        public bool FarthestKnown;
    }

    /// <summary>Side in texels of the squares of a face whose farthest still depth is kept (tile sides are
    /// multiples of 16).</summary>
    public const int HiddenCell = 8;

    /// <summary>The still copy's depths as read back, reused from map to map.</summary>
    private ushort[] _readBack = [];

    /// <summary>A loose caster of this frame (not merged, big enough) with its world box and pose.</summary>
    private readonly record struct LooseCaster(MeshRenderer Renderer, Vector3 Min, Vector3 Max, Matrix4x4 Model);

    /// <summary>The frame's loose casters, gathered once for all the lamps.</summary>
    private readonly List<LooseCaster> _looseCasters = new();

    /// <summary>
    /// The part of the world that can shadow what a light brightens: its reach and, for a spot, its cone
    /// widened by how far a lit pixel's lookup can stray from the cone: the lookup moves off the surface
    /// by up to <see cref="LookupOffset"/>, which seen from a caster at distance d (only what lies behind a
    /// caster can be shadowed by it) is an angle of asin(offset / d), and the lookup's filter reads up to
    /// two texels around it. A box wholly outside cannot change a texel any lit pixel reads.
    /// </summary>
    internal readonly struct Reach
    {
        private readonly Vector3 _position;
        private readonly float _range;
        private readonly bool _spot;
        private readonly Vector3 _direction;
        private readonly float _half;
        private readonly float _texels;

        public Reach(LightType type, Vector3 position, float range, Vector3 direction, float spotAngle, int tile)
        {
            _position = position;
            _range = MathF.Max(range, 0.05f);
            _spot = type == LightType.Spot;
            _direction = direction.LengthSquared() > 0 ? Vector3.Normalize(direction) : Vector3.UnitZ;
            _half = LightReach.HalfCone(spotAngle);
            // A texel at the middle of a face spans 2 / tile radians, less towards its edges.
            _texels = 2 * 2f / Math.Max(tile, 1);
        }

        public static Reach Of(ELight l, int tile) => new(l.Type, l.Transform.Position, l.Range, l.Transform.Forward, l.SpotAngle, tile);

        public bool Holds(Vector3 min, Vector3 max)
        {
            float d = Vector3.Distance(Vector3.Clamp(_position, min, max), _position);
            if (d > _range) return false;
            if (!_spot) return true;
            float half = _half + MathF.Asin(MathF.Min(1f, LookupOffset / MathF.Max(d, NearCut))) + _texels;
            // Past a right angle the widened cone is no longer convex: take the whole reach.
            if (half >= MathF.PI * 0.45f) return true;
            return new LightReach(LightType.Spot, _position, _range * 1.02f, _direction, 2 * half * MathX.Rad2Deg).Touches(min, max);
        }
    }

    private PointShadows(int tileSize, RenderTexture2D target, Shader shader, Action<string>? log)
    {
        _tile = tileSize;
        _target = target;
        _log = log;
        _strips = new AtlasStrips(target.Depth.Height);
        _shader = shader;
        _uLight = Raylib.GetShaderLocation(_shader, "uLight");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;

        // +X, -X, +Y, -Y, +Z, -Z: the view of each face, as rotation then the mirror into OpenGL's view space.
        var dirs = new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        for (int f = 0; f < Faces; f++)
        {
            var up = MathF.Abs(dirs[f].Y) > 0.5f ? Vector3.UnitZ : Vector3.UnitY;
            var rot = Matrix4x4.CreateFromQuaternion(MathX.LookRotation(dirs[f], up));
            _faceViews[f] = Matrix4x4.Transpose(rot) * Matrix4x4.CreateScale(1, 1, -1);
        }
    }

    /// <summary>
    /// The lamp shadows with faces of at most <paramref name="tileSize"/> texels, or null (lamps then
    /// light without shadows) when the driver refuses the atlas or the shader.
    /// </summary>
    public static PointShadows? Create(int tileSize, Action<string>? log)
    {
        int width = Faces * tileSize, height = (int)(FullStrips * tileSize);
        bool ok = DepthTarget.TryCreate(width, height, linear: false, out var target);
        var shader = Raylib.LoadShaderFromMemory(ShaderSources.DistanceVertex, ShaderSources.DistanceFragment);
        if (!ok || !Raylib.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
        {
            log?.Invoke("The graphics driver refused the lamps' shadow atlas; lamps light without shadows.");
            if (ok) DepthTarget.Unload(target);
            if (shader.Id != Rlgl.GetShaderIdDefault()) Raylib.UnloadShader(shader);
            return null;
        }
        return new PointShadows(tileSize, target, shader, log);
    }

    /// <summary>Makes the still atlas the first time a map needs it; false when the driver refuses it. Must run
    /// while no render texture is active.</summary>
    private bool EnsureStillAtlas()
    {
        if (_stillAtlas != null) return true;
        if (_stillRefused) return false;
        if (DepthTarget.TryCreate(_target.Depth.Width, _target.Depth.Height, linear: false, out var still))
        {
            _stillAtlas = still;
            _copy = DepthCopy.Create();
            return true;
        }
        _stillRefused = true;
        _log?.Invoke("The graphics driver refused a copy of the lamps' shadow atlas; a lamp's map is made whole whenever a caster moves by it.");
        return false;
    }

    /// <summary>Makes every lamp's maps again whole on the next frame it is drawn.</summary>
    internal void Invalidate()
    {
        foreach (var e in _entries.Values) e.Valid = false;
    }

    /// <summary>The depths of <paramref name="light"/>'s six faces as they stand (bottom row first), or null when it
    /// has no maps; waits for the driver.</summary>
    internal float[]? ReadMaps(ELight light)
    {
        if (!_entries.TryGetValue(light, out var e) || e.Slot < 0) return null;
        var all = DepthTarget.ReadDepth(_target);
        int width = _target.Depth.Width;
        return all.AsSpan(e.Slot * width, e.Tile * width).ToArray();
    }

    /// <summary>The atlas: distance from each lamp over its reach, as depth (1 where nothing is).</summary>
    public Texture2D Atlas => _target.Depth;

    /// <summary>The atlas's size in texels.</summary>
    public Vector2 AtlasSize => new(_target.Depth.Width, _target.Depth.Height);

    /// <summary>Bytes the atlas takes (one depth value per texel, 16 bits on Linux: <see cref="DepthTarget"/>).</summary>
    public long AtlasBytes => (OperatingSystem.IsLinux() ? 2L : 4L) * _target.Depth.Width * _target.Depth.Height;

    /// <summary>Side of the faces of a lamp of reach <paramref name="range"/>: in proportion, in steps of 16 texels.</summary>
    public static int TileFor(float range, int maxTile)
    {
        float wanted = maxTile * MathF.Max(range, 0) / FullTileReach;
        int steps = (int)MathF.Ceiling(wanted / 16f);
        return Math.Clamp(steps * 16, Math.Min(32, maxTile), maxTile);
    }

    private static Matrix4x4 Perspective90(float n, float f) => new(
        1, 0, 0, 0,
        0, 1, 0, 0,
        0, 0, (f + n) / (n - f), -1,
        0, 0, 2 * f * n / (n - f), 0);

    /// <summary>
    /// Makes sure the frame's lights have their maps (within the budget) and returns, per light, the first
    /// atlas row of its strip (or -1 for none) and its faces' side. Must run while no render texture is active.
    /// </summary>
    public void Prepare(List<ELight> lights, RenderRegistry registry, StaticBatches batches, Span<float> slots, Span<float> tiles, ref RenderStats stats)
    {
        var appeared = batches.Appeared;
        _frame++;
        var renderers = registry.Renderers;
        bool gathered = false;
        // A caster that appeared near a lamp (a door put in place, furniture switched on) calls for its map again.
        for (int i = 0; i < appeared.Count; i++)
        {
            var r = appeared[i];
            if (!IsCaster(r, out var centre, out var extents)) continue;
            foreach (var e in _entries.Values)
                if (e.Valid && Vector3.Distance(Vector3.Clamp(e.Position, centre - extents, centre + extents), e.Position) <= e.Range) e.Valid = false;
        }
        // Newly merged geometry includes small still things the loose pass left out.
        var rebuilt = batches.Rebuilt;
        for (int i = 0; i < rebuilt.Count; i++)
        {
            var b = rebuilt[i];
            if (!b.Shadows) continue;
            foreach (var e in _entries.Values)
                if (e.Valid && Vector3.Distance(Vector3.Clamp(e.Position, b.Min, b.Max), e.Position) <= e.Range) e.Valid = false;
        }
        for (int i = 0; i < lights.Count; i++)
        {
            slots[i] = -1;
            var l = lights[i];
            if (l.Type == LightType.Directional || !l.Shadows) continue;
            if (!_entries.TryGetValue(l, out var e))
            {
                e = new Entry { Position = l.Transform.Position, Range = l.Range };
                _entries[l] = e;
            }
            e.LastUsed = _frame;
            var pos = l.Transform.Position;
            if (Vector3.DistanceSquared(pos, e.Position) > 1e-8f || MathF.Abs(e.Range - l.Range) > 1e-4f)
            {
                if (e.Slot >= 0 && TileFor(l.Range, _tile) != e.Tile) ReleaseStrips(e);
                e.Position = pos;
                e.Range = l.Range;
                e.LastMoved = _frame;
                e.Valid = false;
            }
            // A spot turning where it stands takes its maps' cone with it.
            var dir = l.Transform.Forward;
            if (l.Type != e.Type || (l.Type == LightType.Spot && (Vector3.DistanceSquared(dir, e.Direction) > 1e-8f || MathF.Abs(e.SpotAngle - l.SpotAngle) > 1e-4f)))
            {
                e.Type = l.Type;
                e.Direction = dir;
                e.SpotAngle = l.SpotAngle;
                e.Valid = false;
            }
            if (_frame - e.LastMoved < DynamicFrames) continue;
            if (!gathered)
            {
                GatherLoose(renderers, batches);
                gathered = true;
            }
            var reach = Reach.Of(l, TileFor(l.Range, _tile));
            if (e.Valid && CastersMoved(e.Casters)) e.Valid = false;
            // Only loose casters moved, came or went (someone walking by the lamp): the still copy is put back
            // and they are drawn over it.
            bool looseOnly = e.Valid && LooseChanged(e, reach, pos, MathF.Max(l.Range, 0.05f));
            if (looseOnly && e.StillSlot < 0)
            {
                e.Valid = false;
                looseOnly = false;
            }
            if (looseOnly) MarkDirty(e, reach, pos, MathF.Max(l.Range, 0.05f), TileFor(l.Range, _tile));
            if (!e.Valid || looseOnly)
            {
                if (_renders.Count == MaxRendersPerFrame) continue;
                if (e.Slot < 0 && !TakeRows(e, TileFor(l.Range, _tile), out e.Slot)) continue;
                e.Tile = TileFor(l.Range, _tile);
                if (!looseOnly && AnyLooseInReach(reach)) EnsureStillAtlas();
                _renders.Add((l, e, looseOnly, reach));
            }
            slots[i] = e.Slot;
            tiles[i] = e.Tile;
        }
        if (_renders.Count > 0) RenderAll(batches, ref stats);
        ForgetDeadLights();
    }

    /// <summary>
    /// Makes the maps chosen this frame. The still copies are put back first, before anything is drawn
    /// (where the driver blits them, a blit makes it finish every draw into the atlas it was already asked
    /// for). Each map's loose casters go in a buffer of their own so that the driver never waits for one
    /// map's draws to be done before it takes the next map's casters (writing a buffer waits for the draws
    /// that read it).
    /// </summary>
    private void RenderAll(StaticBatches batches, ref RenderStats stats)
    {
        Raylib.BeginTextureMode(_target);
        foreach (var (_, e, looseOnly, _) in _renders)
        {
            if (!looseOnly) continue;
            RestoreDirty(e);
            stats.DrawCalls++;
            stats.LampShadowCalls++;
        }
        Rlgl.DisableScissorTest();
        Raylib.EndTextureMode();
        for (int k = 0; k < _renders.Count; k++)
        {
            var (l, e, looseOnly, reach) = _renders[k];
            int calls = Render(l, e, reach, batches, looseOnly, _moving[k]);
            stats.DrawCalls += calls;
            stats.LampShadowCalls += calls;
            stats.LampMapsMade++;
        }
        _renders.Clear();
    }

    private static bool CastersMoved(List<(MeshRenderer renderer, Matrix4x4 model)> casters)
    {
        foreach (var (r, m) in casters)
        {
            if (r.IsDestroyed || !r.IsActiveAndEnabled) return true;
            if (r.Transform.LocalToWorldMatrix != m) return true;
        }
        return false;
    }

    /// <summary>A strip of <paramref name="rows"/> for <paramref name="e"/>, evicting the maps used longest ago that this frame does not need.</summary>
    private bool TakeRows(Entry e, int rows, out int y)
    {
        while (!_strips.TryTake(rows, out y))
        {
            Entry? oldest = null;
            foreach (var other in _entries.Values)
                if (other != e && other.Slot >= 0 && other.LastUsed < _frame && (oldest == null || other.LastUsed < oldest.LastUsed)) oldest = other;
            if (oldest == null) return false;
            ReleaseStrips(oldest);
        }
        return true;
    }

    private void ReleaseStrips(Entry e)
    {
        if (e.Slot >= 0) _strips.Release(e.Slot);
        e.Slot = e.StillSlot = -1;
        e.FarthestKnown = false;
        e.Valid = false;
    }

    private void ForgetDeadLights()
    {
        if ((_frame & 63) != 0) return;
        _evict.Clear();
        foreach (var (l, e) in _entries)
            if (l.IsDestroyed || _frame - e.LastUsed > 600) _evict.Add(l);
        foreach (var l in _evict)
        {
            ReleaseStrips(_entries[l]);
            _entries.Remove(l);
        }
    }

    private readonly List<(Raylib_cs.Mesh mesh, Matrix4x4 model)> _draw = new();
    private readonly List<(Vector3 min, Vector3 max)> _bounds = new();
    private readonly MovingCasters[] _moving = Enumerable.Range(0, MaxRendersPerFrame).Select(_ => new MovingCasters()).ToArray();
    private readonly List<(ELight light, Entry entry, bool looseOnly, Reach reach)> _renders = new(MaxRendersPerFrame);

    /// <summary>
    /// Whether a box (relative to the light) reaches into a face's part of space: face 2a looks along
    /// axis a (0 x, 1 y, 2 z) towards +, face 2a + 1 towards -, and sees the points whose distance along
    /// that axis is at least their distance along each other axis.
    /// </summary>
    internal static bool FaceSees(int face, Vector3 min, Vector3 max)
    {
        int axis = face >> 1;
        float reach = (face & 1) == 0 ? Component(max, axis) : -Component(min, axis);
        if (reach <= 0) return false;
        for (int other = 0; other < 3; other++)
        {
            if (other == axis) continue;
            float lo = Component(min, other), hi = Component(max, other);
            float nearest = lo <= 0 && hi >= 0 ? 0 : MathF.Min(MathF.Abs(lo), MathF.Abs(hi));
            if (nearest > reach) return false;
        }
        return true;
    }

    private static float Component(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    /// <summary>
    /// Where on face <paramref name="face"/> a box (relative to the light) can show, in the face's 0..1
    /// coordinates as the surface shader reads them (<c>pointShadow</c>); false when the box reaches the
    /// plane through the light across the face's axis, where it could show anywhere.
    /// </summary>
    internal static bool FaceBounds(int face, Vector3 min, Vector3 max, out Vector2 lo, out Vector2 hi)
    {
        lo = hi = default;
        int axis = face >> 1;
        bool positive = (face & 1) == 0;
        float w0 = positive ? Component(min, axis) : -Component(max, axis);
        float w1 = positive ? Component(max, axis) : -Component(min, axis);
        if (w0 < 1e-3f) return false;
        // The shader's way across each face: +X (-z, y), -X (z, y), +Y (-x, z), -Y (x, z), +Z (x, y), -Z (-x, y).
        int sAxis = axis == 0 ? 2 : 0, tAxis = axis == 1 ? 2 : 1;
        bool sFlipped = face is 0 or 2 or 5;
        float s0 = sFlipped ? -Component(max, sAxis) : Component(min, sAxis);
        float s1 = sFlipped ? -Component(min, sAxis) : Component(max, sAxis);
        float t0 = Component(min, tAxis), t1 = Component(max, tAxis);
        lo = new Vector2(MathF.Min(s0 / w0, s0 / w1), MathF.Min(t0 / w0, t0 / w1)) * 0.5f + new Vector2(0.5f);
        hi = new Vector2(MathF.Max(s1 / w0, s1 / w1), MathF.Max(t1 / w0, t1 / w1)) * 0.5f + new Vector2(0.5f);
        return true;
    }

    /// <summary>
    /// Whether the still geometry of the map hides a box (relative to the light) from it on every face
    /// that sees it: everywhere the box can show (and two texels around) something still is nearer the
    /// light than the box's nearest point, so the box cannot write a depth there.
    /// </summary>
    private static bool Hidden(Entry e, Vector3 min, Vector3 max, float range)
    {
        if (!e.FarthestKnown) return false;
        var farthest = e.Farthest;
        float near = Vector3.Clamp(Vector3.Zero, min, max).Length();
        // The nearest depth the box can write, in the map's steps, with two to spare for rounding.
        int depth = (int)(near / range * 65535f) - 2;
        if (depth <= 0) return false;
        int tile = e.Tile, cells = tile / HiddenCell;
        for (int f = 0; f < Faces; f++)
        {
            if (!FaceSees(f, min, max)) continue;
            if (!FaceBounds(f, min, max, out var lo, out var hi)) return false;
            int x0 = CellOf(lo.X * tile - 2, cells), x1 = CellOf(hi.X * tile + 2, cells);
            int y0 = CellOf(lo.Y * tile - 2, cells), y1 = CellOf(hi.Y * tile + 2, cells);
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                    if (farthest[(f * cells + y) * cells + x] >= depth) return false;
        }
        return true;
    }

    private static int CellOf(float texel, int cells) => Math.Clamp((int)MathF.Floor(texel / HiddenCell), 0, cells - 1);

    /// <summary>
    /// Reads the lamp's still strip back (the atlas is bound; the driver finishes drawing it first, which a
    /// map made whole can afford) and keeps the farthest depth of each square of each face. Where the
    /// depths cannot be read back (not Linux), nothing counts as hidden.
    /// </summary>
    private void ReadFarthest(Entry e)
    {
        int tile = e.Tile, width = Faces * tile, cells = tile / HiddenCell;
        if (_readBack.Length < width * tile) _readBack = new ushort[width * tile];
        Rlgl.DrawRenderBatchActive();
        if (!DepthTarget.TryReadDepth16(0, e.Slot, width, tile, _readBack)) return;
        if (e.Farthest.Length != Faces * cells * cells) e.Farthest = new ushort[Faces * cells * cells];
        var farthest = e.Farthest;
        Array.Clear(farthest);
        for (int y = 0; y < tile; y++)
        {
            int row = y * width, cy = y / HiddenCell;
            for (int x = 0; x < width; x++)
            {
                int f = x / tile, cx = (x - f * tile) / HiddenCell;
                ref ushort m = ref farthest[(f * cells + cy) * cells + cx];
                ushort d = _readBack[row + x];
                if (d > m) m = d;
            }
        }
        e.FarthestKnown = true;
    }

    private const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Framebuffer = 0x8D40;

    /// <summary>Copies one lamp's strip of depth (all six faces) from the atlas to the same rows of the still
    /// atlas; the atlas is bound before and after.</summary>
    private void KeepStill(Entry e)
    {
        var (from, to) = (_target, _stillAtlas!.Value);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        var strip = new TexelRect(0, e.Slot, Faces * e.Tile, e.Tile);
        if (_copy != null)
        {
            Rlgl.BindFramebuffer(Framebuffer, to.Id);
            _copy.Copy(from.Depth.Id, strip, _target.Depth.Width, _target.Depth.Height);
        }
        else
        {
            Rlgl.BindFramebuffer(ReadFramebuffer, from.Id);
            Rlgl.BindFramebuffer(DrawFramebuffer, to.Id);
            DepthTarget.CopyDepth(strip.X, strip.Y, strip.Right, strip.Top, strip.X, strip.Y);
        }
        Rlgl.BindFramebuffer(Framebuffer, _target.Id);
        Rlgl.EnableScissorTest();
    }

    /// <summary>
    /// Makes the six maps of a light: the still geometry in reach, then the loose casters over it, with a
    /// copy of the still part kept aside so that when only loose casters move the copy is put back where
    /// they were or are (by <see cref="RenderAll"/>, before this) and only they are drawn again there
    /// (<paramref name="looseOnly"/>).
    /// Returns the meshes drawn over all faces, a copy counting as one.
    /// </summary>
    private int Render(ELight light, Entry e, in Reach reach, StaticBatches batches, bool looseOnly, MovingCasters moving)
    {
        var lp = light.Transform.Position;
        float range = MathF.Max(light.Range, 0.05f);
        _draw.Clear();
        _bounds.Clear();
        moving.Clear();
        e.Loose.Clear();
        if (!looseOnly)
        {
            // Merged still geometry near the light is drawn as its cells; all their members are watched, so a
            // prop taken from a shelf makes the map again.
            e.Casters.Clear();
            var cells = batches.ShadowCells;
            for (int i = 0; i < cells.Count; i++)
            {
                var c = cells[i];
                if (c.Max.X < c.Min.X) continue;
                if (!reach.Holds(c.Min, c.Max)) continue;
                int added = c.AddMeshes(_draw);
                for (int k = 0; k < added; k++) _bounds.Add((c.Min - lp, c.Max - lp));
                foreach (var part in c.Parts)
                    if (part.IsValid)
                        foreach (var m in part.Members) e.Casters.Add((m, m.Transform.LocalToWorldMatrix));
            }
        }
        bool anyLoose = AnyLooseInReach(reach);
        int drawn = 0;

        var light4 = new Vector4(lp, range);
        Raylib.SetShaderValue(_shader, _uLight, &light4, ShaderUniformDataType.Vec4);
        var proj = Matrix4x4.Transpose(Perspective90(0.02f, range * 1.02f));
        Raylib.BeginTextureMode(_target);
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableDepthTest();
        Rlgl.EnableScissorTest();
        if (!looseOnly)
        {
            for (int f = 0; f < Faces; f++)
            {
                BeginFace(e, f, lp, proj);
                Rlgl.ClearScreenBuffers();
                for (int k = 0; k < _draw.Count; k++)
                {
                    if (!FaceSees(f, _bounds[k].min, _bounds[k].max)) continue;
                    var (mesh, model) = _draw[k];
                    Raylib.DrawMesh(mesh, _material, Matrix4x4.Transpose(model));
                    drawn++;
                }
            }
            // Loose casters in reach (a door that swings, someone who walks): keep the still part aside,
            // and what it holds, to tell which of them it hides.
            e.FarthestKnown = false;
            e.StillSlot = -1;
            if (anyLoose && _stillAtlas != null)
            {
                KeepStill(e);
                e.StillSlot = e.Slot;
                drawn++;
                ReadFarthest(e);
            }
        }
        // Those the still geometry hides write nothing: left out, they leave the map as it would be with them.
        var looseMin = new Vector3(float.MaxValue);
        var looseMax = new Vector3(float.MinValue);
        foreach (var c in _looseCasters)
        {
            if (!reach.Holds(c.Min, c.Max) || Hidden(e, c.Min - lp, c.Max - lp, range)) continue;
            e.Loose.Add((c.Renderer, c.Model, c.Min, c.Max));
            moving.Add(c.Renderer);
            looseMin = Vector3.Min(looseMin, c.Min - lp);
            looseMax = Vector3.Max(looseMax, c.Max - lp);
        }
        // The loose casters in reach go in as one mesh of world positions; when only they are drawn again,
        // only where one of them was or is now (elsewhere the map holds them as they are).
        if (moving.Count > 0)
            for (int f = 0; f < Faces; f++)
            {
                if (looseOnly ? e.Dirty[f].IsEmpty : !FaceSees(f, looseMin, looseMax)) continue;
                BeginFace(e, f, lp, proj);
                if (looseOnly)
                {
                    var d = e.Dirty[f];
                    Rlgl.Scissor(f * e.Tile + d.X, e.Slot + d.Y, d.Width, d.Height);
                }
                if (moving.Draw(_material)) drawn++;
            }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Raylib.EndTextureMode();
        e.Valid = true;
        return drawn;
    }

    private void BeginFace(Entry e, int face, Vector3 lp, Matrix4x4 proj)
    {
        int x = face * e.Tile, y = e.Slot;
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(x, y, e.Tile, e.Tile);
        Rlgl.Scissor(x, y, e.Tile, e.Tile);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(proj);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(Matrix4x4.CreateTranslation(-lp) * _faceViews[face]));
    }

    /// <summary>
    /// Marks, on each face, where the loose casters that changed since the map was made were and are now:
    /// a caster that came, went or moved; the others are in the map as they stand.
    /// </summary>
    private void MarkDirty(Entry e, in Reach reach, Vector3 lp, float range, int tile)
    {
        Array.Clear(e.Dirty);
        foreach (var c in _looseCasters)
        {
            if (!reach.Holds(c.Min, c.Max) || Hidden(e, c.Min - lp, c.Max - lp, range)) continue;
            int old = e.Loose.Count - 1;
            while (old >= 0 && e.Loose[old].renderer != c.Renderer) old--;
            if (old >= 0 && e.Loose[old].model == c.Model) continue;
            AddDirty(e, c.Min - lp, c.Max - lp, tile);
            if (old >= 0) AddDirty(e, e.Loose[old].min - lp, e.Loose[old].max - lp, tile);
        }
        foreach (var (r, _, min, max) in e.Loose)
        {
            bool still = false;
            foreach (var c in _looseCasters)
                if (c.Renderer == r && reach.Holds(c.Min, c.Max) && !Hidden(e, c.Min - lp, c.Max - lp, range)) still = true;
            if (!still) AddDirty(e, min - lp, max - lp, tile);
        }
    }

    /// <summary>Adds the texels a box (relative to the light) can cover on each face that sees it, two to spare around.</summary>
    private static void AddDirty(Entry e, Vector3 min, Vector3 max, int tile)
    {
        for (int f = 0; f < Faces; f++)
        {
            if (!FaceSees(f, min, max)) continue;
            var rect = new TexelRect(0, 0, tile, tile);
            if (FaceBounds(f, min, max, out var lo, out var hi))
            {
                int x0 = Math.Clamp((int)MathF.Floor(lo.X * tile) - 2, 0, tile), x1 = Math.Clamp((int)MathF.Ceiling(hi.X * tile) + 2, 0, tile);
                int y0 = Math.Clamp((int)MathF.Floor(lo.Y * tile) - 2, 0, tile), y1 = Math.Clamp((int)MathF.Ceiling(hi.Y * tile) + 2, 0, tile);
                rect = new TexelRect(x0, y0, x1 - x0, y1 - y0);
            }
            e.Dirty[f] = e.Dirty[f].Union(rect);
        }
    }

    private readonly List<TexelRect> _restore = new(Faces);

    /// <summary>Puts the still copy back where the map's loose casters are drawn again (the atlas is bound).</summary>
    private void RestoreDirty(Entry e)
    {
        _restore.Clear();
        for (int f = 0; f < Faces; f++)
        {
            var d = e.Dirty[f];
            if (!d.IsEmpty) _restore.Add(new TexelRect(f * e.Tile + d.X, e.Slot + d.Y, d.Width, d.Height));
        }
        if (_restore.Count == 0) return;
        var still = _stillAtlas!.Value;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        if (_copy != null) _copy.Copy(still.Depth.Id, CollectionsMarshal.AsSpan(_restore), _target.Depth.Width, _target.Depth.Height);
        else
        {
            Rlgl.BindFramebuffer(ReadFramebuffer, still.Id);
            Rlgl.BindFramebuffer(DrawFramebuffer, _target.Id);
            foreach (var r in _restore) DepthTarget.CopyDepth(r.X, r.Y, r.Right, r.Top, r.X, r.Y);
            Rlgl.BindFramebuffer(Framebuffer, _target.Id);
        }
        Rlgl.EnableScissorTest();
    }

    /// <summary>The loose renderers (not merged) that cast lamp shadows, as they stand this frame.</summary>
    private void GatherLoose(IReadOnlyList<MeshRenderer> renderers, StaticBatches batches)
    {
        _looseCasters.Clear();
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (batches.Covers(r) || !IsCaster(r, out var centre, out var extents)) continue;
            _looseCasters.Add(new LooseCaster(r, centre - extents, centre + extents, r.Transform.LocalToWorldMatrix));
        }
    }

    private bool AnyLooseInReach(in Reach reach)
    {
        foreach (var c in _looseCasters)
            if (reach.Holds(c.Min, c.Max)) return true;
        return false;
    }

    /// <summary>Whether the loose casters in reach that the still geometry does not hide are not those the map
    /// holds, as they stood (one moved, came or went).</summary>
    private bool LooseChanged(Entry e, in Reach reach, Vector3 lp, float range)
    {
        int k = 0;
        foreach (var c in _looseCasters)
        {
            if (!reach.Holds(c.Min, c.Max) || Hidden(e, c.Min - lp, c.Max - lp, range)) continue;
            if (k >= e.Loose.Count || e.Loose[k].renderer != c.Renderer || e.Loose[k].model != c.Model) return true;
            k++;
        }
        return k != e.Loose.Count;
    }

    /// <summary>Whether a renderer casts lamp shadows: big enough, opaque, lit; with its world box (centre, half extents).</summary>
    private static bool IsCaster(MeshRenderer r, out Vector3 centre, out Vector3 extents)
    {
        centre = default;
        extents = default;
        if (!r.CastShadows || r.IsDestroyed || r.IsBlended || r.Material.Unlit) return false;
        var mesh = r.SharedMesh;
        if (mesh.VertexCount == 0) return false;
        var model = r.Transform.LocalToWorldMatrix;
        centre = Vector3.Transform((mesh.BoundsMin + mesh.BoundsMax) * 0.5f, model);
        var ext = (mesh.BoundsMax - mesh.BoundsMin) * 0.5f;
        extents = new Vector3(
            MathF.Abs(model.M11) * ext.X + MathF.Abs(model.M21) * ext.Y + MathF.Abs(model.M31) * ext.Z,
            MathF.Abs(model.M12) * ext.X + MathF.Abs(model.M22) * ext.Y + MathF.Abs(model.M32) * ext.Z,
            MathF.Abs(model.M13) * ext.X + MathF.Abs(model.M23) * ext.Y + MathF.Abs(model.M33) * ext.Z);
        return extents.Length() >= MinCasterRadius;
    }

    public void Dispose()
    {
        foreach (var m in _moving) m.Dispose();
        _copy?.Dispose();
        DepthTarget.Unload(_target);
        if (_stillAtlas is { } still) DepthTarget.Unload(still);
        Raylib.UnloadShader(_shader);
        Raylib.MemFree(_material.Maps);
    }
}
