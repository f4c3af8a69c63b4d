/*
 * Tests the advertising controller against two simulated ad services, first alone on an AdsStage
 * and then at the moments of a level where the interface asks for ads. The services are configured
 * before the controller is created, since its creation already initialises the video service. The
 * first world step starts the display service, which answers on a worker thread; the answer is
 * queued and handled in a later step, and loading takes further frames. Tests therefore wait for
 * the services and then step before they expect an ad. The controller is published through
 * statics, which are reset between tests.
 */
using HollowHouse.Engine;
using HollowHouse.Engine.Ads;
using HollowHouse.Game;
using HollowHouse.Game.Tests.Level;

namespace HollowHouse.Game.Tests.Ads;

/// <summary>
/// A world with the two offline advertising services tuned for tests (no waiting, loads of a few frames,
/// a close control that works at once) and a helper to place the controller with its editor-set ids. The
/// services fill with placeholder ads unless a test asks for the shipped default (no ad network).
/// </summary>
internal sealed class AdsStage : IDisposable
{
    public const float Frame = 1f / 60;
    public const string InterstitialUnit = "unit-interstitial-test";
    public const string BannerUnit = "unit-banner-test";
    public const string GameId = "video-game-test";
    /// <summary>
    /// Bounds the waits in real time, not in world time, so a service that never answers fails the
    /// test instead of hanging it.
    /// </summary>
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    public World World { get; }
    public PreferenceStore Prefs { get; }
    public DisplayAdService Display { get; }
    public VideoAdService Video { get; }

    public AdsStage(bool placeholders = true, PreferenceStore? prefs = null)
    {
        // A controller still published from an earlier test would make the next one remove itself
        // as a duplicate, so the statics are cleared before anything is created.
        Reset();
        World = new World();
        // Installed before any controller exists, because the consent is read from here as soon as
        // the services are started. A caller can pass a store that already holds an answer.
        Prefs = World.InstallPreferences(prefs ?? PreferenceStore.InMemory());
        AdStandIns.UsePlaceholders(World, placeholders);
        Display = DisplayAdService.Of(World);
        Video = VideoAdService.Of(World);
        // Tests that need another delay or failing loads overwrite these settings before they call
        // Place.
        Display.InitializationDelay = TimeSpan.Zero;
        Video.InitializationDelay = TimeSpan.Zero;
        Display.LoadFrames = 2;
        Video.LoadFrames = 2;
        Display.InterstitialCloseDelay = 0;
        Video.SkippableAfterSeconds = 0;
    }

    /// <summary>
    /// Static so that AdMomentTests, which builds its world through LevelFixture and has no
    /// AdsStage, can clear the same instances.
    /// </summary>
    public static void Reset()
    {
        PublishedInstances.ResetForTests();
    }

    public AdsController Place(string name = "Ads")
    {
        // The ids are assigned inside the batch so that they are in place when the controller
        // wakes and hands vidraId to the video service.
        World.BeginBatch();
        var o = new GameObject(name, World);
        var ads = o.AddComponent<AdsController>();
        ads.qernoInterstitialId = InterstitialUnit;
        ads.qernoBannerId = BannerUnit;
        ads.vidraId = GameId;
        World.EndBatch();
        return ads;
    }

    /// <summary>Runs the first frame (the controller starts) and waits for both services' worker threads.</summary>
    public void StartServices()
    {
        World.Step(Frame);
        Assert.True(Display.WaitForInitialization(Patience), "the display service never called back");
        Assert.True(Video.WaitForInitialization(Patience), "the video service never finished");
    }

    /// <summary>Starts, then runs frames until the interstitial and the video have had time to load.</summary>
    public AdsController Ready(bool interstitialLoads = true, bool videoLoads = true)
    {
        // Set before the controller exists, so that its very first loads already succeed or fail
        // as asked.
        Display.FailLoads = !interstitialLoads;
        Video.FailLoads = !videoLoads;
        var ads = Place();
        StartServices();
        // One frame runs the queued callback, which requests the interstitial, and two more load
        // it; the rest is margin.
        Frames(6);
        // Checks the set-up itself: a test that relies on a certain readiness stops here if it was
        // not reached. A missing interstitial counts as not loaded.
        Assert.Equal(interstitialLoads, ads.CurrentInterstitial?.IsLoaded() ?? false);
        Assert.Equal(videoLoads, Video.IsReady());
        return ads;
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) World.Step(Frame);
    }

    public void Dispose()
    {
        // The world goes first, so that whatever its teardown still does to the published
        // instances is wiped by the reset.
        World.Dispose();
        Reset();
    }
}

/// <summary>
/// xUnit runs the classes of one collection one after another. These tests need that, since the
/// published controller is static and shared by the whole process.
/// </summary>
[Collection(GameStatics.Name)]
public sealed class AdsControllerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every case, each theory row
    /// included, gets a fresh world and fresh services.
    /// </summary>
    readonly AdsStage _stage = new();

    public void Dispose() => _stage.Dispose();

    [Fact]
    public void Start_initialises_both_services_and_hands_the_display_callback_to_the_main_thread()
    {
        var ads = _stage.Place();

        // At creation: published, kept across scenes, the video service initialised with test mode off.
        Assert.Same(ads, AdsController.instance);
        Assert.Same(ads, Advertising.Current);
        Assert.Equal(AdsStage.GameId, _stage.Video.GameId);
        Assert.False(_stage.Video.TestMode);
        // Only the video service is initialised at creation; the display service waits for the
        // first frame.
        Assert.Equal(0, _stage.Display.InitializeCalls);

        _stage.StartServices();
        Assert.Equal(1, _stage.Display.InitializeCalls);
        Assert.NotEqual(Environment.CurrentManagedThreadId, _stage.Display.LastCallbackThreadId);

        // The callback has returned on its worker thread, yet nothing was created there: it waits in the queue.
        Assert.Null(ads.CurrentInterstitial);
        Assert.Empty(_stage.Display.Interstitials);
        Assert.Equal(1, _stage.World.Dispatcher.Pending);

        // This step empties the queue on the main thread, and only then is the interstitial
        // created and its first load requested.
        _stage.World.Step(AdsStage.Frame);
        var first = Assert.Single(_stage.Display.Interstitials);
        Assert.Same(first, ads.CurrentInterstitial);
        Assert.Equal(AdsStage.InterstitialUnit, first.AdUnitId);
        var (unit, request) = Assert.Single(_stage.Display.Requests);
        Assert.Equal(AdsStage.InterstitialUnit, unit);
        Assert.True(request.ChildDirectedTreatment);
        Assert.Equal("1", request.Extra("npa"));            // no answer stored: non-personalised
        // Each of the three counted events has exactly one handler; a 2 would mean that the
        // controller had subscribed twice to the same ad.
        Assert.Equal((1, 1, 1), first.HandlerCounts);

        // Loading was set to take two frames, so three are enough.
        _stage.Frames(3);
        Assert.True(first.IsLoaded());

        // The controller lives outside the scene: a scene change leaves it running and published.
        _stage.World.SceneProvider = new CodeSceneProvider().Add("Next", _ => { });
        _stage.World.LoadScene("Next");
        _stage.Frames(2);
        Assert.True(ads.IsAlive());
        Assert.Same(ads, Advertising.Current);
    }

    [Fact]
    public void A_controller_destroyed_before_the_display_service_answers_requests_nothing()
    {
        // Real time, long enough for the two steps below to start and destroy the controller
        // before the answer arrives.
        _stage.Display.InitializationDelay = TimeSpan.FromMilliseconds(50);
        var ads = _stage.Place();
        _stage.World.Step(AdsStage.Frame);
        _stage.World.Destroy(ads.GameObject);
        _stage.World.Step(AdsStage.Frame);
        Assert.True(_stage.Display.WaitForInitialization(TimeSpan.FromSeconds(10)));
        // Gives a callback that was queued after the destruction its chance to run; without these
        // frames the empty list would prove nothing.
        _stage.Frames(3);
        Assert.Empty(_stage.Display.Interstitials);
        Assert.Null(Advertising.Current);
    }

    /// <summary>
    /// Only a stored 1 allows personalised ads, which is npa "0". The values 2 and -1 show that the
    /// test is for exactly 1 and not for any non-zero number, and null stands for a missing key.
    /// </summary>
    public static TheoryData<int?, string> ConsentExtras => new()
    {
        { 1, "0" },
        { 0, "1" },
        { 2, "1" },
        { -1, "1" },
        { null, "1" },
    };

    [Theory]
    [MemberData(nameof(ConsentExtras))]
    public void Each_display_request_reads_the_stored_consent_when_it_is_built(int? stored, string npa)
    {
        var ads = _stage.Ready();
        if (stored is { } v) _stage.Prefs.SetInt("GDPRConsent", v);
        else _stage.Prefs.DeleteKey("GDPRConsent");

        ads.RequestInterstitialAd();
        ads.RequestBannerAd();

        var requests = _stage.Display.Requests;
        // The first request was made at start by Ready; the two calls above add one each, in that
        // order.
        Assert.Equal(3, requests.Count);
        Assert.Equal("1", requests[0].Request.Extra("npa")); // built at start, before anything was stored
        Assert.Equal((AdsStage.InterstitialUnit, npa), (requests[1].AdUnitId, requests[1].Request.Extra("npa")));
        Assert.Equal((AdsStage.BannerUnit, npa), (requests[2].AdUnitId, requests[2].Request.Extra("npa")));
        Assert.All(requests, r => Assert.True(r.Request.ChildDirectedTreatment));
    }

    // Which service shows for each operation in each readiness: "video", "interstitial" or "" (nothing),
    // and the development log lines written.
    public static TheoryData<string, bool, bool, string, string> Showing => new()
    {
        { nameof(AdsController.ShowInterstitialAd), true, true, "interstitial", "" },
        { nameof(AdsController.ShowInterstitialAd), true, false, "interstitial", "" },
        { nameof(AdsController.ShowInterstitialAd), false, true, "video", "" },
        { nameof(AdsController.ShowInterstitialAd), false, false, "", "" },
        { nameof(AdsController.ShowVidraAd), true, true, "video", "" },
        { nameof(AdsController.ShowVidraAd), true, false, "interstitial", "" },
        { nameof(AdsController.ShowVidraAd), false, true, "video", "" },
        { nameof(AdsController.ShowVidraAd), false, false, "", "" },
        { nameof(AdsController.ShowInterstitialMediation), true, true, "video", "" },
        { nameof(AdsController.ShowInterstitialMediation), true, false, "interstitial", "" },
        { nameof(AdsController.ShowInterstitialMediation), false, true, "video", "" },
        { nameof(AdsController.ShowInterstitialMediation), false, false, "", "" },
        { nameof(AdsController.ShowQuendaInterstitialMediation), true, true, "interstitial", "3" },
        { nameof(AdsController.ShowQuendaInterstitialMediation), true, false, "interstitial", "2" },
        { nameof(AdsController.ShowQuendaInterstitialMediation), false, true, "video", "1" },
        { nameof(AdsController.ShowQuendaInterstitialMediation), false, false, "", "" },
    };

    /// <summary>
    /// ShowInterstitialAd and ShowQuendaInterstitialMediation prefer the interstitial, the other
    /// two prefer the video. The orders differ only in the rows where both are ready; with one
    /// ready, all four show that one, and with none they show nothing.
    /// </summary>
    [Theory]
    [MemberData(nameof(Showing))]
    public void Show_operations_follow_their_fallback_order(string operation, bool interstitialLoaded, bool videoReady, string shown, string logLine)
    {
        var ads = _stage.Ready(interstitialLoaded, videoReady);
        // Starting up writes log lines of its own, so only those added after this point are
        // examined.
        int logBefore = _stage.World.Log.Lines.Count;

        // The rows name the methods with nameof, so a rename carries over to them. The lookup
        // needs each operation to be public, without parameters and without overloads.
        typeof(AdsController).GetMethod(operation)!.Invoke(ads, null);

        Assert.Equal(shown == "interstitial" ? 1 : 0, _stage.Display.InterstitialsShown);
        Assert.Equal(shown == "video" ? 1 : 0, _stage.Video.VideosShown);
        var overlay = AdOverlayHost.Of(_stage.World).Top;
        // The cast makes the whole switch nullable, so an empty expectation becomes null and
        // matches a missing overlay.
        Assert.Equal(shown switch { "video" => AdOverlayKind.Video, "interstitial" => AdOverlayKind.Interstitial, _ => (AdOverlayKind?)null }, overlay?.Kind);
        var lines = _stage.World.Log.Lines.Skip(logBefore).Select(l => l.Text).ToList();
        // Lines starting with "ad " are the shared advertising log and are checked separately
        // below; what remains is the operation's own line, such as "3" when both services were
        // ready.
        Assert.Equal(logLine == "" ? Array.Empty<string>() : new[] { logLine }, lines.Where(l => !l.StartsWith("ad ", StringComparison.Ordinal)));
        // and one line for what was put on screen, if anything
        var shows = lines.Where(l => l.StartsWith("ad show: ", StringComparison.Ordinal) && !l.EndsWith("nothing to show", StringComparison.Ordinal));
        Assert.Equal(shown == "" ? Array.Empty<string>() : new[] { $"ad show: {shown}, npa=1" }, shows);
    }

    [Fact]
    public void With_nothing_to_show_each_fallback_is_still_asked_of_the_other_service()
    {
        var ads = _stage.Ready(interstitialLoads: false, videoLoads: false);

        ads.ShowInterstitialAd();
        Assert.Equal(1, _stage.Video.ShowRequests); // handed over without asking whether it is ready

        ads.ShowVidraAd();
        Assert.Contains(_stage.Display.History, h => h.StartsWith($"show interstitial {AdsStage.InterstitialUnit} refused"));

        ads.ShowInterstitialMediation();
        ads.ShowQuendaInterstitialMediation();
        // Still 1 from the first call: the other three operations ask whether a video is ready and
        // pass nothing to the video service when it is not.
        Assert.Equal(1, _stage.Video.ShowRequests);
        Assert.False(AdOverlayHost.Of(_stage.World).IsShowing);
    }

    [Fact]
    public void Before_the_display_service_is_ready_shows_do_not_fail()
    {
        // The answer cannot come within the test, so StartServices is not usable here: it would
        // wait for the display service until its time ran out. Only the video service is awaited.
        _stage.Display.InitializationDelay = TimeSpan.FromHours(1);
        var ads = _stage.Place();
        _stage.World.Step(AdsStage.Frame);
        Assert.True(_stage.Video.WaitForInitialization(TimeSpan.FromSeconds(10)));
        _stage.Frames(4);
        Assert.Null(ads.CurrentInterstitial);

        ads.ShowVidraAd(); // the video is ready: shown
        Assert.Equal(1, _stage.Video.VideosShown);
        AdOverlayHost.Of(_stage.World).Top!.Close();
        // Loads fail from here on, so no second video takes the place of the one just closed.
        _stage.Video.FailLoads = true;
        _stage.Frames(4);

        ads.ShowVidraAd(); // neither: the absent interstitial is not shown
        ads.ShowInterstitialAd();
        ads.ShowQuendaInterstitialMediation();
        ads.ShowInterstitialMediation();
        // With no interstitial ever created, destroying it must be as harmless as showing it.
        ads.DestroyInterstitialAd();
        Assert.Equal(0, _stage.Display.InterstitialsShown);
        Assert.Equal(1, _stage.Video.VideosShown);
    }

    [Fact]
    public void Closing_an_interstitial_lets_go_of_it_and_loads_the_next_with_a_fresh_request()
    {
        _stage.Prefs.SetInt("GDPRConsent", 1);
        var ads = _stage.Ready();
        var first = ads.CurrentInterstitial!;
        ads.ShowInterstitialAd();
        Assert.Equal(AdState.Showing, first.State);
        Assert.Equal("0", Assert.Single(_stage.Display.Requests).Request.Extra("npa"));

        // Changed while the first ad is on screen. The next request is built at closing, so it has
        // to carry the new answer and not the one the first ad was loaded with.
        _stage.Prefs.SetInt("GDPRConsent", 0);
        // Closing runs the controller's handler at once: the replacement is checked below without
        // a step in between.
        Assert.True(first.Overlay!.Close());

        // The closed ad keeps no handlers, so later events from it cannot reach the controller and
        // disturb its successor.
        Assert.Equal((0, 0, 0), first.HandlerCounts);
        var next = ads.CurrentInterstitial!;
        Assert.NotSame(first, next);
        Assert.Equal(AdState.Loading, next.State);
        Assert.Equal((1, 1, 1), next.HandlerCounts);
        Assert.Equal(2, _stage.Display.Requests.Count);
        Assert.Equal("1", _stage.Display.Requests[1].Request.Extra("npa"));

        _stage.Frames(3);
        Assert.True(next.IsLoaded());
        ads.ShowInterstitialAd();
        Assert.Equal(2, _stage.Display.InterstitialsShown);
    }

    [Fact]
    public void A_failed_load_leaves_the_interstitial_unloaded_and_the_video_takes_its_moments()
    {
        // Only the first load fails, so a retry would succeed. The failed state and the single
        // request after 20 frames together show that the controller does not try again.
        _stage.Display.FailNextLoads = 1;
        var ads = _stage.Place();
        _stage.StartServices();
        _stage.Frames(20);
        Assert.Equal(AdState.FailedToLoad, ads.CurrentInterstitial!.State);
        Assert.Single(_stage.Display.Requests);

        ads.ShowInterstitialAd();
        Assert.Equal(1, _stage.Video.VideosShown);
        Assert.Equal(0, _stage.Display.InterstitialsShown);
        Assert.Equal(AdOverlayKind.Video, AdOverlayHost.Of(_stage.World).Top!.Kind);
    }

    [Fact]
    public void Banner_is_a_bottom_smart_banner_that_shows_hides_and_is_destroyed_with_the_controller()
    {
        var ads = _stage.Ready();
        ads.DestroyBannerAd(); // none yet: nothing happens
        ads.ShowBanner();
        ads.HideBanner();
        Assert.Empty(_stage.Display.Banners);

        ads.RequestBannerAd();
        var banner = Assert.Single(_stage.Display.Banners);
        Assert.Equal(AdsStage.BannerUnit, banner.AdUnitId);
        Assert.True(banner.Size.IsSmart);
        Assert.Equal(AdPosition.Bottom, banner.Position);
        _stage.Frames(3);
        // The banner appears by itself once loaded; ShowBanner is needed only after HideBanner.
        Assert.True(banner.IsVisible);
        ads.HideBanner();
        Assert.False(banner.IsVisible);
        ads.ShowBanner();
        Assert.True(banner.IsVisible);

        _stage.World.Destroy(ads.GameObject);
        // The step lets the destruction take effect before the banner's state is read.
        _stage.World.Step(AdsStage.Frame);
        Assert.Equal(AdState.Destroyed, banner.State);
        Assert.Empty(AdOverlayHost.Of(_stage.World).VisibleBanners);
    }

    [Fact]
    public void Consent_buttons_reach_the_video_service_and_leave_the_stored_flag_alone()
    {
        var ads = _stage.Ready();
        Assert.Equal("false", _stage.Video.MetaDataValue("gdpr", "consent")); // nothing stored: "false" at start
        ads.GDPRConsentYES();
        Assert.Equal("true", _stage.Video.MetaDataValue("gdpr", "consent"));
        ads.GDPRConsentNO();
        Assert.Equal("false", _stage.Video.MetaDataValue("gdpr", "consent"));
        // The two buttons inform the video service and nothing else. Storing the answer is left to
        // other code, and display requests depend on that stored answer.
        Assert.False(_stage.Prefs.HasKey("GDPRConsent"));

        // the display requests follow the stored key only: a "no" never turns into personalised ads
        ads.RequestInterstitialAd();
        Assert.Equal("1", _stage.Display.Requests[^1].Request.Extra("npa"));
    }

    [Theory]
    [InlineData(null)]
    [InlineData(0)]
    [InlineData(1)]
    public void The_controller_never_writes_the_consent_key(int? stored)
    {
        // A null row leaves the key absent, which must still be so at the end: writing a default
        // would count as writing.
        if (stored is { } v) _stage.Prefs.SetInt("GDPRConsent", v);
        var ads = _stage.Ready();
        ads.ShowInterstitialAd();
        // Closing makes the controller request another interstitial, so the requests checked below
        // come from the start, from a closing and from the banner.
        AdOverlayHost.Of(_stage.World).Top!.Close();
        _stage.Frames(6);
        ads.RequestBannerAd();
        _stage.World.Destroy(ads.GameObject);
        _stage.Frames(2);

        Assert.Equal(stored.HasValue, _stage.Prefs.HasKey("GDPRConsent"));
        if (stored is { } kept) Assert.Equal(kept, _stage.Prefs.GetInt("GDPRConsent"));
        var npa = stored == 1 ? "0" : "1";
        // The stored answer does not change during the run, so each request must carry the same
        // value: "0" for a stored 1, "1" for a stored 0 or no answer.
        Assert.All(_stage.Display.Requests, r => Assert.Equal(npa, r.Request.Extra("npa")));
        Assert.Equal(stored == 1 ? "true" : "false", _stage.Video.MetaDataValue("gdpr", "consent"));
    }

    [Fact]
    public void A_no_replaces_an_interstitial_that_was_loaded_personalised()
    {
        _stage.Prefs.SetInt("GDPRConsent", 1);
        var ads = _stage.Ready();
        var personalised = ads.CurrentInterstitial!;

        ads.FollowStoredConsent();                       // nothing changed: the loaded one stays
        Assert.Same(personalised, ads.CurrentInterstitial);

        // The stored value has to change before FollowStoredConsent is called, since that is what
        // it compares with; GDPRConsentNO alone would not replace the loaded ad.
        _stage.Prefs.SetInt("GDPRConsent", 0);
        ads.GDPRConsentNO();
        ads.FollowStoredConsent();
        // Destroyed and without handlers, so the ad loaded under the old consent can no longer be
        // shown or call back.
        Assert.Equal(AdState.Destroyed, personalised.State);
        Assert.Equal((0, 0, 0), personalised.HandlerCounts);
        var next = ads.CurrentInterstitial!;
        Assert.Equal("1", next.LastRequest!.Extra("npa"));
        _stage.Frames(3);
        ads.ShowInterstitialAd();
        Assert.Equal(AdState.Showing, next.State);

        // The stored answer now differs from the one this ad was requested with, which would
        // replace an ad that was only loaded.
        _stage.Prefs.SetInt("GDPRConsent", 1);
        ads.FollowStoredConsent();                       // one on screen is left to close
        Assert.Same(next, ads.CurrentInterstitial);
    }

    [Fact]
    public void Every_request_and_every_show_is_one_line_of_the_development_log()
    {
        var ads = _stage.Ready(interstitialLoads: true, videoLoads: false);
        ads.RequestBannerAd();
        ads.ShowVidraAd();                               // no video: the interstitial
        AdOverlayHost.Of(_stage.World).Top!.Close();     // closing requests the next one
        ads.ShowInterstitialAd();                        // still loading: the video, which is not ready

        var lines = _stage.World.Log.Lines.Where(l => l.Text.StartsWith("ad ", StringComparison.Ordinal))
            .Select(l => $"{l.Level.ToString().ToLowerInvariant()}: {l.Text}").ToArray();
        // The third line names what was shown and not what was asked for: ShowVidraAd fell back to
        // the interstitial. The last one comes out as a video because no frame has run since the
        // closing, so the new interstitial is still loading.
        Assert.Equal(new[]
        {
            "info: ad request: interstitial, npa=1, child-directed",
            "info: ad request: banner, npa=1, child-directed",
            "info: ad show: interstitial, npa=1",
            "info: ad request: interstitial, npa=1, child-directed",
            "info: ad show: video, npa=1, nothing to show",
        }, lines);
    }

    [Fact]
    public void A_second_controller_from_a_scene_entered_again_removes_itself()
    {
        // The provider runs this code at each entry to the scene, so every visit creates another
        // controller while the first is still alive.
        _stage.World.SceneProvider = new CodeSceneProvider().Add("Menu", w =>
        {
            var o = new GameObject("Ads", w);
            var c = o.AddComponent<AdsController>();
            c.qernoInterstitialId = AdsStage.InterstitialUnit;
            c.vidraId = AdsStage.GameId;
        });
        _stage.World.LoadScene("Menu");
        _stage.World.Step(AdsStage.Frame);
        _stage.StartServices();
        _stage.Frames(6);
        var first = AdsController.instance!;
        Assert.True(first.CurrentInterstitial!.IsLoaded());

        for (int visit = 0; visit < 3; visit++)
        {
            _stage.World.LoadScene("Menu");
            _stage.Frames(3);
        }

        Assert.Same(first, AdsController.instance);
        Assert.Same(first, Advertising.Current);
        // The survivor lives in the persistent scene and a duplicate could be left in the active
        // one, so both are searched.
        var controllers = _stage.World.PersistentScene.AllObjects().Concat(_stage.World.ActiveScene.AllObjects())
            .SelectMany(o => o.GetComponents<AdsController>()).ToList();
        Assert.Equal(new[] { first }, controllers);
        // A duplicate has to withdraw before it initialises anything; otherwise these counts would
        // grow with each visit.
        Assert.Equal(1, _stage.Display.InitializeCalls);
        Assert.Equal(1, _stage.Video.InitializeCalls);
        Assert.Single(_stage.Display.Interstitials);
    }
}

/// <summary>The moments of the level at which the interface asks for advertisements, with the real controller:
/// with placeholder ads each moment shows its ad, which closes and lets the game go on; with the shipped
/// default (no ad network) nothing shows and nothing holds the game.</summary>
[Collection(GameStatics.Name)]
public sealed class AdMomentTests : IDisposable
{
    /// <summary>
    /// Filled by Start and not by a constructor, because each test chooses its own settings;
    /// Dispose therefore allows for a level that was never started.
    /// </summary>
    LevelFixture? _level;
    DisplayAdService? _display;
    VideoAdService? _video;

    public void Dispose()
    {
        _level?.Dispose();
        AdsStage.Reset();
    }

    AdsController Start(bool placeholders = true, bool videoReady = true)
    {
        // Level 2 is started, and the callback configures the services before it creates the
        // controller, in the same order as AdsStage.
        _level = LevelFixture.Start(2, w =>
        {
            _display = DisplayAdService.Of(w);
            _video = VideoAdService.Of(w);
            AdStandIns.UsePlaceholders(w, placeholders);
            _display.InitializationDelay = TimeSpan.Zero;
            _video.InitializationDelay = TimeSpan.Zero;
            _display.LoadFrames = 2;
            _video.LoadFrames = 2;
            _display.InterstitialCloseDelay = 0;
            _video.SkippableAfterSeconds = 0;
            _video.FailLoads = !videoReady;
            var o = new GameObject("Ads", w);
            o.AddComponent<AdsController>().vidraId = AdsStage.GameId;
        });
        _level.World.Step(AdsStage.Frame);
        Assert.True(_display!.WaitForInitialization(TimeSpan.FromSeconds(10)));
        Assert.True(_video!.WaitForInitialization(TimeSpan.FromSeconds(10)));
        // No frames are stepped here just for loading: those that pass while the intro is skipped
        // are enough, as the check below confirms.
        _level.SkipIntro();
        var ads = AdsController.instance!;
        // Without placeholders the interstitial is still created and requested, but it never
        // becomes loaded.
        Assert.Equal(placeholders, ads.CurrentInterstitial!.IsLoaded());
        return ads;
    }

    /// <summary>
    /// A name outside these four matches no case and does nothing, so a new moment needs a case
    /// here and in AssertMomentPlayedOut.
    /// </summary>
    void Reach(string moment)
    {
        var ui = _level!.UI;
        switch (moment)
        {
            case "pause": ui.OnGamePausePannelShow(); break;
            case "restart": ui.OnRestartLevel(); break;
            case "complete": _level.Handler.ActivateEndCam(); break;
            case "failed": ui.OnLevelFailedPannelShow(); break;
        }
    }

    /// <summary>What shows once the moment's panel is in, and whether the game went on to it.</summary>
    void AssertMomentPlayedOut(string moment)
    {
        var w = _level!.World;
        switch (moment)
        {
            case "pause":
                Assert.True(_level.UI.PausePannel!.ActiveSelf);
                Assert.Equal(0f, w.Clock.TimeScale);            // stopped by the panel's own chain
                break;
            case "restart":
                // One load from Start and one from the restart.
                Assert.Equal(2, _level.ScenesLoaded.Count(n => n == "GamePlay"));
                Assert.True(_level.Timer.ActiveSelf);           // the new run's intro ended: play is on
                break;
            case "complete":
                Assert.True(_level.UI.LevelCompletePannel!.ActiveSelf);
                Assert.True(w.Log.Contains("Buttons Appeared "));
                break;
            case "failed":
                var failed = _level.UI.LevelFailedPannel!.GetComponent<levelFailedHandler>()!;
                Assert.Equal(1f, failed.RestartBtn!.GetComponent<Image>()!.FillAmount, 3);
                break;
        }
    }

    [Theory]
    [InlineData("pause", AdOverlayKind.Interstitial)]
    [InlineData("restart", AdOverlayKind.Interstitial)]
    [InlineData("complete", AdOverlayKind.Interstitial)]
    [InlineData("failed", AdOverlayKind.Video)]
    public void With_placeholders_each_moment_shows_its_advertisement_which_closes_and_the_game_goes_on(string moment, AdOverlayKind kind)
    {
        Start();
        var host = AdOverlayHost.Of(_level!.World);
        Reach(moment);
        _level.Advance(5f);
        var shown = Assert.Single(host.Overlays);
        Assert.Equal(kind, shown.Kind);
        // The world stands still while an ad is up, so the panel behind it can only finish once
        // the ad is closed.
        Assert.True(_level.World.IsSuspended);

        Assert.True(shown.Close());
        Assert.False(_level.World.IsSuspended);
        // A restart plays the intro of level 2 again before the timer appears, so it needs the
        // length of that intro and half a second more; the other moments are through in 2 seconds.
        _level.Advance(moment == "restart" ? GamePlayHandler.IntroTime(2) + 0.5f : 2f);
        Assert.Empty(host.Overlays);
        AssertMomentPlayedOut(moment);
    }

    [Theory]
    [InlineData("pause")]
    [InlineData("restart")]
    [InlineData("complete")]
    [InlineData("failed")]
    public void By_default_no_moment_shows_anything_and_the_game_is_never_held(string moment)
    {
        Start(placeholders: false);
        var host = AdOverlayHost.Of(_level!.World);
        Reach(moment);
        // 720 frames of 1/60 s are 12 seconds of play. Looking after every frame catches even an
        // overlay or a hold that lasts for a single one.
        for (int i = 0; i < 60 * 12; i++)
        {
            _level.World.Step(AdsStage.Frame);
            Assert.False(host.IsShowing);
            Assert.False(_level.World.IsSuspended);
        }
        AssertMomentPlayedOut(moment);
        Assert.Equal(0, _display!.InterstitialsShown);
        Assert.Equal(0, _video!.VideosShown);
        // Proves that the moment did ask for an ad and got none; the checks above would also pass
        // if nothing had been asked.
        Assert.Contains(_level.World.Log.Lines, l => l.Text.StartsWith("ad show: ", StringComparison.Ordinal) && l.Text.EndsWith("nothing to show", StringComparison.Ordinal));
    }

    [Fact]
    public void The_failed_panel_falls_back_to_the_interstitial_when_no_video_is_ready()
    {
        Start(videoReady: false);
        _level!.UI.OnLevelFailedPannelShow();
        _level.Advance(2f);
        // The failed panel asks for the video first, so an interstitial here can only come from
        // the fallback.
        Assert.Equal(1, _display!.InterstitialsShown);
        Assert.Equal(0, _video!.VideosShown);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void The_offer_of_more_time_is_made_only_with_a_video_ready(bool placeholders, bool videoReady)
    {
        Start(placeholders, videoReady);
        // Without placeholders no video becomes ready, even when loads are not told to fail, so
        // both flags are needed.
        bool offered = placeholders && videoReady;
        // Raises the event directly, which spares the test from playing until the level's time has
        // run out.
        _level!.UI.OnTimesUp.Invoke();
        _level.Advance(2f);
        Assert.Equal(offered, _level.UI.WatchVideoPannel!.ActiveSelf);
        // Exactly one of the two panels opens: without an offer, the level is failed straight
        // away.
        Assert.Equal(!offered, _level.UI.LevelFailedPannel!.ActiveSelf);
        if (!offered) Assert.True(_level.World.Log.Contains("LEVEL Failked"));
    }
}
