using HollowHouse.Engine;

namespace HollowHouse.Game;

/// <summary>
/// Asks the player whether the ad services may personalise ads. On a start with no stored answer the
/// panel comes up over the main menu before anything else; the settings panel's "Ad privacy" button opens
/// it again later. The answer is stored under "GDPRConsent" (1 yes, 0 no), passed to the video service and
/// followed by every later display-ad request. Until it is given, ads are non-personalised.
/// </summary>
/// <remarks>The component sits on an object that stays active (its own canvas), so that it can bring the
/// inactive panel up at the menu's start.</remarks>
public class ConsentPanelHandler : Behaviour
{
    public const float PopSeconds = 0.25f;

    /// <summary>The panel: a full-screen shade whose first child is its card.</summary>
    public GameObject? ConsentPannel;

    /// <summary>The two answers (the buttons "ConsentYesButton" and "ConsentNoButton").</summary>
    public Button? YesButton;
    public Button? NoButton;

    private bool _closing;

    public bool IsOpen => ConsentPannel != null && ConsentPannel.ActiveSelf && !_closing;

    protected override void Start()
    {
        if (AdsController.StoredConsent() == null) OpenConsentPanel();
    }

    /// <summary>Brings the panel up (first start, and the settings panel's "Ad privacy").</summary>
    public void OpenConsentPanel()
    {
        var panel = ConsentPannel;
        if (panel == null) return;
        _closing = false;
        panel.SetActive(true);
        var card = MainMenuHandler.Card(panel);
        card?.DOScale(1f, PopSeconds).SetEase(Ease.OutBack).SetUpdate(true);
    }

    /// <summary>"Allow personalised ads".</summary>
    public void AllowPersonalisedAds() => Answer(true);

    /// <summary>"No thanks".</summary>
    public void DeclinePersonalisedAds() => Answer(false);

    private void Answer(bool agreed)
    {
        if (!IsOpen) return;
        Prefs.SetInt(PrefKeys.GDPRConsent, agreed ? 1 : 0);
        Log.Info(agreed ? "Ad consent: personalised ads allowed." : "Ad consent: non-personalised ads only.");
        var ads = AdsController.instance.IsAlive() ? AdsController.instance : null;
        if (ads != null)
        {
            if (agreed) ads.GDPRConsentYES();
            else ads.GDPRConsentNO();
            ads.FollowStoredConsent();
        }
        MenuChain.Click(World);
        Close();
    }

    private void Close()
    {
        var panel = ConsentPannel;
        if (panel == null) return;
        _closing = true;
        var card = MainMenuHandler.Card(panel);
        if (card == null) { panel.SetActive(false); return; }
        card.DOScale(0f, PopSeconds).SetEase(Ease.InBack).SetUpdate(true).OnComplete(() =>
        {
            if (_closing) panel.SetActive(false);
            _closing = false;
        });
    }
}
