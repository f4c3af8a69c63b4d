using System.Collections;
using HollowHouse.Engine;

namespace HollowHouse.Game;

/// <summary>
/// Owns the in-level panels (objective, pause, level complete, level failed, video offer, eye, slide-in
/// text, messages) and the ways out of a level (restart, next level, main menu).
/// For every panel change the order is the same few steps: hide the in-game root, activate the panel,
/// scale its card with a tween, set the global time scale, click sound, advertisement, saved progress.
/// </summary>
public class UIManager : Behaviour
{
    public static UIManager? Instance;

    public const float CardTweenSeconds = 0.25f;
    public const float ObjectiveCardScale = 1.2f;
    public const float PauseCardScale = 0.8f;
    public const float CameraCaughtDelay = 1.5f;
    public const float RewardSeconds = 60f;
    public const float MessageSeconds = 3f;
    public const float TextPanelOpenX = -440f;
    public const float TextPanelClosedX = -850f;
    private const int DogSoundLevel = 4;
    private const int EyeOpenerWaterLevel = 11;

    public GameObject? ObjectivePannel;
    public GameObject? LevelCompletePannel;
    public GameObject? LevelFailedPannel;
    public GameObject? PausePannel;
    public GameObject? WatchVideoPannel;
    public GameObject? EyePanel;
    public GameObject? BloodBG;
    public GameObject? InGameTextPanel;
    public GameObject? TimerObject;
    public Button? InGameTextButton;
    public GameEvent OnTimesUp = new();
    public GameEvent OnWatchVideoSuccessfully = new();
    public GameEvent OnCameraCaught = new();
    public Text? HUDObjective;
    public Text? ExceptionText;
    public GameObject? WaterThrough;
    public string AndroidLink = string.Empty;
    public bool CheckForPanel;

    private int SelectedLevel => LevelContext.Of(World).SelectedLevel;

    protected override void Awake()
    {
        if (LevelContext.Of(World).Publish(this)) Instance = this;
    }

    protected override void Start()
    {
        OnObjectivePannelShow();
        AppServices.Of(World).FocusChanged += OnFocusChanged;
        OnTimesUp.AddListener(OfferVideoForTime);
        OnCameraCaught.AddListener(CameraCaught);
        OnWatchVideoSuccessfully.AddListener(RewardAfterVideo);
        var sound = SoundManager.Instance;
        sound?.Play();
        sound?.PlayBackgroundMusic(Clips?.GamePlayClip);
    }

    private AudioClipsSource? Clips => LevelContext.Of(World).Clips;

    private void Click() => SoundManager.Instance?.PlayEffect(Clips?.GenericButtonClip);

    private static Transform CardOf(GameObject panel) => panel.Transform.GetChild(0);

    private static IAdvertising? Ads => Advertising.Current;

    // A. The objective panel at level start.
    public void OnObjectivePannelShow()
    {
        SoundManager.Instance?.Play();
        if (ObjectivePannel == null) return;
        ObjectivePannel.SetActive(true);
        var card = CardOf(ObjectivePannel);
        card.DOScale(ObjectiveCardScale, CardTweenSeconds).SetEase(Ease.OutBounce).SetUpdate(true).OnComplete(() =>
        {
            var writer = LevelContext.Of(World).Objective;
            if (writer == null) return;
            var objective = writer.ObjectiveDescriptions[SelectedLevel - 1];
            if (card.ChildCount > 0) card.GetChild(0).GameObject.GetComponent<Text>()?.Content = objective;
            writer.WriteText(objective);
        });
    }

    // B.
    public void ObjectPannelOKBtnClick()
    {
        if (ObjectivePannel != null)
        {
            var panel = ObjectivePannel;
            CardOf(panel).DOScale(0f, CardTweenSeconds).SetEase(Ease.InBack).OnComplete(() => panel.SetActive(false));
        }
        Click();
    }

    /// <summary>The level-complete or level-failed panel has been shown; no second one follows.</summary>
    public bool ResultShown { get; private set; }

    /// <summary>The pause panel is up or on its way up: from the pause until the resume.</summary>
    public bool GamePaused { get; private set; }

    // C.
    public void OnGamePausePannelShow() => Pause(showAd: true);

    /// <summary>True while the player plays: the intro is over, the controls are up, no panel is open.</summary>
    public bool InPlay => Root is { ActiveSelf: true } root && root.GetComponent<Canvas>() is { Enabled: true }
                          && !GamePaused && !ResultShown && WatchVideoPannel?.ActiveSelf != true;

    // A game left for another window must not run on without the player: it pauses, and stays paused when
    // the player comes back. No advertisement: the player did not ask for the pause.
    private void OnFocusChanged(bool focused)
    {
        if (!focused && InPlay) Pause(showAd: false);
    }

    protected override void OnDestroy() => AppServices.Of(World).FocusChanged -= OnFocusChanged;

    private void Pause(bool showAd)
    {
        if (GamePaused) return;
        Root?.SetActive(false);
        if (PausePannel == null) return;
        GamePaused = true;
        PausePannel.SetActive(true);
        Click();
        var handler = PausePannel.GetComponent<PausePannelHandler>();
        var card = CardOf(PausePannel);
        Tweens.Kill(card);
        card.DOScale(PauseCardScale, CardTweenSeconds).SetEase(Ease.OutBounce).SetUpdate(true)
            .OnComplete(() => { if (GamePaused) handler?.OnPausePannelOpen(); });
        SetDogSound(false);
        if (showAd) Ads?.ShowInterstitialAd();
    }

    // D.
    public void OnGameResume()
    {
        GamePaused = false;
        if (PausePannel != null) Tweens.Kill(CardOf(PausePannel));
        Clock.TimeScale = 1f;
        var controller = LevelContext.Of(World).Flow?.Player?.GetComponent<FirstPersonController>();
        if (controller != null) controller.Enabled = true;
        PausePannel?.GetComponent<PausePannelHandler>()?.OnPausePannelClose();
        Click();
        SetDogSound(true);
    }

    public void OnMainMenuButtonClick(string sceneName)
    {
        Clock.TimeScale = 1f;
        LevelContext.Of(World).Manager?.ChangeScene(sceneName);
        Click();
    }

    // E.
    public void OnRestartLevel()
    {
        Clock.TimeScale = 1f;
        LevelContext.Of(World).Manager?.ChangeScene(GameCatalogue.LevelScene);
        Click();
        Ads?.ShowInterstitialAd();
    }

    // F.
    public void OnNextLevel()
    {
        Clock.TimeScale = 1f;
        var manager = LevelContext.Of(World).Manager!;
        manager.SelectedLevel++;
        Log.Info("Selected level" + manager.SelectedLevel);
        var completed = manager.SelectedLevel - 1;
        if (completed >= Prefs.GetInt(PrefKeys.Levels, 0)) Prefs.SetInt(PrefKeys.Levels, completed);
        Log.Info("Game data is PlayerPref " + Prefs.GetInt(PrefKeys.Levels, 0));
        manager.ChangeScene(manager.SelectedLevel <= GameCatalogue.LastLevel ? GameCatalogue.LoadingScene : GameCatalogue.LevelSelectionScene);
        Click();
    }

    // G.
    public void OnLevelCompletePannelShow()
    {
        // One result per level: a goal reached twice shows its panel, sound and advertisement once.
        if (LevelFailedPannel?.ActiveSelf == true || ResultShown) return;
        ResultShown = true;
        SetDogSound(true);
        Root?.SetActive(false);
        if (LevelCompletePannel == null) return;
        LevelCompletePannel.SetActive(true);
        var handler = LevelCompletePannel.GetComponent<LevelCompleteHandler>();
        CardOf(LevelCompletePannel).DOScale(1f, CardTweenSeconds).SetEase(Ease.OutBounce).OnComplete(() =>
        {
            handler?.AppearBtns();
            StopCountdown();
            if (Prefs.GetInt(PrefKeys.Levels, 0) <= SelectedLevel) Prefs.SetInt(PrefKeys.Levels, SelectedLevel);
            Log.Info("LEVEL COMPLETE");
            Ads?.ShowInterstitialAd();
        });
    }

    // H.
    public void OnLevelFailedPannelShow()
    {
        // The first result has the last word: a level already won (or its complete panel up) is not failed.
        if (LevelContext.Of(World).LevelWon || LevelCompletePannel?.ActiveSelf == true || ResultShown) return;
        ResultShown = true;
        SetDogSound(true);
        Root?.SetActive(false);
        if (LevelFailedPannel == null) return;
        LevelFailedPannel.SetActive(true);
        var handler = LevelFailedPannel.GetComponent<levelFailedHandler>();
        CardOf(LevelFailedPannel).DOScale(1f, CardTweenSeconds).SetEase(Ease.OutBounce).SetUpdate(true).OnComplete(() =>
        {
            handler?.AppearBtns();
            Log.Info("LEVEL Failked");
            StopCountdown();
            Ads?.ShowVidraAd();
        });
    }

    // I.
    public void InGameTextButtonClick()
    {
        if (InGameTextPanel == null) return;
        var panel = InGameTextPanel.Transform;
        if (!CheckForPanel)
        {
            CheckForPanel = true;
            panel.DOLocalMoveX(TextPanelOpenX, CardTweenSeconds).OnComplete(() =>
            {
                if (InGameTextButton != null) InGameTextButton.Interactable = true;
                if (panel.ChildCount > 0) panel.GetChild(0).GameObject.SetActive(true);
            });
        }
        else
        {
            if (panel.ChildCount > 0) panel.GetChild(0).GameObject.SetActive(false);
            CheckForPanel = false;
            panel.DOLocalMoveX(TextPanelClosedX, CardTweenSeconds).OnComplete(() =>
            {
                if (InGameTextButton != null) InGameTextButton.Interactable = true;
            });
        }
    }

    public void CrosPromoLinkOpen()
    {
        AppServices.Of(World).OpenUrl(AndroidLink);
        Click();
    }

    public void watchRewardedVideo() => Click();

    // J.
    public void OpenExceptionText(string Message)
    {
        if (ExceptionText == null) return;
        ExceptionText.Content = Message ?? string.Empty;
        ExceptionText.GameObject.SetActive(true);
        ExceptionText.Transform.DOScale(1f, CardTweenSeconds).SetEase(Ease.OutBounce);
        StartCoroutine(DeactivateMessage());
    }

    private IEnumerator DeactivateMessage()
    {
        yield return Wait.Realtime(MessageSeconds);
        if (ExceptionText == null) yield break;
        ExceptionText.GameObject.SetActive(false);
        ExceptionText.Transform.DOScale(0f, CardTweenSeconds).SetEase(Ease.OutBounce);
    }

    // K.
    public IEnumerator EyeOpener()
    {
        if (EyePanel == null) yield break;
        EyePanel.SetActive(true);
        yield return Wait.Realtime(3f);
        var upper = EyePanel.Transform.GetChild(0);
        var lower = EyePanel.Transform.GetChild(1);
        upper.DOLocalMoveY(300f, 5f).SetUpdate(true);
        lower.DOLocalMoveY(-300f, 5f).SetUpdate(true);
        yield return Wait.Realtime(1.5f);
        upper.DOLocalMoveY(100f, 2f).SetUpdate(true);
        lower.DOLocalMoveY(-100f, 2f).SetUpdate(true).OnComplete(() =>
        {
            upper.DOLocalMoveY(300f, 2f).SetUpdate(true);
            lower.DOLocalMoveY(-300f, 2f).SetUpdate(true);
        });
        yield return Wait.Realtime(6f);
        EyePanel.SetActive(false);
        if (SelectedLevel == EyeOpenerWaterLevel) WaterThrough?.SetActive(true);
    }

    /// <summary>Starts the eye-opening sequence (for the scene to bind).</summary>
    public void StartEyeOpener() => StartCoroutine(EyeOpener());

    // L. Only a video that can be shown is offered: with none ready (no ad network, or no advertising
    // controller) the time that ran out fails the level as the refusal would.
    private void OfferVideoForTime()
    {
        if (Ads?.IsVideoReady() != true)
        {
            Log.Info("No video is ready: the offer of more time is not made.");
            OnLevelFailedPannelShow();
            return;
        }
        SetControlsCanvas(false);
        if (WatchVideoPannel == null) return;
        WatchVideoPannel.SetActive(true);
        var handler = WatchVideoPannel.GetComponent<WatchVideoHandler>();
        var panel = WatchVideoPannel;
        CardOf(panel).DOScale(1f, CardTweenSeconds).SetEase(Ease.OutBack).OnComplete(() =>
        {
            if (!panel.ActiveInHierarchy) return;
            Clock.TimeScale = 0f;
            if (handler != null) handler.StartCoroutine(handler.OpenButtons());
        });
    }

    // M.
    private void CameraCaught()
    {
        Root?.SetActive(false);
        Invoke(nameof(OnLevelFailedPannelShow), CameraCaughtDelay);
    }

    // N.
    private void RewardAfterVideo()
    {
        Clock.TimeScale = 1f;
        var timer = TimerObject?.GetComponent<TimerScript>();
        if (timer != null)
        {
            timer.timeLeft = RewardSeconds;
            timer.clock = false;
        }
        if (WatchVideoPannel == null) return;
        var panel = WatchVideoPannel;
        CardOf(panel).DOScale(0f, CardTweenSeconds).SetEase(Ease.OutBack).OnComplete(() =>
        {
            panel.SetActive(false);
            SetControlsCanvas(true);
        });
    }

    private void StopCountdown()
    {
        var timer = TimerObject?.GetComponent<TimerScript>();
        if (timer != null) timer.LevelCompleteOrFailed = true;
    }

    private GameObject? Root => LevelContext.Of(World).Flow?.vUi;

    private void SetControlsCanvas(bool enabled)
    {
        var canvas = Root?.GetComponent<Canvas>();
        if (canvas != null) canvas.Enabled = enabled;
    }

    /// <summary>The level-4 guard dog's sound follows the panels; other levels are not touched.</summary>
    private void SetDogSound(bool enabled)
    {
        if (SelectedLevel != DogSoundLevel) return;
        var handler = LevelContext.Of(World).Flow;
        if (handler == null) return;
        var source = handler.GameLevel[DogSoundLevel - 1].itemsToSteal[1].GetComponent<AudioSource>();
        if (source != null) source.Enabled = enabled;
    }
}

/// <summary>A parameterless event list: raising it calls every listener in the order they were added.</summary>
[Serializable]
public sealed class GameEvent
{
    [NonSerialized] private List<Action>? _listeners;

    public int ListenerCount => _listeners?.Count ?? 0;

    public void AddListener(Action listener) => (_listeners ??= new()).Add(listener);

    public void RemoveListener(Action listener) => _listeners?.Remove(listener);

    public void Invoke()
    {
        if (_listeners == null) return;
        foreach (var l in _listeners.ToArray()) l();
    }
}
