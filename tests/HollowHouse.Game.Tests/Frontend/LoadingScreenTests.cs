/*
 * Follows the loading screen from its first frame until the GamePlay scene takes its place. The
 * screen is built from a small YAML scene with a handler and a filled bar, and FrontendFixture
 * steps the world frame by frame while an asynchronous load runs. Advertising.Current is replaced
 * before the first step, so the tests can count the requests or look at the bar at the moment of
 * asking.
 */
using HollowHouse.Engine;
using HollowHouse.Game;

namespace HollowHouse.Game.Tests.Frontend;

[Collection(GameStatics.Name)]
public class LoadingScreenTests
{
    private const string Yaml = """
        objects:
          - id: Loading
            components:
              - LoadingScriptHandler: {LoadingBar: "@Bar"}
          - id: Bar
            components:
              - Image: {Type: Filled, FillMethod: Horizontal, FillAmount: 0}
        """;

    /// <summary>
    /// The fill is progress / 0.9 held between 0 and 1: 0.45 gives 0.5, 0.72 gives 0.8, and both
    /// 0.9 and 1 give a full bar.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.45f, 0.5f)]
    [InlineData(0.72f, 0.8f)]
    [InlineData(0.9f, 1f)]
    [InlineData(1f, 1f)]
    [InlineData(-0.2f, 0f)]
    public void The_bar_is_the_progress_over_nine_tenths_and_full_from_there(float progress, float fill)
    {
        Assert.Equal(fill, LoadingScriptHandler.BarFill(progress), 5);
    }

    [Fact]
    public void The_loading_screen_fills_its_bar_while_the_level_scene_loads_and_then_the_level_replaces_it()
    {
        var f = new FrontendFixture();
        using var _ = f;
        var ads = new CountingAds();
        Advertising.Current = ads;
        var fills = new List<float>();
        // The load is spread over 8 frames so that the bar can be seen at several stages; the
        // check below needs at least five readings.
        f.World.AsyncLoadFrames = 8;
        f.Scene("Loading", Yaml);
        f.World.ReplaceScene("Loading");
        var bar = f.Get<Image>("Bar");
        // The limit of 20 frames turns a load that never ends into a failed check instead of a
        // hang.
        for (int i = 0; i < 20 && f.World.ActiveScene.Name == "Loading"; i++)
        {
            f.World.Step(FrontendFixture.Frame);
            // The scene is checked again after the step, as the bar goes away with the loading
            // screen.
            if (f.World.ActiveScene.Name == "Loading") fills.Add(bar.FillAmount);
        }
        Assert.Equal("GamePlay", f.World.ActiveScene.Name);
        Assert.Equal(3, f.World.ActiveScene.BuildIndex);
        Assert.True(fills.Count >= 5, $"the bar was seen {fills.Count} times");
        Assert.Equal(fills.OrderBy(v => v), fills);          // it only climbs
        Assert.True(fills[0] < 0.5f);
        Assert.Equal(1, ads.Interstitials);                  // asked once per loading screen
        Assert.Equal(0, ads.Videos);
    }

    [Fact]
    public void The_first_bar_update_comes_in_the_frame_the_load_starts_before_the_advertisement()
    {
        var f = new FrontendFixture();
        using var _ = f;
        float? fillWhenAsked = null;
        f.Scene("Loading", Yaml);
        f.World.ReplaceScene("Loading");
        var bar = f.Get<Image>("Bar");
        bar.FillAmount = 0.77f;                              // anything the bar showed before
        // The probe reads the bar from inside the advertisement call. It sees 0 only if the
        // handler has already overwritten the 0.77; a null would mean that it was never asked.
        Advertising.Current = new ProbeAds(() => fillWhenAsked = bar.FillAmount);
        f.World.Step(FrontendFixture.Frame);
        Assert.Equal(0f, fillWhenAsked);
    }

    [Fact]
    public void Without_an_advertising_controller_the_level_still_loads()
    {
        var f = new FrontendFixture();
        using var _ = f;
        f.Scene("Loading", Yaml).Start("Loading");
        f.Frames(12);
        Assert.Equal("GamePlay", f.World.ActiveScene.Name);
        Assert.DoesNotContain(f.World.Log.Lines, l => l.Level == LogLevel.Error);
    }

    private sealed class ProbeAds(Action onInterstitial) : IAdvertising
    {
        public void ShowInterstitialAd() => onInterstitial();

        public void ShowVidraAd() { }

        public bool IsVideoReady() => false;
    }
}
