/*
 * Checks what rays, sphere casts and sphere overlaps find, and that they keep up with colliders
 * that move, change layer, switch off or are destroyed. A test builds a fresh world through P,
 * places shapes at round coordinates and compares the hits with distances worked out by hand.
 * After moving a transform the tests call Step or SyncTransforms before the next query, while
 * switching a collider or object on or off, or destroying it, has to show without either. The
 * queries go to the world's own PhysicsWorld, except in one test that uses the static Physics
 * class and must call MakeCurrent first.
 */
using System.Numerics;
using HollowHouse.Engine;

namespace HollowHouse.Engine.Tests.Physics;

/// <summary>
/// Most expected distances follow from one sum: a box centred at z with depth d, met head-on from
/// the origin, is hit at z - d / 2.
/// </summary>
public class RaycastTests
{
    [Fact]
    public void Ray_stops_at_the_first_collider_with_point_normal_and_distance()
    {
        var w = P.NewWorld();
        // The farther box is made first, so returning the first shape created would fail the test.
        w.Box("Far", new Vector3(0, 0, 10), new Vector3(2, 2, 1));
        var near = w.Box("Near", new Vector3(0, 0, 5), new Vector3(2, 2, 1));

        // The direction has length 3, yet the distance below is 4.5 in world units. A distance
        // counted in multiples of the direction would come out as 1.5.
        Assert.True(w.Physics().Raycast(Vector3.Zero, new Vector3(0, 0, 3), out var hit, 100));

        Assert.Same(near, hit.GameObject);
        Assert.Same(near.Transform, hit.Transform);
        Assert.Same(near.GetComponent<BoxCollider>(), hit.Collider);
        P.Near(4.5f, hit.Distance);
        P.Near(new Vector3(0, 0, 4.5f), hit.Point);
        // The normal points out of the face that was hit, back towards the start of the ray.
        P.Near(new Vector3(0, 0, -1), hit.Normal);
    }

    [Theory]
    [InlineData(4.4f, false)]
    [InlineData(4.5f, true)]   // a hit exactly at the end of the ray counts
    [InlineData(4.6f, true)]
    [InlineData(float.PositiveInfinity, true)]
    [InlineData(0f, false)]
    [InlineData(-1f, false)]
    public void Ray_respects_its_length(float maxDistance, bool expected)
    {
        var w = P.NewWorld();
        w.Box("Wall", new Vector3(0, 0, 5), new Vector3(2, 2, 1));
        // The front face is at 5 - 0.5 = 4.5. A length of zero or less gives no hit rather than an
        // exception, and infinity is accepted as a length.
        Assert.Equal(expected, w.Physics().Raycast(Vector3.Zero, Vector3.UnitZ, maxDistance));
    }

    [Theory]
    [InlineData(Layers.Default, "Near")]
    [InlineData(Layers.IgnoreRaycast, "Far")] // the default mask skips "Ignore Raycast"
    public void Default_mask_skips_the_ignore_raycast_layer(int nearLayer, string expected)
    {
        var w = P.NewWorld();
        w.Box("Near", new Vector3(0, 0, 3), Vector3.One, nearLayer);
        w.Box("Far", new Vector3(0, 0, 8), Vector3.One);
        // Neither a length nor a mask is passed, so this call runs on the defaults. With Near
        // skipped, Far is met at 7.5.
        Assert.True(w.Physics().Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal(expected, hit.GameObject.Name);
    }

    [Fact]
    public void Layer_mask_selects_the_layers_that_stop_the_ray()
    {
        var w = P.NewWorld();
        w.Box("Door", new Vector3(0, 0, 3), Vector3.One, Layers.Interactable);
        w.Box("Wall", new Vector3(0, 0, 8), Vector3.One, Layers.Default);
        var physics = w.Physics();

        // The door stands in front of the wall but is not in the mask, so the ray has to pass
        // through it and go on.
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 20, Layers.Mask("Default")));
        Assert.Equal("Wall", hit.GameObject.Name);
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 20, Layers.Mask("Interactable")));
        Assert.Equal("Door", hit.GameObject.Name);
        // No object is on the UI layer, and a mask of 0 selects no layer at all; both give a plain
        // miss.
        Assert.False(physics.Raycast(Vector3.Zero, Vector3.UnitZ, 20, Layers.Mask("UI")));
        Assert.False(physics.Raycast(Vector3.Zero, Vector3.UnitZ, 20, 0));
    }

    [Theory]
    [InlineData(QueryTriggerInteraction.UseGlobal, "Wall")]
    [InlineData(QueryTriggerInteraction.Ignore, "Wall")]
    [InlineData(QueryTriggerInteraction.Collide, "Volume")]
    public void Triggers_do_not_stop_rays_unless_asked(QueryTriggerInteraction mode, string expected)
    {
        var w = P.NewWorld();
        w.Box("Volume", new Vector3(0, 0, 3), new Vector3(4, 4, 2), trigger: true);
        w.Box("Wall", new Vector3(0, 0, 8), new Vector3(4, 4, 1));
        // UseGlobal follows the world's QueriesHitTriggers. The expected "Wall" shows that it is
        // off in a new world; the overlap tests switch it on.
        Assert.True(w.Physics().Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 20, Layers.DefaultRaycastMask, mode));
        Assert.Equal(expected, hit.GameObject.Name);
    }

    [Fact]
    public void A_ray_starting_inside_a_collider_ignores_it()
    {
        // The player's camera sits inside the player's own body.
        var w = P.NewWorld();
        w.Capsule("Body", Vector3.Zero, 0.5f, 2);
        w.Box("Door", new Vector3(0, 0, 2), Vector3.One);
        // The start is 0.3 above the capsule's centre and within its radius of 0.5. The capsule
        // must not be reported at distance 0, nor when the ray leaves it, so the first hit is the
        // door's face at z = 1.5.
        Assert.True(w.Physics().Raycast(new Vector3(0, 0.3f, 0), Vector3.UnitZ, out var hit, 5));
        Assert.Equal("Door", hit.GameObject.Name);
    }

    [Fact]
    public void Disabled_inactive_and_destroyed_colliders_are_not_hit()
    {
        var w = P.NewWorld();
        var a = w.Box("A", new Vector3(0, 0, 2), Vector3.One);
        var b = w.Box("B", new Vector3(0, 0, 4), Vector3.One);
        w.Box("C", new Vector3(0, 0, 6), Vector3.One);
        var physics = w.Physics();
        // Casts anew on each call and names the nearest hit, so the checks below see the state
        // right after each change.
        string First() => physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var h, 20) ? h.GameObject.Name : "none";

        // No Step runs between these changes and the queries, so Enabled and SetActive must take
        // effect on the very next ray.
        a.GetComponent<BoxCollider>()!.Enabled = false;
        Assert.Equal("B", First());
        b.SetActive(false);
        Assert.Equal("C", First());
        a.GetComponent<BoxCollider>()!.Enabled = true;
        Assert.Equal("A", First());
        w.Destroy(a);
        Assert.Equal("C", First());  // marked destroyed: absent at once
        // The answer must stay the same once a step has run after the destruction.
        w.Step(P.Dt);
        Assert.Equal("C", First());
        // B stands at z = 4, in front of C at z = 6, so switching it back on makes it the first
        // hit again.
        b.SetActive(true);
        Assert.Equal("B", First());
    }

    [Fact]
    public void Queries_follow_moved_scaled_and_rotated_colliders()
    {
        var w = P.NewWorld();
        var box = w.Box("Box", new Vector3(0, 0, 5), Vector3.One);
        var physics = w.Physics();

        // The box has no Rigidbody, so this covers a plain collider whose transform is moved by
        // code. The new front face is at 10 - 0.5 = 9.5.
        box.Transform.Position = new Vector3(0, 0, 10);
        w.Step(P.Dt);
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        P.Near(9.5f, hit.Distance);

        box.Transform.LocalScale = new Vector3(1, 1, 4);   // now 4 deep: front face at z = 8
        w.Step(P.Dt);
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        P.Near(8f, hit.Distance);

        // The scale stays on the box's own z axis and turns with it. The depth along the ray is 1
        // again, and the half width along x becomes 4 / 2 = 2.
        box.Transform.Rotation = MathX.Euler(0, 90, 0);    // long side across the ray: front face at z = 9.5
        w.Step(P.Dt);
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        P.Near(9.5f, hit.Distance);
        Assert.False(physics.Raycast(new Vector3(3, 0, 0), Vector3.UnitZ)); // 4 wide now along x: edge at x = 2
        Assert.True(physics.Raycast(new Vector3(1.9f, 0, 0), Vector3.UnitZ));
    }

    [Fact]
    public void Queries_see_moved_colliders_while_game_time_is_frozen()
    {
        // Panels set the time scale to 0: no fixed steps run, but the probe still casts rays.
        var w = P.NewWorld();
        var door = w.Box("Door", new Vector3(0, 0, 5), Vector3.One);
        var physics = w.Physics();
        w.Clock.TimeScale = 0;
        // This step runs with the door at its first place, so the move below is a change to a
        // collider the world has already stepped with.
        w.Step(P.Dt);
        door.Transform.Position = new Vector3(0, 0, 8);
        w.Step(P.Dt);
        // A count of 0 proves that no fixed step ran, so the new place of the door must have
        // reached the queries some other way. The face is then at 8 - 0.5 = 7.5.
        Assert.Equal(0, physics.StepCount);
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        P.Near(7.5f, hit.Distance);
    }

    [Fact]
    public void An_instantiated_copy_gets_its_own_body()
    {
        var w = P.NewWorld();
        var original = w.Box("Crate", new Vector3(0, 0, 5), Vector3.One);
        // The body is kinematic, so gravity cannot move the crate. The copy has to get a Rigidbody
        // of its own as well as a collider.
        original.Body(kinematic: true);
        var copy = w.Instantiate(original, new Vector3(3, 0, 5), System.Numerics.Quaternion.Identity);
        var physics = w.Physics();
        Assert.True(physics.Raycast(new Vector3(3, 0, 0), Vector3.UnitZ, out var hit));
        Assert.Same(copy, hit.GameObject);
        // A copy whose collider still pointed at the first crate's body would pass the object
        // check above and fail here.
        Assert.Same(copy.GetComponent<Rigidbody>(), hit.Rigidbody);
        // The first crate must still be found at its old place after the copy was made.
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Same(original, hit.GameObject);
    }

    [Fact]
    public void Child_collider_offsets_apply_through_the_parent()
    {
        var w = P.NewWorld();
        var parent = new GameObject("Parent", w);
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("Child", w);
        child.Transform.SetParent(parent.Transform, false);
        child.Transform.LocalPosition = new Vector3(0, 0, 2);  // world z = 4
        // Size is left at its default of one unit a side; the parent's scale of 2 makes that 2 in
        // the world, as the bounds check below shows.
        var box = child.AddComponent<BoxCollider>();
        // The offset is in the child's own space, so the parent's scale applies to it too: 4 + 1 x
        // 2 = 6.
        box.Center = new Vector3(0, 0, 1);                      // world z = 6, 2 units deep
        w.Step(P.Dt);

        Assert.True(w.Physics().Raycast(new Vector3(10, 0, 0), Vector3.UnitZ, out var hit));
        // The centre at z = 6 less half the world depth of 2 gives 5.
        P.Near(5f, hit.Distance);
        Assert.Same(child, hit.GameObject);
        // Bounds are in world space, with the parent's position and scale worked in.
        P.Near(new Vector3(10, 0, 6), box.Bounds.Center);
        P.Near(new Vector3(2, 2, 2), box.Bounds.Size);
    }

    // A box 5 ahead of the origin at the end of a chain Grand / Parent / Child, with Other standing apart.
    private sealed record Chain(World W, Transform Grand, Transform Parent, Transform Child, Transform Other);

    /// <summary>
    /// Grand and Parent stay at the origin with no scale or turn, so the child's local z of 5 is
    /// also its world z and its front face is at 4.5. Other waits at z = 20 for the case that moves
    /// the child under it.
    /// </summary>
    private static Chain MakeChain()
    {
        var w = P.NewWorld();
        var grand = new GameObject("Grand", w).Transform;
        var parent = new GameObject("Parent", w).Transform;
        parent.SetParent(grand, false);
        var child = w.Box("Child", Vector3.Zero, Vector3.One).Transform;
        child.SetParent(parent, false);
        child.LocalPosition = new Vector3(0, 0, 5);
        var other = new GameObject("Other", w).Transform;
        other.Position = new Vector3(0, 0, 20);
        return new Chain(w, grand, parent, child, other);
    }

    // what changes, and where a ray along +z from the origin then meets the box (NaN: it misses)
    public static TheoryData<string, float> ChainChanges => new()
    {
        { "grandparent moved twice in a frame", 6.5f },
        { "grandparent moved, the box read, the parent moved", 6.5f },
        { "parent scaled", 9f },
        { "box re-parented under another object", 24.5f },
        { "grandparent turned round", float.NaN },
        { "box moved itself after its parent", 7.5f },
    };

    [Theory]
    [MemberData(nameof(ChainChanges))]
    public void A_collider_follows_every_change_up_its_chain_of_transforms(string change, float expected)
    {
        // A first step and ray settle the box at 4.5. The change then has to be noticed on a
        // collider already in place, not merely read when the shape is created.
        var c = MakeChain();
        var physics = c.W.Physics();
        c.W.Step(P.Dt);
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        P.Near(4.5f, hit.Distance);

        // The names must match the ChainChanges rows letter for letter. A row that matches no case
        // would change nothing, and the ray would still meet the box at 4.5.
        switch (change)
        {
            case "grandparent moved twice in a frame":
                // Two writes with no step between: the second must win, giving 2 + 5 - 0.5 = 6.5.
                c.Grand.Position = new Vector3(0, 0, 1);
                c.Grand.Position = new Vector3(0, 0, 2);
                break;
            case "grandparent moved, the box read, the parent moved":
                c.Grand.Position = new Vector3(0, 0, 1);
                // Reading the child here makes its world position be worked out halfway through
                // the changes. The later move of the parent must still get through: 1 + 1 + 5 -
                // 0.5 = 6.5. A value kept from this read would give 5.5.
                P.Near(new Vector3(0, 0, 6), c.Child.Position);
                c.Parent.LocalPosition = new Vector3(0, 0, 1);
                break;
            case "parent scaled":
                // The scale stretches both the offset and the depth, so the front face is at 10 -
                // 1 = 9.
                c.Parent.LocalScale = new Vector3(1, 1, 2);   // the box 10 ahead, 2 deep
                break;
            case "box re-parented under another object":
                // Passing false keeps the local position of 5, so the box lands at 20 + 5 = 25 and
                // its face at 24.5.
                c.Child.SetParent(c.Other, false);
                break;
            case "grandparent turned round":
                // The half turn carries the box from z = 5 to z = -5, so the forward ray misses
                // and the branch for NaN looks for it behind the origin.
                c.Grand.Rotation = MathX.Euler(0, 180, 0);
                break;
            case "box moved itself after its parent":
                // Both the parent and the box change in one frame, and both moves must count: 1 +
                // 7 - 0.5 = 7.5.
                c.Parent.LocalPosition = new Vector3(0, 0, 1);
                c.Child.LocalPosition = new Vector3(0, 0, 7);
                break;
        }
        c.W.Step(P.Dt);

        bool hits = physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit);
        // NaN is not equal to itself under ==, so the marker for a miss needs IsNaN.
        if (float.IsNaN(expected))
        {
            Assert.False(hits, $"still hit at {hit.Distance}");
            Assert.True(physics.Raycast(Vector3.Zero, -Vector3.UnitZ, out hit));
            P.Near(4.5f, hit.Distance);
        }
        else
        {
            Assert.True(hits);
            P.Near(expected, hit.Distance);
        }
    }

    [Fact]
    public void A_trigger_turning_within_its_body_is_found_at_once_where_it_went()
    {
        // a vision cone on a turning head: the body stands, the cone swings round to the side
        var w = P.NewWorld();
        var head = new GameObject("Head", w);
        // The only body is on the head, two levels above the cone's collider. Turning the pivot
        // moves the collider relative to a body that itself stays still.
        head.Body(kinematic: true);
        var pivot = new GameObject("Pivot", w).Transform;
        pivot.SetParent(head.Transform, false);
        var cone = w.Box("Cone", Vector3.Zero, Vector3.One, trigger: true);
        cone.Transform.SetParent(pivot, false);
        cone.Transform.LocalPosition = new Vector3(0, 0, 3);
        var target = w.Sphere("Target", new Vector3(3, 0, 0), 0.2f);
        // The log sits on the target, so the name it records is that of the other side, the cone.
        var seen = target.AddComponent<TriggerLog>();
        var physics = w.Physics();
        w.Step(P.Dt);
        Assert.Empty(seen.Events);

        pivot.LocalRotation = MathX.Euler(0, 90, 0);   // the cone now at x = 3
        // Brings the turned cone up to date without running a step, which is what the two rays
        // below depend on.
        physics.SyncTransforms();
        // The ray meets the cone at z = -0.5, after 9.5 units. The target inside it has radius 0.2
        // and would come later, at 9.8, so the nearest hit is the cone.
        Assert.True(physics.Raycast(new Vector3(3, 0, -10), Vector3.UnitZ, out var hit, 20, Layers.AllMask, QueryTriggerInteraction.Collide));
        Assert.Same(cone, hit.GameObject);
        P.Near(9.5f, hit.Distance);
        // This ray runs from z = 1 to z = 6 through the place the cone has left, where its face
        // was at 2.5. A hit would mean that the old pose is still in use.
        Assert.False(physics.Raycast(new Vector3(0, 0, 1), Vector3.UnitZ, 5, Layers.AllMask, QueryTriggerInteraction.Collide));

        // The overlap must give exactly one Enter, although SyncTransforms had already placed the
        // cone over the target. Turning back then ends it with one Exit.
        w.Step(P.Dt);
        Assert.Equal(new[] { "Enter:Cone" }, seen.Events);
        pivot.LocalRotation = Quaternion.Identity;
        w.Step(P.Dt);
        Assert.Equal(new[] { "Enter:Cone", "Exit:Cone" }, seen.Events);
    }

    [Fact]
    public void RaycastAll_reports_every_collider_on_the_ray_nearest_first()
    {
        var w = P.NewWorld();
        // The shapes are made out of order, so the result has to be sorted by distance. Hidden is
        // on a layer the default mask skips, Beyond starts at 29.5, past the length of 20, and
        // Aside begins at x = 2.5, clear of the ray.
        w.Box("C", new Vector3(0, 0, 9), Vector3.One);
        w.Box("A", new Vector3(0, 0, 3), Vector3.One);
        w.Box("Hidden", new Vector3(0, 0, 5), Vector3.One, Layers.IgnoreRaycast);
        w.Sphere("B", new Vector3(0, 0, 6), 0.5f);
        w.Box("Beyond", new Vector3(0, 0, 30), Vector3.One);
        w.Box("Aside", new Vector3(3, 0, 4), Vector3.One);

        var hits = w.Physics().RaycastAll(Vector3.Zero, Vector3.UnitZ, 20);

        Assert.Equal(new[] { "A", "B", "C" }, hits.Select(h => h.GameObject.Name));
        // Rounding to three places lets the distances be compared exactly: 3 - 0.5, 6 - 0.5 and 9
        // - 0.5.
        Assert.Equal(new[] { 2.5f, 5.5f, 8.5f }, hits.Select(h => MathF.Round(h.Distance, 3)));
    }

    [Fact]
    public void Sphere_cast_finds_what_a_thin_ray_misses()
    {
        var w = P.NewWorld();
        // The post's near side is at x = 0.8 - 0.25 = 0.55 and its front at z = 4.75. A sphere of
        // radius 0.6 catches it by 0.05, while one of radius 0.5 passes by.
        w.Box("Post", new Vector3(0.8f, 0, 5), new Vector3(0.5f, 2, 0.5f));
        var physics = w.Physics();

        Assert.False(physics.Raycast(Vector3.Zero, Vector3.UnitZ, 10));
        Assert.True(physics.SphereCast(Vector3.Zero, 0.6f, Vector3.UnitZ, out var hit, 10));
        Assert.Equal("Post", hit.GameObject.Name);
        // The distance is how far the sphere's centre travels. It touches the post's edge when it
        // is sqrt(0.6² - 0.55²) = 0.24 short of z = 4.75, so at about 4.51.
        Assert.InRange(hit.Distance, 4.3f, 4.8f);
        Assert.False(physics.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitZ, out _, 10));
    }

    [Fact]
    public void Static_facade_uses_the_current_world()
    {
        var w = P.NewWorld();
        w.Box("Wall", new Vector3(0, 0, 5), Vector3.One);
        w.MakeCurrent();
        // The full name is needed because inside this namespace a bare Physics means the tests'
        // own Physics namespace.
        Assert.True(HollowHouse.Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 10));
        Assert.Equal("Wall", hit.GameObject.Name);
        // The sphere reaches z = 5 and the wall's face is at 4.5, so the two overlap.
        Assert.Single(HollowHouse.Engine.Physics.OverlapSphere(new Vector3(0, 0, 4), 1));
    }

    [Theory]
    [InlineData(float.NaN, 0f)]
    [InlineData(0f, float.PositiveInfinity)]
    public void Non_finite_rays_are_refused_with_a_clear_error(float originX, float dirX)
    {
        var w = P.NewWorld();
        // The world is empty, so the error comes from checking the arguments and not from meeting
        // a shape. Assert.Throws wants exactly ArgumentException; a type derived from it would
        // fail.
        var e = Assert.Throws<ArgumentException>(() => w.Physics().Raycast(new Vector3(originX, 0, 0), new Vector3(dirX, 0, 1)));
        Assert.Contains("finite", e.Message);
    }

    [Fact]
    public void A_zero_direction_hits_nothing()
    {
        var w = P.NewWorld();
        w.Box("Around", Vector3.Zero, new Vector3(4, 4, 4));
        // A zero vector has no direction to follow. Unlike a non-finite one it is answered with a
        // miss, not an exception.
        Assert.False(w.Physics().Raycast(new Vector3(0, 0, -5), Vector3.Zero, 100));
    }
}

public class OverlapSphereTests
{
    // Shapes whose nearest surface point to the query centre (origin) is at distance 2.
    public static TheoryData<string, float, bool> Boundary => new()
    {
        { "box", 1.98f, false }, { "box", 2.02f, true },
        { "sphere", 1.98f, false }, { "sphere", 2.02f, true },
        { "capsule", 1.98f, false }, { "capsule", 2.02f, true },
        { "rotated box", 1.98f, false }, { "rotated box", 2.02f, true },
    };

    [Theory]
    [MemberData(nameof(Boundary))]
    public void Overlap_finds_shapes_exactly_when_they_touch_the_sphere(string shape, float radius, bool expected)
    {
        // The shape's surface is 2 from the origin in all four cases, and the radii lie 0.02 to
        // either side. For the first three that is 2.5 - 0.5, 3 - 1 and 2.5 - 0.5.
        var w = P.NewWorld();
        switch (shape)
        {
            case "box": w.Box("S", new Vector3(0, 0, 2.5f), new Vector3(3, 3, 1)); break;
            case "sphere": w.Sphere("S", new Vector3(0, 3, 0), 1); break;
            case "capsule": w.Capsule("S", new Vector3(2.5f, 0, 0), 0.5f, 4); break;
            // a unit cube turned 45 degrees: its edge points at the origin, sqrt(0.5) from its centre
            case "rotated box":
                w.Box("S", new Vector3(2 + MathF.Sqrt(0.5f), 0, 0), Vector3.One, rotation: MathX.Euler(0, 45, 0));
                break;
        }
        var found = w.Physics().OverlapSphere(Vector3.Zero, radius);
        Assert.Equal(expected, found.Length == 1);
    }

    [Fact]
    public void Overlap_returns_exactly_the_touching_colliders()
    {
        var w = P.NewWorld();
        var inside = w.Sphere("Inside", new Vector3(0.5f, 0, 0), 0.1f);          // wholly inside the query
        var around = w.Box("Around", Vector3.Zero, new Vector3(20, 0.5f, 20));   // the query lies inside it
        var edge = w.Box("Edge", new Vector3(0, 0, 2.9f), Vector3.One);         // face at 2.4 < 3
        w.Box("Corner", new Vector3(2.5f, 2.5f, 0), Vector3.One);               // nearest edge at (2, 2): 2.83
        w.Box("Outside", new Vector3(0, 0, 4), Vector3.One);                    // face at 3.5
        // The centre is sqrt(12.5) = 3.54 away, less the radius of 0.5. The corner of the sphere's
        // bounding box is only 2.83 away, so a test on bounds alone would wrongly report it.
        w.Sphere("Diagonal", new Vector3(2.5f, 0, 2.5f), 0.5f);                 // surface at 3.04

        var found = w.Physics().OverlapSphere(Vector3.Zero, 3);

        // The order is checked too: the colliders come back in the order they were made, not by
        // distance.
        Assert.Equal(new[] { "Inside", "Around", "Edge", "Corner" }, found.Select(c => c.GameObject.Name));
        Assert.Contains(inside.GetComponent<Collider>(), found);
        Assert.Contains(around.GetComponent<Collider>(), found);
        Assert.Contains(edge.GetComponent<Collider>(), found);
    }

    [Fact]
    public void Overlap_filters_by_layer_and_skips_triggers_unless_asked()
    {
        var w = P.NewWorld();
        w.Sphere("Player", new Vector3(1, 0, 0), 0.5f, layer: 9);
        w.Sphere("Crate", new Vector3(-1, 0, 0), 0.5f);
        w.Box("Volume", Vector3.Zero, new Vector3(6, 6, 6), trigger: true);
        var physics = w.Physics();

        // Layer 9, given as a number above, is the one the name "Player" stands for in the mask.
        Assert.Equal(new[] { "Player" }, physics.OverlapSphere(Vector3.Zero, 2, Layers.Mask("Player")).Select(c => c.GameObject.Name));
        Assert.Equal(new[] { "Player", "Crate" }, physics.OverlapSphere(Vector3.Zero, 2).Select(c => c.GameObject.Name));
        Assert.Equal(new[] { "Player", "Crate", "Volume" },
            physics.OverlapSphere(Vector3.Zero, 2, Layers.AllMask, QueryTriggerInteraction.Collide).Select(c => c.GameObject.Name));
        // With the world's switch on, a query that names no trigger mode includes the volume as
        // well.
        physics.QueriesHitTriggers = true;
        Assert.Equal(3, physics.OverlapSphere(Vector3.Zero, 2).Length);
    }

    [Fact]
    public void A_negative_radius_is_refused()
    {
        var w = P.NewWorld();
        // A negative radius throws, whereas a negative ray length only gives a miss.
        Assert.Throws<ArgumentOutOfRangeException>(() => w.Physics().OverlapSphere(Vector3.Zero, -1));
    }

    // A query for a layer with few shapes looks at that layer's shapes alone instead of searching the
    // tree; among many walls, after each change, it must find what the search finds.
    [Theory]
    [InlineData("nothing", "Player")]
    [InlineData("wall put on the player's layer", "Wall3,Player")]
    [InlineData("player put on another layer", "")]
    [InlineData("player moved out", "")]
    [InlineData("player moved to the sphere's edge", "Player")]
    [InlineData("player switched off", "")]
    [InlineData("player destroyed this frame", "")]
    [InlineData("player made again", "Player")]
    [InlineData("triggers asked for", "Player,Sense")]
    public void A_query_for_a_few_shapes_layer_finds_what_a_search_of_the_tree_finds(string change, string expected)
    {
        // Builds the whole scene afresh on each call, so the way of searching is the only
        // difference between two runs with the same change.
        string Query(bool layersAlone)
        {
            var w = P.NewWorld();
            var physics = w.Physics();
            physics.SearchFewLayersAlone = layersAlone;
            var walls = new List<GameObject>();
            for (int i = 0; i < 30; i++)
                walls.Add(w.Box($"Wall{i}", new Vector3(i % 6 - 2.5f, 0, i / 6 - 2), new Vector3(0.2f, 2, 0.2f)));
            var player = w.Capsule("Player", new Vector3(1, 0, 1), 0.3f, 1.8f, layer: 9);
            var sense = w.Sphere("Sense", new Vector3(-1, 0, -1), 0.5f, layer: 9, trigger: true);
            // On the layer asked for but well outside the sphere of 3, so looking at the layer's
            // shapes alone must still test the distance.
            w.Sphere("Far", new Vector3(20, 0, 0), 0.5f, layer: 9);
            // The scene is stepped once before the change, so the change has to update what is
            // already set up.
            w.Step(P.Dt);
            var triggers = QueryTriggerInteraction.Ignore;
            switch (change)
            {
                case "nothing": break;
                // Wall3 moves to the layer for good. Wall4 goes there and back and must leave no
                // trace, though it too is within the sphere.
                case "wall put on the player's layer": walls[3].Layer = 9; walls[4].Layer = 9; walls[4].Layer = 0; break;
                case "player put on another layer": player.Layer = 8; break;
                case "player moved out": player.Transform.Position = new Vector3(0, 0, 6); break;
                // The capsule's radius of 0.3 reaches back to 3.2 - 0.3 = 2.9, just inside the
                // sphere although its centre is outside.
                case "player moved to the sphere's edge": player.Transform.Position = new Vector3(3.2f, 0, 0); break;
                case "player switched off": player.GetComponent<CapsuleCollider>()!.Enabled = false; break;
                case "player destroyed this frame": w.Destroy(player); break;
                case "player made again":
                    // Switching off and on must leave the player listed once, neither lost nor
                    // doubled.
                    player.GetComponent<CapsuleCollider>()!.Enabled = false;
                    player.GetComponent<CapsuleCollider>()!.Enabled = true;
                    break;
                case "triggers asked for": triggers = QueryTriggerInteraction.Collide; break;
            }
            // Only the transforms are brought up to date here. No step follows the change, so the
            // destroyed player has to be left out in the same frame.
            physics.SyncTransforms();
            return string.Join(",", physics.OverlapSphere(Vector3.Zero, 3, Layers.Mask("Player"), triggers).Select(c => c.GameObject.Name));
        }

        Assert.Equal(expected, Query(layersAlone: true));
        // The line above pins the right answer, and this one holds the tree search to the same
        // result and order.
        Assert.Equal(Query(layersAlone: false), Query(layersAlone: true));
    }
}
