using HollowHouse.Engine;

namespace HollowHouse.Game;

/// <summary>
/// The controller of the "MainMenu" scene. Before the first frame it frees the pointer and starts the
/// menu music. Its public operations are bound to the menu's buttons: Play (a short animation, then level
/// selection), the settings, about, info, tutorial, change-name, leaderboard and exit panels, the effects
/// and music switches and the outside links. Every panel opens the same way: the panel's object is
/// activated and its first child (the card) grows to scale 1; the panel's own component runs the rest of
/// its animation when the card is in. The settings and about panels hand back here when they close.
/// </summary>
public class MainMenuHandler : Behaviour
{
    public const float PanelTweenSeconds = 0.25f;
    public const float LeaderboardTweenSeconds = 0.5f;
    public const float PlayDelaySeconds = 2f;
    public const string LevelSelectionScene = GameCatalogue.LevelSelectionScene;

    public string RateUsAndriod = "";
    public string RateUsiOS = "";
    public string MoreAppAndriod = "";
    public string MoreAppiOS = "";
    public bool _onetimeClickSettingButton = true;
    public bool _onetimeClickSocialMedia = true;
    public Button? LeaderboardButton;
    public GameObject? SettingButton;
    public GameObject? Socialmediabutton;
    public GameObject? Logo;
    public GameObject? PlayButton;
    public Text? NameText;
    public GameObject? NumImage;
    public GameObject? InfoPannel;
    public GameObject? TutorialPannel;
    public GameObject? ChangeNamePannel;
    public GameObject? LeaderBoardPannel;
    public GameObject? SettingPannel;
    public GameObject? sharePannel;
    public GameObject? ExitPanel;
    public string PrivacyPolicyLink = "";
    public Button? EffectsButton;
    public Button? MusicButton;
    public Sprite? EffectButtonEnable;
    public Sprite? EffectButtonDisable;
    public Sprite? MusicButtonEnable;
    public Sprite? MusicButtonDisable;

    /// <summary>The game's page in the store, opened by the rate-us button. A setting of the scene, so
    /// each build (store, region) can point at its own page.</summary>
    public string StorePageLink = "";

    public static MainMenuHandler? Instance;

    public bool musicStatus = true;
    public bool effectStatus = true;

    private AudioClipsSource? Clips => LevelContext.Of(World).Clips;

    private void PlayClip(Func<AudioClipsSource, AudioClip?> pick)
    {
        var clips = Clips;
        if (clips == null) return;
        SoundManager.Instance?.PlayEffect(pick(clips));
    }

    private void Click() => PlayClip(c => c.GenericButtonClip);

    protected override void Awake()
    {
        if (LevelContext.Of(World).Publish(this)) Instance = this;
    }

    protected override void Start()
    {
        AppServices.Of(World).UnlockPointer();
        SoundManager.Instance?.PlayBackgroundMusic(Clips?.MainMenuClip);
        // the switches show what the sound manager does, which outlives this menu (a level may have changed it)
        if (SoundManager.Instance is { } sound)
        {
            effectStatus = sound.EffectsEnabled;
            musicStatus = sound.MusicEnabled;
            if (!effectStatus) ShowFace(EffectsButton, EffectButtonDisable);
            if (!musicStatus) ShowFace(MusicButton, MusicButtonDisable);
        }
        ShowPlayerName();
    }

    /// <summary>Writes the stored player name into <see cref="NameText"/> (the change-name panel calls it
    /// again when the name changes).</summary>
    public void ShowPlayerName()
    {
        if (NameText != null) NameText.Content = PlayerProfile.Name(Prefs.Store);
    }

    // ---- panels ----

    /// <summary>Activates <paramref name="panel"/> and grows its card to 1; <paramref name="then"/> runs when it is in.</summary>
    private static void PopIn(GameObject? panel, float seconds, Action? then)
    {
        if (panel == null) return;
        panel.SetActive(true);
        var card = Card(panel);
        if (card == null) { then?.Invoke(); return; }
        var tween = card.DOScale(1f, seconds).SetEase(Ease.OutBounce);
        if (then != null) tween.OnComplete(then);
    }

    /// <summary>Shrinks the card of <paramref name="panel"/> to 0, then deactivates the panel.</summary>
    private static void PopOut(GameObject? panel)
    {
        if (panel == null) return;
        var card = Card(panel);
        if (card == null) { panel.SetActive(false); return; }
        card.DOScale(0f, PanelTweenSeconds).SetEase(Ease.InBounce).OnComplete(() => panel.SetActive(false));
    }

    internal static Transform? Card(GameObject panel) => panel.Transform.ChildCount > 0 ? panel.Transform.GetChild(0) : null;

    public void SettingsButtonClick()
    {
        var panel = SettingPannel;
        PopIn(panel, PanelTweenSeconds, () => panel?.GetComponent<SettingPanelHandler>()?.OpenSettingPanel());
        Click();
    }

    public void SettingBackButtn() => PopOut(SettingPannel);

    public void ShareButtonClick()
    {
        var panel = sharePannel;
        PopIn(panel, PanelTweenSeconds, () => panel?.GetComponent<AboutPanelHandler>()?.OpenAboutPanel());
        Click();
    }

    public void shareBackButton() => PopOut(sharePannel);

    public void InfoButtonClick()
    {
        var panel = InfoPannel;
        PopIn(panel, PanelTweenSeconds, () => panel?.GetComponent<InfoPannelHandler>()?.InfoPannelOpening());
        Click();
    }

    public void TutorialButtonClick() => PopIn(TutorialPannel, PanelTweenSeconds, null);

    public void ChangeNameButtonClick()
    {
        PopIn(ChangeNamePannel, PanelTweenSeconds, null);
        Click();
    }

    public void LeaderBoardButtonClick()
    {
        PopIn(LeaderBoardPannel, LeaderboardTweenSeconds, null);
        Click();
    }

    public void OnExitButtonClick()
    {
        var panel = ExitPanel;
        PopIn(panel, PanelTweenSeconds, () => panel?.GetComponent<ExitPanelHandler>()?.OnExitPanelOpen());
        Click();
    }

    // ---- play ----

    public void PlayButtonClick()
    {
        if (NumImage != null)
        {
            NumImage.SetActive(true);
            NumImage.GetComponent<ClipPlayer>()?.Play();
        }
        Invoke(nameof(PlayClicker), PlayDelaySeconds);
        PlayClip(c => c.Horror);
    }

    private void PlayClicker()
    {
        var manager = GameManager.Ensure(World);
        manager.ChangeScene(LevelSelectionScene);
    }

    // ---- links ----

    public void PrivacyPolicyButtonClick() => AppServices.Of(World).OpenUrl(PrivacyPolicyLink);

    public void MoreGamesButtonClick() => AppServices.Of(World).OpenUrl(MoreAppAndriod);

    public void RateUsButtonClick()
    {
        AppServices.Of(World).OpenUrl(StorePageLink);
        Click();
    }

    // ---- sound switches ----

    public void SoundOnOffButtonClick() => Click();

    public void MusicOnOffButtonClick() => Click();

    public void EffectsEnable()
    {
        effectStatus = !effectStatus;
        if (EffectButtonEnable == null && EffectButtonDisable == null) return;
        ShowFace(EffectsButton, effectStatus ? EffectButtonEnable : EffectButtonDisable);
        var sound = SoundManager.Instance;
        if (sound != null) sound.EffectsEnabled = effectStatus;
        Log.Info("Effects Status" + effectStatus);
    }

    public void MusicEnable()
    {
        musicStatus = !musicStatus;
        if (MusicButtonEnable == null && MusicButtonDisable == null) return;
        ShowFace(MusicButton, musicStatus ? MusicButtonEnable : MusicButtonDisable);
        var sound = SoundManager.Instance;
        if (sound != null) sound.MusicEnabled = musicStatus;
        Log.Info("Music Status" + musicStatus);
    }

    /// <summary>Shows <paramref name="face"/> over the button's own sprite (which stays underneath).</summary>
    private static void ShowFace(Button? button, Sprite? face)
    {
        if (button == null) return;
        var image = button.ResolvedTargetGraphic as Image ?? button.GetComponent<Image>();
        if (image != null) image.OverrideSprite = face;
    }

    // ---- leaderboard ----

    public void OnLeaderboardReadyToShow()
    {
        if (LeaderboardButton != null) LeaderboardButton.Interactable = true;
        Click();
    }
}
