namespace HollowHouse.Engine;

/// <summary>
/// Fluent options of a tween. Each returns the same tween, so a call reads
/// <c>card.DOScale(1f, 0.25f).SetEase(Ease.OutBounce).SetUpdate(true).OnComplete(Next)</c>.
/// Callbacks replace an earlier callback of the same kind.
/// </summary>
public static class TweenSettings
{
    public static T SetEase<T>(this T tween, Ease ease) where T : Tween
    {
        if (!Enum.IsDefined(ease)) throw new ArgumentOutOfRangeException(nameof(ease), ease, "unknown ease");
        tween.EaseValue = ease;
        tween.CustomEase = null;
        return tween;
    }

    /// <summary>An ease with its overshoot: how far the back curves swing past their ends (1.70158 by default).</summary>
    public static T SetEase<T>(this T tween, Ease ease, float overshoot) where T : Tween
    {
        tween.SetEase(ease);
        tween.Overshoot = overshoot;
        return tween;
    }

    /// <summary>A curve of its own: any function with f(0) = 0 and f(1) = 1 (the ends are pinned).</summary>
    public static T SetEase<T>(this T tween, Func<float, float> curve) where T : Tween
    {
        tween.CustomEase = curve ?? throw new ArgumentNullException(nameof(curve));
        return tween;
    }

    /// <summary>Runs the tween <paramref name="loops"/> times (-1: without end) in the given way.</summary>
    public static T SetLoops<T>(this T tween, int loops, LoopType loopType = LoopType.Restart) where T : Tween
    {
        if (loops == 0 || loops < -1)
            throw new ArgumentOutOfRangeException(nameof(loops), loops, "loops must be 1 or more, or -1 for endless");
        tween.LoopsValue = loops;
        tween.LoopTypeValue = loopType;
        return tween;
    }

    /// <summary>With true the tween runs on unscaled frame time and goes on while the global time scale is 0.</summary>
    public static T SetUpdate<T>(this T tween, bool independentOfTimeScale) where T : Tween
    {
        tween.Independent = independentOfTimeScale;
        return tween;
    }

    /// <summary>Waits <paramref name="seconds"/> (on the tween's own clock) before starting. Ignored once started.</summary>
    public static T SetDelay<T>(this T tween, float seconds) where T : Tween
    {
        tween.SetDelayCore(seconds);
        return tween;
    }

    /// <summary>Ties the tween to <paramref name="target"/>: <see cref="Tweens.Kill"/> finds it by that object,
    /// and when the target (a scene object, component or transform) is destroyed the tween is killed.
    /// Tweens made on a transform or a component are already tied to it.</summary>
    public static T SetTarget<T>(this T tween, object? target) where T : Tween
    {
        tween.SetTargetCore(target);
        return tween;
    }

    public static T SetId<T>(this T tween, object? id) where T : Tween
    {
        tween.Id = id;
        return tween;
    }

    /// <summary>Runs once, when the tween reads its start value (after its delay).</summary>
    public static T OnStart<T>(this T tween, Action? action) where T : Tween
    {
        tween.StartAction = action;
        return tween;
    }

    /// <summary>Runs every frame after the tween wrote its value.</summary>
    public static T OnUpdate<T>(this T tween, Action? action) where T : Tween
    {
        tween.UpdateAction = action;
        return tween;
    }

    /// <summary>Runs at the end of each loop.</summary>
    public static T OnStepComplete<T>(this T tween, Action? action) where T : Tween
    {
        tween.StepCompleteAction = action;
        return tween;
    }

    /// <summary>Runs when the tween reaches its end; never for a killed tween nor for endless loops
    /// (unless <see cref="Tween.Complete"/> ends them).</summary>
    public static T OnComplete<T>(this T tween, Action? action) where T : Tween
    {
        tween.CompleteAction = action;
        return tween;
    }

    /// <summary>Runs when the tween goes away, completed or killed (after OnComplete).</summary>
    public static T OnKill<T>(this T tween, Action? action) where T : Tween
    {
        tween.KillAction = action;
        return tween;
    }
}
