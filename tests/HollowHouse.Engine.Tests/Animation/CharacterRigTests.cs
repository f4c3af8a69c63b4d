/*
 * Checks a rig that poses a figure's body parts in code from the state its animator is in. Build
 * assembles a figure of empty objects with an animator and a rig, and Joints adds shins and
 * forearms where a test needs them. A typical test then fires a trigger, steps the world frame by
 * frame and reads the limbs back as signed degrees through Turn and Signed. Each simulating test
 * makes and disposes its own World, so no state passes between tests.
 */
using System.Numerics;

namespace HollowHouse.Engine.Tests.Animation;

public class CharacterRigTests
{
    private const float Dt = 1f / 60;

    /// <summary>
    /// The required members make the compiler reject an initializer that forgets one. Build
    /// therefore has to give Rig a placeholder null and fill it in once the component exists.
    /// </summary>
    private sealed class Figure
    {
        public required GameObject Root;
        public required Animator Animator;
        public required CharacterRig Rig;
        public required Transform Body, Torso, Head, LeftArm, RightArm, LeftLeg, RightLeg, Tail;
    }

    /// <summary>
    /// Nothing steps the world in here, so the controller, the limbs and the rig's settings are in
    /// place before the first frame. A caller that changes rig settings should do so before its own
    /// first step, too.
    /// </summary>
    private static Figure Build(World world, bool quadruped = false)
    {
        var root = new GameObject("figure", world);
        Transform Part(string name, Transform parent, Vector3 at)
        {
            var o = new GameObject(name, world);
            o.Transform.SetParent(parent, false);
            o.Transform.LocalPosition = at;
            return o.Transform;
        }
        var body = Part("Body", root.Transform, Vector3.Zero);
        var torso = Part("Torso", body, new Vector3(0, 1.1f, 0));
        var figure = new Figure
        {
            Root = root, Body = body, Torso = torso,
            Head = Part("Head", torso, new Vector3(0, 0.5f, 0)),
            LeftArm = Part("LeftArm", torso, new Vector3(-0.25f, 0.4f, 0)),
            RightArm = Part("RightArm", torso, new Vector3(0.25f, 0.4f, 0)),
            LeftLeg = Part("LeftLeg", body, new Vector3(-0.12f, 0.9f, 0)),
            RightLeg = Part("RightLeg", body, new Vector3(0.12f, 0.9f, 0)),
            Tail = Part("Tail", body, new Vector3(0, 0.9f, -0.2f)),
            Animator = root.AddComponent<Animator>(),
            Rig = null!,
        };
        // A limb that rests turned must keep its rest turn under the motion.
        figure.RightArm.LocalRotation = MathX.Euler(0, 0, -10);
        // Each On call ties a trigger to a state. A figure whose test fires no trigger is expected
        // to idle, and "Chase" exists for the test that overrides a guessed motion.
        figure.Animator.Controller = new AnimatorController("figure")
            .State("Idle").State("Walk").State("Run").State("Dead").State("Chase")
            .On("idle", "Idle").On("walk", "Walk").On("run", "Run").On("dead", "Dead").On("chase", "Chase");
        var rig = root.AddComponent<CharacterRig>();
        rig.Body = figure.Body; rig.Torso = figure.Torso; rig.Head = figure.Head;
        rig.LeftArm = figure.LeftArm; rig.RightArm = figure.RightArm;
        rig.LeftLeg = figure.LeftLeg; rig.RightLeg = figure.RightLeg; rig.Tail = figure.Tail;
        rig.Quadruped = quadruped;
        // Most tests never move the root, so the gait must not depend on measured speed. The speed
        // test turns this back on.
        rig.SyncToVelocity = false;
        figure.Rig = rig;
        return figure;
    }

    /// <summary>
    /// Undoing the rest rotation first leaves the motion alone: if the limb's rotation is rest *
    /// motion, the product is motion. With an identity rest the result is the plain local rotation.
    /// </summary>
    private static Vector3 Turn(Transform limb, Quaternion rest) => MathX.ToEuler(Quaternion.Inverse(rest) * limb.LocalRotation);

    /// <summary>
    /// Brings an angle above 180 into the negative half, so that 330 reads as -30 and minimum,
    /// maximum and sign comparisons work on a swing about zero. 180 itself and negative input pass
    /// unchanged.
    /// </summary>
    private static float Signed(float deg) => deg > 180 ? deg - 360 : deg;

    [Fact]
    public void Walking_swings_legs_against_each_other_and_arms_against_legs_within_the_stride()
    {
        using var world = new World();
        var f = Build(world);
        f.Animator.SetTrigger("walk");
        float minL = 0, maxL = 0, maxBob = 0, minBob = 1;
        int opposite = 0, frames = 0;
        for (int i = 0; i < 60; i++) // one walk cycle
        {
            world.Step(Dt);
            float l = Signed(Turn(f.LeftLeg, Quaternion.Identity).X), r = Signed(Turn(f.RightLeg, Quaternion.Identity).X);
            float la = Signed(Turn(f.LeftArm, Quaternion.Identity).X);
            minL = MathF.Min(minL, l); maxL = MathF.Max(maxL, l);
            maxBob = MathF.Max(maxBob, f.Body.LocalPosition.Y); minBob = MathF.Min(minBob, f.Body.LocalPosition.Y);
            // Frames with the left leg within 5 degrees of upright are left out, as signs mean
            // little near the crossing. In the remaining ones the right leg and the left arm must
            // both have the sign opposite to the left leg.
            if (MathF.Abs(l) > 5) { frames++; if (MathF.Sign(l) == -MathF.Sign(r) && MathF.Sign(la) == -MathF.Sign(l)) opposite++; }
        }
        // The tolerance is lopsided on purpose: a sampled frame may miss the peak by up to a
        // degree, but the leg may hardly pass the stride angle at all.
        Assert.InRange(maxL, f.Rig.StrideAngle - 1f, f.Rig.StrideAngle + 0.01f);
        Assert.InRange(minL, -f.Rig.StrideAngle - 0.01f, -f.Rig.StrideAngle + 1f);
        Assert.Equal(frames, opposite);
        Assert.InRange(maxBob - minBob, f.Rig.BobHeight * 0.9f, f.Rig.BobHeight * 1.01f);
        // The right arm mirrors the left one on top of its own rest turn of -10 degrees.
        float leftOut = Signed(MathX.ToEuler(f.LeftArm.LocalRotation).Z);
        float rightOut = Signed(MathX.ToEuler(f.RightArm.LocalRotation).Z);
        // Mirroring negates the left arm's angle and the rest turn is added to it: with the left
        // arm at -4 degrees, the right one should be at -10 + 4 = -6.
        Assert.Equal(-10f - leftOut, rightOut, 0.6f);
    }

    /// <summary>
    /// Cadence is measured by counting how often the left leg changes sign in three seconds. The
    /// fast figure covers four times the ground of the slow one, so it should show about four times
    /// the flips, and 3 to 5 times is accepted.
    /// </summary>
    [Fact]
    public void Gait_follows_the_measured_speed_when_synced()
    {
        using var world = new World();
        var slow = Build(world);
        var fast = Build(world);
        slow.Rig.SyncToVelocity = fast.Rig.SyncToVelocity = true;
        slow.Animator.SetTrigger("walk");
        fast.Animator.SetTrigger("walk");
        int slowFlips = 0, fastFlips = 0;
        float lastSlow = 0, lastFast = 0;
        for (int i = 0; i < 180; i++)
        {
            // The roots move before the step, so each step sees a displacement of speed * Dt to
            // measure.
            slow.Root.Transform.Position += new Vector3(0, 0, 0.8f * Dt); // half the nominal walking speed
            fast.Root.Transform.Position += new Vector3(0, 0, 3.2f * Dt); // twice of it
            world.Step(Dt);
            float s = Signed(Turn(slow.LeftLeg, Quaternion.Identity).X), q = Signed(Turn(fast.LeftLeg, Quaternion.Identity).X);
            // The last angles start at 0, whose sign is 0, so the first frame off zero already
            // counts as a flip for either figure.
            if (MathF.Sign(s) != MathF.Sign(lastSlow)) slowFlips++;
            if (MathF.Sign(q) != MathF.Sign(lastFast)) fastFlips++;
            lastSlow = s; lastFast = q;
        }
        Assert.InRange(fast.Rig.MeasuredSpeed, 3.1f, 3.3f);
        Assert.InRange(fastFlips, slowFlips * 3, slowFlips * 5);
    }

    [Theory]
    [InlineData(false, 0)]  // a person falls forward, about X
    [InlineData(true, 2)]   // a dog rolls on its side, about Z
    public void Dying_falls_over_and_stays_down(bool quadruped, int axis)
    {
        using var world = new World();
        var f = Build(world, quadruped);
        f.Animator.SetTrigger("dead");
        world.Step(Dt);
        world.Advance(0.3f);
        // Taken while the fall is still under way, to compare with the settled pose read three
        // seconds later.
        float early = Signed(Component(Turn(f.Body, Quaternion.Identity), axis));
        world.Advance(3f);
        var down = Turn(f.Body, Quaternion.Identity);
        Assert.InRange(early, 1f, 30f); // slow to tip over at first
        Assert.Equal(f.Rig.FallAngle, Signed(Component(down, axis)), 0.5f);
        // The integer 3 means decimal places here, whereas the 0.5f above is a tolerance in
        // degrees.
        Assert.Equal(f.Rig.LyingLift, f.Body.LocalPosition.Y, 3);
        world.Advance(2f);
        // Compared without any tolerance: two more seconds must not move the body at all, so a
        // motion that loops or drifts fails.
        Assert.Equal(down, Turn(f.Body, Quaternion.Identity));
        Assert.Equal(RigMotion.Die, f.Rig.Motion);
    }

    private static float Component(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    [Fact]
    public void A_change_of_state_blends_without_a_jump()
    {
        using var world = new World();
        var f = Build(world);
        f.Animator.SetTrigger("run");
        world.Step(Dt);
        world.Advance(0.45f);
        // Sampled before the trigger, while the leg is well out in its swing. The check that it
        // exceeds 10 degrees matters, because a leg near rest would barely move even under a hard
        // cut and the test would prove nothing.
        float before = Signed(Turn(f.LeftLeg, Quaternion.Identity).X);
        f.Animator.SetTrigger("dead");
        // Seeding last with the angle before the trigger makes the very first frame of the new
        // state count, which is where a jump would show.
        float worst = 0, last = before;
        for (int i = 0; i < 30; i++)
        {
            world.Step(Dt);
            float now = Signed(Turn(f.LeftLeg, Quaternion.Identity).X);
            worst = MathF.Max(worst, MathF.Abs(now - last));
            last = now;
        }
        // The run swings about 45 degrees; a cut would jump that far in one frame.
        Assert.True(MathF.Abs(before) > 10f);
        Assert.True(worst < 8f, $"the leg jumped {worst} degrees in one frame");
    }

    [Fact]
    public void Idle_breathes_and_state_motion_overrides_name_the_motion()
    {
        using var world = new World();
        var f = Build(world);
        // The start values lie outside the expected range on the wrong side, so the first sample
        // replaces both.
        float minScale = 2, maxScale = 0;
        for (int i = 0; i < 180; i++)
        {
            world.Step(Dt);
            minScale = MathF.Min(minScale, f.Torso.LocalScale.Y);
            maxScale = MathF.Max(maxScale, f.Torso.LocalScale.Y);
        }
        Assert.Equal(RigMotion.Idle, f.Rig.Motion);
        // Breathing must reach both ways from a scale of 1, so the two halves are checked apart.
        // An amount of 0.02 would need a peak between 1.018 and 1.0202.
        Assert.InRange(maxScale - 1f, f.Rig.BreathAmount * 0.9f, f.Rig.BreathAmount * 1.01f);
        Assert.InRange(1f - minScale, f.Rig.BreathAmount * 0.9f, f.Rig.BreathAmount * 1.01f);

        // "Chase" would be guessed as a run; the override makes it a walk.
        var fresh = Build(world);
        // An entry has the form State=Motion. "Broken" has no equals sign: it must be reported in
        // the log by its quoted text without spoiling the valid entry beside it.
        fresh.Rig.StateMotions = ["Chase=Walk", "Broken"];
        fresh.Animator.SetTrigger("chase");
        world.StepFrames(2);
        Assert.Equal(RigMotion.Walk, fresh.Rig.Motion);
        Assert.Contains(world.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("\"Broken\""));
    }

    /// <summary>
    /// The names vary in case and word form, as in "Chasing" and "Sleeping", and an unknown name
    /// falls back to Idle. The guess is a static call, so no world is needed.
    /// </summary>
    [Theory]
    [InlineData("walk", RigMotion.Walk)]
    [InlineData("Run", RigMotion.Run)]
    [InlineData("Chasing", RigMotion.Run)]
    [InlineData("attack", RigMotion.Attack)]
    [InlineData("dead", RigMotion.Die)]
    [InlineData("Die", RigMotion.Die)]
    [InlineData("eat", RigMotion.Eat)]
    [InlineData("happy", RigMotion.Happy)]
    [InlineData("wakeup", RigMotion.WakeUp)]
    [InlineData("Sleeping", RigMotion.Sleep)]
    [InlineData("Idle", RigMotion.Idle)]
    [InlineData("Whatever", RigMotion.Idle)]
    public void State_names_suggest_their_motion(string state, RigMotion motion) =>
        Assert.Equal(motion, CharacterRig.GuessMotion(state));

    /// <summary>
    /// Each joint hangs under its own limb, so its local rotation is the bend of the knee or elbow
    /// alone, without the swing of the thigh or upper arm.
    /// </summary>
    private static (Transform LeftShin, Transform RightShin, Transform LeftForearm, Transform RightForearm) Joints(Figure f, World world)
    {
        Transform Part(string name, Transform parent, Vector3 at)
        {
            var o = new GameObject(name, world);
            o.Transform.SetParent(parent, false);
            o.Transform.LocalPosition = at;
            return o.Transform;
        }
        // The tuple is matched by position, and all four elements are Transforms, so a swapped
        // pair would compile and wire the wrong joint.
        var j = (Part("LeftShin", f.LeftLeg, new Vector3(0, -0.45f, 0)), Part("RightShin", f.RightLeg, new Vector3(0, -0.45f, 0)),
            Part("LeftForearm", f.LeftArm, new Vector3(0, -0.3f, 0)), Part("RightForearm", f.RightArm, new Vector3(0, -0.3f, 0)));
        (f.Rig.LeftShin, f.Rig.RightShin, f.Rig.LeftForearm, f.Rig.RightForearm) = j;
        return j;
    }

    /// <summary>
    /// A positive X turn folds a shin back and a negative one bends an elbow. The scale says how
    /// far the gait folds the knee relative to KneeBend: a run goes 1.7 times as far as a walk.
    /// </summary>
    [Theory]
    [InlineData("walk", 1f)]
    [InlineData("run", 1.7f)]
    public void Knees_fold_back_in_turn_and_elbows_stay_bent_through_the_gait(string gait, float kneeScale)
    {
        using var world = new World();
        var f = Build(world);
        var (shinL, shinR, foreL, foreR) = Joints(f, world);
        f.Animator.SetTrigger(gait);
        // The elbows are expected to stay negative throughout, so their maximum must start at the
        // lowest float; starting at 0, it would never drop and the last check would always fail.
        float maxL = 0, maxR = 0, minShin = 0, maxElbow = float.MinValue;
        int together = 0;
        for (int i = 0; i < 90; i++)
        {
            world.Step(Dt);
            float l = Signed(Turn(shinL, Quaternion.Identity).X), r = Signed(Turn(shinR, Quaternion.Identity).X);
            maxL = MathF.Max(maxL, l); maxR = MathF.Max(maxR, r);
            minShin = MathF.Min(minShin, MathF.Min(l, r));
            if (l > 5 && r > 5) together++;
            maxElbow = MathF.Max(maxElbow, MathF.Max(Signed(Turn(foreL, Quaternion.Identity).X), Signed(Turn(foreR, Quaternion.Identity).X)));
        }
        float knee = f.Rig.KneeBend * kneeScale;
        Assert.InRange(maxL, knee * 0.8f, knee + 0.01f);
        Assert.InRange(maxR, knee * 0.8f, knee + 0.01f);
        Assert.True(minShin > -0.01f, $"a knee bent forward ({minShin})");   // a knee never bends the wrong way
        Assert.Equal(0, together);                                              // one leg folds while the other bears
        // The largest angle is the straightest the arm ever got. With an ElbowBend of 20 it may be
        // no higher than -19.5, from the first frame on.
        Assert.True(maxElbow <= -f.Rig.ElbowBend + 0.5f, $"an elbow straightened or bent backward ({maxElbow})");
    }

    [Fact]
    public void A_limp_drags_the_right_leg_and_lurches_the_body_onto_it()
    {
        using var world = new World();
        var f = Build(world);
        var (shinL, shinR, _, _) = Joints(f, world);
        f.Rig.Limp = 1f;
        f.Animator.SetTrigger("walk");
        // Swing and roll are collected as magnitudes, the knees as signed angles since they fold
        // one way only. The lowest height starts at 1, above any height expected, so the first
        // frame replaces it.
        float swingL = 0, swingR = 0, kneeL = 0, kneeR = 0, roll = 0, lowest = 1;
        for (int i = 0; i < 90; i++)
        {
            world.Step(Dt);
            swingL = MathF.Max(swingL, MathF.Abs(Signed(Turn(f.LeftLeg, Quaternion.Identity).X)));
            swingR = MathF.Max(swingR, MathF.Abs(Signed(Turn(f.RightLeg, Quaternion.Identity).X)));
            kneeL = MathF.Max(kneeL, Signed(Turn(shinL, Quaternion.Identity).X));
            kneeR = MathF.Max(kneeR, Signed(Turn(shinR, Quaternion.Identity).X));
            roll = MathF.Max(roll, MathF.Abs(Signed(Turn(f.Body, Quaternion.Identity).Z)));
            lowest = MathF.Min(lowest, f.Body.LocalPosition.Y);
        }
        // Ratios keep the check independent of the stride and knee settings: if the left leg
        // swings 30 degrees, the right one must reach 12 to 15, and its knee only 20 to 30 percent
        // of the left knee's fold.
        Assert.InRange(swingR / swingL, 0.4f, 0.5f);
        Assert.InRange(kneeR / kneeL, 0.2f, 0.3f);
        Assert.InRange(roll, 8f, 9.01f);
        Assert.True(lowest < -0.02f, $"the body never sank onto the dragged leg ({lowest})");
    }

    [Fact]
    public void The_head_turns_toward_its_target_as_far_as_a_neck_goes_and_back_when_it_is_gone()
    {
        using var world = new World();
        var f = Build(world);
        f.Animator.SetTrigger("idle");
        // With no idle glancing, the yaw can be held against the target alone, and against 0 once
        // the target is gone.
        f.Rig.IdleLookAngle = 0;
        var target = new GameObject("quarry", world).Transform;
        target.Position = f.Head.Position + new Vector3(5, 0, 5);   // 45 degrees to the right
        f.Rig.LookTarget = target;
        // Two seconds are allowed for each turn, and only the settled yaw is checked.
        for (int i = 0; i < 120; i++) world.Step(Dt);
        Assert.Equal(45f, f.Rig.LookYaw, 1f);
        // Tests the pose itself as well as the reported yaw: the head's forward axis in world
        // space must point at the target.
        var facing = Vector3.Transform(Vector3.UnitZ, f.Head.Rotation);
        Assert.True(MathX.Angle(facing, Vector3.Normalize(new Vector3(1, 0, 1))) < 3f, $"the head faces {facing}");

        // This offset lies at a yaw of about -101 degrees, so the expected result is the limit,
        // with the sign of the side the target is on.
        target.Position = f.Head.Position + new Vector3(-5, 0, -1);   // behind on the left: as far as it goes
        for (int i = 0; i < 120; i++) world.Step(Dt);
        Assert.Equal(-f.Rig.LookLimit, f.Rig.LookYaw, 1f);

        f.Rig.LookTarget = null;
        for (int i = 0; i < 120; i++) world.Step(Dt);
        Assert.Equal(0f, f.Rig.LookYaw, 0.5f);
    }
}
