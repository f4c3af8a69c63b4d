namespace HollowHouse.Engine;

/// <summary>Something with a fill amount a tween can animate (filled UI images: bars, wipes, radial fills).</summary>
public interface IHasFillAmount
{
    /// <summary>How much of the image is drawn, 0 (nothing) to 1 (all).</summary>
    float FillAmount { get; set; }
}

/// <summary>Something with a tint colour a tween can animate (UI images and texts).</summary>
public interface IHasColor
{
    Color Color { get; set; }
}
