using System.Numerics;

namespace HollowHouse.Engine;

public enum CanvasScaleMode
{
    /// <summary>One canvas unit is <see cref="Canvas.ScaleFactor"/> pixels whatever the screen.</summary>
    ConstantPixelSize,
    /// <summary>The reference resolution is fitted to the screen (see <see cref="CanvasMatchMode"/>).</summary>
    ScaleWithScreenSize,
}

public enum CanvasMatchMode
{
    /// <summary>Blend between matching the width and matching the height (<see cref="Canvas.MatchWidthOrHeight"/>).</summary>
    MatchWidthOrHeight,
    /// <summary>Fit: the whole reference area stays on screen, with room to spare on one axis.</summary>
    Expand,
    /// <summary>Fill: the reference area covers the screen, cut on one axis.</summary>
    Shrink,
}

/// <summary>
/// The root of a screen-space UI: its object tree is drawn over the 3D view. Designed for a reference
/// resolution (1920 x 1080) and scaled to the screen; with the default match of 0.5 between width and
/// height a 1280 x 720 window shows the same layout at two thirds of the size. Canvases are drawn in
/// ascending <see cref="SortOrder"/> (then in the order they were enabled); a disabled canvas is neither
/// drawn nor clicked. A canvas inside another canvas groups its objects: disabling it hides them.
/// </summary>
public sealed class Canvas : Behaviour
{
    private Vector2 _referenceResolution = new(1920, 1080);
    private CanvasScaleMode _scaleMode = CanvasScaleMode.ScaleWithScreenSize;
    private CanvasMatchMode _matchMode = CanvasMatchMode.MatchWidthOrHeight;
    private float _matchWidthOrHeight = 0.5f;
    private float _scaleFactor = 1f;
    private int _sortOrder;

    public Vector2 ReferenceResolution
    {
        get => _referenceResolution;
        set => Change(ref _referenceResolution, value);
    }

    public CanvasScaleMode ScaleMode
    {
        get => _scaleMode;
        set => Change(ref _scaleMode, value);
    }

    public CanvasMatchMode MatchMode
    {
        get => _matchMode;
        set => Change(ref _matchMode, value);
    }

    /// <summary>0 matches the width, 1 the height, 0.5 half way (in log space, as is usual).</summary>
    public float MatchWidthOrHeight
    {
        get => _matchWidthOrHeight;
        set => Change(ref _matchWidthOrHeight, value);
    }

    /// <summary>Pixels per canvas unit in <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor
    {
        get => _scaleFactor;
        set => Change(ref _scaleFactor, value);
    }

    public int SortOrder
    {
        get => _sortOrder;
        set
        {
            if (_sortOrder == value) return;
            _sortOrder = value;
            RootsMayChange();
        }
    }

    [NonSerialized] internal long EnableSequence;

    /// <summary>Set by any change that may move or recolour what this canvas shows (when it is a root);
    /// cleared when it has been laid out. A new canvas has never been.</summary>
    [NonSerialized] internal bool NeedsLayout = true;

    /// <summary>The UI this canvas is registered with while enabled.</summary>
    [NonSerialized] internal UISystem? RegisteredWith;

    /// <summary>What the canvas's last layout made, when it is a root: its part of the UI's lists.</summary>
    [NonSerialized] internal readonly UISystem.CanvasLayout LaidOut = new();

    internal void NeedLayout() => NeedsLayout = true;

    /// <summary>The set or the order of the root canvases may have changed.</summary>
    internal void RootsMayChange()
    {
        NeedsLayout = true;
        RegisteredWith?.RootsMayChange();
    }

    // a root canvas lays itself out; a canvas inside another is laid out with its root
    private void Change<T>(ref T field, T value)
    {
        if (ChangeLaidOut(ref field, value)) NeedsLayout = true;
    }

    /// <summary>The canvas's rectangle (added when missing).</summary>
    public RectTransform RectTransform => GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    /// <summary>True for a canvas with no canvas above it: it is scaled to the screen.</summary>
    public bool IsRoot => Transform.Parent?.GameObject.GetComponentInParent<Canvas>() == null;

    /// <summary>Pixels per canvas unit on a screen of this size.</summary>
    public float ComputeScale(Vector2 screen)
    {
        if (ScaleMode == CanvasScaleMode.ConstantPixelSize) return ScaleFactor > 0 ? ScaleFactor : 1f;
        var reference = new Vector2(Math.Max(1, ReferenceResolution.X), Math.Max(1, ReferenceResolution.Y));
        float sx = screen.X / reference.X, sy = screen.Y / reference.Y;
        float s = MatchMode switch
        {
            CanvasMatchMode.Expand => Math.Min(sx, sy),
            CanvasMatchMode.Shrink => Math.Max(sx, sy),
            _ => MathF.Pow(2, float.Lerp(MathF.Log2(sx), MathF.Log2(sy), Math.Clamp(MatchWidthOrHeight, 0, 1))),
        };
        return s > 0 && float.IsFinite(s) ? s : 1f;
    }

    /// <summary>Pixels per canvas unit on the current screen.</summary>
    public float CurrentScale => ComputeScale(UIScreen.Size(World));

    /// <summary>The canvas's size in canvas units on the current screen.</summary>
    public Vector2 CanvasSize => UIScreen.Size(World) / CurrentScale;

    /// <summary>A point of the canvas (canvas units from its bottom-left corner) in screen pixels.</summary>
    public Vector2 CanvasToScreen(Vector2 canvasPoint) => canvasPoint * CurrentScale;

    public Vector2 ScreenToCanvas(Vector2 screenPoint) => screenPoint / CurrentScale;

    protected internal override void Awake() => _ = RectTransform;

    protected internal override void OnEnable() => UISystem.Of(World).Register(this);

    protected internal override void OnDisable() => UISystem.Of(World).Unregister(this);
}

/// <summary>
/// Fades and switches a UI subtree as a whole: its alpha multiplies every graphic below it, and it can make
/// the buttons below it not interactable or not hit by the pointer.
/// </summary>
public sealed class CanvasGroup : Behaviour, IHasAlpha
{
    private float _alpha = 1f;
    private bool _interactable = true;
    private bool _blocksRaycasts = true;
    private bool _ignoreParentGroups;

    public float Alpha
    {
        get => _alpha;
        set
        {
            var a = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
            if (a == _alpha) return;
            _alpha = a;
            MarkLayoutChanged();
        }
    }

    /// <summary>When false, the buttons below are not interactable (and show their disabled look).</summary>
    public bool Interactable
    {
        get => _interactable;
        set => ChangeLaidOut(ref _interactable, value);
    }

    /// <summary>When false, nothing below is hit by the pointer (clicks go through to what is behind).</summary>
    public bool BlocksRaycasts
    {
        get => _blocksRaycasts;
        set => ChangeLaidOut(ref _blocksRaycasts, value);
    }

    /// <summary>When true, groups above this one do not count.</summary>
    public bool IgnoreParentGroups
    {
        get => _ignoreParentGroups;
        set => ChangeLaidOut(ref _ignoreParentGroups, value);
    }
}
