/*
 * Checks when tweens take time, finish and call back, by stepping a test world frame by frame. A
 * test creates a world, starts tweens on transforms or on captured local variables, advances the
 * clock and then reads values, flags and logged callbacks. Tweens are started either from the test
 * body, between frames, or inside a frame through TweenOnUpdate, because the two differ in whether
 * the current frame's time counts. The clock's TimeScale must be set before the advance it is
 * meant to affect.
 */
using System.Collections;
using System.Numerics;
using HollowHouse.Engine;
using static HollowHouse.Engine.Tests.Tweening.TweenWorld;

namespace HollowHouse.Engine.Tests.Tweening;

/// <summary>Makes a tween from its own Update once, as panel code does in response to a click.</summary>
public sealed class TweenOnUpdate : Behaviour
{
    /// <summary>
    /// Set by the test when it wants the tween made; while null, Update does nothing.
    /// </summary>
    public Func<Tween>? Make;
    public Tween? Made;
    /// <summary>
    /// Game time of the frame that ran Make, the base for working out when the tween should end.
    /// </summary>
    public float MadeAt;

    protected internal override void Update()
    {
        // Made doubles as the "already done" flag, so Make runs in one frame only and later frames
        // do not restart the tween.
        if (Make == null || Made != null) return;
        Made = Make();
        MadeAt = Clock.Time;
    }
}

/// <summary>
/// Classes sharing this xUnit collection name do not run in parallel with one another.
/// </summary>
[Collection("Tweening")]
public class TweenTimingTests
{
    [Fact]
    public void At_time_scale_0_scaled_tweens_stand_still_while_independent_ones_run()
    {
        using var world = Create();
        var scaled = new GameObject("card").Transform;
        var free = new GameObject("header").Transform;
        // Starting at zero makes progress visible: a scale still at zero has not moved, and one at
        // One has finished.
        scaled.LocalScale = free.LocalScale = Vector3.Zero;
        world.Clock.TimeScale = 0f;

        var a = scaled.DOScale(1f, 0.25f);
        var b = free.DOScale(1f, 0.25f).SetUpdate(true);
        // One second is four times the duration, so a tween still at its start has been given no
        // time at all.
        world.Advance(1f, Frame);

        Assert.Equal(Vector3.Zero, scaled.LocalScale);
        Assert.True(a.IsPlaying);
        Assert.Equal(Vector3.One, free.LocalScale);
        Assert.True(b.IsComplete);

        // The stalled tween was not dropped or used up: once time runs again it needs its full
        // 0.25 s.
        world.Clock.TimeScale = 1f;
        world.Advance(0.25f, Frame);
        Assert.Equal(Vector3.One, scaled.LocalScale);
        Assert.True(a.IsComplete);
    }

    [Fact]
    public void Slow_motion_slows_scaled_tweens_by_the_time_scale()
    {
        using var world = Create();
        float v = 0;
        world.Clock.TimeScale = 0.3f;
        var scaled = Tween.To(() => v, x => v = x, 10f, 3f).SetEase(Ease.Linear);
        float w = 0;
        // Same length and range on real time: 5 s is past its 3 s, so it is held at its end value
        // 10.
        Tween.To(() => w, x => w = x, 10f, 3f).SetEase(Ease.Linear).SetUpdate(true);

        world.Advance(5f, Frame);
        Assert.Equal(5f, v, 2);   // 5 s of real time are 1.5 s of game time: half of 3 s
        Assert.Equal(10f, w, 4);
        Assert.True(scaled.IsPlaying);
    }

    [Fact]
    public void A_tween_counts_time_from_when_it_is_made_like_a_routine_wait()
    {
        using var world = Create();
        var host = new GameObject("host").AddComponent<RoutineHost>();
        var maker = host.GameObject.AddComponent<TweenOnUpdate>();
        var card = new GameObject("card").Transform;
        // This frame passes with Make still null, so the tween is made in a later Update.
        world.Step(Frame);

        // Made in Update of a frame: that frame gives it no time, so it ends with a 0.25 s wait begun then.
        bool waitEnded = false;
        float tweenEndedAt = -1;
        // The wait and the tween begin in the same Update call, which gives them the same starting
        // time to compare.
        maker.Make = () =>
        {
            host.Run(WaitThenMark());
            return card.DOScale(2f, 0.25f).OnComplete(() => tweenEndedAt = world.Clock.Time);
        };
        IEnumerator WaitThenMark()
        {
            yield return Wait.Seconds(0.25f);
            waitEnded = true;
        }

        int frames = 0;
        // In frames before the tween's last, the wait must not be over; the frame that ends the
        // tween skips that check, and the next line then requires both. The limit of 100 frames
        // stops the loop if the tween never ends.
        while (tweenEndedAt < 0 && frames < 100) { world.Step(Frame); frames++; if (tweenEndedAt < 0) Assert.False(waitEnded); }
        Assert.True(waitEnded, "the tween and the wait it began with must end in the same frame");
        Assert.Equal(maker.MadeAt + 0.25f, tweenEndedAt, 3);

        // Made between frames: the next frame's time counts, so it ends 15 frames of 1/60 s later.
        var between = card.DOScale(1f, 0.25f);
        // 14 frames are about 0.233 s, just short of 0.25 s; the 15th reaches it.
        for (int i = 0; i < 14; i++) world.Step(Frame);
        Assert.True(between.IsPlaying);
        world.Step(Frame);
        Assert.True(between.IsComplete);
    }

    [Fact]
    public void A_delay_counts_on_the_tween_clock_and_the_start_value_is_read_after_it()
    {
        using var world = Create();
        float v = 0;
        int starts = 0;
        world.Clock.TimeScale = 0f;
        var t = Tween.To(() => v, x => v = x, 10f, 1f).SetEase(Ease.Linear).SetDelay(0.5f).OnStart(() => starts++);

        world.Advance(2f, Frame);           // game time stands still: the delay does not run out
        Assert.Equal(0, starts);
        Assert.False(t.HasStarted);

        world.Clock.TimeScale = 1f;
        world.Advance(0.25f, Frame);
        v = 4f;                             // changed during the delay: the tween starts from here
        // The second quarter second uses up the 0.5 s delay, so the start value is read now,
        // giving 4 and not the 0 that v held when the tween was made.
        world.Advance(0.25f, Frame);
        Assert.Equal(1, starts);
        Assert.Equal(4f, t.StartValue, 3);
        // Half of the 1 s duration from 4 to 10 gives 4 + 6 * 0.5 = 7.
        world.Advance(0.5f, Frame);
        Assert.Equal(7f, v, 1);
        world.Advance(0.5f, Frame);
        Assert.Equal(10f, v);
        Assert.Equal(1, starts);
    }

    [Fact]
    public void A_duration_of_0_completes_in_the_frame_it_is_made()
    {
        using var world = Create();
        var maker = new GameObject("panel").AddComponent<TweenOnUpdate>();
        var card = new GameObject("card").Transform;
        int completions = 0;
        // The tween is made inside Update, so the single step below must both make and complete
        // it.
        maker.Make = () => card.DOScale(0.8f, 0f).OnComplete(() => completions++);

        world.Step(Frame);
        Assert.True(maker.Made!.IsComplete);
        Assert.Equal(new Vector3(0.8f), card.LocalScale);
        Assert.Equal(1, completions);

        // Later frames must not complete it again.
        world.Advance(0.5f, Frame);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void Zero_length_links_of_a_chain_all_finish_in_one_frame_even_when_endless()
    {
        using var world = Create();
        var parts = Enumerable.Range(0, 5).Select(i => new GameObject("part" + i).Transform).ToArray();
        var order = new List<int>();

        // Starts link i, whose completion starts the next one; reaching parts.Length ends the
        // chain.
        void Link(int i)
        {
            if (i == parts.Length) return;
            // Endless loops of no length must not spin: the link lands on its end and completes.
            parts[i].DOScale(2f, 0f).SetLoops(-1, LoopType.Yoyo).OnComplete(() => { order.Add(i); Link(i + 1); });
        }

        // Only the first link starts here. The other four are made inside completion callbacks
        // during the one step, so tweens added while the manager is running must be handled in
        // that same frame.
        Link(0);
        world.Step(Frame);
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, order);
        Assert.All(parts, p => Assert.Equal(new Vector3(2f), p.LocalScale));
        // Although set to loop without end, none of the links may stay active.
        Assert.Equal(0, TweenManager.Of(world).ActiveCount);
    }

    [Fact]
    public void A_routine_waiting_on_a_tween_resumes_in_the_frame_it_ends_or_is_killed()
    {
        using var world = Create();
        var host = new GameObject("host").AddComponent<RoutineHost>();
        var card = new GameObject("card").Transform;
        var other = new GameObject("other").Transform;
        Tween? done = null, killed = null;
        float completedAt = -1;

        IEnumerator Body()
        {
            done = card.DOScale(3f, 0.5f).OnComplete(() => completedAt = world.Clock.Time);
            yield return done;
            host.Mark("after done");
            killed = other.DOScale(3f, 10f);
            yield return killed;
            host.Mark("after killed");
        }

        host.Run(Body());
        // One second passes the 0.5 s tween but not the 10 s one, so the routine is left waiting
        // at its second yield with one mark made.
        world.Advance(1f, Frame);
        Assert.Single(host.Marks);
        // Compared without tolerance, since both times are read from the clock in the same frame.
        Assert.Equal(completedAt, host.Marks[0].time);

        // Killed between frames, far short of its 10 s; the routine picks this up in the next
        // step.
        killed!.Kill();
        world.Step(Frame);
        Assert.Equal("after killed", host.Marks[^1].what);
    }

    [Fact]
    public void Callbacks_run_in_order_start_updates_step_ends_completion_then_kill()
    {
        using var world = Create();
        float v = 0;
        var log = new List<string>();
        // Each of the two loops lasts several frames, so OnUpdate logs only the first of a run of
        // updates. That keeps the expected list independent of the frame count, while "step" in
        // between lets the second loop log its own "update".
        Tween.To(() => v, x => v = x, 1f, 0.1f)
            .SetLoops(2)
            .OnStart(() => log.Add("start"))
            .OnUpdate(() => { if (log.Count == 0 || log[^1] != "update") log.Add("update"); })
            .OnStepComplete(() => log.Add("step"))
            .OnComplete(() => log.Add("complete"))
            .OnKill(() => log.Add("kill"));

        world.Advance(0.5f, Frame);
        Assert.Equal(new[] { "start", "update", "step", "update", "step", "complete", "kill" }, log);
    }
}
