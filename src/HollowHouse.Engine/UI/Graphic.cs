namespace HollowHouse.Engine;

/// <summary>
/// Something drawn on a canvas: an image or a text. It has a colour (with alpha), takes part in pointer hit
/// testing when <see cref="RaycastTarget"/> is set, and lives on an object with a <see cref="RectTransform"/>
/// (added when missing).
/// </summary>
public abstract class Graphic : Behaviour, IHasAlpha
{
    private Color _color = Color.White;
    private bool _raycastTarget = true;

    // the layout bakes the colour into what it draws
    public Color Color
    {
        get => _color;
        set => ChangeLaidOut(ref _color, value);
    }

    /// <summary>Opacity, the colour's alpha (0..1).</summary>
    public float Alpha
    {
        get => _color.A;
        set => Color = _color with { A = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f) };
    }

    /// <summary>Whether the pointer can hit it; a hit graphic stops the click from reaching what is behind.</summary>
    public bool RaycastTarget
    {
        get => _raycastTarget;
        set => ChangeLaidOut(ref _raycastTarget, value);
    }

    public RectTransform RectTransform => GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    /// <summary>The nearest canvas above (or on) this object.</summary>
    public Canvas? Canvas => GetComponentInParent<Canvas>();

    protected internal override void Awake() => _ = RectTransform;
}
