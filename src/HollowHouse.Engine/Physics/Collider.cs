using System.Numerics;

namespace HollowHouse.Engine;

/// <summary>
/// A collision shape on a scene object. It follows its object's transform (the object's world scale is
/// applied to its dimensions). A collider whose object has no <see cref="Rigidbody"/> in itself or its
/// parents is static; otherwise it is part of that body. A trigger collider never blocks anything: it
/// reports the colliders that touch it through OnTriggerEnter/Stay/Exit on the behaviours of both objects
/// (and of the rigid body's object). Disabling the collider or deactivating its object takes it out of the
/// physics world; a trigger contact it had ends with OnTriggerExit at the next physics step.
/// </summary>
public abstract partial class Collider
{
    [SerializeField] private bool isTrigger;
    [SerializeField] private Vector3 center;

    // Runtime state owned by the physics world.
    [RuntimeOnly] internal PhysicsBody? Body;
    [RuntimeOnly] internal PhysicsBody? OwnStaticBody;
    [RuntimeOnly] internal ColliderShape? Shape;
    [RuntimeOnly] internal ShapeKey Key;
    [RuntimeOnly] internal long PhysicsId;
    [RuntimeOnly] internal PhysicsWorld? Registry;
    /// <summary>The <see cref="Transform.Version"/> the body and shape were last brought in line with.</summary>
    [RuntimeOnly] internal int SyncedVersion = -1;
    /// <summary>Queued for the physics world's next synchronisation.</summary>
    [RuntimeOnly] internal bool SyncDue;
    /// <summary>The parents' and rigid bodies' stamp its body was last found at (-1: never).</summary>
    [RuntimeOnly] internal long OwnerStamp = -1;
    /// <summary>For a trigger: its overlap tests of the last step.</summary>
    [RuntimeOnly] internal OverlapMemo? Overlaps;

    /// <summary>A trigger reports contacts and never blocks bodies, controllers or (by default) queries.</summary>
    public bool IsTrigger
    {
        get => isTrigger && SupportsTrigger;
        set
        {
            if (isTrigger == value) return;
            isTrigger = value;
            Registry?.RefreshShape(this);
        }
    }

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 Center
    {
        get => center;
        set
        {
            if (!JitterMath.Finite(value)) throw new ArgumentException($"collider centre must be finite, got {value}", nameof(value));
            center = value;
            Registry?.RefreshShape(this);
        }
    }

    /// <summary>The rigid body this collider belongs to (itself or the nearest enabled one among its parents), or null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            if (Body != null) return Body.Rigidbody;
            for (var t = Transform; t != null; t = t.Parent)
            {
                var rb = t.GameObject.GetComponent<Rigidbody>();
                if (rb != null && rb.Enabled) return rb;
            }
            return null;
        }
    }

    /// <summary>The world-space axis-aligned box around the shape, from the current transform.</summary>
    public Bounds Bounds
    {
        get
        {
            var dims = Describe(Abs(Transform.LossyScale));
            var box = new StaticColliderBox(this, WorldCenter, WorldShapeRotation, dims.EnclosingHalfExtents);
            return box.Bounds;
        }
    }

    /// <summary>True while the collider takes part in the physics world (enabled, active, not destroyed).</summary>
    public bool IsInPhysicsWorld => Body != null;

    /// <summary>Centre of the shape in world space.</summary>
    public Vector3 WorldCenter => Transform.TransformPoint(center);

    internal virtual bool SupportsTrigger => true;

    /// <summary>The world rotation of the shape (controllers stay upright whatever their object's rotation).</summary>
    internal virtual Quaternion WorldShapeRotation => Transform.Rotation;

    /// <summary>The shape's dimensions with the object's absolute world scale applied.</summary>
    internal abstract ShapeSize Describe(Vector3 absScale);

    internal static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    protected static void RequirePositive(float value, string what)
    {
        if (!float.IsFinite(value) || value <= 0)
            throw new ArgumentOutOfRangeException(what, value, $"{what} must be a positive finite number");
    }

    protected internal override void OnEnable() => PhysicsWorld.Of(World).Register(this);

    protected internal override void OnDisable() => Registry?.Unregister(this);

    /// <summary>Rebuilds the physics shape after a change of dimensions.</summary>
    protected void ShapeChanged() => Registry?.RefreshShape(this);

    /// <summary>Sets one dimension of the shape: a positive finite number, then the shape is rebuilt.</summary>
    protected void SetDimension(ref float field, float value, string what)
    {
        RequirePositive(value, what);
        field = value;
        ShapeChanged();
    }
}

/// <summary>A box of <see cref="Size"/> (full extents in local space) around <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    [SerializeField] private Vector3 size = Vector3.One;

    public Vector3 Size
    {
        get => size;
        set
        {
            RequirePositive(value.X, "box size x");
            RequirePositive(value.Y, "box size y");
            RequirePositive(value.Z, "box size z");
            size = value;
            ShapeChanged();
        }
    }

    internal override ShapeSize Describe(Vector3 absScale) => ShapeSize.Box(size * absScale * 0.5f);
}

/// <summary>A sphere of <see cref="Radius"/>; the largest axis of the object's scale applies.</summary>
public sealed class SphereCollider : Collider
{
    [SerializeField] private float radius = 0.5f;

    public float Radius
    {
        get => radius;
        set => SetDimension(ref radius, value, "sphere radius");
    }

    internal override ShapeSize Describe(Vector3 absScale) =>
        ShapeSize.Sphere(radius * MathF.Max(absScale.X, MathF.Max(absScale.Y, absScale.Z)));
}

/// <summary>
/// A capsule along the local Y axis: <see cref="Height"/> is the full height including the two half
/// spheres (a height below twice the radius gives a sphere).
/// </summary>
public sealed class CapsuleCollider : Collider
{
    [SerializeField] private float radius = 0.5f;
    [SerializeField] private float height = 2f;

    public float Radius
    {
        get => radius;
        set => SetDimension(ref radius, value, "capsule radius");
    }

    public float Height
    {
        get => height;
        set => SetDimension(ref height, value, "capsule height");
    }

    internal override ShapeSize Describe(Vector3 absScale) =>
        ShapeSize.Capsule(radius * MathF.Max(absScale.X, absScale.Z), height * absScale.Y);
}
