/*
 * Exercises the table that ties named actions to controls, from the text form of a binding up to a
 * settings screen that swaps keys. Most tests make a fresh default map, put controls into an
 * InputState by hand and ask the map what it reads, so no world or device is needed. Changed
 * bindings travel through Save and Load as text under one preference key per action. One test runs
 * a whole world to show that the input system does this loading and saving by itself.
 */
using System.Numerics;
using HollowHouse.Engine;

namespace HollowHouse.Engine.Tests.Input;

public class ActionMapTests
{
    /// <summary>
    /// GamepadConnected is left as a new InputState has it, which is false; the gamepad test
    /// depends on that.
    /// </summary>
    private static InputState With(Action<InputState> set)
    {
        var s = new InputState();
        set(s);
        return s;
    }

    /// <summary>
    /// Columns are the action, a binding path and whether that control should trigger the action.
    /// The false rows use controls that do not belong to the action, such as G, which is bound to
    /// grab, so a map that answered true to everything would fail.
    /// </summary>
    public static TheoryData<string, string, bool> Defaults => new()
    {
        { ActionMap.Action, "key:E", true }, { ActionMap.Action, "pad:south", true }, { ActionMap.Action, "key:G", false },
        { ActionMap.Grab, "key:G", true }, { ActionMap.Grab, "pad:west", true },
        { ActionMap.Torch, "key:F", true }, { ActionMap.Torch, "pad:north", true },
        { ActionMap.Water, "key:Q", true }, { ActionMap.Water, "pad:rightshoulder", true },
        { ActionMap.Shoot, "mouse:left", true }, { ActionMap.Shoot, "key:R", true }, { ActionMap.Shoot, "axis:righttrigger", true },
        { ActionMap.Shoot, "mouse:right", false },
        { ActionMap.Jump, "key:J", true }, { ActionMap.Jump, "key:Space", true }, { ActionMap.Jump, "pad:leftshoulder", true },
        { ActionMap.Pause, "key:Escape", true }, { ActionMap.Pause, "pad:start", true }, { ActionMap.Pause, "pad:east", false },
        { ActionMap.Back, "key:Escape", true }, { ActionMap.Back, "pad:east", true },
    };

    [Theory]
    [MemberData(nameof(Defaults))]
    public void Default_bindings_cover_keyboard_mouse_and_gamepad(string action, string control, bool expected)
    {
        var map = ActionMap.CreateDefault();
        var b = InputBinding.Parse(control);
        var s = new InputState { GamepadConnected = true };
        // Each kind of binding lives in a different part of the state. A path of some other kind
        // would set nothing here, and a row expecting true would then fail.
        switch (b.Kind)
        {
            case BindingKind.Key: s.SetKey(b.Key, true); break;
            case BindingKind.MouseButton: s.SetMouseButton(b.Mouse, true); break;
            case BindingKind.GamepadButton: s.SetGamepadButton(b.Button, true); break;
            case BindingKind.GamepadAxisButton: s.SetAxis(b.Axis, 1); break;
        }
        Assert.Equal(expected, map.IsHeld(action, s));
        // The previous state is blank, so a control that is held now also went down now. That is
        // why one expected value serves both checks.
        Assert.Equal(expected, map.WasPressed(action, s, new InputState()));
    }

    [Fact]
    public void Gamepad_buttons_count_only_while_a_pad_is_connected()
    {
        var map = ActionMap.CreateDefault();
        var s = With(x => x.SetGamepadButton(GamepadButton.South, true));
        Assert.False(map.IsHeld(ActionMap.Action, s));
        s.GamepadConnected = true;
        Assert.True(map.IsHeld(ActionMap.Action, s));
    }

    /// <summary>
    /// The text is a small script: parts are separated by a plus sign, a key name holds that key,
    /// and "stick n" pushes the left stick's Y axis to n. Opposite keys cancel, and diagonals are
    /// scaled back to length one.
    /// </summary>
    public static TheoryData<string, Vector2> Moves => new()
    {
        { "W", new Vector2(0, 1) },
        { "S", new Vector2(0, -1) },
        { "W+D", Vector2.Normalize(new Vector2(1, 1)) },
        { "W+S", Vector2.Zero },
        { "UpArrow+W", new Vector2(0, 1) },                       // two bindings the same way do not walk faster
        { "stick 0.1", Vector2.Zero },                            // inside the dead zone
        { "stick 0.6", new Vector2(0, 0.5f) },                    // (0.6 - 0.2) / 0.8
        { "stick 1 + A", Vector2.Normalize(new Vector2(-1, 1)) },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void Move_reads_keys_and_the_left_stick_as_one_direction_of_length_at_most_one(string input, Vector2 expected)
    {
        var map = ActionMap.CreateDefault();
        var s = new InputState { GamepadConnected = true };
        // Trimming lets "stick 1 + A" split into "stick 1" and "A". Those give (0, 1) and (-1, 0),
        // whose sum is normalised to about (-0.707, 0.707).
        foreach (var part in input.Split('+', StringSplitOptions.TrimEntries))
        {
            // "stick " is six characters long, so the slice leaves the number. The invariant
            // culture keeps "0.6" readable on machines that write decimals with a comma.
            if (part.StartsWith("stick ")) s.SetAxis(GamepadAxis.LeftY, float.Parse(part[6..], System.Globalization.CultureInfo.InvariantCulture));
            else s.SetKey(InputNames.TryParseKey(part, out var k) ? k : throw new ArgumentException(part), true);
        }
        var (rate, delta) = map.ReadVector(ActionMap.Move, s);
        // Keys and sticks give a rate; only the mouse fills the delta, so it must stay zero here.
        Assert.Equal(Vector2.Zero, delta);
        Assert.Equal(expected.X, rate.X, 4);
        Assert.Equal(expected.Y, rate.Y, 4);
    }

    [Fact]
    public void Look_keeps_mouse_pixels_apart_from_the_stick_rate()
    {
        var map = ActionMap.CreateDefault();
        var s = new InputState { GamepadConnected = true, MouseDelta = new Vector2(12, -3) };
        s.SetAxis(GamepadAxis.RightX, 1);
        // The two parts are returned separately because pixels are already a distance moved, while
        // a stick gives a speed that still has to be multiplied by time. Full deflection reads as
        // exactly 1.
        var (rate, delta) = map.ReadVector(ActionMap.Look, s);
        Assert.Equal(new Vector2(12, -3), delta);
        Assert.Equal(new Vector2(1, 0), rate);
    }

    [Fact]
    public void Rebinding_moves_the_action_to_the_new_control_and_reports_what_else_uses_it()
    {
        var map = ActionMap.CreateDefault();
        var changes = 0;
        map.Changed += _ => changes++;
        // Slot 0 of grab is G, so E replaces G and the gamepad binding in slot 1 is not touched.
        // The result lists the other actions that use E, each with its slot.
        var conflicts = map.Rebind(ActionMap.Grab, 0, "key:E");
        Assert.Equal([new BindingConflict(ActionMap.Action, 0, InputBinding.ForKey(KeyCode.E))], conflicts);
        Assert.True(map.IsHeld(ActionMap.Grab, With(s => s.SetKey(KeyCode.E, true))));
        Assert.False(map.IsHeld(ActionMap.Grab, With(s => s.SetKey(KeyCode.G, true))));

        // A composite shares its keys: binding W alone to torch clashes with walking.
        Assert.Contains(map.Rebind(ActionMap.Torch, 2, "key:W"), c => c.Action == ActionMap.Move);
        // Torch starts with two bindings, so slot 2 is one past the end and the rebind appends
        // instead of replacing.
        Assert.Equal(3, map[ActionMap.Torch].Bindings.Count);
        // One notification for each Rebind, whether it replaced a binding or added one.
        Assert.Equal(2, changes);

        map.ResetToDefaults(ActionMap.Grab);
        Assert.True(map[ActionMap.Grab].IsDefault);
    }

    [Theory]
    [InlineData(ActionMap.Move, "key:E", "is a direction")]
    [InlineData(ActionMap.Grab, "stick:left", "is a button")]
    public void A_binding_of_the_wrong_kind_is_refused(string action, string path, string message)
    {
        var map = ActionMap.CreateDefault();
        var e = Assert.Throws<ArgumentException>(() => map.Rebind(action, 0, path));
        Assert.Contains(message, e.Message);
        // The refusal comes before anything is changed, so a failed rebind leaves the action as it
        // was.
        Assert.True(map[action].IsDefault);
    }

    [Fact]
    public void Changed_bindings_are_stored_and_read_back_and_a_reset_removes_the_key()
    {
        var prefs = PreferenceStore.InMemory();
        var first = ActionMap.CreateDefault();
        first.Rebind(ActionMap.Grab, 0, "key:H");
        // Removing slot 0 takes J away and moves Space and the left shoulder button up one place.
        first.RemoveBinding(ActionMap.Jump, 0);
        first.Save(prefs.SetString, prefs.DeleteKey);
        // The whole list of an action is stored, joined by semicolons, even though only its first
        // slot was changed.
        Assert.Equal("key:H;pad:west", prefs.GetString("input.binding.grab"));
        // An action that still has its defaults gets no key at all.
        Assert.False(prefs.HasKey("input.binding.action"));

        var second = ActionMap.CreateDefault();
        // Null tells Load that nothing is stored for this action.
        second.Load(k => prefs.HasKey(k) ? prefs.GetString(k) : null);
        Assert.Equal(first[ActionMap.Grab].Bindings, second[ActionMap.Grab].Bindings);
        Assert.Equal(["key:Space", "pad:leftshoulder"], second[ActionMap.Jump].Bindings.Select(b => b.ToString()));

        second.ResetAllToDefaults();
        // This second save has to delete the keys written by the first one, which is why Save
        // takes a delete callback as well as a set callback.
        second.Save(prefs.SetString, prefs.DeleteKey);
        Assert.DoesNotContain(prefs.Keys, k => k.StartsWith(ActionMap.PreferencePrefix));
    }

    [Fact]
    public void An_unreadable_stored_binding_is_reported_and_only_that_action_keeps_its_defaults()
    {
        // Three cases: grab has one good and one unreadable entry, move has a readable entry of
        // the wrong kind, and torch is fine.
        var stored = new Dictionary<string, string>
        {
            ["input.binding.grab"] = "key:H;key:Banana",
            ["input.binding.move"] = "key:W",
            ["input.binding.torch"] = "key:T",
        };
        var warnings = new List<string>();
        var map = ActionMap.CreateDefault();
        map.Load(k => stored.GetValueOrDefault(k), warnings.Add);
        // The readable key:H is dropped along with key:Banana, since a stored list is taken whole
        // or not at all.
        Assert.True(map[ActionMap.Grab].IsDefault);
        Assert.True(map[ActionMap.Move].IsDefault);
        // A stored list replaces the default list, so torch no longer has F or its gamepad button.
        Assert.Equal([InputBinding.ForKey(KeyCode.T)], map[ActionMap.Torch].Bindings);
        // Actions with nothing stored give no warning; only grab and move do.
        Assert.Equal(2, warnings.Count);
        Assert.Contains(warnings, w => w.Contains("Banana") && w.Contains("input.binding.grab"));
        Assert.Contains(warnings, w => w.Contains("direction action \"move\""));
    }

    [Fact]
    public void The_input_system_keeps_rebinding_in_the_worlds_preference_store()
    {
        using var world = new World();
        var prefs = world.InstallPreferences(PreferenceStore.InMemory());
        // Stored before the first step, so the binding is there when the input system loads its
        // map.
        prefs.SetString("input.binding.water", "key:X");
        ScriptedInput.Attach(world).Hold(KeyCode.X);
        world.Step(1f / 60);
        var input = InputSystem.Of(world);
        Assert.True(input.GetAction(ActionMap.Water));
        input.Actions.Rebind(ActionMap.Water, 0, "key:V");
        // Nothing here calls Save: the rebind alone updates the store. The value has a single
        // entry because the stored "key:X" had already replaced both of water's defaults.
        Assert.Equal("key:V", prefs.GetString("input.binding.water"));
    }

    /// <summary>
    /// Reading ignores case and takes short names such as "esc", "up" or "7", while writing gives
    /// one canonical spelling, so stored text has one form for each binding.
    /// </summary>
    public static TheoryData<string, string> Paths => new()
    {
        { "key:E", "key:E" }, { "KEY:esc", "key:Escape" }, { "key:7", "key:Alpha7" }, { "mouse:LEFT", "mouse:left" },
        { "pad:A", "pad:south" }, { "pad:start", "pad:start" }, { "axis:lefty-", "axis:lefty-" },
        { "keys:W/S/A/D", "keys:W/S/A/D" }, { "keys:up/down/left/right", "keys:UpArrow/DownArrow/LeftArrow/RightArrow" },
        { "stick:right", "stick:right" }, { "mouse:delta", "mouse:delta" }, { "pad:dpad", "pad:dpad" },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void Binding_paths_read_and_write_back(string text, string canonical)
    {
        var b = InputBinding.Parse(text);
        Assert.Equal(canonical, b.ToString());
        Assert.Equal(b, InputBinding.Parse(b.ToString()));
    }

    [Theory]
    [InlineData("", "cannot be empty")]
    [InlineData("E", "device:control")]
    [InlineData("key:Banana", "not a key name")]
    [InlineData("key:None", "not a key name")]
    [InlineData("mouse:9", "not a mouse control")]
    [InlineData("pad:z", "not a gamepad button")]
    [InlineData("keys:W/S/A", "needs four keys")]
    [InlineData("joystick:1", "not an input device")]
    public void Bad_binding_paths_say_what_is_wrong(string text, string message)
    {
        // TryParse hands the reason back as text instead of throwing, so a caller can show it or
        // log it.
        Assert.False(InputBinding.TryParse(text, out _, out var error));
        Assert.Contains(message, error);
    }

    [Fact]
    public void A_rebinding_screen_picks_the_first_control_that_went_down()
    {
        var before = new InputState { GamepadConnected = true };
        before.SetKey(KeyCode.W, true);                         // already held: not a new press
        var now = new InputState { GamepadConnected = true };
        // W is now down in both states, which leaves the North button as the only difference
        // between them.
        now.CopyFrom(before);
        now.SetGamepadButton(GamepadButton.North, true);
        Assert.Equal(InputBinding.ForGamepad(GamepadButton.North), ActionMap.DetectPressed(now, before, ActionKind.Button));
        // North is still newly pressed, but a button cannot serve a direction action, so it is
        // passed over.
        Assert.Null(ActionMap.DetectPressed(now, before, ActionKind.Vector));
        now.SetAxis(GamepadAxis.RightX, 0.9f);
        // Moving one axis of the stick picks the whole right stick, since a direction needs both
        // axes.
        Assert.Equal(InputBinding.ForStick(true), ActionMap.DetectPressed(now, before, ActionKind.Vector));
    }

    [Theory]
    // grab takes E from action, which takes grab's G in its place
    [InlineData("grab", 0, "key:E", true, "grab: key:E; pad:west", "action: key:G; pad:south")]
    // a new slot has nothing to give back: the other action loses the control
    [InlineData("torch", 2, "key:Q", true, "torch: key:F; pad:north; key:Q", "water: pad:rightshoulder")]
    // pad buttons swap the same way
    [InlineData("jump", 2, "pad:south", true, "jump: key:J; key:Space; pad:south", "action: key:E; pad:leftshoulder")]
    // W belongs to moving, a direction: no swap is possible and nothing changes
    [InlineData("jump", 0, "key:W", false, "jump: key:J; key:Space; pad:leftshoulder", "move: keys:W/S/A/D; keys:UpArrow/DownArrow/LeftArrow/RightArrow; stick:left")]
    public void Rebinding_from_a_settings_screen_swaps_a_control_that_is_taken(string action, int slot, string path, bool done, string after, string otherAfter)
    {
        var map = ActionMap.CreateDefault();
        // On failure blockedBy names the action that holds the control; on success it is null.
        bool ok = map.RebindSwapping(action, slot, InputBinding.Parse(path), out var blockedBy);
        Assert.Equal(done, ok);
        Assert.Equal(done ? null : "move", blockedBy);
        Assert.Equal(after, map[action].ToString().Replace("  ", " "), ignoreCase: true);
        // Bindings contain colons too, so the name is cut at the first one: "water:
        // pad:rightshoulder" gives "water".
        var other = otherAfter[..otherAfter.IndexOf(':')];
        Assert.Equal(otherAfter, map[other].ToString(), ignoreCase: true);
    }
}
