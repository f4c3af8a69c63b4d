namespace HollowHouse.Engine;

/// <summary>
/// Tweens of images and renderers through the small interfaces they implement: fill amount
/// (<see cref="IHasFillAmount"/>), opacity (<see cref="IHasAlpha"/>), tint (<see cref="IHasColor"/>) and
/// material floats (<see cref="IHasMaterialFloat"/>, or a <see cref="Material"/> itself). Each tween is tied to the object it animates, so it dies with a
/// destroyed component and <c>Tweens.Kill(image)</c> (or the scene object) stops it.
/// </summary>
public static class TargetTweens
{
    /// <summary>The identity of cross-fades, so a new cross-fade of an object replaces the one running.</summary>
    public static readonly object CrossFadeId = new();

    /// <summary>Tweens the fill amount (a bar filling, a button wiping in).</summary>
    public static Tween<float> DOFillAmount(this IHasFillAmount image, float endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(image);
        return new DelegateTween<float>(() => image.FillAmount, v => image.FillAmount = v, endValue, duration).Register(image);
    }

    /// <summary>Tweens the opacity multiplier with the default ease. Values above 1 are kept (they draw opaque).</summary>
    public static Tween<float> DOFade(this IHasAlpha target, float endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        return new DelegateTween<float>(() => target.Alpha, v => target.Alpha = v, endValue, duration).Register(target);
    }

    /// <summary>
    /// Cross-fades the opacity multiplier from its current value to <paramref name="alpha"/> in a straight
    /// line, on game time or, with <paramref name="ignoreTimeScale"/>, on real time. A new cross-fade of the
    /// same object replaces the one running (which is killed where it is).
    /// </summary>
    public static Tween<float> CrossFadeAlpha(this IHasAlpha target, float alpha, float duration, bool ignoreTimeScale = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        Tweens.ManagerOf(target).Kill(target, CrossFadeId);
        return target.DOFade(alpha, duration).SetEase(Ease.Linear).SetUpdate(ignoreTimeScale).SetId(CrossFadeId);
    }

    /// <summary>Tweens a named float of the material (the sky's "_Rotation", a glow strength...).</summary>
    public static Tween<float> DOFloat(this IHasMaterialFloat target, string property, float endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentException.ThrowIfNullOrEmpty(property);
        return new DelegateTween<float>(() => target.GetMaterialFloat(property), v => target.SetMaterialFloat(property, v),
            endValue, duration).Register(target);
    }

    /// <summary>
    /// Tweens a float of a shared material (the sky's "_Rotation"). A material is not a scene object, so
    /// the tween is tied to nothing: give it <c>SetTarget(owner)</c> to have it die with a scene object.
    /// </summary>
    public static Tween<float> DOFloat(this Material material, string property, float endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(material);
        ArgumentException.ThrowIfNullOrEmpty(property);
        return new DelegateTween<float>(() => material.GetFloat(property), v => material.SetFloat(property, v),
            endValue, duration).Register(material);
    }

    /// <summary>Tweens the tint colour, channel by channel.</summary>
    public static Tween<Color> DOColor(this IHasColor target, Color endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        return new DelegateTween<Color>(() => target.Color, v => target.Color = v, endValue, duration).Register(target);
    }

    /// <summary>Tweens only the alpha of the tint colour (the other channels stay free for other code).</summary>
    public static Tween<float> DOColorFade(this IHasColor target, float endAlpha, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        return new DelegateTween<float>(() => target.Color.A, v => target.Color = target.Color with { A = v }, endAlpha, duration)
            .Register(target);
    }
}
