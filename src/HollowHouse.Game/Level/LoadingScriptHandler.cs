using System.Collections;
using HollowHouse.Engine;

namespace HollowHouse.Game;

/// <summary>
/// The loading screen: as soon as it starts it loads the level scene (build index 3) in the background,
/// fills the progress bar while it loads and asks for an interstitial advertisement. The loaded level
/// replaces the loading screen; the level to play is already in <see cref="GameManager.SelectedLevel"/>.
/// </summary>
public class LoadingScriptHandler : Behaviour
{
    public const int LevelSceneIndex = 3;

    /// <summary>Load progress holds at this value until the scene is ready; the bar is full from here.</summary>
    public const float ReadyProgress = 0.9f;

    public Image? LoadingBar;

    /// <summary>A progress text, a wheel and a speed the scene may animate on its own.</summary>
    public Text? ProgressText;
    public GameObject? Wheel;
    public float speed = 10f;

    protected override void Start()
    {
        StartCoroutine(LoadAsychronously(LevelSceneIndex));
        Advertising.Current?.ShowInterstitialAd();
    }

    /// <summary>The bar's fill for a load progress: progress / 0.9 within 0..1.</summary>
    public static float BarFill(float progress) => Math.Clamp(progress / ReadyProgress, 0f, 1f);

    private IEnumerator LoadAsychronously(int sceneIndex)
    {
        var operation = World.LoadSceneAsync(sceneIndex);
        while (!operation.IsDone)
        {
            if (LoadingBar != null) LoadingBar.FillAmount = BarFill(operation.Progress);
            yield return null;
        }
    }
}
