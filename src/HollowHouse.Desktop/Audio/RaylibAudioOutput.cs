using System.Diagnostics;
using HollowHouse.Engine;
using Raylib_cs;

namespace HollowHouse.Desktop;

/// <summary>
/// The desktop sound device: one raylib audio stream (48 kHz, stereo, 32-bit float) fed from the
/// engine's mixer on the main thread. Raylib double-buffers the stream; whenever it has played a
/// sub-buffer, <see cref="Pump"/> renders the next one, so playback advances as the device consumes.
///
/// Some devices do not keep time (ALSA's "null" plugin swallows sound as fast as it is given), so the
/// output never runs more than two sub-buffers (plus 2 % for clock drift) ahead of the real time
/// that has passed since it started, read from the system clock rather than the game's capped frame
/// times, so long stalls (a scene load) do not eat into the allowance; on a real device that limit is
/// never reached.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    public const int Rate = 48000;

    /// <summary>Frames per sub-buffer: 2048 frames are 43 ms, enough to ride out a slow frame.</summary>
    public const int DefaultBufferFrames = 2048;

    private readonly int _frames;
    private readonly float[] _buffer;
    private AudioStream _stream;
    private bool _open;
    private bool _playing;
    private Stopwatch? _since;
    private long _framesSent;

    private RaylibAudioOutput(AudioStream stream, int frames)
    {
        _stream = stream;
        _frames = frames;
        _buffer = new float[frames * AudioMixer.Channels];
        _open = true;
    }

    public string Name => "raylib";

    public bool IsAudible => _open;

    public int SampleRate => Rate;

    /// <summary>Frames handed to the device so far.</summary>
    public long FramesSent => _framesSent;

    /// <summary>
    /// Opens the default sound device and a stream on it. Returns null when there is no usable device
    /// (no sound card, no sound server): the caller goes on silently.
    /// </summary>
    public static RaylibAudioOutput? TryOpen(int bufferFrames = DefaultBufferFrames)
    {
        if (bufferFrames < 256) throw new ArgumentOutOfRangeException(nameof(bufferFrames));
        if (!Raylib.IsAudioDeviceReady())
        {
            Raylib.SetAudioStreamBufferSizeDefault(bufferFrames);
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady()) return null;
        }
        Raylib.SetAudioStreamBufferSizeDefault(bufferFrames);
        var stream = Raylib.LoadAudioStream(Rate, 32, AudioMixer.Channels);
        if (!Raylib.IsAudioStreamValid(stream))
        {
            Raylib.CloseAudioDevice();
            return null;
        }
        return new RaylibAudioOutput(stream, bufferFrames);
    }

    public void Pump(AudioMixer mixer, float unscaledDeltaTime)
    {
        if (!_open) return;
        _since ??= Stopwatch.StartNew();
        long allowed = (long)(_since.Elapsed.TotalSeconds * Rate * 1.02) + 2L * _frames;
        // at most both sub-buffers per frame: more would only mean the limit above is wrong
        for (int i = 0; i < 2 && _framesSent + _frames <= allowed && Raylib.IsAudioStreamProcessed(_stream); i++)
        {
            mixer.Render(_buffer);
            fixed (float* p = _buffer) Raylib.UpdateAudioStream(_stream, p, _frames);
            _framesSent += _frames;
        }
        if (!_playing)
        {
            Raylib.PlayAudioStream(_stream);
            _playing = true;
        }
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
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
        try
        {
            device = QuietNative.Run(() => RaylibAudioOutput.TryOpen());
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            world.Log.Warning($"The audio library could not be loaded ({e.Message}).");
            device = null;
        }
        if (device != null)
        {
            output = device;
            world.Log.Info($"Audio: {RaylibAudioOutput.Rate} Hz stereo stream, {RaylibAudioOutput.DefaultBufferFrames}-frame buffers{(mute ? ", muted" : "")}.");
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
