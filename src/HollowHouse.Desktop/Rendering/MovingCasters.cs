using System.Numerics;
using HollowHouse.Engine;
using Raylib_cs;

namespace HollowHouse.Desktop.Rendering;

/// <summary>
/// The shadow casters that move (the limbs of walking figures, a swinging door) gathered each frame into
/// one mesh of world-space positions, so a shadow map draws them all in one call instead of one call per
/// part. The mesh is not indexed; its GPU buffer grows when a frame needs more room and is reused after.
/// </summary>
internal sealed unsafe class MovingCasters : IDisposable
{
    private const int MinCapacity = 8192;

    private Vector3[] _positions = new Vector3[MinCapacity];
    private Raylib_cs.Mesh _mesh;
    private int _capacity;
    private bool _stale;

    /// <summary>Vertices gathered since the last <see cref="Clear"/> (three per triangle).</summary>
    public int Count { get; private set; }

    public void Clear()
    {
        Count = 0;
        _stale = true;
    }

    /// <summary>Adds a renderer's triangles as they stand in the world, keeping their winding when mirrored.</summary>
    public void Add(MeshRenderer r) => Add(r, false, default);

    /// <summary>
    /// Adds the renderer's triangles that can change a depth map drawing front faces alone through the
    /// parallel projection <paramref name="toTexels"/> (world points to the map's texels, x and y; the
    /// driver samples each texel at its centre). Faces turned away are left out, and so are triangles
    /// whose outline holds no texel centre across or no texel centre up: the driver would transform them
    /// only to draw nothing (the small parts of figures are mostly such slivers in a map of centimetre
    /// texels). Faces all but edge-on and outlines within a margin of a centre are kept and left to the
    /// driver, so everything it would draw is drawn.
    /// </summary>
    public void Add(MeshRenderer r, in Matrix4x4 toTexels) => Add(r, true, toTexels);

    /// <summary>How far (texels) an outline may miss a texel centre and still be drawn: far more than the
    /// rounding between this and the driver's transform.</summary>
    private const float CentreMargin = 1f / 16;

    // A mesh's vertices in the world and in the map, each worked out once however many triangles share it.
    private Vector3[] _world = new Vector3[256];
    private Vector2[] _texels = new Vector2[256];

    /// <summary>
    /// The built-in sphere (the joints and heads of figures) as a map of the moon's texels takes it: with 16
    /// segments and 10 rings its outline lies within 2 % of the radius of the 24 by 16 one's, under a
    /// third of a texel for every joint, in under half the triangles.
    /// </summary>
    private static readonly Lazy<HollowHouse.Engine.Mesh> s_mapSphere = new(() => MeshBuilder.Sphere(0.5f, 16, 10, "MapSphere"));

    private void Add(MeshRenderer r, bool mapped, in Matrix4x4 toTexels)
    {
        var mesh = mapped && r.Mesh == null && r.Primitive == PrimitiveType.Sphere ? s_mapSphere.Value : r.SharedMesh;
        var model = r.Transform.LocalToWorldMatrix;
        var vertices = mesh.Vertices;
        var indices = mesh.Indices;
        int n = indices.Count - indices.Count % 3;
        if (Count + n > _positions.Length) Array.Resize(ref _positions, Math.Max(_positions.Length * 2, Count + n));
        int vertexCount = vertices.Count;
        if (_world.Length < vertexCount)
        {
            _world = new Vector3[Math.Max(vertexCount, _world.Length * 2)];
            _texels = new Vector2[_world.Length];
        }
        var world = _world;
        var texels = _texels;
        for (int v = 0; v < vertexCount; v++) world[v] = Vector3.Transform(vertices[v], model);
        if (mapped)
            for (int v = 0; v < vertexCount; v++) texels[v] = Texel(world[v], toTexels);
        bool mirrored = model.GetDeterminant() < 0;
        for (int i = 0; i < n; i += 3)
        {
            int a = indices[i], b = indices[mirrored ? i + 2 : i + 1], c = indices[mirrored ? i + 1 : i + 2];
            if (mapped && !MayDraw(texels[a], texels[b], texels[c])) continue;
            _positions[Count] = world[a];
            _positions[Count + 1] = world[b];
            _positions[Count + 2] = world[c];
            Count += 3;
        }
        _stale = true;
    }

    private static bool MayDraw(Vector2 pa, Vector2 pb, Vector2 pc)
    {
        var ab = pb - pa;
        var ac = pc - pa;
        // Counter-clockwise in the map's window is a front face.
        float area = ab.X * ac.Y - ab.Y * ac.X;
        if (area < -1e-3f * ab.Length() * ac.Length()) return false;
        var lo = Vector2.Min(pa, Vector2.Min(pb, pc)) - new Vector2(CentreMargin + 0.5f);
        var hi = Vector2.Max(pa, Vector2.Max(pb, pc)) + new Vector2(CentreMargin - 0.5f);
        // Some whole number k with lo <= k <= hi, on both axes: a centre k + 0.5 within the outline's span.
        return MathF.Floor(hi.X) >= MathF.Ceiling(lo.X) && MathF.Floor(hi.Y) >= MathF.Ceiling(lo.Y);
    }

    private static Vector2 Texel(Vector3 p, in Matrix4x4 m) =>
        new(p.X * m.M11 + p.Y * m.M21 + p.Z * m.M31 + m.M41, p.X * m.M12 + p.Y * m.M22 + p.Z * m.M32 + m.M42);

    /// <summary>Draws what was gathered with <paramref name="material"/>; false when there was nothing.</summary>
    public bool Draw(Raylib_cs.Material material)
    {
        if (Count == 0) return false;
        if (Count > _capacity)
        {
            if (_capacity > 0) Raylib.UnloadMesh(_mesh);
            _capacity = Math.Max(MinCapacity, Count + Count / 2);
            _mesh = new Raylib_cs.Mesh(_capacity, _capacity / 3);
            _mesh.AllocVertices();
            Raylib.UploadMesh(ref _mesh, true);
            _stale = true;
        }
        if (_stale)
        {
            fixed (Vector3* p = _positions)
                Raylib.UpdateMeshBuffer(_mesh, 0, p, Count * sizeof(Vector3), 0);
            _stale = false;
        }
        var used = _mesh;
        used.VertexCount = Count;
        used.TriangleCount = Count / 3;
        Raylib.DrawMesh(used, material, Matrix4x4.Identity);
        return true;
    }

    public void Dispose()
    {
        if (_capacity > 0) Raylib.UnloadMesh(_mesh);
        _capacity = 0;
    }
}
