using System.Buffers.Binary;
using System.Diagnostics;
using System.IO.Hashing;
using System.Runtime.InteropServices;
using System.Text;

namespace HollowHouse.Engine;

public sealed partial class NavGrid
{
    // bumped whenever what is stored changes shape
    private const int CacheFormat = 2;

    /// <summary>The kind of the cache's navigation entries (the start of their names).</summary>
    public const string CacheKind = "navigation";

    /// <summary>The version every bake of this build is stored with: bakes of other builds are never read.</summary>
    public static string CacheVersion { get; } = $"{CacheFormat}-{DerivedCache.BuildOf(typeof(NavGrid))}";

    /// <summary>
    /// Bakes the grid, or reads the bake of the very same boxes and settings from <paramref name="cache"/>
    /// (<paramref name="fromCache"/> says which). The entry is named by a checksum of every box and
    /// setting, so a house whose walls or furniture move gets a bake of its own; the whole grid is stored
    /// (floor surfaces, walkability, links and areas). A stored entry that does not hold together is
    /// baked again and rewritten.
    /// </summary>
    public static NavGrid Bake(IReadOnlyList<NavBox> boxes, NavSettings? settings, DerivedCache? cache, out bool fromCache)
    {
        fromCache = false;
        if (cache == null || boxes.Count == 0) return Bake(boxes, settings);
        var clock = Stopwatch.StartNew();
        settings = (settings ?? new NavSettings()).Clone();
        settings.Validate();
        var warnings = new List<string>();
        NavGrid? baked = null;
        // the stored arrays are read straight into the grid's own (megabytes of them: a copy of the
        // file's bytes first would cost as much again)
        var grid = cache.GetOrMake(CacheName(boxes, settings), CacheVersion,
            () => baked = Finish(settings, BakeSurfaces(boxes, settings, warnings)), Write, r => Read(settings, r));
        fromCache = baked == null;
        grid.BakeMilliseconds = clock.Elapsed.TotalMilliseconds;
        return grid;
    }

    /// <summary><see cref="CacheKind"/>, a dash and a checksum of the boxes, in order, and the settings.</summary>
    internal static string CacheName(IReadOnlyList<NavBox> boxes, NavSettings settings)
    {
        var hash = new XxHash64();
        Span<float> box = stackalloc float[10];
        foreach (var b in boxes)
        {
            box[0] = b.Center.X; box[1] = b.Center.Y; box[2] = b.Center.Z;
            box[3] = b.HalfExtents.X; box[4] = b.HalfExtents.Y; box[5] = b.HalfExtents.Z;
            box[6] = b.Rotation.X; box[7] = b.Rotation.Y; box[8] = b.Rotation.Z; box[9] = b.Rotation.W;
            hash.Append(MemoryMarshal.AsBytes(box));
        }
        Span<float> s = [settings.CellSize, settings.AgentRadius, settings.AgentHeight, settings.MaxStepHeight, settings.MaxSlope];
        hash.Append(MemoryMarshal.AsBytes(s));
        Span<int> count = [boxes.Count, settings.MaxColumns];
        hash.Append(MemoryMarshal.AsBytes(count));
        return $"{CacheKind}-{hash.GetCurrentHashAsUInt64():x16}";
    }

    // layout: width, depth, node count, walkable count, area count (int32); cell size, origin x, origin z
    // (float32); warning count, then each warning as a length and UTF-8; column starts (int32), node
    // heights (float32), node flags (byte), links (eight int32 a node), areas (int32 a node). The links
    // and areas are kept too: working them out again costs more than reading them.
    private static byte[] Write(NavGrid g)
    {
        var texts = g._warnings.Select(Encoding.UTF8.GetBytes).ToArray();
        int columns = g.Width * g.Depth, nodes = g.NodeCount;
        var bytes = new byte[HeaderBytes + texts.Sum(t => 4 + t.Length) + (columns + 1) * 4 + (long)nodes * NodeBytes];
        int at = 0;
        void Int(int v) { BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(at), v); at += 4; }
        void Float(float v) { BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(at), v); at += 4; }
        void Ints(int[] a) { MemoryMarshal.AsBytes(a.AsSpan()).CopyTo(bytes.AsSpan(at)); at += a.Length * 4; }
        Int(g.Width); Int(g.Depth); Int(nodes); Int(g.WalkableCount); Int(g.RegionCount);
        Float(g.CellSize); Float(g.OriginX); Float(g.OriginZ);
        Int(texts.Length);
        foreach (var t in texts) { Int(t.Length); t.CopyTo(bytes.AsSpan(at)); at += t.Length; }
        Ints(g._columnStart);
        MemoryMarshal.AsBytes(g._nodeY.AsSpan()).CopyTo(bytes.AsSpan(at)); at += nodes * 4;
        g._nodeFlags.CopyTo(bytes.AsSpan(at)); at += nodes;
        Ints(g._links);
        Ints(g._region);
        return bytes;
    }

    private const int HeaderBytes = 36;
    // height, flags, eight links, area
    private const int NodeBytes = 4 + 1 + 8 * 4 + 4;

    /// <summary>The grid stored in the entry <paramref name="r"/> reads, or null when it does not hold together.</summary>
    private static NavGrid? Read(NavSettings settings, DerivedCache.EntryReader r)
    {
        if (!BitConverter.IsLittleEndian) return null; // the arrays are stored as they lie in memory
        bool Float(out float v) => r.Read(out v) && float.IsFinite(v);
        if (!r.Read(out int width) || !r.Read(out int depth) || !r.Read(out int nodes) || width < 1 || depth < 1 || nodes < 0) return null;
        if (!r.Read(out int walkable) || !r.Read(out int regions) || walkable < 0 || walkable > nodes || regions < 0 || regions > walkable) return null;
        if (!Float(out float cs) || !Float(out float originX) || !Float(out float originZ) || !(cs > 0)) return null;
        if (!r.Read(out int warningCount) || warningCount < 0 || warningCount > 64) return null;
        var warnings = new List<string>(warningCount);
        for (int i = 0; i < warningCount; i++)
        {
            if (!r.Read(out int length) || r.ReadArray<byte>(length) is not { } text) return null;
            warnings.Add(Encoding.UTF8.GetString(text));
        }
        long columns = (long)width * depth;
        if (columns + 1 > int.MaxValue / 4 || (long)nodes * NodeBytes > int.MaxValue ||
            r.Remaining != (columns + 1) * 4 + (long)nodes * NodeBytes) return null;
        // largest first: the first large array sets off the collection its size calls for, and the
        // others then fit in what it leaves; smaller ones first set off a second, and a full one at that
        var links = GC.AllocateUninitializedArray<int>(nodes * 8);
        var nodeY = GC.AllocateUninitializedArray<float>(nodes);
        var region = GC.AllocateUninitializedArray<int>(nodes);
        var columnStart = GC.AllocateUninitializedArray<int>((int)columns + 1);
        var flags = GC.AllocateUninitializedArray<byte>(nodes);
        if (!r.Read<int>(columnStart) || !r.Read<float>(nodeY) || !r.Read<byte>(flags) || !r.Read<int>(links) || !r.Read<int>(region)) return null;
        // every node in exactly one column, in column order; heights finite; flags walkable or not; links
        // to nodes of the grid; an area for each walkable node and none for the others
        if (columnStart[0] != 0 || columnStart[^1] != nodes) return null;
        var nodeColumn = new int[nodes];
        for (int c = 0; c < columns; c++)
        {
            int from = columnStart[c], to = columnStart[c + 1];
            if (to < from || to > nodes) return null;
            for (int n = from; n < to; n++) nodeColumn[n] = c;
        }
        foreach (var y in nodeY)
            if (!float.IsFinite(y)) return null;
        foreach (var l in links)
            if (l < -1 || l >= nodes) return null;
        int counted = 0;
        for (int n = 0; n < nodes; n++)
        {
            if (flags[n] > FlagWalkable) return null;
            if (flags[n] == FlagWalkable) counted++;
            if (flags[n] == FlagWalkable ? (uint)region[n] >= (uint)regions : region[n] != -1) return null;
        }
        if (counted != walkable) return null;
        return new NavGrid(settings, cs, originX, originZ, width, depth, columnStart, nodeY, nodeColumn,
            flags, links, region, walkable, regions, warnings);
    }
}
