using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace HollowHouse.Engine;

/// <summary>
/// An upright capsule that moves only when told to: <see cref="Move"/> sweeps the capsule through the
/// world, stops at what is in the way and slides along it, climbs steps up to <see cref="StepOffset"/>,
/// walks slopes up to <see cref="SlopeLimit"/> and stands on floors. The whole path is swept, so no speed
/// takes it through a wall. Gravity is the caller's (or <see cref="SimpleMove"/>'s) business. Colliders of
/// its own object tree and triggers never block it. Other bodies and triggers see it as a collider.
/// </summary>
public sealed class CharacterController : Collider
{
    private const int MaxSlides = 5;
    private const int MaxDepenetration = 4;

    [SerializeField] private float height = 2f;
    [SerializeField] private float radius = 0.5f;
    [SerializeField] private float stepOffset = 0.3f;
    [SerializeField] private float slopeLimit = 45f;
    [SerializeField] private float skinWidth = 0.02f;

    [RuntimeOnly] internal PhysicsBody? ControllerBody;
    [RuntimeOnly] private float _fallSpeed;
    [RuntimeOnly] private readonly List<IDynamicTreeProxy> _overlaps = new();
    [RuntimeOnly] private DynamicTree.SweepCastFilterPre? _blockerPre;
    [RuntimeOnly] private DynamicTree.SweepCastFilterPost? _blockerPost;
    [RuntimeOnly] private DynamicTree.RayCastFilterPre? _rayPre;
    // the box everything the move in progress looked at lies in
    [RuntimeOnly] private JBoundingBox _reach;
    [RuntimeOnly] private StillMove _still;
    [RuntimeOnly] private bool _keepsStill;

    /// <summary>Full height of the capsule, caps included (the player's body is 1.8 or 2.6 units tall).</summary>
    public float Height
    {
        get => height;
        set => SetDimension(ref height, value, "controller height");
    }

    public float Radius
    {
        get => radius;
        set => SetDimension(ref radius, value, "controller radius");
    }

    /// <summary>Highest step the controller climbs without a jump.</summary>
    public float StepOffset
    {
        get => stepOffset;
        set => stepOffset = Math.Max(0, value);
    }

    /// <summary>Steepest walkable slope in degrees; steeper surfaces are walls.</summary>
    public float SlopeLimit
    {
        get => slopeLimit;
        set => slopeLimit = Math.Clamp(value, 0, 90);
    }

    /// <summary>Gap kept between the capsule and what it touches.</summary>
    public float SkinWidth
    {
        get => skinWidth;
        set => skinWidth = Math.Clamp(value, 1e-4f, 0.5f);
    }

    /// <summary>True when the last move ended on walkable ground.</summary>
    public bool IsGrounded { get; private set; }

    /// <summary>What the last move touched.</summary>
    public CollisionFlags CollisionFlags { get; private set; }

    /// <summary>Actual motion of the last move per second of frame time.</summary>
    public Vector3 Velocity { get; private set; }

    internal override bool SupportsTrigger => false;

    internal override Quaternion WorldShapeRotation => Quaternion.Identity;

    internal override ShapeSize Describe(Vector3 absScale) =>
        ShapeSize.Capsule(radius * MathF.Max(absScale.X, absScale.Z), height * absScale.Y);

    /// <summary>
    /// Moves by <paramref name="motion"/> (world units, this frame), stopping at and sliding along what is in
    /// the way. Returns the sides that touched something. A controller that is disabled or inactive does not move.
    /// </summary>
    public CollisionFlags Move(Vector3 motion)
    {
        if (!JitterMath.Finite(motion)) throw new ArgumentException($"controller motion must be finite, got {motion}", nameof(motion));
        var physics = Registry;
        if (physics == null || Body == null || IsDestroyed) return CollisionFlags.None;

        physics.EnsureSynced();
        if (_keepsStill && _still.Holds(this, physics, motion))
        {
            Velocity = Vector3.Zero;
            CollisionFlags = _still.Flags;
            IsGrounded = (_still.Flags & CollisionFlags.Below) != 0;
            return _still.Flags;
        }
        _keepsStill = false;
        bool wasGrounded = IsGrounded;
        physics.PlaceController(this);
        var dims = Key.Size;
        var capsule = new Capsule(dims.Radius, dims.HalfLength);
        var start = WorldCenter;
        var centre = start;
        var startJ = start.ToJ();
        _reach = new JBoundingBox(startJ, startJ);
        var flags = CollisionFlags.None;
        float walkable = MathF.Cos(slopeLimit * MathX.Deg2Rad) - 1e-4f;

        Depenetrate(physics, capsule, ref centre);
        var from = centre;

        var horizontal = new Vector3(motion.X, 0, motion.Z);
        float vertical = motion.Y;
        float stepUp = IsGrounded && vertical <= 0 && horizontal.LengthSquared() > 1e-12f ? stepOffset : 0;
        if (!Attempt(physics, capsule, ref centre, horizontal, vertical, stepUp, walkable, ref flags) && stepUp > 0)
        {
            // The step ended on a steep surface (a slope, not a stair): walk without stepping instead.
            centre = from;
            flags = CollisionFlags.None;
            Attempt(physics, capsule, ref centre, horizontal, vertical, 0, walkable, ref flags);
        }

        Depenetrate(physics, capsule, ref centre);

        // Standing still on a floor counts as grounded.
        if ((flags & CollisionFlags.Below) == 0 && vertical <= 0)
        {
            var probe = centre;
            Sweep(physics, capsule, ref probe, -Vector3.UnitY, skinWidth * 2, out var n, out bool ground, out _);
            if (ground && n.Y > 0.01f) flags |= CollisionFlags.Below;
        }

        var delta = centre - start;
        if (delta != Vector3.Zero) Transform.Position += delta;
        physics.PlaceController(this);
        float dt = Clock.DeltaTime;
        Velocity = dt > 0 ? delta / dt : Vector3.Zero;
        CollisionFlags = flags;
        IsGrounded = (flags & CollisionFlags.Below) != 0;
        if (delta == Vector3.Zero)
        {
            _still = new StillMove(this, motion, wasGrounded, flags, Widened(_reach, capsule), physics.ChangeCount);
            _keepsStill = true;
        }
        return flags;
    }

    /// <summary>
    /// A move that went nowhere. The same move from the same place, with the same shape and settings,
    /// goes nowhere again and touches the same sides while no shape came, went or moved in the box the
    /// move looked at, so it is answered without sweeping again (a player standing still asks it every
    /// frame). Anything else makes the controller sweep as before.
    /// </summary>
    private readonly struct StillMove(CharacterController cc, Vector3 motion, bool grounded, CollisionFlags flags, JBoundingBox reach, long since)
    {
        private readonly Vector3 _motion = motion;
        private readonly bool _grounded = grounded;
        private readonly JBoundingBox _reach = reach;
        private readonly long _since = since;
        private readonly int _version = cc.Transform.Version;
        // a collider that became one of its own stops blocking it at once, before any sync
        private readonly long _hierarchy = cc.World.HierarchyVersion;
        private readonly ShapeKey _key = cc.Key;
        private readonly Vector3 _centre = cc.WorldCenter;
        private readonly (float Step, float Slope, float Skin) _settings = (cc.stepOffset, cc.slopeLimit, cc.skinWidth);
        public CollisionFlags Flags { get; } = flags;

        public bool Holds(CharacterController c, PhysicsWorld physics, Vector3 motionNow) =>
            motionNow == _motion && c.IsGrounded == _grounded && c.Transform.Version == _version && c.World.HierarchyVersion == _hierarchy &&
            c.Key.SameAs(_key) && c.WorldCenter == _centre && (c.stepOffset, c.slopeLimit, c.skinWidth) == _settings &&
            !physics.ChangedWithin(_since, _reach);
    }

    /// <summary>The capsule's reach around the centres it swept through, with room for the sweeps' and
    /// the overlap tests' tolerances.</summary>
    private static JBoundingBox Widened(in JBoundingBox centres, Capsule capsule)
    {
        var ext = new JVector(capsule.Radius + 0.05f, capsule.Radius + capsule.HalfLength + 0.05f, capsule.Radius + 0.05f);
        return new JBoundingBox(centres.Min - ext, centres.Max + ext);
    }

    private void Reach(in JVector point) => JBoundingBox.AddPointInPlace(ref _reach, in point);

    /// <summary>
    /// Walks at <paramref name="speed"/> (units per second; the vertical part is ignored) for this frame,
    /// with gravity pulling the controller down while it is off the ground. Returns <see cref="IsGrounded"/>.
    /// </summary>
    public bool SimpleMove(Vector3 speed)
    {
        float dt = Clock.DeltaTime;
        var gravity = Registry?.Gravity ?? new Vector3(0, -9.81f, 0);
        _fallSpeed = IsGrounded ? gravity.Y * dt : _fallSpeed + gravity.Y * dt;
        Move(new Vector3(speed.X * dt, _fallSpeed * dt, speed.Z * dt));
        if (IsGrounded) _fallSpeed = 0;
        return IsGrounded;
    }

    private readonly record struct Capsule(float Radius, float HalfLength);

    /// <summary>
    /// Up by the step height (and any upward motion), across with sliding, then down again (and any
    /// downward motion). Returns false when a step lands on a surface too steep to stand on.
    /// </summary>
    private bool Attempt(PhysicsWorld physics, Capsule capsule, ref Vector3 centre, Vector3 horizontal, float vertical,
        float stepUp, float walkable, ref CollisionFlags flags)
    {
        float up = stepUp + MathF.Max(vertical, 0);
        float climbed = 0;
        if (up > 0)
        {
            climbed = Sweep(physics, capsule, ref centre, Vector3.UnitY, up, out var n, out bool hitUp, out _);
            if (hitUp && n.Y < -0.3f) flags |= CollisionFlags.Above;
        }
        float stepped = MathF.Min(climbed, stepUp);

        Slide(physics, capsule, ref centre, horizontal, walkable, ref flags);

        float down = stepped + MathF.Max(-vertical, 0);
        if (down <= 0) return true;
        Sweep(physics, capsule, ref centre, -Vector3.UnitY, down, out var normal, out bool hitDown, out var contact);
        if (!hitDown) return true;
        if (normal.Y > 0.01f) flags |= CollisionFlags.Below;
        else flags |= CollisionFlags.Sides;
        if (stepped <= 0 || normal.Y >= walkable) return true;
        // Landed on an edge: fine if the surface just past it is walkable (the top of a stair).
        var ahead = horizontal.LengthSquared() > 1e-12f ? Vector3.Normalize(horizontal) : Vector3.Zero;
        return SupportedAt(physics, contact + ahead * 0.02f, walkable);
    }

    private bool SupportedAt(PhysicsWorld physics, Vector3 point, float walkable)
    {
        _rayPre ??= proxy => proxy is ColliderShape s && Blocks(s);
        var origin = (point + new Vector3(0, 0.05f, 0)).ToJ();
        Reach(origin);
        Reach(origin + new JVector(0, -0.1f, 0));
        return physics.Jitter.DynamicTree.RayCast(origin, new JVector(0, -1, 0), 0.1f, _rayPre, null, out _, out var n, out _)
               && n.Y >= walkable;
    }

    private void Slide(PhysicsWorld physics, Capsule capsule, ref Vector3 centre, Vector3 motion, float walkable, ref CollisionFlags flags)
    {
        var remaining = motion;
        var first = motion;
        Span<Vector3> planes = stackalloc Vector3[MaxSlides];
        int planeCount = 0;
        for (int i = 0; i < MaxSlides; i++)
        {
            float len = remaining.Length();
            if (len < 1e-6f) break;
            var dir = remaining / len;
            float moved = Sweep(physics, capsule, ref centre, dir, len, out var n, out bool hit, out _);
            if (!hit) break;
            remaining -= dir * moved;

            bool floor = n.Y >= walkable;
            if (floor) flags |= CollisionFlags.Below;
            else if (n.Y < -0.3f) flags |= CollisionFlags.Above;
            else flags |= CollisionFlags.Sides;

            // Walls push only sideways, so running into one neither lifts nor sinks the capsule.
            var plane = floor ? n : new Vector3(n.X, 0, n.Z);
            if (plane.LengthSquared() < 1e-8f) plane = n;
            plane = Vector3.Normalize(plane);
            remaining -= plane * Vector3.Dot(remaining, plane);

            // In a corner, move along the crease of the two planes (or stop).
            for (int p = 0; p < planeCount; p++)
            {
                if (Vector3.Dot(remaining, planes[p]) >= -1e-6f) continue;
                var crease = Vector3.Cross(planes[p], plane);
                if (crease.LengthSquared() < 1e-8f) { remaining = Vector3.Zero; break; }
                crease = Vector3.Normalize(crease);
                remaining = crease * Vector3.Dot(remaining, crease);
            }
            planes[planeCount++] = plane;
            if (Vector3.Dot(remaining, first) <= 0) break;
        }
    }

    /// <summary>Sweeps the capsule at most <paramref name="distance"/> along <paramref name="dir"/> (a unit
    /// vector) and moves it there, stopping a skin short of what it meets. Returns the distance moved.</summary>
    private float Sweep(PhysicsWorld physics, Capsule capsule, ref Vector3 centre, Vector3 dir, float distance, out Vector3 normal,
        out bool hit, out Vector3 contact)
    {
        normal = Vector3.Zero;
        contact = Vector3.Zero;
        hit = false;
        if (distance <= 0) return 0;
        var ori = JQuaternion.Identity;
        var pos = centre.ToJ();
        var d = dir.ToJ();
        Reach(pos);
        Reach(pos + d * (distance + skinWidth));
        _blockerPre ??= proxy => proxy is ColliderShape s && Blocks(s);
        _blockerPost ??= result => !(result.Lambda == 0 && result.Normal == JVector.Zero);
        if (physics.Jitter.DynamicTree.SweepCastCapsule(capsule.Radius, capsule.HalfLength, in ori, in pos, in d,
                distance + skinWidth, _blockerPre, _blockerPost, out _, out _, out var pointB, out var n, out var lambda))
        {
            hit = true;
            contact = pointB.ToV();
            normal = -n.ToV();
            float moved = Math.Clamp(lambda - skinWidth, 0, distance);
            centre += dir * moved;
            return moved;
        }
        centre += dir * distance;
        return distance;
    }

    private bool Blocks(ColliderShape s)
    {
        var c = s.Collider;
        if (s.IsTrigger || c == this || c.Body == null || c.IsDestroyed) return false;
        return !c.Transform.IsChildOf(Transform);
    }

    /// <summary>Pushes the capsule out of anything it overlaps (a door closed on it, a taller body in a low room).</summary>
    private void Depenetrate(PhysicsWorld physics, Capsule capsule, ref Vector3 centre)
    {
        var support = SupportPrimitives.CreateCapsule(capsule.Radius, capsule.HalfLength);
        var oriA = JQuaternion.Identity;
        for (int iteration = 0; iteration < MaxDepenetration; iteration++)
        {
            var c = centre.ToJ();
            Reach(c);
            var ext = new JVector(capsule.Radius, capsule.Radius + capsule.HalfLength, capsule.Radius);
            var box = new JBoundingBox(c - ext, c + ext);
            _overlaps.Clear();
            physics.Jitter.DynamicTree.Query(_overlaps, box);
            float deepest = 0;
            Vector3 push = Vector3.Zero;
            foreach (var proxy in _overlaps)
            {
                if (proxy is not ColliderShape s || !Blocks(s)) continue;
                var oriB = s.RigidBody.Orientation;
                var posB = s.RigidBody.Position;
                if (!NarrowPhase.Collision(in support, in s, in oriA, in oriB, in c, in posB,
                        out _, out _, out var n, out var penetration)) continue;
                if (penetration <= 0 || penetration <= deepest) continue;
                deepest = penetration;
                // The contact normal pushes the other shape along it; the capsule goes the other way.
                push = -n.ToV() * (penetration + skinWidth * 0.5f);
            }
            _overlaps.Clear();
            if (deepest <= 0) return;
            centre += push;
        }
    }
}
