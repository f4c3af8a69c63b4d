using System.Numerics;

namespace HollowHouse.Engine;

public sealed partial class NavGrid
{
    private const float Sqrt2 = 1.41421356f;
    private const int PullLookahead = 4;

    private struct HeapItem
    {
        public float F, G;
        public int Node;
    }

    private struct SearchCell
    {
        public float G;
        public int Parent;
        public int Mark; // 2 x stamp: open in the current search; 2 x stamp + 1: closed
    }

    private struct NodeInfo
    {
        public int X, Z;
        public float Y;
    }

    // A* scratch, reused by every query; stamps avoid clearing it between searches.
    private readonly SearchCell[] _cells;
    private readonly NodeInfo[] _info;
    private HeapItem[] _heap;
    private int _heapCount;
    private int _stamp;
    private readonly List<int> _rawPath = new();
    private readonly List<int> _candidates = new();

    /// <summary>
    /// Weight of the distance estimate in searches: above 1 the search expands far fewer cells for
    /// paths a fraction of a percent longer before smoothing (1.2: a third of the work, 0.5 % longer).
    /// </summary>
    public float SearchWeight { get; set; } = 1.2f;

    /// <summary>Nodes expanded by the last search (for benchmarks and tuning).</summary>
    public int LastExpanded { get; private set; }

    /// <summary>Number of A* searches run since the bake (cheap queries are answered without one).</summary>
    public int SearchCount { get; private set; }

    /// <summary>
    /// Finds a smoothed path from <paramref name="from"/> to <paramref name="to"/>. A start off the
    /// walkable area begins at the nearest walkable cell; a goal off it, or in an area the start cannot
    /// reach, is replaced by the reachable cell nearest to it (<see cref="NavPathStatus.Partial"/> unless
    /// that cell is right next to the goal).
    /// </summary>
    public bool CalculatePath(Vector3 from, Vector3 to, NavPath path)
    {
        path.Clear();
        int start = ResolveStart(from);
        if (start < 0) return false;
        int goal = ResolveGoal(to, RegionOf(start), out var goalPoint, out bool complete);
        if (goal < 0) return false;
        return BuildPath(from, start, goal, goalPoint, complete, path);
    }

    /// <summary>How far off the walkable floor a start may be and still find its way back onto it.</summary>
    public const float MaxStartOffset = 3f;

    /// <summary>
    /// The walkable node an agent at <paramref name="p"/> stands on or should step back to (an enemy
    /// placed against a wall stands in the inflated border); -1 when no floor is within
    /// <see cref="MaxStartOffset"/>.
    /// </summary>
    public int ResolveStart(Vector3 p)
    {
        int n = NodeAt(p);
        if (IsWalkable(n) && MathF.Abs(NodeHeight(n) - p.Y) <= Settings.AgentHeight) return n;
        return NearestWalkable(p, -1, MaxStartOffset);
    }

    /// <summary>
    /// Where a path to <paramref name="target"/> should end for an agent in <paramref name="region"/>:
    /// the target's own cell when walkable and reachable, else the reachable cell nearest to it.
    /// </summary>
    public int ResolveGoal(Vector3 target, int region, out Vector3 goalPoint, out bool complete)
    {
        int n = NodeAt(target);
        if (IsWalkable(n) && (region < 0 || RegionOf(n) == region)
            && MathF.Abs(NodeHeight(n) - target.Y) <= Settings.AgentHeight)
        {
            goalPoint = new Vector3(target.X, SampleHeight(n, target.X, target.Z), target.Z);
            complete = true;
            return n;
        }
        n = NearestWalkable(target, region);
        if (n < 0) { goalPoint = default; complete = false; return -1; }
        goalPoint = NodePosition(n);
        // A target a little inside the inflated border (a player against a wall) still counts as reached.
        float reach = Settings.AgentRadius + CellSize;
        var flat = new Vector2(goalPoint.X - target.X, goalPoint.Z - target.Z);
        complete = flat.LengthSquared() <= reach * reach && MathF.Abs(goalPoint.Y - target.Y) <= Settings.AgentHeight;
        return n;
    }

    internal bool BuildPath(Vector3 from, int start, int goal, Vector3 goalPoint, bool complete, NavPath path)
    {
        path.Clear();
        var corners = path.MutableCorners;
        var startPoint = new Vector3(from.X, SampleHeight(start, from.X, from.Z), from.Z);
        bool startOnNode = NodeAt(from) == start;
        if (!startOnNode) startPoint = NodePosition(start);

        if (start == goal || LineOfSight(startPoint, start, goalPoint, goal))
        {
            corners.Add(startPoint);
            corners.Add(goalPoint);
            path.Status = complete ? NavPathStatus.Complete : NavPathStatus.Partial;
            path.EndNode = goal;
            return true;
        }

        int reached = Search(start, goal);
        if (reached != goal)
        {
            // The target's area is cut off (an obstacle closed the only doorway): head for the closest
            // point found instead.
            complete = false;
            goal = reached;
            goalPoint = NodePosition(goal);
        }
        Pull(startPoint, goalPoint, corners);
        path.Status = complete ? NavPathStatus.Complete : NavPathStatus.Partial;
        path.EndNode = goal;
        return true;
    }

    /// <summary>
    /// Extends a path whose goal moved a little: searches from the path's end to the new goal, giving up
    /// after <paramref name="maxExpanded"/> cells, and appends the smoothed way. False (path untouched)
    /// when the new goal is not found within the limit.
    /// </summary>
    internal bool TryExtend(NavPath path, int goal, Vector3 goalPoint, int maxExpanded)
    {
        var corners = path.MutableCorners;
        if (corners.Count == 0 || !IsWalkable(path.EndNode) || !IsWalkable(goal)) return false;
        int from = path.EndNode;
        if (Search(from, goal, maxExpanded) != goal) return false;
        var end = corners[^1];
        int keep = corners.Count;
        Pull(end, goalPoint, corners);
        // Pull starts with the old end again: drop that duplicate.
        corners.RemoveAt(keep);
        path.EndNode = goal;
        return true;
    }

    /// <summary>
    /// True when the straight line between two floor points runs over linked walkable cells only, in
    /// the layer of the start node, ending on the goal node.
    /// </summary>
    public bool LineOfSight(Vector3 a, int nodeA, Vector3 b, int nodeB) =>
        IsWalkable(nodeB) && WalkLine(nodeA, a, b) == nodeB;

    /// <summary>
    /// Follows the straight line from <paramref name="a"/> (standing on <paramref name="nodeA"/>) to
    /// <paramref name="b"/> over linked walkable cells, and returns the node reached under b, or -1 when
    /// the line leaves the walkable floor of that layer.
    /// </summary>
    public int WalkLine(int nodeA, Vector3 a, Vector3 b)
    {
        if (!IsWalkable(nodeA)) return -1;
        int ix = (int)MathF.Floor((a.X - OriginX) / CellSize), iz = (int)MathF.Floor((a.Z - OriginZ) / CellSize);
        int tx = (int)MathF.Floor((b.X - OriginX) / CellSize), tz = (int)MathF.Floor((b.Z - OriginZ) / CellSize);
        float dx = b.X - a.X, dz = b.Z - a.Z;
        int sx = dx > 0 ? 1 : dx < 0 ? -1 : 0, sz = dz > 0 ? 1 : dz < 0 ? -1 : 0;
        float tMaxX = sx != 0 ? (OriginX + (ix + (sx > 0 ? 1 : 0)) * CellSize - a.X) / dx : float.PositiveInfinity;
        float tMaxZ = sz != 0 ? (OriginZ + (iz + (sz > 0 ? 1 : 0)) * CellSize - a.Z) / dz : float.PositiveInfinity;
        float tDeltaX = sx != 0 ? CellSize / MathF.Abs(dx) : float.PositiveInfinity;
        float tDeltaZ = sz != 0 ? CellSize / MathF.Abs(dz) : float.PositiveInfinity;
        int node = nodeA;
        int guard = Math.Abs(tx - ix) + Math.Abs(tz - iz) + 2;
        while ((ix != tx || iz != tz) && guard-- > 0)
        {
            int dir;
            if (sx != 0 && sz != 0 && MathF.Abs(tMaxX - tMaxZ) <= 1e-5f * MathF.Max(1f, tMaxX))
            {
                // Through a cell corner: only the diagonal link will do, and it exists only when both
                // side cells are open.
                dir = sx > 0 ? (sz > 0 ? 4 : 7) : (sz > 0 ? 5 : 6);
                ix += sx; iz += sz; tMaxX += tDeltaX; tMaxZ += tDeltaZ;
            }
            else if (tMaxX < tMaxZ) { dir = sx > 0 ? 0 : 2; ix += sx; tMaxX += tDeltaX; }
            else { dir = sz > 0 ? 1 : 3; iz += sz; tMaxZ += tDeltaZ; }
            node = _links[node * 8 + dir];
            if (node < 0 || !IsWalkable(node)) return -1;
        }
        return ix == tx && iz == tz ? node : -1;
    }

    // A* from start toward goal; returns goal, or the closest node to it when the goal is unreachable.
    // Search state and node coordinates sit in one struct each, so a neighbour costs two cache lines.
    private int Search(int start, int goal, int maxExpanded = int.MaxValue)
    {
        SearchCount++;
        if (_stamp >= int.MaxValue / 2 - 2)
        {
            Array.Clear(_cells);
            _stamp = 0;
        }
        _stamp++;
        int open = _stamp * 2, closed = open + 1;
        var cells = _cells;
        var info = _info;
        var links = _links;
        var carved = _carved;
        int gx = info[goal].X, gz = info[goal].Z;
        float orth = CellSize, diag = CellSize * Sqrt2, weight = SearchWeight * CellSize;
        _heapCount = 0;
        cells[start] = new SearchCell { G = 0, Parent = -1, Mark = open };
        Push(Heuristic(start, gx, gz), 0, start);
        int closest = start;
        float closestH = float.MaxValue;
        int expanded = 0;
        int found = -1;
        while (_heapCount > 0)
        {
            var item = Pop();
            int n = item.Node;
            ref var cn = ref cells[n];
            if (cn.Mark == closed) continue;
            cn.Mark = closed;
            expanded++;
            if (n == goal) { found = n; break; }
            if (expanded > maxExpanded) break;
            float h = item.F - item.G;
            if (h < closestH) { closestH = h; closest = n; }
            float gn = cn.G, yn = info[n].Y;
            int baseLink = n * 8;
            for (int d = 0; d < 8; d++)
            {
                int m = links[baseLink + d];
                if (m < 0 || carved[m] != 0) continue;
                ref var cm = ref cells[m];
                if (cm.Mark == closed) continue;
                ref readonly var im = ref info[m];
                float ng = gn + (d < 4 ? orth : diag) + MathF.Abs(im.Y - yn);
                if (cm.Mark == open && ng >= cm.G) continue;
                cm.G = ng; cm.Parent = n; cm.Mark = open;
                int dx = Math.Abs(im.X - gx), dz = Math.Abs(im.Z - gz);
                float octile = dx > dz ? dx + (Sqrt2 - 1f) * dz : dz + (Sqrt2 - 1f) * dx;
                Push(ng + weight * octile, ng, m);
            }
        }
        LastExpanded = expanded;
        int end = found >= 0 ? found : closest;
        _rawPath.Clear();
        for (int n = end; n >= 0; n = cells[n].Parent) _rawPath.Add(n);
        _rawPath.Reverse();
        return end;
    }

    private float Heuristic(int node, int gx, int gz)
    {
        int dx = Math.Abs(_info[node].X - gx), dz = Math.Abs(_info[node].Z - gz);
        int lo = Math.Min(dx, dz), hi = Math.Max(dx, dz);
        return CellSize * (hi + (Sqrt2 - 1f) * lo);
    }

    // String pulling over the raw node path: from each corner, the next corner is the farthest turn of
    // the grid path still in sight (looking back from the goal), so the path hugs the obstacles.
    private void Pull(Vector3 startPoint, Vector3 goalPoint, List<Vector3> corners)
    {
        var raw = _rawPath;
        int k = raw.Count - 1;
        _candidates.Clear();
        for (int i = 1; i < k; i++)
        {
            int a = _nodeColumn[raw[i - 1]], b = _nodeColumn[raw[i]], c = _nodeColumn[raw[i + 1]];
            if (b - a != c - b) _candidates.Add(i);
        }
        _candidates.Add(k);

        corners.Add(startPoint);
        Vector3 anchor = startPoint;
        int anchorNode = raw[0];
        int next = 0; // first candidate not yet passed
        bool anchorIsCentre = false;
        while (next < _candidates.Count)
        {
            // The farthest turn in sight; looking stops after a few turns in a row are hidden, which
            // keeps this linear on long paths and loses nothing in rooms joined by doors.
            int seen = -1, misses = 0;
            for (int ci = next; ci < _candidates.Count && misses < PullLookahead; ci++)
            {
                int idx = _candidates[ci];
                var p = idx == k ? goalPoint : NodePosition(raw[idx]);
                if (LineOfSight(anchor, anchorNode, p, raw[idx])) { seen = ci; misses = 0; }
                else misses++;
            }
            if (seen < 0)
            {
                if (!anchorIsCentre)
                {
                    // The agent stands off its cell centre and sees no turn ahead: go by the centre.
                    anchor = NodePosition(anchorNode);
                    corners.Add(anchor);
                    anchorIsCentre = true;
                    continue;
                }
                // Cannot happen between turns of a grid path; never loop: take the next turn as it is.
                seen = next;
            }
            int index = _candidates[seen];
            anchorNode = raw[index];
            anchor = index == k ? goalPoint : NodePosition(anchorNode);
            corners.Add(anchor);
            anchorIsCentre = true;
            next = seen + 1;
        }
    }

    private void Push(float f, float g, int node)
    {
        if (_heapCount == _heap.Length) Array.Resize(ref _heap, _heap.Length * 2);
        int i = _heapCount++;
        var item = new HeapItem { F = f, G = g, Node = node };
        while (i > 0)
        {
            int parent = (i - 1) >> 1;
            if (!Less(item, _heap[parent])) break;
            _heap[i] = _heap[parent];
            i = parent;
        }
        _heap[i] = item;
    }

    private HeapItem Pop()
    {
        var top = _heap[0];
        var last = _heap[--_heapCount];
        int i = 0;
        while (true)
        {
            int l = 2 * i + 1;
            if (l >= _heapCount) break;
            int r = l + 1;
            int m = r < _heapCount && Less(_heap[r], _heap[l]) ? r : l;
            if (!Less(_heap[m], last)) break;
            _heap[i] = _heap[m];
            i = m;
        }
        if (_heapCount > 0) _heap[i] = last;
        return top;
    }

    // Lower f first; among equals the deeper node, which heads straight for the goal.
    private static bool Less(in HeapItem a, in HeapItem b) => a.F < b.F || a.F == b.F && a.G > b.G;
}
