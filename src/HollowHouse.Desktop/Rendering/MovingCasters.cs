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
    public void Add(MeshRenderer r)
    {
        var mesh = r.SharedMesh;
        var model = r.Transform.LocalToWorldMatrix;
        var vertices = mesh.Vertices;
        var indices = mesh.Indices;
        int n = indices.Count - indices.Count % 3;
        if (Count + n > _positions.Length) Array.Resize(ref _positions, Math.Max(_positions.Length * 2, Count + n));
        bool mirrored = model.GetDeterminant() < 0;
        for (int i = 0; i < n; i += 3)
        {
            _positions[Count] = Vector3.Transform(vertices[indices[i]], model);
            _positions[Count + 1] = Vector3.Transform(vertices[indices[mirrored ? i + 2 : i + 1]], model);
            _positions[Count + 2] = Vector3.Transform(vertices[indices[mirrored ? i + 1 : i + 2]], model);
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
