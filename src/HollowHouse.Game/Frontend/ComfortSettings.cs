using HollowHouse.Engine;

namespace HollowHouse.Game;

/// <summary>
/// The reduce-flashes setting ("settings.reduce_flashes", off by default): when on, the blood overlay of a
/// hit and the death scene's blood flash come in as a soft, dim tint instead of a bright splash, and camera
/// shakes move a fifth as far. Components ask <see cref="ReduceFlashes"/> when the moment comes, so a change
/// in the settings counts from the next flash.
/// </summary>
public static class ComfortSettings
{
    public const string ReduceFlashesKey = "settings.reduce_flashes";

    /// <summary>Opacity of the blood overlay when flashes are reduced (the splash reaches 1).</summary>
    public const float ReducedOverlayAlpha = 0.3f;

    /// <summary>Seconds the reduced overlay takes to fade in: no sudden change of the whole screen.</summary>
    public const float ReducedFadeSeconds = 0.5f;

    /// <summary>How much of a camera shake is kept when flashes are reduced.</summary>
    public const float ReducedShake = 0.2f;

    public static bool ReduceFlashes(World world) =>
        world.Services.TryGet<PreferenceStore>(out var prefs) && StoredValues.ReadBool(prefs, ReduceFlashesKey, false);

    /// <summary>The strength a camera shake should use now.</summary>
    public static float ShakeStrength(World world, float strength) => ReduceFlashes(world) ? strength * ReducedShake : strength;

    /// <summary>Shows a blood overlay: its own splash animation, or with flashes reduced a dim tint that
    /// fades in (the overlay's canvas group carries the opacity).</summary>
    public static void ShowBlood(GameObject overlay)
    {
        overlay.SetActive(true);
        if (!ReduceFlashes(overlay.World))
        {
            ClipPlayers.PlayDefault(overlay);
            return;
        }
        overlay.GetComponent<ClipPlayer>()?.Stop();
        overlay.Transform.LocalScale = System.Numerics.Vector3.One;
        var group = overlay.GetComponent<CanvasGroup>() ?? overlay.AddComponent<CanvasGroup>();
        Tweens.Kill(group);
        group.Alpha = 0f;
        Tween.To(() => group.Alpha, a => group.Alpha = a, ReducedOverlayAlpha, ReducedFadeSeconds)
            .SetUpdate(true).SetTarget(group);
    }
}
