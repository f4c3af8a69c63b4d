/*
 * Checks what looping does to a tween's value, its callbacks and its end. A table samples short
 * linear loops at chosen times, and longer runs follow an endless sweep and one that ignores a
 * pause. The loop type decides how a pass maps to a value: Restart begins again, Yoyo runs every
 * second pass backwards, and Incremental adds the whole difference again. A count of -1 means
 * endless, so such a tween ends only when told to.
 */
using System.Numerics;
using HollowHouse.Engine;
using static HollowHouse.Engine.Tests.Tweening.TweenWorld;

namespace HollowHouse.Engine.Tests.Tweening;

[Collection("Tweening")]
public class TweenLoopTests
{
    // A linear tween from 0 to 1 over 1 s, sampled after a given time.
    public static TheoryData<int, LoopType, float, float, bool> Samples => new()
    {
        // loops, type, time, value, completed
        { -1, LoopType.Yoyo, 0.5f, 0.5f, false },
        { -1, LoopType.Yoyo, 1.25f, 0.75f, false },   // on its way back
        { -1, LoopType.Yoyo, 1.9f, 0.1f, false },
        { -1, LoopType.Yoyo, 2.25f, 0.25f, false },   // out again
        { -1, LoopType.Yoyo, 10.4f, 0.4f, false },
        { -1, LoopType.Restart, 1.25f, 0.25f, false },
        { 2, LoopType.Yoyo, 1.5f, 0.5f, false },
        { 2, LoopType.Yoyo, 2.5f, 0f, true },         // an even yoyo ends back at the start
        { 3, LoopType.Yoyo, 3.5f, 1f, true },
        { 3, LoopType.Restart, 2.25f, 0.25f, false },
        { 3, LoopType.Restart, 3.5f, 1f, true },
        { 3, LoopType.Incremental, 1.5f, 1.5f, false },
        { 3, LoopType.Incremental, 2.75f, 2.75f, false },
        { 3, LoopType.Incremental, 4f, 3f, true },
    };

    /// <summary>
    /// Whole seconds give the passes done and the rest gives the place in the current one. Yoyo at
    /// 10.4 s has ten passes behind it and is going out again, so 0.4; at 1.25 s it is coming back,
    /// so 1 - 0.25 = 0.75. Incremental at 2.75 s is two full steps plus 0.75.
    /// </summary>
    [Theory]
    [MemberData(nameof(Samples))]
    public void Loops_restart_go_back_and_forth_or_carry_on(int loops, LoopType type, float time, float value, bool completed)
    {
        using var world = Create();
        float v = 0;
        var t = Tween.To(() => v, x => v = x, 1f, 1f).SetEase(Ease.Linear).SetLoops(loops, type);
        world.Advance(time, Frame);
        Assert.Equal(value, v, 2);
        Assert.Equal(completed, t.IsComplete);
        // A tween that has run out of loops is no longer active, and one with passes left must be.
        Assert.Equal(!completed, t.IsActive);
    }

    [Fact]
    public void An_endless_back_and_forth_sweep_retraces_its_eased_path_and_never_completes()
    {
        using var world = Create();
        var head = new GameObject("camera head").Transform;
        var start = head.Rotation;
        var target = MathX.Euler(-4.8f, 50f, -31.43f);
        int steps = 0, completions = 0;
        var sweep = head.DORotate(new Vector3(-4.8f, 50f, -31.43f), 6f)
            .SetLoops(-1, LoopType.Yoyo)
            .OnStepComplete(() => steps++)
            .OnComplete(() => completions++);

        // A third of the way out in time. The default ease is not linear, so this point also fixes
        // the shape of the curve.
        world.Advance(2f, Frame);
        var goingOut = head.Rotation;
        world.Advance(8f, Frame);              // 10 s: 4 s into the way back, the same point of the curve
        // The way back must run the same curve in reverse, so 4 s into it equals 2 s into the way
        // out. Easing the return afresh from the target would put the head elsewhere.
        Assert.True(MathX.Angle(goingOut, head.Rotation) < 0.05f);

        world.Advance(2f, Frame);              // 12 s: back at the start
        Assert.True(MathX.Angle(start, head.Rotation) < 0.05f);
        world.Advance(6f, Frame);              // 18 s: out at the target again
        Assert.True(MathX.Angle(target, head.Rotation) < 0.05f);

        // A long run in coarse steps, to show that passes are neither lost nor counted twice when
        // step and pass lengths do not divide neatly in floating point.
        world.Advance(600f, 0.1f);
        // The steps of the first 18 s are included: 618 / 6 = 103. A finished pass calls
        // OnStepComplete, but with endless loops OnComplete has no moment to run.
        Assert.Equal(103, steps);              // 618 s of 6 s passes
        Assert.Equal(0, completions);
        Assert.True(sweep.IsPlaying);
    }

    [Fact]
    public void A_back_and_forth_arrow_keeps_moving_while_the_game_is_paused()
    {
        using var world = Create();
        var arrow = new GameObject("help arrow").Transform;
        arrow.Position = new Vector3(0, 1, 0);
        // A pass takes 0.5 s, so the 2 s sampled below hold four passes, with the arrow at the far
        // end at 0.5 s and 1.5 s. SetUpdate(true) keeps it on real time.
        arrow.DOMove(new Vector3(0, 2, 0), 0.5f).SetLoops(-1, LoopType.Yoyo).SetUpdate(true);
        world.Clock.TimeScale = 0f;

        var seen = new List<float>();
        for (int i = 0; i < 120; i++) { world.Step(Frame); seen.Add(arrow.Position.Y); }

        // The limits lie just inside 1 and 2, because a frame need not fall exactly on a turning
        // point.
        Assert.True(seen.Max() > 1.99f && seen.Min() < 1.01f, "the arrow must travel the whole way while paused");
        Assert.True(seen.Count(y => y > 1.99f) >= 2, "it turns at the far end more than once in 2 s");
    }

    [Fact]
    public void Complete_ends_finite_loops_where_the_last_loop_ends()
    {
        using var world = Create();
        float yoyo = 0, incremental = 0, endless = 0;
        var a = Tween.To(() => yoyo, x => yoyo = x, 1f, 1f).SetLoops(4, LoopType.Yoyo);
        var b = Tween.To(() => incremental, x => incremental = x, 2f, 1f).SetLoops(3, LoopType.Incremental);
        var c = Tween.To(() => endless, x => endless = x, 5f, 1f).SetLoops(-1, LoopType.Yoyo);
        // Stops inside the second pass, so the values below must come from where the loops would
        // end and not from the current pass.
        world.Advance(1.3f, Frame);

        a.Complete();
        b.Complete();
        c.Complete();
        // Four yoyo passes are an even number and end at the start. Three incremental passes of 2
        // give 6. Endless loops have no last pass, so completing goes to the tween's own end
        // value, 5.
        Assert.Equal(0f, yoyo);
        Assert.Equal(6f, incremental, 4);
        Assert.Equal(5f, endless);
        Assert.True(a.IsComplete && b.IsComplete && c.IsComplete);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-2)]
    public void A_loop_count_of_zero_or_below_minus_one_is_refused(int loops)
    {
        using var world = Create();
        float v = 0;
        var t = Tween.To(() => v, x => v = x, 1f, 1f);
        // The tween is valid with its default of no loops set; only SetLoops may throw. It must
        // reject 0, which would leave no pass to run, and anything below the endless mark of -1.
        Assert.Throws<ArgumentOutOfRangeException>(() => t.SetLoops(loops));
    }
}
