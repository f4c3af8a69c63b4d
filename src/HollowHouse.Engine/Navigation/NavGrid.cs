using System.Diagnostics;
using System.Numerics;

namespace HollowHouse.Engine;

/// <summary>
/// The baked navigation grid. The world is cut into square columns on the ground plane; each column
/// holds zero or more <em>nodes</em>, one per floor surface found in it (ground floor, cellar, a stair
/// step, a ramp, a table top...). A node is walkable when an agent cylinder of the baked radius and
/// height standing on it touches no solid box above step height. Neighbouring nodes are linked in eight
/// directions when their heights differ by at most the step height; diagonals need both orthogonal
/// neighbours linked too, so paths never cut a corner.
/// </summary>
/// <remarks>
/// Bake with <see cref="Bake(IReadOnlyList{NavBox}, NavSettings?)"/> (or, kept between starts, with a <see cref="DerivedCache"/>). Queries reuse scratch buffers held by the grid: a grid serves one
/// thread (the main thread), like the rest of the engine.
/// </remarks>
public sealed partial class NavGrid
{
    // Direction table: 0..3 orthogonal (+x, +z, -x, -z), 4..7 diagonal.
    internal static readonly int[] DirX = [1, 0, -1, 0, 1, -1, -1, 1];
    internal static readonly int[] DirZ = [0, 1, 0, -1, 1, 1, -1, -1];
    // The two orthogonal directions a diagonal is made of.
    private static readonly int[] DiagA = [0, 2, 2, 0];
    private static readonly int[] DiagB = [1, 1, 3, 3];

    private const byte FlagWalkable = 1;

    public NavSettings Settings { get; }
    public float CellSize { get; }
    public float OriginX { get; }
    public float OriginZ { get; }
    /// <summary>Columns along x.</summary>
    public int Width { get; }
    /// <summary>Columns along z.</summary>
    public int Depth { get; }
    public int NodeCount => _nodeY.Length;
    public int WalkableCount { get; }
    /// <summary>Connected walkable areas found at bake.</summary>
    public int RegionCount { get; }
    /// <summary>Wall-clock bake time in milliseconds (for the development log).</summary>
    public double BakeMilliseconds { get; internal set; }
    /// <summary>Notes from the bake a developer should see (cells enlarged, nothing to walk on...).</summary>
    public IReadOnlyList<string> Warnings => _warnings;

    private readonly int[] _columnStart;   // nodes of column c are [_columnStart[c], _columnStart[c+1])
    private readonly float[] _nodeY;
    private readonly int[] _nodeColumn;
    private readonly byte[] _nodeFlags;
    private readonly ushort[] _carved;     // obstacles covering the node now
    private readonly int[] _links;         // node * 8 + dir -> node or -1
    private readonly int[] _region;        // connected area of walkable nodes, -1 otherwise
    private readonly List<string> _warnings;

    private NavGrid(NavSettings settings, float cellSize, float originX, float originZ, int width, int depth,
        int[] columnStart, float[] nodeY, int[] nodeColumn, byte[] flags, int[] links, int[] region,
        int walkable, int regions, List<string> warnings)
    {
        Settings = settings; CellSize = cellSize; OriginX = originX; OriginZ = originZ;
        Width = width; Depth = depth; _columnStart = columnStart; _nodeY = nodeY; _nodeColumn = nodeColumn;
        _nodeFlags = flags; _links = links; _region = region; WalkableCount = walkable; RegionCount = regions;
        _warnings = warnings;
        int n = nodeY.Length;
        _info = new NodeInfo[n];
        for (int i = 0; i < n; i++)
            _info[i] = new NodeInfo { X = nodeColumn[i] % Math.Max(1, width), Z = nodeColumn[i] / Math.Max(1, width), Y = nodeY[i] };
        _cells = new SearchCell[n];
        _carved = new ushort[n];
        _heap = new HeapItem[Math.Max(16, Math.Min(n * 2, 1 << 16))];
    }

    /// <summary>An empty grid: every query fails, every path is invalid.</summary>
    public static NavGrid Empty(NavSettings? settings = null) =>
        new(settings ?? new NavSettings(), (settings ?? new NavSettings()).CellSize, 0, 0, 0, 0, [0], [], [], [], [], [],
            0, 0, []);

    // ------------------------------------------------------------------ bake

    /// <summary>Builds the grid from the solid boxes of a scene.</summary>
    public static NavGrid Bake(IReadOnlyList<NavBox> boxes, NavSettings? settings = null)
    {
        var clock = Stopwatch.StartNew();
        settings = (settings ?? new NavSettings()).Clone();
        settings.Validate();
        var warnings = new List<string>();
        if (boxes.Count == 0)
        {
            var empty = Empty(settings);
            empty._warnings.Add("nothing to bake: the scene has no static colliders, so agents move in straight lines");
            return empty;
        }

        var surfaces = BakeSurfaces(boxes, settings, warnings);
        var grid = Finish(settings, surfaces);
        grid.BakeMilliseconds = clock.Elapsed.TotalMilliseconds;
        return grid;
    }

    /// <summary>Steps 1 to 3 of the bake: the floor surfaces of every column and which of them an agent may stand on.</summary>
    private static Surfaces BakeSurfaces(IReadOnlyList<NavBox> boxes, NavSettings settings, List<string> warnings)
    {
        // Extent of the world on the ground plane, one cell of margin round it.
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        var mins = new Vector3[boxes.Count];
        var maxs = new Vector3[boxes.Count];
        for (int i = 0; i < boxes.Count; i++)
        {
            boxes[i].GetBounds(out mins[i], out maxs[i]);
            minX = MathF.Min(minX, mins[i].X); minZ = MathF.Min(minZ, mins[i].Z);
            maxX = MathF.Max(maxX, maxs[i].X); maxZ = MathF.Max(maxZ, maxs[i].Z);
        }
        float cs = settings.CellSize;
        static double ColumnsFor(float range, float cell) => Math.Ceiling(range / cell) + 3;
        if (ColumnsFor(maxX - minX, cs) * ColumnsFor(maxZ - minZ, cs) > settings.MaxColumns)
        {
            float original = cs;
            while (ColumnsFor(maxX - minX, cs) * ColumnsFor(maxZ - minZ, cs) > settings.MaxColumns) cs *= 1.02f;
            warnings.Add($"the world is {maxX - minX:0.#} x {maxZ - minZ:0.#} m: cells enlarged from {original} to {cs:0.###} m");
        }
        float r = MathF.Max(settings.AgentRadius, cs * 0.5f);
        float originX = minX - cs, originZ = minZ - cs;
        int width = (int)MathF.Ceiling((maxX - originX) / cs) + 1;
        int depth = (int)MathF.Ceiling((maxZ - originZ) / cs) + 1;
        int columnCount = width * depth;

        // 1. Candidate floor surfaces: tops of boxes flat enough to stand on, sampled at column centres.
        float minNormalY = MathF.Cos(settings.MaxSlope * MathF.PI / 180f) - 1e-4f;
        var candidates = new List<(int col, float y)>(columnCount);
        var solids = new List<(int col, float bottom, float top)>(columnCount);
        for (int i = 0; i < boxes.Count; i++)
        {
            var b = boxes[i];
            ColumnRange(mins[i].X, maxs[i].X, originX, cs, width, out int x0, out int x1);
            ColumnRange(mins[i].Z, maxs[i].Z, originZ, cs, depth, out int z0, out int z1);
            for (int iz = z0; iz <= z1; iz++)
            {
                float cz = originZ + (iz + 0.5f) * cs;
                for (int ix = x0; ix <= x1; ix++)
                {
                    float cx = originX + (ix + 0.5f) * cs;
                    if (!b.VerticalSpan(cx, cz, out float bottom, out float top, out var normal)) continue;
                    solids.Add((iz * width + ix, bottom, top));
                    if (normal.Y >= minNormalY) candidates.Add((iz * width + ix, top));
                }
            }
        }
        candidates.Sort((a, b) => a.col != b.col ? a.col.CompareTo(b.col) : a.y.CompareTo(b.y));
        solids.Sort((a, b) => a.col.CompareTo(b.col));
        var solidStart = new int[columnCount + 1];
        for (int i = 0, c = 0; c <= columnCount; c++)
        {
            while (i < solids.Count && solids[i].col < c) i++;
            solidStart[c] = i;
        }

        // 2. One node per surface; a surface within a step below the next one up is the same floor
        //    (a rug on the boards, two slabs meeting) and the upper one is kept.
        var columnStart = new int[columnCount + 1];
        var nodeYList = new List<float>(candidates.Count);
        var nodeColList = new List<int>(candidates.Count);
        int ci = 0;
        for (int c = 0; c < columnCount; c++)
        {
            columnStart[c] = nodeYList.Count;
            while (ci < candidates.Count && candidates[ci].col == c)
            {
                int next = ci + 1;
                bool hasUpper = next < candidates.Count && candidates[next].col == c;
                if (!hasUpper || candidates[next].y - candidates[ci].y > settings.MaxStepHeight)
                {
                    nodeYList.Add(candidates[ci].y);
                    nodeColList.Add(c);
                }
                ci++;
            }
        }
        columnStart[columnCount] = nodeYList.Count;
        var nodeY = nodeYList.ToArray();
        var nodeColumn = nodeColList.ToArray();
        int nodeCount = nodeY.Length;

        // 3. Walkability: an agent standing on the node must not touch any box between step height and
        //    head height.
        var flags = new byte[nodeCount];
        Array.Fill(flags, FlagWalkable);
        float step = settings.MaxStepHeight, height = MathF.Max(settings.AgentHeight, step + 0.01f);
        float r2 = r * r;
        for (int i = 0; i < boxes.Count; i++)
        {
            var b = boxes[i];
            ColumnRange(mins[i].X - r, maxs[i].X + r, originX, cs, width, out int x0, out int x1);
            ColumnRange(mins[i].Z - r, maxs[i].Z + r, originZ, cs, depth, out int z0, out int z1);
            float boxBottom = mins[i].Y, boxTop = maxs[i].Y;
            for (int iz = z0; iz <= z1; iz++)
            {
                float cz = originZ + (iz + 0.5f) * cs;
                for (int ix = x0; ix <= x1; ix++)
                {
                    int c = iz * width + ix;
                    int end = columnStart[c + 1];
                    for (int n = columnStart[c]; n < end; n++)
                    {
                        if (flags[n] == 0) continue;
                        float y0 = nodeY[n] + step, y1 = nodeY[n] + height;
                        if (boxTop <= y0 || boxBottom >= y1) continue;
                        float cx = originX + (ix + 0.5f) * cs;
                        if (BlocksAgent(b, cx, cz, r, r2, y0, y1)) flags[n] = 0;
                    }
                }
            }
        }

        // 3b. Ledges: a floor that ends in a drop (the top of a wall, the edge of the stair opening, a
        //     table top) is eroded by the agent radius too, so agents neither stand on wall tops nor walk
        //     the very edge of a drop. A floor that ends at a wall standing beside it has no drop.
        var ledge = new List<int>();
        for (int n = 0; n < nodeCount; n++)
        {
            int c = nodeColumn[n], ix = c % width, iz = c / width;
            for (int d = 0; d < 4; d++)
            {
                int nx = ix + DirX[d], nz = iz + DirZ[d];
                bool supported = false;
                if (nx >= 0 && nz >= 0 && nx < width && nz < depth)
                {
                    int nc = nz * width + nx;
                    for (int m = columnStart[nc]; m < columnStart[nc + 1] && !supported; m++)
                        supported = MathF.Abs(nodeY[m] - nodeY[n]) <= step;
                    float y0 = nodeY[n] + step, y1 = nodeY[n] + height;
                    for (int k = solidStart[nc]; k < solidStart[nc + 1] && !supported; k++)
                        supported = solids[k].top > y0 && solids[k].bottom < y1;
                }
                if (!supported) { ledge.Add(n); break; }
            }
        }
        int reach = (int)MathF.Ceiling(r / cs);
        foreach (int n in ledge)
        {
            int c = nodeColumn[n], ix = c % width, iz = c / width;
            for (int oz = -reach; oz <= reach; oz++)
            for (int ox = -reach; ox <= reach; ox++)
            {
                int nx = ix + ox, nz = iz + oz;
                if (nx < 0 || nz < 0 || nx >= width || nz >= depth) continue;
                // The drop lies between the ledge cell's centre and the next one out: counted half a cell
                // beyond the ledge centre, a cell keeps the agent's radius from it when farther than
                // the radius less that half cell. A one-metre stair open at its sides stays walkable.
                float dist = MathF.Sqrt(ox * ox + oz * oz) * cs;
                if (dist >= r - cs * 0.5f && (ox != 0 || oz != 0)) continue;
                int nc = nz * width + nx;
                for (int m = columnStart[nc]; m < columnStart[nc + 1]; m++)
                    if (MathF.Abs(nodeY[m] - nodeY[n]) <= step) flags[m] = 0;
            }
        }

        return new Surfaces(cs, originX, originZ, width, depth, columnStart, nodeY, nodeColumn, flags, warnings);
    }

    /// <summary>What the bake finds before it links the nodes; everything else of the grid follows from it.</summary>
    private sealed record Surfaces(float CellSize, float OriginX, float OriginZ, int Width, int Depth,
        int[] ColumnStart, float[] NodeY, int[] NodeColumn, byte[] Flags, List<string> Warnings);

    /// <summary>Steps 4 and 5: links between neighbouring nodes and the connected areas.</summary>
    private static NavGrid Finish(NavSettings settings, Surfaces surfaces)
    {
        var (cs, originX, originZ, width, depth) = (surfaces.CellSize, surfaces.OriginX, surfaces.OriginZ, surfaces.Width, surfaces.Depth);
        var (columnStart, nodeY, nodeColumn, flags, warnings) = (surfaces.ColumnStart, surfaces.NodeY, surfaces.NodeColumn, surfaces.Flags, surfaces.Warnings);
        int nodeCount = nodeY.Length;
        float step = settings.MaxStepHeight;
        // 4. Links: orthogonal first (mutual closest surfaces within a step), then diagonals that have
        //    both orthogonal detours.
        var links = new int[nodeCount * 8];
        Array.Fill(links, -1);
        for (int n = 0; n < nodeCount; n++)
        {
            if (flags[n] == 0) continue;
            int c = nodeColumn[n], ix = c % width, iz = c / width;
            for (int d = 0; d < 4; d++)
            {
                int nx = ix + DirX[d], nz = iz + DirZ[d];
                if (nx < 0 || nz < 0 || nx >= width || nz >= depth) continue;
                int m = ClosestWithin(nodeY[n], nz * width + nx, columnStart, nodeY, flags, step);
                if (m < 0) continue;
                if (ClosestWithin(nodeY[m], c, columnStart, nodeY, flags, step) == n) links[n * 8 + d] = m;
            }
        }
        for (int n = 0; n < nodeCount; n++)
        {
            if (flags[n] == 0) continue;
            for (int k = 0; k < 4; k++)
            {
                int a = links[n * 8 + DiagA[k]], bn = links[n * 8 + DiagB[k]];
                if (a < 0 || bn < 0) continue;
                int viaA = links[a * 8 + DiagB[k]], viaB = links[bn * 8 + DiagA[k]];
                if (viaA >= 0 && viaA == viaB) links[n * 8 + 4 + k] = viaA;
            }
        }

        // 5. Regions: flood fill over links, so unreachable goals are recognised without a search.
        var region = new int[nodeCount];
        Array.Fill(region, -1);
        int regions = 0, walkable = 0;
        var stack = new Stack<int>();
        for (int n = 0; n < nodeCount; n++)
        {
            if (flags[n] == 0) continue;
            walkable++;
            if (region[n] >= 0) continue;
            region[n] = regions;
            stack.Push(n);
            while (stack.Count > 0)
            {
                int u = stack.Pop();
                for (int d = 0; d < 4; d++)
                {
                    int v = links[u * 8 + d];
                    if (v >= 0 && region[v] < 0) { region[v] = regions; stack.Push(v); }
                }
            }
            regions++;
        }
        if (walkable == 0) warnings.Add("no walkable floor found: agents will stand still");

        return new NavGrid(settings, cs, originX, originZ, width, depth, columnStart, nodeY, nodeColumn,
            flags, links, region, walkable, regions, warnings);
    }

    private static bool BlocksAgent(in NavBox b, float x, float z, float r, float r2, float y0, float y1)
    {
        // Walls and furniture: the upright agent cylinder against the box's footprint (the caller has
        // checked the height overlap on the bounds, which are exact for upright boxes).
        if (b.IsUpright) return b.VerticalSegmentDistanceSquared(x, z, y0, y1) <= r2 + 1e-6f;
        // Tilted boxes (ramps): a capsule inside the cylinder, whose rounded foot lets an agent stand at
        // the bottom of the slope it is about to climb.
        float s0 = y0 + r, s1 = MathF.Max(s0, y1 - r);
        return b.VerticalSegmentDistanceSquared(x, z, s0, s1) <= r2;
    }

    private static int ClosestWithin(float y, int column, int[] columnStart, float[] nodeY, byte[] flags, float step)
    {
        int best = -1;
        float bestDy = float.MaxValue;
        for (int m = columnStart[column]; m < columnStart[column + 1]; m++)
        {
            if (flags[m] == 0) continue;
            float dy = MathF.Abs(nodeY[m] - y);
            if (dy <= step && dy < bestDy) { bestDy = dy; best = m; }
        }
        return best;
    }

    private static void ColumnRange(float lo, float hi, float origin, float cs, int count, out int first, out int last)
    {
        // Columns whose centre lies in [lo, hi].
        first = Math.Max(0, (int)MathF.Ceiling((lo - origin) / cs - 0.5f));
        last = Math.Min(count - 1, (int)MathF.Floor((hi - origin) / cs - 0.5f));
    }

    // ------------------------------------------------------------------ obstacles

    /// <summary>Bumped whenever obstacles cover or uncover cells.</summary>
    public int CarveVersion { get; private set; }

    /// <summary>
    /// Covers the walkable cells an agent standing on could not use because of <paramref name="box"/>
    /// (inflated by the agent radius, within head height), and lists them in <paramref name="covered"/>
    /// for <see cref="Uncarve"/>.
    /// </summary>
    public void Carve(in NavBox box, List<int> covered)
    {
        box.GetBounds(out var min, out var max);
        float r = MathF.Max(Settings.AgentRadius, CellSize * 0.5f);
        float step = Settings.MaxStepHeight, height = MathF.Max(Settings.AgentHeight, step + 0.01f);
        int x0 = Math.Max(0, (int)MathF.Ceiling((min.X - r - OriginX) / CellSize - 0.5f));
        int x1 = Math.Min(Width - 1, (int)MathF.Floor((max.X + r - OriginX) / CellSize - 0.5f));
        int z0 = Math.Max(0, (int)MathF.Ceiling((min.Z - r - OriginZ) / CellSize - 0.5f));
        int z1 = Math.Min(Depth - 1, (int)MathF.Floor((max.Z + r - OriginZ) / CellSize - 0.5f));
        for (int iz = z0; iz <= z1; iz++)
        {
            float cz = OriginZ + (iz + 0.5f) * CellSize;
            for (int ix = x0; ix <= x1; ix++)
            {
                int c = iz * Width + ix;
                float cx = OriginX + (ix + 0.5f) * CellSize;
                for (int n = _columnStart[c]; n < _columnStart[c + 1]; n++)
                {
                    if (_nodeFlags[n] == 0) continue;
                    float y0 = _nodeY[n] + step, y1 = _nodeY[n] + height;
                    if (max.Y <= y0 || min.Y >= y1) continue;
                    if (!BlocksAgent(box, cx, cz, r, r * r, y0, y1)) continue;
                    if (_carved[n] < ushort.MaxValue) _carved[n]++;
                    covered.Add(n);
                }
            }
        }
        if (covered.Count > 0) CarveVersion++;
    }

    /// <summary>Uncovers the cells a <see cref="Carve"/> listed, and empties the list.</summary>
    public void Uncarve(List<int> covered)
    {
        foreach (int n in covered)
            if ((uint)n < (uint)_carved.Length && _carved[n] > 0) _carved[n]--;
        if (covered.Count > 0) CarveVersion++;
        covered.Clear();
    }

    // ------------------------------------------------------------------ node access

    /// <summary>Walkable now: floor baked walkable and not covered by an obstacle.</summary>
    public bool IsWalkable(int node) => (uint)node < (uint)_nodeFlags.Length && _nodeFlags[node] != 0 && _carved[node] == 0;

    /// <summary>Connected area of a walkable node, or -1.</summary>
    public int RegionOf(int node) => (uint)node < (uint)_region.Length ? _region[node] : -1;

    /// <summary>The node's floor point: the column centre at the floor height.</summary>
    public Vector3 NodePosition(int node)
    {
        int c = _nodeColumn[node];
        return new Vector3(OriginX + (c % Width + 0.5f) * CellSize, _nodeY[node], OriginZ + (c / Width + 0.5f) * CellSize);
    }

    public float NodeHeight(int node) => _nodeY[node];

    /// <summary>The neighbour of a node in one of the eight directions, or -1 when not linked.</summary>
    public int Neighbour(int node, int direction) => _links[node * 8 + direction];

    internal bool TryColumn(float x, float z, out int ix, out int iz)
    {
        ix = (int)MathF.Floor((x - OriginX) / CellSize);
        iz = (int)MathF.Floor((z - OriginZ) / CellSize);
        return ix >= 0 && iz >= 0 && ix < Width && iz < Depth;
    }

    /// <summary>
    /// The node standing under a point: the highest floor of its column at most a step above the point's
    /// height (feet may sink a little into a slope), else the lowest floor above it. -1 outside the grid or
    /// over a column without floor. Blocked nodes are returned too; see <see cref="IsWalkable"/>.
    /// </summary>
    public int NodeAt(Vector3 p)
    {
        if (!TryColumn(p.X, p.Z, out int ix, out int iz)) return -1;
        return NodeInColumn(iz * Width + ix, p.Y);
    }

    private int NodeInColumn(int c, float y)
    {
        int start = _columnStart[c], end = _columnStart[c + 1];
        if (start == end) return -1;
        float limit = y + Settings.MaxStepHeight + 0.05f;
        int best = -1;
        for (int n = start; n < end; n++)
            if (_nodeY[n] <= limit) best = n; // nodes are sorted upward
        return best >= 0 ? best : start;
    }

    /// <summary>
    /// The walkable node nearest to a point, by horizontal distance with height differences counted
    /// double (so the floor you are on wins over the one below). Optionally restricted to one region.
    /// -1 when there is none within <paramref name="maxDistance"/>.
    /// </summary>
    public int NearestWalkable(Vector3 p, int region = -1, float maxDistance = float.PositiveInfinity)
    {
        if (WalkableCount == 0) return -1;
        // Start from the column under the point, or the nearest border column when outside.
        int cx = Math.Clamp((int)MathF.Floor((p.X - OriginX) / CellSize), 0, Width - 1);
        int cz = Math.Clamp((int)MathF.Floor((p.Z - OriginZ) / CellSize), 0, Depth - 1);
        float best = maxDistance * maxDistance;
        if (float.IsInfinity(best)) best = float.MaxValue;
        // Every node stands on a column centre inside the grid: a point farther than the limit from all of
        // them (an enemy parked off the map) has none, and the rings below would scan the grid to learn it.
        float outX = MathF.Max(0, MathF.Max(OriginX + 0.5f * CellSize - p.X, p.X - (OriginX + (Width - 0.5f) * CellSize)));
        float outZ = MathF.Max(0, MathF.Max(OriginZ + 0.5f * CellSize - p.Z, p.Z - (OriginZ + (Depth - 0.5f) * CellSize)));
        if (outX * outX + outZ * outZ > best * 1.001f) return -1;
        int bestNode = -1;
        int maxRing = Math.Max(Width, Depth);
        // Horizontal distance from the point to the starting column centre, to bound the rings.
        var start = new Vector2(OriginX + (cx + 0.5f) * CellSize, OriginZ + (cz + 0.5f) * CellSize);
        float offset = Vector2.Distance(start, new Vector2(p.X, p.Z));
        for (int ring = 0; ring <= maxRing; ring++)
        {
            float nearestPossible = MathF.Max(0, ring * CellSize - offset);
            if (nearestPossible * nearestPossible > best) break;
            int x0 = cx - ring, x1 = cx + ring, z0 = cz - ring, z1 = cz + ring;
            for (int iz = Math.Max(0, z0); iz <= Math.Min(Depth - 1, z1); iz++)
            {
                bool edgeRow = iz == z0 || iz == z1;
                int stepX = edgeRow ? 1 : Math.Max(1, x1 - x0);
                for (int ix = x0; ix <= x1; ix += stepX)
                {
                    if (ix < 0 || ix >= Width) continue;
                    int c = iz * Width + ix;
                    float dx = OriginX + (ix + 0.5f) * CellSize - p.X;
                    float dz = OriginZ + (iz + 0.5f) * CellSize - p.Z;
                    float flat = dx * dx + dz * dz;
                    if (flat > best) continue;
                    for (int n = _columnStart[c]; n < _columnStart[c + 1]; n++)
                    {
                        if (_nodeFlags[n] == 0 || _carved[n] != 0 || region >= 0 && _region[n] != region) continue;
                        float dy = (_nodeY[n] - p.Y) * 2f;
                        float score = flat + dy * dy;
                        if (score < best) { best = score; bestNode = n; }
                    }
                }
            }
        }
        return bestNode;
    }

    /// <summary>
    /// The floor height under a point on the node's layer, interpolated between the node and its
    /// neighbours so that agents glide up ramps and stairs instead of jumping a cell at a time.
    /// </summary>
    public float SampleHeight(int node, float x, float z)
    {
        var c = NodePosition(node);
        float fx = (x - c.X) / CellSize, fz = (z - c.Z) / CellSize;
        int dx = fx >= 0 ? 0 : 2, dz = fz >= 0 ? 1 : 3;
        float ax = MathF.Min(MathF.Abs(fx), 1f), az = MathF.Min(MathF.Abs(fz), 1f);
        float h = _nodeY[node];
        int nx = _links[node * 8 + dx], nz = _links[node * 8 + dz];
        float hx = nx >= 0 ? _nodeY[nx] : h;
        float hz = nz >= 0 ? _nodeY[nz] : h;
        return h + (hx - h) * ax + (hz - h) * az;
    }
}
