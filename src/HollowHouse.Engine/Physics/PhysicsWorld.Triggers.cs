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
        foreach (var proxy in _candidates)
        {
            if (proxy is not ColliderShape s) continue;
            var other = s.Collider;
            if (other == trigger || s.RigidBody == shape.RigidBody || other.IsDestroyed || other.Body == null) continue;
            if (ReferenceEquals(other.GameObject, trigger.GameObject)) continue;
            var oriB = s.RigidBody.Orientation;
            var posB = s.RigidBody.Position;
            if (NarrowPhase.Overlap(in shape, in s, in oriA, in oriB, in posA, in posB)) into.Add(s);
        }
        _candidates.Clear();
        into.Sort(static (x, y) => x.Collider.PhysicsId.CompareTo(y.Collider.PhysicsId));
    }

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
