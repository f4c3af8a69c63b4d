/*
 * Checks how time drives behaviours: coroutine waits, calls invoked by name, the frame clock, work
 * posted from other threads, and fixed steps. Runner supplies the routines and records what
 * happened in Marks and Calls, and the tests move a World forward with Step, StepFrames or Advance
 * and then read those records. Game time is scaled and capped per frame while real time is
 * neither, and most expected numbers follow from that difference.
 */
using System.Collections;
using HollowHouse.Engine;

namespace HollowHouse.Engine.Tests.Timing;

public class Runner : Behaviour
{
    public int Calls;
    public List<string> Marks = new();

    /// <summary>
    /// Invoked through its name as a string, so the tests pass nameof to keep the two in step.
    /// </summary>
    public void Tick() => Calls++;

    /// <summary>
    /// The mark records real time even though the wait uses game time, so the text shows how long
    /// the wait really took under the current scale.
    /// </summary>
    public IEnumerator WaitGame(float s)
    {
        Marks.Add("begin");
        yield return Wait.Seconds(s);
        Marks.Add($"game@{Clock.RealTime:0.00}");
    }

    public IEnumerator WaitReal(float s)
    {
        yield return Wait.Realtime(s);
        Marks.Add($"real@{Clock.RealTime:0.00}");
    }

    /// <summary>
    /// Yielding another IEnumerator runs it as a child, and this routine goes on only once the
    /// child has ended.
    /// </summary>
    public IEnumerator Nested()
    {
        Marks.Add("outer-start");
        yield return Inner();
        Marks.Add("outer-end");
    }

    private IEnumerator Inner()
    {
        Marks.Add("inner-start");
        yield return null;
        Marks.Add("inner-end");
    }

    /// <summary>
    /// Counts before it yields, so starting the routine already adds one call and each later frame
    /// adds another.
    /// </summary>
    public IEnumerator Forever()
    {
        while (true)
        {
            Calls++;
            yield return null;
        }
    }
}

public class TimingTests
{
    [Fact]
    public void Game_time_waits_stand_still_at_scale_zero_while_real_time_waits_run()
    {
        using var world = new World();
        var r = new GameObject("r").AddComponent<Runner>();
        world.Clock.TimeScale = 0;
        r.StartCoroutine(r.WaitGame(1f));
        r.StartCoroutine(r.WaitReal(8.7f));
        world.Advance(8.7f);
        // The real-time wait ends although the scale is 0, while the game-time wait has got no
        // further than its first mark.
        Assert.Equal(new[] { "begin", "real@8.70" }, r.Marks);
        Assert.Equal(0f, world.Clock.Time);

        world.Clock.TimeScale = 1;
        world.Advance(1.01f);
        // The 1 s wait begins to count only after 8.7 s of pause, so it ends at 9.70 real seconds.
        // Advancing 1.01 leaves a little room for float rounding.
        Assert.Equal("game@9.70", r.Marks[^1]);
    }

    /// <summary>
    /// The wait is probed on both sides of its end. At scale 0.3, 3.29 real seconds give 0.987 s of
    /// game time, which is too little, and 3.34 give 1.002, which is enough.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.3f, 3.34f)]   // slow motion: 1 s of game time takes 3.33 s
    [InlineData(2f, 1f, 2.01f)]
    public void Game_time_follows_the_time_scale(float wait, float scale, float realNeeded)
    {
        using var world = new World();
        var r = new GameObject("r").AddComponent<Runner>();
        world.Clock.TimeScale = scale;
        r.StartCoroutine(r.WaitGame(wait));
        world.Advance(realNeeded - 0.05f);
        Assert.Single(r.Marks);
        world.Advance(0.05f);
        Assert.Equal(2, r.Marks.Count);
    }

    [Fact]
    public void Frame_time_is_capped_but_real_time_is_not()
    {
        using var world = new World();
        // A single two-second frame adds only 0.1 s of game time, so a long hitch cannot make the
        // game leap ahead.
        world.Step(2.0f);
        Assert.Equal(0.1f, world.Clock.DeltaTime, 5);
        Assert.Equal(0.1f, world.Clock.Time, 5);
        Assert.Equal(2.0f, world.Clock.RealTime, 5);
    }

    [Fact]
    public void Repeating_calls_come_at_their_period_and_stop_when_cancelled()
    {
        using var world = new World();
        var r = new GameObject("r").AddComponent<Runner>();
        r.InvokeRepeating(nameof(Runner.Tick), 1f, 0.5f);
        world.Advance(3.01f);             // 1.0 1.5 2.0 2.5 3.0
        Assert.Equal(5, r.Calls);
        Assert.True(r.IsInvoking(nameof(Runner.Tick)));
        r.CancelInvoke(nameof(Runner.Tick));
        world.Advance(2f);
        Assert.Equal(5, r.Calls);
        // Without a name, IsInvoking asks about every pending call on the behaviour.
        Assert.False(r.IsInvoking());
    }

    [Fact]
    public void Delayed_call_by_name_waits_on_game_time_and_unknown_names_are_refused()
    {
        using var world = new World();
        var r = new GameObject("r").AddComponent<Runner>();
        r.Invoke(nameof(Runner.Tick), 1.5f);
        world.Clock.TimeScale = 0;
        // Five paused seconds must not count towards the 1.5 s delay, which still has to run in
        // full afterwards.
        world.Advance(5f);
        Assert.Equal(0, r.Calls);
        world.Clock.TimeScale = 1;
        world.Advance(1.51f);
        Assert.Equal(1, r.Calls);
        // An unknown name fails at the Invoke itself and not when the delay runs out.
        Assert.Throws<MissingMethodException>(() => r.Invoke("NoSuchMethod", 1f));
    }

    [Fact]
    public void Nested_routines_run_inline_and_resume_their_parent()
    {
        using var world = new World();
        var r = new GameObject("r").AddComponent<Runner>();
        r.StartCoroutine(r.Nested());
        // No frame has run yet: StartCoroutine carries parent and child straight to the first real
        // yield.
        Assert.Equal(new[] { "outer-start", "inner-start" }, r.Marks);
        world.Step(1f / 60);
        // The parent resumes in the same frame in which its child ends, so nesting costs no extra
        // frame.
        Assert.Equal(new[] { "outer-start", "inner-start", "inner-end", "outer-end" }, r.Marks);
    }

    [Fact]
    public void Routines_end_with_deactivation_destruction_or_stop_all_but_not_with_disabling()
    {
        using var world = new World();
        var o = new GameObject("r");
        var r = o.AddComponent<Runner>();
        var routine = r.StartCoroutine(r.Forever());
        world.StepFrames(3);
        // One call from the start and three from the frames.
        Assert.Equal(4, r.Calls);

        // Disabling the behaviour does not stop its routines, so two more frames bring the count
        // to 6.
        r.Enabled = false;
        world.StepFrames(2);
        Assert.Equal(6, r.Calls);
        r.Enabled = true;

        o.SetActive(false);
        world.StepFrames(2);
        Assert.False(routine.IsRunning);
        Assert.Equal(6, r.Calls);

        o.SetActive(true);
        // Reactivating the object does not revive the ended routine, so a new one is started here.
        var second = r.StartCoroutine(r.Forever());
        r.StopAllCoroutines();
        world.StepFrames(2);
        Assert.False(second.IsRunning);

        var third = r.StartCoroutine(r.Forever());
        world.Destroy(o);
        world.StepFrames(2);
        Assert.False(third.IsRunning);
        Assert.Equal(0, world.RunningRoutineCount);
    }

    [Fact]
    public void Dispatcher_runs_work_posted_from_another_thread_on_the_next_frame()
    {
        using var world = new World();
        int mainThread = Environment.CurrentManagedThreadId;
        int ranOn = -1;
        var t = new Thread(() => world.Dispatcher.Post(() => ranOn = Environment.CurrentManagedThreadId));
        t.Start();
        // Join makes sure that the work has been posted before the next check, so a -1 there means
        // queued and not merely late.
        t.Join();
        Assert.Equal(-1, ranOn);
        world.Step(1f / 60);
        Assert.Equal(mainThread, ranOn);
    }
}

/// <summary>
/// Counts fixed steps to pin how many a stretch of game time produces. The step is 1/60 s, so 1 s
/// at scale 0.5 gives 30. With 0.25 s frames, four frames make up a second: at scale 1 each is
/// capped to 0.1 s, or 6 steps, for 24 in all, and at scale 2 each would owe 12 but runs 8, for 32.
/// </summary>
public class FixedStepTests
{
    private sealed class StepCounter : IWorldSystem
    {
        public int Steps;
        public void FixedStep(float dt) => Steps++;
    }

    [Theory]
    [InlineData(1f, 1f / 60, 1f, 60)]
    [InlineData(2f, 1f / 144, 1f, 120)]
    [InlineData(1f, 1f / 30, 0.5f, 30)]
    [InlineData(5f, 1f / 60, 0f, 0)]
    [InlineData(1f, 0.25f, 1f, 24)]   // slow frames are capped at 0.1 s, and all six steps of each still run
    [InlineData(1f, 0.25f, 2f, 32)]   // 12 steps' worth a frame: the limit of 8 holds, the rest is dropped
    public void Fixed_steps_follow_game_time(float seconds, float frame, float scale, int expected)
    {
        using var world = new World();
        var counter = new StepCounter();
        world.AddSystem(counter);
        world.Clock.TimeScale = scale;
        world.Advance(seconds, frame);
        Assert.Equal(expected, counter.Steps);
    }
}
