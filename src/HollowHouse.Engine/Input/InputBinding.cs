/*
 * Describes one physical control as a value that can be compared, polled and written as text. A
 * binding comes from one of the For factories, directly or through TryParse, and its Kind decides
 * which of the other properties carry meaning, so the reading, comparing and printing members
 * switch on it. Nothing is remembered between frames; answers come from the InputState passed in.
 * IsHeld and ReadDirection each hand the kinds they don't list to the other, so a new kind needs
 * its own case in at least one of them, or the two call each other without end.
 */
using System.Numerics;

namespace HollowHouse.Engine;

/// <summary>
/// Key comes first and so has the value zero: a default InputBinding, such as TryParse leaves
/// behind on failure, has Kind Key and can't be told from a key binding by its Kind. Go by the
/// return value instead.
/// </summary>
public enum BindingKind
{
    /// <summary>A keyboard key, "key:E".</summary>
    Key,
    /// <summary>A mouse button, "mouse:left".</summary>
    MouseButton,
    /// <summary>A gamepad button, "pad:south".</summary>
    GamepadButton,
    /// <summary>A gamepad axis read as a button past half way, "axis:righttrigger" or "axis:lefty-".</summary>
    GamepadAxisButton,
    /// <summary>Four keys making a direction, "keys:W/S/A/D" (up/down/left/right).</summary>
    KeyComposite,
    /// <summary>A gamepad stick, "stick:left" or "stick:right".</summary>
    Stick,
    /// <summary>The gamepad's direction pad as a direction, "pad:dpad".</summary>
    Dpad,
    /// <summary>Mouse motion in pixels, "mouse:delta".</summary>
    MouseDelta,
}

/// <summary>
/// One control bound to an action, written as a short path ("key:E", "mouse:left", "pad:start",
/// "keys:W/S/A/D", "stick:left", "mouse:delta"). Button bindings suit button actions, direction bindings
/// (composites, sticks, the d-pad, mouse motion) suit vector actions.
/// </summary>
public readonly record struct InputBinding
{
    /// <summary>
    /// The factories set only the properties their kind uses and leave the rest at default. The
    /// record's equality compares all of them, so a leftover value in an unused property would make
    /// two bindings for the same control unequal.
    /// </summary>
    public BindingKind Kind { get; private init; }
    /// <summary>
    /// Filled for Kind Key only; a composite keeps its keys in Up, Down, Left and Right. UsesKey
    /// covers both.
    /// </summary>
    public KeyCode Key { get; private init; }
    public MouseButton Mouse { get; private init; }
    public GamepadButton Button { get; private init; }
    public GamepadAxis Axis { get; private init; }
    /// <summary>For axis buttons: +1 reads the positive half, -1 the negative half.</summary>
    public int AxisSign { get; private init; }
    /// <summary>For composites: up, down, left, right.</summary>
    public KeyCode Up { get; private init; }
    public KeyCode Down { get; private init; }
    public KeyCode Left { get; private init; }
    public KeyCode Right { get; private init; }
    /// <summary>For sticks: true for the right stick.</summary>
    public bool RightStick { get; private init; }

    /// <summary>
    /// Throws on KeyCode.None, so a key binding made here names a key.
    /// </summary>
    public static InputBinding ForKey(KeyCode key) =>
        key == KeyCode.None ? throw new ArgumentException("a key binding needs a key", nameof(key)) : new() { Kind = BindingKind.Key, Key = key };

    public static InputBinding ForMouse(MouseButton button) => new() { Kind = BindingKind.MouseButton, Mouse = button };

    public static InputBinding ForGamepad(GamepadButton button) => new() { Kind = BindingKind.GamepadButton, Button = button };

    /// <summary>
    /// Only the sign of the argument counts, and zero is taken as positive: -3 is stored as -1.
    /// IsHeld multiplies the axis value by AxisSign, so any other size would shift its half-way
    /// threshold.
    /// </summary>
    public static InputBinding ForAxis(GamepadAxis axis, int sign = 1) =>
        new() { Kind = BindingKind.GamepadAxisButton, Axis = axis, AxisSign = sign >= 0 ? 1 : -1 };

    /// <summary>
    /// The order up, down, left, right is the one ToString prints and TryParse reads, so W, S, A, D
    /// becomes "keys:W/S/A/D" and back.
    /// </summary>
    public static InputBinding ForKeys(KeyCode up, KeyCode down, KeyCode left, KeyCode right) =>
        new() { Kind = BindingKind.KeyComposite, Up = up, Down = down, Left = left, Right = right };

    public static InputBinding ForStick(bool right) => new() { Kind = BindingKind.Stick, RightStick = right };

    public static InputBinding ForDpad() => new() { Kind = BindingKind.Dpad };

    public static InputBinding ForMouseDelta() => new() { Kind = BindingKind.MouseDelta };

    /// <summary>True for bindings that give a direction rather than a press.</summary>
    public bool IsVector => Kind is BindingKind.KeyComposite or BindingKind.Stick or BindingKind.Dpad or BindingKind.MouseDelta;

    /// <summary>True when this binding reads a keyboard key.</summary>
    public bool UsesKey(KeyCode key) => Kind switch
    {
        BindingKind.Key => Key == key,
        BindingKind.KeyComposite => Up == key || Down == key || Left == key || Right == key,
        _ => false,
    };

    /// <summary>True when both bindings read at least one control in common.</summary>
    public bool Overlaps(InputBinding other)
    {
        // Settles pairs of the same kind, since equal bindings read the same control. Composites
        // alone need a same-kind case below, because two different ones can still share a single
        // key.
        if (this == other) return true;
        // Mixed pairs are listed in both orders so that the result doesn't depend on which binding
        // is asked. The two halves of one axis, "axis:lefty" and "axis:lefty-", match no case and
        // don't overlap, while either of them overlaps "stick:left".
        return (Kind, other.Kind) switch
        {
            (BindingKind.Key, BindingKind.KeyComposite) => other.UsesKey(Key),
            (BindingKind.KeyComposite, BindingKind.Key) => UsesKey(other.Key),
            (BindingKind.KeyComposite, BindingKind.KeyComposite) =>
                other.UsesKey(Up) || other.UsesKey(Down) || other.UsesKey(Left) || other.UsesKey(Right),
            (BindingKind.GamepadButton, BindingKind.Dpad) => Button is >= GamepadButton.DpadUp and <= GamepadButton.DpadRight,
            (BindingKind.Dpad, BindingKind.GamepadButton) => other.Button is >= GamepadButton.DpadUp and <= GamepadButton.DpadRight,
            (BindingKind.Stick, BindingKind.GamepadAxisButton) => StickOf(other.Axis) == RightStick,
            (BindingKind.GamepadAxisButton, BindingKind.Stick) => StickOf(Axis) == other.RightStick,
            _ => false,
        };

        // False is the left stick, true the right, null an axis on neither. Null equals neither
        // true nor false in the comparisons above, so a trigger doesn't overlap a stick.
        static bool? StickOf(GamepadAxis a) => a switch
        {
            GamepadAxis.LeftX or GamepadAxis.LeftY => false,
            GamepadAxis.RightX or GamepadAxis.RightY => true,
            _ => null,
        };
    }

    /// <summary>Whether the control is held in <paramref name="s"/> (button bindings; a direction binding
    /// counts as held when it points anywhere).</summary>
    public bool IsHeld(InputState s) => Kind switch
    {
        BindingKind.Key => s.GetKey(Key),
        BindingKind.MouseButton => s.GetMouseButton(Mouse),
        BindingKind.GamepadButton => s.GamepadConnected && s.GetGamepadButton(Button),
        BindingKind.GamepadAxisButton => s.GamepadConnected && s.GetAxis(Axis) * AxisSign > 0.5f,
        _ => ReadDirection(s, 0.5f) != Vector2.Zero,
    };

    /// <summary>Whether the control went down and up again between the last two frames (see
    /// <see cref="InputState.MarkTap(KeyCode)"/>); direction bindings never tap.</summary>
    public bool IsTapped(InputState s) => Kind switch
    {
        BindingKind.Key => s.GetKeyTap(Key),
        BindingKind.MouseButton => s.GetMouseButtonTap((int)Mouse),
        BindingKind.GamepadButton => s.GamepadConnected && s.GetGamepadButtonTap(Button),
        _ => false,
    };

    /// <summary>The direction this binding gives, x right and y up/forward, each in -1..1 (mouse motion: pixels).</summary>
    public Vector2 ReadDirection(InputState s, float stickDeadZone)
    {
        switch (Kind)
        {
            case BindingKind.KeyComposite:
                // Opposite keys cancel to 0. A diagonal isn't normalised: up and right give (1,
                // 1), about 1.41 long, so a caller that wants even speed has to limit the length
                // itself.
                return new Vector2((s.GetKey(Right) ? 1 : 0) - (s.GetKey(Left) ? 1 : 0), (s.GetKey(Up) ? 1 : 0) - (s.GetKey(Down) ? 1 : 0));
            case BindingKind.Dpad:
                if (!s.GamepadConnected) return Vector2.Zero;
                return new Vector2((s.GetGamepadButton(GamepadButton.DpadRight) ? 1 : 0) - (s.GetGamepadButton(GamepadButton.DpadLeft) ? 1 : 0),
                    (s.GetGamepadButton(GamepadButton.DpadUp) ? 1 : 0) - (s.GetGamepadButton(GamepadButton.DpadDown) ? 1 : 0));
            case BindingKind.Stick:
                if (!s.GamepadConnected) return Vector2.Zero;
                var v = RightStick
                    ? new Vector2(s.GetAxis(GamepadAxis.RightX), s.GetAxis(GamepadAxis.RightY))
                    : new Vector2(s.GetAxis(GamepadAxis.LeftX), s.GetAxis(GamepadAxis.LeftY));
                // X and Y go through the dead zone together, so a small sideways tilt survives
                // while the stick is pushed far forward.
                return ApplyRadialDeadZone(v, stickDeadZone);
            case BindingKind.MouseDelta:
                // Motion is passed on in pixels, with no dead zone or limit, so IsHeld is true in
                // any frame where the mouse moved.
                return s.MouseDelta;
            default:
                // A button kind read as a direction points up at full length while held. IsHeld
                // answers these kinds itself, so the call doesn't come back here.
                return IsHeld(s) ? Vector2.UnitY : Vector2.Zero;
        }
    }

    /// <summary>Radial dead zone with the live range rescaled, so a stick just past the dead zone reads near 0
    /// and the full tilt reads 1.</summary>
    public static Vector2 ApplyRadialDeadZone(Vector2 v, float deadZone)
    {
        float len = v.Length();
        // The second test keeps the division by len below from dividing by zero when the dead zone
        // is 0 and the stick is centred.
        if (len <= deadZone || len < 1e-6f) return Vector2.Zero;
        // With a dead zone of 0.2, a length of 0.6 gives (0.6 - 0.2) / 0.8 = 0.5. The cap matters
        // where both axes read 1: the length of 1.41 comes out as 1. The inner Max keeps the
        // divisor above zero for a dead zone of 1 or more.
        float scaled = Math.Min(1f, (len - deadZone) / Math.Max(1e-6f, 1f - deadZone));
        return v / len * scaled;
    }

    /// <summary>
    /// Writes the path TryParse reads, so the spellings must change together. The positive half of
    /// an axis gets no suffix, which TryParse takes as positive. Keys are printed by their enum
    /// names, so reading them back rests on InputNames.TryParseKey knowing those names.
    /// </summary>
    public override string ToString() => Kind switch
    {
        BindingKind.Key => "key:" + Key,
        BindingKind.MouseButton => "mouse:" + Mouse.ToString().ToLowerInvariant(),
        BindingKind.GamepadButton => "pad:" + Button.ToString().ToLowerInvariant(),
        BindingKind.GamepadAxisButton => "axis:" + Axis.ToString().ToLowerInvariant() + (AxisSign < 0 ? "-" : ""),
        BindingKind.KeyComposite => $"keys:{Up}/{Down}/{Left}/{Right}",
        BindingKind.Stick => RightStick ? "stick:right" : "stick:left",
        BindingKind.Dpad => "pad:dpad",
        BindingKind.MouseDelta => "mouse:delta",
        _ => "?",
    };

    /// <summary>A caption for a button face or a settings screen: "E", "LMB", "A", "W/S/A/D".</summary>
    public string Label => Kind switch
    {
        BindingKind.Key => InputNames.Label(Key),
        BindingKind.MouseButton => InputNames.Label(Mouse),
        BindingKind.GamepadButton => InputNames.Label(Button),
        BindingKind.GamepadAxisButton => Axis switch
        {
            GamepadAxis.LeftTrigger => "LT",
            GamepadAxis.RightTrigger => "RT",
            _ => Axis + (AxisSign < 0 ? "-" : "+"),
        },
        BindingKind.KeyComposite => $"{InputNames.Label(Up)}/{InputNames.Label(Down)}/{InputNames.Label(Left)}/{InputNames.Label(Right)}",
        BindingKind.Stick => RightStick ? "Right stick" : "Left stick",
        BindingKind.Dpad => "D-pad",
        BindingKind.MouseDelta => "Mouse",
        _ => "",
    };

    /// <summary>
    /// Throws FormatException with TryParse's message, for null or blank text too.
    /// </summary>
    public static InputBinding Parse(string text) =>
        TryParse(text, out var b, out var error) ? b : throw new FormatException(error);

    /// <summary>Reads a binding path; on failure <paramref name="error"/> says what is wrong with it.</summary>
    public static bool TryParse(string? text, out InputBinding binding, out string error)
    {
        binding = default;
        error = "";
        if (string.IsNullOrWhiteSpace(text)) { error = "an input binding cannot be empty"; return false; }
        var s = text.Trim();
        int colon = s.IndexOf(':');
        // Refuses a missing colon (-1), an empty device (0) and an empty control. As the text is
        // already trimmed, control below has at least one character, which the control[0] and
        // name[0] checks rely on.
        if (colon <= 0 || colon == s.Length - 1)
        {
            error = $"\"{s}\" is not an input binding: write it as device:control, e.g. \"key:E\", \"mouse:left\", \"pad:south\", \"keys:W/S/A/D\", \"stick:left\"";
            return false;
        }
        var device = s[..colon].Trim().ToLowerInvariant();
        var control = s[(colon + 1)..].Trim();
        switch (device)
        {
            case "key":
                if (InputNames.TryParseKey(control, out var key)) { binding = ForKey(key); return true; }
                error = $"\"{control}\" is not a key name (in \"{s}\")";
                return false;
            case "mouse":
                if (control.Equals("delta", StringComparison.OrdinalIgnoreCase)) { binding = ForMouseDelta(); return true; }
                // Enum.TryParse also accepts numbers, so "mouse:1" would pass as a button without
                // the digit test. IsDefined turns away values that have no name in the enum.
                if (Enum.TryParse<MouseButton>(control, true, out var mb) && Enum.IsDefined(mb) && !char.IsDigit(control[0]))
                { binding = ForMouse(mb); return true; }
                error = $"\"{control}\" is not a mouse control: left, right, middle, back, forward or delta (in \"{s}\")";
                return false;
            case "pad":
                // Tested before the button names because the whole pad is a direction; a single
                // side, such as "pad:dpadup", is a button and goes through TryPadButton.
                if (control.Equals("dpad", StringComparison.OrdinalIgnoreCase)) { binding = ForDpad(); return true; }
                if (TryPadButton(control, out var gb)) { binding = ForGamepad(gb); return true; }
                error = $"\"{control}\" is not a gamepad button (in \"{s}\")";
                return false;
            case "axis":
            {
                int sign = 1;
                var name = control;
                // The suffix has to come off before the enum lookup: "lefty-" becomes "lefty" with
                // sign -1.
                if (name.EndsWith('-')) { sign = -1; name = name[..^1]; }
                else if (name.EndsWith('+')) name = name[..^1];
                if (Enum.TryParse<GamepadAxis>(name, true, out var ax) && Enum.IsDefined(ax) && name.Length > 0 && !char.IsDigit(name[0]))
                { binding = ForAxis(ax, sign); return true; }
                error = $"\"{control}\" is not a gamepad axis (in \"{s}\")";
                return false;
            }
            case "stick":
                if (control.Equals("left", StringComparison.OrdinalIgnoreCase)) { binding = ForStick(false); return true; }
                if (control.Equals("right", StringComparison.OrdinalIgnoreCase)) { binding = ForStick(true); return true; }
                error = $"\"{control}\" is not a stick: left or right (in \"{s}\")";
                return false;
            case "keys":
            {
                // Split keeps empty pieces and they count towards the four. A slash always
                // separates, so the slash key can't be written as "/" here.
                var parts = control.Split('/');
                if (parts.Length != 4)
                {
                    error = $"\"{s}\" needs four keys, up/down/left/right, e.g. \"keys:W/S/A/D\"";
                    return false;
                }
                var k = new KeyCode[4];
                for (int i = 0; i < 4; i++)
                {
                    // The first bad name ends the parse, and binding stays at default until all
                    // four keys are read.
                    if (!InputNames.TryParseKey(parts[i], out k[i]))
                    {
                        error = $"\"{parts[i]}\" is not a key name (in \"{s}\")";
                        return false;
                    }
                }
                binding = ForKeys(k[0], k[1], k[2], k[3]);
                return true;
            }
            default:
                error = $"\"{device}\" is not an input device: key, keys, mouse, pad, axis or stick (in \"{s}\")";
                return false;
        }
    }

    private static bool TryPadButton(string name, out GamepadButton button)
    {
        // These short names are extra spellings for reading only. ToString prints the enum name,
        // so "pad:a" is written back as "pad:south" and "pad:back" as "pad:select".
        switch (name.ToLowerInvariant())
        {
            case "a": button = GamepadButton.South; return true;
            case "b": button = GamepadButton.East; return true;
            case "x": button = GamepadButton.West; return true;
            case "y": button = GamepadButton.North; return true;
            case "lb": button = GamepadButton.LeftShoulder; return true;
            case "rb": button = GamepadButton.RightShoulder; return true;
            case "back": button = GamepadButton.Select; return true;
        }
        return Enum.TryParse(name, true, out button) && Enum.IsDefined(button) && !char.IsDigit(name[0]);
    }
}
