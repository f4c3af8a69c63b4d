using System.Numerics;
using Raylib_cs;

namespace HollowHouse.Desktop.Rendering;

/// <summary>
/// The opaque still geometry of a column of cells (<see cref="StaticBatches.DepthCellSpan"/>) merged across
/// materials for the depth pre-pass, positions only: one mesh (or a few, past 60,000 vertices) instead of
/// one per material and cell. It is made of copies of its
/// batches' own world-space vertices, so it lands on exactly the depths the lit pass finds for them. A
/// batch's triangles are one run of the cell's index list; a frame that draws only some of the cell's
/// batches (the others culled, or merged again since the cell was) gets an index list of just those runs,
/// so the pre-pass never writes a depth the lit pass does not draw over.
/// </summary>
internal sealed class DepthCell
{
    /// <summary>Whether the cell holds the batches whose material shows both faces (drawn without culling).</summary>
    public readonly bool DoubleSided;
    public readonly StaticBatches.CellKey Key;
    public readonly List<StaticBatches.Batch> Parts = new();
    public readonly List<Chunk> Chunks = new();
    public bool Dirty = true;

    // Chunks of an earlier merge, their arrays filled again by the next one.
    private readonly List<Chunk> _spareChunks = new();

    public DepthCell(StaticBatches.CellKey key, bool doubleSided)
    {
        Key = key;
        DoubleSided = doubleSided;
    }

    /// <summary>One batch chunk's triangles in a cell mesh, as they were when the cell was merged.</summary>
    internal readonly record struct Piece(StaticBatches.Batch Batch, int Generation, int Chunk, int Start, int Count);

    internal sealed class Chunk
    {
        public Raylib_cs.Mesh Mesh;
        // The first IndexCount entries are the chunk's; the arrays are kept from merge to merge and
        // may be longer (the pieces' arrays are read up to Pieces.Count).
        public ushort[] Indices = [];
        public int IndexCount;
        public readonly List<Piece> Pieces = new();
        // Which pieces the GPU's index list holds now (all of them after an upload of the whole list).
        public bool[] Uploaded = [];
        public bool[] Shown = [];
        public int UploadedCount;
    }

    /// <summary>The lists a merge fills, shared by the cells (they are merged one at a time) and kept between merges.</summary>
    internal sealed class Scratch
    {
        public readonly List<Vector3> Positions = new();
        public readonly List<int> Indices = new();
        public readonly List<Piece> Pieces = new();

        // An index list of some pieces on its way to the GPU: the upload copies it at once, so one serves every chunk.
        public ushort[] ShownIndices = [];
    }

    /// <summary>
    /// Whether the lit pass draws this piece this frame exactly as the cell holds it: its batch is up
    /// to date, drawn by the camera this frame, merged no later than the cell and still of the cell's sidedness.
    /// </summary>
    public bool Shows(in Piece piece, int frame)
    {
        var b = piece.Batch;
        return b.IsValid && !b.Blended && b.Generation == piece.Generation && b.DrawnFrame == frame &&
            b.Material.DoubleSided == DoubleSided;
    }

    /// <summary>Merges the parts again from their kept vertices; returns the vertices copied.</summary>
    public int Rebuild(int maxVertices, Scratch scratch)
    {
        Unload();
        Dirty = false;
        var positions = scratch.Positions;
        var indices = scratch.Indices;
        var pieces = scratch.Pieces;
        positions.Clear();
        indices.Clear();
        pieces.Clear();
        int total = 0;
        foreach (var b in Parts)
        {
            if (b.Blended || !b.IsValid) continue;
            for (int c = 0; c < b.DepthGeometry.Count; c++)
            {
                var g = b.DepthGeometry[c];
                var p = g.Positions;
                var idx = g.Indices;
                if (positions.Count > 0 && positions.Count + p.Count > maxVertices)
                {
                    Add(positions, indices, pieces);
                    positions.Clear();
                    indices.Clear();
                    pieces.Clear();
                }
                int baseVertex = positions.Count;
                pieces.Add(new Piece(b, b.Generation, c, indices.Count, idx.Count));
                positions.AddRange(p);
                for (int i = 0; i < idx.Count; i++) indices.Add(baseVertex + idx[i]);
                total += p.Count;
            }
        }
        if (positions.Count > 0) Add(positions, indices, pieces);
        positions.Clear();
        indices.Clear();
        pieces.Clear();
        return total;
    }

    private void Add(List<Vector3> positions, List<int> indices, List<Piece> pieces)
    {
        Chunk chunk;
        if (_spareChunks.Count > 0)
        {
            chunk = _spareChunks[^1];
            _spareChunks.RemoveAt(_spareChunks.Count - 1);
        }
        else chunk = new Chunk();
        chunk.Mesh = StaticBatches.UploadPositions(positions, indices);
        if (chunk.Indices.Length < indices.Count) chunk.Indices = new ushort[indices.Count];
        for (int i = 0; i < indices.Count; i++) chunk.Indices[i] = (ushort)indices[i];
        chunk.IndexCount = indices.Count;
        chunk.Pieces.Clear();
        chunk.Pieces.AddRange(pieces);
        if (chunk.Uploaded.Length < pieces.Count)
        {
            chunk.Uploaded = new bool[pieces.Count];
            chunk.Shown = new bool[pieces.Count];
        }
        Array.Fill(chunk.Uploaded, true, 0, pieces.Count);
        chunk.UploadedCount = indices.Count;
        Chunks.Add(chunk);
    }

    /// <summary>
    /// Adds this frame's depth draws of the cell: for each chunk holding a piece the lit pass draws, the
    /// chunk with an index list of only those pieces. Marks the batches it drew (<see cref="StaticBatches.Batch.DepthFrame"/>).
    /// </summary>
    public unsafe void AddDraws(int frame, List<StaticBatches.DepthDraw> into, Scratch scratch)
    {
        foreach (var chunk in Chunks)
        {
            int shownIndices = 0;
            bool same = true;
            float distance = float.MaxValue;
            for (int i = 0; i < chunk.Pieces.Count; i++)
            {
                var piece = chunk.Pieces[i];
                bool shown = chunk.Shown[i] = Shows(piece, frame);
                same &= shown == chunk.Uploaded[i];
                if (!shown) continue;
                shownIndices += piece.Count;
                distance = MathF.Min(distance, piece.Batch.DrawnDistance);
            }
            if (shownIndices == 0) continue;
            if (!same)
            {
                // The GPU's index list is made again only when the set of pieces drawn changes.
                ushort[] source;
                if (shownIndices == chunk.IndexCount) source = chunk.Indices;
                else
                {
                    if (scratch.ShownIndices.Length < shownIndices) scratch.ShownIndices = new ushort[chunk.IndexCount];
                    int n = 0;
                    for (int i = 0; i < chunk.Pieces.Count; i++)
                    {
                        if (!chunk.Shown[i]) continue;
                        var piece = chunk.Pieces[i];
                        Array.Copy(chunk.Indices, piece.Start, scratch.ShownIndices, n, piece.Count);
                        n += piece.Count;
                    }
                    source = scratch.ShownIndices;
                }
                fixed (ushort* p = source)
                    Raylib.UpdateMeshBuffer(chunk.Mesh, IndexBuffer, p, shownIndices * sizeof(ushort), 0);
                Array.Copy(chunk.Shown, chunk.Uploaded, chunk.Pieces.Count);
                chunk.UploadedCount = shownIndices;
            }
            for (int i = 0; i < chunk.Pieces.Count; i++)
                if (chunk.Shown[i]) chunk.Pieces[i].Batch.DepthFrame = frame;
            var mesh = chunk.Mesh;
            mesh.TriangleCount = shownIndices / 3;
            into.Add(new StaticBatches.DepthDraw(mesh, Matrix4x4.Identity, DoubleSided, distance, Merged: true));
        }
    }

    /// <summary>Where raylib keeps a mesh's index buffer among its vertex buffers.</summary>
    private const int IndexBuffer = 6;

    public void Unload()
    {
        foreach (var c in Chunks)
        {
            Raylib.UnloadMesh(c.Mesh);
            c.Pieces.Clear(); // a kept chunk holds on to no batch (nor its material)
        }
        _spareChunks.AddRange(Chunks);
        Chunks.Clear();
    }
}
