using HollowHouse.Engine;

namespace HollowHouse.Game;

/// <summary>
/// Chains of the menu panels: each element's tween starts when the previous one completes. Links whose
/// element is missing from the scene are skipped, so a panel without (say) a logo still opens.
/// </summary>
internal static class MenuChain
{
    public const float Step = 0.25f;

    /// <summary>Scales <paramref name="target"/> to <paramref name="to"/>; runs <paramref name="then"/> when done
    /// (at once when there is no target).</summary>
    public static void Scale(GameObject? target, float to, float seconds, Ease ease, bool free, Action? then = null)
    {
        if (target == null) { then?.Invoke(); return; }
        var tween = target.Transform.DOScale(to, seconds).SetEase(ease).SetUpdate(free);
        if (then != null) tween.OnComplete(then);
    }

    /// <summary>Tweens the fill of the image on <paramref name="target"/> with the default ease.</summary>
    public static void Fill(GameObject? target, float to, float seconds, Action? then = null)
    {
        var image = target?.GetComponent<Image>();
        if (image == null) { then?.Invoke(); return; }
        var tween = image.DOFillAmount(to, seconds);
        if (then != null) tween.OnComplete(then);
    }

    public static void Click(World world)
    {
        var clips = LevelContext.Of(world).Clips;
        if (clips == null) return;
        SoundManager.Instance?.PlayEffect(clips.GenericButtonClip);
    }

    public static MainMenuHandler? Menu(World world) => LevelContext.Of(world).Menu;
}

/// <summary>The settings panel: the sound and music switches and the back button come in one after another.
/// It holds the settings screen, whose back (button, Esc, pad B) closes the panel.</summary>
public class SettingPanelHandler : Behaviour, ISettingsHost
{
    public const float SwitchScale = 1.5f;
    public const float BackScale = 0.7f;

    public GameObject? Sound;
    public GameObject? Music;
    public GameObject? BackButton;

    public void OpenSettingPanel() =>
        MenuChain.Scale(Sound, SwitchScale, MenuChain.Step, Ease.OutBack, true, () =>
            MenuChain.Scale(Music, SwitchScale, MenuChain.Step, Ease.OutBack, true, () =>
                MenuChain.Scale(BackButton, BackScale, MenuChain.Step, Ease.OutBack, true)));

    void ISettingsHost.CloseSettings() => CloseSettingPanel();

    public void CloseSettingPanel()
    {
        MenuChain.Scale(BackButton, 0f, MenuChain.Step, Ease.OutBack, true, () =>
            MenuChain.Scale(Music, 0f, MenuChain.Step, Ease.OutBack, true, () =>
                MenuChain.Scale(Sound, 0f, MenuChain.Step, Ease.OutBack, true, () =>
                    MenuChain.Menu(World)?.SettingBackButtn())));
        MenuChain.Click(World);
    }
}

/// <summary>The share/about panel: the logo, then the back button.</summary>
public class AboutPanelHandler : Behaviour
{
    public GameObject? Logo;
    public GameObject? BackButton;

    public void OpenAboutPanel() =>
        MenuChain.Scale(Logo, 1f, MenuChain.Step, Ease.OutBounce, true, () =>
            MenuChain.Scale(BackButton, 1f, MenuChain.Step, Ease.OutBounce, true));

    public void CloseAboutButton()
    {
        MenuChain.Scale(BackButton, 0f, MenuChain.Step, Ease.OutBounce, true, () =>
            MenuChain.Scale(Logo, 0f, MenuChain.Step, Ease.OutBounce, true, () =>
                MenuChain.Menu(World)?.shareBackButton()));
        MenuChain.Click(World);
    }
}

/// <summary>
/// The info panel: the company logo grows, then the three social buttons wipe in one after another, then
/// the back button appears. Closing shrinks the card and puts the social buttons back to empty.
/// </summary>
public class InfoPannelHandler : Behaviour
{
    public const float LogoScale = 1.3f;
    public const float FillSeconds = 0.2f;
    public const float CloseSeconds = 0.5f;
    public const float EmptySeconds = 0.1f;

    public GameObject? SharePanel;
    public GameObject? FaceBookBtn;
    public GameObject? TwitterBtn;
    public GameObject? YoutubeBtn;
    public GameObject? CompanyLogo;
    public GameObject? BackBtn;

    public void InfoPannelOpening() =>
        MenuChain.Scale(CompanyLogo, LogoScale, MenuChain.Step, Ease.OutBounce, false, () =>
            MenuChain.Fill(FaceBookBtn, 1f, FillSeconds, () =>
                MenuChain.Fill(YoutubeBtn, 1f, FillSeconds, () =>
                    MenuChain.Fill(TwitterBtn, 1f, FillSeconds, () => BackBtn?.SetActive(true)))));

    public void InfoPannelClose()
    {
        var card = SharePanel;
        MenuChain.Scale(card, 0f, CloseSeconds, Ease.InOutBack, false, () =>
        {
            card?.Transform.Parent?.GameObject.SetActive(false);
            MenuChain.Fill(FaceBookBtn, 0f, EmptySeconds);
            MenuChain.Fill(YoutubeBtn, 0f, EmptySeconds);
            MenuChain.Fill(TwitterBtn, 0f, EmptySeconds);
            BackBtn?.SetActive(false);
        });
    }
}

/// <summary>The exit question opened by the menu's exit button: header, Yes, No in turn.</summary>
public class ExitPanelHandler : Behaviour
{
    public GameObject? ExitHeader;
    public GameObject? YesButton;
    public GameObject? NoButton;

    public void OnExitPanelOpen()
    {
        ExitHeader?.SetActive(true);
        MenuChain.Scale(ExitHeader, 1f, MenuChain.Step, Ease.OutBounce, false, () =>
            MenuChain.Scale(YesButton, 1f, MenuChain.Step, Ease.OutBounce, false, () =>
                MenuChain.Scale(NoButton, 1f, MenuChain.Step, Ease.OutBounce, false)));
    }

    public void OnExitPanelClose()
    {
        MenuChain.Scale(NoButton, 0f, MenuChain.Step, Ease.OutBounce, false, () =>
            MenuChain.Scale(YesButton, 0f, MenuChain.Step, Ease.OutBounce, false, () =>
                MenuChain.Scale(ExitHeader, 0f, MenuChain.Step, Ease.OutBounce, false, CloseCard)));
        MenuChain.Click(World);
    }

    private void CloseCard()
    {
        var panel = MenuChain.Menu(World)?.ExitPanel;
        if (panel == null) return;
        var card = MainMenuHandler.Card(panel);
        if (card == null) { panel.SetActive(false); return; }
        card.DOScale(0f, MenuChain.Step).SetEase(Ease.InBack).OnComplete(() => panel.SetActive(false));
    }

    public void YesButtonClick() => AppServices.Of(World).Quit();
}

/// <summary>
/// The exit question of the device's back key (Escape on a keyboard): every frame in which the key is
/// held, the backdrop comes up and the question box grows in; Yes and No appear when it is in.
/// </summary>
public class EixtManager : Behaviour
{
    public const float Seconds = 0.5f;

    public GameObject? BackGround;
    public GameObject? ExitPanel;
    public GameObject? YesBtn;
    public GameObject? NoBtn;

    protected override void Update()
    {
        // A tap shorter than a frame counts as well as a held key; and only the bare screen asks: over a
        // panel the back key closes the panel (its focus scope has a back button).
        if ((TouchInput.BackHeld || TouchInput.GetActionDown(ActionMap.Back)) && NothingAbove()) showExitPanel();
    }

    private bool NothingAbove()
    {
        var scope = UISystem.Of(World).ActiveScope;
        return scope == null || scope.BackButton == null || scope.GameObject == BackGround;
    }

    public void showExitPanel()
    {
        BackGround?.SetActive(true);
        MenuChain.Scale(ExitPanel, 1f, Seconds, Ease.OutBounce, true, () =>
        {
            YesBtn?.SetActive(true);
            NoBtn?.SetActive(true);
        });
    }

    public void hideExitPanel() =>
        MenuChain.Scale(ExitPanel, 0f, Seconds, Ease.InBounce, true, () =>
        {
            BackGround?.SetActive(false);
            YesBtn?.SetActive(false);
            NoBtn?.SetActive(false);
        });

    public void ExitNoBtn() => hideExitPanel();

    public void ExitYesBtn() => AppServices.Of(World).Quit();
}

/// <summary>
/// The change-name panel: a name that is empty (or only spaces) shows the warning; a typed one is kept
/// under "PlayerName" for the main menu and the leaderboard, and the panel closes. The field opens with
/// the name kept so far.
/// </summary>
public class ChangeNameHandler : Behaviour
{
    public Text? InputText;
    public Text? WarningText;
    public GameObject? ChangeNamePannel;

    /// <summary>The name field: it has the keyboard as soon as the panel opens (Enter then presses OK).</summary>
    public InputField? NameField;

    private InputField? Field => NameField ?? InputText?.GetComponentInParent<InputField>();

    [NonSerialized] private bool _fieldHadFocus;

    protected override void OnEnable()
    {
        var field = Field;
        if (field == null) return;
        if (Prefs.HasKey(PlayerProfile.NameKey)) field.Text = PlayerProfile.Name(Prefs.Store);
        field.ActivateInputField();
    }

    // The field has the keyboard from the moment the panel opens, and Esc there only ends the typing (the
    // old name comes back): without this a player needs a second Esc to leave, as on no other panel.
    protected override void Update()
    {
        bool focused = Field?.IsFocused == true;
        var input = InputSystem.Of(World);
        if (_fieldHadFocus && !focused && input.Raw.PressedSince(input.RawPrevious, KeyCode.Escape)) CloseNamePannel();
        _fieldHadFocus = focused;
    }

    public void SetNamePannel()
    {
        var name = PlayerProfile.Clean(InputText?.text);
        if (name == null)
        {
            WarningText?.GameObject.SetActive(true);
            Field?.ActivateInputField();
            return;
        }
        WarningText?.GameObject.SetActive(false);
        Prefs.SetString(PlayerProfile.NameKey, name);
        MenuChain.Menu(World)?.ShowPlayerName();
        CloseNamePannel();
    }

    public void CloseNamePannel()
    {
        var panel = ChangeNamePannel;
        if (panel == null) return;
        var card = MainMenuHandler.Card(panel);
        if (card == null) { panel.SetActive(false); return; }
        card.DOScale(0f, MenuChain.Step).SetEase(Ease.InOutBack).OnComplete(() => panel.SetActive(false));
    }
}

/// <summary>The tutorial: a row of screens (the children of <see cref="TutorialScreens"/>) shown one at a time.</summary>
public class TutorialPannelHandler : Behaviour
{
    public const float CloseSeconds = 0.35f;

    public GameObject? TutorialPannel;
    public GameObject? TutorialScreens;
    private int TutorialCheck;

    /// <summary>The index of the screen shown.</summary>
    public int ShownScreen => TutorialCheck;

    private int ScreenCount => TutorialScreens?.Transform.ChildCount ?? 0;

    private void SetScreen(int index, bool active)
    {
        if (index >= 0 && index < ScreenCount) TutorialScreens!.Transform.GetChild(index).GameObject.SetActive(active);
    }

    /// <summary>The next-page and previous-page arrows: each is off where there is no page that way.</summary>
    public Button? NextButton;
    public Button? PreviousButton;

    protected override void OnEnable() => ShowArrows();

    /// <summary>The next page. The last page has no next one: the arrow is off there, and the pages do not
    /// come round to the first without the player seeing it.</summary>
    public void TutorialScreenRightBtnClick()
    {
        if (TutorialCheck + 1 < ScreenCount) StepForward();
        Log.Info(TutorialCheck.ToString(System.Globalization.CultureInfo.InvariantCulture));
        ShowArrows();
    }

    /// <summary>The page before; on the first page there is none.</summary>
    public void TutorialScreenLeftBtnClick()
    {
        if (TutorialCheck > 0)
        {
            SetScreen(TutorialCheck, false);
            TutorialCheck--;
            SetScreen(TutorialCheck, true);
        }
        Log.Info(TutorialCheck.ToString(System.Globalization.CultureInfo.InvariantCulture));
        ShowArrows();
    }

    private void ShowArrows()
    {
        if (NextButton != null) NextButton.Interactable = TutorialCheck + 1 < ScreenCount;
        if (PreviousButton != null) PreviousButton.Interactable = TutorialCheck > 0;
    }

    private void StepForward()
    {
        SetScreen(TutorialCheck, false);
        SetScreen(TutorialCheck + 1, true);
        TutorialCheck++;
        Log.Info("Tutorial check if condition" + TutorialCheck.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public void TutorialCloseBtnClick()
    {
        TutorialCheck = 0;
        for (int i = 0; i < ScreenCount; i++) SetScreen(i, false);
        SetScreen(0, true);
        ShowArrows();
        var card = TutorialScreens?.Transform.Parent;
        var panel = TutorialPannel;
        if (card == null) { panel?.SetActive(false); return; }
        card.DOScale(0f, CloseSeconds).SetEase(Ease.OutBack).OnComplete(() => panel?.SetActive(false));
    }
}
