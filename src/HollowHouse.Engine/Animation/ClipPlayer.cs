using System.Numerics;

namespace HollowHouse.Engine;

/// <summary>
/// Plays keyframed clips on its object (the blood overlay's pulse, the menu's count-down image, a
/// swinging lamp): its default <see cref="Clip"/> plays by itself each time the object becomes active
/// when <see cref="PlayAutomatically"/> is set (so also on the first frame), once or looping by the
/// clip's wrap mode, on game time unless <see cref="UnscaledTime"/>.
/// </summary>
public sealed class ClipPlayer : Behaviour
{
    /// <summary>The default clip.</summary>
    public AnimationClip? Clip;

    /// <summary>More clips, played by name.</summary>
    public AnimationClip[] Clips = [];

    public bool PlayAutomatically = true;

    public bool UnscaledTime;

    public float Speed = 1f;

    [NonSerialized] private AnimationClip? _current;
    [NonSerialized] private float _time;
    [NonSerialized] private bool _playing;
    [NonSerialized] private float _lastEvent;
    [NonSerialized] private readonly HashSet<string> _warned = new();

    /// <summary>True while a clip plays (a clip that plays once stops at its end).</summary>
    public bool IsPlaying => _playing;

    /// <summary>The clip playing or last played.</summary>
    public AnimationClip? CurrentClip => _current;

    /// <summary>Seconds since the current clip started (before wrapping).</summary>
    public float Time
    {
        get => _time;
        set
        {
            _time = MathF.Max(0, value);
            _lastEvent = _time;
            if (_current != null) Apply(_current, Local(_current, _time));
        }
    }

    /// <summary>Plays the default clip from its start.</summary>
    public void Play()
    {
        if (Clip == null)
        {
            WarnOnce("", $"ClipPlayer on \"{GameObject.Name}\" has no clip to play");
            return;
        }
        Play(Clip);
    }

    /// <summary>Plays the clip of that name (the default clip or one of <see cref="Clips"/>); false when there is none.</summary>
    public bool Play(string name)
    {
        var clip = Clip != null && Clip.Name == name ? Clip : Array.Find(Clips, c => c != null && c.Name == name);
        if (clip == null)
        {
            WarnOnce(name, $"ClipPlayer on \"{GameObject.Name}\" has no clip named \"{name}\"");
            return false;
        }
        Play(clip);
        return true;
    }

    public void Play(AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        _current = clip;
        _time = 0;
        _lastEvent = -1e-6f;
        _playing = true;
        Apply(clip, 0);
    }

    /// <summary>Stops where it is; the object keeps the pose it has.</summary>
    public void Stop() => _playing = false;

    public bool IsPlayingClip(string name) => _playing && _current?.Name == name;

    protected internal override void OnEnable()
    {
        if (PlayAutomatically && Clip != null) Play(Clip);
    }

    protected internal override void LateUpdate()
    {
        if (!_playing || _current == null) return;
        float dt = (UnscaledTime ? Clock.UnscaledDeltaTime : Clock.DeltaTime) * Speed;
        if (dt <= 0) return;
        var clip = _current;
        _time += dt;
        float duration = clip.Duration;
        float local = Local(clip, _time);
        Apply(clip, local);
        FireEvents(clip, duration);
        if (clip == _current && clip.Wrap == ClipWrap.Once && _time >= duration) _playing = false;
    }

    private static float Local(AnimationClip clip, float time)
    {
        float d = clip.Duration;
        if (d <= 0) return 0;
        return clip.Wrap switch
        {
            ClipWrap.Loop => time % d,
            ClipWrap.PingPong => MathX.PingPong(time, d),
            _ => MathF.Min(time, d),
        };
    }

    private void FireEvents(AnimationClip clip, float duration)
    {
        if (clip.Events.Length == 0 || duration <= 0) return;
        float from = _lastEvent, to = clip.Wrap is ClipWrap.Once or ClipWrap.ClampForever ? MathF.Min(_time, duration) : _time;
        _lastEvent = to;
        if (to <= from) return;
        bool repeats = clip.Wrap is ClipWrap.Loop or ClipWrap.PingPong;
        int first = repeats ? (int)MathF.Floor(MathF.Max(0, from) / duration) : 0;
        int last = repeats ? (int)MathF.Floor(to / duration) : 0;
        for (int cycle = first; cycle <= last; cycle++)
        foreach (var e in clip.Events)
        {
            float at = (cycle + MathX.Clamp01(e.Time)) * duration;
            if (at > from && at <= to && !AnimationEventSender.Send(GameObject, e, $"event of clip \"{clip.Name}\""))
                WarnOnce("event:" + e.Method, $"ClipPlayer on \"{GameObject.Name}\": no behaviour receives event \"{e.Method}\" of clip \"{clip.Name}\"");
        }
    }

    private void Apply(AnimationClip clip, float t)
    {
        var target = clip.Path == "" ? Transform : Transform.Find(clip.Path);
        if (target == null)
        {
            WarnOnce("path:" + clip.Path, $"ClipPlayer on \"{GameObject.Name}\": clip \"{clip.Name}\" animates \"{clip.Path}\", which is not below it");
            return;
        }
        var mode = clip.Interpolation;
        if (clip.Position.Length > 0) target.LocalPosition = AnimationClip.Sample(clip.Position, t, mode);
        if (clip.Rotation.Length > 0) target.LocalRotation = MathX.Euler(AnimationClip.Sample(clip.Rotation, t, mode));
        if (clip.Scale.Length > 0) target.LocalScale = AnimationClip.Sample(clip.Scale, t, mode);
        if (clip.Color.Length > 0 && target.GameObject.GetComponent<Graphic>() is { } graphic)
            graphic.Color = AnimationClip.Sample(clip.Color, t, mode);
        if (clip.Alpha.Length > 0 && target.GameObject.GetComponent<IHasAlpha>() is { } faded)
            faded.Alpha = AnimationClip.Sample(clip.Alpha, t, mode);
        if (clip.Frames.Length > 0 && clip.FrameRate > 0 && target.GameObject.GetComponent<Image>() is { } image)
        {
            int frame = Math.Clamp((int)MathF.Floor(t * clip.FrameRate + 1e-4f), 0, clip.Frames.Length - 1);
            image.Sprite = clip.Frames[frame];
        }
    }

    private void WarnOnce(string key, string text)
    {
        if (_warned.Add(key)) Log.Warning(text);
    }
}
