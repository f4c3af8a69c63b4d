namespace HollowHouse.Engine;

/// <summary>
/// The mix as a sound device renders it on its own thread. Once a frame the main thread publishes
/// what plays (<see cref="AudioMixer.Publish"/>): each voice with its gains, speed and loop. The
/// device's thread renders from the latest published mix whenever the device asks for sound, keeping
/// its own position in every voice, so a slow frame or a scene load on the main thread never starves
/// the device: the voices play on with the gains they had. The two threads share nothing but whole
/// published mixes, swapped without locks between three buffers; neither side allocates once the
/// buffers have grown to the largest mix.
///
/// On the device's side a voice that leaves the mix because the game stopped it fades out within
/// <see cref="FadeFrames"/>; one that left because the game's clock saw it end plays on to its own
/// end (the device's clock runs a little behind the game's); a paused one fades out and holds its place.
/// </summary>
public sealed class AudioFeed
{
    /// <summary>Frames over which a stopped or paused voice fades out (5 ms at 48 kHz): no click.</summary>
    public const int FadeFrames = 240;

    internal struct Entry
    {
        public AudioSource.Voice Voice;
        public float GainL, GainR;
        public double Step;
        public bool Loop, Paused;
        public int Seeks;
        public double Position;
    }

    internal sealed class Frame
    {
        public Entry[] Entries = new Entry[32];
        public int Count;
        // set by the game when it hands the mix over, cleared by the device when it hands the buffer back
        public volatile bool Fresh;

        public void Add(AudioSource.Voice voice, float gl, float gr, double step, bool loop, bool paused)
        {
            if (Count == Entries.Length) Array.Resize(ref Entries, Count * 2);
            Entries[Count++] = new Entry
            {
                Voice = voice, GainL = gl, GainR = gr, Step = step, Loop = loop, Paused = paused,
                Seeks = voice.Seeks, Position = voice.Position,
            };
        }
    }

    // Three buffers, each held by one side at a time: the game's (filled each frame), the one between
    // (the latest mix not taken yet, or one the device is done with) and the device's (rendered). Each
    // side only ever swaps its own with the one between, so no buffer is lost and none is made again.
    // main thread
    private Frame? _back;
    // shared
    private Frame? _between;
    // device thread
    private Frame? _current;
    private long _serial;
    private readonly List<AudioSource.Voice> _live = new(64);
    private long _framesRendered;

    /// <summary>Frames rendered so far (any thread may read it).</summary>
    public long FramesRendered => Interlocked.Read(ref _framesRendered);

    /// <summary>Voices the device's side plays or holds now (its thread's view).</summary>
    public int LiveVoices => _live.Count;

    internal Frame Back()
    {
        // only the first frames make buffers: the device's first take leaves nothing between
        var f = _back ??= new Frame();
        // drop the voices of the mix this buffer held before, so they can be collected
        Array.Clear(f.Entries, 0, f.Count);
        f.Count = 0;
        return f;
    }

    internal void Publish(Frame frame)
    {
        // back comes an unread older mix, to be filled again, or one the device is done with
        frame.Fresh = true;
        _back = Interlocked.Exchange(ref _between, frame);
    }

    /// <summary>
    /// Renders <c>buffer.Length / 2</c> frames of interleaved stereo from the latest published mix,
    /// replacing the buffer's content. Called on the device's thread only (one thread at a time).
    /// </summary>
    public void Render(Span<float> buffer)
    {
        buffer.Clear();
        int frames = buffer.Length / AudioMixer.Channels;
        if (frames == 0) return;
        TakeLatest();
        var current = _current;
        if (current != null)
        {
            for (int i = _live.Count - 1; i >= 0; i--)
            {
                var v = _live[i];
                bool keep = v.FeedMark == _serial
                    ? Play(v, ref current.Entries[v.FeedIndex], buffer, frames)
                    : PlayOut(v, buffer, frames);
                if (keep) continue;
                v.FeedLive = false;
                _live[i] = _live[^1];
                _live.RemoveAt(_live.Count - 1);
            }
        }
        for (int i = 0; i < buffer.Length; i++) buffer[i] = AudioMixer.Limit(buffer[i]);
        Interlocked.Add(ref _framesRendered, frames);
    }

    private void TakeLatest()
    {
        // only the game puts a fresh mix between, so one seen fresh is still fresh at the swap
        if (Volatile.Read(ref _between) is not { Fresh: true }) return;
        var old = _current;
        if (old != null) old.Fresh = false;
        var next = Interlocked.Exchange(ref _between, old)!;
        _current = next;
        _serial++;
        for (int i = 0; i < next.Count; i++)
        {
            var v = next.Entries[i].Voice;
            v.FeedMark = _serial;
            v.FeedIndex = i;
            if (v.FeedLive) continue;
            v.FeedLive = true;
            _live.Add(v);
        }
    }

    /// <summary>A voice in the mix; false when the device is done with it.</summary>
    private static bool Play(AudioSource.Voice v, ref Entry e, Span<float> buffer, int frames)
    {
        if (e.Seeks != v.FeedSeeks)
        {
            v.FeedSeeks = e.Seeks;
            v.FeedPosition = e.Position;
            v.FeedEnded = false;
        }
        v.FeedStep = e.Step;
        v.FeedLoop = e.Loop;
        if (v.FeedEnded) return true; // ran out here first: silent until the game's clock agrees
        if (e.Paused)
        {
            if (v.FeedGainL != 0 || v.FeedGainR != 0) Fade(v, buffer, frames);
            return true;
        }
        if (!v.FeedStarted)
        {
            // a new sound starts at its level, as the synchronous mixer starts it
            v.FeedStarted = true;
            v.FeedGainL = e.GainL;
            v.FeedGainR = e.GainR;
        }
        float l0 = v.FeedGainL, r0 = v.FeedGainR;
        v.FeedGainL = e.GainL;
        v.FeedGainR = e.GainR;
        if (!AudioMixer.MixClip(v.Clip, ref v.FeedPosition, buffer, frames, l0, r0, e.GainL, e.GainR, frames, e.Step, e.Loop))
            v.FeedEnded = true;
        return true;
    }

    /// <summary>A voice that has left the mix: faded out when stopped, else played to its end.</summary>
    private static bool PlayOut(AudioSource.Voice v, Span<float> buffer, int frames)
    {
        if (v.FeedEnded) return false;
        if (v.Stopped || v.FeedLoop)
        {
            Fade(v, buffer, frames);
            return false;
        }
        return AudioMixer.MixClip(v.Clip, ref v.FeedPosition, buffer, frames, v.FeedGainL, v.FeedGainR,
            v.FeedGainL, v.FeedGainR, frames, v.FeedStep, false);
    }

    private static void Fade(AudioSource.Voice v, Span<float> buffer, int frames)
    {
        int n = Math.Min(frames, FadeFrames);
        if (!AudioMixer.MixClip(v.Clip, ref v.FeedPosition, buffer[..(2 * n)], n, v.FeedGainL, v.FeedGainR, 0f, 0f, n, v.FeedStep, v.FeedLoop))
            v.FeedEnded = true;
        v.FeedGainL = v.FeedGainR = 0f;
    }
}
