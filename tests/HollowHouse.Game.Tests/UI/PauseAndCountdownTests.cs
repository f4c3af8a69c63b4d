/*
 * Drives the shipped level scene frame by frame and checks the clock, panels, countdown text, log
 * and advertisement counts. Most tests begin with Play, which returns once the timer object is
 * active, then call UIManager or GamePlayHandler directly and let Run pass the time. Run goes on
 * passing time while the game clock is stopped, so a pause can be given a length, whereas
 * durations measured on the world's clock count played time. The UI, Level and Countdown
 * properties look the level context up afresh at each use, so they follow whichever level was
 * started last.
 */
using HollowHouse.Engine;
using HollowHouse.Game;
using HollowHouse.Game.Tests.Level;

namespace HollowHouse.Game.Tests.UI;

/// <summary>The shipped level scene under pauses, resumes and results, as a player meets them.</summary>
public sealed class PauseAndCountdownTests : ShippedSceneTest
{
    private UIManager UI => LevelContext.Of(_world).Ui!;
    private GamePlayHandler Level => LevelContext.Of(_world).Flow!;
    private TimerScript Countdown => Level.TimerObject!.GetComponent<TimerScript>()!;

    /// <summary>
    /// Returns on the first frame in which the timer object is active, so whatever a test measures
    /// next starts with play and not with the intro.
    /// </summary>
    private void Play(int level)
    {
        GameBoot.StartLevel(_world, level);
        _world.Step(Frame);
        while (!Level.TimerObject!.ActiveInHierarchy) _world.Step(Frame);
    }

    private void Run(float seconds) => _world.Advance(seconds, Frame);

    private bool Failed => UI.LevelFailedPannel!.ActiveSelf;

    [Fact]
    public void The_countdown_survives_pauses_and_still_fails_the_level_on_time()
    {
        Play(1);
        float levelTime = Level.Current.LevelTime;
        // Taken from the game clock, which stands still in a full pause. The paused seconds below
        // therefore drop out of the measured time, and the final range would fail if the countdown
        // lost or gained time over them.
        double playStart = _world.Clock.TimeAsDouble;
        // fully paused, resumed mid-chain, resumed during the card, and paused again while closing
        foreach (var (pauseFor, reopenAfter) in new[] { (3f, 0f), (0.6f, 0f), (0.1f, 0f), (2f, 0.3f), (5f, 0f) })
        {
            Run(2f);
            UI.OnGamePausePannelShow();
            Run(pauseFor);
            UI.OnGameResume();
            // Only the 2 s case comes here: it resumes, waits 0.3 s so that the panel is still
            // closing, pauses again for 2 s and resumes a second time.
            if (reopenAfter > 0)
            {
                Run(reopenAfter);
                UI.OnGamePausePannelShow();
                Run(2f);
                UI.OnGameResume();
            }
            // One second lets the closing panel finish before the clock is expected to be at full
            // speed again.
            Run(1f);
            Assert.Equal(1f, _world.Clock.TimeScale);
            Assert.True(Level.vUi!.ActiveSelf);
        }
        while (!Failed && _world.Clock.TimeAsDouble - playStart < levelTime + 60) _world.Step(Frame);
        Assert.True(Failed, "the countdown never ended the level");
        // The lower bound catches a level that ends early, the upper one a count that drifts. Each
        // one-second tick may overshoot by up to a frame, so a 300 s level at 1/60 s frames could
        // take 300 to 305.5 s.
        double played = _world.Clock.TimeAsDouble - playStart;
        // one frame a tick is the count's own slack
        Assert.InRange(played, levelTime, levelTime + levelTime * Frame + 0.5);
        // The failed panel is active before its reveal has ended; the log line and the stopped
        // clock are checked only after a further second.
        Run(1f);
        Assert.True(_world.Log.Contains("LEVEL Failked"));
        Assert.Equal(0f, _world.Clock.TimeScale);
    }

    [Fact]
    public void Resuming_at_any_moment_of_the_pause_chain_leaves_the_game_running()
    {
        Play(1);
        // Resumes at 33 moments from 0 to 1.6 s into the pause, 0.05 s apart. That covers the
        // opening chain and the fully stopped state, which is reached within 1.5 s. All rounds
        // share one level, so its time has to outlast them, and the ResultShown check tells a
        // finished level from a frozen one.
        for (int step = 0; step <= 32; step++)
        {
            UI.OnGamePausePannelShow();
            Run(step * 0.05f);
            UI.OnGameResume();
            Run(1.5f);
            Assert.False(UI.ResultShown, "the level ended under the test");
            Assert.True(_world.Clock.TimeScale == 1f, $"frozen after a resume {step * 0.05f:0.00} s into the pause");
            Assert.False(UI.PausePannel!.ActiveSelf, $"the pause panel stayed after a resume at {step * 0.05f:0.00} s");
            Assert.True(Level.vUi!.ActiveSelf);
        }
        // A pause left alone must still stop the game; without this check the loop would also pass
        // if pausing did nothing.
        UI.OnGamePausePannelShow();
        Run(1.5f);
        Assert.Equal(0f, _world.Clock.TimeScale);
    }

    [Fact]
    public void Losing_the_focus_pauses_play_and_the_game_stays_paused_when_it_comes_back()
    {
        // Play is not used here, because the first loss of focus has to come while the timer
        // object is still inactive.
        GameBoot.StartLevel(_world, 3);
        _world.Step(Frame);
        var app = AppServices.Of(_world);
        Run(2f);
        app.SetFocused(false);                     // during the intro: nothing to pause yet
        Run(0.5f);
        app.SetFocused(true);
        Assert.False(UI.GamePaused);
        while (!Level.TimerObject!.ActiveInHierarchy) _world.Step(Frame);
        Run(1f);

        app.SetFocused(false);
        Run(2f);
        Assert.True(UI.PausePannel!.ActiveSelf);
        Assert.Equal(0f, _world.Clock.TimeScale);
        // Read while the clock is stopped. Three more seconds with the focus back would change
        // this text if the count ran on, and only the explicit resume below restarts the clock.
        string before = Countdown.text!.Content;
        app.SetFocused(true);
        Run(3f);
        Assert.True(UI.GamePaused);
        Assert.Equal(0f, _world.Clock.TimeScale);
        Assert.Equal(before, Countdown.text!.Content);
        UI.OnGameResume();
        Run(1f);
        Assert.Equal(1f, _world.Clock.TimeScale);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(10)]
    public void The_countdown_shows_the_level_time_from_the_first_frame_of_play(int level)
    {
        Play(level);
        string shown = Countdown.text!.Content;
        int levelTime = (int)Level.Current.LevelTime;
        // The first tick may or may not have run in the frame where Play returns, so both values
        // pass. One frame later the tick must have happened: a level of 300 s then shows the
        // format of 299.
        Assert.Contains(shown, new[] { TimerScript.Format(levelTime), TimerScript.Format(levelTime - 1) });
        _world.Step(Frame);
        Assert.Equal(TimerScript.Format(levelTime - 1), Countdown.text!.Content);
    }

    /// <summary>
    /// At 5 frames a second each step is 0.2 s, so the text and the closing of the card advance in
    /// coarse jumps and an ending that outruns the text would show.
    /// </summary>
    [Theory]
    [InlineData(60f)]
    [InlineData(5f)]
    public void The_objective_card_closes_only_with_its_text_complete(float framesPerSecond)
    {
        for (int level = 1; level <= 10; level++)
        {
            // Ten levels are started in the same world within one test, so the static state is
            // reset before each start.
            LevelFixture.ResetStatics();
            GameBoot.StartLevel(_world, level);
            _world.Step(1f / framesPerSecond);
            var panel = UI.ObjectivePannel!;
            while (!panel.ActiveSelf) _world.Step(1f / framesPerSecond);
            var writer = LevelContext.Of(_world).Objective!;
            var text = writer._text!;
            // Levels count from 1 and the descriptions from 0, so level 1 reads entry 0.
            string objective = writer.ObjectiveDescriptions[level - 1];
            string lastSeen = "";
            int frames = 0;
            while (panel.ActiveSelf)
            {
                // Read before the step, because that step may close the card. When the loop ends,
                // this holds the text of the last frame in which the card was still active.
                lastSeen = text.Content;
                _world.Step(1f / framesPerSecond);
                // Allows 60 simulated seconds at either rate: 3600 frames at 60 a second, 300 at
                // 5.
                Assert.True(++frames < 60 * framesPerSecond, $"level {level}: the objective card never closed");
            }
            // what the player saw on the card's last drawn frame
            Assert.True(lastSeen == objective, $"level {level} at {framesPerSecond} fps: the card closed on \"{lastSeen}\"");
        }
    }
}

/// <summary>Results of the shipped level scene: each shows once, with one advertisement.</summary>
[Collection(GameStatics.Name)]
public sealed class ResultPanelOnceTests : ShippedSceneTest
{
    private UIManager UI => LevelContext.Of(_world).Ui!;
    private GamePlayHandler Level => LevelContext.Of(_world).Flow!;

    private void Play(int level)
    {
        GameBoot.StartLevel(_world, level);
        _world.Step(Frame);
        while (!Level.TimerObject!.ActiveInHierarchy) _world.Step(Frame);
    }

    private void Run(float seconds) => _world.Advance(seconds, Frame);

    [Fact]
    public void A_goal_reached_twice_shows_the_complete_panel_and_its_advertisement_once_and_no_failure_follows()
    {
        Play(5);
        var ads = new HollowHouse.Game.Tests.Frontend.CountingAds();
        // Advertising.Current is static, so the counter must be in place before the result is
        // triggered. Sharing the GameStatics collection keeps xUnit from running this class in
        // parallel with others of that collection.
        Advertising.Current = ads;
        Level.ActivateEndCam();
        Run(0.5f);
        Level.ActivateEndCam();            // the same door pressed again
        // The repeats fall at two different stages: 0.5 s after the first call, and again 4 s
        // later.
        Run(4f);
        Level.ActivateEndCam();
        Run(4f);
        Assert.Equal(1, _world.Log.Lines.Count(l => l.Text == "LEVEL COMPLETE"));
        Assert.Equal(1, _world.Log.Lines.Count(l => l.Text == "Buttons Appeared "));
        Assert.Equal(1, ads.Interstitials);
        // A failure arriving after completion must be ignored altogether: no panel, and no video,
        // which is the advertisement that goes with failing.
        UI.OnLevelFailedPannelShow();
        Run(1f);
        Assert.False(UI.LevelFailedPannel!.ActiveSelf);
        Assert.Equal(0, ads.Videos);
    }

    [Fact]
    public void A_level_failed_twice_shows_one_failed_panel()
    {
        Play(2);
        var ads = new HollowHouse.Game.Tests.Frontend.CountingAds();
        Advertising.Current = ads;
        UI.OnLevelFailedPannelShow();
        Run(0.1f);
        UI.OnLevelFailedPannelShow();       // the countdown and a catch in the same moment
        Run(2f);
        // By now the first failure has had over 2 s to finish, so this call meets a settled
        // result, where the one at 0.1 s met a fresh one.
        UI.OnLevelFailedPannelShow();
        Run(1f);
        Assert.Equal(1, _world.Log.Lines.Count(l => l.Text == "LEVEL Failked"));
        Assert.Equal(1, ads.Videos);
        Assert.Equal(0f, _world.Clock.TimeScale);
        // The reverse order of the test above: once failed, the level can no longer be completed.
        UI.OnLevelCompletePannelShow();
        Run(1f);
        Assert.False(UI.LevelCompletePannel!.ActiveSelf);
    }
}
