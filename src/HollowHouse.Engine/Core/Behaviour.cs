using System.Collections;
using System.Reflection;

namespace HollowHouse.Engine;

/// <summary>A component with an enabled flag, the lifecycle calls, step routines and delayed calls.
/// The call order is documented on <see cref="Component"/>.</summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    /// <summary>True while the component is in the enabled-and-active state (between OnEnable and OnDisable).</summary>
    internal bool EnabledState { get; set; }

    internal bool Started { get; set; }

    /// <summary>Where the behaviour joined its world: the frame's calls go in this order.</summary>
    internal long JoinOrder { get; set; }

    /// <summary>In the world's list of enabled behaviours whose Start is to come.</summary>
    internal bool AwaitingStart { get; set; }

    /// <summary>Which of Update and LateUpdate the type has a body of its own for, and which of the world's
    /// lists of those to call it is in now (see the lifecycle).</summary>
    internal byte FrameCalls, InCallLists;

    /// <summary>True when the type has a body of its own for a trigger message (the others are not called).</summary>
    internal bool HandlesTriggers { get; set; }

    /// <summary>True when the type has a body of its own for OnTriggerStay, the message a lasting contact
    /// gets every step.</summary>
    internal bool HandlesTriggerStay { get; set; }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsDestroyed || !HasObject) return;
            MarkLayoutChanged();
            if (value) World.Lifecycle.TryEnable(this);
            else World.Lifecycle.TryDisable(this);
        }
    }

    internal void SetEnabledSilently(bool value) => _enabled = value;

    public bool IsActiveAndEnabled => EnabledState && !IsDestroyed;

    protected internal virtual void Awake() { }

    protected internal virtual void OnEnable() { }

    protected internal virtual void Start() { }

    protected internal virtual void Update() { }

    protected internal virtual void LateUpdate() { }

    protected internal virtual void OnDisable() { }

    protected internal virtual void OnDestroy() { }

    protected internal virtual void OnTriggerEnter(Collider other) { }

    protected internal virtual void OnTriggerStay(Collider other) { }

    protected internal virtual void OnTriggerExit(Collider other) { }

    // Step routines

    public Routine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (IsDestroyed || !GameObject.ActiveInHierarchy)
            throw new InvalidOperationException($"cannot start a routine on {this}: its object is inactive or destroyed");
        return World.Routines.Start(World, this, routine);
    }

    public void StopCoroutine(Routine? routine) => routine?.Stop();

    public void StopAllCoroutines() => World.Routines.StopAll(this);

    // Delayed and repeating calls of this component's own methods, on game time.

    public void Invoke(string methodName, float delay) =>
        World.Routines.Schedule(new ScheduledCall
        {
            Owner = this, Action = Bind(methodName), Name = methodName, Due = Clock.TimeAsDouble + delay,
        });

    public void Invoke(Action action, float delay) =>
        World.Routines.Schedule(new ScheduledCall
        {
            Owner = this, Action = action, Name = action.Method.Name, Due = Clock.TimeAsDouble + delay,
        });

    public void InvokeRepeating(string methodName, float firstDelay, float period)
    {
        if (period <= 0) throw new ArgumentOutOfRangeException(nameof(period), period, "the period must be positive");
        World.Routines.Schedule(new ScheduledCall
        {
            Owner = this, Action = Bind(methodName), Name = methodName,
            Due = Clock.TimeAsDouble + firstDelay, Period = period,
        });
    }

    public void CancelInvoke() => World.Routines.CancelCalls(this, null);

    public void CancelInvoke(string methodName) => World.Routines.CancelCalls(this, methodName);

    public bool IsInvoking() => World.Routines.IsInvoking(this, null);

    public bool IsInvoking(string methodName) => World.Routines.IsInvoking(this, methodName);

    private Action Bind(string methodName)
    {
        var m = FindMethod(GetType(), methodName)
                ?? throw new MissingMethodException($"{GetType().Name} has no method {methodName}() without parameters");
        return (Action)m.CreateDelegate(typeof(Action), this);
    }

    internal static MethodInfo? FindMethod(Type type, string name)
    {
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly,
                binder: null, types: Type.EmptyTypes, modifiers: null);
            if (m != null && m.ReturnType == typeof(void)) return m;
        }
        return null;
    }
}
