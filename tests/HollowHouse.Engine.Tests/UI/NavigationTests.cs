/*
 * Checks which control has the keyboard and gamepad focus, how input moves or uses it, and which
 * input is left to the game. Most tests drive a Menu: they send simulated input, let frames run so
 * the interface can react, then compare Focused or the recorded Clicks. Steps within a test build
 * on one another, because focus, clicks and held input carry over from one step to the next. The
 * last two tests use a plain UiScene without a FocusScope.
 */
using System.Numerics;
using HollowHouse.Engine;

namespace HollowHouse.Engine.Tests.UI;

public class NavigationTests
{
    /// <summary>A menu column (Play, Settings, Quit) with a Links button to the right of Settings, in a scope
    /// that starts on Play and goes back with Quit.</summary>
    private sealed class Menu : IDisposable
    {
        public readonly UiScene Ui = new();
        public readonly FocusScope Scope;
        public readonly Button Play, Settings, Quit, Links;

        public Menu()
        {
            Scope = Ui.Canvas.GameObject.AddComponent<FocusScope>();
            Play = Ui.Button("Play", offset: new Vector2(0, 200));
            Settings = Ui.Button("Settings", offset: new Vector2(0, 0));
            Quit = Ui.Button("Quit", offset: new Vector2(0, -200));
            // Slightly higher than Settings, so that pressing Down from here finds Settings 20
            // units below and Quit 220 below, both 500 to the side; the nearer one must win.
            Links = Ui.Button("Links", offset: new Vector2(500, 20));
            Scope.FirstSelected = Play.GameObject;
            Scope.BackButton = Quit;
            // Lets the scope take its first focus, so tests can start from Play without running a
            // frame themselves.
            Ui.Frames();
        }

        /// <summary>
        /// Null when nothing has the focus. The cast is needed because the name belongs to the
        /// component, not to the type the focus is exposed as.
        /// </summary>
        public string? Focused => (Ui.Ui.FocusedControl as Component)?.Name;

        /// <summary>
        /// Runs frames after the press so that a caller can check the focus or clicks straight
        /// away.
        /// </summary>
        public void Tap(KeyCode k)
        {
            Ui.Input.Press(k);
            Ui.Frames(2);
        }

        public void Tap(GamepadButton b)
        {
            Ui.Input.Press(b);
            Ui.Frames(2);
        }

        public void Dispose() => Ui.Dispose();
    }

    [Theory]
    [InlineData("", "Play")]
    [InlineData("Down", "Settings")]
    [InlineData("Down Down", "Quit")]
    [InlineData("Down Down Down", "Quit")]          // no wrap at the end
    [InlineData("Up", "Play")]
    [InlineData("Down Right", "Links")]
    [InlineData("Down Right Left", "Settings")]
    [InlineData("Right", "Links")]
    [InlineData("Right Down", "Settings")]         // the nearer one below, a little to the side
    [InlineData("DpadDown DpadDown DpadUp", "Settings")]
    public void Arrows_and_the_d_pad_move_the_focus_to_the_nearest_control_that_way(string moves, string focused)
    {
        using var m = new Menu();
        // Dropping empty entries matters for the first row: splitting an empty string yields one
        // empty move, which would be parsed as the key "Arrow" and throw.
        foreach (var move in moves.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // Pad moves are written as full GamepadButton names, while "Down" is completed to
            // DownArrow.
            if (move.StartsWith("Dpad")) m.Tap(Enum.Parse<GamepadButton>(move));
            else m.Tap(Enum.Parse<KeyCode>(move + "Arrow"));
        }
        Assert.Equal(focused, m.Focused);
    }

    [Fact]
    public void Enter_space_and_pad_A_press_the_focused_control_and_no_button_key_fires_with_them()
    {
        using var m = new Menu();
        m.Play.Hotkey = KeyCode.Return;                 // the title screen's Enter caption
        // Moves off Play, so a click caused by Play's own Enter hotkey would show up under another
        // name than the focused button's.
        m.Tap(KeyCode.DownArrow);
        m.Tap(KeyCode.Return);
        m.Tap(KeyCode.Space);
        m.Tap(GamepadButton.South);
        m.Ui.Input.Tap(KeyCode.KeypadEnter);
        m.Ui.Frames();
        // Four inputs, four clicks. An extra "Play" would mean that Enter had reached both the
        // focused control and the hotkey.
        Assert.Equal(["Settings", "Settings", "Settings", "Settings"], m.Ui.Clicks);
    }

    [Fact]
    public void Esc_and_pad_B_press_the_back_button_once_and_without_one_Esc_is_left_to_the_game()
    {
        using var m = new Menu();
        // The view of input that game code reads, used here to tell whether the interface has
        // consumed a key.
        var input = InputSystem.Of(m.Ui.World);
        m.Ui.Input.Hold(KeyCode.Escape);
        m.Ui.Frames();
        Assert.False(input.GetKey(KeyCode.Escape));      // used by the panel: the game does not see it
        // Esc is still held; these frames would add further Quit clicks if the back button fired
        // per frame and not per press.
        m.Ui.Frames(5);
        m.Ui.Input.Release(KeyCode.Escape);
        m.Ui.Frames();
        m.Tap(GamepadButton.East);
        // One click from the long Esc and one from the pad's East button.
        Assert.Equal(["Quit", "Quit"], m.Ui.Clicks);

        m.Scope.BackButton = null;
        m.Ui.Input.Hold(KeyCode.Escape);
        m.Ui.Frames();
        // With nothing to go back to, the same key press must reach the game, and the click count
        // stays at 2.
        Assert.True(input.GetKeyDown(KeyCode.Escape));
        Assert.Equal(2, m.Ui.Clicks.Count);
    }

    [Fact]
    public void The_top_most_scope_has_the_focus_and_the_one_below_gets_its_focus_back_when_it_closes()
    {
        using var m = new Menu();
        // Leaves the lower scope on Settings, not on its first control, so that a restored focus
        // can be told from a fresh start.
        m.Tap(KeyCode.DownArrow);
        var panel = m.Ui.Image("Panel", size: new Vector2(800, 600));
        var scope = panel.GameObject.AddComponent<FocusScope>();
        var back = m.Ui.Button("Back", panel.Transform, new Vector2(0, -200));
        var ok = m.Ui.Button("Ok", panel.Transform, new Vector2(0, 0));
        scope.FirstSelected = ok.GameObject;
        scope.BackButton = back;
        m.Ui.Frames();
        Assert.Equal("Ok", m.Focused);
        // Sorted in descending order, so the check does not depend on the order of the candidates;
        // the menu's buttons must be missing while the panel is open.
        Assert.Equal(["Ok", "Back"], m.Ui.Ui.FocusCandidates.Select(c => ((Component)c).Name).Order().Reverse());
        m.Tap(KeyCode.DownArrow);
        Assert.Equal("Back", m.Focused);
        m.Tap(KeyCode.Escape);
        Assert.Equal(["Back"], m.Ui.Clicks);
        // Clicking Back is merely recorded here and closes nothing, so the test hides the panel
        // itself.
        panel.GameObject.SetActive(false);
        m.Ui.Frames();
        Assert.Equal("Settings", m.Focused);

        m.Ui.Canvas.GameObject.SetActive(false);        // a screen hidden and shown again starts afresh
        m.Ui.Frames();
        m.Ui.Canvas.GameObject.SetActive(true);
        m.Ui.Frames();
        Assert.Equal("Play", m.Focused);
    }

    [Fact]
    public void The_focus_waits_for_the_natural_control_to_pop_in_unless_the_player_moved_it()
    {
        using var m = new Menu();
        // A control scaled to zero cannot hold the focus, so it passes to Settings until Play has
        // a size again.
        m.Play.Transform.LocalScale = Vector3.Zero;      // still popping in
        m.Quit.Transform.LocalScale = Vector3.Zero;
        m.Ui.Frames();
        Assert.Equal("Settings", m.Focused);
        m.Play.Transform.LocalScale = Vector3.One;
        m.Ui.Frames();
        Assert.Equal("Play", m.Focused);

        // From here the focus was chosen by the player, so a control that appears must not pull it
        // away.
        m.Tap(KeyCode.DownArrow);
        m.Quit.Transform.LocalScale = Vector3.One;
        m.Ui.Frames();
        Assert.Equal("Settings", m.Focused);
        m.Settings.Interactable = false;               // a control that stops taking input loses the focus
        m.Ui.Frames();
        Assert.Equal("Play", m.Focused);
    }

    [Fact]
    public void Holding_a_direction_repeats_and_the_left_stick_moves_the_focus_too()
    {
        using var m = new Menu();
        m.Ui.Input.Hold(KeyCode.DownArrow);
        m.Ui.Frames();
        Assert.Equal("Settings", m.Focused);
        m.Ui.Frames(20);                                // 0.33 s: not yet repeating
        Assert.Equal("Settings", m.Focused);
        // About half a second after the press in total, by which time the repeat has made its
        // step. Quit ends the column, so a further repeat could not overshoot.
        m.Ui.Frames(10);
        Assert.Equal("Quit", m.Focused);
        m.Ui.Input.Release(KeyCode.DownArrow);
        m.Ui.Frames();

        // A positive LeftY means up, hence the step from Quit back to Settings.
        m.Ui.Input.SetAxis(GamepadAxis.LeftY, 0.9f);
        m.Ui.Frames();
        Assert.Equal("Settings", m.Focused);
        // The vertical axis is released first, so that the horizontal one alone decides the
        // direction.
        m.Ui.Input.SetAxis(GamepadAxis.LeftY, 0f).SetAxis(GamepadAxis.LeftX, 0.8f);
        m.Ui.Frames();
        Assert.Equal("Links", m.Focused);
    }

    [Fact]
    public void Left_and_right_step_a_focused_slider_while_up_and_down_leave_it()
    {
        using var m = new Menu();
        // Placed between Settings and Quit, so it is the second stop on the way down from Play.
        var slider = m.Ui.Rect("Volume", offset: new Vector2(0, -100), size: new Vector2(400, 40)).GameObject.AddComponent<Slider>();
        slider.SetValueWithoutNotify(0.5f);
        slider.KeyStep = 0.1f;
        m.Ui.Frames();
        m.Tap(KeyCode.DownArrow);
        m.Tap(KeyCode.DownArrow);
        Assert.Equal("Volume", m.Focused);
        m.Tap(KeyCode.RightArrow);
        m.Tap(GamepadButton.DpadRight);
        // Two steps of 0.1 from 0.5, one by key and one by pad. The slider uses up left and right,
        // so the focus does not leave for Links.
        Assert.Equal(0.7f, slider.Value, 3);
        m.Tap(KeyCode.LeftArrow);
        Assert.Equal(0.6f, slider.Value, 3);
        Assert.Equal("Volume", m.Focused);
        // A slider without an image is its own focused graphic, whereas for a button it is the
        // Image on the same object.
        Assert.Same(slider, m.Ui.Ui.FocusedGraphic);
        m.Tap(KeyCode.DownArrow);
        Assert.Equal("Quit", m.Focused);
    }

    [Fact]
    public void The_mouse_takes_the_focus_to_the_control_it_moves_over_and_arrows_a_button_claims_stay_its_own()
    {
        using var m = new Menu();
        m.Ui.Input.MoveMouseTo(UISystem.ScreenCenterOf(m.Quit));
        m.Ui.Frames();
        Assert.Equal("Quit", m.Focused);
        Assert.Same(m.Quit.GetComponent<Image>(), m.Ui.Ui.FocusedGraphic);

        m.Links.Hotkey = KeyCode.RightArrow;            // a tutorial's next-page arrow
        m.Tap(KeyCode.RightArrow);
        // Without the hotkey, Right would be a focus move; as Links claims the key, Links is
        // clicked and the focus stays where the mouse put it.
        Assert.Equal("Quit", m.Focused);
        Assert.Equal(["Links"], m.Ui.Clicks);
    }

    [Fact]
    public void Without_a_shown_scope_nothing_has_the_focus_and_arrows_are_left_to_the_game()
    {
        using var ui = new UiScene();
        ui.Button("Jump");
        ui.Frames();
        ui.Input.Hold(KeyCode.UpArrow);
        ui.Frames();
        Assert.Null(ui.Ui.FocusedControl);
        // The held arrow is still visible to the game, which shows that the interface did not
        // consume it although a button is on screen.
        Assert.True(InputSystem.Of(ui.World).GetKey(KeyCode.UpArrow));
    }

    [Fact]
    public void Captions_show_the_pad_buttons_once_a_gamepad_is_used_and_the_keys_again_after_a_key()
    {
        using var ui = new UiScene();
        var pause = ui.Button("Pause");
        // An action supplies captions for both devices, Esc and Start, whereas Notes names its key
        // and pad button separately. Play has a key alone, so its caption is empty on a gamepad.
        pause.HotkeyAction = ActionMap.Pause;
        var notes = ui.Button("Notes", offset: new Vector2(400, 0));
        notes.Hotkey = KeyCode.Tab;
        notes.PadHotkey = "pad:select";
        var play = ui.Button("Play", offset: new Vector2(-400, 0));
        play.Hotkey = KeyCode.Return;
        ui.Frames();
        Assert.Equal(("Esc", "Tab", "Enter"), (pause.HotkeyLabel, notes.HotkeyLabel, play.HotkeyLabel));

        ui.Input.Press(GamepadButton.Select);
        ui.Frames(2);
        Assert.Equal(InputDevice.Gamepad, InputSystem.Of(ui.World).LastDevice);
        Assert.Equal(("Start", "Back", ""), (pause.HotkeyLabel, notes.HotkeyLabel, play.HotkeyLabel));
        Assert.Equal(["Notes"], ui.Clicks);

        ui.Input.SetAxis(GamepadAxis.LeftX, 0.1f);      // a resting stick is not a use
        ui.Frames();
        // The stick still rests at 0.1 while W is pressed, so this small value must not win the
        // device back from the keyboard.
        ui.Input.Press(KeyCode.W);
        ui.Frames(2);
        Assert.Equal(InputDevice.KeyboardMouse, InputSystem.Of(ui.World).LastDevice);
        Assert.Equal("Tab", notes.HotkeyLabel);
        ui.Input.SetAxis(GamepadAxis.RightX, 0.9f);
        ui.Frames();
        Assert.Equal("Back", notes.HotkeyLabel);
    }
}
