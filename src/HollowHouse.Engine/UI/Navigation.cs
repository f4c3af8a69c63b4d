using System.Numerics;

namespace HollowHouse.Engine;

/// <summary>
/// A control that keyboard and gamepad navigation can focus: buttons, sliders, toggles, and any control a
/// game adds. Implement it on a component (a <see cref="Behaviour"/>, usually a <see cref="Graphic"/>) inside
/// a <see cref="FocusScope"/>, and the focus reaches it with the arrows, the d-pad and the left stick, Enter,
/// Space and pad A press it, and left/right go to <see cref="Step"/> first.
/// </summary>
public interface INavigable
{
    /// <summary>Takes input now (interactable, enabled, active, no canvas group says otherwise).</summary>
    bool IsInteractable();

    /// <summary>Enter, Space or pad A on the focused control.</summary>
    void Press();

    /// <summary>Left (-1) or right (+1) on the focused control. Return true when the control used it (a
    /// slider steps, a toggle switches); false lets the focus move to the neighbour on that side.</summary>
    bool Step(int direction) => false;

    /// <summary>The graphic the focus highlight surrounds; null: the component itself when it is a graphic.</summary>
    Graphic? FocusGraphic => this as Graphic;
}

/// <summary>
/// Marks a panel (or a whole screen) whose controls keyboard and gamepad navigation moves among. While
/// several are shown, the one drawn last (the top-most) has the focus; its nested scopes are panels of
/// their own. <see cref="FirstSelected"/> is the natural control the focus starts on (Play, Resume, Next
/// Level); <see cref="BackButton"/> is what Esc and pad B press (a panel's Back, Close or No; the pause
/// panel's Resume). A scope without a back button leaves Esc to the game.
/// </summary>
public sealed class FocusScope : Behaviour
{
    /// <summary>The object whose control has the focus first (and again when the scope is shown again).</summary>
    public GameObject? FirstSelected;

    /// <summary>Pressed by Esc and pad B (the "back" action) while this scope is on top; it need not be shown
    /// yet (a panel that is still popping in can be left at once).</summary>
    public Button? BackButton;
}

/// <summary>Where the focus goes from a control.</summary>
public enum NavigationDirection { Up, Down, Left, Right }

/// <summary>
/// Keyboard and gamepad navigation (part of the world's <see cref="UISystem"/>, run every frame after the
/// pointer and before button keys): a focus on one control of the top-most shown <see cref="FocusScope"/>,
/// moved spatially by the arrows, the d-pad and the left stick (holding one repeats), pressed by Enter,
/// Space and pad A, and Esc / pad B pressing the scope's back button. The press and back keys it uses are
/// consumed until released, so a button key or the game does not see them as well. Moving the mouse over a control of the scope takes
/// the focus there. Arrow keys that a shown button claims as its own key (a tutorial's page arrows) are
/// left to that button.
/// </summary>
public sealed partial class UISystem
{
    private const float NavigationRepeatDelay = 0.4f;
    private const float NavigationRepeatPeriod = 0.13f;
    private const float StickThreshold = 0.5f;

    private static readonly KeyCode[] SubmitKeys = { KeyCode.Return, KeyCode.KeypadEnter, KeyCode.Space };

    private readonly List<FocusScope> _scopes = new();
    private readonly Dictionary<FocusScope, INavigable> _remembered = new(ReferenceEqualityComparer.Instance);
    private readonly List<(INavigable Control, FocusScope Scope, Rect Rect)> _navigables = new();
    private readonly List<(INavigable Control, Rect Rect)> _candidates = new();
    private FocusScope? _scope;
    private INavigable? _focus;
    private bool _focusChosen;
    private NavigationDirection? _heldDirection;
    private double _navigationRepeatAt;

    /// <summary>The control that has the keyboard and gamepad focus, or null (no scope shown).</summary>
    public INavigable? FocusedControl => _focus;

    /// <summary>The graphic the focus highlight is drawn around.</summary>
    public Graphic? FocusedGraphic => _focus is { } f ? f.FocusGraphic ?? (f as Component)?.GetComponent<Graphic>() : null;

    /// <summary>The top-most shown focus scope, or null.</summary>
    public FocusScope? ActiveScope => _scope;

    /// <summary>The controls of the active scope the focus can go to now, in drawing order.</summary>
    public IEnumerable<INavigable> FocusCandidates => _candidates.Select(c => c.Control);

    /// <summary>Puts the focus on a control (of the active scope); the player's own choice from then on.</summary>
    public void SetFocus(INavigable? control)
    {
        _focus = control;
        _focusChosen = control != null;
    }

    private void HandleNavigation(InputSystem input)
    {
        var top = _scopes.Count > 0 ? _scopes[^1] : null;
        if (!ReferenceEquals(top, _scope))
        {
            // A scope under a panel keeps its focus for when the panel closes; one that was hidden starts afresh.
            if (_scope != null && _focus != null && _focusChosen) _remembered[_scope] = _focus;
            if (_scope != null && !_scope.IsDestroyed && !_scopes.Contains(_scope)) World.Log.Info($"Panel \"{_scope.Name}\" has left.");
            foreach (var gone in _remembered.Keys.Where(k => !_scopes.Contains(k)).ToList()) _remembered.Remove(gone);
            _scope = top;
            if (top != null) World.Log.Info($"Panel \"{top.Name}\" has the focus.");
            _focus = null;
            _focusChosen = false;
            if (top != null && _remembered.Remove(top, out var kept)) { _focus = kept; _focusChosen = true; }
            _heldDirection = null;
        }
        _candidates.Clear();
        if (top == null) { _focus = null; return; }
        foreach (var n in _navigables)
            if (ReferenceEquals(n.Scope, top) && n.Control.IsInteractable()) _candidates.Add((n.Control, n.Rect));

        if (_focus != null && !IsCandidate(_focus)) { _focus = null; _focusChosen = false; }
        if (!_focusChosen && top.FirstSelected.IsAlive())
        {
            foreach (var c in top.FirstSelected!.Components)
                if (c is INavigable n && IsCandidate(n)) { _focus = n; break; }
        }
        if (_focus == null && _candidates.Count > 0) _focus = _candidates[0].Control;

        if (input.AllBlocked) return;
        FollowPointer(input);
        if (input.KeyboardBlocked && _focused != null) return;

        if (input.GetActionDown(ActionMap.Back) && top.BackButton.IsAlive() && top.BackButton!.IsInteractable())
        {
            input.ConsumeAction(ActionMap.Back);
            LastClicked = top.BackButton;
            top.BackButton.OnClick.Invoke(World);
            return;
        }

        if (_focus != null)
        {
            foreach (var k in SubmitKeys)
            {
                if (!input.GetKeyDown(k)) continue;
                input.Consume(k);
                Press(_focus);
                return;
            }
            if (input.GetGamepadButtonDown(GamepadButton.South))
            {
                input.Consume(GamepadButton.South);
                Press(_focus);
                return;
            }
        }

        var (dir, fresh) = ReadDirection(input);
        double now = World.Clock.RealTimeAsDouble;
        if (dir == null) { _heldDirection = null; return; }
        if (fresh || dir != _heldDirection)
        {
            _heldDirection = dir;
            _navigationRepeatAt = now + NavigationRepeatDelay;
            Move(dir.Value);
        }
        else if (now >= _navigationRepeatAt)
        {
            _navigationRepeatAt = Math.Max(_navigationRepeatAt + NavigationRepeatPeriod, now - NavigationRepeatPeriod);
            Move(dir.Value);
        }
    }

    private void Press(INavigable control)
    {
        if (!control.IsInteractable()) return;
        if (control is Button b) LastClicked = b;
        control.Press();
    }

    private bool IsCandidate(INavigable n)
    {
        foreach (var c in _candidates)
            if (ReferenceEquals(c.Control, n)) return true;
        return false;
    }

    /// <summary>A mouse that moves over a control of the scope takes the focus with it.</summary>
    private void FollowPointer(InputSystem input)
    {
        var state = input.Current;
        if (!state.HasPointer || state.MouseDelta == Vector2.Zero || AppServices.Of(World).PointerLocked) return;
        for (int i = _candidates.Count - 1; i >= 0; i--)
        {
            if (!_candidates[i].Rect.Contains(state.MousePosition)) continue;
            _focus = _candidates[i].Control;
            _focusChosen = true;
            return;
        }
    }

    private (NavigationDirection? Direction, bool Fresh) ReadDirection(InputSystem input)
    {
        // A press this frame wins over what is still held.
        foreach (var (key, pad, d) in DirectionControls)
        {
            if (input.GetKeyDown(key) && !ClaimedByButton(key)) return (d, true);
            if (input.GetGamepadButtonDown(pad) && !ClaimedByButton(pad)) return (d, true);
        }
        foreach (var (key, pad, d) in DirectionControls)
            if ((input.GetKey(key) && !ClaimedByButton(key)) || (input.GetGamepadButton(pad) && !ClaimedByButton(pad))) return (d, false);
        var stick = new Vector2(input.GetAxis(GamepadAxis.LeftX), input.GetAxis(GamepadAxis.LeftY));
        if (stick.Length() < StickThreshold) return (null, false);
        var sd = MathF.Abs(stick.X) > MathF.Abs(stick.Y)
            ? (stick.X > 0 ? NavigationDirection.Right : NavigationDirection.Left)
            : (stick.Y > 0 ? NavigationDirection.Up : NavigationDirection.Down);
        return (sd, false);
    }

    private static readonly (KeyCode Key, GamepadButton Pad, NavigationDirection Direction)[] DirectionControls =
    {
        (KeyCode.UpArrow, GamepadButton.DpadUp, NavigationDirection.Up),
        (KeyCode.DownArrow, GamepadButton.DpadDown, NavigationDirection.Down),
        (KeyCode.LeftArrow, GamepadButton.DpadLeft, NavigationDirection.Left),
        (KeyCode.RightArrow, GamepadButton.DpadRight, NavigationDirection.Right),
    };

    private bool ClaimedByButton(KeyCode key)
    {
        foreach (var b in _shownButtons)
            if (b.Hotkey == key && !b.IsDestroyed && b.IsInteractable()) return true;
        return false;
    }

    private bool ClaimedByButton(GamepadButton pad)
    {
        foreach (var b in _shownButtons)
            if (b.PadBinding is { Kind: BindingKind.GamepadButton } p && p.Button == pad && !b.IsDestroyed && b.IsInteractable()) return true;
        return false;
    }

    private void Move(NavigationDirection d)
    {
        if (_focus != null && d is NavigationDirection.Left or NavigationDirection.Right
            && _focus.Step(d == NavigationDirection.Right ? 1 : -1))
            return;
        var next = Neighbour(d);
        if (next == null) return;
        _focus = next;
        _focusChosen = true;
    }

    /// <summary>The candidate nearest in a direction from the focused control: ahead of it along the
    /// direction, scored by the distance ahead plus twice the distance off to the side.</summary>
    private INavigable? Neighbour(NavigationDirection d)
    {
        if (_focus == null) return _candidates.Count > 0 ? _candidates[0].Control : null;
        Rect from = default;
        foreach (var c in _candidates)
            if (ReferenceEquals(c.Control, _focus)) from = c.Rect;
        var axis = d switch
        {
            NavigationDirection.Up => Vector2.UnitY,
            NavigationDirection.Down => -Vector2.UnitY,
            NavigationDirection.Left => -Vector2.UnitX,
            _ => Vector2.UnitX,
        };
        INavigable? best = null;
        float bestScore = float.MaxValue;
        foreach (var c in _candidates)
        {
            if (ReferenceEquals(c.Control, _focus)) continue;
            var v = c.Rect.Center - from.Center;
            float ahead = Vector2.Dot(v, axis);
            // the edge facing the way must lie beyond the focused control's centre
            if (ahead <= 1f) continue;
            float side = MathF.Abs(v.X * axis.Y - v.Y * axis.X);
            float score = ahead + 2f * side;
            if (score < bestScore) { bestScore = score; best = c.Control; }
        }
        return best;
    }

    /// <summary>Walks a root canvas as it is drawn, when it is laid out: its shown scopes, and its shown
    /// navigable controls with the scope each belongs to.</summary>
    private static void CollectNavigables(Canvas canvas, CanvasLayout layout) =>
        CollectFrom(layout, canvas.GameObject, 1f, null, isRoot: true);

    private static void CollectFrom(CanvasLayout layout, GameObject o, float alpha, FocusScope? scope, bool isRoot)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        if (!isRoot && o.GetComponent<Canvas>() is { } nested && !nested.Enabled) return;
        var group = o.GetComponent<CanvasGroup>();
        if (group != null && group.Enabled) alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
        if (alpha <= 0f) return;
        if (o.GetComponent<FocusScope>() is { IsActiveAndEnabled: true } s)
        {
            scope = s;
            layout.Scopes.Add(s);
        }
        if (scope != null)
        {
            foreach (var c in o.Components)
            {
                if (c is not INavigable n || c is not Behaviour { IsActiveAndEnabled: true } || c.IsDestroyed) continue;
                var rt = o.GetComponent<RectTransform>();
                if (rt == null) continue;
                var rect = rt.ScreenRect;
                if (rect.Width <= 0 || rect.Height <= 0) continue;
                // a button whose face has not been filled in yet shows nothing to focus
                if (n.FocusGraphic is Image { IsEmpty: true } || (c as Button)?.ResolvedTargetGraphic is Image { IsEmpty: true }) continue;
                layout.Navigables.Add((n, scope, rect));
            }
        }
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) CollectFrom(layout, children[i].GameObject, alpha, scope, isRoot: false);
    }
}
