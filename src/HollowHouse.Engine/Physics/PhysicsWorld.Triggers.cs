using Jitter2.Collision;
using Jitter2.LinearMath;

namespace HollowHouse.Engine;

public sealed partial class PhysicsWorld
{
    /// <summary>A trigger contact: two colliders and the scene objects that own their bodies when they met.</summary>
    private readonly record struct Contact(Collider A, GameObject? OwnerA, Collider B, GameObject? OwnerB);

    private Dictionary<(long, long), Contact> _contacts = new();
    private Dictionary<(long, long), Contact> _nextContacts = new();
    private List<(long, long)> _contactOrder = new();
    private List<(long, long)> _nextOrder = new();
    private readonly List<Collider> _triggerSnapshot = new();
    private readonly List<ColliderShape> _touching = new();

    /// <summary>Number of trigger contacts found by the last step.</summary>
    public int TriggerContactCount => _contacts.Count;

    /// <summary>
    /// Finds the trigger contacts of this step and sends OnTriggerExit for contacts that ended (also when a
    /// collider was disabled or destroyed), OnTriggerEnter for new ones and OnTriggerStay for lasting ones,
    /// to the behaviours of both objects and of the rigid bodies' objects.
    /// </summary>
    private void UpdateTriggers()
    {
        _nextContacts.Clear();
        _nextOrder.Clear();
        _triggerSnapshot.Clear();
        foreach (var c in _colliders)
            if (c.Shape is { IsTrigger: true } && !c.IsDestroyed) _triggerSnapshot.Add(c);

        foreach (var trigger in _triggerSnapshot)
        {
            FindTouching(trigger, _touching);
            foreach (var other in _touching)
            {
                var o = other.Collider;
                var key = trigger.PhysicsId < o.PhysicsId ? (trigger.PhysicsId, o.PhysicsId) : (o.PhysicsId, trigger.PhysicsId);
                if (_nextContacts.ContainsKey(key)) continue;
                var (a, b) = trigger.PhysicsId < o.PhysicsId ? (trigger, o) : (o, trigger);
                _nextContacts.Add(key, new Contact(a, OwnerObject(a), b, OwnerObject(b)));
                _nextOrder.Add(key);
            }
        }

        (_contacts, _nextContacts) = (_nextContacts, _contacts);
        (_contactOrder, _nextOrder) = (_nextOrder, _contactOrder);
        var previous = _nextContacts;
        var previousOrder = _nextOrder;

        foreach (var key in previousOrder)
            if (!_contacts.ContainsKey(key)) Send(previous[key], TriggerPhase.Exit);
        foreach (var key in _contactOrder)
            Send(_contacts[key], previous.ContainsKey(key) ? TriggerPhase.Stay : TriggerPhase.Enter);
    }

    /// <summary>The shapes of other enabled colliders that overlap the trigger, in the order they joined.</summary>
    private void FindTouching(Collider trigger, List<ColliderShape> into)
    {
        into.Clear();
        var shape = trigger.Shape;
        if (shape == null) return;
        var body = trigger.Body!;
        var box = shape.WorldBoundingBox;
        _candidates.Clear();
        _jitter.DynamicTree.Query(_candidates, box);
        var oriA = body.Jitter.Orientation;
        var posA = body.Jitter.Position;
        var memo = trigger.Overlaps ??= new OverlapMemo();
        // the last step's answers hold only for the trigger's shape as it was, where it was
        bool sameA = ReferenceEquals(memo.Shape, shape) && memo.Revision == shape.Revision && Same(memo.Position, posA) && Same(memo.Orientation, oriA);
        (memo.Shape, memo.Revision, memo.Position, memo.Orientation) = (shape, shape.Revision, posA, oriA);
        var last = memo.Swap();
        int hint = 0;
        foreach (var proxy in _candidates)
        {
            if (proxy is not ColliderShape s) continue;
            var other = s.Collider;
            if (other == trigger || s.RigidBody == shape.RigidBody || other.IsDestroyed || other.Body == null) continue;
            if (ReferenceEquals(other.GameObject, trigger.GameObject)) continue;
            var oriB = s.RigidBody.Orientation;
            var posB = s.RigidBody.Position;
            bool overlap;
            int known = sameA ? Find(last, s, ref hint) : -1;
            if (known >= 0 && last[known].Revision == s.Revision && Same(last[known].Position, posB) && Same(last[known].Orientation, oriB))
                overlap = last[known].Overlap;
            else
                overlap = NarrowPhase.Overlap(in shape, in s, in oriA, in oriB, in posA, in posB);
            memo.Now.Add(new OverlapMemo.Pair(s, s.Revision, posB, oriB, overlap));
            if (overlap) into.Add(s);
        }
        _candidates.Clear();
        into.Sort(static (x, y) => x.Collider.PhysicsId.CompareTo(y.Collider.PhysicsId));
    }

    /// <summary>Where <paramref name="shape"/> is in the last step's pairs, looked for from the hint on
    /// (the tree gives its candidates in much the same order from step to step); -1 when it is not.</summary>
    private static int Find(List<OverlapMemo.Pair> pairs, ColliderShape shape, ref int hint)
    {
        for (int k = 0; k < pairs.Count; k++)
        {
            int i = (hint + k) % pairs.Count;
            if (!ReferenceEquals(pairs[i].Shape, shape)) continue;
            hint = i + 1;
            return i;
        }
        return -1;
    }

    private static bool Same(in JVector a, in JVector b) => a.X == b.X && a.Y == b.Y && a.Z == b.Z;

    private static bool Same(in JQuaternion a, in JQuaternion b) => a.X == b.X && a.Y == b.Y && a.Z == b.Z && a.W == b.W;

    private static GameObject? OwnerObject(Collider c)
    {
        var owner = c.Body?.Owner;
        return owner == null || ReferenceEquals(owner, c.GameObject) ? null : owner;
    }

    private void Send(Contact contact, TriggerPhase phase)
    {
        var lifecycle = _world.Lifecycle;
        SendTo(lifecycle, contact.A.GameObject, contact.B, phase);
        if (contact.OwnerA != null) SendTo(lifecycle, contact.OwnerA, contact.B, phase);
        SendTo(lifecycle, contact.B.GameObject, contact.A, phase);
        if (contact.OwnerB != null) SendTo(lifecycle, contact.OwnerB, contact.A, phase);
    }

    private static void SendTo(Lifecycle lifecycle, GameObject target, Collider other, TriggerPhase phase)
    {
        if (target.IsDestroyed || !target.ActiveInHierarchy) return;
        lifecycle.SendTrigger(target, other, phase);
    }

    /// <summary>The colliders currently in trigger contact with <paramref name="collider"/> (as of the last step).</summary>
    public List<Collider> GetTriggerContacts(Collider collider)
    {
        var list = new List<Collider>();
        foreach (var key in _contactOrder)
        {
            var c = _contacts[key];
            if (c.A == collider) list.Add(c.B);
            else if (c.B == collider) list.Add(c.A);
        }
        return list;
    }
}

/// <summary>
/// A trigger's overlap tests of the last step: the narrow phase answers the same for the same shapes at
/// the same poses, so a pair that has not moved (a door's trigger against the walls around it) is not
/// tested again. Two lists, swapped each step, so keeping them allocates nothing.
/// </summary>
internal sealed class OverlapMemo
{
    public readonly record struct Pair(ColliderShape Shape, int Revision, JVector Position, JQuaternion Orientation, bool Overlap);

    public ColliderShape? Shape;
    public int Revision;
    public JVector Position;
    public JQuaternion Orientation;
    public List<Pair> Now = new();
    private List<Pair> _last = new();

    /// <summary>Makes this step's pairs the last ones and starts an empty list for the new step; returns the last.</summary>
    public List<Pair> Swap()
    {
        (_last, Now) = (Now, _last);
        Now.Clear();
        return _last;
    }
}
