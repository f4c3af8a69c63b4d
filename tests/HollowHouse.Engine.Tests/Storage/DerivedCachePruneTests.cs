using System.Buffers.Binary;
using System.Diagnostics;
using System.Text;
using HollowHouse.Engine;

namespace HollowHouse.Engine.Tests.Storage;

public sealed class DerivedCachePruneTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "hh-prune-" + Guid.NewGuid().ToString("N"));
    private string Folder => Path.Combine(_root, "cache");

    // files a prune may touch were written before this process started; later ones may be another run's
    private static readonly DateTime BeforeThisRun = Process.GetCurrentProcess().StartTime.ToUniversalTime() - TimeSpan.FromSeconds(5);
    private static readonly DateTime LongAgo = DateTime.UtcNow - TimeSpan.FromDays(3);

    // no system numbers processes this high
    private const int DeadProcess = 999_999_999;

    public void Dispose()
    {
        if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
    }

    /// <summary>Stores an entry as an earlier run did and dates it before this one.</summary>
    private string Stored(string name, string version, DateTime? written = null)
    {
        new DerivedCache(Folder).GetOrMake(name, version, () => [1, 2, 3]);
        var path = Path.Combine(Folder, name + ".bin");
        File.SetLastWriteTimeUtc(path, written ?? BeforeThisRun);
        return path;
    }

    private string Raw(string fileName, byte[] content, DateTime? written = null)
    {
        Directory.CreateDirectory(Folder);
        return Written(Path.Combine(Folder, fileName), content, written);
    }

    /// <summary>Writes a file anywhere and dates it before this run (unless told otherwise).</summary>
    private static string Written(string path, byte[] content, DateTime? written = null)
    {
        File.WriteAllBytes(path, content);
        File.SetLastWriteTimeUtc(path, written ?? BeforeThisRun);
        return path;
    }

    /// <summary>A file with the cache's header and a key written by hand.</summary>
    private static byte[] WithKey(string key)
    {
        var k = Encoding.UTF8.GetBytes(key);
        var bytes = new byte[8 + k.Length + 16];
        BinaryPrimitives.WriteUInt32LittleEndian(bytes, 0x43484848);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), k.Length);
        k.CopyTo(bytes, 8);
        return bytes;
    }

    private static DerivedCache ThisBuild(string folder)
    {
        var cache = new DerivedCache(folder);
        cache.DeclareVersion("navigation", "build-2");
        cache.DeclareVersion("sound", "build-2");
        cache.DeclareComplete("scene-check-", ["MainMenu", "GamePlay"]);
        cache.DeclareVersion("mixed", "a");
        cache.DeclareVersion("mixed", "b");
        return cache;
    }

    [Fact]
    public void Only_what_this_build_cannot_use_is_removed()
    {
        var kept = new List<string>
        {
            Stored("navigation-00000000000000aa", "build-2"),
            Stored("sound-ui_click-7", "build-2"),
            Stored("scene-check-GamePlay", "build-2"),
            Stored("texture-wood-512x512", "build-1"),          // no version known for textures in this run
            Stored("mixed-thing", "c"),                          // two versions asked for: nothing is sure
            Stored("navigation-00000000000000bb", "build-1", DateTime.UtcNow + TimeSpan.FromSeconds(1)), // another run's, just written
            Raw("notes.bin", Encoding.UTF8.GetBytes("not the cache's own")),
            Raw("navigation-cc.txt", WithKey("1\nnavigation-cc\nbuild-1")),
            Raw("navigation-dd.bin." + Environment.ProcessId + ".tmp", [1]),   // this run is writing it
            Raw("navigation-ee.bin.1.tmp", [1]),                                 // a live process's, recent
        };
        var removed = new List<string>
        {
            Stored("navigation-00000000000000cc", "build-1"),    // an older build's bake
            Stored("sound-ui_click-6", "build-1"),
            Stored("scene-check-OldScene", "build-2"),           // no longer in the build list
            Raw("navigation-ff.bin", WithKey("0\nnavigation-ff\nbuild-2")),   // another layout of the cache
            Raw("navigation-gg.bin", WithKey("1\nnavigation-hh\nbuild-2")),   // stored under another name
            Raw("navigation-ii.bin." + DeadProcess + ".tmp", [1, 2]),          // a dead run's half-written file
            Raw("navigation-jj.bin.1.tmp", [1], LongAgo),                       // too old to be anyone's
        };
        var bytes = removed.Sum(p => new FileInfo(p).Length);

        var pruned = ThisBuild(Folder).Prune();

        Assert.Equal((removed.Count, bytes), (pruned.Files, pruned.Bytes));
        Assert.All(kept, p => Assert.True(File.Exists(p), $"{Path.GetFileName(p)} was removed"));
        Assert.All(removed, p => Assert.False(File.Exists(p), $"{Path.GetFileName(p)} was kept"));
        Assert.Equal(default, ThisBuild(Folder).Prune()); // nothing left to do
    }

    [Fact]
    public void Asking_for_an_entry_teaches_its_kind_version_and_a_pruned_entry_is_made_again()
    {
        var old = Stored("texture-wood-512x512", "build-1");
        var other = Stored("texture-stone-512x512", "build-1");
        var cache = new DerivedCache(Folder);
        int made = 0;
        cache.GetOrMake("texture-wood-512x512", "build-2", () => { made++; return [9]; });
        File.SetLastWriteTimeUtc(old, BeforeThisRun);

        Assert.Equal(1, cache.Prune().Files);
        Assert.True(File.Exists(old)); // rewritten with this build's version, so kept
        Assert.False(File.Exists(other));
        Assert.Equal([9], new DerivedCache(Folder).GetOrMake("texture-wood-512x512", "build-2", () => { made++; return [0]; }));
        Assert.Equal(1, made);
    }

    [Fact]
    public void Links_are_never_followed_nor_removed()
    {
        var outside = Path.Combine(_root, "outside");
        Directory.CreateDirectory(outside);
        // out-of-date cache files outside the cache, reached through links inside it
        var target = Path.Combine(outside, "navigation-00000000000000cc.bin");
        Written(target, WithKey("1\nnavigation-00000000000000cc\nbuild-1"));
        var inFolder = Path.Combine(outside, "navigation-00000000000000dd.bin");
        File.Copy(target, inFolder);
        Directory.CreateDirectory(Folder);
        var fileLink = Path.Combine(Folder, "navigation-00000000000000cc.bin");
        File.CreateSymbolicLink(fileLink, target);
        var folderLink = Path.Combine(Folder, "more");
        Directory.CreateSymbolicLink(folderLink, outside);

        Assert.Equal(0, ThisBuild(Folder).Prune().Files);
        Assert.True(File.Exists(target) && File.Exists(inFolder));
        Assert.NotNull(new FileInfo(fileLink).LinkTarget);
        Assert.True(Directory.Exists(folderLink));
    }

    [Fact]
    public void A_cache_folder_that_is_a_link_is_left_alone()
    {
        var real = Path.Combine(_root, "elsewhere");
        Directory.CreateDirectory(real);
        var stale = Path.Combine(real, "navigation-00000000000000cc.bin");
        Written(stale, WithKey("1\nnavigation-00000000000000cc\nbuild-1"));
        Directory.CreateSymbolicLink(Folder, real);

        Assert.Equal(0, ThisBuild(Folder).Prune().Files);
        Assert.True(File.Exists(stale));
    }

    [Fact]
    public void A_missing_folder_prunes_nothing()
    {
        Assert.Equal(default, ThisBuild(Folder).Prune());
        Assert.False(Directory.Exists(Folder));
    }

    [Theory]
    [InlineData("navigation-00ff", "navigation")]
    [InlineData("scene-check-MainMenu", "scene")]
    [InlineData("plain", "plain")]
    public void The_kind_is_the_name_up_to_its_first_dash(string name, string kind) => Assert.Equal(kind, DerivedCache.KindOf(name));
}
