using System.Numerics;
using Jitter2.Dynamics;

namespace HollowHouse.Engine;

/// <summary>
/// Makes its object (and the colliders on it and its children) a moving body. A dynamic body is moved by
/// the physics steps (gravity, forces, contacts) and its pose is written back to the transform after each
/// step; moving the transform by code teleports it. A kinematic body follows its transform and pushes
/// dynamic bodies, but forces and gravity do not act on it.
/// </summary>
public sealed class Rigidbody : Behaviour
{
    [SerializeField] private float mass = 1f;
    [SerializeField] private bool isKinematic;
    [SerializeField] private bool useGravity = true;
    [SerializeField] private bool freezeRotation;
    [SerializeField] private float drag;
    [SerializeField] private float angularDrag = 0.05f;

    [RuntimeOnly] internal PhysicsBody? Body;
    [RuntimeOnly] internal PhysicsWorld? Registry;
    [RuntimeOnly] private Vector3 _velocity;
    [RuntimeOnly] private Vector3 _angularVelocity;
    [RuntimeOnly] internal Vector3 PendingAcceleration;
    [RuntimeOnly] internal Vector3 PendingVelocityChange;

    public float Mass
    {
        get => mass;
        set
        {
            if (!float.IsFinite(value) || value <= 0)
                throw new ArgumentOutOfRangeException(nameof(value), value, "mass must be a positive finite number");
            mass = value;
            Registry?.UpdateMass(this);
        }
    }

    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            Registry?.ApplyMotion(this);
        }
    }

    public bool UseGravity
    {
        get => useGravity;
        set
        {
            useGravity = value;
            Registry?.ApplyMotion(this);
        }
    }

    /// <summary>When set, contacts and forces never turn the body.</summary>
    public bool FreezeRotation
    {
        get => freezeRotation;
        set
        {
            freezeRotation = value;
            Registry?.ApplyMotion(this);
        }
    }

    /// <summary>Linear damping, a fraction of the velocity lost per second (0 = none).</summary>
    public float Drag
    {
        get => drag;
        set
        {
            drag = Math.Max(0, value);
            Registry?.ApplyMotion(this);
        }
    }

    public float AngularDrag
    {
        get => angularDrag;
        set
        {
            angularDrag = Math.Max(0, value);
            Registry?.ApplyMotion(this);
        }
    }

    /// <summary>Linear velocity in world units per second (zero for a kinematic body).</summary>
    public Vector3 Velocity
    {
        get => Body != null ? Body.Jitter.Velocity.ToV() : _velocity;
        set
        {
            if (!JitterMath.Finite(value)) throw new ArgumentException($"velocity must be finite, got {value}", nameof(value));
            _velocity = value;
            if (Body != null && !isKinematic)
            {
                Body.Jitter.Velocity = value.ToJ();
                Body.Jitter.SetActivationState(true);
            }
        }
    }

    /// <summary>Angular velocity in radians per second around world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => Body != null ? Body.Jitter.AngularVelocity.ToV() : _angularVelocity;
        set
        {
            if (!JitterMath.Finite(value)) throw new ArgumentException($"angular velocity must be finite, got {value}", nameof(value));
            _angularVelocity = value;
            if (Body != null && !isKinematic)
            {
                Body.Jitter.AngularVelocity = value.ToJ();
                Body.Jitter.SetActivationState(true);
            }
        }
    }

    /// <summary>True while the body rests and the steps leave it alone (contacts and triggers still see it).</summary>
    public bool IsSleeping => Body != null && !Body.Jitter.IsActive;

    public void WakeUp() => Body?.Jitter.SetActivationState(true);

    public void Sleep() => Body?.Jitter.SetActivationState(false);

    /// <summary>
    /// Adds a force for the next fixed step. <see cref="ForceMode.Force"/> (the default) is continuous: on a
    /// body of mass m a force F changes the velocity by F x dt / m over that step of dt seconds.
    /// Kinematic bodies ignore forces.
    /// </summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!JitterMath.Finite(force)) throw new ArgumentException($"force must be finite, got {force}", nameof(force));
        if (isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: PendingAcceleration += force / mass; break;
            case ForceMode.Acceleration: PendingAcceleration += force; break;
            case ForceMode.Impulse: PendingVelocityChange += force / mass; break;
            case ForceMode.VelocityChange: PendingVelocityChange += force; break;
            default: throw new ArgumentOutOfRangeException(nameof(mode), mode, "unknown force mode");
        }
    }

    /// <summary>Moves the body to a position (a kinematic body pushes what is in the way at the next step).</summary>
    public void MovePosition(Vector3 position) => Transform.Position = position;

    public void MoveRotation(Quaternion rotation) => Transform.Rotation = rotation;

    internal MotionType MotionType => isKinematic ? MotionType.Kinematic : MotionType.Dynamic;

    internal Vector3 StoredVelocity => _velocity;

    internal Vector3 StoredAngularVelocity => _angularVelocity;

    internal void Remember(Vector3 velocity, Vector3 angular)
    {
        _velocity = velocity;
        _angularVelocity = angular;
    }

    protected internal override void OnEnable() => PhysicsWorld.Of(World).Register(this);

    protected internal override void OnDisable() => Registry?.Unregister(this);
}
