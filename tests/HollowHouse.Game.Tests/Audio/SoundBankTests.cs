/*
 * Checks the synthesized sound bank: its names, its repeatability, its disk cache and the quality
 * of its clips. SoundBank.Default is the reference that freshly synthesized or cached banks are
 * compared with, clip by clip and in the same order. The cache tests work in a temporary folder of
 * their own and rely on clips from a cached bank loading their samples only on demand. The
 * theories take their cases from SoundBank.Entries, so a new entry is tested without any change
 * here.
 */
using HollowHouse.Engine;
using HollowHouse.Game;

namespace HollowHouse.Game.Tests.Audio;

public class SoundBankTests
{
    private static SoundBank Bank => SoundBank.Default;

    /// <summary>
    /// Names are passed instead of clips, which gives each entry its own readable test case; the
    /// theories look the clip up again.
    /// </summary>
    public static TheoryData<string> ClipNames()
    {
        var data = new TheoryData<string>();
        foreach (var e in SoundBank.Entries) data.Add(e.Name);
        return data;
    }

    [Fact]
    public void Every_catalogue_field_has_its_own_clip_and_clips_are_found_by_either_name()
    {
        var fields = AudioClipsSource.ClipFields.Select(f => f.Name).ToList();
        // Both sides are sorted because only the sets of names matter. A field without a clip
        // fails here, and so does a clip mapped to a field that does not exist.
        Assert.Equal(fields.OrderBy(f => f), SoundBank.FieldClips.Keys.OrderBy(f => f));
        // Were two fields to share a clip, the distinct count would fall below the number of
        // fields.
        Assert.Equal(fields.Count, SoundBank.FieldClips.Values.Distinct().Count());

        Assert.True(SoundBank.TryGet("Door", out var byField));
        Assert.True(SoundBank.TryGet("door_creak", out var byName));
        Assert.Same(byField, byName);
        Assert.True(SoundBank.TryGet("footsteps_walk", out _));
        Assert.False(SoundBank.TryGet("door", out _));     // names are exact
        Assert.False(SoundBank.TryGet("no such clip", out _));
        Assert.Contains("no such clip", Assert.Throws<KeyNotFoundException>(() => Bank["no such clip"]).Message);
    }

    [Fact]
    public void The_bank_is_the_same_sample_for_sample_every_time_and_in_parallel()
    {
        // No cache is given, so the samples are computed anew. Comparing by index also requires
        // that parallel work leaves the clip order unchanged.
        var again = SoundBank.Synthesize(parallel: true);
        Assert.Equal(Bank.Clips.Count, again.Clips.Count);
        for (int i = 0; i < Bank.Clips.Count; i++)
        {
            var a = Bank.Clips[i];
            var b = again.Clips[i];
            Assert.Equal(a.Name, b.Name);
            Assert.True(a.ToSamples().SequenceEqual(b.ToSamples()), $"{a.Name} differs between two syntheses");
        }
    }

    [Fact]
    public void A_bank_kept_in_the_cache_reads_back_sample_for_sample_with_its_rate_and_channels()
    {
        var folder = Path.Combine(Path.GetTempPath(), "hh-bank-" + Guid.NewGuid().ToString("N"));
        try
        {
            var cache = new DerivedCache(folder);
            var first = SoundBank.Synthesize(parallel: true, cache: cache);
            // With 30 clips, for example, the empty cache gives 60 misses here, the second bank
            // then 30 hits, and one loaded clip makes 31.
            Assert.Equal(2 * Bank.Clips.Count, cache.Misses); // each clip: its samples and its format
            var second = SoundBank.Synthesize(parallel: true, cache: cache);
            Assert.Equal(Bank.Clips.Count, cache.Hits); // the formats: no clip's samples are read before it is used
            Assert.All(second.Clips, c => Assert.False(c.IsLoaded, $"{c.Name} was read before it was used"));
            // Loading a single clip must come before the comparison below, because ToSamples loads
            // clips and would change both counts.
            second.Clips[0].Load();
            Assert.Equal((Bank.Clips.Count + 1, 1), (cache.Hits, second.Clips.Count(c => c.IsLoaded)));
            foreach (var made in new[] { first, second })
                for (int i = 0; i < Bank.Clips.Count; i++)
                {
                    var a = Bank.Clips[i];
                    var b = made.Clips[i];
                    // Rate, channels and frames are compared first, since equal samples alone
                    // would not reveal a wrong rate or channel layout.
                    Assert.Equal((a.Name, a.SampleRate, a.Channels, a.Frames), (b.Name, b.SampleRate, b.Channels, b.Frames));
                    Assert.True(a.ToSamples().SequenceEqual(b.ToSamples()), $"{a.Name} differs when read from the cache");
                }
        }
        finally
        {
            // The folder exists only once the cache has written to it. Without this test, an early
            // failure would be hidden by the exception from Delete.
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_clip_whose_stored_samples_are_damaged_or_gone_after_the_start_is_made_again_when_it_plays()
    {
        var folder = Path.Combine(Path.GetTempPath(), "hh-bank-" + Guid.NewGuid().ToString("N"));
        try
        {
            var cache = new DerivedCache(folder);
            // The first synthesis only fills the folder; the second bank takes its formats from
            // there and has read no samples yet.
            SoundBank.Synthesize(parallel: true, cache: cache);
            var bank = SoundBank.Synthesize(parallel: true, cache: cache);
            // after the bank was made from the formats, before the clips are played
            var files = Directory.GetFiles(folder).Where(f => !f.Contains("-format")).OrderBy(f => f, StringComparer.Ordinal).ToArray();
            // One sample file is cut to three bytes and another removed, which covers a damaged
            // entry and a missing one. The ordinal sort keeps the choice independent of the order
            // in which the folder is listed.
            File.WriteAllBytes(files[0], [1, 2, 3]);
            File.Delete(files[1]);
            // ToSamples makes the clips load now, so the two affected ones have to be synthesized
            // again and still match the reference.
            for (int i = 0; i < Bank.Clips.Count; i++)
                Assert.True(Bank.Clips[i].ToSamples().SequenceEqual(bank.Clips[i].ToSamples()), $"{Bank.Clips[i].Name} differs");
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [MemberData(nameof(ClipNames))]
    public void Each_clip_is_finite_audible_within_full_scale_and_of_a_sensible_length(string name)
    {
        var clip = Bank[name];
        var entry = SoundBank.Entries.Single(e => e.Name == name);
        var s = clip.ToSamples();
        foreach (var v in s) Assert.True(float.IsFinite(v), $"{name} holds a sample that is not a number");
        Assert.InRange(clip.Peak(), 0.3f, 1f);
        // Squares are summed as double to keep precision over long clips. The limit of 0.003 is
        // about -50 dB of full scale.
        double rms = Math.Sqrt(s.ToArray().Average(v => (double)v * v));
        Assert.True(rms > 0.003, $"{name} is nearly silent (rms {rms:0.0000})");
        // Music is recognised by the catalogue fields an entry serves, not by its clip name. A new
        // music field with another ending would be held to the 20 second limit below.
        if (entry.Fields.Any(f => f.EndsWith("MenuClip") || f == "GamePlayClip"))
            Assert.InRange(clip.Length, 20f, 60f); // the music loops run tens of seconds
        else
            Assert.InRange(clip.Length, 0.03f, 20f);
    }

    [Theory]
    [MemberData(nameof(ClipNames))]
    public void A_loop_flows_from_its_end_into_its_start_and_a_one_shot_ends_in_silence(string name)
    {
        var clip = Bank[name];
        var entry = SoundBank.Entries.Single(e => e.Name == name);
        var s = clip.ToSamples();
        int ch = clip.Channels, frames = clip.Frames;
        for (int c = 0; c < ch; c++)
        {
            if (!entry.Loops)
            {
                // Samples are interleaved, so the last one of channel c is at (frames - 1) * ch +
                // c: for 4800 stereo frames, channel 1 ends at index 9599.
                Assert.True(MathF.Abs(s[(frames - 1) * ch + c]) < 0.002f, $"{name} stops with a click");
                continue;
            }
            // the step across the seam must look like any other step of the clip
            var steps = new float[frames - 1];
            for (int i = 1; i < frames; i++) steps[i - 1] = MathF.Abs(s[i * ch + c] - s[(i - 1) * ch + c]);
            Array.Sort(steps);
            // A clip of 48000 frames has 47999 steps and takes the one at index 47951, leaving out
            // the 47 largest. A few sharp attacks therefore cannot raise the limit and hide a
            // click at the seam.
            float typical = steps[(int)(steps.Length * 0.999)];
            // This is the jump heard when the last frame is followed by the first.
            float seam = MathF.Abs(s[c] - s[(frames - 1) * ch + c]);
            Assert.True(seam <= typical, $"{name} channel {c}: the seam steps by {seam:0.0000}, 99.9 % of steps are under {typical:0.0000}");
        }
    }
}
