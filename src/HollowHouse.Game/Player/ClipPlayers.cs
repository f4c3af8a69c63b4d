using HollowHouse.Engine;

namespace HollowHouse.Game;

/// <summary>Starts the default clip of an overlay's clip player.</summary>
internal static class ClipPlayers
{
    public static void PlayDefault(GameObject target)
    {
        foreach (var pulse in target.GetComponents<OverlayPulse>()) pulse.Play();
    }
}

/// <summary>
/// The clip of a screen overlay (the blood splash): each play the image swells from slightly large to its
/// size and from clear to its full colour, on real time, so it reads the same whether the game runs or
/// is paused.
/// </summary>
public class OverlayPulse : Behaviour
{
    /// <summary>Seconds the swell and the fade-in last.</summary>
    public float Duration = 0.35f;

    /// <summary>Scale the image starts from.</summary>
    public float StartScale = 1.25f;

    /// <summary>Plays when its object is switched on.</summary>
    public bool PlayOnEnable;

    [NonSerialized] private System.Numerics.Vector3 restScale;
    [NonSerialized] private float restAlpha = 1f;
    [NonSerialized] private bool captured;

    protected override void OnEnable()
    {
        if (PlayOnEnable) Play();
    }

    public void Play()
    {
        var image = GetComponent<Image>();
        if (!captured)
        {
            captured = true;
            restScale = Transform.LocalScale;
            restAlpha = image?.Alpha ?? 1f;
        }
        Tweens.Kill(this);
        Transform.LocalScale = restScale * StartScale;
        Transform.DOScale(restScale, Duration).SetEase(Ease.OutCubic).SetUpdate(true).SetTarget(this);
        if (image != null)
        {
            image.Alpha = 0f;
            image.DOFade(restAlpha, Duration).SetUpdate(true).SetTarget(this);
        }
    }
}
