namespace HollowHouse.Engine;

/// <summary>How a tween with more than one loop goes round.</summary>
public enum LoopType
{
    /// <summary>Each loop starts again from the start value.</summary>
    Restart,

    /// <summary>Back and forth: odd loops run from the end value back to the start.</summary>
    Yoyo,

    /// <summary>Each loop continues from where the last one ended, by the same change.</summary>
    Incremental,
}

/// <summary>
/// One value animation over a duration with an easing: made by the <c>DO...</c> extension methods
/// (<see cref="TransformTweens"/>, <see cref="TargetTweens"/>) or by <see cref="To(Func{float}, Action{float}, float, float)"/>,
/// then configured fluently (<see cref="TweenSettings"/>) and advanced by the world's <see cref="TweenManager"/>.
/// <para>
/// Timing. A tween reads its start value and calls <c>OnStart</c> in the first tween phase after it was
/// made (or after its delay). It counts time from the moment it is made: a tween made during a frame
/// (in Update, or in another tween's completion) gets none of that frame's time, one made between
/// frames gets all of the next frame's, so a 0.25 s tween made at game time T ends in the first frame at
/// or after T + 0.25, as a routine's <c>Wait.Seconds(0.25f)</c> would. Scaled tweens run on the scaled frame time and stand
/// still at time scale 0; tweens with <c>SetUpdate(true)</c> run on the unscaled frame time.
/// A duration of 0 completes in that first phase, whatever its loops; a tween made inside another
/// tween's completion is handled in the same phase, so chains of zero-length links finish in one frame.
/// </para>
/// <para>
/// Life. A tween is removed once it completes or is killed. A tween whose target (a scene object, a
/// component or a transform) is destroyed is killed without its completion action. Killing never calls
/// <c>OnComplete</c>; <see cref="Complete"/> jumps to the end value and does. A routine may
/// <c>yield return</c> a tween: it waits until the tween completes or is killed.
/// </para>
/// </summary>
public abstract class Tween : IWait
{
    private const double Epsilon = 1e-6;

    private enum State : byte { Active, Completed, Killed }

    private State _state;
    private bool _started;
    private double _elapsed;      // time into the current loop
    private double _delayLeft;
    private GameObject? _targetObject;
    private Component? _targetComponent;

    internal TweenManager? Manager;
    internal int Epoch;            // the manager's frame the tween was made in: that frame gives it no time

    internal float DurationValue;
    internal Ease EaseValue = Easing.Default;
    internal float Overshoot = Easing.DefaultOvershoot;
    internal Func<float, float>? CustomEase;
    internal int LoopsValue = 1;
    internal LoopType LoopTypeValue;
    internal bool Independent;
    internal bool Paused;
    internal Action? StartAction, UpdateAction, StepCompleteAction, CompleteAction, KillAction;

    protected Tween(float duration)
    {
        if (float.IsNaN(duration) || duration < 0f)
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "a tween's duration must be zero or more seconds");
        DurationValue = duration;
    }

    /// <summary>Length of one loop, in seconds.</summary>
    public float Duration => DurationValue;

    /// <summary>The object the tween belongs to (see <see cref="TweenSettings.SetTarget{T}"/>).</summary>
    public object? Target { get; private set; }

    /// <summary>An optional identity used to find and kill tweens of one kind on a target.</summary>
    public object? Id { get; internal set; }

    public Ease Ease => EaseValue;

    /// <summary>Loops to run; -1 runs without end.</summary>
    public int Loops => LoopsValue;

    public LoopType LoopType => LoopTypeValue;

    /// <summary>True when the tween runs on unscaled (real) frame time.</summary>
    public bool IsIndependentOfTimeScale => Independent;

    public float Delay => (float)Math.Max(0, _delayLeft);

    /// <summary>Neither completed nor killed.</summary>
    public bool IsActive => _state == State.Active;

    /// <summary>Active and not paused.</summary>
    public bool IsPlaying => _state == State.Active && !Paused;

    /// <summary>Reached its end (by itself or through <see cref="Complete"/>).</summary>
    public bool IsComplete => _state == State.Completed;

    public bool IsKilled => _state == State.Killed;

    /// <summary>True once the start value has been read (the first phase after the delay).</summary>
    public bool HasStarted => _started;

    /// <summary>Loops finished so far.</summary>
    public int CompletedLoops { get; private set; }

    /// <summary>Seconds into the current loop.</summary>
    public float Elapsed => (float)_elapsed;

    // Values, provided by each kind of tween

    /// <summary>Reads the start value from the property (first phase after the delay).</summary>
    private protected abstract void Capture();

    /// <summary>Writes the value at eased progress <paramref name="eased"/> (0 start, 1 end; back and elastic curves leave [0, 1]).</summary>
    private protected abstract void Apply(float eased);

    /// <summary>Moves start and end on by one loop's change (incremental loops).</summary>
    private protected virtual void Increment() { }

    // Target

    internal void SetTargetCore(object? target)
    {
        Target = target;
        _targetObject = null;
        _targetComponent = null;
        switch (target)
        {
            case GameObject go: _targetObject = go; break;
            case Component c: _targetComponent = c; _targetObject = c.GameObject; break;
            case Transform t: _targetObject = t.GameObject; break;
        }
    }

    /// <summary>True when the tween belongs to <paramref name="target"/>: the target itself, or the scene
    /// object that owns the target transform or component.</summary>
    internal bool BelongsTo(object target) =>
        ReferenceEquals(Target, target) || (target is GameObject go && ReferenceEquals(_targetObject, go));

    private bool TargetGone =>
        (_targetObject != null && _targetObject.IsDestroyed) || (_targetComponent != null && _targetComponent.IsDestroyed);

    internal void SetDelayCore(float seconds)
    {
        if (float.IsNaN(seconds) || seconds < 0f)
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "a delay must be zero or more seconds");
        if (!_started) _delayLeft = seconds;
    }

    // Control

    /// <summary>Stops the tween where it is. With <paramref name="complete"/> it first jumps to its end
    /// value and runs its completion action.</summary>
    public void Kill(bool complete = false)
    {
        if (_state != State.Active) return;
        if (complete) { Complete(); return; }
        _state = State.Killed;
        Release();
        KillAction?.Invoke();
    }

    /// <summary>Jumps to the end value and completes now: <c>OnComplete</c> runs, then the tween is gone.
    /// A finite loop count ends where its last loop ends (a yoyo with an even count back at the start);
    /// an endless tween ends at its end value (for incremental loops, that of its current loop).</summary>
    public void Complete()
    {
        if (_state != State.Active) return;
        if (TargetGone) { Kill(); return; }
        if (!_started) StartUp();
        if (_state != State.Active) return;
        if (LoopsValue < 0)
        {
            Apply(Evaluate(1f));
        }
        else
        {
            if (LoopTypeValue == LoopType.Incremental)
                for (int i = CompletedLoops; i < LoopsValue - 1; i++) Increment();
            ApplyFinal();
        }
        Finish();
    }

    /// <summary>Holds the tween where it is until <see cref="Play"/>.</summary>
    public void Pause() => Paused = true;

    public void Play() => Paused = false;

    bool IWait.KeepWaiting(Clock clock) => _state == State.Active;

    // Factories for generic values

    /// <summary>Tweens any float property through a getter and a setter.</summary>
    public static Tween<float> To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        new DelegateTween<float>(getter, setter, endValue, duration).Register(null);

    public static Tween<System.Numerics.Vector2> To(Func<System.Numerics.Vector2> getter, Action<System.Numerics.Vector2> setter,
        System.Numerics.Vector2 endValue, float duration) =>
        new DelegateTween<System.Numerics.Vector2>(getter, setter, endValue, duration).Register(null);

    public static Tween<System.Numerics.Vector3> To(Func<System.Numerics.Vector3> getter, Action<System.Numerics.Vector3> setter,
        System.Numerics.Vector3 endValue, float duration) =>
        new DelegateTween<System.Numerics.Vector3>(getter, setter, endValue, duration).Register(null);

    public static Tween<System.Numerics.Vector4> To(Func<System.Numerics.Vector4> getter, Action<System.Numerics.Vector4> setter,
        System.Numerics.Vector4 endValue, float duration) =>
        new DelegateTween<System.Numerics.Vector4>(getter, setter, endValue, duration).Register(null);

    /// <summary>Tweens a rotation by the shortest way (spherical interpolation).</summary>
    public static Tween<System.Numerics.Quaternion> To(Func<System.Numerics.Quaternion> getter, Action<System.Numerics.Quaternion> setter,
        System.Numerics.Quaternion endValue, float duration) =>
        new DelegateTween<System.Numerics.Quaternion>(getter, setter, endValue, duration).Register(null);

    /// <summary>Tweens a colour channel by channel (values outside 0..1 are kept).</summary>
    public static Tween<Color> To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        new DelegateTween<Color>(getter, setter, endValue, duration).Register(null);

    // The frame

    /// <summary>Advances the tween by <paramref name="dt"/> seconds of its own clock.</summary>
    internal void Advance(float dt)
    {
        if (_state != State.Active) return;
        if (TargetGone) { Kill(); return; }
        if (Paused) return;

        double time = dt;
        if (_delayLeft > 0)
        {
            _delayLeft -= time;
            if (_delayLeft > Epsilon) return;
            time = -_delayLeft; // the part of the frame after the delay counts
            _delayLeft = 0;
        }

        if (!_started)
        {
            StartUp();
            if (_state != State.Active) return;
        }

        if (DurationValue <= Epsilon)
        {
            ApplyFinal();
            UpdateAction?.Invoke();
            if (_state != State.Active) return;
            Finish();
            return;
        }

        _elapsed += time;
        while (_elapsed >= DurationValue - Epsilon)
        {
            bool last = LoopsValue >= 0 && CompletedLoops + 1 >= LoopsValue;
            if (last)
            {
                CompletedLoops = LoopsValue;
                _elapsed = DurationValue;
                ApplyFinal();
                UpdateAction?.Invoke();
                if (_state != State.Active) return;
                StepCompleteAction?.Invoke();
                if (_state != State.Active) return;
                Finish();
                return;
            }
            CompletedLoops++;
            _elapsed = Math.Max(0, _elapsed - DurationValue);
            if (LoopTypeValue == LoopType.Incremental) Increment();
            StepCompleteAction?.Invoke();
            if (_state != State.Active) return;
        }

        ApplyAt((float)(_elapsed / DurationValue));
        UpdateAction?.Invoke();
    }

    private void StartUp()
    {
        _started = true;
        Capture();
        StartAction?.Invoke();
    }

    /// <summary>Applies the value at raw progress <paramref name="position"/> of the current loop.</summary>
    private void ApplyAt(float position)
    {
        if (LoopTypeValue == LoopType.Yoyo && (CompletedLoops & 1) == 1) position = 1f - position;
        Apply(Evaluate(position));
    }

    /// <summary>The value where the last loop ends.</summary>
    private void ApplyFinal()
    {
        bool backAtStart = LoopTypeValue == LoopType.Yoyo && LoopsValue > 0 && (LoopsValue & 1) == 0;
        Apply(Evaluate(backAtStart ? 0f : 1f));
    }

    private float Evaluate(float position) =>
        CustomEase != null
            ? (position <= 0f ? 0f : position >= 1f ? 1f : CustomEase(position))
            : Easing.Evaluate(EaseValue, position, Overshoot);

    private void Finish()
    {
        if (_state != State.Active) return;
        _state = State.Completed;
        Release();
        CompleteAction?.Invoke();
        KillAction?.Invoke();
    }

    private void Release() => Manager?.NoteFinished();
}
