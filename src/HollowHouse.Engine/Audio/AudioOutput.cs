namespace HollowHouse.Engine;

/// <summary>
/// Where the mixed sound goes. The world's <see cref="AudioSystem"/> calls <see cref="Pump"/> once a
/// frame (after the behaviours' late update) with the unscaled frame time; an output either pulls
/// rendered samples from the mixer for a device, or only advances the mixer's voices.
/// <see cref="Pump"/> runs on the main thread; a device that renders on a thread of its own reads the
/// mixer's <see cref="AudioMixer.Feed"/> there, which <see cref="AudioMixer.Publish"/> fills.
/// </summary>
public interface IAudioOutput : IDisposable
{
    /// <summary>A short name for logs ("null", "raylib").</summary>
    string Name { get; }

    /// <summary>True when sound really reaches a device.</summary>
    bool IsAudible { get; }

    /// <summary>Frames per second the mixer renders at for this output.</summary>
    int SampleRate { get; }

    /// <summary>Moves playback on: renders what the device needs, or advances by the frame time.</summary>
    void Pump(AudioMixer mixer, float unscaledDeltaTime);
}

/// <summary>
/// The output of tests, servers and machines without a sound device: nothing is heard, but every
/// voice advances exactly as it would on a device (clips end, loops wrap, one-shots finish), on the
/// unscaled frame time, so game logic that asks whether a sound is still playing behaves the same.
/// </summary>
public sealed class NullAudioOutput : IAudioOutput
{
    private double _pending;

    public NullAudioOutput(int sampleRate = 48000)
    {
        if (sampleRate < 8000) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        SampleRate = sampleRate;
    }

    public string Name => "null";

    public bool IsAudible => false;

    public int SampleRate { get; }

    /// <summary>Frames advanced so far.</summary>
    public long FramesAdvanced { get; private set; }

    public void Pump(AudioMixer mixer, float unscaledDeltaTime)
    {
        if (unscaledDeltaTime <= 0 || float.IsNaN(unscaledDeltaTime)) return;
        _pending += unscaledDeltaTime * (double)SampleRate;
        // whole frames only, carrying the fraction, so long runs do not drift
        int frames = (int)Math.Floor(_pending + 1e-6);
        if (frames <= 0) return;
        _pending -= frames;
        mixer.Advance(frames);
        FramesAdvanced += frames;
    }

    public void Dispose() { }
}
