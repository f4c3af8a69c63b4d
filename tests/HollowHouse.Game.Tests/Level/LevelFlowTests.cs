/*
 * Checks the course of a level from intro to complete panel on the scene that LevelFixture builds.
 * Each test starts a fixture for one level, advances it to just before an expected moment and then
 * just past it, so a change that comes too early fails as surely as one that comes too late. The
 * class shares a test collection with other tests that touch the game's static instances, because
 * tests of one collection do not run in parallel. A test that needs a different scene alters it
 * through the fixture's extra step or before the flow reaches that point.
 */
using System.Numerics;
using HollowHouse.Engine;
using HollowHouse.Game;

namespace HollowHouse.Game.Tests.Level;

[Collection(GameStatics.Name)]
public class LevelFlowTests
{
    /// <summary>
    /// One frame plus 8.63 s leaves the player unplaced at about 8.65 s, and another 0.1 s must
    /// place him, so level 1's intro ends between 8.65 and 8.75 s of real time.
    /// </summary>
    [Fact]
    public void Intro_waits_on_real_time_then_places_the_player_and_starts_play()
    {
        using var f = LevelFixture.Start(1);
        f.World.Clock.TimeScale = 0;   // a frozen game clock must not hold the intro
        f.World.Step(LevelFixture.Frame);
        Assert.True(f.Record.CutCams!.ActiveSelf);
        Assert.True(f.UI.ObjectivePannel!.ActiveSelf);

        f.Advance(8.63f);
        Assert.False(f.Player.ActiveSelf);
        Assert.False(f.Controls.Enabled);
        Assert.False(f.Timer.ActiveSelf);

        f.Advance(0.1f);
        Assert.True(f.Player.ActiveSelf);
        Assert.Equal(f.Record.PlayerPos!.Position, f.Player.Transform.Position);
        // The dot product of two equal unit quaternions is 1, so the difference is 0 to four
        // decimals when the rotations match.
        Assert.Equal(0f, Quaternion.Dot(f.Record.PlayerPos.Rotation, f.Player.Transform.Rotation) - 1f, 4);
        Assert.True(f.Controls.Enabled);
        Assert.True(f.Timer.ActiveSelf);
        Assert.False(f.Record.CutCams.ActiveSelf);
        Assert.False(f.UI.ObjectivePannel.ActiveSelf);   // hidden although OK was never pressed
    }

    [Fact]
    public void A_long_loading_frame_does_not_eat_the_intro()
    {
        // The two long frames add up to 10 s, yet the player must still be missing after a further
        // intro time less 0.3 s, and present 0.2 s later. All three opening steps together may
        // therefore count for only about 0.1 to 0.3 s of the intro.
        using var f = LevelFixture.Start(6);
        f.World.Step(LevelFixture.Frame);
        f.World.Step(7f);   // the first frames of a freshly built house can take seconds to draw
        f.World.Step(3f);
        Assert.False(f.Player.ActiveSelf);
        Assert.True(f.Record.CutCams!.ActiveSelf);

        f.Advance(GamePlayHandler.IntroTime(6) - 0.3f);
        Assert.False(f.Player.ActiveSelf);
        f.Advance(0.2f);
        Assert.True(f.Player.ActiveSelf);
        Assert.False(f.Record.CutCams.ActiveSelf);
    }

    [Fact]
    public void A_record_without_intro_cameras_still_places_the_player_only_after_the_intro_time()
    {
        // The camera is removed in the extra step, before the flow has run a frame; index 3 is
        // level 4. Its intro lasts 10 s, so 9.95 s is still too early and 10.05 s is late enough.
        using var f = LevelFixture.Start(4, w => w.Find("GamePlay")!.GetComponent<GamePlayHandler>()!.GameLevel[3].CutCams = null);
        f.Advance(9.95f);
        Assert.False(f.Player.ActiveSelf);
        Assert.False(f.Timer.ActiveSelf);
        f.Advance(0.1f);
        Assert.True(f.Player.ActiveSelf);
        Assert.True(f.Timer.ActiveSelf);
    }

    // Levels beyond the ten of the selection screen: the eleventh has its own intro time, any later one none.
    [Theory]
    [InlineData(11, 8f)]
    [InlineData(12, 0f)]
    public void Levels_beyond_the_intro_table_place_the_player_after_their_time(int level, float intro)
    {
        // The fixture itself holds ten records, so the extra step adds more before the flow looks
        // for record 11 or 12.
        using var f = LevelFixture.Start(level, w => UI.ObjectiveAndHelpTests.AddLevelsUpTo(w, 12));
        f.World.Step(LevelFixture.Frame);
        if (intro > 0)
        {
            f.Advance(intro - 0.05f);
            Assert.False(f.Player.ActiveSelf);
            f.Advance(0.1f);
        }
        else
        {
            // Without an intro time the player must be in place after two frames in all.
            f.World.Step(LevelFixture.Frame);
        }
        Assert.True(f.Player.ActiveSelf);
        Assert.Equal(f.Record.PlayerPos!.Position, f.Player.Transform.Position);
    }

    /// <summary>
    /// The rows sit on both sides of the switch, levels 3 and 4, with level 10 to show that the
    /// second house stays in use.
    /// </summary>
    [Theory]
    [InlineData(3, true, false)]
    [InlineData(4, false, true)]
    [InlineData(10, false, true)]
    public void Second_house_from_level_four_only(int level, bool first, bool second)
    {
        using var f = LevelFixture.Start(level);
        f.World.Step(LevelFixture.Frame);
        Assert.Equal(first, f.Handler.Environment[0].ActiveSelf);
        Assert.Equal(second, f.Handler.Environment[1].ActiveSelf);
    }

    [Fact]
    public void Level_start_places_enemies_and_activates_waypoints_interactables_and_items()
    {
        using var f = LevelFixture.Start(2);
        f.World.Step(LevelFixture.Frame);
        var enemy = f.Handler.Enemy[0];
        Assert.True(enemy.ActiveSelf);
        Assert.Equal(f.Record.EnemyPosition[0].Position, enemy.Transform.Position);
        Assert.True(f.Record.WayPoints[0]!.ActiveSelf);
        Assert.True(f.Record.interactables[0].ActiveSelf);
        Assert.Equal(Layers.Interactable, f.Record.interactables[0].Layer);
        // The fixture creates the items, waypoints and interactables inactive, so finding them
        // active proves that the level start switched them on.
        Assert.All(f.Record.itemsToSteal, o => Assert.True(o.ActiveSelf));
        Assert.True(f.World.Log.Contains("items to steal are present.........."));
    }

    [Fact]
    public void Guard_dog_is_armed_when_the_player_is_placed_not_before()
    {
        using var f = LevelFixture.Start(4);
        // The dog is the second item of level 4, whose intro lasts 10 s: at 9.9 s it must still be
        // unarmed, at 10.05 s armed.
        var dog = f.Record.itemsToSteal[1].GetComponent<AIController>()!;
        f.Advance(9.9f);
        Assert.False(dog.check);
        f.Advance(0.15f);
        Assert.True(dog.check);
    }

    // Seconds from the goal to the level-complete panel, and whether the controls hide at once.
    [Theory]
    [InlineData(1, 1.6f, true)]
    [InlineData(2, 2f, false)]
    [InlineData(3, 3f, false)]
    [InlineData(4, 4.5f, false)]
    [InlineData(5, 2f, false)]
    [InlineData(6, 4f, true)]
    [InlineData(7, 1f, true)]
    [InlineData(8, 4f, false)]
    [InlineData(9, 1f, true)]
    [InlineData(10, 1f, true)]
    public void End_camera_sequence_shows_the_complete_panel_after_the_level_time(int level, float panelAt, bool hidesAtOnce)
    {
        using var f = LevelFixture.Start(level);
        f.SkipIntro();
        f.World.Clock.TimeScale = 0.3f;   // every wait of the sequence is on real time
        f.Handler.ActivateEndCam();
        Assert.True(f.Record.EndCam!.ActiveSelf);
        Assert.Equal(!hidesAtOnce, f.Controls.Enabled);
        // Only level 1 switches the player off as its end sequence begins.
        Assert.Equal(level != 1, f.Player.ActiveSelf);

        // Time already spent since the goal, so the checks around the panel share one time line.
        // For level 4 with its panel at 4.5 s, the controls are on at 3.45 s and off at 3.55 s; a
        // further 0.9 s reaches 4.45 s with no panel, and 0.1 s more shows it.
        float elapsed = 0f;
        if (!hidesAtOnce)
        {
            // the controls stay for the level's first wait and go one second before the panel
            f.Advance(panelAt - 1.05f);
            Assert.True(f.Controls.Enabled);
            f.Advance(0.1f);
            Assert.False(f.Controls.Enabled);
            elapsed = panelAt - 0.95f;
        }
        f.Advance(panelAt - 0.05f - elapsed);
        Assert.False(f.UI.LevelCompletePannel!.ActiveSelf);
        f.Advance(0.1f);
        Assert.True(f.UI.LevelCompletePannel.ActiveSelf);
        Assert.False(f.Root.ActiveSelf);
        Assert.False(f.Controls.Enabled);
    }

    [Fact]
    public void End_camera_sequence_without_an_end_camera_still_shows_the_panel()
    {
        using var f = LevelFixture.Start(2);
        // Cleared on the record before the end sequence asks for it; index 1 is level 2, whose
        // panel is due 2 s after the goal.
        f.Handler.GameLevel[1].EndCam = null;
        f.SkipIntro();
        f.Handler.ActivateEndCam();
        f.Advance(2.05f);
        Assert.True(f.UI.LevelCompletePannel!.ActiveSelf);
    }

    [Fact]
    public void Second_cured_companion_ends_the_level_and_the_first_does_nothing_visible()
    {
        // Level 9 needs two reports. Three seconds after the first nothing may have happened,
        // although the panel takes only 1 s once the sequence starts; the second switches the end
        // camera on within the call itself.
        using var f = LevelFixture.Start(9);
        f.SkipIntro();
        f.Handler.OnComPleteCheck();
        f.Advance(3f);
        Assert.False(f.Record.EndCam!.ActiveSelf);
        Assert.False(f.UI.LevelCompletePannel!.ActiveSelf);
        f.Handler.OnComPleteCheck();
        Assert.True(f.Record.EndCam.ActiveSelf);
        f.Advance(1.05f);
        Assert.True(f.UI.LevelCompletePannel.ActiveSelf);
    }

    [Fact]
    public void A_second_game_manager_removes_itself_and_the_first_keeps_the_level()
    {
        using var f = LevelFixture.Start(6);
        var copy = new GameObject("GameManager 2").AddComponent<GameManager>();
        copy.SelectedLevel = 1;
        // The copy must be gone as soon as it is added, without a step in between, and the level
        // written to it must not reach the first manager, which also has to outlive the scene
        // change below.
        Assert.False(copy.GameObject.IsAlive());
        Assert.Same(f.Manager, GameManager.Instance);
        f.World.Step(LevelFixture.Frame);
        f.World.LoadScene("LevelSelection");
        f.World.Step(LevelFixture.Frame);
        Assert.Same(f.Manager, GameManager.Instance);
        Assert.Equal(6, GameManager.Instance!.SelectedLevel);
    }
}
