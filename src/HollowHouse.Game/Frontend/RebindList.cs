/*
 * Builds one row per input action, with a keyboard and a gamepad button each, and keeps the row
 * texts in step with the input map. SettingsScreen creates the list, opens and closes it, and
 * calls Update every frame. A press goes from the row's button to Bind, which starts a
 * BindingCapture; the result comes back to Done, which changes the map and calls Refresh. The
 * awaited action and device are shared state, from which Refresh and ShowPrompt choose their
 * texts. Rows exist only after the first Open, so an earlier Refresh has none to fill.
 */
using System.Numerics;
using HollowHouse.Engine;

namespace HollowHouse.Game;

/// <summary>
/// The list of controls on the settings screen: a row for every action of the input map with its first key
/// (or mouse button) and its first gamepad control. Pressing one waits for the next control pressed
/// (<see cref="BindingCapture"/>); a control another action used goes to that action in exchange, and the
/// bindings are stored as they change. A direction on the keyboard takes four keys in turn; the mouse look
/// is not a key and stays as it is. The two reset buttons put the keys, or the pad, back as shipped.
/// </summary>
internal sealed class RebindList
{
    public const float RowHeight = 36f, RowGap = 4f;

    private static readonly Dictionary<string, string> Names = new(StringComparer.OrdinalIgnoreCase)
    {
        [ActionMap.Move] = "Move", [ActionMap.Look] = "Look", [ActionMap.Action] = "Use / open",
        [ActionMap.Grab] = "Grab", [ActionMap.Torch] = "Torch", [ActionMap.Water] = "Throw water",
        [ActionMap.Shoot] = "Shoot", [ActionMap.Jump] = "Jump", [ActionMap.Pause] = "Pause",
        [ActionMap.Back] = "Back (menus)",
    };

    private readonly SettingsScreen _screen;
    private readonly GameObject _panel;
    private readonly GameObject _list;
    /// <summary>
    /// Keyed by action name and filled once by Build. Refresh looks each name up in the map again,
    /// so no action object is held here.
    /// </summary>
    private readonly Dictionary<string, (Button Key, Text KeyText, Button Pad, Text PadText)> _rows = new(StringComparer.OrdinalIgnoreCase);
    private string? _waitingFor;
    /// <summary>
    /// Has a meaning only while _waitingFor is not null; it is not cleared when the wait ends.
    /// </summary>
    private BindingDevice _waitingDevice;
    /// <summary>
    /// The refusal text of the last swap. While it is empty the prompt shows its general hint.
    /// </summary>
    private string _message = "";

    /// <summary>Runs when the list closes (the screen shows its page again).</summary>
    public Action? Closed;

    public RebindList(SettingsScreen screen, GameObject panel, GameObject list)
    {
        _screen = screen;
        _panel = panel;
        _list = list;
    }

    private World World => _screen.World;

    private ActionMap Map => InputSystem.Of(World).Actions;

    public bool IsOpen => _panel.ActiveSelf;

    /// <summary>The action whose control is awaited, or null.</summary>
    public string? WaitingFor => _waitingFor;

    public static string DisplayName(string action) => Names.TryGetValue(action, out var n) ? n : action;

    /// <summary>
    /// Whatever is not listed here counts as a gamepad control; Done and Reset both split an
    /// action's bindings by this test.
    /// </summary>
    public static bool IsDesktop(InputBinding b) => b.Kind is BindingKind.Key or BindingKind.MouseButton or BindingKind.KeyComposite or BindingKind.MouseDelta;

    public void Open()
    {
        _panel.SetActive(true);
        Build();
        // keyboard and pad users start on the first action's key
        if (_panel.GetComponent<FocusScope>() is { } scope && _rows.Count > 0)
            scope.FirstSelected = _rows.Values.First().Key.GameObject;
        _message = "";
        Refresh();
    }

    /// <summary>
    /// A running capture is cancelled even if the panel is already hidden. The early return then
    /// keeps Closed from running for a list that was not open, as SettingsScreen calls this on
    /// every section change.
    /// </summary>
    public void Close()
    {
        if (_waitingFor != null) BindingCapture.Of(World).Cancel();
        if (!_panel.ActiveSelf) return;
        _panel.SetActive(false);
        Closed?.Invoke();
    }

    /// <summary>Starts waiting for the control of one action on one device.</summary>
    public void Bind(string action, BindingDevice device)
    {
        var a = Map[action];
        // Only the keyboard side of Look is refused; its gamepad control can still be rebound.
        if (device == BindingDevice.KeyboardMouse && a.Kind == ActionKind.Vector && action == ActionMap.Look) return;
        _waitingFor = a.Name;
        _waitingDevice = device;
        _message = "";
        BindingCapture.Of(World).Begin(a.Kind, device, b => Done(a.Name, device, b));
        Refresh();
    }

    private void Done(string action, BindingDevice device, InputBinding? binding)
    {
        _waitingFor = null;
        if (binding is { } b)
        {
            var list = Map[action].Bindings;
            // Finds the first binding of the same device. With [key, pad] a gamepad capture gives
            // slot 1 and a keyboard one slot 0; with [key] alone a gamepad capture gives slot 1,
            // equal to the count, so there is no existing entry to replace.
            int slot = 0;
            while (slot < list.Count && IsDesktop(list[slot]) != (device == BindingDevice.KeyboardMouse)) slot++;
            if (Map.RebindSwapping(action, slot, b, out var blockedBy))
                _message = "";
            else
                _message = $"{b.Label} is part of {DisplayName(blockedBy!)}: choose another.";
        }
        Refresh();
    }

    /// <summary>The keys (and mouse buttons), or the pad's controls, of every action back to the shipped ones.</summary>
    public void Reset(BindingDevice device)
    {
        // Cancelled before the bindings are rewritten, so a pending capture cannot put its control
        // on top of the reset ones.
        if (_waitingFor != null) BindingCapture.Of(World).Cancel();
        bool desktop = device == BindingDevice.KeyboardMouse;
        foreach (var a in Map.Actions.ToArray())
        {
            var keep = a.Bindings.Where(b => IsDesktop(b) != desktop);
            var shipped = a.Defaults.Where(b => IsDesktop(b) == desktop);
            // Desktop bindings go first in both cases. With bindings [K, padA] and defaults [E,
            // padB], resetting the keys gives [E, padA] and resetting the pad gives [K, padB].
            var merged = desktop ? shipped.Concat(keep) : keep.Concat(shipped);
            Map.SetBindings(a.Name, merged.ToArray());
        }
        _message = "";
        Refresh();
    }

    public void Update()
    {
        // Drops the wait when the capture has ended, so the prompt does not go on asking for a
        // key.
        if (_waitingFor != null && !BindingCapture.Of(World).IsCapturing) _waitingFor = null;
        ShowPrompt();
    }

    private void ShowPrompt()
    {
        var prompt = _screen.Part("RebindPrompt")?.GetComponent<Text>();
        if (prompt == null) return;
        string text;
        if (_waitingFor != null)
        {
            // The step changes while one capture runs, which is why Update rebuilds the prompt
            // each frame.
            var step = BindingCapture.Of(World).Step;
            string what = _waitingDevice == BindingDevice.Gamepad ? "a gamepad button" : step.Length > 0 ? $"the key for {step}" : "a key or mouse button";
            text = $"Press {what} for {DisplayName(_waitingFor)}   (Esc cancels)";
        }
        else text = _message.Length > 0 ? _message : "Choose a control, then press the new key or button. A control in use changes places.";
        // Written only on a change, because this runs every frame.
        if (prompt.Content != text) prompt.Content = text;
    }

    /// <summary>Shows every action's controls.</summary>
    public void Refresh()
    {
        foreach (var (name, row) in _rows)
        {
            if (!Map.TryGet(name, out var a)) continue;
            // Name and device must both match, so just one of the row's two buttons reads
            // "press...".
            bool waitKey = _waitingFor == a.Name && _waitingDevice == BindingDevice.KeyboardMouse;
            bool waitPad = _waitingFor == a.Name && _waitingDevice == BindingDevice.Gamepad;
            string key = a.Name == ActionMap.Look ? "Mouse" : a.DesktopLabel;
            row.KeyText.Content = waitKey ? "press..." : key.Length > 0 ? key : "—";
            row.PadText.Content = waitPad ? "press..." : a.GamepadLabel.Length > 0 ? a.GamepadLabel : "—";
            row.Key.Interactable = a.Name != ActionMap.Look;
        }
        ShowPrompt();
    }

    private void Build()
    {
        // Reopening uses the same rows again; an action added to the map later would get none.
        if (_rows.Count > 0) return;
        int i = 0;
        foreach (var a in Map.Actions)
        {
            var row = Make("Row_" + a.Name, _list.Transform);
            var rt = row.GetComponent<RectTransform>()!;
            rt.AnchorMin = new Vector2(0, 1);
            rt.AnchorMax = new Vector2(1, 1);
            rt.Pivot = new Vector2(0.5f, 1);
            rt.SizeDelta = new Vector2(0, RowHeight);
            // Rows hang from the top edge, 40 units apart: row 0 at 0, row 2 at -80.
            rt.AnchoredPosition = new Vector2(0, -i * (RowHeight + RowGap));
            var strip = row.AddComponent<Image>();
            strip.Sprite = Sprite.RoundedBox(0.25f);
            strip.Color = i % 2 == 0 ? new Color(1, 1, 1, 0.04f) : new Color(1, 1, 1, 0.0f);
            strip.RaycastTarget = false;

            var label = Make("Label", row.Transform);
            Place(label, new Vector2(0, 0), new Vector2(0.4f, 1), new Vector2(24, 0), new Vector2(-24, 0));
            var lt = label.AddComponent<Text>();
            lt.Content = DisplayName(a.Name);
            lt.FontSize = 24;
            lt.Alignment = TextAnchor.MiddleLeft;
            lt.Color = new Color(0.92f, 0.87f, 0.82f, 1f);
            lt.RaycastTarget = false;

            // The click handlers keep the name alone, and Bind finds the action in the map at the
            // time of the press.
            var name = a.Name;
            var (key, keyText) = MakeButton("Key_" + name, row.Transform, 0.42f, 0.7f, () => Bind(name, BindingDevice.KeyboardMouse));
            var (pad, padText) = MakeButton("Pad_" + name, row.Transform, 0.72f, 1f, () => Bind(name, BindingDevice.Gamepad));
            _rows[name] = (key, keyText, pad, padText);
            i++;
        }
    }

    private (Button, Text) MakeButton(string name, Transform parent, float from, float to, Action click)
    {
        var o = Make(name, parent);
        Place(o, new Vector2(from, 0.08f), new Vector2(to, 0.92f), new Vector2(6, 0), new Vector2(-6, 0));
        var image = o.AddComponent<Image>();
        image.Sprite = Sprite.RoundedBox(0.3f);
        image.Color = new Color(0.17f, 0.05f, 0.07f, 0.95f);
        var button = o.AddComponent<Button>();
        button.HighlightedColor = new Color(1f, 0.72f, 0.72f, 1f);
        button.PressedColor = new Color(0.63f, 0.28f, 0.28f, 1f);
        button.OnClick.AddListener(click);
        var label = Make("Label", o.Transform);
        label.GetComponent<RectTransform>()!.Stretch();
        var t = label.AddComponent<Text>();
        t.FontSize = 22;
        t.Bold = true;
        t.Alignment = TextAnchor.MiddleCenter;
        t.Color = new Color(0.95f, 0.91f, 0.86f, 1f);
        t.RaycastTarget = false;
        return (button, t);
    }

    private GameObject Make(string name, Transform parent)
    {
        var o = new GameObject(name, World);
        o.Transform.SetParent(parent, false);
        // Build, MakeButton and Place fetch this component without a null check, so each object
        // made here must have it.
        o.AddComponent<RectTransform>();
        return o;
    }

    private static void Place(GameObject o, Vector2 min, Vector2 max, Vector2 offsetMin, Vector2 offsetMax)
    {
        var rt = o.GetComponent<RectTransform>()!;
        rt.AnchorMin = min;
        rt.AnchorMax = max;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        // Turns insets from the anchor edges into size and position. Offsets of 6 and -6 give a
        // width 12 less than the anchored span, centred; 10 and -4 would give 14 less, moved 3 to
        // the right.
        rt.SizeDelta = offsetMax - offsetMin;
        rt.AnchoredPosition = (offsetMin + offsetMax) * 0.5f;
    }
}
