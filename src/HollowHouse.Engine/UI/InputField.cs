namespace HollowHouse.Engine;

public enum InputContentType
{
    Standard,
    /// <summary>Letters and digits only.</summary>
    Alphanumeric,
    /// <summary>A player name: letters, digits, spaces, '-', '_', '.' and apostrophes.</summary>
    Name,
    IntegerNumber,
    DecimalNumber,
}

/// <summary>
/// A one-line text entry. Clicking it gives it the focus (the caret goes to the end); typed characters go in
/// at the caret up to <see cref="CharacterLimit"/> (0: no limit) as <see cref="ContentType"/> allows;
/// Backspace, Delete, Left, Right, Home and End edit and move (held keys repeat). Enter or a click elsewhere
/// ends the edit; Esc ends it and puts back the text it had when the focus came. While it has the focus the
/// game does not see the keyboard. <see cref="TextComponent"/> shows the typed text, <see cref="Placeholder"/>
/// shows while it is empty.
/// </summary>
public sealed class InputField : Behaviour
{
    private string _text = "";
    private int _characterLimit;

    public Text? TextComponent;

    public Graphic? Placeholder;

    public bool Interactable = true;

    public InputContentType ContentType = InputContentType.Standard;

    public UIEvent<string> OnValueChanged = new();

    public UIEvent<string> OnEndEdit = new();

    /// <summary>Enter ended the edit (after <see cref="OnEndEdit"/>): the field's form is to be sent.</summary>
    public UIEvent<string> OnSubmit = new();

    [NonSerialized] private int _caret;
    [NonSerialized] private string _textAtFocus = "";
    [NonSerialized] private float _focusTime;

    /// <summary>The text; setting it from code trims it to the limit and keeps the caret inside.</summary>
    public string Text
    {
        get => _text;
        set
        {
            var v = Limit(value ?? "");
            if (v == _text) { Refresh(); return; }
            _text = v;
            _caret = Math.Min(_caret, _text.Length);
            Refresh();
            if (HasObject && !IsDestroyed) OnValueChanged.Invoke(World, _text);
        }
    }

    public int CharacterLimit
    {
        get => _characterLimit;
        set
        {
            _characterLimit = Math.Max(0, value);
            if (_characterLimit > 0 && _text.Length > _characterLimit) Text = _text;
        }
    }

    public bool IsFocused { get; private set; }

    public int CaretPosition
    {
        get => _caret;
        set => _caret = Math.Clamp(value, 0, _text.Length);
    }

    /// <summary>Whether the caret is drawn now (it blinks twice a second of real time while focused).</summary>
    public bool CaretVisible => IsFocused && ((int)((Clock.RealTime - _focusTime) * 2f) % 2 == 0);

    internal float FocusTime => _focusTime;

    public bool IsInteractable() => Interactable && IsActiveAndEnabled;

    /// <summary>Gives the field the focus (as a click does).</summary>
    public void ActivateInputField() => UISystem.Of(World).Focus(this);

    /// <summary>Ends the edit (as Enter does).</summary>
    public void DeactivateInputField() => UISystem.Of(World).Focus(null);

    internal void GainFocus()
    {
        IsFocused = true;
        _textAtFocus = _text;
        _caret = _text.Length;
        _focusTime = Clock.RealTime;
        Refresh();
    }

    internal void LoseFocus(bool revert)
    {
        if (!IsFocused) return;
        IsFocused = false;
        if (revert && _text != _textAtFocus) Text = _textAtFocus;
        Refresh();
        OnEndEdit.Invoke(World, _text);
    }

    internal void Submit() => OnSubmit.Invoke(World, _text);

    internal void Insert(string typed)
    {
        var sb = new System.Text.StringBuilder(typed.Length);
        foreach (var c in typed)
            if (!char.IsControl(c) && Allowed(c, _text.Insert(_caret, sb.ToString()), _caret + sb.Length)) sb.Append(c);
        if (sb.Length == 0) return;
        var add = sb.ToString();
        if (_characterLimit > 0) add = add[..Math.Min(add.Length, Math.Max(0, _characterLimit - _text.Length))];
        if (add.Length == 0) return;
        var caret = _caret + add.Length;
        _text = _text.Insert(_caret, add);
        _caret = caret;
        Refresh();
        OnValueChanged.Invoke(World, _text);
    }

    internal void Backspace()
    {
        if (_caret == 0) return;
        _text = _text.Remove(_caret - 1, 1);
        _caret--;
        Refresh();
        OnValueChanged.Invoke(World, _text);
    }

    internal void Delete()
    {
        if (_caret >= _text.Length) return;
        _text = _text.Remove(_caret, 1);
        Refresh();
        OnValueChanged.Invoke(World, _text);
    }

    private bool Allowed(char c, string current, int index) => ContentType switch
    {
        InputContentType.Alphanumeric => char.IsLetterOrDigit(c),
        InputContentType.Name => char.IsLetterOrDigit(c) || c is ' ' or '-' or '_' or '.' or '\'',
        InputContentType.IntegerNumber => char.IsAsciiDigit(c) || (c == '-' && index == 0 && !current.Contains('-')),
        InputContentType.DecimalNumber => char.IsAsciiDigit(c) || (c == '-' && index == 0 && !current.Contains('-'))
                                          || (c == '.' && !current.Contains('.')),
        _ => true,
    };

    private string Limit(string s)
    {
        var clean = new string(s.Where(c => !char.IsControl(c)).ToArray());
        return _characterLimit > 0 && clean.Length > _characterLimit ? clean[.._characterLimit] : clean;
    }

    /// <summary>Shows the text (or the placeholder) and places the caret for the renderer.</summary>
    internal void Refresh()
    {
        if (TextComponent.IsAlive())
        {
            TextComponent!.Content = _text;
            TextComponent.CaretIndex = IsFocused ? _caret : -1;
        }
        if (Placeholder.IsAlive()) Placeholder!.Enabled = _text.Length == 0;
    }

    protected internal override void Awake()
    {
        if (GetComponent<RectTransform>() == null) GameObject.AddComponent<RectTransform>();
        Refresh();
    }

    protected internal override void OnDisable()
    {
        if (IsFocused) UISystem.Of(World).Focus(null);
    }
}
