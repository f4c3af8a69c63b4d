namespace HollowHouse.Engine;

public enum ButtonState { Normal, Highlighted, Pressed, Disabled }

/// <summary>
/// A clickable UI element. A click is a press and a release of pointer button 0 on the button (on its
/// graphic or any graphic of its children) while it is the top-most thing hit and interactable; then
/// <see cref="OnClick"/> runs its scene bindings and its code listeners. On the desktop a button can also
/// have a key (<see cref="Hotkey"/>) or an input action (<see cref="HotkeyAction"/>, following rebinding)
/// that clicks it while it is on screen; <see cref="HotkeyLabel"/> is the caption the renderer shows on it.
/// The renderer tints <see cref="TargetGraphic"/> by <see cref="State"/>.
/// </summary>
public sealed class Button : Behaviour, INavigable
{
    private bool _interactable = true;
    private Graphic? _targetGraphic;
    private Color _normalColor = Color.White;
    private Color _highlightedColor = new(0.96f, 0.96f, 0.96f);
    private Color _pressedColor = new(0.72f, 0.72f, 0.72f);
    private Color _disabledColor = new(0.6f, 0.6f, 0.6f, 0.5f);
    [NonSerialized] private bool _hovered;
    [NonSerialized] private bool _pressed;

    // what follows is baked into the layout (the tint of the target graphic): a change lays the canvas out again

    public bool Interactable
    {
        get => _interactable;
        set => ChangeLaidOut(ref _interactable, value);
    }

    public ButtonClickedEvent OnClick = new();

    /// <summary>The graphic tinted by the state; unset: the image on the button's own object.</summary>
    public Graphic? TargetGraphic
    {
        get => _targetGraphic;
        set
        {
            if (ReferenceEquals(_targetGraphic, value)) return;
            // the graphic it stops tinting may be laid out by another canvas
            _targetGraphic?.MarkLayoutChanged();
            _targetGraphic = value;
            value?.MarkLayoutChanged();
            MarkLayoutChanged();
        }
    }

    public Color NormalColor
    {
        get => _normalColor;
        set => ChangeLaidOut(ref _normalColor, value);
    }

    public Color HighlightedColor
    {
        get => _highlightedColor;
        set => ChangeLaidOut(ref _highlightedColor, value);
    }

    public Color PressedColor
    {
        get => _pressedColor;
        set => ChangeLaidOut(ref _pressedColor, value);
    }

    public Color DisabledColor
    {
        get => _disabledColor;
        set => ChangeLaidOut(ref _disabledColor, value);
    }

    /// <summary>A key that clicks the button while it is shown (None: no key).</summary>
    public KeyCode Hotkey = KeyCode.None;

    /// <summary>An input action ("action", "grab", "pause"...) that clicks the button while it is shown.</summary>
    public string HotkeyAction = "";

    /// <summary>A gamepad control that clicks the button while it is shown, as a binding path ("pad:select",
    /// "pad:dpadup"); for buttons whose <see cref="Hotkey"/> is a key with no action behind it.</summary>
    public string PadHotkey = "";

    [NonSerialized] private string? _padParsed;
    [NonSerialized] private InputBinding? _padBinding;

    /// <summary>The parsed <see cref="PadHotkey"/>, or null when there is none (or it does not parse).</summary>
    public InputBinding? PadBinding
    {
        get
        {
            if (!ReferenceEquals(_padParsed, PadHotkey))
            {
                _padParsed = PadHotkey;
                _padBinding = InputBinding.TryParse(PadHotkey, out var b, out _) ? b : null;
            }
            return _padBinding;
        }
    }

    internal bool Hovered
    {
        get => _hovered;
        set => ChangeLaidOut(ref _hovered, value);
    }

    internal bool Pressed
    {
        get => _pressed;
        set => ChangeLaidOut(ref _pressed, value);
    }

    /// <summary>The look the renderer gives the button now.</summary>
    public ButtonState State =>
        !IsInteractable() ? ButtonState.Disabled : Pressed ? ButtonState.Pressed : Hovered ? ButtonState.Highlighted : ButtonState.Normal;

    /// <summary>The tint for the current state.</summary>
    public Color StateColor => State switch
    {
        ButtonState.Highlighted => HighlightedColor,
        ButtonState.Pressed => PressedColor,
        ButtonState.Disabled => DisabledColor,
        _ => NormalColor,
    };

    public Graphic? ResolvedTargetGraphic => TargetGraphic.IsAlive() ? TargetGraphic : GetComponent<Image>() ?? (Graphic?)GetComponent<Text>();

    /// <summary>Interactable, enabled, active, and no canvas group above says otherwise.</summary>
    public bool IsInteractable()
    {
        if (!Interactable || !IsActiveAndEnabled || !GameObject.ActiveInHierarchy) return false;
        for (var t = Transform; t != null; t = t.Parent)
        {
            var g = t.GameObject.GetComponent<CanvasGroup>();
            if (g != null && g.Enabled)
            {
                if (!g.Interactable) return false;
                if (g.IgnoreParentGroups) break;
            }
        }
        return true;
    }

    /// <summary>The key caption for the button face: the action's first desktop binding, else the key's name;
    /// when a gamepad was the last device used, the pad's button for it (none when it has no pad button).</summary>
    public string HotkeyLabel
    {
        get
        {
            var input = InputSystem.Of(World);
            bool pad = input.LastDevice == InputDevice.Gamepad;
            if (!string.IsNullOrEmpty(HotkeyAction) && input.Actions.TryGet(HotkeyAction, out var a))
                return pad ? a.GamepadLabel : a.DesktopLabel;
            if (pad) return PadBinding?.Label ?? "";
            return InputNames.Label(Hotkey);
        }
    }

    /// <summary>Clicks the button from code (scripts, keys): runs <see cref="OnClick"/> when it is
    /// interactable. Returns whether it fired.</summary>
    public bool Click()
    {
        if (!IsInteractable()) return false;
        OnClick.Invoke(World);
        return true;
    }

    void INavigable.Press() => Click();

    Graphic? INavigable.FocusGraphic => ResolvedTargetGraphic;

    protected internal override void Awake()
    {
        if (GetComponent<RectTransform>() == null) GameObject.AddComponent<RectTransform>();
    }

    protected internal override void OnDisable()
    {
        Hovered = false;
        Pressed = false;
    }
}
