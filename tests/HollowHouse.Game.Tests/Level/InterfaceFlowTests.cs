/*
 * Drives the level interface the way button presses would: a LevelFixture starts a level, a test
 * calls a handler on its UI, advances the world and reads panels, saved progress, clock speed or
 * the active scene. Much rests on two kinds of time. Advance counts real seconds, while the
 * complete card and the camera catch run on game time, which TimeScale slows or stops; the pause
 * chain runs on real time. A scene change asked for by a button is checked only after a further
 * Step.
 */
using System.Numerics;
using HollowHouse.Engine;
using HollowHouse.Game;

namespace HollowHouse.Game.Tests.Level;

/// <summary>
/// GameManager.Instance and GamePlayHandler.SharedInstance are static, so tests that use them must
/// not overlap; xUnit runs the tests of one collection one after another.
/// </summary>
[Collection(GameStatics.Name)]
public class InterfaceFlowTests
{
    /// <summary>
    /// Needs a running clock: at TimeScale 0 the card would not finish, however long the advance.
    /// </summary>
    private static void Complete(LevelFixture f)
    {
        f.UI.OnLevelCompletePannelShow();
        f.Advance(2f);   // card 0.25 s on game time, then the reveal chain 1 s
    }

    // stored before, level completed, stored after the panel, stored after next, next scene
    [Theory]
    [InlineData(null, 1, 1, 1, "Loading")]
    [InlineData(7, 2, 7, 7, "Loading")]
    [InlineData(3, 3, 3, 3, "Loading")]
    [InlineData(9, 10, 10, 10, "LevelSelection")]
    [InlineData(12, 10, 12, 12, "LevelSelection")]
    public void Saved_progress_is_raised_and_never_lowered(int? stored, int level, int afterPanel, int afterNext, string nextScene)
    {
        using var f = LevelFixture.Start(level);
        // With null the key stays absent and reads as 0, so finishing level 1 stores 1. Otherwise
        // the higher number wins: 7 stays 7 after level 2, and 9 becomes 10 after level 10.
        if (stored is int s) f.Prefs.SetInt(PrefKeys.Levels, s);
        f.SkipIntro();
        Complete(f);
        Assert.Equal(afterPanel, f.Prefs.GetInt(PrefKeys.Levels, 0));
        Assert.True(f.World.Log.Contains("LEVEL COMPLETE"));
        Assert.True(f.World.Log.Contains("Buttons Appeared "));
        Assert.Equal(0f, f.World.Clock.TimeScale);
        Assert.True(f.Timer.GetComponent<TimerScript>()!.LevelCompleteOrFailed);

        f.UI.OnNextLevel();
        Assert.Equal(1f, f.World.Clock.TimeScale);
        // The number moves on even after level 10, where it becomes 11 and the next scene is
        // LevelSelection instead of Loading.
        Assert.Equal(level + 1, GameManager.Instance!.SelectedLevel);
        Assert.Equal(afterNext, f.Prefs.GetInt(PrefKeys.Levels, 0));
        Assert.True(f.World.Log.Contains("Selected level" + (level + 1)));
        Assert.True(f.World.Log.Contains("Game data is PlayerPref " + afterNext));
        f.World.Step(LevelFixture.Frame);
        Assert.Equal(nextScene, f.World.ActiveScene.Name);
    }

    [Fact]
    public void Complete_panel_card_runs_on_game_time_and_waits_while_frozen()
    {
        using var f = LevelFixture.Start(2);
        f.SkipIntro();
        f.World.Clock.TimeScale = 0;
        f.UI.OnLevelCompletePannelShow();
        f.Advance(3f);
        // Nothing is stored although 3 real seconds have passed, since progress is saved only once
        // the card has finished.
        Assert.Equal(0f, f.Prefs.GetInt(PrefKeys.Levels, 0));
        f.World.Clock.TimeScale = 1;
        f.Advance(0.3f);
        Assert.Equal(2, f.Prefs.GetInt(PrefKeys.Levels, 0));
    }

    [Fact]
    public void Camera_catch_hides_the_controls_at_once_and_fails_the_level_after_one_and_a_half_game_seconds()
    {
        using var f = LevelFixture.Start(3);
        f.SkipIntro();
        // Half speed tells the two clocks apart: the delay of 1.5 game seconds takes 3 real ones.
        // The checks fall at 2.9 s and 3.05 s, which is 1.45 s and 1.525 s of game time.
        f.World.Clock.TimeScale = 0.5f;
        f.UI.OnCameraCaught.Invoke();
        Assert.False(f.Root.ActiveSelf);
        f.Advance(2.9f);                  // 1.45 s of game time
        Assert.False(f.UI.LevelFailedPannel!.ActiveSelf);
        f.Advance(0.15f);
        Assert.True(f.UI.LevelFailedPannel.ActiveSelf);
        // One more second of game time, enough for the panel to finish and freeze the clock.
        f.Advance(2f);
        Assert.True(f.World.Log.Contains("LEVEL Failked"));
        Assert.Equal(0f, f.World.Clock.TimeScale);
    }

    [Fact]
    public void Pause_stops_the_game_when_its_chain_ends_and_resume_restores_time_and_controls()
    {
        using var f = LevelFixture.Start(2);
        f.SkipIntro();
        var controller = f.Player.GetComponent<FirstPersonController>()!;
        f.UI.OnGamePausePannelShow();
        Assert.False(f.Root.ActiveSelf);
        Assert.True(f.UI.PausePannel!.ActiveSelf);
        // Just short of the chain's 1.25 s, so time still runs although the controls are already
        // gone.
        f.Advance(1.2f);
        Assert.Equal(1f, f.World.Clock.TimeScale);
        f.Advance(0.1f);                  // card 0.25 s + four pops of 0.25 s, all on real time
        Assert.Equal(0f, f.World.Clock.TimeScale);
        Assert.True(f.World.Log.Contains("HELLOOO"));
        Assert.Equal(0.8f, f.UI.PausePannel.Transform.GetChild(0).LocalScale.X, 3);

        // Turned off by hand to prove that resume turns it on again.
        controller.Enabled = false;
        f.UI.OnGameResume();
        Assert.Equal(1f, f.World.Clock.TimeScale);
        Assert.True(controller.Enabled);
        // Resume restores time and the controller at once, but the panel stays until its closing
        // chain ends: still open at 0.6 s, gone at 0.7 s.
        f.Advance(0.6f);
        Assert.True(f.UI.PausePannel.ActiveSelf);
        f.Advance(0.1f);                  // the close chain takes 0.65 s
        Assert.False(f.UI.PausePannel.ActiveSelf);
        Assert.True(f.Root.ActiveSelf);
        Assert.Equal(0f, f.UI.PausePannel.Transform.GetChild(0).LocalScale.X, 3);

        f.UI.OnGamePausePannelShow();     // the panel can open again
        f.Advance(1.35f);
        Assert.Equal(0f, f.World.Clock.TimeScale);
    }

    [Theory]
    [InlineData(4, true)]
    [InlineData(5, false)]
    public void Guard_dog_sound_follows_the_panels_in_level_four_only(int level, bool touched)
    {
        using var f = LevelFixture.Start(level);
        f.SkipIntro();
        var dog = f.DogSound!;
        f.UI.OnGamePausePannelShow();
        // Pausing switches the sound off in level 4 and leaves it on in level 5.
        Assert.Equal(!touched, dog.Enabled);
        f.UI.OnGameResume();
        Assert.True(dog.Enabled);
        // Off beforehand, so the last check shows whether the failed panel switches it on: it does
        // in level 4, while in level 5 it stays off.
        dog.Enabled = false;
        f.UI.OnLevelFailedPannelShow();
        Assert.Equal(touched, dog.Enabled);
    }

    [Fact]
    public void Restart_reloads_the_level_scene_with_a_new_controller_at_normal_speed()
    {
        using var f = LevelFixture.Start(5);
        f.SkipIntro();
        // Kept for comparison, as the reload must put a new object into SharedInstance.
        var first = f.Handler;
        // A clock frozen by a panel must not carry over into the reloaded level.
        f.World.Clock.TimeScale = 0;
        f.UI.OnRestartLevel();
        Assert.Equal(1f, f.World.Clock.TimeScale);
        f.World.Step(LevelFixture.Frame);
        Assert.Equal("GamePlay", f.World.ActiveScene.Name);
        Assert.NotSame(first, GamePlayHandler.SharedInstance);
        Assert.Equal(5, GameManager.Instance!.SelectedLevel);
        Assert.False(f.Player.ActiveSelf);   // the new scene starts with its intro
    }

    [Fact]
    public void Main_menu_button_goes_to_the_named_scene()
    {
        using var f = LevelFixture.Start(5);
        f.World.Clock.TimeScale = 0;
        f.UI.OnMainMenuButtonClick("MainMenu");
        f.World.Step(LevelFixture.Frame);
        Assert.Equal("MainMenu", f.World.ActiveScene.Name);
        Assert.Equal(1f, f.World.Clock.TimeScale);
    }

    [Fact]
    public void Objective_card_grows_then_types_the_level_objective_and_a_touch_shows_it_whole()
    {
        using var f = LevelFixture.Start(3);
        var card = f.UI.ObjectivePannel!.Transform.GetChild(0);
        var typed = card.GetChild(0).GameObject.GetComponent<Text>()!;
        f.World.Step(LevelFixture.Frame);
        Assert.Equal("Objective of level 3", f.UI.HUDObjective!.Content);
        f.Advance(0.3f);
        Assert.Equal(1.2f, card.LocalScale.X, 3);
        f.Advance(0.2f);
        Assert.NotEqual("", typed.Content);
        // The typed text is passed as the expected start, so what has appeared so far must be a
        // prefix of the objective; the checks around it rule out none of it and all of it.
        Assert.StartsWith(typed.Content, "Objective of level 3", StringComparison.Ordinal);
        Assert.NotEqual("Objective of level 3", typed.Content);

        // The held left button plays the part of the touch, and one frame is enough to complete
        // the text.
        ScriptedInput.Attach(f.World).Hold(MouseButton.Left);
        f.World.Step(LevelFixture.Frame);
        Assert.Equal("Objective of level 3", typed.Content);
    }

    [Fact]
    public void Slide_in_text_panel_opens_then_closes()
    {
        using var f = LevelFixture.Start(1);
        var panel = f.UI.InGameTextPanel!;
        var content = panel.Transform.GetChild(0).GameObject;
        f.UI.InGameTextButtonClick();
        // The content stays hidden during the slide and appears between 0.2 s and 0.3 s. On
        // closing it is hidden first, before the panel has moved back.
        f.Advance(0.2f);
        Assert.False(content.ActiveSelf);
        f.Advance(0.1f);
        Assert.True(content.ActiveSelf);
        Assert.Equal(-440f, panel.Transform.LocalPosition.X, 2);
        f.UI.InGameTextButtonClick();
        Assert.False(content.ActiveSelf);
        f.Advance(0.3f);
        Assert.Equal(-850f, panel.Transform.LocalPosition.X, 2);
        Assert.False(f.UI.CheckForPanel);
    }

    [Fact]
    public void Two_messages_two_seconds_apart_show_the_second_and_hide_three_seconds_after_the_first()
    {
        using var f = LevelFixture.Start(1);
        var text = f.UI.ExceptionText!;
        f.UI.OpenExceptionText("first");
        // The second message replaces the text but does not restart the timer. The checks fall
        // 2.95 s and 3.05 s after the first message, so the second is visible for only about 1 s.
        f.Advance(2f);
        f.UI.OpenExceptionText("second");
        Assert.Equal("second", text.Content);
        f.Advance(0.95f);
        Assert.True(text.GameObject.ActiveSelf);
        f.Advance(0.1f);
        Assert.False(text.GameObject.ActiveSelf);
    }
}
