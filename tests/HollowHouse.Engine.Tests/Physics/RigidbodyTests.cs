/*
 * Checks how a Rigidbody turns forces, gravity and changes made by code into movement. A test
 * places shapes through P, adds bodies, then runs the world with Step for single steps or Advance
 * for a span of time, and reads the velocity or the transform that the simulation wrote back.
 * Where a speed must match a formula, Drag is set to 0 first. Tolerances are tight for free flight
 * and wider, about 0.02, for bodies that come to rest on the floor.
 */
using System.Numerics;
using HollowHouse.Engine;

namespace HollowHouse.Engine.Tests.Physics;

public class RigidbodyTests
{
    [Theory]
    [InlineData(ForceMode.Force, 1f, 60f, 1f)]          // F x dt / m = 60 / 60 / 1
    [InlineData(ForceMode.Force, 2f, 60f, 0.5f)]
    [InlineData(ForceMode.Acceleration, 2f, 60f, 1f)]   // a x dt
    [InlineData(ForceMode.Impulse, 2f, 3f, 1.5f)]       // J / m
    [InlineData(ForceMode.VelocityChange, 2f, 3f, 3f)]
    public void Force_modes_change_velocity_over_one_fixed_step(ForceMode mode, float mass, float force, float expected)
    {
        var w = P.NewWorld();
        var o = w.Sphere("Ball", Vector3.Zero, 0.5f);
        var rb = o.Body(mass, gravity: false);
        rb.Drag = 0;

        // The force is only handed over here; the velocity is read after the step that applies it.
        rb.AddForce(new Vector3(force, 0, 0), mode);
        w.Step(P.Dt);
        P.Near(expected, rb.Velocity.X, 1e-4f);

        // The force is used up by that step: the body keeps its speed and does not speed up again.
        w.Step(P.Dt);
        P.Near(expected, rb.Velocity.X, 1e-4f);
        // Both steps move the ball at the full new speed, so the first one must change the
        // velocity before the position. With a speed of 1 that makes 2 / 60 = 0.033; moving first
        // would give half of it.
        P.Near(expected * 2 * P.Dt, o.Transform.Position.X, 1e-4f);
    }

    [Fact]
    public void A_throw_scaled_by_frame_time_depends_on_that_frame_time()
    {
        // The water throw adds speed x frame time as a continuous force.
        float ThrowSpeed(float frameTime)
        {
            var w = P.NewWorld();
            var rb = w.Sphere("Water", Vector3.Zero, 0.1f).Body(gravity: false);
            rb.Drag = 0;
            rb.AddForce(new Vector3(0, 0, 100 * frameTime));
            // The step is Dt whatever frameTime is, so only the size of the force changes.
            w.Step(P.Dt);
            return rb.Velocity.Z;
        }
        // A force of 100 / 60 acting on mass 1 for 1 / 60 of a second gives a speed of about
        // 0.028; twice the frame time gives twice that.
        P.Near(100 * (1f / 60) * (1f / 60), ThrowSpeed(1f / 60), 1e-5f);
        P.Near(ThrowSpeed(1f / 60) * 2, ThrowSpeed(1f / 30), 1e-5f);
    }

    [Fact]
    public void Kinematic_bodies_ignore_forces_and_gravity_and_follow_their_transform()
    {
        var w = P.NewWorld();
        var o = w.Sphere("Held", new Vector3(0, 5, 0), 0.2f);
        var rb = o.Body(kinematic: true);
        rb.AddForce(new Vector3(0, 1000, 0), ForceMode.Impulse);
        w.Advance(1f, P.Dt);
        P.Near(new Vector3(0, 5, 0), o.Transform.Position);
        // The comparison is exact: the impulse must leave no speed at all, not just a small one.
        Assert.Equal(Vector3.Zero, rb.Velocity);

        o.Transform.Position = new Vector3(3, 5, 0);
        w.Step(P.Dt);
        // The ray goes straight up from below the new place, so it hits only if the collider moved
        // along with the transform.
        Assert.True(w.Physics().Raycast(new Vector3(3, 0, 0), Vector3.UnitY, out var hit, 10));
        Assert.Same(o, hit.GameObject);
    }

    [Fact]
    public void Gravity_acts_only_on_dynamic_bodies_that_use_it()
    {
        var w = P.NewWorld();
        var falling = w.Sphere("Falling", new Vector3(0, 100, 0), 0.5f);
        falling.Body().Drag = 0;
        var floating = w.Sphere("Floating", new Vector3(5, 100, 0), 0.5f);
        floating.Body(gravity: false);
        w.Advance(0.5f, P.Dt);
        var rb = falling.GetComponent<Rigidbody>()!;
        float v0 = rb.Velocity.Y;
        // The steps really run are counted, because a second of Advance need not come to exactly
        // 60 of them. The gain in speed is then -9.81 x steps / 60.
        long s0 = w.Physics().StepCount;
        w.Advance(1f, P.Dt);
        long steps = w.Physics().StepCount - s0;
        P.Near(-9.81f * steps * P.Dt, rb.Velocity.Y - v0, 1e-3f);
        // Half g t² is 9.61 after 1.4 seconds and 11.04 after 1.5, which brackets the fall over
        // both spans.
        Assert.InRange(100 - falling.Transform.Position.Y, 0.5f * 9.81f * 1.4f * 1.4f, 0.5f * 9.81f * 1.5f * 1.5f);
        P.Near(100, floating.Transform.Position.Y, 1e-4f);
    }

    [Fact]
    public void A_dynamic_body_lands_on_a_static_floor_and_writes_its_pose_back()
    {
        var w = P.NewWorld();
        w.Floor();
        var crate = w.Box("Crate", new Vector3(0, 3, 0), Vector3.One, rotation: MathX.Euler(0, 30, 0));
        crate.Body(2);
        w.Advance(3f, P.Dt);
        // The crate is one unit high, so its centre rests at 0.5. It is turned only about the
        // vertical axis, lands flat and has to keep its 30 degrees.
        P.Near(new Vector3(0, 0.5f, 0), crate.Transform.Position, 0.02f);
        Assert.True(MathX.Angle(MathX.Euler(0, 30, 0), crate.Transform.Rotation) < 1f);
    }

    [Fact]
    public void Moving_a_dynamic_body_by_code_teleports_it_and_wakes_it()
    {
        var w = P.NewWorld();
        w.Floor();
        var crate = w.Box("Crate", new Vector3(0, 0.5f, 0), Vector3.One);
        var rb = crate.Body();
        w.Advance(3f, P.Dt);
        // The move below proves something only if the body is asleep by now.
        Assert.True(rb.IsSleeping);

        crate.Transform.Position = new Vector3(4, 5, 0);
        w.Advance(2f, P.Dt);
        // A body still asleep would hang at y = 5, and one that wrote its old pose back would stay
        // at x = 0. The drop of 4.5 takes about a second of the two given.
        P.Near(new Vector3(4, 0.5f, 0), crate.Transform.Position, 0.02f);
    }

    [Fact]
    public void Releasing_a_held_kinematic_child_lets_it_fly_and_fall()
    {
        var w = P.NewWorld();
        w.Floor();
        var player = new GameObject("Player", w);
        player.Transform.Position = new Vector3(0, 1.5f, 0);
        var water = w.Sphere("Water", Vector3.Zero, 0.1f);
        water.Transform.SetParent(player.Transform, false);
        water.Transform.LocalPosition = new Vector3(0, 0, 0.5f);
        var rb = water.Body(kinematic: true, gravity: false);
        w.Advance(0.5f, P.Dt);
        P.Near(new Vector3(0, 1.5f, 0.5f), water.Transform.Position);

        // Passing true keeps the world position, so the throw starts from z = 0.5 at a height of
        // 1.5.
        water.Transform.SetParent(null, true);
        // This comes before AddForce because a kinematic body ignores forces.
        rb.IsKinematic = false;
        rb.UseGravity = true;
        // Acting for one step on mass 1 this gives a speed of 300 / 60 = 5, enough to pass z = 1.5
        // within the quarter second.
        rb.AddForce(new Vector3(0, 0, 300), ForceMode.Force);
        w.Advance(0.25f, P.Dt);

        Assert.True(water.Transform.Position.Z > 1.5f, $"thrown forward, got {water.Transform.Position}");
        Assert.True(water.Transform.Position.Y < 1.5f, $"falling, got {water.Transform.Position}");
    }

    [Fact]
    public void Disabling_the_body_makes_its_colliders_static_and_enabling_it_again_moves_them()
    {
        var w = P.NewWorld();
        var o = w.Sphere("Ball", new Vector3(0, 10, 0), 0.5f);
        var rb = o.Body();
        rb.Enabled = false;
        w.Advance(1f, P.Dt);
        P.Near(10, o.Transform.Position.Y);
        Assert.Null(o.GetComponent<SphereCollider>()!.AttachedRigidbody);
        rb.Enabled = true;
        // The collider is attached again at once, before a step has run.
        Assert.Same(rb, o.GetComponent<SphereCollider>()!.AttachedRigidbody);
        w.Advance(0.5f, P.Dt);
        // Half a second of free fall is about 1.2 units, so the ball ends below 9.
        Assert.True(o.Transform.Position.Y < 9);
    }

    [Fact]
    public void Identical_scenes_give_identical_results()
    {
        static Vector3[] Run()
        {
            var w = P.NewWorld();
            w.Floor();
            var crates = new List<GameObject>();
            for (int i = 0; i < 6; i++)
            {
                // The crates start 0.05 apart, each a little shifted and turned against the one
                // below, so the stack settles through many uneven contacts where a difference in
                // order would show.
                var c = w.Box($"C{i}", new Vector3(0.1f * i, 0.6f + 1.05f * i, 0.05f * i), Vector3.One, rotation: MathX.Euler(0, 7 * i, 0));
                c.Body();
                crates.Add(c);
            }
            w.Advance(3f, P.Dt);
            return crates.Select(c => c.Transform.Position).ToArray();
        }
        // The positions are compared exactly, with no tolerance.
        Assert.Equal(Run(), Run());
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void Bad_mass_is_refused(float mass)
    {
        var w = P.NewWorld();
        var rb = new GameObject("B", w).AddComponent<Rigidbody>();
        // NaN needs its own care, since a test such as mass <= 0 is false for it.
        Assert.Throws<ArgumentOutOfRangeException>(() => rb.Mass = mass);
        // A refused value must not be stored; the mass stays at its default of 1.
        Assert.Equal(1f, rb.Mass);
    }

    [Fact]
    public void A_body_that_turns_dynamic_after_its_shapes_changed_while_kinematic_tumbles_as_one_dynamic_all_along()
    {
        // an L of two boxes, the second put on while the body is held: its mass and inertia must be those
        // of both boxes once it is let go
        static (Vector3 position, Quaternion rotation) Drop(bool heldKinematic)
        {
            var w = P.NewWorld();
            w.Floor();
            var l = w.Box("L", new Vector3(0, 1.5f, 0), new Vector3(2, 0.4f, 0.4f), rotation: MathX.Euler(0, 0, 25));
            // Gravity is off at first, so the free body also stays in place during the steps
            // before the release and both runs start falling from the same pose.
            var rb = l.Body(3, kinematic: heldKinematic, gravity: false);
            w.Step(P.Dt);
            var arm = new GameObject("Arm", w);
            arm.Transform.SetParent(l.Transform, false);
            // The arm stands on top of the bar at one end: it spans 0.2 to 1.2 in y and 0.6 to 1
            // in x. This moves the centre of mass off the middle of the bar.
            arm.Transform.LocalPosition = new Vector3(0.8f, 0.7f, 0);
            arm.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 1, 0.4f);
            w.Step(P.Dt);
            w.Step(P.Dt);
            rb.IsKinematic = false;
            rb.UseGravity = true;
            w.Advance(1.5f, P.Dt);
            return (l.Transform.Position, l.Transform.Rotation);
        }

        var held = Drop(heldKinematic: true);
        var free = Drop(heldKinematic: false);
        // With the mass and inertia of the bar alone, the held body would tip differently on
        // landing and end up in another pose.
        P.Near(free.position, held.position, 0.01f);
        Assert.True(MathX.Angle(free.rotation, held.rotation) < 0.5f, $"turned {MathX.Angle(free.rotation, held.rotation)} degrees apart");
    }
}
