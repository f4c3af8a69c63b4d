namespace HollowHouse.Engine;

/// <summary>How a state plays its cycle.</summary>
public enum AnimatorLoop
{
    /// <summary>Decided by the motion: dying, waking up and similar one-off motions play once, the rest loop.</summary>
    Auto = 0,
    Loop = 1,
    /// <summary>Plays once and holds its last pose (or moves on to <see cref="AnimatorState.Next"/>).</summary>
    Once = 2,
}

/// <summary>A named method called on the behaviours of the animated object when a state reaches a time.</summary>
public sealed class AnimationEvent
{
    /// <summary>Normalised time in the state's cycle, 0..1 (every cycle of a looping state).</summary>
    public float Time;

    /// <summary>Name of a method without parameters, or with one string, float or int parameter.</summary>
    public string Method = "";

    /// <summary>Value handed to a method that takes one parameter.</summary>
    public string Parameter = "";

    public AnimationEvent() { }

    public AnimationEvent(float time, string method, string parameter = "")
    {
        Time = time;
        Method = method;
        Parameter = parameter;
    }
}

/// <summary>Settings of one state of a controller. States named only in <see cref="AnimatorController.States"/> get the defaults.</summary>
public sealed class AnimatorState
{
    public string Name = "";

    /// <summary>The character rig motion this state shows (Idle, Walk, Run, Attack, Die, Dead, Eat, Happy,
    /// WakeUp, Sleep, None); empty: guessed from the state's name.</summary>
    public string Motion = "";

    /// <summary>Seconds of one cycle; 0: the motion's natural length.</summary>
    public float Length;

    public AnimatorLoop Loop = AnimatorLoop.Auto;

    /// <summary>Playback speed of this state.</summary>
    public float Speed = 1f;

    /// <summary>State entered when a state that plays once reaches its end (empty: hold the last pose).</summary>
    public string Next = "";

    public AnimationEvent[] Events = [];
}

/// <summary>How a transition condition compares a parameter.</summary>
public enum AnimatorConditionMode
{
    /// <summary>The bool parameter is true.</summary>
    If = 0,
    /// <summary>The bool parameter is false.</summary>
    IfNot = 1,
    Greater = 2,
    Less = 3,
    Equals = 4,
    NotEqual = 5,
}

public sealed class AnimatorCondition
{
    public string Parameter = "";
    public AnimatorConditionMode Mode = AnimatorConditionMode.If;
    public float Threshold;
}

/// <summary>
/// A way from some states to another: on a trigger, when conditions on bool and float parameters hold,
/// after the source state's cycle reached an exit time, or any mix of these (all must hold).
/// </summary>
public sealed class AnimatorTransition
{
    /// <summary>Source states; empty (or containing "Any" or "*") means from any state.</summary>
    public string[] From = [];

    public string To = "";

    /// <summary>Trigger that fires the transition; empty when the conditions alone decide.</summary>
    public string Trigger = "";

    public AnimatorCondition[] Conditions = [];

    /// <summary>When 0 or more, the transition waits until the source state's normalised time reaches it.</summary>
    public float ExitTime = -1f;

    /// <summary>Cross-fade time in seconds (the rig blends the two poses over it).</summary>
    public float Duration = 0.2f;

    /// <summary>Whether the transition may restart the state it leads to. Off by default, so the trigger of
    /// the state you are in (fired every frame by the actors) leaves that state alone.</summary>
    public bool CanTransitionToSelf;

    internal bool FromAny => From.Length == 0 || Array.Exists(From, f => f is "Any" or "*" or "");

    internal bool Leaves(string state) => FromAny || Array.IndexOf(From, state) >= 0;
}

/// <summary>
/// An animation state machine definition: named states, the transitions between them and the state to
/// start in. Built in code with <see cref="State"/> and <see cref="On"/>, or filled from scene data
/// (<see cref="States"/>, <see cref="StateSettings"/>, <see cref="Transitions"/>, <see cref="DefaultState"/>).
/// One controller may drive many animators.
/// </summary>
public sealed class AnimatorController
{
    public string Name = "";

    /// <summary>State names; the short form for states that need no settings.</summary>
    public string[] States = [];

    /// <summary>States with settings (length, loop, motion, events...); they may also be listed in <see cref="States"/>.</summary>
    public AnimatorState[] StateSettings = [];

    public AnimatorTransition[] Transitions = [];

    /// <summary>The state an animator starts in; empty: the first state.</summary>
    public string DefaultState = "";

    [NonSerialized] private Compiled? _compiled;
    [NonSerialized] private int _compiledStamp = -1;
    [NonSerialized] private int _stamp;

    public AnimatorController() { }

    public AnimatorController(string name) => Name = name;

    /// <summary>Adds (or replaces the settings of) a state; the first state added is the default unless set.</summary>
    public AnimatorController State(string name, string motion = "", float length = 0, AnimatorLoop loop = AnimatorLoop.Auto,
        string next = "", float speed = 1f, params AnimationEvent[] events)
    {
        var settings = new AnimatorState { Name = name, Motion = motion, Length = length, Loop = loop, Next = next, Speed = speed, Events = events };
        int i = Array.FindIndex(StateSettings, s => s.Name == name);
        if (i >= 0) StateSettings[i] = settings;
        else StateSettings = [.. StateSettings, settings];
        if (Array.IndexOf(States, name) < 0) States = [.. States, name];
        _stamp++;
        return this;
    }

    /// <summary>Adds a transition on <paramref name="trigger"/> to <paramref name="to"/>, from the listed states or from any.</summary>
    public AnimatorController On(string trigger, string to, params string[] from) =>
        Add(new AnimatorTransition { Trigger = trigger, To = to, From = from });

    /// <summary>Adds a transition that fires once the source has played to <paramref name="exitTime"/> of its cycle.</summary>
    public AnimatorController After(string from, string to, float exitTime = 1f) =>
        Add(new AnimatorTransition { From = [from], To = to, ExitTime = exitTime });

    public AnimatorController Add(AnimatorTransition transition)
    {
        Transitions = [.. Transitions, transition];
        _stamp++;
        return this;
    }

    public AnimatorController Default(string state)
    {
        DefaultState = state;
        _stamp++;
        return this;
    }

    /// <summary>Makes edits done through the public arrays visible to animators already running it.</summary>
    public void MarkChanged() => _stamp++;

    /// <summary>Checks the definition; returns one plain sentence per problem (empty when sound).</summary>
    public List<string> Validate()
    {
        var problems = new List<string>();
        var names = AllStateNames();
        string who = string.IsNullOrEmpty(Name) ? "animator controller" : $"animator controller \"{Name}\"";
        if (names.Count == 0) problems.Add($"{who} has no states");
        if (DefaultState != "" && !names.Contains(DefaultState))
            problems.Add($"{who}: default state \"{DefaultState}\" is not one of its states");
        foreach (var s in StateSettings)
        {
            if (s.Next != "" && !names.Contains(s.Next)) problems.Add($"{who}: state \"{s.Name}\" moves on to unknown state \"{s.Next}\"");
            if (s.Motion != "" && !Enum.TryParse<RigMotion>(s.Motion, true, out _))
                problems.Add($"{who}: state \"{s.Name}\" has unknown motion \"{s.Motion}\" (use one of {string.Join(", ", Enum.GetNames<RigMotion>())})");
            if (!(s.Length >= 0)) problems.Add($"{who}: state \"{s.Name}\" has a negative length");
        }
        foreach (var t in Transitions)
        {
            if (!names.Contains(t.To)) problems.Add($"{who}: a transition leads to unknown state \"{t.To}\"");
            foreach (var f in t.From)
                if (f is not ("Any" or "*" or "") && !names.Contains(f))
                    problems.Add($"{who}: a transition to \"{t.To}\" leaves unknown state \"{f}\"");
            if (t.Trigger == "" && t.Conditions.Length == 0 && t.ExitTime < 0)
                problems.Add($"{who}: the transition to \"{t.To}\" has no trigger, condition or exit time and would fire at once");
        }
        return problems;
    }

    private HashSet<string> AllStateNames()
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var s in States) if (!string.IsNullOrEmpty(s)) names.Add(s);
        foreach (var s in StateSettings) if (!string.IsNullOrEmpty(s.Name)) names.Add(s.Name);
        return names;
    }

    // ------------------------------------------------------------------ the compiled form animators run

    internal sealed class StateInfo
    {
        public required string Name;
        public required RigMotion Motion;
        public required float Length;
        public required bool Loops;
        public required float Speed;
        public required string Next;
        public required AnimationEvent[] Events;
    }

    internal sealed class Compiled
    {
        public required Dictionary<string, StateInfo> States;
        public required string Default;
        public required AnimatorTransition[] Transitions;
        public required HashSet<string> Triggers;
        public required HashSet<string> Parameters;
    }

    // the check stays apart from the build: the build's lambdas would make their closure on every call
    internal Compiled Compile() => _compiled != null && _compiledStamp == _stamp ? _compiled : Build();

    private Compiled Build()
    {
        var states = new Dictionary<string, StateInfo>(StringComparer.Ordinal);
        var order = new List<string>();
        void AddState(string name, AnimatorState? s)
        {
            if (string.IsNullOrEmpty(name)) return;
            var motion = s != null && s.Motion != "" && Enum.TryParse<RigMotion>(s.Motion, true, out var m) ? m : CharacterRig.GuessMotion(name);
            float length = s != null && s.Length > 0 ? s.Length : CharacterRig.NaturalLength(motion);
            bool loops = (s?.Loop ?? AnimatorLoop.Auto) switch
            {
                AnimatorLoop.Loop => true,
                AnimatorLoop.Once => false,
                _ => CharacterRig.LoopsByDefault(motion),
            };
            if (!states.ContainsKey(name)) order.Add(name);
            states[name] = new StateInfo
            {
                Name = name, Motion = motion, Length = length, Loops = loops, Speed = s?.Speed ?? 1f,
                Next = s?.Next ?? "", Events = s?.Events ?? [],
            };
        }
        foreach (var n in States) AddState(n, null);
        foreach (var s in StateSettings) AddState(s.Name, s);
        var triggers = new HashSet<string>(StringComparer.Ordinal);
        var parameters = new HashSet<string>(StringComparer.Ordinal);
        foreach (var t in Transitions)
        {
            if (t.Trigger != "") triggers.Add(t.Trigger);
            foreach (var c in t.Conditions) parameters.Add(c.Parameter);
        }
        string def = DefaultState != "" && states.ContainsKey(DefaultState) ? DefaultState : order.Count > 0 ? order[0] : "";
        _compiled = new Compiled
        {
            States = states, Default = def, Transitions = Transitions.Where(t => states.ContainsKey(t.To)).ToArray(),
            Triggers = triggers, Parameters = parameters,
        };
        _compiledStamp = _stamp;
        return _compiled;
    }

    public override string ToString() => string.IsNullOrEmpty(Name) ? $"animator controller ({States.Length} states)" : Name;
}
