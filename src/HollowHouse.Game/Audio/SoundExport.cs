using System.Globalization;
using System.Text;
using HollowHouse.Engine;

namespace HollowHouse.Game;

/// <summary>
/// Writes the clips of a sound bank out as WAV files, so they can be listened to and measured with other
/// tools, and measures each one: its length, its peak and its loudness (the RMS level over the whole clip,
/// in dB below full scale). A clip that reaches full scale is reported as clipped.
/// </summary>
public static class SoundExport
{
    /// <summary>What one clip measures.</summary>
    public sealed record ClipFigures(string Name, string File, float Seconds, int Channels, float Peak, float PeakDb, float RmsDb)
    {
        /// <summary>The clip reaches full scale somewhere, so a 16-bit file cannot hold it unchanged.</summary>
        public bool Clipped => Peak >= 0.9999f;
    }

    /// <summary>Peak and RMS of a clip over all its samples and channels.</summary>
    public static (float Peak, float Rms) Measure(AudioClip clip)
    {
        double sum = 0;
        float peak = 0;
        for (int i = 0; i < clip.SampleCount; i++)
        {
            float v = clip[i];
            float a = MathF.Abs(v);
            if (a > peak) peak = a;
            sum += (double)v * v;
        }
        float rms = clip.SampleCount == 0 ? 0 : (float)Math.Sqrt(sum / clip.SampleCount);
        return (peak, rms);
    }

    public static float Decibels(float amplitude) => amplitude <= 1e-9f ? float.NegativeInfinity : 20f * MathF.Log10(amplitude);

    /// <summary>
    /// Writes every clip of <paramref name="bank"/> into <paramref name="directory"/> (made when missing) as
    /// "NAME.wav", 16-bit PCM at the clip's own rate and channels, and returns what each measures.
    /// </summary>
    public static IReadOnlyList<ClipFigures> Write(SoundBank bank, string directory)
    {
        ArgumentNullException.ThrowIfNull(bank);
        Directory.CreateDirectory(directory);
        var figures = new List<ClipFigures>();
        foreach (var clip in bank.Clips)
        {
            var file = SafeFileName(clip.Name) + ".wav";
            WavFile.Write(Path.Combine(directory, file), clip);
            var (peak, rms) = Measure(clip);
            figures.Add(new ClipFigures(clip.Name, file, clip.Length, clip.Channels, peak, Decibels(peak), Decibels(rms)));
        }
        return figures;
    }

    /// <summary>The table printed after an export: one line per clip, then how many clipped.</summary>
    public static string Table(IReadOnlyList<ClipFigures> figures)
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.AppendLine("clip                  seconds  channels   peak   peak dBFS  RMS dBFS  clipped");
        foreach (var f in figures)
            sb.AppendLine(string.Format(inv, "{0,-20} {1,8:0.00} {2,9} {3,6:0.000} {4,11:0.0} {5,9:0.0}  {6}",
                f.Name, f.Seconds, f.Channels, f.Peak, f.PeakDb, f.RmsDb, f.Clipped ? "YES" : "no"));
        int clipped = figures.Count(f => f.Clipped);
        sb.AppendLine(clipped == 0 ? $"{figures.Count} clips, none clipped." : $"{figures.Count} clips, {clipped} clipped.");
        return sb.ToString();
    }

    // Clip names are the bank's own identifiers; anything else is kept out of the file name all the same.
    private static string SafeFileName(string name)
    {
        var sb = new StringBuilder(name.Length);
        foreach (var c in name) sb.Append(char.IsAsciiLetterOrDigit(c) || c is '_' or '-' ? c : '_');
        return sb.Length == 0 ? "clip" : sb.ToString();
    }
}
