namespace HollowHouse.Engine;

public enum ImageType
{
    /// <summary>The sprite over the whole rectangle.</summary>
    Simple,
    /// <summary>Only a part of the sprite, by <see cref="Image.FillAmount"/> and <see cref="Image.FillMethod"/>.</summary>
    Filled,
}

public enum FillMethod { Horizontal, Vertical, Radial90, Radial180, Radial360 }

/// <summary>
/// A sprite drawn in its rectangle, tinted by its colour. <see cref="OverrideSprite"/> shows instead of
/// <see cref="Sprite"/> while set (switch buttons swap faces this way). A filled image draws only
/// <see cref="FillAmount"/> of itself: horizontally from <see cref="FillOrigin"/> 0 = left (1 = right),
/// vertically from 0 = bottom (1 = top), or radially from 0 = bottom, 1 = right, 2 = top, 3 = left,
/// <see cref="FillClockwise"/> or not. With no sprite it is a plain rectangle of its colour.
/// </summary>
public sealed class Image : Graphic, IHasFillAmount
{
    private float _fillAmount = 1f;
    private int _fillOrigin;

    public Sprite? Sprite { get; set; }

    public Sprite? OverrideSprite { get; set; }

    /// <summary>The sprite that is drawn: the override while set, else the sprite.</summary>
    public Sprite? ActiveSprite => OverrideSprite ?? Sprite;

    private ImageType _type = ImageType.Simple;

    public ImageType Type
    {
        get => _type;
        set
        {
            bool wasEmpty = IsEmpty;
            _type = value;
            if (IsEmpty != wasEmpty) MarkLayoutChanged();
        }
    }

    public FillMethod FillMethod { get; set; } = FillMethod.Radial360;

    /// <summary>How much is drawn, 0 (nothing) to 1 (all); values outside are clamped, NaN reads as 0.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set
        {
            // only whether anything is drawn matters to the layout (an empty image is not hit); the
            // amount itself is read when drawing
            bool wasEmpty = IsEmpty;
            _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (IsEmpty != wasEmpty) MarkLayoutChanged();
        }
    }

    /// <summary>Where the fill starts (see the class summary); wrapped into the valid range of the method.</summary>
    public int FillOrigin
    {
        get => _fillOrigin;
        set => _fillOrigin = value;
    }

    /// <summary>The origin as the current method uses it: 0..1 for linear fills, 0..3 for radial ones.</summary>
    public int EffectiveFillOrigin
    {
        get
        {
            int n = FillMethod is FillMethod.Horizontal or FillMethod.Vertical ? 2 : 4;
            return ((_fillOrigin % n) + n) % n;
        }
    }

    public bool FillClockwise { get; set; } = true;

    /// <summary>Keep the sprite's proportions inside the rectangle (icons).</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>True when nothing of it would be drawn (filled to 0).</summary>
    public bool IsEmpty => _type == ImageType.Filled && _fillAmount <= 0f;
}
