namespace HollowHouse.Engine;

/// <summary>
/// A piece of sound held in memory: interleaved samples in -1..1, either as 32-bit floats or as 16-bit
/// integers (what a CD holds, and half the memory: the game's sound bank keeps its six million samples
/// so), a sample rate and a channel count (1 = mono, 2 = stereo). Clips are immutable once made; many
/// sources may play the same clip at once. The game's clips are synthesised at start-up by its sound bank.
/// A clip may also be made with only its format and a way to read its 16-bit samples, which happens the
/// first time they are needed (the sound bank reads its stored clips so: a level's music takes no memory
/// on the main menu).
/// </summary>
public sealed class AudioClip
{
    /// <summary>One step of a stored sample is 1/32768 (as in a 16-bit WAVE file): halves, quarters and
    /// eighths are kept exactly, and a sample of 1 is held at 32767.</summary>
    public const float FullScale = 32768f;

    /// <summary>Multiplies a stored value back into -1..1.</summary>
    internal const float ToFloat = 1f / FullScale;

    private readonly float[]? _floats;
    private short[]? _pcm;
    private Func<short[]>? _load;
    private readonly Lock _loading = new();

    /// <summary>Makes a clip from interleaved float samples. The array is taken over, not copied.</summary>
    public AudioClip(string name, float[] samples, int sampleRate, int channels = 1)
        : this(name, samples?.Length ?? throw new ArgumentNullException(nameof(samples)), sampleRate, channels) => _floats = samples;

    /// <summary>Makes a clip from interleaved 16-bit samples (see <see cref="FullScale"/>). The array is taken over, not copied.</summary>
    public AudioClip(string name, short[] samples, int sampleRate, int channels = 1)
        : this(name, samples?.Length ?? throw new ArgumentNullException(nameof(samples)), sampleRate, channels) => _pcm = samples;

    /// <summary>
    /// Makes a clip of <paramref name="sampleCount"/> interleaved 16-bit samples that <paramref name="load"/>
    /// gives the first time they are needed (once, whichever thread asks first; see <see cref="Load"/>).
    /// </summary>
    public AudioClip(string name, int sampleCount, int sampleRate, int channels, Func<short[]> load)
        : this(name, sampleCount, sampleRate, channels) => _load = load ?? throw new ArgumentNullException(nameof(load));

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
    public bool IsCompact => _floats == null;

    /// <summary>Whether the samples are in memory (false only for a clip read on first use that has not been used).</summary>
    public bool IsLoaded => Volatile.Read(ref _pcm) != null || _floats != null;

    /// <summary>
    /// Reads the samples of a clip made with a loader now (nothing for any other clip), so that what plays
    /// it on another thread, a sound device's, never waits for the read.
    /// </summary>
    public void Load() => _ = Compact16;

    /// <summary>The 16-bit samples, read first if need be; null for a clip of floats.</summary>
    private short[]? Compact16
    {
        get
        {
            var pcm = Volatile.Read(ref _pcm);
            if (pcm != null || _floats != null) return pcm;
            lock (_loading)
            {
                if (_pcm != null) return _pcm;
                var read = _load!() ?? throw new InvalidOperationException($"Clip '{Name}': its samples could not be read.");
                if (read.Length != SampleCount)
                    throw new InvalidOperationException($"Clip '{Name}': {read.Length} samples were read where {SampleCount} were expected.");
                Volatile.Write(ref _pcm, read);
                _load = null;
                return read;
            }
        }
    }

    /// <summary>Number of interleaved samples (frames times channels).</summary>
    public int SampleCount { get; }

    /// <summary>Interleaved sample <paramref name="index"/> in -1..1.</summary>
    public float this[int index] => Compact16 is { } pcm ? pcm[index] * ToFloat : _floats![index];

    /// <summary>A new array of the interleaved samples in -1..1.</summary>
    public float[] ToSamples()
    {
        if (_floats != null) return (float[])_floats.Clone();
        var pcm = Compact16!;
        var f = new float[pcm.Length];
        for (int i = 0; i < f.Length; i++) f[i] = pcm[i] * ToFloat;
        return f;
    }

    /// <summary>The same sound kept as 16-bit integers (this clip when it already is).</summary>
    public AudioClip Compact() => _floats == null ? this : new AudioClip(Name, Quantise(_floats), SampleRate, Channels);

    /// <summary>Direct access for the mixer's inner loop: one of the two is set.</summary>
    internal float[]? Floats => _floats;

    /// <summary>Direct access for the mixer's inner loop (multiply by <see cref="ToFloat"/>).</summary>
    internal short[]? Pcm16 => Compact16;

    /// <summary>Largest absolute sample value.</summary>
    public float Peak()
    {
        if (Compact16 is { } pcm)
        {
            int top = 0;
            foreach (var s in pcm) top = Math.Max(top, Math.Abs((int)s));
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
