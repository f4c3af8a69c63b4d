/*
 * Moves a CharacterController through small physics scenes and checks where it stops, what it
 * reports touching and how it reacts to changes. Standing builds the floor and the controller, and
 * Walk repeats the frame pattern of one Move followed by one world step. Positions are those of
 * the capsule's centre, so standing on the floor means y near 0.9, and stopping at a wall means
 * 0.4 before its face. The last test runs the same scene twice through StandThrough, to show that
 * a controller at rest reacts exactly like one forced to sweep every frame.
 */
using System.Numerics;
using HollowHouse.Engine;

namespace HollowHouse.Engine.Tests.Physics;

public class CharacterControllerTests
{
    /// <summary>A controller 1.8 tall with radius 0.4 whose pivot is its centre, standing on the floor.</summary>
    private static (World w, CharacterController cc) Standing(Vector3? at = null)
    {
        var w = P.NewWorld();
        w.Floor();
        var player = new GameObject("Player", w);
        // Half the height is 0.9, so the default start leaves the capsule's bottom 0.02 above the
        // floor instead of overlapping it.
        player.Transform.Position = at ?? new Vector3(0, 0.92f, 0);
        var cc = player.AddComponent<CharacterController>();
        cc.Height = 1.8f;
        cc.Radius = 0.4f;
        return (w, cc);
    }

    /// <summary>
    /// Velocity is in units per second and its Y is ignored. The gravity argument is used as a
    /// constant downward speed, not an acceleration, so a fall covers the same distance in every
    /// frame.
    /// </summary>
    private static void Walk(World w, CharacterController cc, Vector3 velocity, int frames, float gravity = -9.81f)
    {
        for (int i = 0; i < frames; i++)
        {
            cc.Move(new Vector3(velocity.X, gravity, velocity.Z) * P.Dt);
            w.Step(P.Dt);
        }
    }

    [Fact]
    public void Stands_on_the_floor_under_gravity()
    {
        var (w, cc) = Standing(new Vector3(0, 3, 0));
        Walk(w, cc, Vector3.Zero, 120, gravity: -5);
        Assert.True(cc.IsGrounded);
        Assert.True((cc.CollisionFlags & CollisionFlags.Below) != 0);
        // Bottom of the capsule (centre - 0.9) on the floor, within the skin.
        P.Near(0.9f, cc.Transform.Position.Y, cc.SkinWidth * 2);
    }

    [Fact]
    public void Falls_where_there_is_no_floor()
    {
        var (w, cc) = Standing(new Vector3(100, 3, 0));
        Walk(w, cc, Vector3.Zero, 30, gravity: -5);
        Assert.False(cc.IsGrounded);
        // The fall is linear: 30 frames at 5 units per second take 2.5 off the starting height of
        // 3, leaving 0.5.
        P.Near(3 - 5 * 30 * P.Dt, cc.Transform.Position.Y, 1e-3f);
        P.Near(new Vector3(0, -5, 0), cc.Velocity, 1e-2f);
    }

    [Fact]
    public void Slides_along_a_wall_instead_of_stopping_or_passing()
    {
        var (w, cc) = Standing();
        w.Box("Wall", new Vector3(2, 1, 0), new Vector3(0.2f, 2, 40));   // face at x = 1.9
        Walk(w, cc, new Vector3(3, 0, 3), 120);                          // 2 s heading 45 degrees into the wall

        var p = cc.Transform.Position;
        Assert.InRange(p.X, 1.9f - 0.4f - cc.SkinWidth * 2, 1.9f - 0.4f + 1e-3f);
        // Free movement along z would cover 6 units in the 2 s, so the wall may take very little
        // of the sliding speed.
        Assert.True(p.Z > 5.5f, $"should have slid along the wall, got {p}");
        Assert.True((cc.CollisionFlags & CollisionFlags.Sides) != 0);
        P.Near(0.9f, p.Y, cc.SkinWidth * 2);
    }

    /// <summary>
    /// The wall is only 0.05 thick, so in all these rows one frame's move is longer than the wall
    /// is deep. At 1000 units the end point lies far beyond it, and only a check of the whole way
    /// can catch it.
    /// </summary>
    [Theory]
    [InlineData(0.1f)]
    [InlineData(2f)]
    [InlineData(50f)]
    [InlineData(1000f)]
    public void Cannot_pass_a_thin_wall_at_any_speed(float unitsPerFrame)
    {
        var (w, cc) = Standing();
        w.Box("Wall", new Vector3(0, 1, 3), new Vector3(10, 2, 0.05f));   // face at z = 2.975
        // Even the slowest row can cover 4 units in 40 frames, enough to reach the wall, so it too
        // is tested by contact.
        for (int i = 0; i < 40; i++)
        {
            cc.Move(new Vector3(0, -0.1f, unitsPerFrame));
            w.Step(P.Dt);
        }
        Assert.InRange(cc.Transform.Position.Z, 2.975f - 0.4f - 0.05f, 2.975f - 0.4f + 1e-3f);
    }

    [Fact]
    public void Stops_in_a_corner()
    {
        var (w, cc) = Standing();
        w.Box("East", new Vector3(2, 1, 0), new Vector3(0.2f, 2, 10));
        w.Box("North", new Vector3(0, 1, 2), new Vector3(10, 2, 0.2f));
        Walk(w, cc, new Vector3(4, 0, 5), 90);
        var p = cc.Transform.Position;
        // Both inner faces lie at 1.9, which puts the centre at 1.5 on each axis once the radius
        // is taken off.
        Assert.InRange(p.X, 1.4f, 1.501f);
        Assert.InRange(p.Z, 1.4f, 1.501f);
    }

    /// <summary>
    /// The controller keeps its default step offset, which the rows bracket: 0.28 has to be climbed
    /// and 0.6 must act as a wall.
    /// </summary>
    [Theory]
    [InlineData(0.2f, true)]
    [InlineData(0.28f, true)]
    [InlineData(0.6f, false)]
    public void Climbs_steps_up_to_the_step_offset(float stepHeight, bool climbs)
    {
        var (w, cc) = Standing();
        w.Box("Step", new Vector3(0, stepHeight / 2, 4), new Vector3(4, stepHeight, 4));   // front at z = 2
        // At 3 units per second, 90 frames cover 4.5 units, which ends on the step's top between z
        // = 2 and z = 6 rather than past it.
        Walk(w, cc, new Vector3(0, 0, 3), 90);
        var p = cc.Transform.Position;
        if (climbs)
        {
            Assert.True(p.Z > 3, $"should be on the step, got {p}");
            P.Near(0.9f + stepHeight, p.Y, cc.SkinWidth * 3);
            Assert.True(cc.IsGrounded);
        }
        else
        {
            Assert.InRange(p.Z, 2 - 0.4f - 0.05f, 2 - 0.4f + 1e-3f);
            P.Near(0.9f, p.Y, cc.SkinWidth * 3);
        }
    }

    [Fact]
    public void Walks_up_a_gentle_ramp_but_not_a_steep_one()
    {
        float ReachedHeight(float slopeDegrees)
        {
            var (w, cc) = Standing();
            // An 8-long plank rising toward +z whose lower end rests on the floor at z = 2.
            float a = slopeDegrees * MathX.Deg2Rad;
            // The centre lies half the plank's length up the slope and is lowered by about half
            // its thickness, so the upper face starts near floor level. At 20 degrees that gives a
            // centre of roughly y = 1.27, z = 5.76. The negative pitch makes the far end rise.
            w.Box("Ramp", new Vector3(0, 4 * MathF.Sin(a) - 0.1f * MathF.Cos(a), 2 + 4 * MathF.Cos(a)), new Vector3(4, 0.2f, 8),
                rotation: MathX.Euler(-slopeDegrees, 0, 0));
            Walk(w, cc, new Vector3(0, 0, 3), 150);
            return cc.Transform.Position.Y;
        }
        // Standing on the floor already gives 0.9, so the gentle ramp must lift the controller by
        // at least 0.9 more, while the steep one may lift it by less than 0.4.
        Assert.True(ReachedHeight(20) > 1.8f);
        Assert.True(ReachedHeight(60) < 1.3f);
    }

    [Fact]
    public void Height_can_change_at_run_time_and_the_body_rises_out_of_the_floor()
    {
        var (w, cc) = Standing();
        Walk(w, cc, Vector3.Zero, 10);
        // The capsule grows about its centre: the half height goes from 0.9 to 1.3, which pushes
        // the bottom 0.4 into the floor. The controller has to be lifted out within the five
        // frames below.
        cc.Height = 2.6f;
        Walk(w, cc, Vector3.Zero, 5);

        P.Near(1.3f, cc.Transform.Position.Y, cc.SkinWidth * 2);
        Assert.True(cc.IsGrounded);
        // A ray from above must strike the controller at 2.6, showing that the shape other queries
        // see has grown too, not just the pivot's height.
        Assert.True(w.Physics().Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var hit, 10));
        Assert.Same(cc, hit.Collider);
        P.Near(2.6f, hit.Point.Y, cc.SkinWidth * 2);

        cc.Height = 1.8f;
        // Shrinking leaves the bottom 0.4 above the floor, so the controller needs some frames to
        // fall back down.
        Walk(w, cc, Vector3.Zero, 30);
        P.Near(0.9f, cc.Transform.Position.Y, cc.SkinWidth * 2);
    }

    [Fact]
    public void Own_children_and_triggers_never_block_it_but_other_bodies_do()
    {
        var (w, cc) = Standing();
        var held = w.Box("Held", Vector3.Zero, new Vector3(0.3f, 0.3f, 0.3f));
        held.Transform.SetParent(cc.Transform, false);
        // At 0.6 ahead of the centre the item lies beyond the 0.4 radius, so it would meet
        // obstacles first, or block its owner, if it counted as a separate body.
        held.Transform.LocalPosition = new Vector3(0, 0.3f, 0.6f);
        held.Body(kinematic: true);
        w.Box("Volume", new Vector3(0, 1, 3), new Vector3(4, 2, 1), trigger: true);
        w.Box("Crate", new Vector3(0, 0.5f, 7), Vector3.One).Body(5);

        // Unhindered, the controller would cover 8 units, so it passes through the trigger between
        // z = 2.5 and 3.5 and still reaches the crate.
        Walk(w, cc, new Vector3(0, 0, 4), 120);

        // Stopped by the crate (front face at 6.5), the held item ahead of the body.
        Assert.InRange(cc.Transform.Position.Z, 6.5f - 0.4f - 0.05f, 6.5f - 0.4f + 1e-3f);
    }

    [Fact]
    public void SimpleMove_walks_and_applies_gravity()
    {
        var (w, cc) = Standing(new Vector3(0, 2, 0));
        for (int i = 0; i < 90; i++)
        {
            cc.SimpleMove(new Vector3(0, 50, 2));   // the vertical part is ignored
            w.Step(P.Dt);
        }
        Assert.True(cc.IsGrounded);
        P.Near(0.9f, cc.Transform.Position.Y, cc.SkinWidth * 2);
        // SimpleMove takes a speed and scales it by the frame time itself: 2 units per second over
        // 90 frames gives 3 units. Walking continues during the fall, so no distance is lost to
        // it.
        P.Near(2 * 90 * P.Dt, cc.Transform.Position.Z, 0.05f);
    }

    [Fact]
    public void A_disabled_controller_does_not_move()
    {
        var (w, cc) = Standing();
        cc.Enabled = false;
        Assert.Equal(CollisionFlags.None, cc.Move(new Vector3(0, 0, 5)));
        P.Near(new Vector3(0, 0.92f, 0), cc.Transform.Position);
    }

    /// <summary>What happens to the world around a controller that has stood still for a second.</summary>
    public static TheoryData<string> ChangesAroundAStandingController() =>
    [
        "a box put where it stands", "the floor switched off", "the floor destroyed", "the floor made its own child",
        "the floor raised", "a kinematic platform moved up into it", "its height changed", "something far away moved",
    ];

    /// <summary>
    /// Applies one named change. The strings must match the theory data exactly, since an unknown
    /// one falls through and alters nothing. Objects are looked up by name, so StandThrough has to
    /// create Floor, Far and, for its own case, Platform beforehand.
    /// </summary>
    private static void Change(World w, CharacterController cc, string change)
    {
        var floor = w.Find("Floor")!;
        switch (change)
        {
            // With the centre near 0.9 this box spans about y 0.1 to 0.5 and reaches from the
            // controller's axis outward, so it overlaps the body and must push it away.
            case "a box put where it stands": w.Box("Dropped", cc.Transform.Position + new Vector3(0.3f, -0.6f, 0), new Vector3(0.6f, 0.4f, 0.6f)); break;
            case "the floor switched off": floor.SetActive(false); break;
            case "the floor destroyed": w.Destroy(floor); break;
            case "the floor made its own child": floor.Transform.SetParent(cc.Transform, true); break;
            case "the floor raised": floor.Transform.Position += new Vector3(0, 0.25f, 0); break;
            // Lifts the platform's top from -0.05 to 0.25, from below the floor's surface into the
            // controller's feet.
            case "a kinematic platform moved up into it": w.Find("Platform")!.Transform.Position += new Vector3(0, 0.3f, 0); break;
            case "its height changed": cc.Height = 1.2f; break;
            case "something far away moved": w.Find("Far")!.Transform.Position += new Vector3(0, 1, 0); break;
        }
    }

    /// <summary>Stands a second, meets the change, then goes on under gravity: the pose and the sides
    /// touched after every frame. With <paramref name="churn"/> a trigger beside it comes and goes every
    /// frame (it blocks nothing), so the controller sweeps the world every frame.</summary>
    private static List<(Vector3 Position, CollisionFlags Flags)> StandThrough(string change, bool churn)
    {
        var (w, cc) = Standing();
        // sunk in the floor under the controller until it is moved up
        if (change.Contains("platform")) w.Box("Platform", new Vector3(0, -0.15f, 0), new Vector3(1, 0.2f, 1)).Body(kinematic: true);
        w.Box("Far", new Vector3(15, 0.5f, 15), Vector3.One);
        var beside = w.Box("Beside", new Vector3(0.3f, 1, 0), new Vector3(0.2f, 0.2f, 0.2f), trigger: true);
        var seen = new List<(Vector3, CollisionFlags)>();
        for (int frame = 0; frame < 90; frame++)
        {
            // Frame 60 ends one second of standing. The change comes before that frame's Move, so
            // index 59 holds the last pose without it and index 60 the first that can react.
            if (frame == 60) Change(w, cc, change);
            if (churn) beside.SetActive(!beside.ActiveSelf);
            // Multiplying by the frame time twice gives the distance gained from rest in a single
            // frame, about 0.003 units. Speed is not accumulated, so the controller sinks slowly
            // when its support is gone.
            cc.Move(new Vector3(0, -9.81f, 0) * P.Dt * P.Dt);
            // Recorded straight after Move and before the step, so each entry shows what that one
            // Move did.
            seen.Add((cc.Transform.Position, cc.CollisionFlags));
            w.Step(P.Dt);
        }
        return seen;
    }

    [Theory]
    [MemberData(nameof(ChangesAroundAStandingController))]
    public void A_controller_that_stood_still_meets_a_change_around_it_as_one_that_swept_every_frame(string change)
    {
        var kept = StandThrough(change, churn: false);
        var swept = StandThrough(change, churn: true);

        // Positions and flags are compared frame by frame with no tolerance: a controller that
        // reuses its resting state may not differ in the slightest from one that sweeps.
        Assert.Equal(swept, kept);
        // it stood still before the change, and the change moved it unless it was out of reach
        Assert.Equal(kept[30].Position, kept[59].Position);
        // Two runs that both missed the change would still be equal, so the pose must also differ
        // at the end, except where the moved object was out of reach.
        if (change == "something far away moved") Assert.Equal(kept[59].Position, kept[^1].Position);
        else Assert.NotEqual(kept[59].Position, kept[^1].Position);
    }
}
