/*
 * Checks the level countdown: how it formats time, when it ticks, and what stops, freezes or
 * resumes it. Apart from the format test, each case builds a Countdown, which sets up a level
 * scene with a timer and takes the first step, so one tick has already begun when the test body
 * starts. Tests then advance game time and compare the display, timeLeft and the result panels. A
 * tick takes its second off at the start and lasts one second, which explains the expected
 * numbers.
 */
using System.Numerics;
using HollowHouse.Engine;
using HollowHouse.Game;

namespace HollowHouse.Game.Tests.Player;

public class TimerScriptTests
{
    /// <summary>
    /// Fractions are cut, not rounded (61.9 gives 01:01), and minutes do not roll over into hours:
    /// 60039 is 1000 times 60 plus 39, hence 1000:39. A negative time shows as zero.
    /// </summary>
    [Theory]
    [InlineData(125f, "02:05")]
    [InlineData(59f, "00:59")]
    [InlineData(0f, "00:00")]
    [InlineData(61.9f, "01:01")]
    [InlineData(5999f, "99:59")]
    [InlineData(6000f, "100:00")]
    [InlineData(60039f, "1000:39")]
    [InlineData(-0.5f, "00:00")]
    public void The_display_shows_whole_minutes_and_seconds_with_at_least_two_digits(float seconds, string shown) =>
        Assert.Equal(shown, TimerScript.Format(seconds));

    /// <summary>A level scene whose countdown object is switched on at once, as the intro's end does.</summary>
    private sealed class Countdown : IDisposable
    {
        public readonly LevelFixture Fx;
        public readonly TimerScript Timer;
        public readonly Text Display;

        /// <summary>
        /// The timer object is created switched off, so the level time and the UI reference are in
        /// place before the timer first runs. The closing step starts the first tick.
        /// </summary>
        public Countdown(float levelTime, int level = 2)
        {
            Fx = new LevelFixture(level);
            Fx.Record.LevelTime = levelTime;
            var timerObject = Fx.Object("Timer", Vector3.Zero, active: false);
            Display = timerObject.AddComponent<Text>();
            Timer = timerObject.AddComponent<TimerScript>();
            Timer.text = Display;
            Fx.Ui.TimerObject = timerObject;
            Fx.Begin();
            timerObject.SetActive(true);
            Fx.Step();
        }

        /// <summary>Runs frames until the failed panel shows (or the limit), returning the game time it took.</summary>
        public float RunUntilFailed(float limit)
        {
            // Time counts from this call, not from the level's start. A result below the limit
            // means the level failed. The game clock must be running, since the loop ends only by
            // the panel or by game time.
            float start = Fx.World.Clock.Time;
            while (!Fx.FailedPanelShown && Fx.World.Clock.Time - start < limit) Fx.Step();
            return Fx.World.Clock.Time - start;
        }

        public void Dispose() => Fx.Dispose();
    }

    [Fact]
    public void The_count_starts_from_the_level_time_shows_one_second_less_at_once_and_fails_the_level_one_second_after_zero()
    {
        using var c = new Countdown(60);
        Assert.Equal("00:59", c.Display.text);

        float zeroShownAt = -1;
        while (!c.Fx.FailedPanelShown && c.Fx.World.Clock.Time < 70)
        {
            c.Fx.Step();
            if (zeroShownAt < 0 && c.Display.text == "00:00") zeroShownAt = c.Fx.World.Clock.Time;
        }
        float failedAt = c.Fx.World.Clock.Time;

        Assert.True(c.Fx.FailedPanelShown);
        // Zero appears when the last tick begins, and the level fails when that tick ends, one
        // second later; two frames are allowed for overrun.
        Assert.InRange(failedAt - zeroShownAt, 1f, 1f + 2 * LevelFixture.Dt);
        // One second plus one frame per tick: sixty ticks of play.
        Assert.InRange(failedAt, 60f, 60f + 61 * 2 * LevelFixture.Dt);
    }

    [Fact]
    public void Ticks_of_play_allocate_nothing_once_the_count_runs()
    {
        using var c = new Countdown(120);
        // Gets the count going first, so that what its start allocates stays outside the profile.
        c.Fx.Advance(2.5f);
        var profile = new StepProfile();
        c.Fx.World.Profile = profile;
        c.Fx.Advance(5f);
        c.Fx.World.Profile = null;

        // One tick at the start and seven more within 7.5 s make eight: 120 - 8 = 112 s, shown as
        // 01:52.
        Assert.Equal("01:52", c.Display.text);
        // the ticks begin in the timer's update (the routine that ends them runs on from the first)
        Assert.Equal(0, profile.Sections.Single(x => x.Name == "Update TimerScript").Bytes);
    }

    [Fact]
    public void A_paused_game_freezes_the_count_and_resuming_continues_it()
    {
        using var c = new Countdown(120);
        c.Fx.Advance(5.2f);
        string shown = c.Display.text;
        float left = c.Timer.timeLeft;

        c.Fx.World.Clock.TimeScale = 0f;
        c.Fx.Advance(30f);
        Assert.Equal(shown, c.Display.text);
        Assert.Equal(left, c.Timer.timeLeft);

        c.Fx.World.Clock.TimeScale = 1f;
        // Ticks take whole seconds, so 3.1 s holds exactly three, with the rest as slack for frame
        // overrun.
        c.Fx.Advance(3.1f);
        Assert.Equal(left - 3, c.Timer.timeLeft);
    }

    [Fact]
    public void A_result_panel_stops_the_count_and_a_tick_under_way_at_zero_no_longer_fails_the_level()
    {
        using var c = new Countdown(3);
        while (c.Display.text != "00:00") c.Fx.Step();

        // The last tick is under way here and would fail the level within a second. Waiting 3 s
        // shows that it no longer does.
        c.Fx.Ui.OnLevelCompletePannelShow();
        c.Fx.Advance(3f);

        Assert.True(c.Timer.LevelCompleteOrFailed);
        Assert.True(c.Fx.CompletePanel.ActiveSelf);
        Assert.False(c.Fx.FailedPanelShown);
    }

    [Fact]
    public void Once_stopped_no_further_tick_starts()
    {
        using var c = new Countdown(120);
        c.Fx.Advance(2.5f);
        c.Timer.LevelCompleteOrFailed = true;
        // Lets the tick under way finish before the value is recorded; only a new tick could
        // change it after that.
        c.Fx.Advance(1.1f);
        float left = c.Timer.timeLeft;
        c.Fx.Advance(10f);
        Assert.Equal(left, c.Timer.timeLeft);
    }

    [Fact]
    public void A_reward_of_sixty_seconds_resumes_the_count_from_sixty()
    {
        using var c = new Countdown(3);
        Assert.InRange(c.RunUntilFailed(10), 3f, 3.2f);
        c.Fx.FailedPanel.SetActive(false);

        c.Timer.timeLeft = 60;
        c.Timer.clock = false;
        c.Fx.Step();

        Assert.Equal("00:59", c.Display.text);
    }

    /// <summary>
    /// Taking 1 off 2.5 gives 1.5 and then 0.5, never exactly zero, so this case shows that running
    /// out does not depend on hitting zero.
    /// </summary>
    [Theory]
    [InlineData(0f, false)]
    [InlineData(-5f, false)]
    [InlineData(2.5f, true)]
    public void A_level_time_of_zero_or_less_never_ticks_and_a_fractional_one_still_runs_out(float levelTime, bool fails)
    {
        using var c = new Countdown(levelTime);
        Assert.Equal(fails, c.RunUntilFailed(8) < 8);
        if (!fails) Assert.Equal(levelTime, c.Timer.timeLeft);
        else Assert.Equal("00:00", c.Display.text);
    }
}
