using System.Numerics;

namespace HollowHouse.Engine;

/// <summary>
/// Renders every playing voice of the world's audio sources (each source's clip and its one-shots)
/// into an interleaved stereo float buffer at the output's rate. Per voice: linear-interpolation
/// resampling from the clip's rate (times the source's pitch), the source's volume (times a
/// one-shot's scale), distance attenuation and panning from the listener for positional sources.
/// Then the master volume and a soft limiter that leaves anything under 0.75 untouched.
/// Gain changes between blocks are ramped across the block, so moving sources do not crackle.
/// Rendering and advancing share one state machine: a voice's position is in clip frames and moves
/// by the same step either way.
/// </summary>
public sealed class AudioMixer
{
    public const int Channels = 2;

    /// <summary>Output level where the soft limiter starts bending.</summary>
    public const float LimiterKnee = 0.75f;

    private readonly AudioSystem _system;
    private AudioSource[] _snapshot = new AudioSource[16];
    private float _masterVolume = 1f;
    private readonly float[] _busVolume = [1f, 1f];
    private readonly bool[] _busMuted = new bool[2];
    private AudioFeed? _feed;

    internal AudioMixer(AudioSystem system, int sampleRate)
    {
        _system = system;
        SampleRate = sampleRate;
    }

    /// <summary>The rate the mixer renders at (the output's).</summary>
    public int SampleRate { get; internal set; }

    /// <summary>0..1, applied to everything.</summary>
    public float MasterVolume
    {
        get => _masterVolume;
        set => _masterVolume = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>0..1, the volume of one bus (applied to each source on it, before the master volume).</summary>
    public float BusVolume(AudioBus bus) => _busVolume[(int)bus];

    public void SetBusVolume(AudioBus bus, float volume) =>
        _busVolume[(int)bus] = float.IsNaN(volume) ? 0 : Math.Clamp(volume, 0f, 1f);

    /// <summary>A muted bus is silent but keeps its volume for when it is unmuted.</summary>
    public bool IsBusMuted(AudioBus bus) => _busMuted[(int)bus];

    public void SetBusMuted(AudioBus bus, bool muted) => _busMuted[(int)bus] = muted;

    /// <summary>What the bus contributes now: its volume, or 0 while it is muted.</summary>
    public float BusGain(AudioBus bus) => _busMuted[(int)bus] ? 0f : _busVolume[(int)bus];

    /// <summary>When set, the output is silent whatever the master volume (the --mute switch).</summary>
    public bool Muted { get; set; }

    /// <summary>Voices sounding now (clips and one-shots of enabled, unpaused sources).</summary>
    public int ActiveVoices
    {
        get
        {
            int n = 0;
            foreach (var s in _system.Sources)
            {
                if (s.IsPaused) continue;
                if (s.MainVoice != null) n++;
                n += s.OneShots?.Count ?? 0;
            }
            return n;
        }
    }

    /// <summary>Renders <c>buffer.Length / 2</c> frames of interleaved stereo, replacing its content.</summary>
    public void Render(Span<float> buffer)
    {
        buffer.Clear();
        int frames = buffer.Length / Channels;
        if (frames == 0) return;
        var listener = ListenerState();
        int count = Snapshot();
        for (int i = 0; i < count; i++)
        {
            var source = _snapshot[i];
            _snapshot[i] = null!;
            if (source.IsPaused || !source.IsActiveAndEnabled) continue;
            Gains(source, listener, out float gl, out float gr);
            float bus = BusGain(source.Bus);
            gl *= bus;
            gr *= bus;
            var main = source.MainVoice;
            if (main != null && !MixVoice(main, buffer, frames, gl, gr, source.Pitch, source.Loop))
                source.EndMain();
            var shots = source.OneShots;
            if (shots == null) continue;
            for (int k = shots.Count - 1; k >= 0; k--)
            {
                var v = shots[k];
                if (!MixVoice(v, buffer, frames, gl * v.VolumeScale, gr * v.VolumeScale, source.Pitch, false))
                    shots.RemoveAt(k);
            }
        }

        float master = Muted ? 0f : _masterVolume;
        for (int i = 0; i < buffer.Length; i++) buffer[i] = Limit(buffer[i] * master);
    }

    /// <summary>Moves every voice on by <paramref name="frames"/> output frames without rendering.</summary>
    public void Advance(int frames)
    {
        if (frames <= 0) return;
        int count = Snapshot();
        for (int i = 0; i < count; i++)
        {
            var source = _snapshot[i];
            _snapshot[i] = null!;
            if (source.IsPaused || !source.IsActiveAndEnabled) continue;
            var main = source.MainVoice;
            if (main != null && !AdvanceVoice(main, frames, source.Pitch, source.Loop)) source.EndMain();
            var shots = source.OneShots;
            if (shots == null) continue;
            for (int k = shots.Count - 1; k >= 0; k--)
                if (!AdvanceVoice(shots[k], frames, source.Pitch, false)) shots.RemoveAt(k);
        }
    }

    /// <summary>
    /// Hands what plays now to the <see cref="Feed"/>, from which a sound device renders on its own
    /// thread: every sounding voice with its gains (its bus, the master volume and mute included), speed and loop.
    /// Called on the main thread once a frame, after the voices have been moved on with
    /// <see cref="Advance"/>; between two calls the device goes on with the last mix it was given.
    /// </summary>
    public void Publish()
    {
        var frame = Feed.Back();
        var listener = ListenerState();
        float master = Muted ? 0f : _masterVolume;
        int count = Snapshot();
        for (int i = 0; i < count; i++)
        {
            var source = _snapshot[i];
            _snapshot[i] = null!;
            if (!source.IsActiveAndEnabled) continue;
            // most sources of a level are silent most of the time: where they stand need not be asked
            var shots = source.OneShots;
            if (source.MainVoice == null && (shots == null || shots.Count == 0)) continue;
            bool paused = source.IsPaused;
            Gains(source, listener, out float gl, out float gr);
            float gain = master * BusGain(source.Bus);
            gl *= gain;
            gr *= gain;
            // a clip read on first use is read here, on the main thread, never on the device's
            if (source.MainVoice is { } main)
            {
                main.Clip.Load();
                frame.Add(main, gl, gr, Step(main.Clip, source.Pitch), source.Loop, paused);
            }
            if (shots == null) continue;
            foreach (var v in shots)
            {
                v.Clip.Load();
                frame.Add(v, gl * v.VolumeScale, gr * v.VolumeScale, Step(v.Clip, source.Pitch), false, paused);
            }
        }
        Feed.Publish(frame);
    }

    /// <summary>The mix as a sound device's thread renders it (see <see cref="Publish"/>).</summary>
    public AudioFeed Feed => _feed ??= new AudioFeed();

    /// <summary>The soft limiter: identity below the knee, then a tanh curve that never passes 1.</summary>
    public static float Limit(float x)
    {
        float a = MathF.Abs(x);
        if (a <= LimiterKnee) return x;
        const float room = 1f - LimiterKnee;
        float y = LimiterKnee + room * MathF.Tanh((a - LimiterKnee) / room);
        return x < 0 ? -y : y;
    }

    /// <summary>Distance gain of a positional source (before the spatial blend).</summary>
    public static float Attenuation(AudioRolloffMode mode, float distance, float min, float max)
    {
        if (max < min) max = min;
        if (distance <= min) return 1f;
        if (mode == AudioRolloffMode.Linear)
            return max <= min ? 0f : Math.Clamp(1f - (distance - min) / (max - min), 0f, 1f);
        return min / Math.Min(distance, max);
    }

    private int Snapshot()
    {
        var sources = _system.Sources;
        if (_snapshot.Length < sources.Count) _snapshot = new AudioSource[sources.Count * 2];
        sources.CopyTo(_snapshot);
        return sources.Count;
    }

    private readonly record struct Ears(bool Present, Vector3 Position, Vector3 Right);

    private Ears ListenerState()
    {
        var l = _system.Listener;
        if (l == null || !l.IsActiveAndEnabled) return default;
        return new Ears(true, l.Transform.Position, l.Transform.Right);
    }

    private static void Gains(AudioSource s, in Ears ears, out float gl, out float gr)
    {
        float g = s.Mute ? 0f : s.Volume;
        float blend = s.SpatialBlend;
        if (blend <= 0f || !ears.Present || g == 0f)
        {
            gl = gr = g;
            return;
        }
        var offset = s.Transform.Position - ears.Position;
        float d = offset.Length();
        float att = Attenuation(s.RolloffMode, d, s.MinDistance, s.MaxDistance);
        g *= 1f + (att - 1f) * blend;
        // balance panning that keeps a centred source at full level on both sides; never fully one-sided
        float pan = d > 1e-4f ? Vector3.Dot(offset / d, ears.Right) * 0.8f * blend : 0f;
        gl = g * Math.Min(1f, 1f - pan);
        gr = g * Math.Min(1f, 1f + pan);
    }

    private double Step(AudioClip clip, float pitch) => (double)clip.SampleRate / SampleRate * pitch;

    private bool AdvanceVoice(AudioSource.Voice v, int frames, float pitch, bool loop)
    {
        int len = v.Clip.Frames;
        if (len == 0) return false;
        v.Position += Step(v.Clip, pitch) * frames;
        if (v.Position < len) return true;
        if (!loop) return false;
        v.Position %= len;
        return true;
    }

    /// <summary>Adds one voice into the buffer; false when the voice has ended.</summary>
    private bool MixVoice(AudioSource.Voice v, Span<float> buffer, int frames, float gl, float gr, float pitch, bool loop)
    {
        if (v.Clip.Frames == 0) return false;
        if (!v.HasGain) { v.GainL = gl; v.GainR = gr; v.HasGain = true; }
        float l0 = v.GainL, r0 = v.GainR;
        v.GainL = gl;
        v.GainR = gr;
        return MixClip(v.Clip, ref v.Position, buffer, frames, l0, r0, gl, gr, frames, Step(v.Clip, pitch), loop);
    }

    /// <summary>
    /// Adds <paramref name="frames"/> frames of <paramref name="clip"/> from <paramref name="pos"/>
    /// (moved on) into <paramref name="buffer"/>, the gains going in a straight line from the first
    /// pair to the second over <paramref name="rampFrames"/> frames of the block's length; false when a
    /// clip that does not loop has ended.
    /// </summary>
    internal static bool MixClip(AudioClip clip, ref double pos, Span<float> buffer, int frames,
        float l0, float r0, float gl, float gr, int rampFrames, double step, bool loop) =>
        clip.Pcm16 is { } pcm
            ? MixClip(new Pcm16Samples(pcm), clip, ref pos, buffer, frames, l0, r0, gl, gr, rampFrames, step, loop)
            : MixClip(new FloatSamples(clip.Floats!), clip, ref pos, buffer, frames, l0, r0, gl, gr, rampFrames, step, loop);

    /// <summary>A clip's samples as the inner loop reads them (a struct each, so the loop is made once for each kind).</summary>
    private interface ISamples
    {
        float this[int index] { get; }
    }

    private readonly struct FloatSamples(float[] data) : ISamples
    {
        public float this[int index] => data[index];
    }

    private readonly struct Pcm16Samples(short[] data) : ISamples
    {
        public float this[int index] => data[index] * AudioClip.ToFloat;
    }

    private static bool MixClip<TSamples>(TSamples data, AudioClip clip, ref double pos, Span<float> buffer, int frames,
        float l0, float r0, float gl, float gr, int rampFrames, double step, bool loop) where TSamples : struct, ISamples
    {
        int len = clip.Frames;
        if (len == 0) return false;
        float dl = (gl - l0) / rampFrames, dr = (gr - r0) / rampFrames;
        bool stereo = clip.Channels == 2;
        bool exact = step == 1.0 && pos == Math.Floor(pos);
        for (int i = 0; i < frames; i++)
        {
            if (pos >= len)
            {
                if (!loop) return false;
                pos -= len;
                if (pos >= len) pos %= len;
            }
            int i0 = (int)pos;
            float sl, sr;
            if (exact)
            {
                if (stereo) { sl = data[2 * i0]; sr = data[2 * i0 + 1]; }
                else sl = sr = data[i0];
            }
            else
            {
                float fr = (float)(pos - i0);
                int i1 = i0 + 1;
                bool past = i1 >= len;
                if (past) i1 = 0;
                if (stereo)
                {
                    float a = data[2 * i0], b = past && !loop ? 0f : data[2 * i1];
                    float c = data[2 * i0 + 1], d = past && !loop ? 0f : data[2 * i1 + 1];
                    sl = a + (b - a) * fr;
                    sr = c + (d - c) * fr;
                }
                else
                {
                    float a = data[i0], b = past && !loop ? 0f : data[i1];
                    sl = sr = a + (b - a) * fr;
                }
            }
            float wl, wr;
            if (i < rampFrames) { wl = l0 + dl * i; wr = r0 + dr * i; }
            else { wl = gl; wr = gr; }
            buffer[2 * i] += sl * wl;
            buffer[2 * i + 1] += sr * wr;
            pos += step;
        }
        return !(pos >= len && !loop);
    }
}
