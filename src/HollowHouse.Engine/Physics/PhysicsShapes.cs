using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace HollowHouse.Engine;

internal enum ShapeKind { Box, Sphere, Capsule }

/// <summary>Scaled dimensions of a collider's shape.</summary>
internal readonly record struct ShapeSize(ShapeKind Kind, Vector3 HalfExtents, float Radius, float HalfLength)
{
    private const float MinDimension = 1e-4f;

    public static ShapeSize Box(Vector3 halfExtents) =>
        new(ShapeKind.Box, Vector3.Max(halfExtents, new Vector3(MinDimension)), 0, 0);

    public static ShapeSize Sphere(float radius) => new(ShapeKind.Sphere, default, MathF.Max(radius, MinDimension), 0);

    /// <summary>A capsule of total height <paramref name="height"/>; the straight part is what is left after the caps.</summary>
    public static ShapeSize Capsule(float radius, float height)
    {
        radius = MathF.Max(radius, MinDimension);
        return new(ShapeKind.Capsule, default, radius, MathF.Max(0, height * 0.5f - radius));
    }

    /// <summary>The record's equality field by field: its own goes through the default comparers, and
    /// ready-to-run code (what runs until the JIT has compiled it again) boxes the kind in them.</summary>
    public bool SameAs(in ShapeSize other) =>
        Kind == other.Kind && HalfExtents.Equals(other.HalfExtents) && Radius.Equals(other.Radius) && HalfLength.Equals(other.HalfLength);

    /// <summary>Half extents of the local box that encloses the shape.</summary>
    public Vector3 EnclosingHalfExtents => Kind switch
    {
        ShapeKind.Box => HalfExtents,
        ShapeKind.Sphere => new Vector3(Radius),
        _ => new Vector3(Radius, Radius + HalfLength, Radius),
    };

    public RigidBodyShape Create() => Kind switch
    {
        ShapeKind.Box => new BoxShape(HalfExtents.X * 2, HalfExtents.Y * 2, HalfExtents.Z * 2),
        ShapeKind.Sphere => new SphereShape(Radius),
        _ => new CapsuleShape(Radius, HalfLength * 2),
    };
}

/// <summary>What a built shape was built from; a change rebuilds it.</summary>
internal readonly record struct ShapeKey(ShapeSize Size, bool IsTrigger, Vector3 Translation, Quaternion Rotation)
{
    public bool SameAs(in ShapeKey other) =>
        Size.SameAs(other.Size) && IsTrigger == other.IsTrigger &&
        JitterMath.Near(Translation, other.Translation) && JitterMath.Near(Rotation, other.Rotation);
}

/// <summary>A collider's shape placed in its body's frame; it knows the collider it stands for.</summary>
internal sealed class ColliderShape : TransformedShape
{
    public ColliderShape(Collider collider, RigidBodyShape shape, JVector translation, JMatrix rotation, bool isTrigger)
        : base(shape, translation, rotation)
    {
        Collider = collider;
        IsTrigger = isTrigger;
    }

    public Collider Collider { get; }

    /// <summary>The trigger flag the shape was built with (the broad phase reads it on every pair).</summary>
    public bool IsTrigger { get; }

    /// <summary>Counts the moves of the shape within its body (a new shape starts again at 0).</summary>
    public int Revision { get; set; }

    /// <summary>The layer whose list of shapes it is in, and where in that list.</summary>
    public int Layer, LayerSlot = -1;
}

internal enum BodyKind { Static, Rigid, Controller }

/// <summary>One body of the physics world: a static collider's own body, a rigid body, or a controller.</summary>
internal sealed class PhysicsBody
{
    public PhysicsBody(JRigidBody jitter, BodyKind kind, Transform anchor, Rigidbody? rigidbody, CharacterController? controller)
    {
        Jitter = jitter;
        Kind = kind;
        Anchor = anchor;
        Rigidbody = rigidbody;
        Controller = controller;
    }

    public JRigidBody Jitter { get; }

    public BodyKind Kind { get; }

    /// <summary>The transform whose pose the body has (for a controller: its position, always upright).</summary>
    public Transform Anchor { get; }

    public Rigidbody? Rigidbody { get; }

    public CharacterController? Controller { get; }

    public readonly List<Collider> Colliders = new();

    /// <summary>The anchor pose the body was last placed at or wrote back; a different transform pose means it was moved by code.</summary>
    public Vector3 LastPosition;

    public Quaternion LastRotation = Quaternion.Identity;

    /// <summary>The anchor's <see cref="Transform.Version"/> when the body was last compared with it.</summary>
    public int SyncedVersion = -1;

    /// <summary>The order the body was made in (the bodies' list keeps it).</summary>
    public long Serial;

    /// <summary>Queued for the next synchronisation.</summary>
    public bool SyncDue;

    /// <summary>Taken out of the physics world.</summary>
    public bool Removed;

    /// <summary>The mass and inertia wait for the body to turn dynamic (see <see cref="PhysicsWorld.UpdateMass"/>).</summary>
    public bool MassStale;

    public bool IsDynamic => Kind == BodyKind.Rigid && Rigidbody is { IsKinematic: false };

    public Quaternion AnchorRotation => Kind == BodyKind.Controller ? Quaternion.Identity : Anchor.Rotation;

    /// <summary>The scene object that gets trigger messages as the body's owner.</summary>
    public GameObject Owner => Anchor.GameObject;
}
