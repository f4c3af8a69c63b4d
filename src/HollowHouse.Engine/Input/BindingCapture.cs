namespace HollowHouse.Engine;

/// <summary>Which controls a rebinding listens to.</summary>
public enum BindingDevice
{
    /// <summary>Keys and mouse buttons (four keys in turn for a direction).</summary>
    KeyboardMouse,
    /// <summary>Gamepad buttons and triggers (a stick or the d-pad for a direction).</summary>
    Gamepad,
}

/// <summary>
/// "Press a key": waits for the next control the player presses and hands it over as a binding. While it
/// waits, every control is hidden from the UI and the game (a pressed E must not also open a door), from
/// before the UI reads its keys in the frame. Escape on the keyboard cancels, and so does waiting longer
/// than <see cref="TimeoutSeconds"/> of real time. A direction on the keyboard takes four keys, up, down,
/// left and right, one after another (<see cref="Step"/> says which is next).
/// </summary>
public sealed class BindingCapture : IWorldSystem
{
    public const float TimeoutSeconds = 8f;

    private static readonly string[] Directions = ["up", "down", "left", "right"];

    private readonly World _world;
    private Action<InputBinding?>? _done;
    private ActionKind _kind;
    private BindingDevice _device;
    private readonly List<KeyCode> _keys = new();
    private double _deadline;
    private bool _firstFrame;

    private BindingCapture(World world) => _world = world;

    /// <summary>After the input poll and the advertisement overlays, before the UI reads keys.</summary>
    public int Order => SystemOrder.Input + 150;

    public bool IsCapturing => _done != null;

    public BindingDevice Device => _device;

    /// <summary>For a keyboard direction: "up", "down", "left" or "right", the key awaited next; else "".</summary>
    public string Step => IsCapturing && _kind == ActionKind.Vector && _device == BindingDevice.KeyboardMouse ? Directions[_keys.Count] : "";

    public static BindingCapture Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var c = world.GetSystem<BindingCapture>();
        if (c != null) return c;
        c = new BindingCapture(world);
        world.AddSystem(c);
        return c;
    }

    /// <summary>Starts waiting; <paramref name="done"/> gets the binding, or null when cancelled. A capture
    /// already waiting is cancelled first.</summary>
    public void Begin(ActionKind kind, BindingDevice device, Action<InputBinding?> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        Cancel();
        _kind = kind;
        _device = device;
        _done = done;
        _keys.Clear();
        _firstFrame = true;
        _deadline = _world.Clock.RealTime + TimeoutSeconds;
    }

    public void Cancel() => Finish(null);

    private void Finish(InputBinding? binding)
    {
        var done = _done;
        _done = null;
        _keys.Clear();
        done?.Invoke(binding);
    }

    void IWorldSystem.PreUpdate()
    {
        if (_done == null) return;
        var input = InputSystem.Of(_world);
        var now = input.Raw;
        var before = input.RawPrevious;
        input.BlockAll();
        // the press that started the capture (a key that clicked the button) is not the answer
        if (_firstFrame) { _firstFrame = false; return; }
        if (now.PressedSince(before, KeyCode.Escape)) { Finish(null); return; }
        if (_world.Clock.RealTime > _deadline) { Finish(null); return; }
        var found = Detect(now, before);
        if (found != null) Finish(found);
    }

    private InputBinding? Detect(InputState now, InputState before)
    {
        if (_device == BindingDevice.Gamepad)
        {
            var b = ActionMap.DetectPressed(now, before, _kind);
            return b is { } pad && pad.Kind is BindingKind.GamepadButton or BindingKind.GamepadAxisButton or BindingKind.Stick or BindingKind.Dpad ? pad : null;
        }
        if (_kind == ActionKind.Button)
        {
            var b = ActionMap.DetectPressed(now, before, ActionKind.Button);
            return b is { } desk && desk.Kind is BindingKind.Key or BindingKind.MouseButton ? desk : null;
        }
        foreach (var k in now.KeysDown())
        {
            if (before.GetKey(k) || _keys.Contains(k)) continue;
            _keys.Add(k);
            if (_keys.Count == 4) return InputBinding.ForKeys(_keys[0], _keys[1], _keys[2], _keys[3]);
            break;
        }
        return null;
    }
}
