using System.Numerics;
using HollowHouse.Engine;

namespace HollowHouse.Game;

/// <summary>
/// Footsteps for anything that walks: put it on an actor's object and it plays walking or running
/// steps on a positional audio source while the object moves over the ground, faster steps at running
/// speed, nothing while it stands (or while game time stands still). The steps fade with distance
/// from the listener, so a pursuer is heard coming before it is seen.
/// </summary>
public sealed class FootstepEmitter : Behaviour
{
    /// <summary>Ground speed (units a second) from which the object is walking.</summary>
    public float WalkSpeed = 0.5f;

    /// <summary>Ground speed from which the object is running.</summary>
    public float RunSpeed = 4.5f;

    /// <summary>Steps while walking; empty: the sound bank's "footsteps_walk".</summary>
    public AudioClip? WalkClip;

    /// <summary>Steps while running; empty: the sound bank's "footsteps_run".</summary>
    public AudioClip? RunClip;

    public float Volume = 0.8f;

    /// <summary>Loudness of the running steps; below 0, the same as <see cref="Volume"/>.</summary>
    public float RunVolume = -1f;

    /// <summary>The caption of the steps while they are within hearing (empty: none).</summary>
    public string Caption = "";

    /// <summary>Full loudness within this distance of the listener.</summary>
    public float MinDistance = 1.5f;

    /// <summary>Silent beyond this distance.</summary>
    public float MaxDistance = 20f;

    [RuntimeOnly] private AudioSource _source = null!;
    [RuntimeOnly] private Vector3 _last;
    [RuntimeOnly] private float _speed;

    /// <summary>The smoothed ground speed the steps follow.</summary>
    public float Speed => _speed;

    /// <summary>The source the steps play on (added to the object when it has none).</summary>
    public AudioSource Source => _source;

    protected override void Awake()
    {
        _source = GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>();
        _source.PlayOnAwake = false;
        _source.Loop = true;
        _source.SpatialBlend = 1f;
        _source.RolloffMode = AudioRolloffMode.Linear;
        _source.MinDistance = MinDistance;
        _source.MaxDistance = MaxDistance;
        _source.Volume = Volume;
        WalkClip ??= SoundBank.TryGet("footsteps_walk", out var walk) ? walk : null;
        RunClip ??= SoundBank.TryGet("footsteps_run", out var run) ? run : null;
        _last = Transform.Position;
    }

    protected override void OnEnable() => _last = Transform.Position;

    protected override void Update()
    {
        var here = Transform.Position;
        var moved = here - _last;
        _last = here;
        float dt = Clock.DeltaTime;
        float speed = dt > 0 ? new Vector2(moved.X, moved.Z).Length() / dt : 0f;
        // smooth over about a tenth of a second so a single uneven frame does not stop the steps
        _speed += (speed - _speed) * (dt > 0 ? Math.Min(1f, dt / 0.1f) : 1f);

        var clip = _speed >= RunSpeed ? RunClip : _speed >= WalkSpeed ? WalkClip : null;
        if (clip == null || dt <= 0)
        {
            if (_source.IsPlaying) _source.Stop();
            return;
        }
        _source.Volume = ReferenceEquals(clip, RunClip) && RunVolume >= 0 ? RunVolume : Volume;
        if (!ReferenceEquals(_source.Clip, clip)) _source.Clip = clip;
        if (!_source.IsPlaying) _source.Play();
        if (Caption.Length > 0) Captions.SayNearby(this, Caption, null, MaxDistance);
    }
}
