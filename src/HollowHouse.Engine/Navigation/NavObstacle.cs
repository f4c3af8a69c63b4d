using System.Numerics;

namespace HollowHouse.Engine;

/// <summary>
/// A box that agents walk round while it is enabled and active: a locked door, a barricade, a crate
/// pushed into a corridor. It covers the grid cells it blocks (no rebake); agents whose way ahead runs
/// through them plan again. Its object's own colliders are left out of the bake, so the way is free again
/// as soon as the obstacle is disabled (the door unlocked).
/// </summary>
public sealed class NavObstacle : Behaviour
{
    /// <summary>Centre of the box in the object's space.</summary>
    public Vector3 Center;

    /// <summary>Size of the box in the object's space (the object's scale applies).</summary>
    public Vector3 Size = Vector3.One;

    /// <summary>The obstacle is carved again after it moved this far or turned this many degrees.</summary>
    public float MoveThreshold = 0.1f;
    public float TurnThreshold = 5f;

    [NonSerialized] internal readonly List<int> Covered = new();
    [NonSerialized] internal NavGrid? CarvedInto;
    [NonSerialized] internal Vector3 CarvedAt;
    [NonSerialized] internal Quaternion CarvedTurn;
    [NonSerialized] private NavigationSystem? _system;

    /// <summary>The box in world space as it stands now.</summary>
    public NavBox WorldBox()
    {
        var t = Transform;
        var scale = t.LossyScale;
        var size = new Vector3(MathF.Abs(Size.X * scale.X), MathF.Abs(Size.Y * scale.Y), MathF.Abs(Size.Z * scale.Z));
        return new NavBox(t.TransformPoint(Center), size, t.Rotation);
    }

    /// <summary>Grid cells covered now.</summary>
    public int CoveredCells => Covered.Count;

    protected internal override void OnEnable() => (_system ??= NavigationSystem.Of(World)).Register(this);

    protected internal override void OnDisable() => _system?.Unregister(this);
}
