using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace HollowHouse.Engine;

/// <summary>
/// The physics of one <see cref="World"/>, on Jitter2. It runs in the fixed steps of the frame (60 Hz,
/// deterministic solver): it places static, kinematic and controller bodies where their transforms are,
/// applies the forces added since the last step, steps the simulation, writes the poses of dynamic bodies
/// back to their transforms, and then works out trigger contacts (enter, stay, exit) by testing every
/// enabled trigger against all other enabled colliders, so resting, kinematic and static colliders are
/// reported like moving ones. Queries (ray casts, sphere overlaps, sphere casts) see the poses of the last
/// synchronisation: the start of each frame, each fixed step, and each controller move.
/// </summary>
public sealed partial class PhysicsWorld : IWorldSystem
{
    private readonly World _world;
    private readonly JWorld _jitter;
    private readonly List<Collider> _colliders = new();
    private readonly List<PhysicsBody> _bodies = new();
    private readonly List<Rigidbody> _rigidbodies = new();
    private long _nextId;
    private float _lastStep = 1f / 60;

    private PhysicsWorld(World world)
    {
        _world = world;
        _jitter = new JWorld
        {
            SolveMode = SolveMode.Deterministic,
            BroadPhaseFilter = new TriggerPairFilter(),
            AllowDeactivation = true,
        };
        InitQueries();
    }

    /// <summary>The physics world of <paramref name="world"/>, created and registered on first use.</summary>
    public static PhysicsWorld Of(World world) => world.SystemOf(w => new PhysicsWorld(w));

    /// <summary>The physics world of <see cref="World.Current"/>.</summary>
    public static PhysicsWorld Current =>
        Of(World.Current ?? throw new InvalidOperationException("no world is current on this thread"));

    public int Order => SystemOrder.Physics;

    /// <summary>Gravity acting on dynamic bodies that use it (units per second squared).</summary>
    public Vector3 Gravity
    {
        get => _jitter.Gravity.ToV();
        set
        {
            if (!JitterMath.Finite(value)) throw new ArgumentException($"gravity must be finite, got {value}", nameof(value));
            _jitter.Gravity = value.ToJ();
        }
    }

    /// <summary>Whether queries with <see cref="QueryTriggerInteraction.UseGlobal"/> report triggers. False by default.</summary>
    public bool QueriesHitTriggers { get; set; }

    /// <summary>Number of fixed steps run so far.</summary>
    public long StepCount { get; private set; }

    /// <summary>The enabled colliders, in the order they joined.</summary>
    public IReadOnlyList<Collider> Colliders => _colliders;

    internal JWorld Jitter => _jitter;

    // ---- the frame -------------------------------------------------------------------------------------

    // Poses are brought up to date by each fixed step; in a frame without one, by the first query.
    void IWorldSystem.PreUpdate() => _syncPending = true;

    private bool _syncPending = true;

    /// <summary>Synchronises once per frame before the first query, unless a fixed step already did.</summary>
    internal void EnsureSynced()
    {
        if (_syncPending) SyncTransforms();
    }

    void IWorldSystem.FixedStep(float dt) => Step(dt);

    /// <summary>One fixed step: synchronise, apply forces, simulate, write back, trigger contacts.</summary>
    internal void Step(float dt)
    {
        if (!(dt > 0) || !float.IsFinite(dt)) return;
        _lastStep = dt;
        var profile = _world.Profile;
        var m = profile != null ? StepProfile.Now() : default;
        SyncTransforms();
        if (profile != null) { profile.End(m, typeof(PhysicsWorld), StepProfile.PhysicsSync); m = StepProfile.Now(); }
        ApplyForces(dt);
        NoteStepMoves();
        _jitter.Step(dt, false);
        NoteStepMoves();
        if (profile != null) { profile.End(m, typeof(PhysicsWorld), StepProfile.PhysicsSolver); m = StepProfile.Now(); }
        // the step leaves the broad phase up to date and writing back moves only transforms: the tree is
        // not updated a second time (each update also spends time reshaping it)
        WriteBack();
        if (profile != null) { profile.End(m, typeof(PhysicsWorld), StepProfile.PhysicsWriteBack); m = StepProfile.Now(); }
        StepCount++;
        UpdateTriggers();
        profile?.End(m, typeof(PhysicsWorld), StepProfile.PhysicsTriggers);
    }

    /// <summary>
    /// Brings every body and shape in line with the transforms (moved, re-parented, resized colliders).
    /// Only the colliders and bodies whose transform changed since they were last brought in line are
    /// visited (their transforms tell the physics world when they change): most of a house stands
    /// still, and asking each of its colliders every step costs a cold cache a miss or two apiece. They
    /// are visited in the order they joined, as a walk over all of them would.
    /// </summary>
    public void SyncTransforms()
    {
        _syncPending = false;
        for (int i = 0; i < _changed.Count; i++)
        {
            var f = _changed[i];
            f.Queued = false;
            foreach (var c in f.Colliders) Due(c);
            foreach (var b in f.Bodies) Due(b);
        }
        _changed.Clear();
        LastSyncVisits = _dueColliders.Count + _dueBodies.Count;
        if (LastSyncVisits == 0) return;
        // what this sync does may queue more (a shape taken off and put back): that waits for the next one
        (_dueColliders, _syncColliders) = (_syncColliders, _dueColliders);
        (_dueBodies, _syncBodies) = (_syncBodies, _dueBodies);
        foreach (var c in _syncColliders) c.SyncDue = false;
        foreach (var b in _syncBodies) b.SyncDue = false;
        if (_syncColliders.Count > 1) _syncColliders.Sort(static (a, b) => a.PhysicsId.CompareTo(b.PhysicsId));
        if (_syncBodies.Count > 1) _syncBodies.Sort(static (a, b) => a.Serial.CompareTo(b.Serial));

        // the body a collider belongs in changes only with a new parent somewhere or a rigid body that
        // came or went: a collider that only moved is not walked up its parents again
        long owners = OwnersStamp;
        foreach (var c in _syncColliders)
        {
            if (c.Registry != this || (c.SyncedVersion == c.Transform.Version && c.Body != null)) continue;
            if (c.Body != null && c.OwnerStamp == owners) continue;
            var owner = OwnerFor(c);
            if (owner != c.Body) Rehome(c, owner);
            c.OwnerStamp = owners;
        }
        foreach (var body in _syncBodies)
        {
            if (body.Removed) continue;
            var version = body.Anchor.Version;
            if (body.SyncedVersion == version) continue;
            SyncBodyPose(body);
            body.SyncedVersion = version;
        }
        foreach (var c in _syncColliders)
        {
            if (c.Registry != this || c.Body == null) continue;
            var version = c.Transform.Version;
            if (c.SyncedVersion == version) continue;
            // a new parent may make it one of a controller's own, which do not block it, with no other change
            if (c.Shape != null) NoteChange(c.Shape.WorldBoundingBox);
            var key = KeyFor(c, c.Body);
            if (!key.SameAs(c.Key)) ReshapeOrMove(c, key);
            c.SyncedVersion = version;
        }
        _syncColliders.Clear();
        _syncBodies.Clear();
    }

    // counts the rigid bodies that joined or left the physics world
    private int _rigidbodiesVersion;

    private long OwnersStamp => ((long)_world.HierarchyVersion << 32) | (uint)_rigidbodiesVersion;

    /// <summary>Colliders and bodies looked at by the last synchronisation.</summary>
    internal int LastSyncVisits { get; private set; }

    // transforms that changed since the last sync, and the colliders and bodies they bring
    private readonly List<Follower> _changed = new();
    private List<Collider> _dueColliders = new(), _syncColliders = new();
    private List<PhysicsBody> _dueBodies = new(), _syncBodies = new();
    private long _nextBodySerial;

    private void Due(Collider c)
    {
        if (c.SyncDue) return;
        c.SyncDue = true;
        _dueColliders.Add(c);
    }

    private void Due(PhysicsBody b)
    {
        if (b.SyncDue) return;
        b.SyncDue = true;
        _dueBodies.Add(b);
    }

    /// <summary>The colliders and bodies that follow one transform; queued for the next sync when it changes.</summary>
    private sealed class Follower(PhysicsWorld owner, Transform transform) : TransformWatch
    {
        public readonly PhysicsWorld Owner = owner;
        public readonly Transform Transform = transform;
        public readonly List<Collider> Colliders = new(1);
        public readonly List<PhysicsBody> Bodies = new(1);
        public bool Queued;

        public override void Changed()
        {
            if (Queued) return;
            Queued = true;
            Owner._changed.Add(this);
        }
    }

    private Follower Follow(Transform t)
    {
        if (t.Watch is Follower f && f.Owner == this) return f;
        f = new Follower(this, t);
        t.Watch = f;
        return f;
    }

    private void Unfollow(Transform t, Collider? c, PhysicsBody? b)
    {
        if (t.Watch is not Follower f || f.Owner != this) return;
        if (c != null) f.Colliders.Remove(c);
        if (b != null) f.Bodies.Remove(b);
        if (f.Colliders.Count == 0 && f.Bodies.Count == 0) t.Watch = null;
    }

    /// <summary>A new body joins the list and follows its anchor.</summary>
    private void Track(PhysicsBody body)
    {
        body.Serial = ++_nextBodySerial;
        _bodies.Add(body);
        Follow(body.Anchor).Bodies.Add(body);
    }

    private void ApplyForces(float dt)
    {
        foreach (var rb in _rigidbodies)
        {
            var dv = rb.PendingAcceleration * dt + rb.PendingVelocityChange;
            rb.PendingAcceleration = Vector3.Zero;
            rb.PendingVelocityChange = Vector3.Zero;
            if (rb.Body == null || rb.IsKinematic || dv == Vector3.Zero) continue;
            rb.Body.Jitter.Velocity += dv.ToJ();
            rb.Body.Jitter.SetActivationState(true);
        }
    }

    private void WriteBack()
    {
        // the rigid bodies, in the order they joined: the static bodies never move by themselves
        foreach (var rb in _rigidbodies)
        {
            var body = rb.Body;
            if (body == null || !body.IsDynamic || !body.Jitter.IsActive) continue;
            var t = body.Anchor;
            t.Position = body.Jitter.Position.ToV();
            t.Rotation = body.Jitter.Orientation.ToQ();
            body.LastPosition = t.Position;
            body.LastRotation = t.Rotation;
        }
    }

    private void SyncBodyPose(PhysicsBody body)
    {
        var pos = body.Anchor.Position;
        var rot = body.AnchorRotation;
        if (JitterMath.Near(pos, body.LastPosition) && JitterMath.Near(rot, body.LastRotation)) return;
        PlaceBody(body, pos, rot);
    }

    private void PlaceBody(PhysicsBody body, Vector3 pos, Quaternion rot)
    {
        var j = body.Jitter;
        NoteChange(body);
        if (body.Kind == BodyKind.Static)
            foreach (var c in body.Colliders)
                if (c.Shape != null) NoteStaticChange(c.Shape);
        j.Position = pos.ToJ();
        // each of the two puts the body's shapes in the broad phase again: the turn only when there is one
        // (a controller is always upright, a door mostly slides or only turns)
        var orientation = rot.ToJ();
        if (!SameBits(j.Orientation, orientation)) j.Orientation = orientation;
        if (j.MotionType == MotionType.Kinematic)
        {
            j.Velocity = JVector.Zero;
            j.AngularVelocity = JVector.Zero;
        }
        if (j.MotionType != MotionType.Static) j.SetActivationState(true);
        body.LastPosition = pos;
        body.LastRotation = rot;
        NoteChange(body);
    }

    private static bool SameBits(in JQuaternion a, in JQuaternion b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X) && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y) &&
        BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z) && BitConverter.SingleToInt32Bits(a.W) == BitConverter.SingleToInt32Bits(b.W);

    /// <summary>Places a controller's body at its transform at once (after a move).</summary>
    internal void PlaceController(CharacterController cc)
    {
        if (cc.Body == null) return;
        PlaceBody(cc.Body, cc.Transform.Position, Quaternion.Identity);
        var key = KeyFor(cc, cc.Body);
        if (!key.SameAs(cc.Key)) RebuildShape(cc, key);
    }

    // ---- registration ----------------------------------------------------------------------------------

    internal void Register(Collider c)
    {
        if (c.Registry == this && c.Body != null) return;
        c.Registry = this;
        c.SyncedVersion = -1;
        c.PhysicsId = ++_nextId;
        _colliders.Add(c);
        var follower = Follow(c.Transform);
        if (!follower.Colliders.Contains(c)) follower.Colliders.Add(c);
        Due(c);
        _triggersChanged = true;
        if (c is CharacterController cc)
        {
            var j = CreateJitterBody(MotionType.Kinematic);
            var body = new PhysicsBody(j, BodyKind.Controller, cc.Transform, null, cc);
            j.Tag = body;
            j.AffectedByGravity = false;
            j.AllowedMotion = MotionAxes.Linear;
            Track(body);
            PlaceBody(body, cc.Transform.Position, Quaternion.Identity);
            cc.ControllerBody = body;
        }
        Rehome(c, OwnerFor(c));
    }

    internal void Unregister(Collider c)
    {
        if (c.Registry != this) return;
        if (c.Body != null) DetachShape(c);
        if (c.OwnStaticBody != null) DestroyBody(c.OwnStaticBody);
        c.OwnStaticBody = null;
        if (c is CharacterController cc && cc.ControllerBody != null)
        {
            DestroyBody(cc.ControllerBody);
            cc.ControllerBody = null;
        }
        _colliders.Remove(c);
        Unfollow(c.Transform, c, null);
        _triggersChanged = true;
        c.Registry = null;
        c.Key = default;
    }

    internal void Register(Rigidbody rb)
    {
        if (rb.Body != null) return;
        rb.Registry = this;
        _rigidbodiesVersion++;
        var j = CreateJitterBody(rb.MotionType);
        var body = new PhysicsBody(j, BodyKind.Rigid, rb.Transform, rb, null);
        j.Tag = body;
        rb.Body = body;
        Track(body);
        _rigidbodies.Add(rb);
        PlaceBody(body, rb.Transform.Position, rb.Transform.Rotation);
        ApplyMotion(rb);
        j.Velocity = rb.StoredVelocity.ToJ();
        j.AngularVelocity = rb.StoredAngularVelocity.ToJ();
        UpdateMass(rb);
        // Colliders below this body stop being static (or part of an outer body).
        foreach (var c in _colliders.ToArray())
            if (c is not CharacterController && c.Transform.IsChildOf(rb.Transform)) Rehome(c, OwnerFor(c));
    }

    internal void Unregister(Rigidbody rb)
    {
        var body = rb.Body;
        if (body == null) return;
        rb.Remember(body.Jitter.Velocity.ToV(), body.Jitter.AngularVelocity.ToV());
        rb.Body = null;
        _rigidbodiesVersion++;
        foreach (var c in body.Colliders.ToArray()) Rehome(c, OwnerFor(c));
        DestroyBody(body);
        _rigidbodies.Remove(rb);
        rb.Registry = null;
    }

    private JRigidBody CreateJitterBody(MotionType motion)
    {
        var j = _jitter.CreateRigidBody();
        j.MotionType = motion;
        j.Friction = 0.5f;
        j.Restitution = 0f;
        return j;
    }

    private void DestroyBody(PhysicsBody body)
    {
        foreach (var c in body.Colliders.ToArray())
        {
            DetachShape(c);
            // one left without a body finds its home again at the next sync
            if (c.Registry == this) Due(c);
        }
        _bodies.Remove(body);
        Unfollow(body.Anchor, null, body);
        body.Removed = true;
        if (body.Jitter.IsValid) _jitter.Remove(body.Jitter);
    }

    /// <summary>The body a collider belongs in: its controller, the nearest enabled rigid body above it, or its own static body.</summary>
    private PhysicsBody OwnerFor(Collider c)
    {
        if (c is CharacterController cc && cc.ControllerBody != null) return cc.ControllerBody;
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody { Body: { } rbBody }) return rbBody;
        }
        if (c.OwnStaticBody == null)
        {
            var j = CreateJitterBody(MotionType.Static);
            var body = new PhysicsBody(j, BodyKind.Static, c.Transform, null, null);
            j.Tag = body;
            Track(body);
            PlaceBody(body, c.Transform.Position, c.Transform.Rotation);
            c.OwnStaticBody = body;
        }
        return c.OwnStaticBody;
    }

    private void Rehome(Collider c, PhysicsBody owner)
    {
        if (c.Body == owner) return;
        if (c.Body != null) DetachShape(c);
        if (c.OwnStaticBody != null && c.OwnStaticBody != owner)
        {
            DestroyBody(c.OwnStaticBody);
            c.OwnStaticBody = null;
        }
        AttachShape(c, owner, KeyFor(c, owner));
    }

    internal void RefreshShape(Collider c)
    {
        if (c.Body == null) return;
        RebuildShape(c, KeyFor(c, c.Body));
    }

    private static ShapeKey KeyFor(Collider c, PhysicsBody body)
    {
        var dims = c.Describe(Collider.Abs(c.Transform.LossyScale));
        var anchorPos = body.Anchor.Position;
        var inv = Quaternion.Inverse(body.AnchorRotation);
        var translation = Vector3.Transform(c.WorldCenter - anchorPos, inv);
        var rotation = Quaternion.Normalize(inv * c.WorldShapeRotation);
        return new ShapeKey(dims, c.IsTrigger, translation, rotation);
    }

    /// <summary>
    /// A shape that only moved within its body (a vision cone on a turning head) is moved where it is,
    /// with nothing made anew; one whose size or kind changed is built again.
    /// </summary>
    private void ReshapeOrMove(Collider c, ShapeKey key)
    {
        var shape = c.Shape;
        var body = c.Body!;
        if (shape == null || !key.Size.SameAs(c.Key.Size) || key.IsTrigger != c.Key.IsTrigger || !body.Jitter.IsValid)
        {
            RebuildShape(c, key);
            return;
        }
        NoteChange(shape.WorldBoundingBox);
        shape.Translation = key.Translation.ToJ();
        shape.Transformation = JMatrix.CreateFromQuaternion(key.Rotation.ToJ());
        shape.Revision++;
        _jitter.DynamicTree.Update(shape);
        NoteChange(shape.WorldBoundingBox);
        if (body.Kind == BodyKind.Static) NoteStaticChange(shape);
        c.Key = key;
        if (body.Rigidbody != null) UpdateMass(body.Rigidbody);
        if (body.Jitter.MotionType != MotionType.Static) body.Jitter.SetActivationState(true);
    }

    private void RebuildShape(Collider c, ShapeKey key)
    {
        var body = c.Body!;
        DetachShape(c);
        AttachShape(c, body, key);
    }

    private void AttachShape(Collider c, PhysicsBody body, ShapeKey key)
    {
        var rotation = JMatrix.CreateFromQuaternion(key.Rotation.ToJ());
        var shape = new ColliderShape(c, key.Size.Create(), key.Translation.ToJ(), rotation, key.IsTrigger);
        body.Jitter.AddShape(shape, MassInertiaUpdateMode.Preserve);
        NoteChange(shape.WorldBoundingBox);
        body.Colliders.Add(c);
        c.Body = body;
        c.Shape = shape;
        JoinLayer(shape, c.GameObject.Layer);
        ShapeChanged(shape, body, attached: true);
        c.Key = key;
        _triggersChanged = true;
        if (body.Rigidbody != null) UpdateMass(body.Rigidbody);
        if (body.Jitter.MotionType != MotionType.Static) body.Jitter.SetActivationState(true);
    }

    private void DetachShape(Collider c)
    {
        var body = c.Body;
        if (body == null) return;
        if (c.Shape != null) NoteChange(c.Shape.WorldBoundingBox);
        if (c.Shape != null && body.Jitter.IsValid) body.Jitter.RemoveShape(c.Shape, MassInertiaUpdateMode.Preserve);
        if (c.Shape != null)
        {
            ShapeChanged(c.Shape, body, attached: false);
            LeaveLayer(c.Shape);
        }
        body.Colliders.Remove(c);
        c.Body = null;
        c.Shape = null;
        _triggersChanged = true;
        if (body.Rigidbody != null && body.Jitter.IsValid) UpdateMass(body.Rigidbody);
    }

    internal void UpdateMass(Rigidbody rb)
    {
        var body = rb.Body;
        if (body == null) return;
        // nothing reads a kinematic body's mass and inertia (its world inertia is zero whatever they are),
        // so they are worked out when it turns dynamic: a camera turning its cone moves a shape on its
        // body every step
        if (body.Jitter.MotionType != MotionType.Dynamic)
        {
            body.MassStale = true;
            return;
        }
        body.MassStale = false;
        try
        {
            body.Jitter.SetMassInertia(rb.Mass);
        }
        catch (ArgumentException)
        {
            // Degenerate shapes (flat boxes) have no invertible inertia: fall back to a unit tensor.
            var inertia = JSymmetricMatrix.Identity;
            body.Jitter.SetMassInertia(in inertia, rb.Mass, false);
        }
    }

    internal void ApplyMotion(Rigidbody rb)
    {
        var body = rb.Body;
        if (body == null) return;
        var j = body.Jitter;
        var wanted = rb.MotionType;
        if (j.MotionType != wanted)
        {
            j.MotionType = wanted;
            j.Velocity = JVector.Zero;
            j.AngularVelocity = JVector.Zero;
            // A body that stops being kinematic starts from where its transform is now.
            PlaceBody(body, body.Anchor.Position, body.Anchor.Rotation);
        }
        if (wanted == MotionType.Dynamic && body.MassStale) UpdateMass(rb);
        j.AffectedByGravity = rb.UseGravity && !rb.IsKinematic;
        j.AllowedMotion = rb.FreezeRotation ? MotionAxes.Linear : MotionAxes.All;
        j.Damping = (Math.Clamp(rb.Drag * _lastStep, 0, 1), Math.Clamp(rb.AngularDrag * _lastStep, 0, 1));
        if (wanted != MotionType.Static) j.SetActivationState(true);
    }

    // ---- navigation data -------------------------------------------------------------------------------

    /// <summary>
    /// The enabled static colliders as oriented world boxes (spheres and capsules by their enclosing box),
    /// in the order they joined. Triggers are left out unless asked for.
    /// </summary>
    public List<StaticColliderBox> GetStaticColliders(bool includeTriggers = false)
    {
        SyncTransforms();
        var list = new List<StaticColliderBox>();
        foreach (var c in _colliders)
        {
            if (c.Body is not { Kind: BodyKind.Static } || c.IsDestroyed) continue;
            if (c.IsTrigger && !includeTriggers) continue;
            var dims = c.Key.Size;
            list.Add(new StaticColliderBox(c, c.WorldCenter, c.WorldShapeRotation, dims.EnclosingHalfExtents));
        }
        return list;
    }

    /// <summary>Keeps trigger shapes out of contact solving: they only report overlaps.</summary>
    private sealed class TriggerPairFilter : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) =>
            !(proxyA is ColliderShape { IsTrigger: true } || proxyB is ColliderShape { IsTrigger: true });
    }
}
