/*
 * Covers the input system frame by frame, using scripted input in place of devices. A script call
 * queues or holds a control, the next world step turns that into the current state, and the tests
 * read it through InputSystem or the static TouchInput. Blocking hides controls from Current for
 * the rest of the frame while Raw still shows them. The last tests cover the key names that
 * bindings and captions use.
 */
using System.Numerics;
using HollowHouse.Engine;

namespace HollowHouse.Engine.Tests.Input;

public class InputSystemTests
{
    private const float Dt = 1f / 60;

    [Fact]
    public void A_scripted_press_is_down_for_exactly_one_frame()
    {
        using var world = new World();
        var script = ScriptedInput.Attach(world);
        var input = InputSystem.Of(world);
        script.Press(KeyCode.E);
        var seen = new List<(bool held, bool down, bool up)>();
        for (int i = 0; i < 3; i++)
        {
            world.Step(Dt);
            seen.Add((input.GetKey(KeyCode.E), input.GetKeyDown(KeyCode.E), input.GetKeyUp(KeyCode.E)));
        }
        // The first frame is held and down, the second only up, and the third shows nothing.
        Assert.Equal([(true, true, false), (false, false, true), (false, false, false)], seen);
        // The press has run its course, so the script has nothing left to play.
        Assert.False(script.Busy);
    }

    [Fact]
    public void The_touch_kit_answers_pointer_button_zero_and_the_back_key_for_the_current_world()
    {
        using var world = new World();
        var script = ScriptedInput.Attach(world);
        world.Step(Dt);
        Assert.False(TouchInput.GetMouseButton(0));
        script.Hold(MouseButton.Left).Hold(KeyCode.Escape).MoveMouseTo(new Vector2(100, 200));
        world.Step(Dt);
        Assert.True(TouchInput.GetMouseButton(0));
        Assert.True(TouchInput.GetMouseButtonDown(0));
        Assert.True(TouchInput.GetKey(KeyCode.Escape));
        Assert.True(TouchInput.BackHeld);
        Assert.Equal(new Vector2(100, 200), TouchInput.MousePosition);
        world.Step(Dt);
        Assert.True(TouchInput.GetMouseButton(0));
        // Still held, but down is true only in the frame where the button changed.
        Assert.False(TouchInput.GetMouseButtonDown(0));
    }

    [Fact]
    public void Controls_held_when_a_block_starts_stay_hidden_until_released()
    {
        using var world = new World();
        var script = ScriptedInput.Attach(world);
        var input = InputSystem.Of(world);
        script.Hold(KeyCode.Escape).Hold(KeyCode.W);
        world.Step(Dt);
        Assert.True(input.GetKey(KeyCode.W));

        input.BlockAll();                                 // as an overlay does in its frame
        // The block works at once, without a step, so code that runs later in the same frame no
        // longer sees the key.
        Assert.False(input.GetKey(KeyCode.Escape));
        Assert.False(input.Current.HasPointer);
        Assert.True(input.Raw.GetKey(KeyCode.Escape));

        world.Step(Dt);                                   // overlay gone, keys still held
        // Without this rule, the Escape that closed an overlay would look like a new press to the
        // game behind it.
        Assert.False(input.GetKeyDown(KeyCode.Escape));
        Assert.False(input.GetKey(KeyCode.W));

        script.Release(KeyCode.Escape);
        // The step between release and hold matters: the system has to see the key up for one
        // frame before it shows it again.
        world.Step(Dt);
        script.Hold(KeyCode.Escape);
        world.Step(Dt);
        Assert.True(input.GetKeyDown(KeyCode.Escape));   // a fresh press counts again
        Assert.False(input.GetKey(KeyCode.W));            // W was never let go
    }

    [Fact]
    public void A_keyboard_block_hides_keys_and_typed_text_but_not_the_pointer()
    {
        using var world = new World();
        var script = ScriptedInput.Attach(world);
        var input = InputSystem.Of(world);
        script.Hold(KeyCode.Q).Hold(MouseButton.Left).Type("q");
        world.Step(Dt);
        input.BlockKeyboard();
        Assert.False(input.GetKey(KeyCode.Q));
        Assert.Equal("", input.Current.TypedText);
        Assert.Equal("q", input.Raw.TypedText);
        // The pointer stays usable, so a text field can take the keys while the mouse still works.
        Assert.True(input.GetMouseButton(0));
    }

    [Fact]
    public void Mouse_motion_wheel_and_text_last_one_frame()
    {
        using var world = new World();
        var script = ScriptedInput.Attach(world);
        var input = InputSystem.Of(world);
        // All three calls are gathered into the one frame that follows.
        script.MoveMouse(new Vector2(5, -2)).Scroll(1).Type("a");
        world.Step(Dt);
        Assert.Equal(new Vector2(5, -2), input.MouseDelta);
        Assert.Equal(1, input.Wheel);
        Assert.Equal("a", input.Current.TypedText);
        world.Step(Dt);
        Assert.Equal(Vector2.Zero, input.MouseDelta);
        Assert.Equal(0, input.Wheel);
        Assert.Equal("", input.Current.TypedText);
        // The position is kept when the motion is cleared; it began at zero, so it equals the
        // single move.
        Assert.Equal(new Vector2(5, -2), input.MousePosition);
    }

    /// <summary>
    /// The caption is meant for display and differs from the enum name: Alpha7 shows as "7" and
    /// Return as "Enter".
    /// </summary>
    [Theory]
    [InlineData("Esc", KeyCode.Escape, "Esc")]
    [InlineData("enter", KeyCode.Return, "Enter")]
    [InlineData("7", KeyCode.Alpha7, "7")]
    [InlineData("F11", KeyCode.F11, "F11")]
    [InlineData("left", KeyCode.LeftArrow, "Left")]
    [InlineData("space", KeyCode.Space, "Space")]
    public void Key_names_read_and_caption(string text, KeyCode key, string label)
    {
        Assert.True(InputNames.TryParseKey(text, out var k));
        Assert.Equal(key, k);
        Assert.Equal(label, InputNames.Label(k));
    }

    /// <summary>
    /// "12" is here because Enum.TryParse accepts numbers as text, which would yield a key nobody
    /// named.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("None")]
    [InlineData("12")]
    [InlineData("Banana")]
    public void Unknown_key_names_are_refused(string text) => Assert.False(InputNames.TryParseKey(text, out _));
}
