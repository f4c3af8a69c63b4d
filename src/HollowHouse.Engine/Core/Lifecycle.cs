using System.Collections.Concurrent;
using System.Reflection;

namespace HollowHouse.Engine;

/// <summary>Calls the lifecycle methods of a world's behaviours in the documented order.</summary>
internal sealed class Lifecycle
{
    private readonly World _world;
    private readonly List<Behaviour> _behaviours = new();
    private Behaviour[] _snapshot = Array.Empty<Behaviour>();
    private readonly List<Component> _batch = new();
    private readonly HashSet<Component> _batchSet = new();
    private int _batchDepth;
    private readonly List<GameObject> _pendingObjects = new();
    private readonly List<Component> _pendingComponents = new();
    private static readonly ConcurrentDictionary<Type, (bool update, bool late)> Overrides = new();

    public Lifecycle(World world) => _world = world;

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
        Call(b, "OnEnable", static x => x.OnEnable());
    }

    public void TryDisable(Behaviour b)
    {
        if (!b.EnabledState) return;
        b.EnabledState = false;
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
        int n = TakeSnapshot();
        for (int i = 0; i < n; i++)
        {
            var b = _snapshot[i];
            if (b.Started || !b.EnabledState || b.IsDestroyed) continue;
            b.Started = true;
            Call(b, "Start", static x => x.Start());
        }
        for (int i = 0; i < n; i++)
        {
            var b = _snapshot[i];
            if (!b.Started || !b.EnabledState || b.IsDestroyed || !OverridesOf(b).update) continue;
            Call(b, "Update", static x => x.Update());
        }
        Array.Clear(_snapshot, 0, n);
    }

    public void RunLateUpdate()
    {
        int n = TakeSnapshot();
        for (int i = 0; i < n; i++)
        {
            var b = _snapshot[i];
            if (!b.Started || !b.EnabledState || b.IsDestroyed || !OverridesOf(b).late) continue;
            Call(b, "LateUpdate", static x => x.LateUpdate());
        }
        Array.Clear(_snapshot, 0, n);
    }

    private int TakeSnapshot()
    {
        int n = _behaviours.Count;
        if (_snapshot.Length < n) _snapshot = new Behaviour[Math.Max(n, _snapshot.Length * 2)];
        _behaviours.CopyTo(_snapshot);
        return n;
    }

    private static (bool update, bool late) OverridesOf(Behaviour b) =>
        Overrides.GetOrAdd(b.GetType(), static t =>
        {
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
            var u = t.GetMethod("Update", flags, Type.EmptyTypes)!;
            var l = t.GetMethod("LateUpdate", flags, Type.EmptyTypes)!;
            return (u.DeclaringType != typeof(Behaviour), l.DeclaringType != typeof(Behaviour));
        });

    /// <summary>Sends a trigger message to every behaviour of an active object (enabled or not).</summary>
    public void SendTrigger(GameObject target, Collider other, TriggerPhase phase)
    {
        if (target.IsDestroyed || !target.ActiveInHierarchy) return;
        foreach (var c in target.Components.ToArray())
        {
            if (c is not Behaviour b || b.IsDestroyed || !b.Awoken) continue;
            switch (phase)
            {
                case TriggerPhase.Enter: Call(b, "OnTriggerEnter", x => x.OnTriggerEnter(other)); break;
                case TriggerPhase.Stay: Call(b, "OnTriggerStay", x => x.OnTriggerStay(other)); break;
                default: Call(b, "OnTriggerExit", x => x.OnTriggerExit(other)); break;
            }
        }
    }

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
            foreach (var c in d.Components) c.IsDestroyed = true;
        }
        _pendingObjects.Add(o);
    }

    public void MarkDestroyed(Component c)
    {
        if (c.IsDestroyed) return;
        c.IsDestroyed = true;
        _pendingComponents.Add(c);
    }

    public bool HasPendingDestruction => _pendingObjects.Count > 0 || _pendingComponents.Count > 0;

    public void FlushDestroyed()
    {
        while (_pendingObjects.Count > 0 || _pendingComponents.Count > 0)
        {
            var comps = _pendingComponents.ToArray();
            _pendingComponents.Clear();
            foreach (var c in comps) TearDown(c, detach: true);

            var objs = _pendingObjects.ToArray();
            _pendingObjects.Clear();
            foreach (var o in objs) DestroyNow(o);
        }
        Compact();
    }

    public void Compact() => _behaviours.RemoveAll(static b => b.IsDestroyed);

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
