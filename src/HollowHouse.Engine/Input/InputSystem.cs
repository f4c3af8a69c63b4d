using System.Numerics;

namespace HollowHouse.Engine;

/// <summary>
/// The world's input: polls the source at the start of each frame and answers key, pointer, gamepad and
/// action queries for that frame. Two layers sit on top of the raw device state:
/// <list type="bullet">
/// <item>a full-screen overlay (an advertisement) blocks everything for the frames it is up
///   (<see cref="BlockAll"/>);</item>
/// <item>a focused text field takes the keyboard (<see cref="BlockKeyboard"/>).</item>
/// </list>
/// Controls held when a block starts stay hidden from the game until they are released, so the Esc that
/// closes an advertisement or the Enter that ends typing never reaches the game as a fresh press.
/// </summary>
public sealed class InputSystem : IWorldSystem
{
    private readonly InputState _raw = new();
    private readonly InputState _rawPrevious = new();
    private readonly InputState _current = new();
    private readonly InputState _previous = new();
    private readonly bool[] _latchedKeys = new bool[InputState.KeySlots];
    private readonly bool[] _latchedMouse = new bool[5];
    private readonly bool[] _latchedPad = new bool[InputState.PadSlots];
    private readonly HashSet<KeyCode> _consumedTaps = new();
    private readonly HashSet<GamepadButton> _consumedPadTaps = new();
    private bool _blockAll;
    private bool _blockKeyboard;
    private bool _storageAttached;

    public InputSystem(World world, ActionMap? actions = null)
    {
        World = world;
        Actions = actions ?? ActionMap.CreateDefault();
    }

    public int Order => SystemOrder.Input;

    public bool RunsWhileSuspended => true;

    public World World { get; }

    /// <summary>Where the frame's input comes from: the desktop devices, or a test script.</summary>
    public IInputSource? Source { get; set; }

    public ActionMap Actions { get; set; }

    /// <summary>The input system of <paramref name="world"/>, created and added on first use.</summary>
    public static InputSystem Of(World world) => world.SystemOf(w => new InputSystem(w));

    /// <summary>The device state as polled, before any block: for overlays and text fields.</summary>
    public InputState Raw => _raw;

    public InputState RawPrevious => _rawPrevious;

    /// <summary>What the game sees this frame.</summary>
    public InputState Current => _current;

    /// <summary>What the game saw last frame.</summary>
    public InputState Previous => _previous;

    /// <summary>True in a frame where an overlay holds the input.</summary>
    public bool AllBlocked => _blockAll;

    public bool KeyboardBlocked => _blockKeyboard || _blockAll;

    void IWorldSystem.PreUpdate() => Poll();

    /// <summary>Reads the source for a new frame (the world does this at the start of every frame).</summary>
    public void Poll()
    {
        if (!_storageAttached && World.Services.TryGet<PreferenceStore>(out var prefs)) UseBindingStorage(prefs);
        _rawPrevious.CopyFrom(_raw);
        _previous.CopyFrom(_current);
        _raw.ClearFrameValues();
        Source?.Poll(_raw, World.Clock);
        _blockAll = false;
        _blockKeyboard = false;
        _consumedTaps.Clear();
        _consumedPadTaps.Clear();
        ReleaseLatches();
        Rebuild();
        NoteDevice();
    }

    /// <summary>The device the player used last: button captions show its buttons.</summary>
    public InputDevice LastDevice { get; private set; } = InputDevice.KeyboardMouse;

    private void NoteDevice()
    {
        var now = _raw;
        var before = _rawPrevious;
        if (now.GamepadConnected)
        {
            for (int i = 0; i < InputState.PadSlots; i++)
            {
                var b = (GamepadButton)i;
                if ((now.GetGamepadButton(b) && !before.GetGamepadButton(b)) || now.GetGamepadButtonTap(b)) { LastDevice = InputDevice.Gamepad; return; }
            }
            foreach (var a in PadAxes)
                if (MathF.Abs(now.GetAxis(a)) > 0.5f && MathF.Abs(before.GetAxis(a)) <= 0.5f) { LastDevice = InputDevice.Gamepad; return; }
        }
        if (now.MouseDelta.LengthSquared() > 4f || now.Wheel != 0) { LastDevice = InputDevice.KeyboardMouse; return; }
        for (int i = 0; i < 5; i++)
            if (now.PressedSince(before, i)) { LastDevice = InputDevice.KeyboardMouse; return; }
        for (int i = 1; i < InputState.KeySlots; i++)
        {
            var k = (KeyCode)i;
            if ((now.GetKey(k) && !before.GetKey(k)) || now.GetKeyTap(k)) { LastDevice = InputDevice.KeyboardMouse; return; }
        }
    }

    private static readonly GamepadAxis[] PadAxes = Enum.GetValues<GamepadAxis>();

    /// <summary>Hides all input from the UI and the game for this frame; controls held now stay hidden
    /// until released.</summary>
    public void BlockAll()
    {
        _blockAll = true;
        LatchHeld(keys: true, pointer: true);
        Rebuild();
    }

    /// <summary>Hides the keyboard from the game for this frame (a text field has the focus).</summary>
    public void BlockKeyboard()
    {
        _blockKeyboard = true;
        LatchHeld(keys: true, pointer: false);
        Rebuild();
    }

    private void LatchHeld(bool keys, bool pointer)
    {
        if (keys)
        {
            for (int i = 1; i < _latchedKeys.Length; i++)
                if (_raw.GetKey((KeyCode)i)) _latchedKeys[i] = true;
        }
        if (pointer)
        {
            for (int i = 0; i < _latchedMouse.Length; i++)
                if (_raw.GetMouseButton(i)) _latchedMouse[i] = true;
            for (int i = 0; i < _latchedPad.Length; i++)
                if (_raw.GetGamepadButton((GamepadButton)i)) _latchedPad[i] = true;
        }
    }

    private void ReleaseLatches()
    {
        for (int i = 1; i < _latchedKeys.Length; i++)
            if (_latchedKeys[i] && !_raw.GetKey((KeyCode)i)) _latchedKeys[i] = false;
        for (int i = 0; i < _latchedMouse.Length; i++)
            if (_latchedMouse[i] && !_raw.GetMouseButton(i)) _latchedMouse[i] = false;
        for (int i = 0; i < _latchedPad.Length; i++)
            if (_latchedPad[i] && !_raw.GetGamepadButton((GamepadButton)i)) _latchedPad[i] = false;
    }

    private void Rebuild()
    {
        _current.CopyFrom(_raw);
        if (_blockAll)
        {
            _current.Clear();
            _current.MousePosition = _raw.MousePosition;
            _current.HasPointer = false;
            _current.GamepadConnected = _raw.GamepadConnected;
            return;
        }
        for (int i = 1; i < _latchedKeys.Length; i++)
            if (_latchedKeys[i]) _current.Suppress((KeyCode)i);
        for (int i = 0; i < _latchedMouse.Length; i++)
            if (_latchedMouse[i]) _current.Suppress((MouseButton)i);
        for (int i = 0; i < _latchedPad.Length; i++)
            if (_latchedPad[i]) _current.Suppress((GamepadButton)i);
        foreach (var k in _consumedTaps) _current.Suppress(k);
        foreach (var b in _consumedPadTaps) _current.Suppress(b);
        if (_blockKeyboard)
        {
            for (int i = 1; i < InputState.KeySlots; i++) _current.Suppress((KeyCode)i);
            _current.ClearTypedTextOnly();
        }
    }

    // Queries, as the game sees them

    public bool GetKey(KeyCode key) => _current.GetKey(key);

    // A tap (down and up between two frames) counts as going down and coming up in the same frame.

    public bool GetKeyDown(KeyCode key) => (_current.GetKey(key) && !_previous.GetKey(key)) || _current.GetKeyTap(key);

    public bool GetKeyUp(KeyCode key) => (!_current.GetKey(key) && _previous.GetKey(key)) || _current.GetKeyTap(key);

    public bool GetMouseButton(int button) => _current.GetMouseButton(button);

    public bool GetMouseButtonDown(int button) =>
        (_current.GetMouseButton(button) && !_previous.GetMouseButton(button)) || _current.GetMouseButtonTap(button);

    public bool GetMouseButtonUp(int button) =>
        (!_current.GetMouseButton(button) && _previous.GetMouseButton(button)) || _current.GetMouseButtonTap(button);

    public bool GetGamepadButton(GamepadButton b) => _current.GamepadConnected && _current.GetGamepadButton(b);

    public bool GetGamepadButtonDown(GamepadButton b) =>
        (GetGamepadButton(b) && !(_previous.GamepadConnected && _previous.GetGamepadButton(b)))
        || (_current.GamepadConnected && _current.GetGamepadButtonTap(b));

    /// <summary>Hides a key from everything that reads input after this call, until it is released: the
    /// control that used a press (the Esc that closed a panel) keeps it from reaching the game as well.</summary>
    public void Consume(KeyCode key)
    {
        if (key == KeyCode.None || (int)key >= _latchedKeys.Length) return;
        if (_raw.GetKey(key)) _latchedKeys[(int)key] = true;
        _consumedTaps.Add(key);
        Rebuild();
    }

    /// <summary>Hides a gamepad button until it is released (see <see cref="Consume(KeyCode)"/>).</summary>
    public void Consume(GamepadButton button)
    {
        if (_raw.GetGamepadButton(button)) _latchedPad[(int)button] = true;
        _consumedPadTaps.Add(button);
        Rebuild();
    }

    /// <summary>Hides every key and button bound to an action that went down this frame.</summary>
    public void ConsumeAction(string action)
    {
        if (!Actions.TryGet(action, out var a)) return;
        foreach (var b in a.Bindings)
        {
            if (b.Kind == BindingKind.Key) Consume(b.Key);
            else if (b.Kind == BindingKind.GamepadButton) Consume(b.Button);
        }
    }

    public float GetAxis(GamepadAxis axis) => _current.GamepadConnected ? _current.GetAxis(axis) : 0f;

    public Vector2 MousePosition => _current.MousePosition;

    public Vector2 MouseDelta => _current.MouseDelta;

    public float Wheel => _current.Wheel;

    /// <summary>An action held this frame.</summary>
    public bool GetAction(string action) => Actions.IsHeld(action, _current);

    /// <summary>An action that went down this frame.</summary>
    public bool GetActionDown(string action) => Actions.WasPressed(action, _current, _previous);

    public bool GetActionUp(string action) => Actions.WasReleased(action, _current, _previous);

    /// <summary>A direction action: rate (keys, sticks; length up to 1) and delta (mouse pixels).</summary>
    public (Vector2 Rate, Vector2 Delta) ReadVector(string action) => Actions.ReadVector(action, _current);

    /// <summary>Loads the bindings kept in <paramref name="prefs"/> and keeps them there whenever they change.</summary>
    public void UseBindingStorage(PreferenceStore prefs)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        _storageAttached = true;
        UseBindingStorage(k => prefs.HasKey(k) ? prefs.GetString(k, "") : null, prefs.SetString, prefs.DeleteKey);
    }

    /// <summary>Loads the stored bindings and keeps them stored whenever they change.</summary>
    public void UseBindingStorage(Func<string, string?> getString, Action<string, string> setString, Action<string> deleteKey)
    {
        Actions.Load(getString, msg => World.Log.Warning(msg));
        Actions.Changed += m => m.Save(setString, deleteKey);
    }
}

/// <summary>The kinds of device a player plays with.</summary>
public enum InputDevice { KeyboardMouse, Gamepad }

/// <summary>
/// The touch-input kit: key and pointer queries on the current world's input, as game components ask
/// them ("pointer button 0 held", "the back key held"). Pointer button 0 is the left mouse button or a
/// touch; the back key is Escape.
/// </summary>
public static class TouchInput
{
    private static InputSystem? Input => World.Current is { } w ? InputSystem.Of(w) : null;

    public static bool GetMouseButton(int button) => Input?.GetMouseButton(button) ?? false;

    public static bool GetMouseButtonDown(int button) => Input?.GetMouseButtonDown(button) ?? false;

    public static bool GetMouseButtonUp(int button) => Input?.GetMouseButtonUp(button) ?? false;

    public static bool GetKey(KeyCode key) => Input?.GetKey(key) ?? false;

    public static bool GetKeyDown(KeyCode key) => Input?.GetKeyDown(key) ?? false;

    public static bool GetKeyUp(KeyCode key) => Input?.GetKeyUp(key) ?? false;

    /// <summary>The back key (Escape on a keyboard, B on a gamepad) held.</summary>
    public static bool BackHeld => Input is { } i && i.GetAction(ActionMap.Back);

    public static Vector2 MousePosition => Input?.MousePosition ?? Vector2.Zero;

    public static bool GetAction(string action) => Input?.GetAction(action) ?? false;

    public static bool GetActionDown(string action) => Input?.GetActionDown(action) ?? false;
}
