using System.Numerics;
using HollowHouse.Engine;
using HollowHouse.Engine.Ads;

namespace HollowHouse.Engine.Tests.Services;

public class AdServiceTests
{
    private const float Dt = 1f / 60;
    /// <summary>
    /// An upper limit in real time for the other thread. The wait ends as soon as initialisation is
    /// done, so it costs this long only in a failing run.
    /// </summary>
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Returns a display service that fills its ads but is not yet initialised, so a test can look
    /// at the time before that. The caller disposes the world.
    /// </summary>
    private static (World w, DisplayAdService display, ScriptedInput input) Display(int loadFrames = 3)
    {
        var w = new World();
        var input = ScriptedInput.Attach(w);
        var display = DisplayAdService.Of(w);
        display.Fills = true;
        display.InitializationDelay = TimeSpan.Zero;
        display.LoadFrames = loadFrames;
        // With no delay an interstitial can be closed in its first frame. The test of the close
        // control sets its own.
        display.InterstitialCloseDelay = 0;
        return (w, display, input);
    }

    /// <summary>
    /// Blocks until the initialisation thread has finished. Loads asked for afterwards start
    /// counting frames at once.
    /// </summary>
    private static void Initialised(World w, DisplayAdService display)
    {
        display.Initialize(null);
        Assert.True(display.WaitForInitialization(Wait));
    }

    [Fact]
    public void The_initialisation_callback_arrives_on_another_thread_and_is_acted_on_in_the_next_frame()
    {
        var (w, display, _) = Display();
        using var _w = w;
        var main = Environment.CurrentManagedThreadId;
        // Neither a thread id nor a frame count is -1, so the value shows that the posted action
        // has not run.
        var actedOnThread = -1;
        var actedInFrame = -1;
        // The callback itself runs on the other thread, so it only posts the work to the
        // dispatcher, which runs it on the main thread during a step.
        display.Initialize(_ => w.Dispatcher.Post(() =>
        {
            actedOnThread = Environment.CurrentManagedThreadId;
            actedInFrame = w.Clock.FrameCount;
        }));
        Assert.True(display.WaitForInitialization(Wait));
        // Without this check the test would pass even if the callback had come on the main thread
        // and no hand-over was needed.
        Assert.NotEqual(main, display.LastCallbackThreadId);
        Assert.True(display.IsInitialized);
        Assert.Equal(-1, actedOnThread);                  // nothing runs until the main thread's next frame

        var frame = w.Clock.FrameCount;
        w.Step(Dt);
        Assert.Equal(main, actedOnThread);
        // The frame counter has already moved on when posted work runs, so the action sees the
        // number of the new frame.
        Assert.Equal(frame + 1, actedInFrame);
    }

    [Fact]
    public void A_failing_initialisation_callback_is_reported_on_the_main_thread()
    {
        var (w, display, _) = Display();
        using var _w = w;
        // The exception is thrown on the other thread, where no caller could catch it. It is
        // carried over and appears as an error in the log when the world is next stepped.
        display.Initialize(_ => throw new InvalidOperationException("boom"));
        Assert.True(display.WaitForInitialization(Wait));
        w.Step(Dt);
        Assert.Contains(w.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("boom"));
    }

    [Fact]
    public void A_load_completes_after_its_frames_and_only_once_initialised()
    {
        var (w, display, _) = Display(loadFrames: 3);
        using var _w = w;
        var ad = display.CreateInterstitial("qerno-interstitial");
        var events = new List<string>();
        ad.OnAdLoaded += (_, _) => events.Add($"loaded@{w.Clock.FrameCount}");
        ad.LoadAd(new AdRequest.Builder().Build());
        // Five frames are more than the three a load takes, so only the missing initialisation can
        // hold it back.
        w.StepFrames(5);
        Assert.False(ad.IsLoaded());                       // waiting for initialisation

        Initialised(w, display);
        var start = w.Clock.FrameCount;
        // The count starts after initialisation and the five earlier frames are not credited:
        // after two of three frames the ad is still loading, and the third completes it.
        w.StepFrames(2);
        Assert.False(ad.IsLoaded());
        w.Step(Dt);
        Assert.True(ad.IsLoaded());
        Assert.Equal([$"loaded@{start + 3}"], events);
    }

    [Fact]
    public void Loads_fail_when_told_and_then_work_again()
    {
        var (w, display, _) = Display(loadFrames: 1);
        using var _w = w;
        Initialised(w, display);
        // A counter that one failed load uses up, so the second load below succeeds with no
        // further change.
        display.FailNextLoads = 1;
        var ad = display.CreateInterstitial("unit");
        string? error = null;
        ad.OnAdFailedToLoad += (_, e) => error = e.Message;
        ad.LoadAd(new AdRequest.Builder().Build());
        w.Step(Dt);
        Assert.Equal(AdState.FailedToLoad, ad.State);
        Assert.NotNull(error);

        ad.Show();                                         // not loaded: the service shows nothing
        Assert.False(AdOverlayHost.Of(w).IsShowing);
        // The refusal is written to the history together with the state that caused it.
        Assert.Contains("show interstitial unit refused (FailedToLoad)", display.History);

        // The same ad object can load again after a failure, and no new one has to be created.
        ad.LoadAd(new AdRequest.Builder().Build());
        w.Step(Dt);
        Assert.True(ad.IsLoaded());
    }

    [Fact]
    public void A_shown_interstitial_opens_holds_the_input_and_closes_on_escape_with_its_events_in_order()
    {
        var (w, display, input) = Display(loadFrames: 1);
        using var _w = w;
        Initialised(w, display);
        var ad = display.CreateInterstitial("unit");
        var events = new List<string>();
        ad.OnAdLoaded += (_, _) => events.Add("loaded");
        ad.OnAdOpening += (_, _) => events.Add("opening");
        ad.OnAdClosed += (_, _) => events.Add("closed");
        ad.LoadAd(new AdRequest.Builder().TagForChildDirectedTreatment(true).AddExtra("npa", "0").Build());
        w.Step(Dt);
        // The pointer is locked first so that both halves can be checked: the ad frees it while
        // showing, and the lock comes back after closing.
        AppServices.Of(w).LockPointer();
        ad.Show();
        var overlay = AdOverlayHost.Of(w).Top!;
        Assert.Equal(AdOverlayKind.Interstitial, overlay.Kind);
        Assert.False(AppServices.Of(w).PointerLocked);     // freed so the close control can be clicked

        input.Press(KeyCode.Escape);
        w.Step(Dt);
        Assert.True(overlay.IsClosed);
        Assert.False(InputSystem.Of(w).GetKeyDown(KeyCode.Escape));   // the game did not get the Esc
        // A second frame shows that the key press is not merely delayed and handed to the game
        // once the overlay is gone.
        w.Step(Dt);
        Assert.False(InputSystem.Of(w).GetKeyDown(KeyCode.Escape));
        Assert.Equal(["loaded", "opening", "closed"], events);
        Assert.Equal(AdState.Closed, ad.State);
        Assert.True(AppServices.Of(w).PointerLocked);

        // The request is kept with its unit name, so the child-directed tag and the extras can be
        // checked as the service received them.
        var (unit, request) = Assert.Single(display.Requests);
        Assert.Equal("unit", unit);
        Assert.True(request.ChildDirectedTreatment);
        Assert.Equal("0", request.Extra("npa"));
    }

    [Fact]
    public void The_close_control_works_by_click_only_after_its_delay_and_only_where_it_is()
    {
        var (w, display, input) = Display(loadFrames: 1);
        using var _w = w;
        display.InterstitialCloseDelay = 1f;
        Initialised(w, display);
        var ad = display.CreateInterstitial("unit");
        ad.LoadAd(new AdRequest.Builder().Build());
        w.Step(Dt);
        ad.Show();
        var overlay = AdOverlayHost.Of(w).Top!;
        var screen = ScreenInfo.Of(w);
        // The area depends on the screen size, so the test asks for it and does not fix a position
        // of its own.
        var close = AdOverlay.CloseControlArea(screen.Width, screen.Height);

        input.Click(close.Center);
        // Two frames are about 0.03 seconds, far less than the delay of one second.
        w.StepFrames(2);
        Assert.False(overlay.IsClosed);                    // too early
        // Once the delay has passed, only the position of the click can decide, which separates
        // the two conditions.
        w.Advance(1f, Dt);
        input.Click(new Vector2(100, 100));
        w.StepFrames(2);
        Assert.False(overlay.IsClosed);                    // not on the control
        input.Click(close.Center);
        w.StepFrames(2);
        Assert.True(overlay.IsClosed);
        Assert.Equal(AdState.Closed, ad.State);
    }

    [Fact]
    public void Destroying_a_showing_interstitial_takes_its_overlay_down_without_a_closed_event()
    {
        var (w, display, _) = Display(loadFrames: 1);
        using var _w = w;
        Initialised(w, display);
        var ad = display.CreateInterstitial("unit");
        var closed = 0;
        ad.OnAdClosed += (_, _) => closed++;
        ad.LoadAd(new AdRequest.Builder().Build());
        w.Step(Dt);
        ad.Show();
        // Destroying is the game's own act and not the player closing the ad, so the overlay goes
        // but OnAdClosed stays silent.
        ad.Destroy();
        Assert.False(AdOverlayHost.Of(w).IsShowing);
        Assert.Equal(0, closed);
        // A destroyed ad ignores a new load and its state stays Destroyed, so the object cannot be
        // brought back.
        ad.LoadAd(new AdRequest.Builder().Build());
        Assert.Equal(AdState.Destroyed, ad.State);
    }

    [Fact]
    public void Handlers_can_be_unsubscribed_and_a_closed_handler_may_load_the_next_ad()
    {
        var (w, display, input) = Display(loadFrames: 1);
        using var _w = w;
        Initialised(w, display);
        InterstitialAd? current = null;
        // Makes a new ad each time and puts it in current, which Closed reads to find the ad it
        // has to detach from.
        void Request()
        {
            current = display.CreateInterstitial("unit");
            current.OnAdClosed += Closed;
            current.LoadAd(new AdRequest.Builder().AddExtra("npa", "1").Build());
        }
        void Closed(object? s, EventArgs e)
        {
            // The order matters: current is still the closed ad here, and Request replaces it.
            // Swapped, the new ad would lose its handler and the old one would keep it.
            current!.OnAdClosed -= Closed;
            Request();
        }
        Request();
        w.Step(Dt);
        var first = current!;
        first.Show();
        input.Press(KeyCode.Escape);
        // Covers the frame that handles Escape and the single frame that the next ad needs to
        // load.
        w.StepFrames(3);
        Assert.NotSame(first, current);
        // All three handler counts are zero, so the closed ad no longer holds a reference to its
        // subscriber.
        Assert.Equal((0, 0, 0), first.HandlerCounts);
        Assert.True(current!.IsLoaded());
        Assert.Equal(2, display.Requests.Count);
    }

    [Fact]
    public void Banners_load_show_hide_and_sit_at_their_screen_position()
    {
        var (w, display, _) = Display(loadFrames: 1);
        using var _w = w;
        Screen.SetSize(w, 1280, 720);
        Initialised(w, display);
        var host = AdOverlayHost.Of(w);
        var banner = display.CreateBanner("qerno-banner", AdSize.SmartBanner, AdPosition.Bottom);
        banner.LoadAd(new AdRequest.Builder().Build());
        // A banner is not visible before its load completes, and then appears without a call to
        // Show, unlike an interstitial.
        Assert.Empty(host.VisibleBanners);
        w.Step(Dt);
        Assert.Same(banner, Assert.Single(host.VisibleBanners));
        // The smart banner takes the full width of 1280 and is 50 high. A bottom banner has y 0,
        // so y is measured from the lower edge.
        Assert.Equal(new Rect(0, 0, 1280, 50), host.BannerRect(banner));
        banner.Hide();
        Assert.Empty(host.VisibleBanners);
        banner.Show();
        // Destroyed straight after Show, so it is the destroy and not an earlier Hide that leaves
        // the list empty.
        banner.Destroy();
        Assert.Empty(host.VisibleBanners);
        // The filter keeps only the banner's lines, so entries about initialisation do not matter.
        // The comparison is exact, in order and in wording.
        Assert.Equal(["create banner qerno-banner (smart banner, Bottom)", "load banner qerno-banner request(child-directed: unset, extras: )",
            "loaded banner qerno-banner", "hide banner qerno-banner", "show banner qerno-banner", "destroy banner qerno-banner"],
            display.History.Where(h => h.Contains("banner")));
    }

    [Fact]
    public void The_video_service_gets_ready_after_initialisation_plays_on_real_time_and_reloads()
    {
        using var w = new World();
        ScriptedInput.Attach(w);
        var video = VideoAdService.Of(w);
        video.Fills = true;
        video.InitializationDelay = TimeSpan.Zero;
        // The load takes four frames, hence not ready after three steps and ready after the
        // fourth.
        video.LoadFrames = 4;
        video.VideoSeconds = 2;
        video.SkippableAfterSeconds = 1;
        var results = new List<ShowResult>();
        video.Finished += (_, r) => results.Add(r);

        // Shows nothing, but still counts as a request, which is why ShowRequests is 2 at the end
        // while VideosShown is 1.
        video.Show();                                      // not initialised: nothing
        Assert.False(AdOverlayHost.Of(w).IsShowing);
        video.Initialize("vidra-game", testMode: false);
        Assert.Equal(false, video.TestMode);
        Assert.True(video.WaitForInitialization(Wait));
        w.StepFrames(3);
        Assert.False(video.IsReady());
        w.Step(Dt);
        Assert.True(video.IsReady());

        // Game time stands still from here on, so the video can finish only if it runs on unscaled
        // time.
        w.Clock.TimeScale = 0;                             // the game is paused under the ad
        video.Show();
        // Showing uses up the loaded video, so the service is not ready again until the next one
        // has loaded.
        Assert.False(video.IsReady());
        var overlay = AdOverlayHost.Of(w).Top!;
        Assert.Equal(AdOverlayKind.Video, overlay.Kind);
        // Closing is refused and reported as false, as none of the one second before skipping has
        // passed.
        Assert.False(overlay.Close());                     // not skippable yet
        // A little more than the video's two seconds, so the rounding of many added frame times
        // cannot leave it just short.
        w.Advance(2.05f, Dt);
        Assert.True(overlay.Completed);
        Assert.Equal([ShowResult.Finished], results);
        // The next load starts by itself after the video ends, and needs its four frames again.
        w.StepFrames(4);
        Assert.True(video.IsReady());
        Assert.Equal(2, video.ShowRequests);
        Assert.Equal(1, video.VideosShown);
    }

    [Fact]
    public void Consent_metadata_is_kept_as_set()
    {
        using var w = new World();
        var video = VideoAdService.Of(w);
        var m = new MetaData("gdpr").Set("consent", "true");
        video.SetMetaData(m);
        // Changes the object after it was handed over. The first entry must still read "true", so
        // the service has to keep the values as they were at the call.
        m.Set("consent", "changed later");
        video.SetMetaData(new MetaData("gdpr").Set("consent", "false"));
        Assert.Equal(["true", "false"], video.MetaDataSet.Select(x => x.Get("consent")));
        // The history keeps both entries, but a lookup by category and key gives the latest one. A
        // category that was never set gives null.
        Assert.Equal("false", video.MetaDataValue("gdpr", "consent"));
        Assert.Null(video.MetaDataValue("privacy", "consent"));
    }

    [Fact]
    public void Without_placeholders_loads_fail_after_their_usual_delay_and_nothing_ever_shows()
    {
        using var w = new World();
        ScriptedInput.Attach(w);
        var display = DisplayAdService.Of(w);
        var video = VideoAdService.Of(w);
        Assert.False(display.Fills || video.Fills);        // the shipped default: no ad network
        // Only the wait for initialisation is removed. Fills stays at its default, as that is what
        // this test is about.
        display.InitializationDelay = video.InitializationDelay = TimeSpan.Zero;
        display.LoadFrames = 5;
        video.LoadFrames = 5;
        Initialised(w, display);
        video.Initialize("vidra-game", testMode: false);
        Assert.True(video.WaitForInitialization(Wait));

        var ad = display.CreateInterstitial("qerno-interstitial");
        var failures = new List<int>();
        ad.OnAdFailedToLoad += (_, _) => failures.Add(w.Clock.FrameCount);
        int start = w.Clock.FrameCount;
        ad.LoadAd(new AdRequest.Builder().Build());
        w.StepFrames(4);
        Assert.Equal(AdState.Loading, ad.State);           // as long as a real load would take
        // Sixty further frames would reveal a repeated failure or an automatic retry, yet the list
        // below holds a single entry, at frame start + 5.
        w.StepFrames(60);
        Assert.Equal([start + 5], failures);
        Assert.Equal(AdState.FailedToLoad, ad.State);
        Assert.False(ad.IsLoaded());
        Assert.False(video.IsReady());
        Assert.Contains(video.History, h => h.StartsWith("load failed video: no fill", StringComparison.Ordinal));

        // Both services are asked to show without a loaded ad. No overlay may appear and the world
        // must not be left suspended, or the game would hang behind an ad that is not there.
        ad.Show();
        video.Show();
        Assert.False(AdOverlayHost.Of(w).IsShowing);
        Assert.False(w.IsSuspended);
        Assert.Equal((0, 0), (display.InterstitialsShown, video.VideosShown));

        AdStandIns.UsePlaceholders(w);                     // the developer's switch brings fills back
        // A new ad is made after the switch, and six steps cover the five frames its load takes.
        var next = display.CreateInterstitial("qerno-interstitial");
        next.LoadAd(new AdRequest.Builder().Build());
        w.StepFrames(6);
        Assert.True(next.IsLoaded());
    }
}
