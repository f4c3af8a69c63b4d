/*
 * Checks keyboard input to the UI: hotkeys that click buttons, and typing into an input field.
 * Simulated keys are queued on the scene's input and take effect as frames run, after which the
 * tests read the recorded clicks, the field's text and the edits it reported. The typing tests
 * share the Field helper, and a field must be focused, by a click or by ActivateInputField, before
 * typed text reaches it. While it is focused, the game's own key and action queries must not see
 * the keys.
 */
using System.Numerics;
using HollowHouse.Engine;

namespace HollowHouse.Engine.Tests.UI;

public class KeysAndTypingTests
{
    [Fact]
    public void A_button_key_clicks_only_the_top_most_shown_button_that_has_it()
    {
        using var ui = new UiScene();
        var under = ui.Button("DoorButton", offset: new Vector2(-300, 0));
        // The two buttons do not overlap, so "top-most" here means drawn later, not covering the
        // other.
        var over = ui.Button("GrabButton", offset: new Vector2(300, 0));
        under.Hotkey = KeyCode.E;
        over.Hotkey = KeyCode.E;
        ui.Frames();
        ui.Input.Press(KeyCode.E);
        ui.Frames(2);
        Assert.Equal(["GrabButton"], ui.Clicks);

        over.Transform.LocalScale = Vector3.Zero;      // popped out: not shown, so not keyed
        ui.Input.Press(KeyCode.E);
        ui.Frames(2);
        Assert.Equal(["GrabButton", "DoorButton"], ui.Clicks);

        // GrabButton is still at scale 0, so now neither button can take the key and the list
        // stays the same.
        under.Interactable = false;
        ui.Input.Press(KeyCode.E);
        ui.Frames(2);
        Assert.Equal(["GrabButton", "DoorButton"], ui.Clicks);
    }

    [Fact]
    public void A_button_on_an_action_follows_the_action_when_it_is_rebound_and_shows_its_key()
    {
        using var ui = new UiScene();
        var grab = ui.Button("GrabButton");
        grab.HotkeyAction = ActionMap.Grab;
        ui.Frames();
        Assert.Equal("G", grab.HotkeyLabel);
        ui.Input.Press(KeyCode.G);
        ui.Frames(2);

        // Replaces only the binding in slot 0. The label follows at once, before any frame has
        // run.
        InputSystem.Of(ui.World).Actions.Rebind(ActionMap.Grab, 0, "key:H");
        Assert.Equal("H", grab.HotkeyLabel);
        ui.Input.Press(KeyCode.G);
        ui.Frames(2);
        ui.Input.Press(KeyCode.H);
        ui.Frames(2);
        ui.Input.Press(GamepadButton.West);
        ui.Frames(2);
        // One click each from G before the rebind, H after it, and the gamepad button, whose
        // binding was left alone. The second press of G adds none.
        Assert.Equal(["GrabButton", "GrabButton", "GrabButton"], ui.Clicks);
    }

    /// <summary>
    /// Builds a field with its text and placeholder wired up. The list receives the text of each
    /// finished edit, and the caller must dispose of the scene.
    /// </summary>
    private static (UiScene ui, InputField field, Text shown, List<string> ended) Field()
    {
        var ui = new UiScene();
        var rt = ui.Rect("NameInput", size: new Vector2(500, 80));
        rt.GameObject.AddComponent<Image>();
        var field = rt.GameObject.AddComponent<InputField>();
        var text = ui.Rect("InputText", rt.Transform).GameObject.AddComponent<Text>();
        var placeholder = ui.Rect("Placeholder", rt.Transform).GameObject.AddComponent<Text>();
        field.TextComponent = text;
        field.Placeholder = placeholder;
        var ended = new List<string>();
        field.OnEndEdit.AddListener(ended.Add);
        return (ui, field, text, ended);
    }

    [Fact]
    public void Typing_goes_into_a_clicked_field_and_the_game_does_not_see_the_keys()
    {
        var (ui, field, shown, ended) = Field();
        using var _ = ui;
        field.CharacterLimit = 8;
        ui.ClickAt(ui.ScreenPoint(Vector2.Zero));
        Assert.True(field.IsFocused);

        ui.Input.Type("Eve").Press(KeyCode.E);          // 'E' typed is text, and the key itself is hidden
        // One single step, so that the key queries below look at the very frame in which the key
        // went down.
        ui.World.Step(UiScene.Dt);
        Assert.False(InputSystem.Of(ui.World).GetKeyDown(KeyCode.E));
        Assert.False(InputSystem.Of(ui.World).GetActionDown(ActionMap.Action));
        ui.Input.Type("lyn the brave");                // cut at the limit
        ui.Frames(2);
        Assert.Equal("Evelyn t", field.Text);
        Assert.Equal("Evelyn t", shown.Content);
        Assert.False(field.Placeholder!.Enabled);

        // "Evelyn t" loses its t, the caret moves left before the space, the next Backspace
        // removes the n, and Y goes in at 5. The result is "EvelyY " with the caret at 6.
        ui.Input.Press(KeyCode.Backspace);
        ui.Frames(2);
        ui.Input.Press(KeyCode.LeftArrow);
        ui.Frames(2);
        ui.Input.Press(KeyCode.Backspace);
        ui.Frames(2);
        ui.Input.Type("Y");
        ui.Frames();
        Assert.Equal("EvelyY ", field.Text);
        Assert.Equal(6, shown.CaretIndex);

        // Return ends the edit and keeps the text; a caret index of -1 means that no caret is
        // shown.
        ui.Input.Press(KeyCode.Return);
        ui.Frames(2);
        Assert.False(field.IsFocused);
        Assert.Equal(["EvelyY "], ended);
        Assert.Equal(-1, shown.CaretIndex);
        Assert.False(InputSystem.Of(ui.World).GetKeyDown(KeyCode.Return));
    }

    [Fact]
    public void Escape_puts_the_text_back_and_a_click_elsewhere_ends_the_edit()
    {
        var (ui, field, _, ended) = Field();
        using var __ = ui;
        field.Text = "Sam";
        ui.ClickAt(ui.ScreenPoint(Vector2.Zero));
        ui.Input.Type("antha");
        ui.Frames();
        Assert.Equal("Samantha", field.Text);
        // Escape restores the text from when the field was focused, and the end of the edit is
        // still reported, with that restored text.
        ui.Input.Press(KeyCode.Escape);
        ui.Frames(2);
        Assert.Equal("Sam", field.Text);
        Assert.Equal(["Sam"], ended);
        Assert.False(InputSystem.Of(ui.World).GetAction(ActionMap.Pause));   // the Esc that cancelled is not a pause

        ui.ClickAt(ui.ScreenPoint(Vector2.Zero));
        ui.Input.Type("my");
        ui.Frames();
        // Well outside the 500 by 80 field. Unlike Escape, leaving by a click keeps what was
        // typed.
        ui.ClickAt(ui.ScreenPoint(new Vector2(700, 400)));
        Assert.False(field.IsFocused);
        Assert.Equal(["Sam", "Sammy"], ended);
    }

    /// <summary>
    /// A minus counts only at the start of a number. An integer drops the point, and a decimal
    /// keeps just the first one.
    /// </summary>
    [Theory]
    [InlineData(InputContentType.Standard, "a1 -.!", "a1 -.!")]
    [InlineData(InputContentType.Alphanumeric, "a1 -.!", "a1")]
    [InlineData(InputContentType.Name, "Jo O'Neil!", "Jo O'Neil")]
    [InlineData(InputContentType.IntegerNumber, "-12-3.4", "-1234")]
    [InlineData(InputContentType.DecimalNumber, "-1.2.3", "-1.23")]
    public void The_content_type_filters_typed_characters(InputContentType type, string typed, string expected)
    {
        var (ui, field, _, _) = Field();
        using var __ = ui;
        field.ContentType = type;
        field.ActivateInputField();
        // Tab and newline are added to every row and must be dropped by every type, even Standard.
        ui.Input.Type(typed + "\t\n");
        ui.Frames();
        Assert.Equal(expected, field.Text);
    }

    [Fact]
    public void A_held_backspace_repeats_after_a_delay()
    {
        var (ui, field, _, _) = Field();
        using var __ = ui;
        field.Text = "abcdefghijklmnopqrstuvwxyz";
        field.ActivateInputField();
        ui.Input.Hold(KeyCode.Backspace);
        ui.Frames(6);                                  // 0.1 s: the first deletion only
        Assert.Equal(25, field.Text.Length);
        ui.Frames(30);                                 // 0.6 s held: repeating every 0.04 s after 0.45 s
        // One deletion at once, then about 0.15 / 0.04, so three or so repeats: 26 - 4 = 22, with
        // one either way for frame rounding.
        Assert.InRange(field.Text.Length, 21, 23);
        ui.Input.Release(KeyCode.Backspace);
        ui.Frames(10);
        // Measured some frames after the release, so the comparison shows that repeating has
        // stopped.
        var left = field.Text.Length;
        ui.Frames(10);
        Assert.Equal(left, field.Text.Length);
    }
}
