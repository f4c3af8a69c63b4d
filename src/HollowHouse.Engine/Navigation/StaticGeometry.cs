namespace HollowHouse.Engine;

/// <summary>A component that adds solid boxes to the navigation bake (static colliders, level geometry).</summary>
public interface INavGeometry
{
    /// <summary>Adds this component's world-space solid boxes; nothing when it should not count now.</summary>
    void CollectNavBoxes(List<NavBox> boxes);
}

/// <summary>
/// Gathers what the navigation grid is baked from: the enabled static colliders of the physics world
/// (triggers left out; spheres and capsules by their enclosing boxes) and every active, enabled
/// component that implements <see cref="INavGeometry"/>. Objects that carry a <see cref="NavMeshAgent"/>
/// are skipped with their children (an agent's own body must not carve a hole where it stood at bake
/// time), and so are objects marked with <see cref="NavIgnore"/> (swinging doors, props that get
/// carried away), and so are objects with a <see cref="NavObstacle"/>, which blocks agents only while enabled.
/// </summary>
public static class StaticGeometry
{
    public static void Collect(World world, List<NavBox> boxes)
    {
        if (world.Services.TryGet<PhysicsWorld>(out var physics))
        {
            foreach (var c in physics.GetStaticColliders())
            {
                var o = c.Collider.GameObject;
                if (!o.ActiveInHierarchy || Excluded(o)) continue;
                var he = c.HalfExtents;
                if (!float.IsFinite(he.X + he.Y + he.Z + c.Center.X + c.Center.Y + c.Center.Z)) continue;
                boxes.Add(new NavBox(c.Center, he * 2f, c.Rotation));
            }
        }
        foreach (var o in world.AllObjects())
        {
            if (!o.ActiveInHierarchy) continue;
            foreach (var c in o.Components)
            {
                if (c is not INavGeometry geometry || c.IsDestroyed) continue;
                if (c is Behaviour b && !b.Enabled) continue;
                if (Excluded(o)) break;
                geometry.CollectNavBoxes(boxes);
            }
        }
    }

    private static bool Excluded(GameObject o)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<NavIgnore>() is { } ignore && (ignore.Enabled || t.GameObject != o)) return true;
            if (t.GameObject.GetComponent<NavMeshAgent>() != null) return true;
            if (t.GameObject.GetComponent<NavObstacle>() != null) return true;
        }
        return false;
    }
}

/// <summary>
/// Keeps this object and its children out of the navigation bake: doors that swing open, things that
/// are picked up, anything whose colliders should not block agents for good.
/// </summary>
public sealed class NavIgnore : Behaviour;
