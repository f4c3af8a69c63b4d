using Jitter2.Collision;
using Jitter2.LinearMath;

namespace HollowHouse.Engine;

public sealed partial class PhysicsWorld
{
    /// <summary>A trigger contact: two colliders (by their ids when they met, the lower first) and the
    /// scene objects that own their bodies then. A collider registered again gets a new id, and so a new
    /// contact. <see cref="Listeners"/> tells which messages any of the four objects had a handler for
    /// when the contact was found (<see cref="AnyListener"/>, <see cref="StayListener"/>).</summary>
    internal readonly record struct TriggerContact(long IdA, Collider A, GameObject? OwnerA, long IdB, Collider B, GameObject? OwnerB, byte Listeners);

    internal const byte AnyListener = 1, StayListener = 2;

    private ContactTable _contacts = new();
    private ContactTable _nextContacts = new();
    private readonly List<Collider> _triggerSnapshot = new();
    // the colliders with a trigger shape, in the order they joined, made again when a shape comes or goes
    private readonly List<Collider> _triggers = new();
    private bool _triggersChanged = true;
    // the snapshot left out a trigger marked for destruction, so it is taken again next step
    private bool _snapshotLeftOut = true;
    // shapes of bodies that move by themselves or by their transforms (rigid bodies, controllers)
    private readonly List<ColliderShape> _movingShapes = new();
    // static shapes placed, added, moved within their body or taken off since the last trigger pass
    private readonly List<ColliderShape> _staticChanges = new();
    // more static changes than are worth keeping came between two passes (play paused, code moving
    // things): every trigger looks again at all it touches
    private bool _staticChangesLost;
    private const int MostStaticChanges = 512;

    // What each trigger of the snapshot found at the last pass, in the snapshot's order: the contacts it
    // made (before the ones another trigger had made were left out) and how far they could reach. While
    // nothing came, went or moved within that reach since, the trigger finds the same again, and the
    // pass copies them without looking at a shape, collider or object: most of a house's triggers stand
    // among walls that never move, and after drawing each of those is a trip to memory.
    private TriggerRecord[] _records = new TriggerRecord[16];
    private TriggerContact[] _found = new TriggerContact[64];
    private TriggerContact[] _foundNext = new TriggerContact[64];
    private int _foundCount;
    // the handler version the records' contacts read their listeners at
    private int _listenersVersion;

    private struct TriggerRecord
    {
        // where a change could alter what the trigger touches, and what its memo knows of the static
        // shapes near it
        public JBoundingBox Reach, Watch;
        public long Since;
        public int First, Count;
    }

    /// <summary>Whether a trigger that nothing changed around is given its last answers (true but in
    /// the tests that compare the two ways).</summary>
    internal bool ReuseTriggerAnswers { get; set; } = true;

    /// <summary>Whether a moving trigger keeps the static shapes near it from step to step (true but in
    /// the tests that compare it with a search of the tree every step).</summary>
    internal bool KeepNearbyShapes { get; set; } = true;

    private void NoteStaticChange(ColliderShape shape)
    {
        if (_staticChangesLost) return;
        if (_staticChanges.Count < MostStaticChanges) _staticChanges.Add(shape);
        else
        {
            _staticChanges.Clear();
            _staticChangesLost = true;
        }
    }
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
        var lifecycle = _world.Lifecycle;
        bool pending = lifecycle.HasPendingDestruction;
        bool snapshotTaken = false;
        if (_triggersChanged)
        {
            _triggersChanged = false;
            _triggers.Clear();
            foreach (var c in _colliders)
                if (c.Shape is { IsTrigger: true }) _triggers.Add(c);
            snapshotTaken = true;
        }
        // a trigger leaves the snapshot only when its shape goes (which marks the list above) or while
        // it waits for its destruction at the end of the frame
        if (snapshotTaken || pending || _snapshotLeftOut)
        {
            _triggerSnapshot.Clear();
            foreach (var c in _triggers)
                if (c.Shape is { IsTrigger: true } && !c.IsDestroyed) _triggerSnapshot.Add(c);
            _snapshotLeftOut = _triggerSnapshot.Count != _triggers.Count;
            snapshotTaken = true;
        }
        if (_staticChanges.Count > 0 || _staticChangesLost)
        {
            for (int t = 0; t < _triggerSnapshot.Count; t++)
            {
                // a static shape that changed was noted where it was and where it went: a trigger none of
                // those notes reached keeps what it knows without a look at it (an agent moving a static
                // capsule through the house would otherwise visit every trigger's memo every step)
                if (ReuseTriggerAnswers && !snapshotTaken && !_staticChangesLost && !ChangedWithin(_records[t].Since, in _records[t].Watch)) continue;
                var trigger = _triggerSnapshot[t];
                if (trigger.Overlaps is not { } memo) continue;
                if (memo.StaticKnown && (_staticChangesLost || StaticChangeReaches(memo, trigger.Shape!))) memo.StaticKnown = false;
                if (memo.NearbyKnown && (_staticChangesLost || StaticChangeReachesNearby(memo))) memo.NearbyKnown = false;
            }
            _staticChanges.Clear();
            _staticChangesLost = false;
        }

        int version = lifecycle.TriggerHandlerVersion;
        // the records belong to the snapshot as it was: a new one is looked at afresh
        bool reuse = ReuseTriggerAnswers && !snapshotTaken && version == _listenersVersion;
        _listenersVersion = version;
        if (_records.Length < _triggerSnapshot.Count) Array.Resize(ref _records, Math.Max(_triggerSnapshot.Count, _records.Length * 2));
        int foundNext = 0;
        bool anyLooked = false;
        for (int t = 0; t < _triggerSnapshot.Count; t++)
        {
            ref var record = ref _records[t];
            int first = foundNext;
            if (reuse && !ChangedWithin(record.Since, in record.Reach))
            {
                if (foundNext + record.Count > _foundNext.Length) Array.Resize(ref _foundNext, Math.Max(foundNext + record.Count, _foundNext.Length * 2));
                Array.Copy(_found, record.First, _foundNext, foundNext, record.Count);
                foundNext += record.Count;
            }
            else
            {
                anyLooked = true;
                var trigger = _triggerSnapshot[t];
                FindTouching(trigger, _touching);
                foreach (var other in _touching)
                {
                    var o = other.Collider;
                    var (a, b) = trigger.PhysicsId < o.PhysicsId ? (trigger, o) : (o, trigger);
                    GameObject? ownerA = OwnerObject(a), ownerB = OwnerObject(b);
                    if (foundNext == _foundNext.Length) Array.Resize(ref _foundNext, _foundNext.Length * 2);
                    _foundNext[foundNext++] = new TriggerContact(a.PhysicsId, a, ownerA, b.PhysicsId, b, ownerB, ListenersOf(a, ownerA, b, ownerB));
                }
                record.Reach = Widened(trigger.Shape!.WorldBoundingBox);
                var memo = trigger.Overlaps!;
                record.Watch = memo.NearbyKnown ? Union(in record.Reach, in memo.NearbyBox) : record.Reach;
            }
            record.First = first;
            record.Count = foundNext - first;
            record.Since = _changeCount;
        }
        Array.Clear(_found, 0, _foundCount);
        (_found, _foundNext) = (_foundNext, _found);
        _foundCount = foundNext;

        // every trigger found what it found at the last pass: the contacts are those of the last step
        if (!anyLooked && !snapshotTaken)
        {
            for (int i = 0; i < _contacts.Count; i++) Send(_contacts[i], TriggerPhase.Stay, _contacts.ListenersVersion);
            return;
        }

        _nextContacts.Clear();
        _nextContacts.ListenersVersion = version;
        for (int i = 0; i < _foundCount; i++)
        {
            ref readonly var c = ref _found[i];
            if (_nextContacts.IndexOf(c.IdA, c.IdB) < 0) _nextContacts.Add(c);
        }

        (_contacts, _nextContacts) = (_nextContacts, _contacts);
        var previous = _nextContacts;

        // mostly the contacts are those of the last step, found in the same order: all of them stay
        if (SameContacts(previous, _contacts))
        {
            for (int i = 0; i < _contacts.Count; i++) Send(_contacts[i], TriggerPhase.Stay, version);
            return;
        }
        for (int i = 0; i < previous.Count; i++)
        {
            var c = previous[i];
            if (_contacts.IndexOf(c.IdA, c.IdB) < 0) Send(c, TriggerPhase.Exit, previous.ListenersVersion);
        }
        for (int i = 0; i < _contacts.Count; i++)
        {
            var c = _contacts[i];
            Send(c, previous.IndexOf(c.IdA, c.IdB) >= 0 ? TriggerPhase.Stay : TriggerPhase.Enter, version);
        }
    }

    private static byte ListenersOf(Collider a, GameObject? ownerA, Collider b, GameObject? ownerB)
    {
        var (objectA, objectB) = (a.GameObject, b.GameObject);
        int any = objectA.TriggerHandlers | objectB.TriggerHandlers | (ownerA?.TriggerHandlers ?? 0) | (ownerB?.TriggerHandlers ?? 0);
        int stay = objectA.TriggerStayHandlers | objectB.TriggerStayHandlers | (ownerA?.TriggerStayHandlers ?? 0) | (ownerB?.TriggerStayHandlers ?? 0);
        return (byte)((any != 0 ? AnyListener : 0) | (stay != 0 ? StayListener : 0));
    }

    private static bool SameContacts(ContactTable a, ContactTable b)
    {
        if (a.Count != b.Count) return false;
        for (int i = 0; i < a.Count; i++)
            if (a[i].IdA != b[i].IdA || a[i].IdB != b[i].IdB) return false;
        return true;
    }

    /// <summary>
    /// The shapes of other enabled colliders that overlap the trigger, in the order they joined. A trigger
    /// that stands still keeps the static shapes it overlaps from step to step: they stay the same until
    /// the trigger moves or a static shape comes, goes or moves where it could touch it, so then only the
    /// shapes that move are looked at (a house's trigger volumes among its walls search its tree once).
    /// </summary>
    private void FindTouching(Collider trigger, List<ColliderShape> into)
    {
        into.Clear();
        var shape = trigger.Shape;
        if (shape == null) return;
        var body = trigger.Body!;
        var box = shape.WorldBoundingBox;
        var oriA = body.Jitter.Orientation;
        var posA = body.Jitter.Position;
        var memo = trigger.Overlaps ??= new OverlapMemo();
        // the last step's answers hold only for the trigger's shape as it was, where it was
        bool sameA = ReferenceEquals(memo.Shape, shape) && memo.Revision == shape.Revision && Same(memo.Position, posA) && Same(memo.Orientation, oriA);
        (memo.Shape, memo.Revision, memo.Position, memo.Orientation) = (shape, shape.Revision, posA, oriA);
        memo.Swap();
        bool keepStatic = sameA && memo.StaticKnown;
        int hint = 0;
        if (keepStatic)
        {
            foreach (var s in memo.StaticTouching)
                if (Candidate(trigger, shape, s)) into.Add(s);
            var wide = Widened(box);
            foreach (var s in _movingShapes)
                if (Reaches(wide, s.WorldBoundingBox) && Candidate(trigger, shape, s))
                    Test(shape, s, sameA, memo, ref hint, oriA, posA, into);
        }
        else
        {
            // the tree gives the shapes whose boxes meet the trigger's: a trigger that moves a little
            // every step (a camera's turning cone) takes the static ones from a search of a wider box
            // made once, until it leaves that box or a static shape changes within it
            if (!KeepNearbyShapes || !memo.NearbyKnown || !ReferenceEquals(memo.NearbyShape, shape) || !Within(in box, in memo.NearbyBox))
            {
                var nearby = new JBoundingBox(box.Min - NearbyMargin, box.Max + NearbyMargin);
                _candidates.Clear();
                _jitter.DynamicTree.Query(_candidates, nearby);
                memo.Nearby.Clear();
                foreach (var proxy in _candidates)
                    if (proxy is ColliderShape { Collider.Body.Kind: BodyKind.Static } s) memo.Nearby.Add(s);
                _candidates.Clear();
                (memo.NearbyShape, memo.NearbyBox, memo.NearbyKnown) = (shape, nearby, true);
            }
            memo.StaticTouching.Clear();
            foreach (var s in memo.Nearby)
                if (!JBoundingBox.Disjoint(s.WorldBoundingBox, in box) && Candidate(trigger, shape, s) && Test(shape, s, sameA, memo, ref hint, oriA, posA, into))
                    memo.StaticTouching.Add(s);
            foreach (var s in _movingShapes)
                if (!JBoundingBox.Disjoint(s.WorldBoundingBox, in box) && Candidate(trigger, shape, s))
                    Test(shape, s, sameA, memo, ref hint, oriA, posA, into);
            memo.StaticKnown = true;
        }
        into.Sort(static (x, y) => x.Collider.PhysicsId.CompareTo(y.Collider.PhysicsId));
    }

    private static bool Candidate(Collider trigger, ColliderShape shape, ColliderShape s)
    {
        var other = s.Collider;
        if (other == trigger || s.RigidBody == shape.RigidBody || other.IsDestroyed || other.Body == null) return false;
        return !ReferenceEquals(other.GameObject, trigger.GameObject);
    }

    /// <summary>Whether the trigger overlaps <paramref name="s"/> (from the last step's answer when
    /// neither has moved), noted for the next step and added to <paramref name="into"/> when it does.</summary>
    private static bool Test(ColliderShape shape, ColliderShape s, bool sameA, OverlapMemo memo, ref int hint,
        in JQuaternion oriA, in JVector posA, List<ColliderShape> into)
    {
        var oriB = s.RigidBody.Orientation;
        var posB = s.RigidBody.Position;
        bool overlap;
        int known = sameA ? memo.FindLast(s, ref hint) : -1;
        ref readonly var was = ref memo.Last(known);
        if (known >= 0 && was.Revision == s.Revision && Same(was.Position, posB) && Same(was.Orientation, oriB))
            overlap = was.Overlap;
        else
            overlap = NarrowPhase.Overlap(in shape, in s, in oriA, in oriB, in posA, in posB);
        memo.Add(new OverlapMemo.Pair(s, s.Revision, posB, oriB, overlap));
        if (overlap) into.Add(s);
        return overlap;
    }

    /// <summary>Whether a static shape that changed since the last pass may touch the trigger now or did
    /// before: one it overlapped, or one (still in the world) whose box now reaches the trigger's.</summary>
    private bool StaticChangeReaches(OverlapMemo memo, ColliderShape trigger)
    {
        var wide = Widened(trigger.WorldBoundingBox);
        foreach (var changed in _staticChanges)
        {
            if (memo.StaticTouching.Contains(changed)) return true;
            if (ReferenceEquals(changed.Collider.Shape, changed) && Reaches(wide, changed.WorldBoundingBox)) return true;
        }
        return false;
    }

    /// <summary>Whether a static shape that changed since the last pass was among the trigger's nearby
    /// ones or (still in the world) reaches their box now.</summary>
    private bool StaticChangeReachesNearby(OverlapMemo memo)
    {
        foreach (var changed in _staticChanges)
        {
            if (memo.Nearby.Contains(changed)) return true;
            if (ReferenceEquals(changed.Collider.Shape, changed) && Reaches(memo.NearbyBox, changed.WorldBoundingBox)) return true;
        }
        return false;
    }

    private static readonly JVector NearbyMargin = new(0.5f, 0.5f, 0.5f);

    private static JBoundingBox Union(in JBoundingBox a, in JBoundingBox b) =>
        new(JVector.Min(a.Min, b.Min), JVector.Max(a.Max, b.Max));

    private static bool Within(in JBoundingBox inner, in JBoundingBox outer) =>
        inner.Min.X >= outer.Min.X && inner.Min.Y >= outer.Min.Y && inner.Min.Z >= outer.Min.Z &&
        inner.Max.X <= outer.Max.X && inner.Max.Y <= outer.Max.Y && inner.Max.Z <= outer.Max.Z;

    // The box a shape that overlaps the trigger surely reaches, with room for the overlap test's tolerance.
    private static JBoundingBox Widened(in JBoundingBox box)
    {
        var margin = new JVector(0.01f, 0.01f, 0.01f);
        return new JBoundingBox(box.Min - margin, box.Max + margin);
    }

    // boxes that touch reach each other
    private static bool Reaches(in JBoundingBox a, in JBoundingBox b) => !JBoundingBox.Disjoint(in a, in b);

    /// <summary>Keeps the lists the trigger pass reads in line with a shape put on or taken off a body,
    /// or a static body's shape moved.</summary>
    private void ShapeChanged(ColliderShape shape, PhysicsBody body, bool attached)
    {
        if (body.Kind == BodyKind.Static)
        {
            NoteStaticChange(shape);
            return;
        }
        if (attached) _movingShapes.Add(shape);
        else _movingShapes.Remove(shape);
    }

    private static bool Same(in JVector a, in JVector b) => a.X == b.X && a.Y == b.Y && a.Z == b.Z;

    private static bool Same(in JQuaternion a, in JQuaternion b) => a.X == b.X && a.Y == b.Y && a.Z == b.Z && a.W == b.W;

    private static GameObject? OwnerObject(Collider c)
    {
        var owner = c.Body?.Owner;
        return owner == null || ReferenceEquals(owner, c.GameObject) ? null : owner;
    }

    /// <summary>Sends one message of a contact to its objects; <paramref name="listenersVersion"/> is the
    /// handler version the contact's listeners were read at.</summary>
    private void Send(in TriggerContact contact, TriggerPhase phase, int listenersVersion)
    {
        var lifecycle = _world.Lifecycle;
        // what the contact knew of its listeners holds until a handler comes or goes, which a handler
        // called earlier in this very pass may have done
        var wanted = phase == TriggerPhase.Stay ? StayListener : AnyListener;
        if ((contact.Listeners & wanted) == 0 && lifecycle.TriggerHandlerVersion == listenersVersion) return;
        SendTo(lifecycle, contact.A.GameObject, contact.B, phase);
        if (contact.OwnerA != null) SendTo(lifecycle, contact.OwnerA, contact.B, phase);
        SendTo(lifecycle, contact.B.GameObject, contact.A, phase);
        if (contact.OwnerB != null) SendTo(lifecycle, contact.OwnerB, contact.A, phase);
    }

    private static void SendTo(Lifecycle lifecycle, GameObject target, Collider other, TriggerPhase phase)
    {
        // a behaviour without an OnTriggerStay of its own would only be called to do nothing
        if (target.TriggerHandlers == 0 || (phase == TriggerPhase.Stay && target.TriggerStayHandlers == 0)) return;
        if (target.IsDestroyed || !target.ActiveInHierarchy) return;
        lifecycle.SendTrigger(target, other, phase);
    }

    /// <summary>The colliders currently in trigger contact with <paramref name="collider"/> (as of the last step).</summary>
    public List<Collider> GetTriggerContacts(Collider collider)
    {
        var list = new List<Collider>();
        for (int i = 0; i < _contacts.Count; i++)
        {
            var c = _contacts[i];
            if (c.A == collider) list.Add(c.B);
            else if (c.B == collider) list.Add(c.A);
        }
        return list;
    }
}

/// <summary>
/// A trigger's overlap tests of the last step: the narrow phase answers the same for the same shapes at
/// the same poses, so a pair that has not moved (a door's trigger against the walls around it) is not
/// tested again. Two arrays, swapped each step, so keeping them allocates nothing once they are big
/// enough; plain arrays rather than lists of the pair, whose code a ready-to-run build cannot carry
/// compiled and so would run unoptimised until the JIT caught up.
/// </summary>
internal sealed class OverlapMemo
{
    public readonly record struct Pair(ColliderShape Shape, int Revision, JVector Position, JQuaternion Orientation, bool Overlap);

    public ColliderShape? Shape;
    public int Revision;

    /// <summary><see cref="StaticTouching"/> holds the static shapes the trigger overlaps, as long as
    /// neither it nor any static shape that could touch it has changed.</summary>
    public bool StaticKnown;

    public readonly List<ColliderShape> StaticTouching = new();

    /// <summary><see cref="Nearby"/> holds every static shape whose box met <see cref="NearbyBox"/> (a
    /// box around <see cref="NearbyShape"/> where it was, with room to move), as long as no static shape
    /// has changed within it.</summary>
    public bool NearbyKnown;

    public ColliderShape? NearbyShape;
    public JBoundingBox NearbyBox;
    public readonly List<ColliderShape> Nearby = new();
    public JVector Position;
    public JQuaternion Orientation;
    private Pair[] _now = new Pair[8];
    private int _nowCount;
    private Pair[] _last = new Pair[8];
    private int _lastCount;

    /// <summary>This step's pairs so far.</summary>
    public int Count => _nowCount;

    /// <summary>This step's pair <paramref name="i"/>.</summary>
    public ref readonly Pair this[int i] => ref _now[i];

    /// <summary>Makes this step's pairs the last ones and starts an empty list for the new step.</summary>
    public void Swap()
    {
        (_last, _now) = (_now, _last);
        int stale = _lastCount;
        _lastCount = _nowCount;
        Array.Clear(_now, 0, stale);
        _nowCount = 0;
    }

    public void Add(in Pair pair)
    {
        if (_nowCount == _now.Length) Array.Resize(ref _now, _now.Length * 2);
        _now[_nowCount++] = pair;
    }

    /// <summary>The last step's pair <paramref name="i"/> (a blank one for -1).</summary>
    public ref readonly Pair Last(int i) => ref i >= 0 ? ref _last[i] : ref Blank;

    private static readonly Pair Blank = default;

    /// <summary>Where <paramref name="shape"/> is in the last step's pairs, looked for from the hint on
    /// (the tree gives its candidates in much the same order from step to step); -1 when it is not.</summary>
    public int FindLast(ColliderShape shape, ref int hint)
    {
        for (int k = 0; k < _lastCount; k++)
        {
            int i = (hint + k) % _lastCount;
            if (!ReferenceEquals(_last[i].Shape, shape)) continue;
            hint = i + 1;
            return i;
        }
        return -1;
    }
}

/// <summary>
/// The trigger contacts of one step, in the order they were found, looked up by the pair of collider
/// ids. Its own small table, not a dictionary keyed by a tuple: a ready-to-run build cannot carry that
/// dictionary's code compiled for the game's types, so the first minutes of play ran it unoptimised.
/// </summary>
internal sealed class ContactTable
{
    private PhysicsWorld.TriggerContact[] _items = new PhysicsWorld.TriggerContact[16];
    // open addressing: index + 1 of the contact in each slot, 0 for an empty slot
    private int[] _slots = new int[32];

    public int Count { get; private set; }

    /// <summary>The trigger handler version the contacts' listeners were read at.</summary>
    public int ListenersVersion { get; set; } = -1;

    public ref readonly PhysicsWorld.TriggerContact this[int i] => ref _items[i];

    public void Clear()
    {
        if (Count == 0) return;
        Array.Clear(_items, 0, Count);
        Array.Clear(_slots);
        Count = 0;
    }

    /// <summary>Where the contact of colliders <paramref name="a"/> and <paramref name="b"/> (a below b) is, or -1.</summary>
    public int IndexOf(long a, long b)
    {
        int mask = _slots.Length - 1;
        for (int s = Slot(a, b, mask); ; s = (s + 1) & mask)
        {
            int at = _slots[s] - 1;
            if (at < 0) return -1;
            var c = _items[at];
            if (c.IdA == a && c.IdB == b) return at;
        }
    }

    /// <summary>Adds a contact whose pair is not in the table yet.</summary>
    public void Add(in PhysicsWorld.TriggerContact contact)
    {
        if (Count == _items.Length) Array.Resize(ref _items, Count * 2);
        _items[Count++] = contact;
        if (Count * 2 > _slots.Length) Rehash(_slots.Length * 2);
        else Place(Count - 1);
    }

    private void Rehash(int size)
    {
        _slots = new int[size];
        for (int i = 0; i < Count; i++) Place(i);
    }

    private void Place(int index)
    {
        int mask = _slots.Length - 1;
        var c = _items[index];
        int s = Slot(c.IdA, c.IdB, mask);
        while (_slots[s] != 0) s = (s + 1) & mask;
        _slots[s] = index + 1;
    }

    private static int Slot(long a, long b, int mask) => (int)((ulong)(a * -7046029254386353131L ^ b * -4417276706812531889L) >> 33) & mask;
}
