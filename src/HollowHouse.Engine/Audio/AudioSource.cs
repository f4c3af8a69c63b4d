namespace HollowHouse.Engine;

/// <summary>How a positional source fades with distance from the listener.</summary>
public enum AudioRolloffMode
{
    /// <summary>Inverse distance: full volume within <see cref="AudioSource.MinDistance"/>, then min/d,
    /// no further fall beyond <see cref="AudioSource.MaxDistance"/>.</summary>
    Logarithmic,

    /// <summary>Full volume within the minimum distance, falling in a straight line to silence at the maximum.</summary>
    Linear,
}

/// <summary>The two groups of sound the player sets a volume for; the master volume scales both.</summary>
public enum AudioBus
{
    Effects,
    Music,
}

/// <summary>
/// A sound emitter on a scene object. It plays its own <see cref="Clip"/> (once or looping) and any
/// number of overlapping one-shots on top of it, all mixed by the world's <see cref="AudioSystem"/>.
///
/// The rules other code relies on:
/// <list type="bullet">
/// <item>Defaults: volume 1, no clip, not looping, play-on-enable on, 2D (spatial blend 0).</item>
/// <item>Play-on-enable: whenever the source becomes enabled and active while it holds a clip, the
///   clip starts from its beginning (also on re-enabling).</item>
/// <item>Disabling the source (or deactivating its object) stops everything it plays; a disabled
///   source ignores <see cref="Play"/>, <see cref="PlayOneShot"/> and <see cref="UnPause"/>.</item>
/// <item><see cref="Play"/> always starts the clip from its beginning, also when it is already playing.</item>
/// <item>One-shots neither replace nor stop the source's clip, and overlap each other.</item>
/// <item><see cref="Stop"/> ends the clip and every one-shot; <see cref="Pause"/> holds them all in place.</item>
/// <item>Playback runs on unscaled time: sounds go on while the game's time scale is 0.</item>
/// <item>Assigning a different clip stops the clip that was playing (one-shots go on).</item>
/// </list>
/// </summary>
public sealed class AudioSource : Behaviour
{
    /// <summary>One-shots beyond this many on one source push out the oldest.</summary>
    public const int MaxOneShots = 32;

    private AudioClip? clip;
    private float volume = 1f;
    private float pitch = 1f;
    private bool loop;
    private bool mute;
    private bool playOnAwake = true;
    private float spatialBlend;
    private float minDistance = 1f;
    private float maxDistance = 500f;
    private AudioRolloffMode rolloffMode = AudioRolloffMode.Logarithmic;
    private AudioBus bus = AudioBus.Effects;

    [RuntimeOnly] private Voice? _main;
    [RuntimeOnly] private List<Voice>? _oneShots;
    [RuntimeOnly] private bool _paused;
    [RuntimeOnly] private AudioSystem? _system;

    /// <summary>The source's own clip, played by <see cref="Play"/> and on enabling.</summary>
    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value)) return;
            clip = value;
            StopMain();
        }
    }

    /// <summary>0..1; values outside are clamped.</summary>
    public float Volume
    {
        get => volume;
        set => volume = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Playback speed and pitch, 0.05..3 (1 = as recorded).</summary>
    public float Pitch
    {
        get => pitch;
        set => pitch = float.IsNaN(value) ? 1 : Math.Clamp(value, 0.05f, 3f);
    }

    /// <summary>Whether the clip starts again at its end. May change while playing.</summary>
    public bool Loop { get => loop; set => loop = value; }

    /// <summary>Silences the source without stopping it: its clip and one-shots keep running.</summary>
    public bool Mute { get => mute; set => mute = value; }

    /// <summary>Start the clip whenever the source becomes enabled and active (default on).</summary>
    public bool PlayOnAwake { get => playOnAwake; set => playOnAwake = value; }

    /// <summary>0 = plain 2D sound; 1 = fully positional (attenuated and panned from the listener).</summary>
    public float SpatialBlend
    {
        get => spatialBlend;
        set => spatialBlend = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Within this distance a positional source plays at full volume.</summary>
    public float MinDistance
    {
        get => minDistance;
        set => minDistance = Math.Max(0.01f, value);
    }

    /// <summary>Where a positional source stops fading (logarithmic) or falls silent (linear).</summary>
    public float MaxDistance
    {
        get => maxDistance;
        set => maxDistance = Math.Max(0.02f, value);
    }

    public AudioRolloffMode RolloffMode { get => rolloffMode; set => rolloffMode = value; }

    /// <summary>The mixer bus whose volume the source follows (effects unless it carries music).</summary>
    public AudioBus Bus { get => bus; set => bus = value; }

    /// <summary>True while the clip or any one-shot is sounding (a paused source is not playing).</summary>
    public bool IsPlaying => !_paused && (_main != null || _oneShots is { Count: > 0 });

    /// <summary>True after <see cref="Pause"/> until <see cref="UnPause"/>, <see cref="Play"/> or <see cref="Stop"/>.</summary>
    public bool IsPaused => _paused;

    /// <summary>
    /// Position of the clip in seconds; 0 when it is not started or has ended. Setting it moves a
    /// playing or paused clip (clamped into the clip); it has no effect on a stopped source.
    /// </summary>
    [RuntimeOnly]
    public float Time
    {
        get => _main == null ? 0f : (float)(_main.Position / _main.Clip.SampleRate);
        set
        {
            if (_main == null) return;
            double frames = (float.IsNaN(value) ? 0 : Math.Max(0, value)) * (double)_main.Clip.SampleRate;
            _main.Position = Math.Min(frames, _main.Clip.Frames - 1);
            _main.Seeks++;
        }
    }

    /// <summary>Number of one-shots still sounding.</summary>
    public int OneShotCount => _oneShots?.Count ?? 0;

    /// <summary>Starts the clip from its beginning (ignored while the source is disabled or has no clip).</summary>
    public void Play()
    {
        if (!IsActiveAndEnabled) return;
        _paused = false;
        StopMain();
        _main = clip == null ? null : new Voice(clip, 1f);
    }

    /// <summary>Plays <paramref name="oneShot"/> once on top of whatever the source plays, at
    /// <paramref name="volumeScale"/> times the source's volume. Ignored while disabled.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot == null || !IsActiveAndEnabled) return;
        _oneShots ??= new List<Voice>(4);
        if (_oneShots.Count >= MaxOneShots)
        {
            _oneShots[0].Stopped = true;
            _oneShots.RemoveAt(0);
        }
        _oneShots.Add(new Voice(oneShot, float.IsNaN(volumeScale) ? 0 : Math.Max(0, volumeScale)));
    }

    /// <summary>Ends the clip and every one-shot.</summary>
    public void Stop()
    {
        StopMain();
        if (_oneShots != null)
        {
            foreach (var v in _oneShots) v.Stopped = true;
            _oneShots.Clear();
        }
        _paused = false;
    }

    private void StopMain()
    {
        if (_main != null) _main.Stopped = true;
        _main = null;
    }

    /// <summary>Holds the clip and the one-shots where they are.</summary>
    public void Pause()
    {
        if (_main != null || _oneShots is { Count: > 0 }) _paused = true;
    }

    /// <summary>Continues after <see cref="Pause"/> (ignored while disabled).</summary>
    public void UnPause()
    {
        if (IsActiveAndEnabled) _paused = false;
    }

    protected internal override void Awake() => _system = AudioSystem.Of(World);

    protected internal override void OnEnable()
    {
        (_system ??= AudioSystem.Of(World)).Register(this);
        if (playOnAwake && clip != null) Play();
    }

    protected internal override void OnDisable()
    {
        Stop();
        _system?.Unregister(this);
    }

    protected internal override void OnDestroy()
    {
        Stop();
        _system?.Unregister(this);
    }

    // The mixer's view of the source.

    internal Voice? MainVoice => _main;

    internal List<Voice>? OneShots => _oneShots;

    internal void EndMain() => _main = null;

    /// <summary>
    /// One playing instance of a clip: the source's clip or a one-shot. The game's side (position,
    /// gains of the synchronous mixer, the stop and seek marks) belongs to the main thread; the
    /// <c>Feed</c> fields belong to the thread of the sound device, which plays the voice on from the
    /// published mix (<see cref="AudioFeed"/>).
    /// </summary>
    internal sealed class Voice(AudioClip clip, float volumeScale)
    {
        public readonly AudioClip Clip = clip;
        public readonly float VolumeScale = volumeScale;
        /// <summary>Position in frames of the clip (fractional while resampling).</summary>
        public double Position;
        public float GainL, GainR;
        public bool HasGain;
        /// <summary>Set when the game ends the voice (stop, replay, another clip), not when it runs out:
        /// the device fades a stopped voice out at once but plays one that ran out to its own end.</summary>
        public volatile bool Stopped;
        /// <summary>Counts the moves of <see cref="Time"/>, so the device jumps to the new position.</summary>
        public int Seeks;

        public double FeedPosition;
        public float FeedGainL, FeedGainR;
        public bool FeedLive, FeedEnded, FeedLoop, FeedStarted;
        public int FeedSeeks, FeedIndex;
        public long FeedMark;
        public double FeedStep;
    }
}
