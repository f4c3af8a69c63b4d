using System.Collections;
using HollowHouse.Engine;

namespace HollowHouse.Game;

/// <summary>Pops the pause panel's header and buttons in and out; the open chain stops the game.</summary>
public class PausePannelHandler : Behaviour
{
    public GameObject? Header;
    public GameObject? Resume;
    public GameObject? Restart;
    public GameObject? MainMenu;

    /// <summary>The settings button; it comes and goes with the main-menu button.</summary>
    public GameObject? Settings;

    // The game may be resumed while the open chain still runs, and paused again while the close chain
    // runs: each chain first stops the other, and its last step acts only if the pause still stands (or
    // still does not).
    private bool Paused => LevelContext.Of(World).Ui is not { } ui || ui.GamePaused;

    public void OnPausePannelOpen()
    {
        StopChains();
        Along(Settings, 1f, 0.25f, 0.25f);
        Pop(Header, 1f, 0.25f, () =>
            Pop(MainMenu, 1f, 0.25f, () =>
                Pop(Restart, 1f, 0.25f, () =>
                    Pop(Resume, 1f, 0.25f, () =>
                    {
                        if (!Paused) return;
                        Log.Info("HELLOOO");
                        Clock.TimeScale = 0f;
                    }))));
    }

    public void OnPausePannelClose()
    {
        StopChains();
        Along(Settings, 0f, 0.1f, 0.1f);
        Pop(Resume, 0f, 0.1f, () =>
            Pop(Restart, 0f, 0.1f, () =>
                Pop(MainMenu, 0f, 0.1f, () =>
                    Pop(Header, 0f, 0.1f, () =>
                    {
                        var ui = LevelContext.Of(World).Ui;
                        var pause = ui?.PausePannel;
                        if (pause == null || ui!.GamePaused) return;
                        var card = pause.Transform.GetChild(0);
                        Tweens.Kill(card);
                        card.DOScale(0f, 0.25f).SetEase(Ease.InBack).SetUpdate(true).OnComplete(() =>
                        {
                            if (LevelContext.Of(World).Ui?.GamePaused == true) return;
                            pause.SetActive(false);
                            var root = LevelContext.Of(World).Flow?.vUi;
                            root?.SetActive(true);
                        });
                    }))));
    }

    private void StopChains()
    {
        foreach (var o in new[] { Header, MainMenu, Restart, Resume, Settings })
            if (o != null) Tweens.Kill(o.Transform);
    }

    /// <summary>A pop beside the chain, starting <paramref name="delay"/> real seconds in.</summary>
    private static void Along(GameObject? target, float scale, float seconds, float delay)
    {
        if (target == null) return;
        target.Transform.DOScale(scale, seconds).SetEase(Ease.OutBounce).SetUpdate(true).SetDelay(delay);
    }

    private static void Pop(GameObject? target, float scale, float seconds, Action next)
    {
        if (target == null) { next(); return; }
        target.Transform.DOScale(scale, seconds).SetEase(Ease.OutBounce).SetUpdate(true).OnComplete(next);
    }
}

/// <summary>Reveals the level-complete panel's title and fills its buttons in; the last fill stops the game.</summary>
public class LevelCompleteHandler : Behaviour
{
    public GameObject? LevelComplete;
    public GameObject? MainMenuBtn;
    public GameObject? RestartBtn;
    public GameObject? NextLevelBtn;

    public void AppearBtns()
    {
        PanelChains.Title(LevelComplete, () =>
            PanelChains.Fill(MainMenuBtn, 0.2f, () =>
                PanelChains.Fill(RestartBtn, 0.25f, () =>
                    PanelChains.Fill(NextLevelBtn, 0.3f, () =>
                    {
                        Log.Info("Buttons Appeared ");
                        if (GameObject.ActiveInHierarchy) Clock.TimeScale = 0f;
                    }))));
    }
}

/// <summary>Reveals the level-failed panel's title and fills its buttons in; the last fill stops the game.</summary>
public class levelFailedHandler : Behaviour
{
    public GameObject? LevelFailed;
    public GameObject? MainMenuBtn;
    public GameObject? RestartBtn;

    public void AppearBtns()
    {
        PanelChains.Title(LevelFailed, () =>
            PanelChains.Fill(MainMenuBtn, 0.2f, () =>
                PanelChains.Fill(RestartBtn, 0.25f, () =>
                {
                    if (GameObject.ActiveInHierarchy) Clock.TimeScale = 0f;
                })));
    }
}

/// <summary>Reveals the video offer's buttons and carries out its refusal.</summary>
public class WatchVideoHandler : Behaviour
{
    public GameObject? WatchVideoBtn;
    public GameObject? NoThanksBtn;
    public GameObject? WatchVideoPannel;

    public IEnumerator OpenButtons()
    {
        if (WatchVideoBtn != null)
        {
            WatchVideoBtn.SetActive(true);
            WatchVideoBtn.Transform.DOScale(1f, 0.25f).SetEase(Ease.OutBounce).SetUpdate(true);
        }
        yield return Wait.Realtime(1f);
        if (NoThanksBtn != null)
        {
            NoThanksBtn.SetActive(true);
            NoThanksBtn.Transform.DOScale(1f, 0.25f).SetEase(Ease.OutBounce).SetUpdate(true);
        }
    }

    public void RewardVideoOpener() => StartCoroutine(OpenButtons());

    public void NoThanksBtnClicked()
    {
        Shrink(NoThanksBtn, Ease.OutBounce, () =>
            Shrink(WatchVideoBtn, Ease.OutBounce, () =>
                Shrink(WatchVideoPannel?.Transform.ChildCount > 0 ? WatchVideoPannel.Transform.GetChild(0).GameObject : null, Ease.InBounce, () =>
                {
                    Clock.TimeScale = 1f;
                    WatchVideoPannel?.SetActive(false);
                    LevelContext.Of(World).FailLevel();
                })));
    }

    private static void Shrink(GameObject? target, Ease ease, Action next)
    {
        if (target == null) { next(); return; }
        target.Transform.DOScale(0f, 0.25f).SetEase(ease).SetUpdate(true).OnComplete(next);
    }
}

internal static class PanelChains
{
    /// <summary>Scales a title in over 0.25 s, independent of the time scale.</summary>
    public static void Title(GameObject? title, Action next)
    {
        if (title == null) { next(); return; }
        title.Transform.DOScale(1f, 0.25f).SetUpdate(true).OnComplete(next);
    }

    /// <summary>Fills a button's image in on game time.</summary>
    public static void Fill(GameObject? button, float seconds, Action next)
    {
        var image = button?.GetComponent<Image>();
        if (image == null) { next(); return; }
        image.DOFillAmount(1f, seconds).OnComplete(next);
    }
}
