using System.Numerics;
using HollowHouse.Engine;
using Raylib_cs;
using EKey = HollowHouse.Engine.KeyCode;
using EMouse = HollowHouse.Engine.MouseButton;
using EPad = HollowHouse.Engine.GamepadButton;
using EAxis = HollowHouse.Engine.GamepadAxis;
using RMouse = Raylib_cs.MouseButton;
using RPad = Raylib_cs.GamepadButton;
using RAxis = Raylib_cs.GamepadAxis;

namespace HollowHouse.Desktop.Input;

/// <summary>
/// The keyboard, mouse and first gamepad of the raylib window, read into the engine's input state once
/// a frame. Positions are converted to the engine's convention (render pixels, origin bottom left, +Y
/// up). While the window does not have the focus nothing is held, so a key released in another window
/// is never stuck down. The first frame after the pointer is captured or freed reports no motion (the
/// jump of the cursor to the window centre is not a look).
/// </summary>
public sealed class RaylibInputSource : IInputSource, IDisposable
{
    private static readonly (KeyboardKey Raylib, EKey Engine)[] Keys = BuildKeyTable();
    private static readonly (RPad Raylib, EPad Engine)[] Pads =
    [
        (RPad.RightFaceDown, EPad.South), (RPad.RightFaceRight, EPad.East),
        (RPad.RightFaceLeft, EPad.West), (RPad.RightFaceUp, EPad.North),
        (RPad.LeftTrigger1, EPad.LeftShoulder), (RPad.RightTrigger1, EPad.RightShoulder),
        (RPad.LeftTrigger2, EPad.LeftTrigger), (RPad.RightTrigger2, EPad.RightTrigger),
        (RPad.MiddleLeft, EPad.Select), (RPad.MiddleRight, EPad.Start), (RPad.Middle, EPad.Guide),
        (RPad.LeftThumb, EPad.LeftStick), (RPad.RightThumb, EPad.RightStick),
        (RPad.LeftFaceUp, EPad.DpadUp), (RPad.LeftFaceDown, EPad.DpadDown),
        (RPad.LeftFaceLeft, EPad.DpadLeft), (RPad.LeftFaceRight, EPad.DpadRight),
    ];

    private static readonly (int X, EMouse Engine, RMouse Raylib)[] MouseButtons =
    [
        (1, EMouse.Left, RMouse.Left), (2, EMouse.Middle, RMouse.Middle), (3, EMouse.Right, RMouse.Right),
        (8, EMouse.Back, RMouse.Back), (9, EMouse.Forward, RMouse.Forward),
    ];

    private bool _skipMotion = true;
    private bool _listenerTried;
    private X11ButtonEvents? _buttonEvents;
    private bool _collectedWithWindow;
    private readonly QuickClicks _quickClicks = new(MouseButtons.Length);

    /// <summary>Whether clicks shorter than a frame are seen (the X server's button events are read).</summary>
    public bool SeesQuickClicks => _buttonEvents != null;

    /// <summary>The gamepad read (0 is the first one plugged in).</summary>
    public int Gamepad { get; set; }

    /// <summary>Call when the pointer is captured or freed: the next frame's motion is dropped.</summary>
    public void PointerModeChanged() => _skipMotion = true;

    /// <summary>
    /// Call right after raylib read the window's events (at the end of its frame). The server's clicks
    /// are then counted up to the same moment: a click that comes after, before the next frame starts,
    /// waits for the frame in which raylib has read it too, and so has moved the pointer to where the
    /// click was. Counted at the start of the frame instead, such a click was taken where the pointer
    /// had been before it moved (or, held across the start, lost).
    /// </summary>
    public void WindowEventsRead()
    {
        if (_buttonEvents == null) return;
        _buttonEvents.Collect();
        _collectedWithWindow = true;
    }

    public void Poll(InputState state, Clock clock)
    {
        if (!_listenerTried)
        {
            _listenerTried = true;
            _buttonEvents = X11ButtonEvents.TryOpen();
        }
        if (!Raylib.IsWindowFocused())
        {
            state.Clear();
            state.HasPointer = false;
            _skipMotion = true;
            // drain the queues so what was typed or clicked elsewhere does not arrive later
            while (Raylib.GetCharPressed() != 0) { }
            while (Raylib.GetKeyPressed() != 0) { }
            _buttonEvents?.Collect();
            _buttonEvents?.Take(out _, out _);
            _collectedWithWindow = false;
            _quickClicks.Reset();
            return;
        }

        bool[] keyHeldBefore = _keyHeldBefore;
        foreach (var (r, e) in Keys)
        {
            bool down = Raylib.IsKeyDown(r);
            keyHeldBefore[(int)e] = state.GetKey(e);
            state.SetKey(e, down);
        }
        // A key pressed and released again since the last frame is in raylib's queue of presses only.
        int pressed;
        while ((pressed = Raylib.GetKeyPressed()) != 0)
        {
            var e = Map((KeyboardKey)pressed);
            if (e != EKey.None && !state.GetKey(e) && !keyHeldBefore[(int)e]) state.MarkTap(e);
        }

        // raylib reports window coordinates; the engine works in render pixels (they differ on HiDPI screens)
        int sw = Math.Max(1, Raylib.GetScreenWidth()), sh = Math.Max(1, Raylib.GetScreenHeight());
        int rw = Math.Max(1, Raylib.GetRenderWidth()), rh = Math.Max(1, Raylib.GetRenderHeight());
        var scale = new Vector2((float)rw / sw, (float)rh / sh);
        var p = Raylib.GetMousePosition() * scale;
        state.SetMousePositionTopLeft(p.X, p.Y, rh);
        var d = Raylib.GetMouseDelta() * scale;
        state.MouseDelta = _skipMotion ? Vector2.Zero : new Vector2(d.X, -d.Y);
        _skipMotion = false;
        state.Wheel = Raylib.GetMouseWheelMove();
        state.HasPointer = Raylib.IsCursorOnScreen() || Raylib.IsCursorHidden();
        ReadMouseButtons(state);

        int ch;
        while ((ch = Raylib.GetCharPressed()) != 0)
        {
            if (ch >= 32 && ch != 127 && ch <= 0x10FFFF && (ch < 0xD800 || ch > 0xDFFF))
                state.AddText(char.ConvertFromUtf32(ch));
        }

        bool pad = Raylib.IsGamepadAvailable(Gamepad);
        state.GamepadConnected = pad;
        if (pad)
        {
            foreach (var (r, e) in Pads) state.SetGamepadButton(e, Raylib.IsGamepadButtonDown(Gamepad, r));
            state.SetAxis(EAxis.LeftX, Raylib.GetGamepadAxisMovement(Gamepad, RAxis.LeftX));
            state.SetAxis(EAxis.LeftY, -Raylib.GetGamepadAxisMovement(Gamepad, RAxis.LeftY));
            state.SetAxis(EAxis.RightX, Raylib.GetGamepadAxisMovement(Gamepad, RAxis.RightX));
            state.SetAxis(EAxis.RightY, -Raylib.GetGamepadAxisMovement(Gamepad, RAxis.RightY));
            // raylib gives triggers -1 (released) .. 1 (pressed)
            state.SetAxis(EAxis.LeftTrigger, (Raylib.GetGamepadAxisMovement(Gamepad, RAxis.LeftTrigger) + 1f) * 0.5f);
            state.SetAxis(EAxis.RightTrigger, (Raylib.GetGamepadAxisMovement(Gamepad, RAxis.RightTrigger) + 1f) * 0.5f);
        }
        else
        {
            foreach (var (_, e) in Pads) state.SetGamepadButton(e, false);
            foreach (var a in AllAxes) state.SetAxis(a, 0);
        }
    }

    // made once: Enum.GetValues makes a new array on every call
    private static readonly EAxis[] AllAxes = Enum.GetValues<EAxis>();

    private readonly bool[] _keyHeldBefore = new bool[Enum.GetValues<EKey>().Max(k => (int)k) + 1];

    private void ReadMouseButtons(InputState state)
    {
        ReadOnlySpan<int> presses = default, releases = default;
        if (_buttonEvents != null)
        {
            // a loop that does not say when raylib read the window counts up to now
            if (!_collectedWithWindow) _buttonEvents.Collect();
            _collectedWithWindow = false;
            _buttonEvents.Take(out presses, out releases);
        }
        for (int i = 0; i < MouseButtons.Length; i++)
        {
            var (x, e, r) = MouseButtons[i];
            bool down = Raylib.IsMouseButtonDown(r);
            state.SetMouseButton(e, down);
            if (_quickClicks.Frame(i, down, presses.IsEmpty ? 0 : presses[x], releases.IsEmpty ? 0 : releases[x], state.HasPointer))
                state.MarkTap(e);
        }
    }

    public void Dispose()
    {
        _buttonEvents?.Dispose();
        _buttonEvents = null;
    }

    /// <summary>The engine key for a raylib key, or None.</summary>
    public static EKey Map(KeyboardKey key)
    {
        foreach (var (r, e) in Keys)
            if (r == key) return e;
        return EKey.None;
    }

    private static (KeyboardKey, EKey)[] BuildKeyTable()
    {
        var t = new List<(KeyboardKey, EKey)>();
        for (int i = 0; i < 26; i++) t.Add((KeyboardKey.A + i, EKey.A + i));
        for (int i = 0; i < 10; i++) t.Add((KeyboardKey.Zero + i, EKey.Alpha0 + i));
        for (int i = 0; i < 10; i++) t.Add((KeyboardKey.Kp0 + i, EKey.Keypad0 + i));
        for (int i = 0; i < 12; i++) t.Add((KeyboardKey.F1 + i, EKey.F1 + i));
        t.AddRange(new (KeyboardKey, EKey)[]
        {
            (KeyboardKey.Space, EKey.Space), (KeyboardKey.Enter, EKey.Return), (KeyboardKey.Escape, EKey.Escape),
            (KeyboardKey.Tab, EKey.Tab), (KeyboardKey.Backspace, EKey.Backspace), (KeyboardKey.Delete, EKey.Delete),
            (KeyboardKey.Insert, EKey.Insert), (KeyboardKey.Home, EKey.Home), (KeyboardKey.End, EKey.End),
            (KeyboardKey.PageUp, EKey.PageUp), (KeyboardKey.PageDown, EKey.PageDown),
            (KeyboardKey.Up, EKey.UpArrow), (KeyboardKey.Down, EKey.DownArrow),
            (KeyboardKey.Left, EKey.LeftArrow), (KeyboardKey.Right, EKey.RightArrow),
            (KeyboardKey.LeftShift, EKey.LeftShift), (KeyboardKey.RightShift, EKey.RightShift),
            (KeyboardKey.LeftControl, EKey.LeftControl), (KeyboardKey.RightControl, EKey.RightControl),
            (KeyboardKey.LeftAlt, EKey.LeftAlt), (KeyboardKey.RightAlt, EKey.RightAlt),
            (KeyboardKey.Minus, EKey.Minus), (KeyboardKey.Equal, EKey.Equals),
            (KeyboardKey.LeftBracket, EKey.LeftBracket), (KeyboardKey.RightBracket, EKey.RightBracket),
            (KeyboardKey.Semicolon, EKey.Semicolon), (KeyboardKey.Apostrophe, EKey.Quote),
            (KeyboardKey.Comma, EKey.Comma), (KeyboardKey.Period, EKey.Period), (KeyboardKey.Slash, EKey.Slash),
            (KeyboardKey.Backslash, EKey.Backslash), (KeyboardKey.Grave, EKey.BackQuote),
            (KeyboardKey.KpEnter, EKey.KeypadEnter), (KeyboardKey.KpAdd, EKey.KeypadPlus),
            (KeyboardKey.KpSubtract, EKey.KeypadMinus), (KeyboardKey.CapsLock, EKey.CapsLock),
            (KeyboardKey.Pause, EKey.Pause),
        });
        return t.ToArray();
    }
}

/// <summary>
/// The devices, unless a script runs: while <see cref="Override"/> is set, it alone fills the state, so
/// a stray mouse move cannot disturb an automated run.
/// </summary>
public sealed class OverridableInputSource(IInputSource devices) : IInputSource
{
    public IInputSource Devices { get; } = devices;

    public IInputSource? Override { get; set; }

    public void Poll(InputState state, Clock clock)
    {
        if (Override != null)
        {
            Override.Poll(state, clock);
            return;
        }
        Devices.Poll(state, clock);
    }
}
