/*
 * Works the level selection and pause screens by key presses alone and checks which control has
 * the focus. Each test brings up a scene in the inherited world, sends key names through Keys and
 * compares the name of the focused control, or the clock and the panel, with what is expected. The
 * input has to be attached to the world before any key is pressed, which the constructor does for
 * each test.
 */
using HollowHouse.Engine;
using HollowHouse.Game;
using HollowHouse.Game.Tests.Level;

namespace HollowHouse.Game.Tests.UI;

/// <summary>The shipped screens worked with keys alone: where the focus starts and where keys take it.</summary>
public sealed class ShippedNavigationTests : ShippedSceneTest
{
    private readonly ScriptedInput _input;

    public ShippedNavigationTests() => _input = ScriptedInput.Attach(_world);

    /// <summary>
    /// Null when nothing has the focus or the focused control is not a Component, so a missing
    /// focus fails the comparison with a name.
    /// </summary>
    private string? Focused => (UISystem.Of(_world).FocusedControl as Component)?.Name;

    /// <summary>
    /// Takes KeyCode names separated by spaces; an unknown name throws. An empty string presses
    /// nothing, which leaves the starting focus to be checked. Each key gets two frames, so
    /// "DownArrow DownArrow" is spread over four.
    /// </summary>
    private void Keys(string keys)
    {
        foreach (var k in keys.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            _input.Press(Enum.Parse<KeyCode>(k));
            _world.Step(Frame);
            _world.Step(Frame);
        }
    }

    /// <summary>
    /// The starting button is the number of nights survived plus one, held at the last level: 3
    /// gives Level4, and 12 gives Level10 rather than a thirteenth.
    /// </summary>
    [Theory]
    [InlineData(0, "", "Level1")]
    [InlineData(3, "", "Level4")]                 // the night to play next
    [InlineData(3, "LeftArrow", "Level3")]
    [InlineData(3, "DownArrow DownArrow", "BackButton")]
    [InlineData(12, "", "Level10")]
    public void Level_selection_starts_on_the_next_night_and_arrows_walk_the_grid(int survived, string keys, string focused)
    {
        // Stored before the scene is loaded, so that the value is there when the starting focus is
        // chosen.
        _world.Services.Get<PreferenceStore>().SetInt(PrefKeys.Levels, survived);
        _world.ReplaceScene("LevelSelection");
        _world.Advance(0.5f, Frame);
        Keys(keys);
        Assert.Equal(focused, Focused);
    }

    [Theory]
    [InlineData("", "ResumeButton")]
    [InlineData("DownArrow", "RestartButton")]
    [InlineData("DownArrow DownArrow DownArrow DownArrow", "MainMenuButton")]
    [InlineData("DownArrow UpArrow", "ResumeButton")]
    public void The_pause_panel_starts_on_resume_and_the_arrows_go_down_its_buttons(string keys, string focused)
    {
        GameBoot.StartLevel(_world, 2);
        _world.Step(Frame);
        var level = LevelContext.Of(_world);
        while (!level.Flow!.TimerObject!.ActiveInHierarchy) _world.Step(Frame);
        Keys("Escape");
        // Time for the panel to open fully and stop the clock. The arrows that follow must work at
        // time scale 0.
        _world.Advance(2f, Frame);
        Assert.Equal(0f, _world.Clock.TimeScale);
        Keys(keys);
        Assert.Equal(focused, Focused);
    }

    [Fact]
    public void Enter_presses_the_focused_pause_button_and_Esc_resumes()
    {
        GameBoot.StartLevel(_world, 2);
        _world.Step(Frame);
        var level = LevelContext.Of(_world);
        while (!level.Flow!.TimerObject!.ActiveInHierarchy) _world.Step(Frame);
        Keys("Escape");
        _world.Advance(2f, Frame);
        Keys("Escape");
        _world.Advance(1f, Frame);
        Assert.Equal(1f, _world.Clock.TimeScale);
        Assert.False(level.Ui!.PausePannel!.ActiveSelf);

        // Pauses a second time, which also checks that the focus is on Resume again after the
        // panel has been closed once.
        Keys("Escape");
        _world.Advance(2f, Frame);
        Keys("Return");
        _world.Advance(1f, Frame);
        Assert.Equal(1f, _world.Clock.TimeScale);    // Resume had the focus
        Assert.False(level.Ui.PausePannel.ActiveSelf);
    }
}
