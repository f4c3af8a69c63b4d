namespace HollowHouse.Engine;

/// <summary>
/// Runs an <see cref="AnimatorController"/> for one object: the current state and its time, triggers,
/// bool and float parameters, transitions and animation events. It is evaluated once per frame after the
/// behaviours' Update (in the post-update phase, on game time), so triggers set in Update act the same
/// frame; a <see cref="CharacterRig"/> on the object then poses the limbs from the state.
/// </summary>
/// <remarks>
/// Triggers are requests for one evaluation: whatever the frame set is looked at once and then cleared,
/// used or not. When several triggers are set in one frame, the one set last that leads anywhere wins.
/// A trigger of the state the animator is already in does nothing (unless its transition allows
/// re-entering), so actors may fire their state's trigger every frame.
/// </remarks>
public sealed class Animator : Behaviour
{
    public AnimatorController? Controller;

    /// <summary>Playback speed of every state.</summary>
    public float Speed = 1f;

    /// <summary>Run on real time instead of game time (menus animated while the game is paused).</summary>
    public bool UnscaledTime;

    [NonSerialized] private AnimatorController.Compiled? _compiled;
    [NonSerialized] private AnimatorController? _compiledFrom;
    [NonSerialized] private AnimatorController.StateInfo? _state;
    [NonSerialized] private AnimatorController.StateInfo? _previous;
    [NonSerialized] private float _time, _previousTime;
    [NonSerialized] private float _blend = 1f, _blendDuration;
    [NonSerialized] private readonly List<string> _triggers = new();
    [NonSerialized] private readonly List<string> _lastTriggers = new();
    [NonSerialized] private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    [NonSerialized] private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    [NonSerialized] private readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    [NonSerialized] private AnimationSystem? _system;

    /// <summary>State changes since creation (for tests and tools).</summary>
    [RuntimeOnly] public int StateChanges { get; private set; }

    /// <summary>The current state's name, "" without a controller.</summary>
    public string CurrentState
    {
        get
        {
            EnsureStarted();
            return _state?.Name ?? "";
        }
    }

    /// <summary>Seconds spent in the current state (scaled by the speeds).</summary>
    public float StateTime => _time;

    /// <summary>Cycles played of the current state: 0..1 over the first, beyond 1 for looping states.</summary>
    public float NormalizedTime => _state == null || _state.Length <= 0 ? 0 : _time / _state.Length;

    /// <summary>The rig motion the current state shows.</summary>
    public RigMotion CurrentMotion => _state?.Motion ?? RigMotion.None;

    public bool CurrentStateLoops => _state?.Loops ?? true;

    /// <summary>Length in seconds of one cycle of the current state.</summary>
    public float CurrentStateLength => _state?.Length ?? 0;

    /// <summary>The state faded out of during a cross-fade ("" when none).</summary>
    public string PreviousState => _blend < 1f ? _previous?.Name ?? "" : "";

    internal AnimatorController.StateInfo? Current => _state;
    internal AnimatorController.StateInfo? Previous => _blend < 1f ? _previous : null;
    internal float PreviousNormalizedTime => _previous == null || _previous.Length <= 0 ? 0 : _previousTime / _previous.Length;

    /// <summary>Weight of the current state in a cross-fade: 1 once the fade is over.</summary>
    public float BlendWeight => _blend;

    public bool IsInState(string name) => CurrentState == name;

    /// <summary>True when the controller has a state of this name (one <see cref="Play"/> can jump to).</summary>
    public bool HasState(string name)
    {
        EnsureStarted();
        return _compiled != null && _compiled.States.ContainsKey(name);
    }

    // ------------------------------------------------------------------ parameters

    /// <summary>Asks for the transition this trigger leads to at the next evaluation (this frame).</summary>
    public void SetTrigger(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        EnsureStarted();
        if (_compiled != null && !_compiled.Triggers.Contains(name)) WarnOnce("trigger", name);
        _triggers.Remove(name);
        _triggers.Add(name);
    }

    public void ResetTrigger(string name) => _triggers.Remove(name);

    /// <summary>The triggers the last evaluation looked at, in the order they were set (for tests and tools).</summary>
    public IReadOnlyList<string> LastTriggers => _lastTriggers;

    /// <summary>True when the trigger is set and not yet evaluated.</summary>
    public bool IsTriggerSet(string name) => _triggers.Contains(name);

    public void SetBool(string name, bool value) => _bools[name] = value;

    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;

    public void SetFloat(string name, float value) => _floats[name] = value;

    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;

    public void SetInteger(string name, int value) => _floats[name] = value;

    public int GetInteger(string name) => (int)GetFloat(name);

    /// <summary>Jumps to a state at once, without a cross-fade, at the given normalised time.</summary>
    public void Play(string state, float normalizedTime = 0f)
    {
        EnsureStarted();
        if (_compiled == null || !_compiled.States.TryGetValue(state, out var info))
        {
            Log.Warning($"Animator on \"{GameObject.Name}\": no state \"{state}\" to play in {Controller?.ToString() ?? "its missing controller"}");
            return;
        }
        Enter(info, 0f);
        _time = MathF.Max(0, normalizedTime) * info.Length;
        _lastEventTime = _time - 1e-6f;
    }

    /// <summary>Like <see cref="Play"/>, but fades over <paramref name="duration"/> seconds.</summary>
    public void CrossFade(string state, float duration)
    {
        EnsureStarted();
        if (_compiled == null || !_compiled.States.TryGetValue(state, out var info))
        {
            Log.Warning($"Animator on \"{GameObject.Name}\": no state \"{state}\" to fade to");
            return;
        }
        Enter(info, duration);
    }

    // ------------------------------------------------------------------ lifecycle

    protected internal override void Awake() => EnsureStarted();

    protected internal override void OnEnable() => (_system ??= AnimationSystem.Of(World)).Register(this);

    protected internal override void OnDisable() => _system?.Unregister(this);

    private void EnsureStarted()
    {
        if (Controller == null)
        {
            _compiled = null;
            _state = null;
            return;
        }
        if (_compiledFrom == Controller && _compiled != null && ReferenceEquals(_compiled, Controller.Compile())) return;
        bool first = _compiledFrom != Controller || _state == null;
        _compiled = Controller.Compile();
        _compiledFrom = Controller;
        if (first || !_compiled.States.TryGetValue(_state!.Name, out var still))
        {
            if (_compiled.States.TryGetValue(_compiled.Default, out var def)) Enter(def, 0f);
            else _state = null;
        }
        else _state = still;
    }

    [NonSerialized] private float _lastEventTime = -1e-6f;

    private void Enter(AnimatorController.StateInfo state, float fade)
    {
        _previous = _state;
        _previousTime = _time;
        _state = state;
        _time = 0;
        _lastEventTime = -1e-6f;
        _blendDuration = MathF.Max(0, fade);
        _blend = _previous == null || _blendDuration <= 0 ? 1f : 0f;
        StateChanges++;
    }

    /// <summary>One evaluation: transitions from the triggers and parameters, then time and events.</summary>
    internal void Evaluate(float dt)
    {
        EnsureStarted();
        if (_state == null || _compiled == null)
        {
            _lastTriggers.Clear();
            _lastTriggers.AddRange(_triggers);
            _triggers.Clear();
            return;
        }
        var chosen = ChooseTransition();
        _lastTriggers.Clear();
        _lastTriggers.AddRange(_triggers);
        _triggers.Clear();
        if (chosen != null && _compiled.States.TryGetValue(chosen.To, out var target)) Enter(target, chosen.Duration);

        float step = dt * Speed * _state.Speed;
        if (step < 0) step = 0;
        if (_blend < 1f)
        {
            _blend = _blendDuration <= 0 ? 1f : MathF.Min(1f, _blend + dt / _blendDuration);
            if (_previous != null) _previousTime += dt * Speed * _previous.Speed;
        }
        var state = _state;
        _time += step;
        if (!state.Loops && _time >= state.Length)
        {
            _time = state.Length;
            FireEvents(state, state.Length);
            if (state.Next != "" && state == _state && _compiled.States.TryGetValue(state.Next, out var next))
                Enter(next, 0.15f);
            return;
        }
        FireEvents(state, _time);
    }

    private AnimatorTransition? ChooseTransition()
    {
        var state = _state!;
        var transitions = _compiled!.Transitions;
        float normalized = NormalizedTime;
        // Triggers: the one set last that leads somewhere wins.
        for (int i = _triggers.Count - 1; i >= 0; i--)
        {
            string trigger = _triggers[i];
            foreach (var t in transitions)
            {
                if (t.Trigger != trigger || !t.Leaves(state.Name)) continue;
                if (t.To == state.Name && !t.CanTransitionToSelf) goto nextTrigger; // already there
                if (ConditionsHold(t, normalized)) return t;
            }
            nextTrigger: ;
        }
        // Then transitions without a trigger, in the order they were written.
        foreach (var t in transitions)
        {
            if (t.Trigger != "" || !t.Leaves(state.Name)) continue;
            if (t.To == state.Name && !t.CanTransitionToSelf) continue;
            if (ConditionsHold(t, normalized)) return t;
        }
        return null;
    }

    private bool ConditionsHold(AnimatorTransition t, float normalized)
    {
        // The source must have played to its exit time (in its first cycle, and from then on).
        if (t.ExitTime >= 0 && normalized < t.ExitTime) return false;
        foreach (var c in t.Conditions)
        {
            bool ok = c.Mode switch
            {
                AnimatorConditionMode.If => GetBool(c.Parameter),
                AnimatorConditionMode.IfNot => !GetBool(c.Parameter),
                AnimatorConditionMode.Greater => GetFloat(c.Parameter) > c.Threshold,
                AnimatorConditionMode.Less => GetFloat(c.Parameter) < c.Threshold,
                AnimatorConditionMode.Equals => GetFloat(c.Parameter) == c.Threshold,
                AnimatorConditionMode.NotEqual => GetFloat(c.Parameter) != c.Threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    // Events whose time falls in (last, now], cycle by cycle for looping states.
    private void FireEvents(AnimatorController.StateInfo state, float now)
    {
        if (state.Events.Length == 0 || state.Length <= 0) { _lastEventTime = now; return; }
        float from = _lastEventTime, to = now;
        _lastEventTime = now;
        if (to <= from) return;
        float len = state.Length;
        int firstCycle = (int)MathF.Floor(MathF.Max(0, from) / len);
        int lastCycle = state.Loops ? (int)MathF.Floor(to / len) : 0;
        for (int cycle = firstCycle; cycle <= lastCycle; cycle++)
        {
            foreach (var e in state.Events)
            {
                float at = (cycle + MathX.Clamp01(e.Time)) * len;
                if (at > from && at <= to) Dispatch(state, e);
                if (_state != state) return; // the event changed the state
            }
        }
    }

    private void Dispatch(AnimatorController.StateInfo state, AnimationEvent e)
    {
        if (!AnimationEventSender.Send(GameObject, e, $"animation event of state \"{state.Name}\""))
            WarnOnce("event", $"{e.Method}\" of state \"{state.Name}");
    }

    private void WarnOnce(string kind, string name)
    {
        if (!_warned.Add(kind + ":" + name)) return;
        string controller = Controller?.ToString() ?? "no controller";
        Log.Warning(kind == "trigger"
            ? $"Animator on \"{GameObject.Name}\": trigger \"{name}\" leads nowhere in {controller}"
            : $"Animator on \"{GameObject.Name}\": no behaviour receives animation event \"{name}\"");
    }
}
