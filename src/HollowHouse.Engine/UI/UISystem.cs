using System.Numerics;

namespace HollowHouse.Engine;

/// <summary>One graphic to draw this frame, in screen pixels (origin bottom-left), with its final colour.</summary>
public readonly struct UIDrawItem
{
    public Graphic Graphic { get; init; }
    public Canvas Canvas { get; init; }
    public Vector2 BottomLeft { get; init; }
    public Vector2 TopLeft { get; init; }
    public Vector2 TopRight { get; init; }
    public Vector2 BottomRight { get; init; }
    /// <summary>The box around the four corners.</summary>
    public Rect Bounds { get; init; }
    /// <summary>The graphic's colour times its button's state tint, alpha times its canvas groups' alpha.</summary>
    public Color Color { get; init; }
    /// <summary>Screen pixels per canvas unit for this graphic (canvas scale times the objects' own scales):
    /// font sizes and outline widths are multiplied by it.</summary>
    public float Scale { get; init; }
    /// <summary>Rotation of the graphic on screen in degrees, counter-clockwise.</summary>
    public float RotationDegrees { get; init; }
    /// <summary>The button that tints this graphic, if any (for hover/pressed looks and hotkey captions).</summary>
    public Button? Button { get; init; }
    internal bool HitEnabled { get; init; }

    public bool Contains(Vector2 screenPoint)
    {
        Span<Vector2> c = stackalloc Vector2[4] { BottomLeft, TopLeft, TopRight, BottomRight };
        return RectTransform.QuadContains(c, screenPoint);
    }
}

/// <summary>
/// The UI of a world: lays out the enabled canvases for the screen, keeps the draw list the renderer reads
/// (<see cref="DrawList"/>: canvases by sort order, each in hierarchy order, parents before children), and
/// runs the pointer: every frame, after input is polled, the pointer is hit-tested against the graphics in
/// reverse drawing order. The top-most raycast target takes the pointer: a press and release on it click
/// the nearest button above it in the hierarchy when that button is interactable (a non-interactable
/// button on top swallows the click; nothing below it fires). Inactive objects, disabled graphics and
/// disabled canvases are skipped, as are canvas groups that do not block raycasts and filled images at 0
/// (they show nothing); a transparent image still blocks, as a deliberate shield. Button keys
/// (<see cref="Button.Hotkey"/>, <see cref="Button.HotkeyAction"/>) click the top-most shown button that has
/// them (keys work while the pointer is captured for mouse look; the pointer itself does not). A focused
/// input field takes the typed text and the keyboard.
/// </summary>
public sealed partial class UISystem : IWorldSystem
{
    private const float RepeatDelay = 0.45f;
    private const float RepeatPeriod = 0.04f;
    private static readonly KeyCode[] EditKeys =
        { KeyCode.Backspace, KeyCode.Delete, KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.Home, KeyCode.End };

    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _roots = new();
    private readonly List<UIDrawItem> _draw = new();
    private readonly List<Button> _shownButtons = new();
    private readonly List<Button> _firing = new();
    private readonly Dictionary<Graphic, Button> _tintOf = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<KeyCode> _usedKeys = new();
    private readonly HashSet<string> _usedActions = new(StringComparer.OrdinalIgnoreCase);
    private long _enableCounter;
    private Button? _hovered;
    private Button? _pressed;
    private readonly List<Graphic> _shownControls = new();
    private IValueControl? _held;
    private Graphic? _hoveredControl;
    private InputField? _focused;
    private KeyCode _repeatKey;
    private float _repeatAt;

    private UISystem(World world) => World = world;

    public World World { get; }

    public int Order => SystemOrder.UI;

    public static UISystem Of(World world) => world.Services.Find<UISystem>() ?? Make(world);

    // apart from Of: its lambda's closure would be made on every call
    private static UISystem Make(World world) => world.SystemOf(w => new UISystem(w), _ => InputSystem.Of(world));

    /// <summary>What to draw, as of the last layout (the end of the last frame).</summary>
    public IReadOnlyList<UIDrawItem> DrawList => _draw;

    /// <summary>The enabled root canvases in drawing order.</summary>
    public IReadOnlyList<Canvas> RootCanvases => _roots;

    /// <summary>True when the pointer is over a raycast target of an enabled canvas this frame.</summary>
    public bool PointerOverUI { get; private set; }

    /// <summary>The graphic under the pointer this frame, if any.</summary>
    public Graphic? PointerTarget { get; private set; }

    public Button? HoveredButton => _hovered;

    public Button? PressedButton => _pressed;

    public InputField? FocusedField => _focused;

    /// <summary>The last button clicked by the pointer or a key (diagnostics, tests).</summary>
    public Button? LastClicked { get; private set; }

    internal void Register(Canvas c)
    {
        if (_canvases.Contains(c)) return;
        c.EnableSequence = ++_enableCounter;
        c.RegisteredWith = this;
        c.NeedsLayout = true;
        _canvases.Add(c);
        _rootsChanged = true;
    }

    internal void Unregister(Canvas c)
    {
        if (_canvases.Remove(c)) _rootsChanged = true;
        if (ReferenceEquals(c.RegisteredWith, this)) c.RegisteredWith = null;
    }

    internal void RootsMayChange() => _rootsChanged = true;

    /// <summary>How many times a root canvas has been laid out (diagnostics, tests).</summary>
    public long LayoutCount { get; private set; }

    /// <summary>What one root canvas's layout made: its stretch of the draw list, its shown buttons and
    /// controls, its shown focus scopes and what can be focused in them.</summary>
    internal sealed class CanvasLayout
    {
        public readonly List<UIDrawItem> Draw = new();
        public readonly List<Button> Buttons = new();
        public readonly List<Graphic> Controls = new();
        public readonly List<FocusScope> Scopes = new();
        public readonly List<(INavigable Control, FocusScope Scope, Rect Rect)> Navigables = new();

        public void Clear()
        {
            Draw.Clear();
            Buttons.Clear();
            Controls.Clear();
            Scopes.Clear();
            Navigables.Clear();
        }
    }

    private readonly List<Canvas> _newRoots = new();
    private bool _rootsChanged = true;
    private int _hierarchySeen;
    private Vector2 _screen = new(float.NaN);
    // a button tinting a graphic of another root canvas: its canvases are laid out together, all of them
    private bool _tintAcrossCanvases;
    private bool _tintAcrossSeen;

    void IWorldSystem.PreUpdate()
    {
        Refresh();
        var input = InputSystem.Of(World);
        HandlePointer(input);
        HandleTyping(input);
        HandleNavigation(input);
        HandleHotkeys(input);
    }

    void IWorldSystem.LateUpdate() => Refresh();

    void IWorldSystem.OnSceneUnloading(Scene scene)
    {
        if (_focused != null && _focused.GameObject.Scene == scene) _focused = null;
        if (_pressed != null && _pressed.GameObject.Scene == scene) _pressed = null;
        if (_hovered != null && _hovered.GameObject.Scene == scene) _hovered = null;
        if (_scope != null && _scope.GameObject.Scene == scene) { _scope = null; _focus = null; }
    }

    /// <summary>
    /// Lays out, for the current screen, each root canvas in which something changed since its last layout
    /// (anything that moves, sizes, shows, hides, recolours or reorders what it draws: its objects' transforms,
    /// rectangles, active and enabled flags, components and children, colours, groups, button states),
    /// and rebuilds the draw list when any did. A canvas nothing touched keeps what it made; the result is
    /// the same as laying every canvas out again.
    /// </summary>
    public void Refresh()
    {
        var screen = UIScreen.Size(World);
        bool all = false;
        if (!screen.Equals(_screen))
        {
            _screen = screen;
            all = true;
        }
        bool lists = false;
        if (_rootsChanged || _hierarchySeen != World.HierarchyVersion)
        {
            _rootsChanged = false;
            _hierarchySeen = World.HierarchyVersion;
            _newRoots.Clear();
            foreach (var c in _canvases)
                if (!c.IsDestroyed && c.IsActiveAndEnabled && c.GameObject.ActiveInHierarchy && c.IsRoot) _newRoots.Add(c);
            _newRoots.Sort(static (a, b) => a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a.EnableSequence.CompareTo(b.EnableSequence));
            if (!_newRoots.SequenceEqual(_roots))
            {
                _roots.Clear();
                _roots.AddRange(_newRoots);
                // a canvas that stopped being a root may have become part of another one
                all = true;
            }
        }

        bool any = all;
        if (!any)
            foreach (var canvas in _roots)
                if (canvas.NeedsLayout) { any = true; break; }
        if (any)
        {
            all |= _tintAcrossCanvases;
            while (true)
            {
                _tintAcrossSeen = false;
                _tintOf.Clear();
                foreach (var canvas in _roots)
                {
                    if (!all && !canvas.NeedsLayout) continue;
                    // the tints of a canvas come from its own buttons, unless some reach across canvases
                    if (!all) _tintOf.Clear();
                    LayOut(canvas, screen);
                }
                // found a tint across canvases while laying out only some: lay them all out together
                if (_tintAcrossSeen && !all) { all = true; continue; }
                if (all) _tintAcrossCanvases = _tintAcrossSeen;
                break;
            }
            lists = true;
        }
        if (!lists) return;
        _draw.Clear();
        _shownButtons.Clear();
        _shownControls.Clear();
        _scopes.Clear();
        _navigables.Clear();
        foreach (var canvas in _roots)
        {
            _draw.AddRange(canvas.LaidOut.Draw);
            _shownButtons.AddRange(canvas.LaidOut.Buttons);
            _shownControls.AddRange(canvas.LaidOut.Controls);
            _scopes.AddRange(canvas.LaidOut.Scopes);
            _navigables.AddRange(canvas.LaidOut.Navigables);
        }
    }

    /// <summary>Lays every canvas out again whether or not anything changed (tests compare it with what
    /// <see cref="Refresh"/> kept).</summary>
    internal void RefreshAll()
    {
        _rootsChanged = true;
        _screen = new Vector2(float.NaN);
        Refresh();
    }

    private void LayOut(Canvas canvas, Vector2 screen)
    {
        var layout = canvas.LaidOut;
        layout.Clear();
        var rt = canvas.RectTransform;
        canvas.Transform.LaidOutBy = canvas;
        rt.LayoutAsRoot(screen, canvas.ComputeScale(screen));
        Visit(canvas, layout, canvas.GameObject, rt.Size, rt.Pivot, 1f, true, isRoot: true);
        CollectNavigables(canvas, layout);
        // the layout's own moves marked it; nothing else ran meanwhile
        canvas.NeedsLayout = false;
        LayoutCount++;
    }

    private void Visit(Canvas canvas, CanvasLayout layout, GameObject o, Vector2 parentSize, Vector2 parentPivot, float alpha, bool blocks, bool isRoot)
    {
        // even an object not shown now: showing it is a change of its own
        o.Transform.LaidOutBy = canvas;
        if (!o.ActiveSelf || o.IsDestroyed) return;
        var components = o.Components;
        // one walk over the components finds the first of each kind (a GetComponent each would walk them five times)
        Canvas? nested = null;
        CanvasGroup? group = null;
        RectTransform? rt = null;
        Button? button = null;
        bool hasGraphic = false;
        for (int ci = 0; ci < components.Count; ci++)
        {
            switch (components[ci])
            {
                case Canvas k: nested ??= k; break;
                case CanvasGroup g: group ??= g; break;
                case RectTransform r: rt ??= r; break;
                case Button b: button ??= b; break;
                case Graphic: hasGraphic = true; break;
            }
        }
        if (!isRoot && nested != null && !nested.Enabled) return;

        if (group != null && group.Enabled)
        {
            alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
            blocks = group.IgnoreParentGroups ? group.BlocksRaycasts : blocks && group.BlocksRaycasts;
        }

        var size = parentSize;
        var pivot = new Vector2(0.5f, 0.5f);
        if (rt == null && hasGraphic) rt = o.AddComponent<RectTransform>();
        if (rt != null)
        {
            if (!isRoot) rt.Layout(parentSize, parentPivot);
            size = rt.Size;
            pivot = rt.Pivot;
        }

        if (button != null && button.IsActiveAndEnabled)
        {
            if (button.ResolvedTargetGraphic is { } tg)
            {
                _tintOf[tg] = button;
                if (!ReferenceEquals(tg.GameObject, o) && !ReferenceEquals(RootCanvasOf(tg.Transform), canvas)) _tintAcrossSeen = true;
            }
            if (alpha > 0 && rt != null && rt.ScreenRect is { Width: > 0, Height: > 0 }) layout.Buttons.Add(button);
        }

        Span<Vector2> c = stackalloc Vector2[4];
        for (int ci = 0; ci < components.Count; ci++)
        {
            if (components[ci] is not Graphic g || !g.Enabled || g.IsDestroyed || rt == null) continue;
            if (g is IValueControl && alpha > 0 && rt.ScreenRect is { Width: > 0, Height: > 0 }) layout.Controls.Add(g);
            rt.GetScreenCorners(c);
            var color = g.Color;
            _tintOf.TryGetValue(g, out var tintBy);
            if (tintBy != null) color *= tintBy.StateColor;
            color = color with { A = color.A * alpha };
            var m = o.Transform.LocalToWorldMatrix;
            var xAxis = new Vector2(m.M11, m.M12);
            layout.Draw.Add(new UIDrawItem
            {
                Graphic = g,
                Canvas = canvas,
                BottomLeft = c[0],
                TopLeft = c[1],
                TopRight = c[2],
                BottomRight = c[3],
                Bounds = Rect.FromMinMax(Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3])),
                    Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]))),
                Color = color,
                Scale = xAxis.Length(),
                RotationDegrees = MathF.Atan2(xAxis.Y, xAxis.X) * MathX.Rad2Deg,
                Button = tintBy,
                // A filled image at 0 has no area on screen; a transparent one still blocks (a deliberate shield).
                HitEnabled = blocks && g.RaycastTarget && !(g is Image { IsEmpty: true }),
            });
        }

        // Layout runs no game code, so the child list cannot change under the walk.
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++)
            Visit(canvas, layout, children[i].GameObject, size, pivot, alpha, blocks, isRoot: false);
    }

    /// <summary>The top-most canvas at or above a transform.</summary>
    private static Canvas? RootCanvasOf(Transform t)
    {
        Canvas? root = null;
        for (var p = t; p != null; p = p.Parent)
            if (p.GameObject.GetComponent<Canvas>() is { } c) root = c;
        return root;
    }

    // Pointer

    /// <summary>The top-most raycast target at a screen point (as of the last layout), or null.</summary>
    public Graphic? Raycast(Vector2 screenPoint)
    {
        for (int i = _draw.Count - 1; i >= 0; i--)
        {
            var d = _draw[i];
            if (d.HitEnabled && !d.Graphic.IsDestroyed && d.Contains(screenPoint)) return d.Graphic;
        }
        return null;
    }

    /// <summary>Every raycast target at a screen point, top-most first.</summary>
    public IReadOnlyList<Graphic> RaycastAll(Vector2 screenPoint)
    {
        var list = new List<Graphic>();
        for (int i = _draw.Count - 1; i >= 0; i--)
            if (_draw[i].HitEnabled && _draw[i].Contains(screenPoint)) list.Add(_draw[i].Graphic);
        return list;
    }

    /// <summary>The nearest <typeparamref name="T"/> on the hit object or above it.</summary>
    private static T? HandlerOf<T>(Graphic? hit) where T : Component
    {
        for (var t = hit?.Transform; t != null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<T>() is { IsDestroyed: false } h) return h;
            if (t.GameObject.GetComponent<Canvas>() is { } c && c.IsRoot) break;
        }
        return null;
    }

    private void HandlePointer(InputSystem input)
    {
        var state = input.Current;
        // A captured pointer (mouse look) is not pointing at anything: no hover, no clicks.
        bool pointing = state.HasPointer && !input.AllBlocked && !AppServices.Of(World).PointerLocked;
        var hit = pointing ? Raycast(state.MousePosition) : null;
        PointerTarget = hit;
        PointerOverUI = hit != null;
        var over = HandlerOf<Button>(hit);
        HandleControls(input, hit, state.MousePosition);

        if (!ReferenceEquals(over, _hovered))
        {
            if (_hovered != null) _hovered.Hovered = false;
            _hovered = over;
        }
        if (_hovered != null) _hovered.Hovered = _hovered.IsInteractable();

        if (input.GetMouseButtonDown(0))
        {
            if (_pressed != null) _pressed.Pressed = false;
            _pressed = over != null && over.IsInteractable() ? over : null;
            if (_pressed != null) _pressed.Pressed = true;

            var field = HandlerOf<InputField>(hit);
            if (field != null && field.IsInteractable()) Focus(field);
            else if (_focused != null) Focus(null);
        }

        if (_pressed != null && (!input.GetMouseButton(0) || _pressed.IsDestroyed))
        {
            var p = _pressed;
            _pressed = null;
            p.Pressed = false;
            if (!p.IsDestroyed && ReferenceEquals(p, over) && input.GetMouseButtonUp(0) && p.IsInteractable())
            {
                LastClicked = p;
                p.OnClick.Invoke(World);
            }
        }
    }

    /// <summary>Sliders and toggles under the pointer: hover, press, drag and release.</summary>
    private void HandleControls(InputSystem input, Graphic? hit, Vector2 point)
    {
        var control = ControlOf(hit);
        var hovered = control as Graphic;
        if (!ReferenceEquals(hovered, _hoveredControl))
        {
            SetHovered(_hoveredControl, false);
            _hoveredControl = hovered;
        }
        SetHovered(_hoveredControl, control?.IsInteractable() == true);

        if (input.GetMouseButtonDown(0) && control != null && control.IsInteractable())
        {
            _held = control;
            control.PointerDown(point);
        }
        else if (_held != null)
        {
            if (_held is Component { IsDestroyed: true }) { _held = null; return; }
            if (input.GetMouseButton(0)) _held.PointerDrag(point);
            else
            {
                var released = _held;
                _held = null;
                released.PointerUp(point, ReferenceEquals(released, control));
            }
        }
    }

    private static void SetHovered(Graphic? g, bool on)
    {
        if (g is Slider s) s.Hovered = on;
        else if (g is Toggle t) t.Hovered = on;
    }

    /// <summary>The nearest slider or toggle on the hit object or above it.</summary>
    private static IValueControl? ControlOf(Graphic? hit)
    {
        for (var t = hit?.Transform; t != null; t = t.Parent)
        {
            foreach (var c in t.GameObject.Components)
                if (c is IValueControl v && !c.IsDestroyed) return v;
            if (t.GameObject.GetComponent<Button>() != null) return null;
            if (t.GameObject.GetComponent<Canvas>() is { } canvas && canvas.IsRoot) break;
        }
        return null;
    }

    // Keys

    private void HandleHotkeys(InputSystem input)
    {
        if (input.AllBlocked || _shownButtons.Count == 0) return;
        _usedKeys.Clear();
        _usedActions.Clear();
        _firing.Clear();
        // Decide first, click after: a click may show or hide buttons.
        for (int i = _shownButtons.Count - 1; i >= 0; i--)
        {
            var b = _shownButtons[i];
            if (b.IsDestroyed || !b.IsInteractable()) continue;
            bool fire = b.Hotkey != KeyCode.None && input.GetKeyDown(b.Hotkey) && _usedKeys.Add(b.Hotkey);
            if (!fire && !string.IsNullOrEmpty(b.HotkeyAction) && input.Actions.TryGet(b.HotkeyAction, out _)
                && input.GetActionDown(b.HotkeyAction) && _usedActions.Add(b.HotkeyAction)) fire = true;
            if (!fire && b.PadBinding is { } pad && (pad.IsTapped(input.Current)
                || (pad.IsHeld(input.Current) && !pad.IsHeld(input.Previous))) && _usedActions.Add(b.PadHotkey)) fire = true;
            if (fire) _firing.Add(b);
        }
        foreach (var b in _firing)
        {
            if (b.IsDestroyed || !b.IsInteractable()) continue;
            LastClicked = b;
            b.OnClick.Invoke(World);
        }
        _firing.Clear();
    }

    // Text entry

    /// <summary>Gives the focus to a field (null: no field); the field that had it ends its edit.</summary>
    public void Focus(InputField? field)
    {
        if (ReferenceEquals(field, _focused)) return;
        var old = _focused;
        _focused = field;
        old?.LoseFocus(revert: false);
        field?.GainFocus();
        _repeatKey = KeyCode.None;
    }

    private void HandleTyping(InputSystem input)
    {
        var f = _focused;
        if (f == null) return;
        if (f.IsDestroyed || !f.IsInteractable() || !f.GameObject.ActiveInHierarchy) { Focus(null); return; }
        input.BlockKeyboard();
        if (input.AllBlocked) return;
        var now = input.Raw;
        var before = input.RawPrevious;
        bool Down(KeyCode k) => now.PressedSince(before, k);

        if (Down(KeyCode.Escape))
        {
            _focused = null;
            f.LoseFocus(revert: true);
            return;
        }
        if (Down(KeyCode.Return) || Down(KeyCode.KeypadEnter))
        {
            Focus(null);
            f.Submit();
            return;
        }

        var typed = now.TypedText;
        if (typed.Length > 0) f.Insert(typed);

        float t = World.Clock.RealTime;
        foreach (var k in EditKeys)
        {
            if (Down(k))
            {
                Edit(f, k);
                _repeatKey = k;
                _repeatAt = t + RepeatDelay;
            }
        }
        if (_repeatKey != KeyCode.None)
        {
            if (!now.GetKey(_repeatKey)) _repeatKey = KeyCode.None;
            else
            {
                while (t >= _repeatAt && _focused == f)
                {
                    Edit(f, _repeatKey);
                    _repeatAt += RepeatPeriod;
                }
            }
        }
    }

    private static void Edit(InputField f, KeyCode k)
    {
        switch (k)
        {
            case KeyCode.Backspace: f.Backspace(); break;
            case KeyCode.Delete: f.Delete(); break;
            case KeyCode.LeftArrow: f.CaretPosition--; f.Refresh(); break;
            case KeyCode.RightArrow: f.CaretPosition++; f.Refresh(); break;
            case KeyCode.Home: f.CaretPosition = 0; f.Refresh(); break;
            case KeyCode.End: f.CaretPosition = f.Text.Length; f.Refresh(); break;
        }
    }

    // For scripts and tests

    /// <summary>The top-most shown, interactable button whose object has this name (as of the last layout).</summary>
    public Button? FindButton(string objectName)
    {
        for (int i = _shownButtons.Count - 1; i >= 0; i--)
        {
            var b = _shownButtons[i];
            if (!b.IsDestroyed && b.Name == objectName && b.IsInteractable()) return b;
        }
        return null;
    }

    /// <summary>The top-most shown, interactable slider or toggle whose object has this name (as of the last layout).</summary>
    public Graphic? FindControl(string objectName)
    {
        for (int i = _shownControls.Count - 1; i >= 0; i--)
        {
            var g = _shownControls[i];
            if (!g.IsDestroyed && g.Name == objectName && g is IValueControl v && v.IsInteractable()) return g;
        }
        return null;
    }

    /// <summary>The sliders and toggles shown now, in drawing order (for navigation and tests).</summary>
    public IReadOnlyList<Graphic> ShownControls => _shownControls;

    /// <summary>The screen point at the middle of an object's rectangle.</summary>
    public static Vector2 ScreenCenterOf(Component c)
    {
        var rt = c.GetComponent<RectTransform>() ?? throw new ArgumentException($"\"{c.Name}\" has no rectangle", nameof(c));
        var r = rt.GetScreenCorners();
        return (r[0] + r[1] + r[2] + r[3]) / 4f;
    }
}
