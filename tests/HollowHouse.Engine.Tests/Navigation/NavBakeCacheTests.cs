/*
 * Checks that a navigation bake stored on disk gives the same grid as a fresh one, and that a
 * stored bake is passed over when its input differs or its content is bad. Most tests fill a
 * temporary folder with one bake, change the boxes, the settings or the file, and bake again
 * through a new `DerivedCache` on the same folder. The `out` flag tells whether the grid came from
 * disk, and `AssertSameGrid` compares it with a bake made without a cache. The last test takes the
 * same route through a `World` and its navigation system.
 */
using System.Numerics;

namespace HollowHouse.Engine.Tests.Navigation;

/// <summary>Bakes kept in the data folder's cache: read back whole, and never trusted when they do not fit.</summary>
public sealed class NavBakeCacheTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each gets its own folder; the file counts
    /// asserted below depend on that.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "hh-navcache-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The folder is missing if a test fails before anything is written, and deleting a missing
        // folder would throw and add a second error.
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    /// <summary>The cellar house with a ramp, plus a stair step and a table: several floors, ledges, areas.</summary>
    private static List<NavBox> House()
    {
        // A new list on each call, so a test may change its boxes without touching those of
        // another bake.
        var boxes = NavFixtures.HouseWithCellar();
        boxes.Add(NavBox.FromMinMax(new Vector3(9, 0, 7), new Vector3(11, 0.75f, 8))); // a table
        boxes.Add(NavBox.FromMinMax(new Vector3(10, 0, 1), new Vector3(11, 0.2f, 2))); // a step
        return boxes;
    }

    private static void AssertSameGrid(NavGrid expected, NavGrid actual)
    {
        // Node counts are compared before the loop, so an index valid in one grid is valid in the
        // other.
        Assert.Equal((expected.Width, expected.Depth, expected.NodeCount, expected.WalkableCount, expected.RegionCount),
            (actual.Width, actual.Depth, actual.NodeCount, actual.WalkableCount, actual.RegionCount));
        Assert.Equal((expected.CellSize, expected.OriginX, expected.OriginZ), (actual.CellSize, actual.OriginX, actual.OriginZ));
        Assert.Equal(expected.Warnings, actual.Warnings);
        for (int n = 0; n < expected.NodeCount; n++)
        {
            Assert.Equal(expected.NodePosition(n), actual.NodePosition(n));
            Assert.Equal(expected.IsWalkable(n), actual.IsWalkable(n));
            Assert.Equal(expected.RegionOf(n), actual.RegionOf(n));
            // Directions 0 to 3 are the straight links and 4 to 7 the diagonal ones.
            for (int d = 0; d < 8; d++) Assert.Equal(expected.Neighbour(n, d), actual.Neighbour(n, d));
        }
        var (a, b) = (new NavPath(), new NavPath());
        // From the ground floor to the cellar floor at -3, so the path depends on the links down
        // the ramp and not just on one layer.
        var (from, to) = (new Vector3(1, 0, 1), new Vector3(10, -3, 9));
        Assert.Equal(expected.CalculatePath(from, to, a), actual.CalculatePath(from, to, b));
        Assert.Equal(a.Corners, b.Corners);
    }

    [Fact]
    public void A_bake_read_from_the_cache_is_the_grid_the_bake_makes()
    {
        var fresh = NavGrid.Bake(House());
        var first = NavGrid.Bake(House(), null, new DerivedCache(_folder), out bool firstFromCache);
        // A new cache object has nothing in memory from the first bake, so its one hit must come
        // from the file.
        var cache = new DerivedCache(_folder); // the next start
        var second = NavGrid.Bake(House(), null, cache, out bool secondFromCache);
        Assert.Equal((false, true), (firstFromCache, secondFromCache));
        Assert.Equal((1, 0), (cache.Hits, cache.Misses));
        AssertSameGrid(fresh, first);
        AssertSameGrid(fresh, second);
        Assert.Single(Directory.GetFiles(_folder, "navigation-*.bin"));
    }

    /// <summary>
    /// Each change is applied to a new house. Index 1 is the cellar wall at z = 0, which moves to z
    /// = 0.01. Reversing the list leaves the geometry alone, yet it still counts as different
    /// input. In the last case only the settings differ.
    /// </summary>
    public static TheoryData<string, Func<List<NavBox>, List<NavBox>>, NavSettings?> OtherInputs => new()
    {
        { "a wall moved by a centimetre", b => { b[1] = NavFixtures.WallX(0.01f, 0, 12, -3); return b; }, null },
        { "one more box", b => { b.Add(NavBox.FromMinMax(new Vector3(5, 0, 7), new Vector3(6, 1, 8))); return b; }, null },
        { "the same boxes in another order", b => { b.Reverse(); return b; }, null },
        { "a wider agent", b => b, new NavSettings { AgentRadius = 0.4f } },
    };

    [Theory]
    [MemberData(nameof(OtherInputs))]
    public void Other_boxes_or_settings_are_baked_afresh(string what, Func<List<NavBox>, List<NavBox>> change, NavSettings? settings)
    {
        NavGrid.Bake(House(), null, new DerivedCache(_folder), out _);
        var boxes = change(House());
        var grid = NavGrid.Bake(boxes, settings, new DerivedCache(_folder), out bool fromCache);
        Assert.False(fromCache, what);
        AssertSameGrid(NavGrid.Bake(boxes, settings), grid);
        // The second bake is stored beside the first under another name, so 1 file becomes 2 and
        // the earlier bake is not overwritten.
        Assert.Equal(2, Directory.GetFiles(_folder, "navigation-*.bin").Length);
    }

    /// <summary>
    /// The first case changes one bit and keeps the length; the second drops the last seven bytes.
    /// Together they cover wrong content and wrong size.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damage => new()
    {
        { "a byte of the content flipped", b => { b[^3] ^= 0x20; return b; } },
        { "cut short", b => b[..^7] },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_bake_is_baked_again_logged_and_rewritten(string what, Func<byte[], byte[]> damage)
    {
        NavGrid.Bake(House(), null, new DerivedCache(_folder), out _);
        var file = Directory.GetFiles(_folder, "navigation-*.bin").Single();
        File.WriteAllBytes(file, damage(File.ReadAllBytes(file)));
        var logged = new List<string>();
        var grid = NavGrid.Bake(House(), null, new DerivedCache(_folder, logged.Add), out bool fromCache);
        Assert.False(fromCache, what);
        AssertSameGrid(NavGrid.Bake(House()), grid);
        // The inner assert returns the only entry, so this also proves that exactly one message
        // was logged.
        Assert.Contains("is out of date or damaged; it is made again", Assert.Single(logged));
        NavGrid.Bake(House(), null, new DerivedCache(_folder), out bool again);
        Assert.True(again); // the rewritten file is good
    }

    [Fact]
    public void A_file_that_passes_its_own_checks_but_holds_no_grid_is_refused_and_rewritten()
    {
        // what a faulty writer would leave: the file's own checks pass, the content is nonsense
        var boxes = House();
        var settings = new NavSettings();
        // The name must come from the same boxes and settings that are baked below, or the planted
        // file would not be looked up and the bake would be a plain miss.
        var name = NavGrid.CacheName(boxes, settings);
        var version = NavGrid.CacheVersion;
        // Writing through the cache itself gives the nonsense valid checks, so only reading it as
        // a grid can reject it.
        new DerivedCache(_folder).GetOrMake(name, version, () => [1, 0, 0, 0, 1, 0, 0, 0, 5, 0, 0, 0]);
        var logged = new List<string>();
        var cache = new DerivedCache(_folder, logged.Add);
        var grid = NavGrid.Bake(boxes, settings, cache, out bool fromCache);
        Assert.False(fromCache);
        Assert.Equal(1, cache.Rejected);
        Assert.Single(logged);
        AssertSameGrid(NavGrid.Bake(boxes, settings), grid);
        NavGrid.Bake(boxes, settings, new DerivedCache(_folder), out bool again);
        Assert.True(again);
    }

    [Fact]
    public void The_world_reads_its_bake_from_the_cache_it_is_given()
    {
        var lines = new List<string>();
        for (int start = 0; start < 2; start++)
        {
            using var world = new World();
            world.Services.Set(new DerivedCache(_folder));
            var nav = NavigationSystem.Of(world);
            // The source has to be set before `Grid` is read, because that read is what triggers
            // the bake and its log line.
            nav.GeometrySource = (_, list) => list.AddRange(House());
            _ = nav.Grid;
            lines.Add(world.Log.Lines.Last(l => l.Text.StartsWith("navigation", StringComparison.Ordinal)).Text);
        }
        Assert.StartsWith("navigation baked: ", lines[0]);
        Assert.StartsWith("navigation read from the cache: ", lines[1]);
        // Compares the text from the first colon up to the last opening bracket, so both starts
        // must report the same figures there while the wording before and the part in brackets may
        // differ.
        Assert.Equal(lines[0][lines[0].IndexOf(':')..lines[0].LastIndexOf('(')], lines[1][lines[1].IndexOf(':')..lines[1].LastIndexOf('(')]);
    }
}
