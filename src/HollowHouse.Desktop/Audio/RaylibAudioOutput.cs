using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using HollowHouse.Engine;
using Raylib_cs;

namespace HollowHouse.Desktop;

/// <summary>
/// The desktop sound device: one raylib audio stream (48 kHz, stereo, 32-bit float) whose callback
/// renders the engine's <see cref="AudioFeed"/> on the device's own thread, as much as the device asks
/// for and when it asks. The main thread only moves the game's voices on by the real time that has
/// passed and publishes the mix once a frame (<see cref="Pump"/>), so a slow frame or a scene load
/// cannot starve the device: it plays on from the last mix it was given.
///
/// Some devices do not keep time (ALSA's "null" plugin swallows sound as fast as it is given), so the
/// callback never runs more than <see cref="MaxLead"/> seconds ahead of the real time since the first
/// callback; on a real device that limit is never reached.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    public const int Rate = 48000;

    /// <summary>Frames of the stream's own buffers, unused while the callback feeds it; kept small.</summary>
    public const int DefaultBufferFrames = 1024;

    /// <summary>How far the callback may run ahead of real time before it waits for the clock.</summary>
    public const double MaxLead = 0.25;

    // raylib has one audio device and calls the callback with no user data: the open output lives here
    private static volatile RaylibAudioOutput? _active;

    private readonly AudioFeed _feed;
    private AudioStream _stream;
    private bool _open;
    private bool _playing;
    private Stopwatch? _since;
    private long _framesAdvanced;
    private Stopwatch? _deviceClock;
    private volatile string? _failure;
    // set when the output closes: a callback waiting for the clock stops waiting, so closing (and
    // quitting the game) does not sit out the rest of that wait
    private readonly ManualResetEventSlim _closing = new(false);

    private RaylibAudioOutput(AudioStream stream, AudioFeed feed)
    {
        _stream = stream;
        _feed = feed;
        _open = true;
    }

    public string Name => "raylib";

    public bool IsAudible => _open;

    public int SampleRate => Rate;

    /// <summary>Frames the device's thread has rendered so far.</summary>
    public long FramesSent => _feed.FramesRendered;

    /// <summary>
    /// Opens the default sound device and a stream on it that renders <paramref name="feed"/>.
    /// Returns null when there is no usable device (no sound card, no sound server): the caller goes
    /// on silently.
    /// </summary>
    public static RaylibAudioOutput? TryOpen(AudioFeed feed)
    {
        ArgumentNullException.ThrowIfNull(feed);
        if (_active != null) throw new InvalidOperationException("The sound device is already open.");
        if (!Raylib.IsAudioDeviceReady())
        {
            Raylib.SetAudioStreamBufferSizeDefault(DefaultBufferFrames);
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady()) return null;
        }
        Raylib.SetAudioStreamBufferSizeDefault(DefaultBufferFrames);
        var stream = Raylib.LoadAudioStream(Rate, 32, AudioMixer.Channels);
        if (!Raylib.IsAudioStreamValid(stream))
        {
            Raylib.CloseAudioDevice();
            return null;
        }
        var output = new RaylibAudioOutput(stream, feed);
        _active = output;
        Raylib.SetAudioStreamCallback(stream, &Fill);
        return output;
    }

    public void Pump(AudioMixer mixer, float unscaledDeltaTime)
    {
        if (!_open) return;
        if (_failure is { } failure) throw new IOException(failure);
        if (!ReferenceEquals(mixer.Feed, _feed)) throw new InvalidOperationException("The sound device renders another mixer.");
        // the game's voices move on by the real time since the start, not by the capped frame time,
        // so they end when the device has played them
        _since ??= Stopwatch.StartNew();
        long due = (long)(_since.Elapsed.TotalSeconds * Rate);
        if (due > _framesAdvanced)
        {
            mixer.Advance((int)Math.Min(due - _framesAdvanced, int.MaxValue));
            _framesAdvanced = due;
        }
        mixer.Publish();
        if (!_playing)
        {
            Raylib.PlayAudioStream(_stream);
            _playing = true;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill(void* buffer, uint frames)
    {
        var span = new Span<float>(buffer, (int)frames * AudioMixer.Channels);
        var output = _active;
        if (output == null || output._failure != null)
        {
            span.Clear();
            return;
        }
        try
        {
            output.Render(span);
        }
        catch (Exception e)
        {
            // an exception must not leave this native thread; the main thread reports it at its next pump
            span.Clear();
            output._failure = $"{e.GetType().Name}: {e.Message}";
        }
    }

    private void Render(Span<float> span)
    {
        _deviceClock ??= Stopwatch.StartNew();
        double lead = (double)_feed.FramesRendered / Rate - _deviceClock.Elapsed.TotalSeconds;
        if (lead > MaxLead && _closing.Wait(TimeSpan.FromSeconds(Math.Min(lead - MaxLead / 2, 1.0))))
        {
            span.Clear();
            return;
        }
        _feed.Render(span);
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        _closing.Set();
        Raylib.StopAudioStream(_stream);
        // unloading waits for a callback under way (raylib mixes under its lock)
        Raylib.UnloadAudioStream(_stream);
        _active = null;
        Raylib.CloseAudioDevice();
    }
}

/// <summary>Starts the game's sound on the desktop: the device when there is one, silence otherwise.</summary>
public static class DesktopAudio
{
    public const string NoDeviceMessage = "No audio device could be opened; the game runs without sound.";

    private static int _reported;

    /// <summary>
    /// Installs the sound device in <paramref name="world"/>'s audio system, or the silent output when
    /// no device opens (saying so once: one warning in the log and one sentence on
    /// <paramref name="stderr"/>). <paramref name="mute"/> silences everything (the --mute switch)
    /// while playback still runs.
    /// </summary>
    public static AudioSystem Start(World world, bool mute = false, TextWriter? stderr = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        IAudioOutput output;
        RaylibAudioOutput? device;
        SoundServerLatency.Request();
        try
        {
            device = QuietNative.Run(() => RaylibAudioOutput.TryOpen(AudioSystem.Of(world).Mixer.Feed));
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            world.Log.Warning($"The audio library could not be loaded ({e.Message}).");
            device = null;
        }
        if (device != null)
        {
            output = device;
            world.Log.Info($"Audio: {RaylibAudioOutput.Rate} Hz stereo stream, mixed on the device's thread{(mute ? ", muted" : "")}.");
        }
        else
        {
            output = new NullAudioOutput(RaylibAudioOutput.Rate);
            if (Interlocked.Exchange(ref _reported, 1) == 0)
            {
                world.Log.Warning(NoDeviceMessage);
                (stderr ?? Console.Error).WriteLine("HollowHouse: " + NoDeviceMessage);
            }
        }
        var system = AudioSystem.Install(world, output);
        system.Muted = mute;
        return system;
    }
}
