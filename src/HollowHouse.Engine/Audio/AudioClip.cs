namespace HollowHouse.Engine;

/// <summary>
/// A piece of sound held in memory: interleaved 32-bit float samples in -1..1, a sample rate and a
/// channel count (1 = mono, 2 = stereo). Clips are immutable once made; many sources may play the same
/// clip at once. The game's clips are synthesised at start-up by its sound bank.
/// </summary>
public sealed class AudioClip
{
    private readonly float[] _samples;

    /// <summary>Makes a clip from interleaved samples. The array is taken over, not copied.</summary>
    public AudioClip(string name, float[] samples, int sampleRate, int channels = 1)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate < 1000 || sampleRate > 384000)
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "The sample rate must be between 1000 and 384000 Hz.");
        if (channels is not (1 or 2))
            throw new ArgumentOutOfRangeException(nameof(channels), channels, "A clip has one or two channels.");
        if (samples.Length % channels != 0)
            throw new ArgumentException($"Clip '{name}': {samples.Length} samples do not divide into {channels} channels.", nameof(samples));
        Name = name;
        _samples = samples;
        SampleRate = sampleRate;
        Channels = channels;
        Frames = samples.Length / channels;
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

    /// <summary>The interleaved samples, read-only.</summary>
    public ReadOnlySpan<float> Samples => _samples;

    /// <summary>Direct access for the mixer's inner loop.</summary>
    internal float[] Data => _samples;

    /// <summary>Largest absolute sample value.</summary>
    public float Peak()
    {
        float peak = 0;
        foreach (var s in _samples)
        {
            var a = MathF.Abs(s);
            if (a > peak) peak = a;
        }
        return peak;
    }

    public override string ToString() => $"{Name} ({Length:0.###} s, {SampleRate} Hz, {(Channels == 1 ? "mono" : "stereo")})";
}
