/*
 * Builds scenes and compares results for the physics tests. NewWorld makes a world, the shape
 * helpers put named objects with one collider into it, Body adds a Rigidbody to such an object,
 * and Physics gives the PhysicsWorld that answers queries. Near compares within a tolerance, and
 * TriggerLog keeps trigger messages for a test to read after stepping. Many tests cast a ray
 * straight after placing shapes, with no Step between, so a new collider has to be found at once.
 */
using System.Numerics;
using HollowHouse.Engine;

namespace HollowHouse.Engine.Tests.Physics;

/// <summary>Small scenes for the physics tests: a world on the manual clock and helpers to place shapes.</summary>
internal static class P
{
    /// <summary>
    /// The force tests count on one Step(Dt) running one fixed step of the same length: a force of
    /// 60 on mass 1 then gives a speed of 60 / 60 = 1.
    /// </summary>
    public const float Dt = 1f / 60;

    public static World NewWorld()
    {
        var world = new World();
        world.RethrowExceptions = true;
        return world;
    }

    public static PhysicsWorld Physics(this World w) => PhysicsWorld.Of(w);

    public static GameObject Box(this World w, string name, Vector3 position, Vector3 size, int layer = Layers.Default,
        bool trigger = false, Quaternion? rotation = null)
    {
        var o = new GameObject(name, w) { Layer = layer };
        o.Transform.Position = position;
        if (rotation is { } r) o.Transform.Rotation = r;
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return o;
    }

    public static GameObject Sphere(this World w, string name, Vector3 position, float radius, int layer = Layers.Default, bool trigger = false)
    {
        var o = new GameObject(name, w) { Layer = layer };
        o.Transform.Position = position;
        var s = o.AddComponent<SphereCollider>();
        s.Radius = radius;
        s.IsTrigger = trigger;
        return o;
    }

    public static GameObject Capsule(this World w, string name, Vector3 position, float radius, float height, int layer = Layers.Default)
    {
        var o = new GameObject(name, w) { Layer = layer };
        o.Transform.Position = position;
        var c = o.AddComponent<CapsuleCollider>();
        c.Radius = radius;
        c.Height = height;
        return o;
    }

    /// <summary>A floor whose top face is at y = 0.</summary>
    public static GameObject Floor(this World w, float size = 40) => w.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(size, 1, size));

    public static Rigidbody Body(this GameObject o, float mass = 1, bool kinematic = false, bool gravity = true)
    {
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = mass;
        rb.IsKinematic = kinematic;
        rb.UseGravity = gravity;
        return rb;
    }

    /// <summary>
    /// The tolerance is a straight-line distance, not a limit per axis. A NaN in either vector
    /// makes the comparison false, so the check fails.
    /// </summary>
    public static void Near(Vector3 expected, Vector3 actual, float tol = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    public static void Near(float expected, float actual, float tol = 1e-3f) =>
        Assert.True(MathF.Abs(expected - actual) <= tol, $"expected {expected}, got {actual}");
}

/// <summary>Writes every trigger message its object gets as "Enter:Other", "Stay:Other", "Exit:Other".</summary>
public sealed class TriggerLog : Behaviour
{
    [NonSerialized] public List<string> Events = new();

    protected internal override void OnTriggerEnter(Collider other) => Events.Add($"Enter:{other.GameObject.Name}");

    protected internal override void OnTriggerStay(Collider other) => Events.Add($"Stay:{other.GameObject.Name}");

    protected internal override void OnTriggerExit(Collider other) => Events.Add($"Exit:{other.GameObject.Name}");

    public int Count(string e) => Events.Count(x => x == e);

    /// <summary>The events with runs of the same Stay folded into one "Stay*", for sequence checks.</summary>
    public List<string> Folded()
    {
        // Enter:A, Stay:A, Stay:A, Exit:A becomes Enter:A, Stay:A*, Exit:A.
        var list = new List<string>();
        foreach (var e in Events)
        {
            var f = e.StartsWith("Stay:") ? e + "*" : e;
            // Only the last entry is compared, so Stay messages from two objects taking turns are
            // not folded: Stay:A, Stay:B, Stay:A keeps three entries.
            if (f.EndsWith('*') && list.Count > 0 && list[^1] == f) continue;
            list.Add(f);
        }
        return list;
    }
}
