using System.Numerics;
using HollowHouse.Engine;
using Raylib_cs;
using EMesh = HollowHouse.Engine.Mesh;
using RMesh = Raylib_cs.Mesh;
using RMaterial = Raylib_cs.Material;
using Image = Raylib_cs.Image;

namespace HollowHouse.Desktop.Rendering;

/// <summary>
/// GPU copies of the engine's meshes and generated textures, made once and shared by every renderer
/// that uses them. A mesh whose geometry changes (its version moves on) is uploaded again.
/// </summary>
internal sealed unsafe class GpuCache : IDisposable
{
    private readonly Dictionary<EMesh, MeshEntry> _meshes = new(ReferenceEqualityComparer.Instance);
    private long _frame;

    /// <summary>A mesh on the GPU: the frame it was last asked for, and whether a holder keeps it for good.</summary>
    private sealed class MeshEntry(RMesh mesh, int version)
    {
        public RMesh Mesh = mesh;
        public int Version = version;
        public long LastUsed;
        public bool Pinned;
    }
    private readonly Dictionary<string, Texture2D> _textures = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<uint, RMaterial> _materials = new();
    private readonly HashSet<string> _reportedTextures = new(StringComparer.OrdinalIgnoreCase);
    private readonly Shader _shader;
    private readonly Action<string>? _log;

    private readonly DerivedCache? _cache;

    public GpuCache(Shader sceneShader, Action<string>? log, DerivedCache? cache = null)
    {
        _shader = sceneShader;
        _log = log;
        _cache = cache;
        var white = Raylib.GenImageColor(4, 4, Raylib_cs.Color.White);
        White = Raylib.LoadTextureFromImage(white);
        Raylib.UnloadImage(white);
    }

    public Texture2D White { get; }

    /// <summary>A surface texture made ready for upload: its pixels with every mipmap level after them, in native memory freed by the upload.</summary>
    internal readonly record struct Prepared(string Name, MipLevels.Native Levels);

    private static Task<(int Size, DerivedCache? Cache, Prepared[] Textures)>? s_early;

    /// <summary>
    /// Starts reading (or making) every surface texture of <paramref name="size"/> with its mipmaps on
    /// worker threads, before the window is open; the next <see cref="Preload"/> of that size and cache only uploads them.
    /// </summary>
    public static void StartEarly(DerivedCache? cache, int size) =>
        s_early ??= Task.Run(() => (size, cache, Prepare(cache, size)));

    private static Prepared[] Prepare(DerivedCache? cache, int size)
    {
        var names = ProceduralTextures.Names.ToArray();
        var prepared = new Prepared[names.Length];
        Parallel.For(0, names.Length, i =>
        {
            var data = Generated(cache, names[i], size, size, () => ProceduralTextures.Generate(names[i], size));
            prepared[i] = WithLevels(data);
        });
        return prepared;
    }

    private static Prepared WithLevels(TextureData data) => new(data.Name, new MipLevels.Native(data.Rgba, data.Width, data.Height, 4));

    /// <summary>Surface textures made ready by <see cref="Preload"/> and not yet asked for.</summary>
    private readonly Dictionary<string, Prepared> _waiting = new(StringComparer.OrdinalIgnoreCase);
    private int _size = ProceduralTextures.DefaultSize;
    private long _waitingUntil;

    /// <summary>
    /// Frames, from the first in which a surface asks for its texture, that the textures made ready by
    /// <see cref="Preload"/> wait for the scene to ask for them (every surface of a scene asks in the
    /// scene's first frame; a loading screen before it asks for none); what is still waiting then is let go,
    /// so the textures of rooms and figures the scene does not have take no memory, and is made again
    /// from the cache if a later scene asks for it.
    /// </summary>
    public const int PreloadWaitFrames = 3;

    /// <summary>
    /// Makes every known surface texture of <paramref name="size"/> ready for the GPU now, so the first
    /// frames do not stall; each goes up when the scene first asks for it.
    /// </summary>
    public void Preload(int size)
    {
        var early = Interlocked.Exchange(ref s_early, null);
        var made = early?.GetAwaiter().GetResult();
        var prepared = made is { } m && m.Size == size && ReferenceEquals(m.Cache, _cache) ? m.Textures : Prepare(_cache, size);
        _size = size;
        DropWaiting();
        foreach (var p in prepared)
        {
            if (_textures.ContainsKey(p.Name)) p.Levels.Dispose();
            else _waiting[p.Name] = p;
        }
        _waitingUntil = long.MaxValue;
    }

    /// <summary>Names made ready by <see cref="Preload"/> and not yet on the GPU (for tests and the memory figures).</summary>
    public int WaitingCount => _waiting.Count;

    /// <summary>Surface textures on the GPU (the white one apart).</summary>
    public int TextureCount => _textures.Values.Count(t => t.Id != White.Id);

    private void DropWaiting()
    {
        foreach (var p in _waiting.Values) p.Levels.Dispose();
        _waiting.Clear();
    }

    /// <summary>A generated texture of the given size, read from the cache when it holds one.</summary>
    public TextureData Generated(string name, int width, int height, Func<TextureData> make) => Generated(_cache, name, width, height, make);

    private static TextureData Generated(DerivedCache? cache, string name, int width, int height, Func<TextureData> make)
    {
        if (cache == null) return make();
        var key = $"texture-{name.ToLowerInvariant()}-{width}x{height}";
        var rgba = cache.GetOrMake(key, DerivedCache.BuildOf(typeof(ProceduralTextures)), () => make().Rgba);
        return rgba.Length == width * height * 4 ? new TextureData(name, width, height, rgba) : make();
    }

    public Texture2D Upload(TextureData data, bool mipmaps, bool repeat)
    {
        if (mipmaps) return Upload(WithLevels(data), repeat);
        Texture2D tex;
        fixed (byte* p = data.Rgba) tex = Upload(p, data.Width, data.Height, 1);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        return tex;
    }

    private static Texture2D Upload(Prepared p, bool repeat)
    {
        var tex = GlTextures.Upload(p.Levels, coverage: false);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(tex, repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        return tex;
    }

    private static Texture2D Upload(byte* pixels, int width, int height, int levelCount)
    {
        var img = new Raylib_cs.Image
        {
            Data = pixels,
            Width = width,
            Height = height,
            Mipmaps = levelCount,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        return Raylib.LoadTextureFromImage(img);
    }

    public Texture2D Texture(string? name)
    {
        if (string.IsNullOrEmpty(name)) return White;
        if (_waitingUntil == long.MaxValue) _waitingUntil = _frame + PreloadWaitFrames;
        if (_textures.TryGetValue(name, out var t)) return t;
        if (_waiting.Remove(name, out var ready))
        {
            t = Upload(ready, repeat: true);
            _textures[name] = t;
            return t;
        }
        if (!ProceduralTextures.Exists(name))
        {
            if (_reportedTextures.Add(name))
                _log?.Invoke($"There is no generated texture named \"{name}\"; the surface is drawn untextured.");
            _textures[name] = White;
            return White;
        }
        t = MakeTexture(name);
        _textures[name] = t;
        return t;
    }

    // apart from Texture: a lambda capturing the name there makes its closure on every call, hits included
    private Texture2D MakeTexture(string name) =>
        Upload(Generated(name, _size, _size, () => ProceduralTextures.Generate(name, _size)), mipmaps: true, repeat: true);

    /// <summary>A raylib material of the scene shader with the given texture (one per texture).</summary>
    public RMaterial MaterialFor(Texture2D texture)
    {
        if (_materials.TryGetValue(texture.Id, out var m)) return m;
        m = Raylib.LoadMaterialDefault();
        m.Shader = _shader;
        m.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
        m.Maps[(int)MaterialMapIndex.Albedo].Color = Raylib_cs.Color.White;
        _materials[texture.Id] = m;
        return m;
    }

    /// <summary>
    /// The GPU copy of <paramref name="mesh"/>, uploaded on first use or when its geometry changed.
    /// Callers that keep the returned mesh beyond this frame pass <paramref name="pinned"/>: every other
    /// copy is asked for each frame it is drawn and may be let go by <see cref="Sweep"/>.
    /// </summary>
    public RMesh Mesh(EMesh mesh, bool pinned = false)
    {
        if (_meshes.TryGetValue(mesh, out var entry))
        {
            entry.LastUsed = _frame;
            entry.Pinned |= pinned;
            if (entry.Version == mesh.Version) return entry.Mesh;
            Raylib.UnloadMesh(entry.Mesh);
            entry.Mesh = UploadMesh(mesh);
            entry.Version = mesh.Version;
            return entry.Mesh;
        }
        var gpu = UploadMesh(mesh);
        _meshes[mesh] = new MeshEntry(gpu, mesh.Version) { LastUsed = _frame, Pinned = pinned };
        return gpu;
    }

    /// <summary>Meshes held on the GPU (for the memory figures).</summary>
    public int MeshCount => _meshes.Count;

    /// <summary>Counts frames for <see cref="Sweep"/> and the textures waiting after <see cref="Preload"/>; called once a frame.</summary>
    public void NextFrame()
    {
        _frame++;
        if (_waiting.Count > 0 && _frame >= _waitingUntil) DropWaiting();
    }

    /// <summary>
    /// Lets go of the meshes not asked for in the last <paramref name="frames"/> frames (the geometry of
    /// a scene that was unloaded: each level load builds its house afresh), with the engine meshes they
    /// kept alive. A mesh that is drawn again later is simply uploaded again. Returns how many went.
    /// </summary>
    public int Sweep(int frames)
    {
        var gone = new List<EMesh>();
        foreach (var (key, entry) in _meshes)
            if (!entry.Pinned && _frame - entry.LastUsed > frames) gone.Add(key);
        foreach (var key in gone)
        {
            Raylib.UnloadMesh(_meshes[key].Mesh);
            _meshes.Remove(key);
        }
        return gone.Count;
    }

    private static RMesh UploadMesh(EMesh src) => UploadMesh(src.Vertices, src.Normals, src.Uvs, src.Indices);

    /// <summary>
    /// The one way geometry reaches the GPU (the engine's meshes here, the merged batches of still
    /// geometry too): positions, normals, texture coordinates and 16-bit indices into a static mesh.
    /// </summary>
    internal static RMesh UploadMesh(IReadOnlyList<Vector3> positions, IReadOnlyList<Vector3> normals, IReadOnlyList<Vector2> uvs, IReadOnlyList<int> indices)
    {
        var m = new RMesh(positions.Count, indices.Count / 3);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        m.AllocIndices();
        var v = m.VerticesAs<Vector3>();
        var n = m.NormalsAs<Vector3>();
        var uv = m.TexCoordsAs<Vector2>();
        var idx = m.IndicesAs<ushort>();
        for (int i = 0; i < positions.Count; i++)
        {
            v[i] = positions[i];
            n[i] = normals[i];
            uv[i] = uvs[i];
        }
        for (int i = 0; i < indices.Count; i++) idx[i] = (ushort)indices[i];
        Raylib.UploadMesh(ref m, false);
        if (m.VboId != null && m.VboId[0] != 0) ForgetCpuCopy(ref m); // on the GPU: drawing reads the buffers only
        return m;
    }

    /// <summary>
    /// Frees the vertex arrays a mesh was uploaded from: the driver holds its own copy in the vertex
    /// buffers and drawing reads only those (raylib's unload frees what is still there, so nothing twice).
    /// The indices stay: raylib draws a mesh by its index buffer only while the mesh has them.
    /// </summary>
    internal static void ForgetCpuCopy(ref RMesh m)
    {
        Raylib.MemFree(m.Vertices);
        Raylib.MemFree(m.Normals);
        Raylib.MemFree(m.TexCoords);
        m.Vertices = null;
        m.Normals = null;
        m.TexCoords = null;
    }

    public void Dispose()
    {
        DropWaiting();
        foreach (var entry in _meshes.Values) Raylib.UnloadMesh(entry.Mesh);
        _meshes.Clear();
        foreach (var t in _textures.Values.DistinctBy(t => t.Id))
            if (t.Id != White.Id) Raylib.UnloadTexture(t);
        _textures.Clear();
        foreach (var m in _materials.Values) Raylib.MemFree(m.Maps);
        _materials.Clear();
        Raylib.UnloadTexture(White);
    }
}
