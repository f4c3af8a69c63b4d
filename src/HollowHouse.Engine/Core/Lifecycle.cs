using System.Collections.Concurrent;
using System.Reflection;

namespace HollowHouse.Engine;

/// <summary>Calls the lifecycle methods of a world's behaviours in the documented order.</summary>
internal sealed class Lifecycle
{
    private readonly World _world;
    private readonly List<Behaviour> _behaviours = new();
    // The subsets a frame walks, each in the order the behaviours joined (the order of _behaviours): those
    // enabled and not started yet, and those enabled whose type has an Update or a LateUpdate. Most
    // behaviours of a level (props, lamps, doors at rest) have neither, and a frame need not look at them;
    // nor at the ones that wait on objects not active (the rooms of the other levels) until they are
    // enabled: after drawing, every behaviour looked at is a trip to memory.
    private readonly List<Behaviour> _toStart = new();
    private long _joined;
    private readonly CallList _updaters;
    private readonly CallList _lateUpdaters;
    private bool _destroyedSinceCompact;
    private readonly List<Component> _batch = new();
    private readonly HashSet<Component> _batchSet = new();
    private int _batchDepth;
    private readonly List<GameObject> _pendingObjects = new();
    private readonly List<Component> _pendingComponents = new();
    private static readonly ConcurrentDictionary<Type, (bool update, bool late, bool triggers, bool stay)> Overrides = new();

    public Lifecycle(World world)
    {
        _world = world;
        _updaters = new CallList(this, CallList.Update);
        _lateUpdaters = new CallList(this, CallList.LateUpdate);
    }

    public int BehaviourCount => _behaviours.Count;

    public bool Batching => _batchDepth > 0;

    public void BeginBatch() => _batchDepth++;

    public void EndBatch()
    {
        if (_batchDepth == 0) throw new InvalidOperationException("EndBatch without BeginBatch");
        if (--_batchDepth > 0) return;
        var batch = _batch.ToArray();
        _batch.Clear();
        _batchSet.Clear();
        // Every component of the batch is attached; now all Awakes, then all OnEnables.
        foreach (var c in batch)
            if (c is Behaviour b && !b.IsDestroyed && b.GameObject.ActiveInHierarchy) RunAwake(b);
        foreach (var c in batch)
            if (c is Behaviour b) TryEnable(b);
    }

    public void OnComponentAdded(Component c)
    {
        if (c is not Behaviour b) return;
        _behaviours.Add(b);
        b.JoinOrder = _joined++;
        var (update, late, triggers, stay) = OverridesOf(b);
        b.FrameCalls = (byte)((update ? CallList.Update : 0) | (late ? CallList.LateUpdate : 0));
        b.HandlesTriggers = triggers;
        b.HandlesTriggerStay = stay;
        if (triggers)
        {
            b.GameObject.TriggerHandlers++;
            if (stay) b.GameObject.TriggerStayHandlers++;
            TriggerHandlerVersion++;
        }
        if (Batching)
        {
            _batch.Add(c);
            _batchSet.Add(c);
            return;
        }
        if (b.GameObject.ActiveInHierarchy)
        {
            RunAwake(b);
            TryEnable(b);
        }
    }

    private void RunAwake(Behaviour b)
    {
        if (b.Awoken || b.IsDestroyed) return;
        b.Awoken = true;
        Call(b, "Awake", static x => x.Awake());
    }

    public void TryEnable(Behaviour b)
    {
        if (b.EnabledState || b.IsDestroyed || !b.Enabled || _batchSet.Contains(b)) return;
        var o = b.GameObject;
        if (!o.ActiveInHierarchy || o.IsDestroyed) return;
        if (!b.Awoken) RunAwake(b);
        if (b.EnabledState || b.IsDestroyed || !b.Enabled || !o.ActiveInHierarchy) return;
        b.EnabledState = true;
        b.MarkLayoutChanged();
        if ((b.FrameCalls & CallList.Update) != 0) _updaters.Enabled(b);
        if ((b.FrameCalls & CallList.LateUpdate) != 0) _lateUpdaters.Enabled(b);
        if (!b.Started) AwaitStart(b);
        Call(b, "OnEnable", static x => x.OnEnable());
    }

    public void TryDisable(Behaviour b)
    {
        if (!b.EnabledState) return;
        b.EnabledState = false;
        b.MarkLayoutChanged();
        if ((b.FrameCalls & CallList.Update) != 0) _updaters.Disabled();
        if ((b.FrameCalls & CallList.LateUpdate) != 0) _lateUpdaters.Disabled();
        Call(b, "OnDisable", static x => x.OnDisable());
    }

    public void OnActiveChanged(GameObject root, bool active)
    {
        if (active)
        {
            // Awake everything that becomes active first, then enable, so siblings find each other.
            var list = new List<Behaviour>();
            CollectNowActive(root, list);
            if (Batching) list.RemoveAll(b => _batchSet.Contains(b));
            foreach (var b in list) RunAwake(b);
            foreach (var b in list) TryEnable(b);
        }
        else
        {
            var list = new List<Behaviour>();
            CollectEnabled(root, list);
            foreach (var b in list)
            {
                TryDisable(b);
                _world.Routines.StopAll(b);
            }
        }
    }

    private static void CollectNowActive(GameObject o, List<Behaviour> list)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        foreach (var c in o.Components)
            if (c is Behaviour b) list.Add(b);
        foreach (var child in o.Transform.Children) CollectNowActive(child.GameObject, list);
    }

    private static void CollectEnabled(GameObject o, List<Behaviour> list)
    {
        foreach (var c in o.Components)
            if (c is Behaviour { EnabledState: true } b) list.Add(b);
        foreach (var child in o.Transform.Children) CollectEnabled(child.GameObject, list);
    }

    /// <summary>Start for behaviours that have not started, then Update for all, over a snapshot.</summary>
    public void RunUpdate()
    {
        var profile = _world.Profile;
        // Those that join during the Starts start next frame; one enabled by a Start meanwhile starts now
        // when it joined after the one that enabled it.
        long joinedBefore = _joined;
        for (int i = 0; i < _toStart.Count;)
        {
            var b = _toStart[i];
            if (b.JoinOrder >= joinedBefore) break;
            if (b.Started || !b.EnabledState || b.IsDestroyed)
            {
                i++;
                continue;
            }
            b.Started = true;
            var m = profile != null ? StepProfile.Now() : default;
            Call(b, "Start", static x => x.Start());
            profile?.End(m, b.GetType(), StepProfile.BehaviourStart);
            // the Start may have queued others, before this one too
            i = FirstJoinedFrom(b.JoinOrder + 1);
        }
        DropSettledStarts();
        _updaters.Run(profile);
    }

    public void RunLateUpdate() => _lateUpdaters.Run(_world.Profile);

    /// <summary>
    /// The enabled behaviours whose type has one of the per-frame calls, in join order. A behaviour joins
    /// when it is enabled; one disabled or destroyed leaves at the next run. A run goes over a copy, as if
    /// every behaviour that had joined the world by then were in it: one disabled meanwhile is skipped at
    /// its turn, and one enabled meanwhile by another before it is called at its turn (it is put into the
    /// copy).
    /// </summary>
    private sealed class CallList(Lifecycle owner, byte call)
    {
        public const byte Update = 1, LateUpdate = 2;

        private readonly List<Behaviour> _items = new();
        private bool _stale;
        private Behaviour[] _run = Array.Empty<Behaviour>();
        private int _runCount;
        private int _at = -1;
        private long _joinedBefore;

        public void Enabled(Behaviour b)
        {
            if ((b.InCallLists & call) != 0) return;
            b.InCallLists |= call;
            _items.Insert(IndexAfter(_items, b.JoinOrder, 0, _items.Count), b);
            if (_at < 0 || b.JoinOrder >= _joinedBefore || b.JoinOrder <= _run[_at].JoinOrder) return;
            if (_runCount == _run.Length) Array.Resize(ref _run, _run.Length * 2);
            int i = IndexAfter(_run, b.JoinOrder, _at + 1, _runCount);
            // still in the copy when it left the list during the run (a scene replaced meanwhile)
            if (i < _runCount && ReferenceEquals(_run[i], b)) return;
            Array.Copy(_run, i, _run, i + 1, _runCount - i);
            _run[i] = b;
            _runCount++;
        }

        public void Disabled() => _stale = true;

        public void Run(StepProfile? profile)
        {
            if (_stale) Purge();
            _runCount = _items.Count;
            if (_run.Length < _runCount + 1) _run = new Behaviour[Math.Max(_runCount + 1, _run.Length * 2)];
            _items.CopyTo(_run);
            _joinedBefore = owner._joined;
            try
            {
                for (_at = 0; _at < _runCount; _at++)
                {
                    var b = _run[_at];
                    if (!b.Started || !b.EnabledState || b.IsDestroyed) continue;
                    var m = profile != null ? StepProfile.Now() : default;
                    if (call == Update)
                    {
                        owner.Call(b, "Update", static x => x.Update());
                        profile?.End(m, b.GetType(), StepProfile.BehaviourUpdate);
                    }
                    else
                    {
                        owner.Call(b, "LateUpdate", static x => x.LateUpdate());
                        profile?.End(m, b.GetType(), StepProfile.BehaviourLateUpdate);
                    }
                }
            }
            finally
            {
                Array.Clear(_run, 0, _runCount);
                _at = -1;
            }
        }

        /// <summary>Drops the behaviours disabled or destroyed since the last time.</summary>
        public void Purge()
        {
            _stale = false;
            int kept = 0;
            for (int i = 0; i < _items.Count; i++)
            {
                var b = _items[i];
                if (!b.EnabledState || b.IsDestroyed) b.InCallLists &= (byte)~call;
                else _items[kept++] = b;
            }
            if (kept < _items.Count) _items.RemoveRange(kept, _items.Count - kept);
        }

        /// <summary>Where a behaviour that joined at <paramref name="order"/> goes among those in
        /// [<paramref name="lo"/>, <paramref name="hi"/>) (ordered by when they joined).</summary>
        private static int IndexAfter(IReadOnlyList<Behaviour> list, long order, int lo, int hi)
        {
            if (hi > lo && list[hi - 1].JoinOrder < order) return hi;
            while (lo < hi)
            {
                int mid = (lo + hi) >>> 1;
                if (list[mid].JoinOrder < order) lo = mid + 1;
                else hi = mid;
            }
            return lo;
        }
    }

    private void AwaitStart(Behaviour b)
    {
        if (b.AwaitingStart) return;
        b.AwaitingStart = true;
        if (_toStart.Count == 0 || _toStart[^1].JoinOrder < b.JoinOrder) _toStart.Add(b);
        else _toStart.Insert(FirstJoinedFrom(b.JoinOrder), b);
    }

    /// <summary>The index of the first behaviour waiting to start that joined at <paramref name="order"/> or later.</summary>
    private int FirstJoinedFrom(long order)
    {
        int lo = 0, hi = _toStart.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (_toStart[mid].JoinOrder < order) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    // Started, disabled again or destroyed: out of the list (one enabled again comes back in its place).
    private void DropSettledStarts()
    {
        int kept = 0;
        for (int i = 0; i < _toStart.Count; i++)
        {
            var b = _toStart[i];
            if (b.Started || !b.EnabledState || b.IsDestroyed) b.AwaitingStart = false;
            else _toStart[kept++] = b;
        }
        if (kept < _toStart.Count) _toStart.RemoveRange(kept, _toStart.Count - kept);
    }

    /// <summary>Which of the per-frame and trigger calls the behaviour's type has its own body for.</summary>
    private static (bool update, bool late, bool triggers, bool stay) OverridesOf(Behaviour b) =>
        Overrides.GetOrAdd(b.GetType(), static t =>
        {
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
            bool Own(string name, Type[] parameters) => t.GetMethod(name, flags, parameters)!.DeclaringType != typeof(Behaviour);
            Type[] collider = { typeof(Collider) };
            bool stay = Own("OnTriggerStay", collider);
            return (Own("Update", Type.EmptyTypes), Own("LateUpdate", Type.EmptyTypes),
                stay || Own("OnTriggerEnter", collider) || Own("OnTriggerExit", collider), stay);
        });

    /// <summary>Counts the changes of any object's trigger handlers (one added or taken off): what the
    /// physics world knew of who listens to a contact holds while this is the same.</summary>
    public int TriggerHandlerVersion { get; private set; }

    public void TriggerHandlerRemoved(Behaviour b)
    {
        b.GameObject.TriggerHandlers--;
        if (b.HandlesTriggerStay) b.GameObject.TriggerStayHandlers--;
        TriggerHandlerVersion++;
    }

    /// <summary>Sends a trigger message to every behaviour of an active object (enabled or not), over a
    /// copy of its components taken first (a handler may add or remove some).</summary>
    public void SendTrigger(GameObject target, Collider other, TriggerPhase phase)
    {
        if (target.TriggerHandlers == 0 || target.IsDestroyed || !target.ActiveInHierarchy) return;
        var profile = _world.Profile;
        var copy = _triggerCopies.Count > 0 ? _triggerCopies.Pop() : new List<Behaviour>();
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour { HandlesTriggers: true } b) copy.Add(b);
        try
        {
            foreach (var b in copy)
            {
                if (b.IsDestroyed || !b.Awoken) continue;
                var m = profile != null ? StepProfile.Now() : default;
                try
                {
                    switch (phase)
                    {
                        case TriggerPhase.Enter: b.OnTriggerEnter(other); break;
                        case TriggerPhase.Stay: b.OnTriggerStay(other); break;
                        default: b.OnTriggerExit(other); break;
                    }
                }
                catch (Exception e)
                {
                    _world.ReportException(b, TriggerMessages[(int)phase], e);
                }
                profile?.End(m, b.GetType(), StepProfile.TriggerMessage);
            }
        }
        finally
        {
            copy.Clear();
            _triggerCopies.Push(copy);
        }
    }

    private static readonly string[] TriggerMessages = { "OnTriggerEnter", "OnTriggerStay", "OnTriggerExit" };

    // one list per nesting level of trigger messages, kept from frame to frame
    private readonly Stack<List<Behaviour>> _triggerCopies = new();

    private void Call(Behaviour b, string what, Action<Behaviour> call)
    {
        try
        {
            call(b);
        }
        catch (Exception e)
        {
            _world.ReportException(b, what, e);
        }
    }

    // Destruction

    public void MarkDestroyed(GameObject o)
    {
        if (o.IsDestroyed) return;
        foreach (var d in o.SelfAndDescendants())
        {
            d.IsDestroyed = true;
            d.Transform.LaidOutBy?.NeedLayout();
            foreach (var c in d.Components)
            {
                c.IsDestroyed = true;
                if (c is Canvas canvas) canvas.RootsMayChange();
            }
        }
        _pendingObjects.Add(o);
    }

    public void MarkDestroyed(Component c)
    {
        if (c.IsDestroyed) return;
        c.IsDestroyed = true;
        c.MarkLayoutChanged();
        if (c is Canvas canvas) canvas.RootsMayChange();
        _pendingComponents.Add(c);
    }

    public bool HasPendingDestruction => _pendingObjects.Count > 0 || _pendingComponents.Count > 0;

    public void FlushDestroyed()
    {
        while (_pendingObjects.Count > 0 || _pendingComponents.Count > 0)
        {
            _destroyedSinceCompact = true;
            var comps = _pendingComponents.ToArray();
            _pendingComponents.Clear();
            foreach (var c in comps) TearDown(c, detach: true);

            var objs = _pendingObjects.ToArray();
            _pendingObjects.Clear();
            foreach (var o in objs) DestroyNow(o);
        }
        Compact();
    }

    /// <summary>Drops destroyed behaviours from the frame's lists, when any were destroyed since the last time.</summary>
    public void Compact()
    {
        if (!_destroyedSinceCompact) return;
        _destroyedSinceCompact = false;
        _behaviours.RemoveAll(static b => b.IsDestroyed);
        DropSettledStarts();
        _updaters.Purge();
        _lateUpdaters.Purge();
    }

    /// <summary>Destroys an object tree at once: OnDisable and OnDestroy of all its components, then removal.</summary>
    public void DestroyNow(GameObject root)
    {
        var all = root.SelfAndDescendants().ToList();
        foreach (var o in all)
        {
            o.IsDestroyed = true;
            foreach (var c in o.Components) c.IsDestroyed = true;
        }
        foreach (var o in all)
            foreach (var c in o.Components.ToArray())
                TearDown(c, detach: false);

        var parent = root.Transform.Parent;
        if (parent != null) parent.GameObject.Transform.DetachChild(root.Transform);
        else root.Scene.RemoveRoot(root);
    }

    private void TearDown(Component c, bool detach)
    {
        c.IsDestroyed = true;
        if (c is Behaviour b)
        {
            TryDisable(b);
            _world.Routines.Clear(x => x == b);
            if (b.Awoken) Call(b, "OnDestroy", static x => x.OnDestroy());
        }
        if (detach) c.GameObject.DetachComponent(c);
    }
}

public enum TriggerPhase { Enter, Stay, Exit }
