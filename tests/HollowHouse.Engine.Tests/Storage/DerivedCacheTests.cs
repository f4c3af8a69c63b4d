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

    /// <summary>An entry read in pieces into an object of its own: a count, that many ints, that many floats.</summary>
    public sealed record Columns(int[] Ints, float[] Floats);

    private static readonly Columns Stored = new(Enumerable.Range(0, 300).Select(i => i * 31 - 7).ToArray(), Enumerable.Range(0, 300).Select(i => i * 0.25f).ToArray());

    private static byte[] WriteColumns(Columns c) =>
        [.. BitConverter.GetBytes(c.Ints.Length), .. System.Runtime.InteropServices.MemoryMarshal.AsBytes(c.Ints.AsSpan()),
            .. System.Runtime.InteropServices.MemoryMarshal.AsBytes(c.Floats.AsSpan())];

    private static Columns? ReadColumns(DerivedCache.EntryReader r) =>
        r.Read(out int n) && r.ReadArray<int>(n) is { } ints && r.ReadArray<float>(n) is { } floats ? new Columns(ints, floats) : null;

    /// <summary>Whether the columns came back whole, and how often they had to be made.</summary>
    private static (bool whole, int calls) GetColumns(DerivedCache cache, Func<DerivedCache.EntryReader, Columns?>? read = null)
    {
        int calls = 0;
        var got = cache.GetOrMake("columns", "v1", () => { calls++; return Stored with { }; }, WriteColumns, read ?? ReadColumns);
        return (got.Ints.SequenceEqual(Stored.Ints) && got.Floats.SequenceEqual(Stored.Floats), calls);
    }

    [Fact]
    public void An_entry_read_in_pieces_comes_back_whole_on_the_next_start()
    {
        Assert.Equal((true, 1), GetColumns(new DerivedCache(_folder)));
        var next = new DerivedCache(_folder);
        Assert.Equal((true, 0), GetColumns(next));
        Assert.Equal((1, 0, 0), (next.Hits, next.Misses, next.Rejected));
    }

    public static TheoryData<string, Action<string>, Func<DerivedCache.EntryReader, Columns?>> PieceFaults => new()
    {
        { "a float of the content flipped", p => { var b = File.ReadAllBytes(p); b[^5] ^= 0x01; File.WriteAllBytes(p, b); }, ReadColumns },
        { "an int of the content flipped", p => { var b = File.ReadAllBytes(p); b[^1300] ^= 0x10; File.WriteAllBytes(p, b); }, ReadColumns },
        { "a reader that leaves the last float unread", _ => { },
            r => r.Read(out int n) && r.ReadArray<int>(n) is { } ints && r.ReadArray<float>(n - 1) is { } floats ? new Columns(ints, floats) : null },
        { "a reader that asks for more than there is", _ => { },
            r => r.Read(out int n) && r.ReadArray<int>(n) is { } ints && r.ReadArray<float>(n + 1) is { } floats ? new Columns(ints, floats) : null },
        { "a reader that refuses what it read", _ => { }, r => ReadColumns(r) is { } c && c.Ints.Length > 1000 ? c : null },
    };

    [Theory]
    [MemberData(nameof(PieceFaults))]
    public void An_entry_read_in_pieces_counts_only_when_all_of_it_was_taken_and_checks_out(string what, Action<string> damage, Func<DerivedCache.EntryReader, Columns?> read)
    {
        GetColumns(new DerivedCache(_folder));
        damage(Directory.GetFiles(_folder).Single());
        var logged = new List<string>();
        var cache = new DerivedCache(_folder, logged.Add);
        Assert.Equal((true, 1), GetColumns(cache, read));
        Assert.Equal((0, 1, 1), (cache.Hits, cache.Misses, cache.Rejected));
        Assert.Contains("is out of date or damaged; it is made again", Assert.Single(logged));
        Assert.Equal((true, 0), GetColumns(new DerivedCache(_folder))); // the rewritten file is good again
        Assert.NotNull(what);
    }

    [Fact]
    public void A_piece_asked_for_beyond_the_end_reads_nothing()
    {
        GetColumns(new DerivedCache(_folder));
        long left = -1;
        bool beyond = true;
        var cache = new DerivedCache(_folder);
        var got = cache.GetOrMake("columns", "v1", () => Stored with { }, WriteColumns, r =>
        {
            left = r.Remaining;
            beyond = r.Read<byte>(new byte[left + 1]) || r.ReadArray<int>(-1) != null;
            return ReadColumns(r);
        });
        Assert.Equal((4 + 300 * 8L, false), (left, beyond));
        // the refused reads took nothing: the whole entry was still there to read, and it was used
        Assert.Equal((1, 0), (cache.Hits, cache.Misses));
        Assert.Equal(Stored.Floats, got.Floats);
    }
}
