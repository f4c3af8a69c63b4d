using System.Numerics;
using System.Text;

namespace HollowHouse.Engine;

/// <summary>
/// What the devices report for one frame: keys, mouse and gamepad held, pointer position and motion,
/// wheel, typed text. Positions are screen pixels with the origin at the bottom-left corner and +Y up
/// (the space of <c>Camera.WorldToScreenPoint</c> and of the canvas); mouse motion uses the same axes,
/// so moving the mouse up gives a positive Y delta. A backend with a top-left origin converts with
/// <see cref="SetMousePositionTopLeft"/>.
/// </summary>
public sealed class InputState
{
    private static readonly int KeyCount = Enum.GetValues<KeyCode>().Max(k => (int)k) + 1;
    private static readonly int PadButtonCount = Enum.GetValues<GamepadButton>().Length;
    private static readonly int PadAxisCount = Enum.GetValues<GamepadAxis>().Length;
    private const int MouseButtonCount = 5;

    private readonly bool[] _keys = new bool[KeyCount];
    private readonly bool[] _mouse = new bool[MouseButtonCount];
    private readonly bool[] _pad = new bool[PadButtonCount];
    private readonly float[] _axes = new float[PadAxisCount];
    private readonly bool[] _keyTaps = new bool[KeyCount];
    private readonly bool[] _mouseTaps = new bool[MouseButtonCount];
    private readonly bool[] _padTaps = new bool[PadButtonCount];
    private readonly StringBuilder _text = new();

    /// <summary>Pointer position in screen pixels, origin bottom-left.</summary>
    public Vector2 MousePosition { get; set; }

    /// <summary>Pointer motion this frame in pixels (+Y up). With the pointer locked this is the only useful value.</summary>
    public Vector2 MouseDelta { get; set; }

    /// <summary>Wheel motion this frame in notches; positive away from the player.</summary>
    public float Wheel { get; set; }

    /// <summary>False when the pointer left the window or there is no mouse.</summary>
    public bool HasPointer { get; set; } = true;

    public bool GamepadConnected { get; set; }

    /// <summary>Characters typed this frame (text entry, not key presses), in order.</summary>
    public string TypedText => _text.ToString();

    public bool GetKey(KeyCode key) => key != KeyCode.None && (uint)key < (uint)_keys.Length && _keys[(int)key];

    public void SetKey(KeyCode key, bool down)
    {
        if (key == KeyCode.None || (uint)key >= (uint)_keys.Length) return;
        _keys[(int)key] = down;
    }

    public bool GetMouseButton(int button) => (uint)button < MouseButtonCount && _mouse[button];

    public bool GetMouseButton(MouseButton button) => GetMouseButton((int)button);

    public void SetMouseButton(MouseButton button, bool down) => _mouse[(int)button] = down;

    public bool GetGamepadButton(GamepadButton button) => _pad[(int)button];

    public void SetGamepadButton(GamepadButton button, bool down) => _pad[(int)button] = down;

    public float GetAxis(GamepadAxis axis) => _axes[(int)axis];

    /// <summary>Sets an axis, clamped to -1..1 (sticks) or 0..1 (triggers). NaN reads as 0.</summary>
    public void SetAxis(GamepadAxis axis, float value)
    {
        if (float.IsNaN(value)) value = 0;
        float min = axis is GamepadAxis.LeftTrigger or GamepadAxis.RightTrigger ? 0f : -1f;
        _axes[(int)axis] = Math.Clamp(value, min, 1f);
    }

    /// <summary>The key went down and up again since the last frame: too quick to be seen held, but a
    /// press all the same. Lasts one frame.</summary>
    public bool GetKeyTap(KeyCode key) => key != KeyCode.None && (uint)key < (uint)_keyTaps.Length && _keyTaps[(int)key];

    public bool GetMouseButtonTap(int button) => (uint)button < MouseButtonCount && _mouseTaps[button];

    public bool GetGamepadButtonTap(GamepadButton button) => _padTaps[(int)button];

    /// <summary>Went down between <paramref name="before"/> and this state: held now and not then, or tapped.</summary>
    public bool PressedSince(InputState before, KeyCode key) => (GetKey(key) && !before.GetKey(key)) || GetKeyTap(key);

    public bool PressedSince(InputState before, int mouseButton) =>
        (GetMouseButton(mouseButton) && !before.GetMouseButton(mouseButton)) || GetMouseButtonTap(mouseButton);

    public bool PressedSince(InputState before, GamepadButton button) =>
        GamepadConnected && ((GetGamepadButton(button) && !before.GetGamepadButton(button)) || GetGamepadButtonTap(button));

    /// <summary>Records a press and release that both happened between two frames (a backend that sees the
    /// device's events, not only what is held at poll time, reports them here).</summary>
    public void MarkTap(KeyCode key)
    {
        if (key == KeyCode.None || (uint)key >= (uint)_keyTaps.Length) return;
        _keyTaps[(int)key] = true;
    }

    public void MarkTap(MouseButton button) => _mouseTaps[(int)button] = true;

    public void MarkTap(GamepadButton button) => _padTaps[(int)button] = true;

    /// <summary>Neither held nor tapped (a control hidden from the game).</summary>
    internal void Suppress(KeyCode key)
    {
        SetKey(key, false);
        if (key != KeyCode.None && (uint)key < (uint)_keyTaps.Length) _keyTaps[(int)key] = false;
    }

    internal void Suppress(MouseButton button)
    {
        _mouse[(int)button] = false;
        _mouseTaps[(int)button] = false;
    }

    internal void Suppress(GamepadButton button)
    {
        _pad[(int)button] = false;
        _padTaps[(int)button] = false;
    }

    public void AddText(string text) => _text.Append(text);

    public void AddText(char c) => _text.Append(c);

    /// <summary>Sets the pointer from a top-left-origin position (as most windowing libraries give it).</summary>
    public void SetMousePositionTopLeft(float x, float y, float screenHeight) => MousePosition = new Vector2(x, screenHeight - y);

    /// <summary>Forgets the values that only last one frame: motion, wheel, typed text and taps.</summary>
    public void ClearFrameValues()
    {
        MouseDelta = Vector2.Zero;
        Wheel = 0;
        _text.Clear();
        ClearTaps();
    }

    internal void ClearTaps()
    {
        Array.Clear(_keyTaps);
        Array.Clear(_mouseTaps);
        Array.Clear(_padTaps);
    }

    internal void ClearTypedTextOnly() => _text.Clear();

    /// <summary>Releases everything (focus lost, device gone).</summary>
    public void Clear()
    {
        Array.Clear(_keys);
        Array.Clear(_mouse);
        Array.Clear(_pad);
        Array.Clear(_axes);
        ClearFrameValues();
    }

    public void CopyFrom(InputState other)
    {
        Array.Copy(other._keys, _keys, _keys.Length);
        Array.Copy(other._mouse, _mouse, _mouse.Length);
        Array.Copy(other._pad, _pad, _pad.Length);
        Array.Copy(other._axes, _axes, _axes.Length);
        Array.Copy(other._keyTaps, _keyTaps, _keyTaps.Length);
        Array.Copy(other._mouseTaps, _mouseTaps, _mouseTaps.Length);
        Array.Copy(other._padTaps, _padTaps, _padTaps.Length);
        _text.Clear().Append(other._text);
        MousePosition = other.MousePosition;
        MouseDelta = other.MouseDelta;
        Wheel = other.Wheel;
        HasPointer = other.HasPointer;
        GamepadConnected = other.GamepadConnected;
    }

    /// <summary>Every key held, for rebinding screens and diagnostics.</summary>
    public IEnumerable<KeyCode> KeysDown()
    {
        for (int i = 1; i < _keys.Length; i++)
            if (_keys[i]) yield return (KeyCode)i;
    }

    public IEnumerable<GamepadButton> GamepadButtonsDown()
    {
        for (int i = 0; i < _pad.Length; i++)
            if (_pad[i]) yield return (GamepadButton)i;
    }

    internal static int KeySlots => KeyCount;
    internal static int PadSlots => PadButtonCount;
}

/// <summary>A device backend or a test script: fills the frame's input state.</summary>
public interface IInputSource
{
    /// <summary>Called once at the start of every frame. <paramref name="state"/> still holds last frame's
    /// values with the one-frame values (motion, wheel, text) already cleared; the source sets what is held now.</summary>
    void Poll(InputState state, Clock clock);
}
