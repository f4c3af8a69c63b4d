/*
 * Runs SceneCheckRecord.Check against a small scene written to a temporary folder and reads the
 * cache's counters to tell whether the check ran or a stored record stood in for it. The
 * constructor writes the scene, Start plays one program start, and Dispose deletes the folder.
 * Tests call Start once to leave a record, change one thing on disk or in the build identity, then
 * call Start again. The last test takes a record's bytes apart and puts them to StillTrue
 * directly.
 */
using HollowHouse.Desktop.App;
using HollowHouse.Engine;

namespace HollowHouse.Desktop.Tests.App;

/// <summary>A scene's start-up check is skipped only while every file it read is as it was.</summary>
public sealed class SceneCheckRecordTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the GUID gives each its own files and an empty
    /// cache.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "hh-scenecheck-" + Guid.NewGuid().ToString("N"));
    private string Assets => Path.Combine(_dir, "assets");
    private string CacheFolder => Path.Combine(_dir, "cache");

    public SceneCheckRecordTests()
    {
        // The three files hang together: the hall includes the lamp by a path relative to scenes,
        // and places the Rug prefab by name.
        Write("scenes/Hall.yaml", "scene: Hall\ninclude:\n  - parts/lamp.yaml\nobjects:\n  - id: rug\n    prefab: Rug\n    name: Rug\n");
        Write("scenes/parts/lamp.yaml", "objects:\n  - id: lamp\n    name: Lamp\n    components:\n      - Light: {Range: 4}\n");
        Write("prefabs/Rug.yaml", "prefab: Rug\nobjects:\n  - id: root\n    name: Rug\n    components:\n      - BoxCollider: {size: [2, 0.01, 1.4]}\n");
    }

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    private void Write(string relative, string text)
    {
        var path = Path.Combine(Assets, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>One start's check of the hall; the cache says whether the files were read.</summary>
    private DerivedCache Start(string identity = "build-1")
    {
        // A new cache object per start begins its counters at zero; only what lies in CacheFolder
        // carries over.
        var cache = new DerivedCache(CacheFolder);
        SceneCheckRecord.Check(new SceneFiles(Assets, ["Hall"]), "Hall", cache, identity);
        return cache;
    }

    [Fact]
    public void An_unchanged_scene_is_not_read_again_at_the_next_start()
    {
        var first = Start();
        Assert.Equal((0, 1), (first.Hits, first.Misses));
        var second = Start();
        Assert.Equal((1, 0, 0), (second.Hits, second.Misses, second.Rejected));
    }

    public static TheoryData<string, string, string?> Spoils => new()
    {
        { "the scene file", "scenes/Hall.yaml", "Hall.yaml:" },
        { "an included file", "scenes/parts/lamp.yaml", "lamp.yaml:" },
        { "a prefab it places", "prefabs/Rug.yaml", "Rug.yaml:" },
    };

    [Theory]
    [MemberData(nameof(Spoils))]
    public void A_file_of_the_scene_broken_after_a_good_check_is_still_found(string what, string file, string? named)
    {
        Start();
        var path = Path.Combine(Assets, file);
        // Swapping two letters keeps the file's length, so size alone would not give the change
        // away.
        File.WriteAllText(path, File.ReadAllText(path).Replace("name:", "nmae:", StringComparison.Ordinal));
        var e = Assert.Throws<SceneFileException>(() => Start());
        Assert.Contains(named!, e.Message);
        Assert.NotNull(what);
    }

    [Fact]
    public void A_deleted_prefab_and_a_new_build_each_make_the_check_run_again()
    {
        Start();
        var next = Start("build-2");
        Assert.Equal((0, 1), (next.Hits, next.Misses));
        File.Delete(Path.Combine(Assets, "prefabs/Rug.yaml"));
        // The same identity as the start before, so only the missing file can make the check run
        // again.
        var e = Assert.Throws<SceneFileException>(() => Start("build-2"));
        Assert.Contains("Rug", e.Message);
    }

    [Fact]
    public void A_file_written_again_with_the_same_text_is_checked_again_and_then_trusted()
    {
        Start();
        var lamp = Path.Combine(Assets, "scenes/parts/lamp.yaml");
        File.SetLastWriteTimeUtc(lamp, File.GetLastWriteTimeUtc(lamp).AddSeconds(5));
        var again = Start();
        // The stored record was found but refused, which counts as both a miss and a rejection.
        Assert.Equal((0, 1, 1), (again.Hits, again.Misses, again.Rejected));
        Assert.Equal(1, Start().Hits);
    }

    [Fact]
    public void A_record_for_another_scene_or_one_cut_short_is_not_trusted()
    {
        Start();
        var record = File.ReadAllBytes(Directory.GetFiles(CacheFolder, "scene-check-Hall*").Single());
        // The payload starts after 8 bytes, a block whose length is the integer at offset 4, and
        // 16 more bytes.
        var payload = record[^(record.Length - 8 - BitConverter.ToInt32(record, 4) - 16)..];
        var hall = Path.GetFullPath(Path.Combine(Assets, "scenes/Hall.yaml"));
        // Shows the slice is a valid payload, without which the refusals below would prove
        // nothing.
        Assert.True(SceneCheckRecord.StillTrue(payload, hall));
        Assert.False(SceneCheckRecord.StillTrue(payload, Path.Combine(Assets, "scenes/Other.yaml")));
        Assert.False(SceneCheckRecord.StillTrue(payload[..^3], hall));
        Assert.False(SceneCheckRecord.StillTrue([], hall));
    }
}
