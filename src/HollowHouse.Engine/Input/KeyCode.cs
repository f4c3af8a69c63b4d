namespace HollowHouse.Engine;

/// <summary>Keyboard keys, by their place on a US layout (the backend maps its own codes onto these).</summary>
public enum KeyCode
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Return, Escape, Tab, Backspace, Delete, Insert, Home, End, PageUp, PageDown,
    UpArrow, DownArrow, LeftArrow, RightArrow,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Minus, Equals, LeftBracket, RightBracket, Semicolon, Quote, Comma, Period, Slash, Backslash, BackQuote,
    Keypad0, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    KeypadEnter, KeypadPlus, KeypadMinus,
    CapsLock, Pause,
}

/// <summary>Mouse buttons; pointer button 0 is the left button (a touch on a phone).</summary>
public enum MouseButton { Left = 0, Right = 1, Middle = 2, Back = 3, Forward = 4 }

/// <summary>Gamepad buttons by position (South is A on an Xbox pad, Cross on a PlayStation pad).</summary>
public enum GamepadButton
{
    South, East, West, North,
    LeftShoulder, RightShoulder, LeftTrigger, RightTrigger,
    Select, Start, Guide, LeftStick, RightStick,
    DpadUp, DpadDown, DpadLeft, DpadRight,
}

/// <summary>Gamepad axes. Sticks read -1..1 with +Y up and +X right; triggers read 0..1.</summary>
public enum GamepadAxis { LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger }

/// <summary>Names and labels of keys and buttons: for binding text, script files and button captions.</summary>
public static class InputNames
{
    private static readonly Dictionary<string, KeyCode> KeyAliases = new(StringComparer.OrdinalIgnoreCase)
    {
        ["esc"] = KeyCode.Escape, ["escape"] = KeyCode.Escape,
        ["enter"] = KeyCode.Return, ["return"] = KeyCode.Return,
        ["space"] = KeyCode.Space, ["spacebar"] = KeyCode.Space,
        ["up"] = KeyCode.UpArrow, ["down"] = KeyCode.DownArrow, ["left"] = KeyCode.LeftArrow, ["right"] = KeyCode.RightArrow,
        ["shift"] = KeyCode.LeftShift, ["ctrl"] = KeyCode.LeftControl, ["control"] = KeyCode.LeftControl,
        ["alt"] = KeyCode.LeftAlt, ["del"] = KeyCode.Delete, ["ins"] = KeyCode.Insert,
        ["pgup"] = KeyCode.PageUp, ["pgdn"] = KeyCode.PageDown, ["bksp"] = KeyCode.Backspace,
        ["-"] = KeyCode.Minus, ["="] = KeyCode.Equals, ["["] = KeyCode.LeftBracket, ["]"] = KeyCode.RightBracket,
        [";"] = KeyCode.Semicolon, ["'"] = KeyCode.Quote, [","] = KeyCode.Comma, ["."] = KeyCode.Period,
        ["/"] = KeyCode.Slash, ["\\"] = KeyCode.Backslash, ["`"] = KeyCode.BackQuote,
    };

    /// <summary>Reads a key name: enum names ("Escape", "UpArrow"), digits ("7"), and the usual short names
    /// ("Esc", "Enter", "Space", "Left"...), case-insensitive.</summary>
    public static bool TryParseKey(string? text, out KeyCode key)
    {
        key = KeyCode.None;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var s = text.Trim();
        if (s.Length == 1 && s[0] is >= '0' and <= '9') { key = KeyCode.Alpha0 + (s[0] - '0'); return true; }
        if (KeyAliases.TryGetValue(s, out key)) return true;
        if (Enum.TryParse(s, ignoreCase: true, out key) && Enum.IsDefined(key) && !char.IsDigit(s[0])) return key != KeyCode.None;
        key = KeyCode.None;
        return false;
    }

    // a button's key cap asks for its caption every frame it is drawn: each is made once
    private static readonly string?[] KeyLabels = new string?[InputState.KeySlots];

    /// <summary>The short caption of a key for a button face: "E", "Esc", "Space", "7", "F11".</summary>
    public static string Label(KeyCode key)
    {
        int i = (int)key;
        if ((uint)i >= (uint)KeyLabels.Length) return MakeLabel(key);
        return KeyLabels[i] ??= MakeLabel(key);
    }

    private static string MakeLabel(KeyCode key) => key switch
    {
        KeyCode.None => "",
        >= KeyCode.Alpha0 and <= KeyCode.Alpha9 => ((char)('0' + (key - KeyCode.Alpha0))).ToString(),
        >= KeyCode.Keypad0 and <= KeyCode.Keypad9 => "Num " + (char)('0' + (key - KeyCode.Keypad0)),
        KeyCode.Escape => "Esc",
        KeyCode.Return => "Enter",
        KeyCode.Backspace => "Backspace",
        KeyCode.UpArrow => "Up",
        KeyCode.DownArrow => "Down",
        KeyCode.LeftArrow => "Left",
        KeyCode.RightArrow => "Right",
        KeyCode.LeftShift or KeyCode.RightShift => "Shift",
        KeyCode.LeftControl or KeyCode.RightControl => "Ctrl",
        KeyCode.LeftAlt or KeyCode.RightAlt => "Alt",
        KeyCode.PageUp => "PgUp",
        KeyCode.PageDown => "PgDn",
        KeyCode.Minus => "-", KeyCode.Equals => "=", KeyCode.LeftBracket => "[", KeyCode.RightBracket => "]",
        KeyCode.Semicolon => ";", KeyCode.Quote => "'", KeyCode.Comma => ",", KeyCode.Period => ".",
        KeyCode.Slash => "/", KeyCode.Backslash => "\\", KeyCode.BackQuote => "`",
        _ => key.ToString(),
    };

    public static string Label(MouseButton button) => button switch
    {
        MouseButton.Left => "LMB",
        MouseButton.Right => "RMB",
        MouseButton.Middle => "MMB",
        _ => "Mouse " + (int)button,
    };

    public static string Label(GamepadButton button) => button switch
    {
        GamepadButton.South => "A",
        GamepadButton.East => "B",
        GamepadButton.West => "X",
        GamepadButton.North => "Y",
        GamepadButton.LeftShoulder => "LB",
        GamepadButton.RightShoulder => "RB",
        GamepadButton.LeftTrigger => "LT",
        GamepadButton.RightTrigger => "RT",
        GamepadButton.Select => "Back",
        GamepadButton.Start => "Start",
        GamepadButton.Guide => "Guide",
        GamepadButton.LeftStick => "LS",
        GamepadButton.RightStick => "RS",
        GamepadButton.DpadUp => "D-Up",
        GamepadButton.DpadDown => "D-Down",
        GamepadButton.DpadLeft => "D-Left",
        GamepadButton.DpadRight => "D-Right",
        _ => button.ToString(),
    };
}
