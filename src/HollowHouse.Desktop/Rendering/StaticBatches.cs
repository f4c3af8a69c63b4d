using System.Numerics;
using HollowHouse.Engine;
using Raylib_cs;
using EMesh = HollowHouse.Engine.Mesh;
using Material = HollowHouse.Engine.Material;

namespace HollowHouse.Desktop.Rendering;

/// <summary>
/// Merges renderers that stand still into a few big meshes, one per material and 8 m cell of the world,
/// so a house of a thousand boxes is drawn in a few dozen calls. A renderer joins a batch after it has
/// not moved for <see cref="SettleFrames"/> frames; when a member moves, changes material or mesh, fades
/// (alpha under 1), or is disabled or destroyed, it leaves and its batch is merged again (within a per-frame
/// budget; until then the batch's members are drawn one by one, so nothing is ever drawn stale).
/// Still glass (a transparent material at full alpha) is merged too, into batches of its own that are
/// drawn with the blended surfaces, back to front by their centres.
/// The shadow passes see no materials, so each cell's shadow-casting batches are merged once more into
/// one position-only <see cref="ShadowCell"/>; while one of its batches waits to be merged again, the
/// cell's other batches are drawn on their own. The depth pre-pass sees no materials either: the opaque
/// batches of each column of <see cref="DepthCellSpan"/> by <see cref="DepthCellSpan"/> cells are merged once
/// more into a <see cref="DepthCell"/> (one for each sidedness).
/// </summary>
internal sealed class StaticBatches : IDisposable
{
    public const int SettleFrames = 30;
    public const float CellSize = 8f;
    public const int MaxSourceVertices = 4096;
    private const int MaxBatchVertices = 60000;
    private const int RebuildVertexBudget = 150000;

    private readonly Dictionary<MeshRenderer, Tracker> _trackers = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Key, Batch> _batches = new();
    private readonly List<Batch> _valid = new();
    private readonly List<MeshRenderer> _forget = new();
    private readonly List<MeshRenderer> _appeared = new();

    /// <summary>Renderers that were not drawn the frame before (enabled, activated or created since).</summary>
    public IReadOnlyList<MeshRenderer> Appeared => _appeared;

    private readonly List<Batch> _rebuilt = new();
    private readonly List<Key> _empty = new();
    private readonly Dictionary<CellKey, ShadowCell> _cells = new();
    private readonly List<ShadowCell> _cellList = new();
    private readonly Dictionary<(CellKey, bool), DepthCell> _depthCells = new();
    private readonly List<DepthCell> _depthCellList = new();
    private readonly List<Batch> _drawn = new();

    // Merging fills these and uploads them; kept from merge to merge so a merge allocates nothing once
    // they have grown to the largest chunk.
    private readonly List<Vector3> _positions = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Vector2> _uvs = new();
    private readonly List<int> _indices = new();
    private readonly DepthCell.Scratch _depthScratch = new();

    // Batches whose members all left, ready for the next batch made: a character standing still for a
    // while joins batches and leaves them again when it moves on.
    private readonly List<Batch> _spareBatches = new();
    private const int MaxSpareBatches = 16;

    /// <summary>Every cell holding opaque batches, for the depth pre-pass (<see cref="AddDepthDraws"/>).</summary>
    public IReadOnlyList<DepthCell> DepthCells => _depthCellList;

    /// <summary>One draw of the depth pre-pass: a mesh in the world, front to back by <paramref name="Distance"/>.</summary>
    internal readonly record struct DepthDraw(Raylib_cs.Mesh Mesh, Matrix4x4 Model, bool DoubleSided, float Distance, bool Merged);

    /// <summary>Every cell holding shadow-casting batches; draw it with <see cref="ShadowCell.AddMeshes"/>.</summary>
    public IReadOnlyList<ShadowCell> ShadowCells => _cellList;

    /// <summary>Batches merged again this frame (their geometry changed: shadow maps near them are stale).</summary>
    public IReadOnlyList<Batch> Rebuilt => _rebuilt;

    /// <summary>
    /// Goes up whenever what the shadow cells give a shadow map may have changed: a shadow-casting batch
    /// stopped being drawn or was merged again, a cell was merged again or dropped. A kept shadow map
    /// drawn at another version is stale (and the renderers that left or joined a batch have just become
    /// loose casters, or stopped being ones).
    /// </summary>
    public int ShadowVersion { get; private set; }
    private int _frame;

    internal readonly record struct Key(Material Material, bool CastShadows, bool Blended, int X, int Y, int Z)
    {
        public CellKey Cell => new(X, Y, Z);
    }

    internal readonly record struct CellKey(int X, int Y, int Z);

    private sealed class Tracker
    {
        public Matrix4x4 Model;
        public int Still;
        public int Seen;
        public Batch? Batch;
        public Material? Material;
        public EMesh? Mesh;
        public int MeshVersion;
        public bool Blended;
    }

    internal sealed class Batch
    {
        public Key Key;
        public readonly List<MeshRenderer> Members = new();
        public readonly List<Raylib_cs.Mesh> Chunks = new();
        public bool Dirty = true;
        public Vector3 Min, Max;
        public int Vertices;

        /// <summary>
        /// How many of each chunk's first indices are of triangles that no light coming from
        /// <see cref="TurnedFrom"/> can brighten (see <see cref="StaticBatches.MoonWay"/>): the chunk's
        /// triangles are laid out those first, each part in the order merged.
        /// </summary>
        public readonly List<int> TurnedAway = new();

        /// <summary>The way to the light the chunks were laid out for (zero: none).</summary>
        public Vector3 TurnedFrom;

        public ShadowCell? Cell;
        public DepthCell? Depth;

        /// <summary>Goes up each time the batch is merged again: a depth cell's copy of an older one is stale.</summary>
        public int Generation;

        /// <summary>The batch's world-space positions and indices, chunk by chunk as uploaded (opaque batches
        /// only): the depth cells copy these very numbers, so their depths match the lit pass's to the bit.</summary>
        public readonly List<Geometry> DepthGeometry = new();

        // The lists of an earlier merge, filled again by the next one: a batch that a walker keeps
        // joining and leaving is merged over and over, and each merge would otherwise copy anew.
        public readonly List<Geometry> SpareGeometry = new();

        /// <summary>The last frame the camera drew the batch (<see cref="MarkDrawn"/>), and how near its front was then.</summary>
        public int DrawnFrame = -1;
        public float DrawnDistance;

        /// <summary>The last frame a depth cell drew the batch's depths.</summary>
        public int DepthFrame = -1;

        public Material Material => Key.Material;
        public bool CastShadows => Key.CastShadows;
        public bool Blended => Key.Blended;
        public bool IsValid => !Dirty && Chunks.Count > 0;

        /// <summary>Whether the batch is drawn into shadow maps (lit, opaque surfaces that cast shadows).</summary>
        public bool Shadows => Key.CastShadows && !Key.Blended && !Key.Material.Unlit;
    }

    /// <summary>Positions and indices of one merged chunk, kept so that a depth cell can copy them.</summary>
    internal sealed class Geometry
    {
        public readonly List<Vector3> Positions = new();
        public readonly List<int> Indices = new();
    }

    /// <summary>The shadow-casting geometry of one cell merged across materials, positions only.</summary>
    internal sealed class ShadowCell
    {
        public CellKey Key;
        public readonly List<Batch> Parts = new();
        public readonly List<Raylib_cs.Mesh> Chunks = new();
        public bool Dirty = true;
        public Vector3 Min = new(float.MaxValue), Max = new(float.MinValue);

        /// <summary>True when the merged mesh matches every part as drawn this frame.</summary>
        public bool IsValid
        {
            get
            {
                if (Dirty || Chunks.Count == 0) return false;
                foreach (var p in Parts)
                    if (!p.IsValid || !p.Shadows) return false;
                return true;
            }
        }

        /// <summary>Adds what stands for this cell in a shadow map: its merged mesh, or else its parts that are up to date.</summary>
        public int AddMeshes(List<(Raylib_cs.Mesh mesh, Matrix4x4 model)> into)
        {
            int before = into.Count;
            if (IsValid)
            {
                foreach (var c in Chunks) into.Add((c, Matrix4x4.Identity));
                return into.Count - before;
            }
            foreach (var p in Parts)
                if (p.IsValid && p.Shadows)
                    foreach (var c in p.Chunks) into.Add((c, Matrix4x4.Identity));
            return into.Count - before;
        }
    }

    /// <summary>The batches that are drawn this frame (built and up to date).</summary>
    public IReadOnlyList<Batch> Valid => _valid;

    /// <summary>
    /// The way from the surfaces to the moon (unit length; zero for none), for the batches merged from
    /// now on: each opaque one-sided chunk puts its triangles turned away from it first, so their part
    /// can be drawn without the moon's light. A triangle whose normals all make <c>dot(n, l)</c> at most
    /// <see cref="TurnedAwayDot"/> with it gets nothing of such a light from the surface shader (its
    /// light wraps only 0.15 past the terminator, its highlight none), so leaving it out changes no pixel.
    /// </summary>
    public Vector3 MoonWay { get; set; }

    /// <summary>The largest <c>dot(n, l)</c> of a face counted as turned away: the shader's wrap of
    /// 0.15 past the terminator and a margin for the normal's rounding between vertices and pixels.</summary>
    public const float TurnedAwayDot = -0.16f;

    /// <summary>True when the renderer is drawn as part of a valid batch this frame.</summary>
    public bool Covers(MeshRenderer r) => _trackers.TryGetValue(r, out var t) && t.Batch is { IsValid: true };

    /// <summary>Updates membership from this frame's renderers and merges what the budget allows. What
    /// <paramref name="carrier"/> (the drawing camera) carries is never merged: it is drawn over the world.</summary>
    public void Update(IReadOnlyList<MeshRenderer> renderers, HollowHouse.Engine.Transform? carrier = null)
    {
        _frame++;
        _appeared.Clear();
        _drawn.Clear();
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.IsDestroyed) continue;
            if (!_trackers.TryGetValue(r, out var t))
            {
                t = new Tracker { Model = r.Transform.LocalToWorldMatrix };
                _trackers[r] = t;
                _appeared.Add(r);
            }
            t.Seen = _frame;
            var model = r.Transform.LocalToWorldMatrix;
            var material = r.Material;
            var mesh = r.SharedMesh;
            bool blended = r.IsBlended;
            bool same = model == t.Model && ReferenceEquals(material, t.Material) && ReferenceEquals(mesh, t.Mesh) && mesh.Version == t.MeshVersion &&
                blended == t.Blended;
            // A renderer fading in or out keeps its own alpha, so it is drawn on its own.
            bool eligible = r.Alpha >= 1f && mesh.VertexCount > 0 && mesh.VertexCount <= MaxSourceVertices &&
                (carrier == null || !r.Transform.IsChildOf(carrier));
            if (!same || !eligible)
            {
                t.Model = model;
                t.Material = material;
                t.Mesh = mesh;
                t.MeshVersion = mesh.Version;
                t.Blended = blended;
                t.Still = 0;
                Leave(r, t);
                continue;
            }
            if (t.Batch != null)
            {
                if (t.Batch.CastShadows != r.CastShadows) Leave(r, t);
                continue;
            }
            if (++t.Still < SettleFrames) continue;
            Join(r, t, mesh, model, material, blended);
        }

        // Members that were not among this frame's renderers were disabled or destroyed.
        _forget.Clear();
        foreach (var (r, t) in _trackers)
        {
            if (t.Seen == _frame) continue;
            Leave(r, t);
            _forget.Add(r);
        }
        foreach (var r in _forget) _trackers.Remove(r);

        int budget = RebuildVertexBudget;
        _valid.Clear();
        _rebuilt.Clear();
        _empty.Clear();
        foreach (var b in _batches.Values)
        {
            if (b.Dirty && budget > 0)
            {
                budget -= b.Vertices;
                Rebuild(b);
                _rebuilt.Add(b);
                if (b.Members.Count == 0) _empty.Add(b.Key);
            }
            if (b.IsValid) _valid.Add(b);
        }
        // A batch whose members all left (a scene was unloaded) is dropped with its material.
        foreach (var k in _empty)
        {
            var gone = _batches[k];
            if (gone.Cell is { } cell)
            {
                cell.Parts.Remove(gone);
                cell.Dirty = true;
                gone.Cell = null;
                ShadowVersion++;
            }
            if (gone.Depth is { } depth)
            {
                depth.Parts.Remove(gone);
                depth.Dirty = true;
                gone.Depth = null;
            }
            _batches.Remove(k);
            Spare(gone);
        }
        foreach (var b in _rebuilt)
        {
            if (b.Cell != null) b.Cell.Dirty = true;
            if (b.Depth != null) b.Depth.Dirty = true;
        }
        budget = UpdateCells(budget);
        UpdateDepthCells(budget);
    }

    /// <summary>Merges again the depth cells whose batches are all up to date, within what is left of the budget.</summary>
    private void UpdateDepthCells(int budget)
    {
        for (int i = _depthCellList.Count - 1; i >= 0; i--)
        {
            var cell = _depthCellList[i];
            if (!cell.Dirty) continue;
            if (cell.Parts.Count == 0)
            {
                cell.Unload();
                _depthCells.Remove((cell.Key, cell.DoubleSided));
                _depthCellList.RemoveAt(i);
                continue;
            }
            if (budget <= 0) continue;
            bool ready = true;
            foreach (var p in cell.Parts) ready &= !p.Dirty;
            if (!ready) continue;
            budget -= cell.Rebuild(MaxBatchVertices, _depthScratch);
        }
    }

    /// <summary>
    /// A depth cell spans this many cells along X and Z, and the whole height: a draw of the pre-pass costs
    /// much the same whatever it holds, and a depth cell drawn in part draws only its batches that show.
    /// </summary>
    public const int DepthCellSpan = 4;

    private static CellKey DepthCellOf(Key key) => new(FloorDiv(key.X, DepthCellSpan), 0, FloorDiv(key.Z, DepthCellSpan));

    private static int FloorDiv(int a, int b) => (int)MathF.Floor(a / (float)b);

    /// <summary>Tells the depth pre-pass that the camera draws <paramref name="b"/> this frame, its front <paramref name="distance"/> away.</summary>
    public void MarkDrawn(Batch b, float distance)
    {
        b.DrawnFrame = _frame;
        b.DrawnDistance = distance;
        if (!b.Blended) _drawn.Add(b);
    }

    /// <summary>
    /// Adds the depth draws of the still geometry the camera draws this frame (see <see cref="MarkDrawn"/>):
    /// the depth cells' merged meshes, trimmed to the batches drawn, and on their own the drawn batches that
    /// no cell holds as they are now (merged again since their cell was). Nothing else: what is culled,
    /// blended, moving or carried never writes a depth the lit pass does not draw over.
    /// </summary>
    public void AddDepthDraws(List<DepthDraw> into)
    {
        foreach (var cell in _depthCellList) cell.AddDraws(_frame, into, _depthScratch);
        foreach (var b in _drawn)
        {
            if (b.DepthFrame == _frame) continue;
            foreach (var c in b.Chunks) into.Add(new DepthDraw(c, Matrix4x4.Identity, b.Material.DoubleSided, b.DrawnDistance, Merged: false));
        }
        _drawn.Clear();
    }

    private int UpdateCells(int budget)
    {
        for (int i = _cellList.Count - 1; i >= 0; i--)
        {
            var cell = _cellList[i];
            if (!cell.Dirty) continue;
            if (cell.Parts.Count == 0)
            {
                ShadowVersion++;
                foreach (var c in cell.Chunks) Raylib.UnloadMesh(c);
                _cells.Remove(cell.Key);
                _cellList.RemoveAt(i);
                continue;
            }
            if (budget <= 0) continue;
            bool ready = true;
            foreach (var p in cell.Parts) ready &= !p.Dirty;
            if (!ready) continue;
            ShadowVersion++;
            budget -= RebuildCell(cell);
        }
        return budget;
    }

    private int RebuildCell(ShadowCell cell)
    {
        foreach (var c in cell.Chunks) Raylib.UnloadMesh(c);
        cell.Chunks.Clear();
        cell.Dirty = false;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var positions = _positions;
        var indices = _indices;
        positions.Clear();
        indices.Clear();
        int total = 0;
        foreach (var p in cell.Parts)
        {
            if (!p.Shadows) continue;
            foreach (var r in p.Members)
            {
                var mesh = r.SharedMesh;
                if (positions.Count + mesh.VertexCount > MaxBatchVertices)
                {
                    cell.Chunks.Add(UploadPositions(positions, indices));
                    positions.Clear();
                    indices.Clear();
                }
                Append(r, positions, null, null, indices, ref min, ref max);
                total += mesh.VertexCount;
            }
        }
        if (positions.Count > 0) cell.Chunks.Add(UploadPositions(positions, indices));
        positions.Clear();
        indices.Clear();
        cell.Min = min;
        cell.Max = max;
        return total;
    }

    // The indices of the chunk being merged whose triangles are turned away from the moon (see MoonWay).
    private readonly List<int> _turnedAway = new();

    /// <summary>Appends a member's mesh in world space (normals and texture coordinates only when asked for);
    /// with <paramref name="away"/>, its triangles turned away from <paramref name="light"/> go there instead.</summary>
    private static void Append(MeshRenderer r, List<Vector3> positions, List<Vector3>? normals, List<Vector2>? uvs, List<int> indices,
        ref Vector3 min, ref Vector3 max, List<int>? away = null, Vector3 light = default)
    {
        var mesh = r.SharedMesh;
        var model = r.Transform.LocalToWorldMatrix;
        Matrix4x4.Invert(model, out var inv);
        var normalMatrix = Matrix4x4.Transpose(inv);
        bool mirrored = model.GetDeterminant() < 0;
        int baseIndex = positions.Count;
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            var p = Vector3.Transform(mesh.Vertices[i], model);
            positions.Add(p);
            if (normals != null)
            {
                var n = Vector3.TransformNormal(mesh.Normals[i], normalMatrix);
                normals.Add(n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY);
            }
            uvs?.Add(mesh.Uvs[i]);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        var src = mesh.Indices;
        for (int i = 0; i + 2 < src.Count; i += 3)
        {
            var into = indices;
            if (away != null && normals != null &&
                Vector3.Dot(normals[baseIndex + src[i]], light) <= TurnedAwayDot &&
                Vector3.Dot(normals[baseIndex + src[i + 1]], light) <= TurnedAwayDot &&
                Vector3.Dot(normals[baseIndex + src[i + 2]], light) <= TurnedAwayDot)
                into = away;
            into.Add(baseIndex + src[i]);
            if (mirrored)
            {
                into.Add(baseIndex + src[i + 2]);
                into.Add(baseIndex + src[i + 1]);
            }
            else
            {
                into.Add(baseIndex + src[i + 1]);
                into.Add(baseIndex + src[i + 2]);
            }
        }
    }

    internal static Raylib_cs.Mesh UploadPositions(List<Vector3> positions, List<int> indices)
    {
        var m = new Raylib_cs.Mesh(positions.Count, indices.Count / 3);
        m.AllocVertices();
        m.AllocIndices();
        var v = m.VerticesAs<Vector3>();
        var idx = m.IndicesAs<ushort>();
        for (int i = 0; i < positions.Count; i++) v[i] = positions[i];
        for (int i = 0; i < indices.Count; i++) idx[i] = (ushort)indices[i];
        Raylib.UploadMesh(ref m, false);
        return m;
    }

    private void Join(MeshRenderer r, Tracker t, EMesh mesh, Matrix4x4 model, Material material, bool blended)
    {
        var centre = Vector3.Transform((mesh.BoundsMin + mesh.BoundsMax) * 0.5f, model);
        var key = new Key(material, r.CastShadows, blended, (int)MathF.Floor(centre.X / CellSize), (int)MathF.Floor(centre.Y / (CellSize * 0.5f)),
            (int)MathF.Floor(centre.Z / CellSize));
        if (!_batches.TryGetValue(key, out var b))
        {
            b = NewBatch(key);
            _batches[key] = b;
            if (!blended)
            {
                var depthKey = (DepthCellOf(key), material.DoubleSided);
                if (!_depthCells.TryGetValue(depthKey, out var depth))
                {
                    depth = new DepthCell(depthKey.Item1, material.DoubleSided);
                    _depthCells[depthKey] = depth;
                    _depthCellList.Add(depth);
                }
                depth.Parts.Add(b);
                depth.Dirty = true;
                b.Depth = depth;
            }
            if (b.Shadows)
            {
                if (!_cells.TryGetValue(key.Cell, out var cell))
                {
                    cell = new ShadowCell { Key = key.Cell };
                    _cells[key.Cell] = cell;
                    _cellList.Add(cell);
                }
                cell.Parts.Add(b);
                cell.Dirty = true;
                b.Cell = cell;
            }
        }
        b.Members.Add(r);
        b.Vertices += mesh.VertexCount;
        b.Dirty = true;
        if (b.Shadows) ShadowVersion++;
        t.Batch = b;
    }

    private void Leave(MeshRenderer r, Tracker t)
    {
        var b = t.Batch;
        if (b == null) return;
        if (b.Shadows) ShadowVersion++;
        b.Members.Remove(r);
        b.Vertices = Math.Max(0, b.Vertices - (t.Mesh?.VertexCount ?? 0));
        b.Dirty = true;
        t.Batch = null;
    }

    private void Rebuild(Batch b)
    {
        if (b.Shadows) ShadowVersion++;
        foreach (var c in b.Chunks) Raylib.UnloadMesh(c);
        b.Chunks.Clear();
        b.TurnedAway.Clear();
        // A two-sided surface shows its back lit with the normal turned round, so nothing of it is ever turned away.
        b.TurnedFrom = b.Blended || b.Material.DoubleSided || b.Material.Unlit ? Vector3.Zero : MoonWay;
        var away = b.TurnedFrom == Vector3.Zero ? null : _turnedAway;
        b.SpareGeometry.AddRange(b.DepthGeometry);
        b.DepthGeometry.Clear();
        b.Generation++;
        b.Dirty = false;
        b.Vertices = 0;
        if (b.Members.Count == 0) return;

        var positions = _positions;
        var normals = _normals;
        var uvs = _uvs;
        var indices = _indices;
        positions.Clear(); normals.Clear(); uvs.Clear(); indices.Clear();
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var r in b.Members)
        {
            var mesh = r.SharedMesh;
            if (positions.Count + mesh.VertexCount > MaxBatchVertices)
            {
                AddChunk(b, positions, normals, uvs, indices, away);
                positions.Clear(); normals.Clear(); uvs.Clear(); indices.Clear();
            }
            Append(r, positions, normals, uvs, indices, ref min, ref max, away, b.TurnedFrom);
            b.Vertices += mesh.VertexCount;
        }
        if (positions.Count > 0) AddChunk(b, positions, normals, uvs, indices, away);
        positions.Clear(); normals.Clear(); uvs.Clear(); indices.Clear();
        away?.Clear();
        b.Min = min;
        b.Max = max;
    }

    private static void AddChunk(Batch b, List<Vector3> positions, List<Vector3> normals, List<Vector2> uvs, List<int> indices, List<int>? away)
    {
        int turned = away?.Count ?? 0;
        if (turned > 0)
        {
            indices.InsertRange(0, away!);
            away!.Clear();
        }
        b.TurnedAway.Add(turned);
        b.Chunks.Add(GpuCache.UploadMesh(positions, normals, uvs, indices));
        if (b.Blended) return;
        Geometry g;
        if (b.SpareGeometry.Count > 0)
        {
            g = b.SpareGeometry[^1];
            b.SpareGeometry.RemoveAt(b.SpareGeometry.Count - 1);
        }
        else g = new Geometry();
        CopyInto(g.Positions, positions);
        CopyInto(g.Indices, indices);
        b.DepthGeometry.Add(g);
    }

    /// <summary>Replaces <paramref name="into"/>'s items with <paramref name="from"/>'s, growing it to the exact size when it must grow.</summary>
    internal static void CopyInto<T>(List<T> into, List<T> from)
    {
        into.Clear();
        if (into.Capacity < from.Count) into.Capacity = from.Count;
        into.AddRange(from);
    }

    private Batch NewBatch(Key key)
    {
        if (_spareBatches.Count == 0) return new Batch { Key = key };
        var b = _spareBatches[^1];
        _spareBatches.RemoveAt(_spareBatches.Count - 1);
        b.Key = key;
        return b;
    }

    /// <summary>Keeps a dropped batch for reuse, holding on to nothing of the scene it was in.</summary>
    private void Spare(Batch b)
    {
        if (_spareBatches.Count >= MaxSpareBatches) return;
        // Its Generation goes on counting: a depth cell that still lists it as it was must never match it.
        b.Key = default;
        b.Members.Clear();
        b.Chunks.Clear();
        b.TurnedAway.Clear();
        b.TurnedFrom = Vector3.Zero;
        b.SpareGeometry.AddRange(b.DepthGeometry);
        b.DepthGeometry.Clear();
        b.Dirty = true;
        b.Vertices = 0;
        b.Min = b.Max = default;
        b.Cell = null;
        b.Depth = null;
        b.DrawnFrame = -1;
        b.DrawnDistance = 0;
        b.DepthFrame = -1;
        _spareBatches.Add(b);
    }

    public void Dispose()
    {
        foreach (var b in _batches.Values)
            foreach (var c in b.Chunks) Raylib.UnloadMesh(c);
        _batches.Clear();
        foreach (var cell in _cellList)
            foreach (var c in cell.Chunks) Raylib.UnloadMesh(c);
        _cellList.Clear();
        _cells.Clear();
        foreach (var cell in _depthCellList) cell.Unload();
        _depthCellList.Clear();
        _depthCells.Clear();
        _drawn.Clear();
        _trackers.Clear();
        _spareBatches.Clear();
    }
}
