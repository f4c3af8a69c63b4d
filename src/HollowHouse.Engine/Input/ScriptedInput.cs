using System.Numerics;

namespace HollowHouse.Engine;

/// <summary>
/// An input source driven by code: tests and automation scripts. Held controls stay held until released;
/// presses and clicks are spread over frames the way a player makes them: <see cref="Press(KeyCode)"/> is
/// down in the next frame and up in the one after, <see cref="Click(Vector2, MouseButton)"/> moves the pointer and
/// presses the left button in the next frame and releases it in the one after. Events queued for the same
/// frame happen together.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly InputState _held = new();
    private readonly SortedDictionary<long, List<Action<InputState>>> _queue = new();
    private long _polls;
    private Vector2 _pendingDelta;
    private float _pendingWheel;
    private string _pendingText = "";

    /// <summary>Number of frames polled so far.</summary>
    public long Frames => _polls;

    /// <summary>True while queued presses or clicks have not all happened yet.</summary>
    public bool Busy => _queue.Count > 0;

    /// <summary>Makes this the source of <paramref name="world"/>'s input and returns it.</summary>
    public static ScriptedInput Attach(World world)
    {
        var s = new ScriptedInput();
        InputSystem.Of(world).Source = s;
        return s;
    }

    public void Poll(InputState state, Clock clock)
    {
        _polls++;
        // The frame's events land on the held state first, so a press queued for this frame is seen now.
        while (_queue.Count > 0)
        {
            var first = _queue.First();
            if (first.Key > _polls) break;
            _queue.Remove(first.Key);
            foreach (var a in first.Value) a(_held);
        }
        state.CopyFrom(_held);
        _held.ClearTaps();
        state.MouseDelta = _pendingDelta;
        state.Wheel = _pendingWheel;
        state.ClearTypedTextOnly();
        state.AddText(_pendingText);
        _pendingDelta = Vector2.Zero;
        _pendingWheel = 0;
        _pendingText = "";
    }

    private void At(long frameOffset, Action<InputState> a)
    {
        var frame = _polls + frameOffset;
        if (!_queue.TryGetValue(frame, out var list)) _queue[frame] = list = new List<Action<InputState>>();
        list.Add(a);
    }

    // Held controls (take effect at the next frame)

    public ScriptedInput Hold(KeyCode key) { _held.SetKey(key, true); return this; }

    public ScriptedInput Release(KeyCode key) { _held.SetKey(key, false); return this; }

    public ScriptedInput Hold(MouseButton button) { _held.SetMouseButton(button, true); return this; }

    public ScriptedInput Release(MouseButton button) { _held.SetMouseButton(button, false); return this; }

    public ScriptedInput Hold(GamepadButton button) { _held.GamepadConnected = true; _held.SetGamepadButton(button, true); return this; }

    public ScriptedInput Release(GamepadButton button) { _held.SetGamepadButton(button, false); return this; }

    public ScriptedInput SetAxis(GamepadAxis axis, float value) { _held.GamepadConnected = true; _held.SetAxis(axis, value); return this; }

    public ScriptedInput SetGamepadConnected(bool connected) { _held.GamepadConnected = connected; return this; }

    public ScriptedInput ReleaseAll() { _held.Clear(); _queue.Clear(); return this; }

    /// <summary>Puts the pointer at a screen point (origin bottom-left).</summary>
    public ScriptedInput MoveMouseTo(Vector2 screenPoint)
    {
        _pendingDelta += screenPoint - _held.MousePosition;
        _held.MousePosition = screenPoint;
        return this;
    }

    /// <summary>Moves the mouse by a delta in pixels (+Y up) in the next frame; the pointer follows.</summary>
    public ScriptedInput MoveMouse(Vector2 delta)
    {
        _pendingDelta += delta;
        _held.MousePosition += delta;
        return this;
    }

    public ScriptedInput Scroll(float notches) { _pendingWheel += notches; return this; }

    /// <summary>Text typed in the next frame (as a keyboard's text entry gives it).</summary>
    public ScriptedInput Type(string text) { _pendingText += text; return this; }

    // Presses spread over frames

    /// <summary>The key is down in the next frame and up in the one after.</summary>
    public ScriptedInput Press(KeyCode key)
    {
        At(1, s => s.SetKey(key, true));
        At(2, s => s.SetKey(key, false));
        return this;
    }

    public ScriptedInput Press(GamepadButton button)
    {
        _held.GamepadConnected = true;
        At(1, s => s.SetGamepadButton(button, true));
        At(2, s => s.SetGamepadButton(button, false));
        return this;
    }

    /// <summary>The key goes down and up between two frames (a quick tap): no frame sees it held.</summary>
    public ScriptedInput Tap(KeyCode key)
    {
        At(1, s => s.MarkTap(key));
        return this;
    }

    public ScriptedInput Tap(GamepadButton button)
    {
        _held.GamepadConnected = true;
        At(1, s => s.MarkTap(button));
        return this;
    }

    /// <summary>Moves the pointer and clicks there so quickly that no frame sees the button held.</summary>
    public ScriptedInput QuickClick(Vector2 screenPoint, MouseButton button = MouseButton.Left)
    {
        At(1, s => { s.MousePosition = screenPoint; s.MarkTap(button); });
        return this;
    }

    /// <summary>Moves the pointer to <paramref name="screenPoint"/> and clicks there: the button is down in
    /// the next frame and up in the one after.</summary>
    public ScriptedInput Click(Vector2 screenPoint, MouseButton button = MouseButton.Left)
    {
        At(1, s => { s.MousePosition = screenPoint; s.SetMouseButton(button, true); });
        At(2, s => s.SetMouseButton(button, false));
        return this;
    }
}
