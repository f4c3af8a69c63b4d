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
    public void Add(MeshRenderer r) => Add(r, Vector3.Zero);

    /// <summary>
    /// Adds the renderer's triangles that a map drawing front faces alone would draw: those whose normal
    /// (by their winding) does not turn away from <paramref name="facing"/> (none left out when it is zero).
    /// Faces all but edge-on are kept and left to the driver, so nothing it would draw is missing.
    /// </summary>
    public void Add(MeshRenderer r, Vector3 facing)
    {
        bool cull = facing != Vector3.Zero;
        var mesh = r.SharedMesh;
        var model = r.Transform.LocalToWorldMatrix;
        var vertices = mesh.Vertices;
        var indices = mesh.Indices;
        int n = indices.Count - indices.Count % 3;
        if (Count + n > _positions.Length) Array.Resize(ref _positions, Math.Max(_positions.Length * 2, Count + n));
        bool mirrored = model.GetDeterminant() < 0;
        for (int i = 0; i < n; i += 3)
        {
            var a = Vector3.Transform(vertices[indices[i]], model);
            var b = Vector3.Transform(vertices[indices[mirrored ? i + 2 : i + 1]], model);
            var c = Vector3.Transform(vertices[indices[mirrored ? i + 1 : i + 2]], model);
            if (cull)
            {
                var normal = Vector3.Cross(b - a, c - a);
                if (Vector3.Dot(normal, facing) < -1e-3f * normal.Length()) continue;
            }
            _positions[Count] = a;
            _positions[Count + 1] = b;
            _positions[Count + 2] = c;
            Count += 3;
        }
        _stale = true;
    }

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
