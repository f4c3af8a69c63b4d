using HollowHouse.Engine;
using HollowHouse.Engine.Ads;

namespace HollowHouse.Game;

/// <summary>
/// The game's one link to its two advertising services: the display ad service (interstitials and
/// banners, loaded with requests that carry the personalisation extra) and the video ad service (video
/// ads and consent metadata). It survives scene changes, keeps one interstitial loading or loaded at all
/// times, and shows ads with a fixed fallback between the two services.
/// </summary>
/// <remarks>
/// <para>The ad-unit and game ids are editor-set values of the scene that holds the controller; nothing is
/// built into the code. The display service's end of initialisation arrives on a worker thread: it is
/// posted to the world's main-thread dispatcher and acts at the start of the next frame.</para>
/// <para>Consent is the player's: the controller reads "GDPRConsent" and never writes it. Until the
/// consent panel has stored an answer every display request is non-personalised and the video service
/// hears "false". Every request and every show is written to the development log with its "npa" value.</para>
/// <para>Only the first controller runs. A copy placed in a scene that is entered again later (the main
/// menu is visited many times in one run) removes itself at creation instead of piling up another
/// surviving controller that initialises both services again each visit.</para>
/// </remarks>
public class AdsController : Behaviour, IAdvertising
{
    /// <summary>The published controller.</summary>
    public static AdsController? instance;

    /// <summary>Request extra key of the display service for personalisation.</summary>
    public const string NonPersonalisedExtra = "npa";

    /// <summary>Metadata category and key of the video service for the consent choice.</summary>
    public const string ConsentCategory = "gdpr";
    public const string ConsentKey = "consent";

    [NonSerialized] private InterstitialAd? adInterstitial;
    [NonSerialized] private BannerView? adBanner;

    /// <summary>The display ad service's ad-unit id for interstitials.</summary>
    public string qernoInterstitialId = "";

    /// <summary>The display ad service's ad-unit id for banners.</summary>
    public string qernoBannerId = "";

    /// <summary>The video ad service's game id.</summary>
    public string vidraId = "";

    [NonSerialized] private bool _duplicate;

    /// <summary>The current interstitial, absent until the display service has finished initialising.</summary>
    public InterstitialAd? CurrentInterstitial => adInterstitial;

    /// <summary>The current banner, absent until one is requested.</summary>
    public BannerView? CurrentBanner => adBanner;

    private DisplayAdService Display => DisplayAdService.Of(World);

    private VideoAdService Video => VideoAdService.Of(World);

    protected override void Awake()
    {
        if (instance.IsAlive() && !ReferenceEquals(instance, this))
        {
            _duplicate = true;
            Log.Info("A second advertising controller was found; the running one is kept.");
            Destroy(GameObject);
            return;
        }
        DontDestroyOnLoad(GameObject);
        instance = this;
        Advertising.Current = this;
        Video.Initialize(vidraId, false);
    }

    protected override void Start()
    {
        if (_duplicate) return;
        // The player's own choice only: without one the video service hears "false" and every display
        // request asks for non-personalised ads. The choice itself is stored by the consent panel.
        SendConsent(StoredConsent() == true);
        var dispatcher = World.Dispatcher;
        Display.Initialize(_ => dispatcher.Post(OnDisplayServiceReady));
    }

    /// <summary>The player's stored answer: true for yes, false for no, null while none is stored (a
    /// value other than 0 or 1 is no answer either).</summary>
    public static bool? StoredConsent()
    {
        if (!Prefs.HasKey(PrefKeys.GDPRConsent)) return null;
        return Prefs.GetInt(PrefKeys.GDPRConsent, -1) switch
        {
            1 => true,
            0 => false,
            _ => null,
        };
    }

    /// <summary>The "npa" extra that the stored consent calls for: "0" only after a yes.</summary>
    public static string NonPersonalisedValue() => Prefs.GetInt(PrefKeys.GDPRConsent, 0) == 1 ? "0" : "1";

    /// <summary>
    /// Called after the player's answer has been stored (and passed on with <see cref="GDPRConsentYES"/>
    /// or <see cref="GDPRConsentNO"/>): a waiting interstitial that was requested under the other answer is
    /// replaced, so a "no" is never followed by a personalised ad loaded before it. One on screen is left
    /// to close.
    /// </summary>
    public void FollowStoredConsent()
    {
        var current = adInterstitial;
        if (current == null || current.State is AdState.Showing or AdState.Destroyed) return;
        if (current.LastRequest?.Extra(NonPersonalisedExtra) == NonPersonalisedValue()) return;
        current.OnAdLoaded -= HandleOnAdLoaded;
        current.OnAdOpening -= HandleOnAdOpening;
        current.OnAdClosed -= HandleOnAdClosed;
        current.Destroy();
        RequestInterstitialAd();
    }

    /// <summary>Runs on the main thread, handed over from the service's worker thread.</summary>
    private void OnDisplayServiceReady()
    {
        if (!this.IsAlive()) return;
        RequestInterstitialAd();
    }

    protected override void OnDestroy()
    {
        if (_duplicate) return;
        adBanner?.Destroy();
        if (ReferenceEquals(instance, this)) instance = null;
        if (ReferenceEquals(Advertising.Current, this)) Advertising.Current = null;
    }

    /// <summary>Creates a new interstitial for the interstitial unit and starts loading it. The previous one
    /// is dropped without being destroyed.</summary>
    public void RequestInterstitialAd()
    {
        adInterstitial = Display.CreateInterstitial(qernoInterstitialId);
        var request = AdRequestBuild();
        LogRequest("interstitial", request);
        adInterstitial.LoadAd(request);
        adInterstitial.OnAdLoaded += HandleOnAdLoaded;
        adInterstitial.OnAdOpening += HandleOnAdOpening;
        adInterstitial.OnAdClosed += HandleOnAdClosed;
    }

    /// <summary>Every display-ad request: child-directed, and personalised only with stored consent.</summary>
    private AdRequest AdRequestBuild() =>
        new AdRequest.Builder()
            .TagForChildDirectedTreatment(true)
            .AddExtra(NonPersonalisedExtra, NonPersonalisedValue())
            .Build();

    private void LogRequest(string kind, AdRequest request) =>
        Log.Info($"ad request: {kind}, npa={request.Extra(NonPersonalisedExtra)}, " +
                 (request.ChildDirectedTreatment == true ? "child-directed" : "not child-directed"));

    private void LogShow(string kind, bool shown) =>
        Log.Info($"ad show: {kind}, npa={NonPersonalisedValue()}" + (shown ? "" : ", nothing to show"));

    /// <summary>Asks the display service to show the current interstitial, loaded or not.</summary>
    private void ShowInterstitial()
    {
        adInterstitial?.Show();
        LogShow("interstitial", adInterstitial?.State == AdState.Showing);
    }

    /// <summary>Asks the video service to show its default placement, ready or not.</summary>
    private void ShowVideo()
    {
        bool ready = Video.IsReady();
        Video.Show();
        LogShow("video", ready);
    }

    /// <summary>Whether the video service has a video ready to show now.</summary>
    public bool IsVideoReady() => Video.IsReady();

    public void DestroyInterstitialAd() => adInterstitial?.Destroy();

    /// <summary>A smart banner at the bottom of the screen; a previous banner is dropped without being destroyed.</summary>
    public void RequestBannerAd()
    {
        adBanner = Display.CreateBanner(qernoBannerId, AdSize.SmartBanner, AdPosition.Bottom);
        var request = AdRequestBuild();
        LogRequest("banner", request);
        adBanner.LoadAd(request);
    }

    public void ShowBanner() => adBanner?.Show();

    public void HideBanner() => adBanner?.Hide();

    public void DestroyBannerAd() => adBanner?.Destroy();

    /// <summary>Interstitial first; the video service when none is loaded (without asking whether it is ready).</summary>
    public void ShowInterstitialAd()
    {
        if (InterstitialLoaded) ShowInterstitial();
        else ShowVideo();
    }

    /// <summary>Video first; the interstitial when no video is ready (without asking whether it is loaded).</summary>
    public void ShowVidraAd()
    {
        if (Video.IsReady()) ShowVideo();
        else ShowInterstitial();
    }

    /// <summary>Video preferred, interstitial second, nothing when neither is there.</summary>
    public void ShowInterstitialMediation()
    {
        bool video = Video.IsReady();
        bool interstitial = InterstitialLoaded;
        if (video) ShowVideo();
        else if (interstitial) ShowInterstitial();
    }

    /// <summary>Interstitial preferred, video second, with development log lines.</summary>
    public void ShowQuendaInterstitialMediation()
    {
        bool video = Video.IsReady();
        bool interstitial = InterstitialLoaded;
        if (video && !interstitial)
        {
            Log.Info("1");
            ShowVideo();
        }
        else if (!video && interstitial)
        {
            ShowInterstitial();
            Log.Info("2");
        }
        else if (video && interstitial)
        {
            Log.Info("3");
            ShowInterstitial();
        }
    }

    /// <summary>Passes the player's yes to personalised ads to the video service. The answer itself is
    /// stored by the consent panel; this controller never writes it.</summary>
    public void GDPRConsentYES() => SendConsent(true);

    /// <summary>Passes the player's no to the video service.</summary>
    public void GDPRConsentNO() => SendConsent(false);

    private void SendConsent(bool agreed) =>
        Video.SetMetaData(new MetaData(ConsentCategory).Set(ConsentKey, agreed ? "true" : "false"));

    public void HandleOnAdLoaded(object? sender, EventArgs args)
    {
    }

    public void HandleOnAdOpening(object? sender, EventArgs args)
    {
    }

    /// <summary>The shown interstitial closed: let go of it and start loading the next one.</summary>
    public void HandleOnAdClosed(object? sender, EventArgs args)
    {
        if (adInterstitial != null)
        {
            adInterstitial.OnAdLoaded -= HandleOnAdLoaded;
            adInterstitial.OnAdOpening -= HandleOnAdOpening;
            adInterstitial.OnAdClosed -= HandleOnAdClosed;
        }
        RequestInterstitialAd();
    }

    private bool InterstitialLoaded => adInterstitial != null && adInterstitial.IsLoaded();
}
