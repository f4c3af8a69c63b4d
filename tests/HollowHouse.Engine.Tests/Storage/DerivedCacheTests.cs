using HollowHouse.Engine;

namespace HollowHouse.Engine.Tests.Storage;

public sealed class DerivedCacheTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "hh-cache-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    private static readonly byte[] Made = Enumerable.Range(0, 1000).Select(i => (byte)(i * 7)).ToArray();

    /// <summary>Whether the bytes came back whole, and how often they had to be made.</summary>
    private static (bool whole, int calls) Get(DerivedCache cache, string version = "v1")
    {
        int calls = 0;
        var got = cache.GetOrMake("wood", version, () => { calls++; return Made.ToArray(); });
        return (got.AsSpan().SequenceEqual(Made), calls);
    }

    [Fact]
    public void What_is_made_once_is_read_back_on_the_next_start()
    {
        Assert.Equal((true, 1), Get(new DerivedCache(_folder)));
        var next = new DerivedCache(_folder); // a new run
        Assert.Equal((true, 0), Get(next));
        Assert.Equal((1, 0, 0), (next.Hits, next.Misses, next.Rejected));
        Assert.Empty(Directory.GetFiles(_folder, "*.tmp"));
    }

    public static TheoryData<string, Action<string>> Damage => new()
    {
        { "cut short", p => File.WriteAllBytes(p, File.ReadAllBytes(p)[..^10]) },
        { "one byte of the content flipped", p => { var b = File.ReadAllBytes(p); b[^1] ^= 0x40; File.WriteAllBytes(p, b); } },
        { "empty", p => File.WriteAllBytes(p, []) },
        { "not a cache file", p => File.WriteAllText(p, "hello") },
        { "a length beyond the file", p => { var b = File.ReadAllBytes(p); b[8 + BitConverter.ToInt32(b, 4)] = 0xFF; File.WriteAllBytes(p, b); } },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_file_is_made_again_and_rewritten(string what, Action<string> damage)
    {
        Get(new DerivedCache(_folder));
        damage(Directory.GetFiles(_folder).Single());
        var logged = new List<string>();
        var cache = new DerivedCache(_folder, logged.Add);
        Assert.Equal((true, 1), Get(cache));
        Assert.Equal(1, cache.Rejected);
        Assert.Single(logged);
        Assert.Equal((true, 0), Get(new DerivedCache(_folder))); // the rewritten file is good again
        Assert.NotNull(what);
    }

    [Fact]
    public void Another_version_is_never_read_and_replaces_the_old_file()
    {
        Get(new DerivedCache(_folder), "build-a");
        var cache = new DerivedCache(_folder);
        Assert.Equal((true, 1), Get(cache, "build-b"));
        Assert.Equal(1, cache.Rejected);
        Assert.Equal((true, 0), Get(new DerivedCache(_folder), "build-b"));
    }

    [Fact]
    public void A_folder_that_cannot_be_written_only_costs_the_making()
    {
        File.WriteAllText(_folder, "a file where the folder should be");
        try
        {
            var logged = new List<string>();
            var cache = new DerivedCache(_folder, logged.Add);
            Assert.Equal((true, 1), Get(cache));
            Assert.Equal((true, 1), Get(cache));
            Assert.Single(logged);
        }
        finally
        {
            File.Delete(_folder);
        }
    }

    [Fact]
    public void Floats_come_back_bit_for_bit()
    {
        float[] samples = [0f, -0f, 1.5f, float.Epsilon, -0.333f, 48000f];
        Assert.Equal(samples, new DerivedCache(_folder).GetOrMakeFloats("s", "v", () => samples.ToArray()));
        Assert.Equal(samples, new DerivedCache(_folder).GetOrMakeFloats("s", "v", () => throw new InvalidOperationException("made again")));
    }
}
