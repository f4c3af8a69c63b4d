/*
 * Checks the export of the sound bank to WAV files and the level figures reported with it. One
 * test writes the whole bank, reads each file back and compares it with the clip it came from; the
 * others feed small hand-made clips to Measure and Decibels, where the right answer can be worked
 * out on paper.
 */
using HollowHouse.Engine;
using HollowHouse.Game;

namespace HollowHouse.Game.Tests.Audio;

public class SoundExportTests
{
    [Fact]
    public void Every_clip_of_the_bank_is_written_and_reads_back_as_it_was_made()
    {
        // The inner folder does not exist yet, so Write has to create the whole path. Cleanup
        // removes the unique parent, not just the inner folder.
        var dir = Path.Combine(Path.GetTempPath(), "hh-export-" + Guid.NewGuid().ToString("N"), "sounds");
        try
        {
            var figures = SoundExport.Write(SoundBank.Default, dir);

            Assert.Equal(SoundBank.Entries.Select(e => e.Name), figures.Select(f => f.Name));
            Assert.Equal(figures.Count, Directory.GetFiles(dir, "*.wav").Length);
            foreach (var f in figures)
            {
                var made = SoundBank.Default[f.Name];
                var back = WavFile.Read(Path.Combine(dir, f.File));
                Assert.Equal((made.Frames, made.Channels, made.SampleRate), (back.Frames, back.Channels, back.SampleRate));
                // The tolerance leaves room for small differences from storing the samples in a
                // file.
                Assert.InRange(Math.Abs(back.Peak() - made.Peak()), 0, 1e-3f);
                Assert.False(f.Clipped, $"{f.Name} reaches full scale");
                Assert.True(f.RmsDb < f.PeakDb && f.RmsDb > -60, $"{f.Name}: RMS {f.RmsDb} dB, peak {f.PeakDb} dB");
            }
            Assert.EndsWith($"{figures.Count} clips, none clipped.", SoundExport.Table(figures).TrimEnd());
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(dir)!, recursive: true);
        }
    }

    /// <summary>
    /// In the last row one sample of 0.25 among four gives a mean square of 0.015625, an RMS of
    /// 0.125 and so -18.06 dB. Counting only the non-zero sample would give -12.04 dB.
    /// </summary>
    public static TheoryData<float[], float, float> Levels => new()
    {
        // samples, peak, RMS in dB below full scale
        { [0.5f, -0.5f, 0.5f, -0.5f], 0.5f, -6.02f },
        { [1f, -1f], 1f, 0f },
        { [0.25f, 0f, 0f, 0f], 0.25f, -18.06f },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void Peak_and_loudness_are_measured_over_every_sample(float[] samples, float peak, float rmsDb)
    {
        var (p, rms) = SoundExport.Measure(new AudioClip("fixture", samples, 8000));
        Assert.Equal(peak, p, 4);
        // One decimal place is enough for the rounded table values: -6.02 stands for -6.0206.
        Assert.Equal(rmsDb, SoundExport.Decibels(rms), 1);
    }

    [Fact]
    public void A_clip_at_full_scale_is_reported_as_clipped_and_silence_has_no_level()
    {
        Assert.True(new SoundExport.ClipFigures("x", "x.wav", 1, 1, 1f, 0, -3).Clipped);
        // The RMS of silence is 0, and its logarithm must come out as negative infinity, not as
        // NaN or some lowest number.
        Assert.Equal(float.NegativeInfinity, SoundExport.Decibels(SoundExport.Measure(new AudioClip("quiet", new float[16], 8000)).Rms));
    }
}
