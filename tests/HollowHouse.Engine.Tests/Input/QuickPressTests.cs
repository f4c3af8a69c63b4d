/*
 * Drives a headless UI scene with scripted input and checks what the input system and the buttons
 * report afterwards. Each test queues events through `ui.Input`, advances the world, and then
 * reads the `InputSystem` of that world or the names collected in `ui.Clicks`. Queued input shows
 * up only after a step, so every check follows one, and a down or up edge is read in the gap
 * before the next step.
 */
using System.Numerics;
using HollowHouse.Engine;
using HollowHouse.Engine.Tests.UI;

namespace HollowHouse.Engine.Tests.Input;

/// <summary>Presses that go down and up between two frames: no frame sees them held, yet each one counts.</summary>
public class QuickPressTests
{
    [Fact]
    public void A_click_shorter_than_a_frame_clicks_the_button_under_the_pointer_once()
    {
        using var ui = new UiScene();
        var settings = ui.Button("SettingsButton", offset: new Vector2(0, 100));
        ui.Button("PlayButton", offset: new Vector2(0, -100));
        ui.Frames();
        ui.Input.QuickClick(UISystem.ScreenCenterOf(settings));
        ui.Frames();
        Assert.Equal(["SettingsButton"], ui.Clicks);
        // Three more frames show that the click is not delivered again; the list still holds one
        // name.
        ui.Frames(3);
        Assert.Equal(["SettingsButton"], ui.Clicks);
    }

    [Fact]
    public void A_tapped_key_goes_down_and_up_in_one_frame_and_fires_its_action_and_button_keys()
    {
        using var ui = new UiScene();
        var pause = ui.Button("PauseButton");
        pause.HotkeyAction = ActionMap.Pause;
        var notes = ui.Button("NotesButton", offset: new Vector2(400, 0));
        notes.Hotkey = KeyCode.Tab;
        var input = InputSystem.Of(ui.World);
        ui.Frames();

        // Both taps are queued before a single step, so their edges share that frame: held reads
        // false while down and up both read true.
        ui.Input.Tap(KeyCode.Escape).Tap(KeyCode.Tab);
        ui.World.Step(UiScene.Dt);
        Assert.False(input.GetKey(KeyCode.Escape));
        Assert.True(input.GetKeyDown(KeyCode.Escape));
        Assert.True(input.GetKeyUp(KeyCode.Escape));
        Assert.True(input.GetActionDown(ActionMap.Pause));
        Assert.True(input.GetActionUp(ActionMap.Pause));
        // Sorted, since the order in which the two buttons fire is not under test.
        Assert.Equal(["NotesButton", "PauseButton"], ui.Clicks.Order());

        ui.World.Step(UiScene.Dt);
        Assert.False(input.GetKeyDown(KeyCode.Escape));
        Assert.False(input.GetActionDown(ActionMap.Pause));
        Assert.Equal(2, ui.Clicks.Count);

        ui.Input.Tap(GamepadButton.Start);
        ui.World.Step(UiScene.Dt);
        Assert.True(input.GetGamepadButtonDown(GamepadButton.Start));
        // The count goes from 2 to 3, so the gamepad press adds exactly one click.
        Assert.Equal(3, ui.Clicks.Count);
    }

    [Fact]
    public void A_tap_is_hidden_while_an_overlay_holds_the_input_and_once_consumed()
    {
        using var ui = new UiScene();
        var input = InputSystem.Of(ui.World);
        ui.Frames();
        ui.Input.Tap(KeyCode.Escape);
        ui.World.Step(UiScene.Dt);
        // Consuming comes after the step, because it hides an edge the frame already shows.
        input.Consume(KeyCode.Escape);
        Assert.False(input.GetKeyDown(KeyCode.Escape));
        Assert.False(input.GetActionDown(ActionMap.Back));

        // A consumed tap is already up, so this new press is seen without a release first, unlike
        // the held key below.
        ui.Input.Hold(KeyCode.Escape);
        ui.World.Step(UiScene.Dt);
        Assert.True(input.GetKeyDown(KeyCode.Escape));
        input.Consume(KeyCode.Escape);
        Assert.False(input.GetKey(KeyCode.Escape));
        ui.World.Step(UiScene.Dt);
        Assert.False(input.GetKey(KeyCode.Escape));    // hidden until released
        ui.Input.Release(KeyCode.Escape);
        ui.World.Step(UiScene.Dt);
        ui.Input.Hold(KeyCode.Escape);
        ui.World.Step(UiScene.Dt);
        Assert.True(input.GetKeyDown(KeyCode.Escape));

        ui.Input.Release(KeyCode.Escape);
        ui.World.Step(UiScene.Dt);
        ui.Input.Tap(KeyCode.E);
        ui.World.Step(UiScene.Dt);
        // Blocking also takes effect within the current frame, with no further step.
        input.BlockAll();
        Assert.False(input.GetKeyDown(KeyCode.E));
    }
}
