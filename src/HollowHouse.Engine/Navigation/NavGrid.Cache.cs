using System.Buffers.Binary;
using System.Diagnostics;
using System.IO.Hashing;
using System.Runtime.InteropServices;
using System.Text;

namespace HollowHouse.Engine;

public sealed partial class NavGrid
{
    // bumped whenever what is stored changes shape
    private const int CacheFormat = 1;

    /// <summary>The kind of the cache's navigation entries (the start of their names).</summary>
    public const string CacheKind = "navigation";

    /// <summary>The version every bake of this build is stored with: bakes of other builds are never read.</summary>
    public static string CacheVersion { get; } = $"{CacheFormat}-{DerivedCache.BuildOf(typeof(NavGrid))}";

    /// <summary>
    /// Bakes the grid, or reads the bake of the very same boxes and settings from <paramref name="cache"/>
    /// (<paramref name="fromCache"/> says which). The entry is named by a checksum of every box and
    /// setting, so a house whose walls or furniture move gets a bake of its own; what is stored is the
    /// floor surfaces and their walkability, and the links and areas are worked out from them on
    /// reading exactly as after a bake. A stored entry that does not hold together is baked again and rewritten.
    /// </summary>
    public static NavGrid Bake(IReadOnlyList<NavBox> boxes, NavSettings? settings, DerivedCache? cache, out bool fromCache)
    {
        fromCache = false;
        if (cache == null || boxes.Count == 0) return Bake(boxes, settings);
        var clock = Stopwatch.StartNew();
        settings = (settings ?? new NavSettings()).Clone();
        settings.Validate();
        var warnings = new List<string>();
        Surfaces? baked = null;
        var stored = cache.GetOrMake(CacheName(boxes, settings), CacheVersion,
            () => Write(baked = BakeSurfaces(boxes, settings, warnings)),
            accept: bytes => Read(bytes) != null);
        var surfaces = baked ?? Read(stored);
        if (surfaces == null) surfaces = BakeSurfaces(boxes, settings, warnings); // the cache refused it and made it again: cannot happen twice
        else fromCache = baked == null;
        var grid = Finish(settings, surfaces);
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

    // layout: width, depth, node count (int32); cell size, origin x, origin z (float32); warning count,
    // then each warning as a length and UTF-8; column starts (int32), node heights (float32), node flags (byte)
    private static byte[] Write(Surfaces s)
    {
        var texts = s.Warnings.Select(Encoding.UTF8.GetBytes).ToArray();
        int columns = s.Width * s.Depth, nodes = s.NodeY.Length;
        var bytes = new byte[28 + texts.Sum(t => 4 + t.Length) + (columns + 1) * 4 + nodes * 5];
        int at = 0;
        void Int(int v) { BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(at), v); at += 4; }
        void Float(float v) { BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(at), v); at += 4; }
        var w = bytes.AsSpan();
        Int(s.Width); Int(s.Depth); Int(nodes);
        Float(s.CellSize); Float(s.OriginX); Float(s.OriginZ);
        Int(texts.Length);
        foreach (var t in texts) { Int(t.Length); t.CopyTo(w[at..]); at += t.Length; }
        MemoryMarshal.AsBytes(s.ColumnStart.AsSpan()).CopyTo(w[at..]); at += (columns + 1) * 4;
        MemoryMarshal.AsBytes(s.NodeY.AsSpan()).CopyTo(w[at..]); at += nodes * 4;
        s.Flags.CopyTo(w[at..]);
        return bytes;
    }

    /// <summary>The surfaces stored in <paramref name="bytes"/>, or null when they do not hold together.</summary>
    private static Surfaces? Read(byte[] bytes)
    {
        if (!BitConverter.IsLittleEndian) return null; // the arrays are stored as they lie in memory
        int at = 0;
        bool Int(out int v)
        {
            v = 0;
            if (bytes.Length - at < 4) return false;
            v = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(at));
            at += 4;
            return true;
        }
        bool Float(out float v)
        {
            v = 0;
            if (bytes.Length - at < 4) return false;
            v = BinaryPrimitives.ReadSingleLittleEndian(bytes.AsSpan(at));
            at += 4;
            return float.IsFinite(v);
        }
        var r = bytes.AsSpan();
        if (!Int(out int width) || !Int(out int depth) || !Int(out int nodes) || width < 1 || depth < 1 || nodes < 0) return null;
        if (!Float(out float cs) || !Float(out float originX) || !Float(out float originZ) || !(cs > 0)) return null;
        if (!Int(out int warningCount) || warningCount < 0 || warningCount > 64) return null;
        var warnings = new List<string>(warningCount);
        for (int i = 0; i < warningCount; i++)
        {
            if (!Int(out int length) || length < 0 || length > r.Length - at) return null;
            warnings.Add(Encoding.UTF8.GetString(r.Slice(at, length)));
            at += length;
        }
        long columns = (long)width * depth;
        if (columns + 1 > int.MaxValue / 4 || r.Length - at != (columns + 1) * 4 + (long)nodes * 5) return null;
        var columnStart = MemoryMarshal.Cast<byte, int>(r.Slice(at, (int)(columns + 1) * 4)).ToArray();
        at += (int)(columns + 1) * 4;
        var nodeY = MemoryMarshal.Cast<byte, float>(r.Slice(at, nodes * 4)).ToArray();
        at += nodes * 4;
        var flags = r.Slice(at, nodes).ToArray();
        // every node in exactly one column, in column order; heights finite; flags walkable or not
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
        foreach (var f in flags)
            if (f > FlagWalkable) return null;
        return new Surfaces(cs, originX, originZ, width, depth, columnStart, nodeY, nodeColumn, flags, warnings);
    }
}
