using System.Numerics;

namespace HollowHouse.Engine;

public enum ActionKind
{
    /// <summary>Pressed or not: action, grab, torch, water, shoot, jump, pause, back.</summary>
    Button,
    /// <summary>A direction: move, look.</summary>
    Vector,
}

/// <summary>One named action with its bindings (several controls may trigger it) and its defaults.</summary>
public sealed class InputAction
{
    private readonly List<InputBinding> _bindings;

    internal InputAction(string name, ActionKind kind, IEnumerable<InputBinding> defaults)
    {
        Name = name;
        Kind = kind;
        Defaults = defaults.ToArray();
        foreach (var b in Defaults) ActionMap.CheckKind(name, kind, b);
        _bindings = new List<InputBinding>(Defaults);
    }

    public string Name { get; }

    public ActionKind Kind { get; }

    public IReadOnlyList<InputBinding> Bindings => _bindings;

    public IReadOnlyList<InputBinding> Defaults { get; }

    public bool IsDefault => _bindings.SequenceEqual(Defaults);

    internal List<InputBinding> Mutable => _bindings;

    /// <summary>The caption of the first binding on a device kind, for showing on a button ("E", "A").</summary>
    public string LabelFor(Func<InputBinding, bool> filter)
    {
        foreach (var b in _bindings)
            if (filter(b)) return b.Label;
        return "";
    }

    /// <summary>The first keyboard or mouse binding's caption.</summary>
    public string DesktopLabel => LabelFor(b => b.Kind is BindingKind.Key or BindingKind.MouseButton or BindingKind.KeyComposite);

    /// <summary>The first gamepad binding's caption.</summary>
    public string GamepadLabel => LabelFor(b => b.Kind is BindingKind.GamepadButton or BindingKind.GamepadAxisButton or BindingKind.Stick or BindingKind.Dpad);

    public override string ToString() => $"{Name}: {string.Join("; ", _bindings)}";
}

/// <summary>An action that shares a control with the one being rebound.</summary>
public readonly record struct BindingConflict(string Action, int Slot, InputBinding Binding);

/// <summary>
/// The game's actions and the controls bound to them, for keyboard, mouse and gamepad. Defaults:
/// move W/A/S/D, the arrows and the left stick; look the mouse and the right stick; action E (pad A);
/// grab G (pad X); torch F (pad Y); water Q (pad RB); shoot the left mouse button or R (pad RT);
/// jump J or Space (pad LB); pause Esc (pad Start); back Esc (pad B).
/// Bindings can be changed at run time and are kept in the preference store as overrides of the
/// defaults, one key per changed action ("input.binding.&lt;action&gt;").
/// </summary>
public sealed class ActionMap
{
    public const string Move = "move";
    public const string Look = "look";
    public const string Action = "action";
    public const string Grab = "grab";
    public const string Torch = "torch";
    public const string Water = "water";
    public const string Shoot = "shoot";
    public const string Jump = "jump";
    public const string Pause = "pause";
    public const string Back = "back";

    /// <summary>Prefix of the preference keys that hold changed bindings.</summary>
    public const string PreferencePrefix = "input.binding.";

    private readonly Dictionary<string, InputAction> _actions = new(StringComparer.OrdinalIgnoreCase);
    private readonly List<InputAction> _ordered = new();

    /// <summary>Stick dead zone (fraction of full tilt) used when reading directions.</summary>
    public float StickDeadZone { get; set; } = 0.2f;

    /// <summary>Raised after any binding changed (rebind, reset, load).</summary>
    public event Action<ActionMap>? Changed;

    public IReadOnlyList<InputAction> Actions => _ordered;

    public InputAction this[string name] =>
        _actions.TryGetValue(name, out var a) ? a : throw new KeyNotFoundException($"there is no input action \"{name}\"");

    public bool TryGet(string name, out InputAction action) => _actions.TryGetValue(name, out action!);

    public InputAction Add(string name, ActionKind kind, params InputBinding[] defaults)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("an action needs a name", nameof(name));
        if (_actions.ContainsKey(name)) throw new ArgumentException($"the action \"{name}\" exists already", nameof(name));
        var a = new InputAction(name, kind, defaults);
        _actions[name] = a;
        _ordered.Add(a);
        return a;
    }

    /// <summary>The game's actions with their default bindings.</summary>
    public static ActionMap CreateDefault()
    {
        var m = new ActionMap();
        m.Add(Move, ActionKind.Vector,
            InputBinding.ForKeys(KeyCode.W, KeyCode.S, KeyCode.A, KeyCode.D),
            InputBinding.ForKeys(KeyCode.UpArrow, KeyCode.DownArrow, KeyCode.LeftArrow, KeyCode.RightArrow),
            InputBinding.ForStick(right: false));
        m.Add(Look, ActionKind.Vector, InputBinding.ForMouseDelta(), InputBinding.ForStick(right: true));
        m.Add(Action, ActionKind.Button, InputBinding.ForKey(KeyCode.E), InputBinding.ForGamepad(GamepadButton.South));
        m.Add(Grab, ActionKind.Button, InputBinding.ForKey(KeyCode.G), InputBinding.ForGamepad(GamepadButton.West));
        m.Add(Torch, ActionKind.Button, InputBinding.ForKey(KeyCode.F), InputBinding.ForGamepad(GamepadButton.North));
        m.Add(Water, ActionKind.Button, InputBinding.ForKey(KeyCode.Q), InputBinding.ForGamepad(GamepadButton.RightShoulder));
        m.Add(Shoot, ActionKind.Button, InputBinding.ForMouse(MouseButton.Left), InputBinding.ForKey(KeyCode.R),
            InputBinding.ForAxis(GamepadAxis.RightTrigger));
        m.Add(Jump, ActionKind.Button, InputBinding.ForKey(KeyCode.J), InputBinding.ForKey(KeyCode.Space),
            InputBinding.ForGamepad(GamepadButton.LeftShoulder));
        m.Add(Pause, ActionKind.Button, InputBinding.ForKey(KeyCode.Escape), InputBinding.ForGamepad(GamepadButton.Start));
        m.Add(Back, ActionKind.Button, InputBinding.ForKey(KeyCode.Escape), InputBinding.ForGamepad(GamepadButton.East));
        return m;
    }

    // Reading

    /// <summary>Held now (button actions; a vector action is held while it points anywhere).</summary>
    public bool IsHeld(string action, InputState now)
    {
        foreach (var b in this[action].Mutable)
            if (b.IsHeld(now)) return true;
        return false;
    }

    /// <summary>Went down this frame: held now and no binding of it was held in the previous frame, or one
    /// of its controls was tapped (down and up between the two frames).</summary>
    public bool WasPressed(string action, InputState now, InputState before) =>
        (IsHeld(action, now) && !IsHeld(action, before)) || IsTapped(action, now);

    public bool WasReleased(string action, InputState now, InputState before) =>
        (!IsHeld(action, now) && IsHeld(action, before)) || (IsTapped(action, now) && !IsHeld(action, now));

    private bool IsTapped(string action, InputState now)
    {
        foreach (var b in this[action].Mutable)
            if (b.IsTapped(now)) return true;
        return false;
    }

    /// <summary>
    /// The direction of a vector action, split in two: <c>Rate</c> from keys, sticks and the d-pad (length
    /// at most 1, to be multiplied by a speed and the frame time) and <c>Delta</c> from mouse motion (pixels
    /// this frame, already a displacement).
    /// </summary>
    public (Vector2 Rate, Vector2 Delta) ReadVector(string action, InputState now)
    {
        var rate = Vector2.Zero;
        var delta = Vector2.Zero;
        foreach (var b in this[action].Mutable)
        {
            var v = b.ReadDirection(now, StickDeadZone);
            if (b.Kind == BindingKind.MouseDelta) delta += v;
            else rate += v;
        }
        if (rate.LengthSquared() > 1f) rate = Vector2.Normalize(rate);
        return (rate, delta);
    }

    // Rebinding

    /// <summary>
    /// Puts <paramref name="binding"/> in slot <paramref name="slot"/> of the action (the slot after the last
    /// one adds a binding). Returns the other actions that read one of the same controls, so a settings
    /// screen can warn or swap; they are left as they are.
    /// </summary>
    public IReadOnlyList<BindingConflict> Rebind(string action, int slot, InputBinding binding)
    {
        var a = this[action];
        CheckKind(a.Name, a.Kind, binding);
        var list = a.Mutable;
        if (slot < 0 || slot > list.Count)
            throw new ArgumentOutOfRangeException(nameof(slot), slot, $"\"{a.Name}\" has {list.Count} bindings; use a slot from 0 to {list.Count}");
        if (slot == list.Count) list.Add(binding);
        else list[slot] = binding;
        Changed?.Invoke(this);
        return ConflictsWith(a.Name, binding);
    }

    public IReadOnlyList<BindingConflict> Rebind(string action, int slot, string path) =>
        Rebind(action, slot, InputBinding.Parse(path));

    /// <summary>
    /// Puts <paramref name="binding"/> in slot <paramref name="slot"/> of the action as a settings screen does:
    /// another action that used the same control takes this slot's old control in its place (or loses that
    /// binding when the slot was new). When a swap cannot be made because the other action is of the other
    /// kind (a key out of the W/A/S/D of moving), nothing changes and the action in the way is returned in
    /// <paramref name="blockedBy"/>.
    /// </summary>
    public bool RebindSwapping(string action, int slot, InputBinding binding, out string? blockedBy)
    {
        blockedBy = null;
        var a = this[action];
        CheckKind(a.Name, a.Kind, binding);
        var list = a.Mutable;
        if (slot < 0 || slot > list.Count)
            throw new ArgumentOutOfRangeException(nameof(slot), slot, $"\"{a.Name}\" has {list.Count} bindings; use a slot from 0 to {list.Count}");
        InputBinding? old = slot < list.Count ? list[slot] : null;
        var conflicts = ConflictsWith(a.Name, binding);
        foreach (var c in conflicts)
        {
            if (this[c.Action].Kind != a.Kind)
            {
                blockedBy = c.Action;
                return false;
            }
        }
        if (slot == list.Count) list.Add(binding);
        else list[slot] = binding;
        // from the last slot down, so removals keep the earlier indices right
        foreach (var c in conflicts.OrderByDescending(c => c.Slot))
        {
            var other = this[c.Action].Mutable;
            if (old is { } was && !other.Contains(was)) other[c.Slot] = was;
            else other.RemoveAt(c.Slot);
        }
        Changed?.Invoke(this);
        return true;
    }

    /// <summary>Replaces every binding of the action (a reset of one device's controls).</summary>
    public void SetBindings(string action, IEnumerable<InputBinding> bindings)
    {
        var a = this[action];
        var list = bindings.ToList();
        foreach (var b in list) CheckKind(a.Name, a.Kind, b);
        a.Mutable.Clear();
        a.Mutable.AddRange(list);
        Changed?.Invoke(this);
    }

    public void RemoveBinding(string action, int slot)
    {
        var list = this[action].Mutable;
        if (slot < 0 || slot >= list.Count)
            throw new ArgumentOutOfRangeException(nameof(slot), slot, $"\"{action}\" has {list.Count} bindings");
        list.RemoveAt(slot);
        Changed?.Invoke(this);
    }

    public void ResetToDefaults(string action)
    {
        var a = this[action];
        a.Mutable.Clear();
        a.Mutable.AddRange(a.Defaults);
        Changed?.Invoke(this);
    }

    public void ResetAllToDefaults()
    {
        foreach (var a in _ordered)
        {
            a.Mutable.Clear();
            a.Mutable.AddRange(a.Defaults);
        }
        Changed?.Invoke(this);
    }

    /// <summary>Other actions with a binding that reads one of the controls of <paramref name="binding"/>.</summary>
    public IReadOnlyList<BindingConflict> ConflictsWith(string action, InputBinding binding)
    {
        var found = new List<BindingConflict>();
        foreach (var other in _ordered)
        {
            if (string.Equals(other.Name, action, StringComparison.OrdinalIgnoreCase)) continue;
            for (int i = 0; i < other.Bindings.Count; i++)
                if (other.Bindings[i].Overlaps(binding)) found.Add(new BindingConflict(other.Name, i, other.Bindings[i]));
        }
        return found;
    }

    /// <summary>
    /// The first control that went down between two frames, as a binding for an action of the given kind:
    /// for rebinding screens ("press a key"). Vector actions take a stick or d-pad; keys are taken as
    /// single-key bindings only for button actions.
    /// </summary>
    public static InputBinding? DetectPressed(InputState now, InputState before, ActionKind kind)
    {
        if (kind == ActionKind.Button)
        {
            foreach (var k in now.KeysDown())
                if (!before.GetKey(k)) return InputBinding.ForKey(k);
            foreach (MouseButton mb in Enum.GetValues<MouseButton>())
                if (now.GetMouseButton(mb) && !before.GetMouseButton(mb)) return InputBinding.ForMouse(mb);
            if (now.GamepadConnected)
            {
                foreach (var gb in now.GamepadButtonsDown())
                    if (!before.GetGamepadButton(gb)) return InputBinding.ForGamepad(gb);
                foreach (var ax in new[] { GamepadAxis.LeftTrigger, GamepadAxis.RightTrigger })
                    if (now.GetAxis(ax) > 0.5f && before.GetAxis(ax) <= 0.5f) return InputBinding.ForAxis(ax);
            }
            return null;
        }
        if (!now.GamepadConnected) return null;
        bool Tilted(InputState s, GamepadAxis x, GamepadAxis y) => new Vector2(s.GetAxis(x), s.GetAxis(y)).Length() > 0.5f;
        if (Tilted(now, GamepadAxis.LeftX, GamepadAxis.LeftY) && !Tilted(before, GamepadAxis.LeftX, GamepadAxis.LeftY)) return InputBinding.ForStick(false);
        if (Tilted(now, GamepadAxis.RightX, GamepadAxis.RightY) && !Tilted(before, GamepadAxis.RightX, GamepadAxis.RightY)) return InputBinding.ForStick(true);
        foreach (var gb in now.GamepadButtonsDown())
            if (gb is >= GamepadButton.DpadUp and <= GamepadButton.DpadRight && !before.GetGamepadButton(gb)) return InputBinding.ForDpad();
        return null;
    }

    internal static void CheckKind(string action, ActionKind kind, InputBinding b)
    {
        if (kind == ActionKind.Vector && !b.IsVector)
            throw new ArgumentException($"\"{action}\" is a direction; bind it to keys:up/down/left/right, a stick, the d-pad or mouse:delta, not {b}");
        if (kind == ActionKind.Button && b.IsVector)
            throw new ArgumentException($"\"{action}\" is a button; bind it to a key, a mouse button or a gamepad button, not {b}");
    }

    // Storage

    /// <summary>Writes each changed action as "key:E;pad:south" under "input.binding.&lt;action&gt;", and
    /// deletes the keys of actions that are back at their defaults.</summary>
    public void Save(Action<string, string> setString, Action<string> deleteKey)
    {
        foreach (var a in _ordered)
        {
            var key = PreferencePrefix + a.Name;
            if (a.IsDefault) deleteKey(key);
            else setString(key, string.Join(";", a.Bindings));
        }
    }

    /// <summary>
    /// Reads stored bindings. A stored value that cannot be read (a hand-edited file, a binding of the
    /// wrong kind) is reported through <paramref name="warn"/> and that action keeps its defaults; the
    /// other actions load normally. An empty stored value means "no bindings".
    /// </summary>
    public void Load(Func<string, string?> getString, Action<string>? warn = null)
    {
        foreach (var a in _ordered)
        {
            var key = PreferencePrefix + a.Name;
            var text = getString(key);
            if (text == null) continue;
            var list = new List<InputBinding>();
            string? problem = null;
            foreach (var part in text.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                if (!InputBinding.TryParse(part, out var b, out var error)) { problem = error; break; }
                if (b.IsVector != (a.Kind == ActionKind.Vector))
                {
                    problem = $"{b} cannot drive the {(a.Kind == ActionKind.Vector ? "direction" : "button")} action \"{a.Name}\"";
                    break;
                }
                list.Add(b);
            }
            if (problem != null)
            {
                warn?.Invoke($"The stored controls for \"{a.Name}\" ({key} = \"{text}\") could not be read: {problem}. Using the default controls.");
                continue;
            }
            a.Mutable.Clear();
            a.Mutable.AddRange(list);
        }
        Changed?.Invoke(this);
    }
}
