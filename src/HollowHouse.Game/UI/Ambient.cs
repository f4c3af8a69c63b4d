using System.Collections;
using System.Numerics;
using HollowHouse.Engine;

namespace HollowHouse.Game;

/// <summary>
/// The full-screen fade of a door passage. The image fades in over 2 s of game time, holds, and after
/// the given real time is pushed over full opacity and fades out; one second later its object is switched
/// off, so the view comes back at once while the image is still opaque.
/// </summary>
/// <remarks>The fade works on an opacity multiplier of its own that may rise above 1 (drawn as fully
/// opaque): the image's colour alpha is that multiplier, capped at 1.</remarks>
public class FadeIn : Behaviour
{
    public const float FadeSeconds = 2f;
    public const float FadeOutStartAlpha = 3f;
    public const float OffAfterFadeOutSeconds = 1f;

    /// <summary>The image that covers the view; its object is switched off at the end of a fade.</summary>
    public Image? FadeImage;

    [NonSerialized] private float rendererAlpha = 1f;
    [NonSerialized] private Tween? crossFade;

    /// <summary>The fade's opacity multiplier (0 clear, 1 and above fully opaque).</summary>
    public float RendererAlpha
    {
        get => rendererAlpha;
        private set
        {
            rendererAlpha = value;
            if (FadeImage != null) FadeImage.Alpha = MathF.Min(1f, value);
        }
    }

    /// <summary>Fades in now; <paramref name="t"/> real seconds later the fade-out starts.</summary>
    public void StartFading(float t)
    {
        Log.Info("Fade Image Start");
        SetAlpha(0f);
        CrossFadeAlpha(1f, FadeSeconds);
        StartCoroutine(StartFadeImage(t));
    }

    private void FadeOut()
    {
        SetAlpha(FadeOutStartAlpha);
        CrossFadeAlpha(0f, FadeSeconds);
    }

    private IEnumerator StartFadeImage(float time)
    {
        yield return Wait.Realtime(time);
        FadeOut();
        yield return Wait.Realtime(OffAfterFadeOutSeconds);
        FadeImage?.GameObject.SetActive(false);
    }

    private void SetAlpha(float a)
    {
        crossFade?.Kill();
        crossFade = null;
        RendererAlpha = a;
    }

    /// <summary>Linear change of the multiplier on game time; a new cross-fade replaces a running one.</summary>
    private void CrossFadeAlpha(float to, float seconds)
    {
        crossFade?.Kill();
        crossFade = Tween.To(() => rendererAlpha, v => RendererAlpha = v, to, seconds).SetEase(Ease.Linear).SetTarget(this);
    }
}

/// <summary>Turns the night sky slowly: its rotation follows the game time since the start.</summary>
public class SkyRotation : Behaviour
{
    /// <summary>Degrees of sky rotation per second of game time.</summary>
    public float rotationSpeed = 0.5f;

    protected override void Update() =>
        RenderSettings.Of(World).Skybox.SetFloat(RenderSettings.RotationProperty, Clock.Time * rotationSpeed);
}

/// <summary>Shakes the scale of its object once, for 20 s of game time, dying away towards the end.</summary>
/// <remarks>The shake's strength is an absolute change of the local scale: give the shaken object a large
/// rest scale under a parent that scales it back down, and the strength becomes a proportion of it.</remarks>
public class ClockShaker : Behaviour
{
    public const float Duration = 20f;
    public const float Strength = 25f;
    public const int Vibrato = 20;
    public const float Randomness = 90f;

    protected override void Start() => Transform.DOShakeScale(Duration, Strength, Vibrato, Randomness, fadeOut: true);
}

/// <summary>Spins its object by a fixed local rotation every frame (a fan, a rocking chair, a mobile),
/// whatever the time scale.</summary>
#pragma warning disable CS8981 // the scene files name the component in lower case
public class rotater : Behaviour
#pragma warning restore CS8981
{
    /// <summary>Euler degrees applied every frame about the local axes.</summary>
    public Vector3 Rotate;

    protected override void Update() => Transform.Rotate(Rotate, Space.Self);
}
