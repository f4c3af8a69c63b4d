namespace HollowHouse.Engine;

/// <summary>
/// A piece of sound held in memory: interleaved samples in -1..1, either as 32-bit floats or as 16-bit
/// integers (what a CD holds, and half the memory: the game's sound bank keeps its six million samples
/// so), a sample rate and a channel count (1 = mono, 2 = stereo). Clips are immutable once made; many
/// sources may play the same clip at once. The game's clips are synthesised at start-up by its sound bank.
/// </summary>
public sealed class AudioClip
{
    /// <summary>One step of a stored sample is 1/32768 (as in a 16-bit WAVE file): halves, quarters and
    /// eighths are kept exactly, and a sample of 1 is held at 32767.</summary>
    public const float FullScale = 32768f;

    /// <summary>Multiplies a stored value back into -1..1.</summary>
    internal const float ToFloat = 1f / FullScale;

    private readonly float[]? _floats;
    private readonly short[]? _pcm;

    /// <summary>Makes a clip from interleaved float samples. The array is taken over, not copied.</summary>
    public AudioClip(string name, float[] samples, int sampleRate, int channels = 1)
        : this(name, samples?.Length ?? throw new ArgumentNullException(nameof(samples)), sampleRate, channels) => _floats = samples;

    /// <summary>Makes a clip from interleaved 16-bit samples (see <see cref="FullScale"/>). The array is taken over, not copied.</summary>
    public AudioClip(string name, short[] samples, int sampleRate, int channels = 1)
        : this(name, samples?.Length ?? throw new ArgumentNullException(nameof(samples)), sampleRate, channels) => _pcm = samples;

    private AudioClip(string name, int sampleCount, int sampleRate, int channels)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (sampleRate < 1000 || sampleRate > 384000)
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "The sample rate must be between 1000 and 384000 Hz.");
        if (channels is not (1 or 2))
            throw new ArgumentOutOfRangeException(nameof(channels), channels, "A clip has one or two channels.");
        if (sampleCount % channels != 0)
            throw new ArgumentException($"Clip '{name}': {sampleCount} samples do not divide into {channels} channels.", "samples");
        Name = name;
        SampleRate = sampleRate;
        Channels = channels;
        SampleCount = sampleCount;
        Frames = sampleCount / channels;
    }

    /// <summary>The clip's name, by which scene files refer to it.</summary>
    public string Name { get; }

    /// <summary>Samples per second of one channel.</summary>
    public int SampleRate { get; }

    /// <summary>1 (mono) or 2 (stereo, interleaved left/right).</summary>
    public int Channels { get; }

    /// <summary>Number of sample frames (samples per channel).</summary>
    public int Frames { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => (float)Frames / SampleRate;

    /// <summary>Whether the samples are kept as 16-bit integers.</summary>
    public bool IsCompact => _pcm != null;

    /// <summary>Number of interleaved samples (frames times channels).</summary>
    public int SampleCount { get; }

    /// <summary>Interleaved sample <paramref name="index"/> in -1..1.</summary>
    public float this[int index] => _pcm != null ? _pcm[index] * ToFloat : _floats![index];

    /// <summary>A new array of the interleaved samples in -1..1.</summary>
    public float[] ToSamples()
    {
        if (_floats != null) return (float[])_floats.Clone();
        var f = new float[_pcm!.Length];
        for (int i = 0; i < f.Length; i++) f[i] = _pcm[i] * ToFloat;
        return f;
    }

    /// <summary>The same sound kept as 16-bit integers (this clip when it already is).</summary>
    public AudioClip Compact() => _pcm != null ? this : new AudioClip(Name, Quantise(_floats), SampleRate, Channels);

    /// <summary>Direct access for the mixer's inner loop: one of the two is set.</summary>
    internal float[]? Floats => _floats;

    /// <summary>Direct access for the mixer's inner loop (multiply by <see cref="ToFloat"/>).</summary>
    internal short[]? Pcm16 => _pcm;

    /// <summary>Largest absolute sample value.</summary>
    public float Peak()
    {
        if (_pcm != null)
        {
            int top = 0;
            foreach (var s in _pcm) top = Math.Max(top, Math.Abs((int)s));
            return top * ToFloat;
        }
        float peak = 0;
        foreach (var s in _floats!) peak = Math.Max(peak, MathF.Abs(s));
        return peak;
    }

    /// <summary>The stored value of each sample: rounded, and held at full scale beyond -1..1.</summary>
    public static short[] Quantise(ReadOnlySpan<float> samples)
    {
        var q = new short[samples.Length];
        for (int i = 0; i < q.Length; i++)
        {
            float s = samples[i];
            // NaN is kept as silence
            q[i] = float.IsNaN(s) ? (short)0 : (short)Math.Clamp(MathF.Round(Math.Clamp(s, -1f, 1f) * FullScale), short.MinValue, short.MaxValue);
        }
        return q;
    }

    public override string ToString() => $"{Name} ({Length:0.###} s, {SampleRate} Hz, {(Channels == 1 ? "mono" : "stereo")})";
}
