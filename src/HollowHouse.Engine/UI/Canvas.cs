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
    public Vector2 ReferenceResolution = new(1920, 1080);

    public CanvasScaleMode ScaleMode = CanvasScaleMode.ScaleWithScreenSize;

    public CanvasMatchMode MatchMode = CanvasMatchMode.MatchWidthOrHeight;

    /// <summary>0 matches the width, 1 the height, 0.5 half way (in log space, as is usual).</summary>
    public float MatchWidthOrHeight = 0.5f;

    /// <summary>Pixels per canvas unit in <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor = 1f;

    public int SortOrder;

    [NonSerialized] internal long EnableSequence;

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

    public float Alpha
    {
        get => _alpha;
        set => _alpha = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
    }

    public bool Interactable = true;

    /// <summary>When false, nothing below is hit by the pointer (clicks go through to what is behind).</summary>
    public bool BlocksRaycasts = true;

    /// <summary>When true, groups above this one do not count.</summary>
    public bool IgnoreParentGroups;
}
