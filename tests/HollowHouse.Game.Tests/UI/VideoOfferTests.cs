/*
 * Checks the offer of extra time from its opening to either outcome. Most tests start a level with
 * advertising that has a video ready, skip the intro and raise OnTimesUp instead of waiting for
 * the countdown. They then advance in small steps to just before and just after each stage is due,
 * which pins both the order and the length of the animations. The growing card depends on game
 * time, while the buttons and the refusal run on real time because the offer itself stops the game
 * clock.
 */
using System.Numerics;
using HollowHouse.Engine;
using HollowHouse.Game;
using HollowHouse.Game.Tests.Level;

namespace HollowHouse.Game.Tests.UI;

/// <summary>The offer of a video for more time: its reveal, the reward after a watched video, and the refusal.
/// The offer is only made with a video ready, which the stand-in advertising here always has.</summary>
[Collection(GameStatics.Name)]
public class VideoOfferTests
{
    /// <summary>
    /// The advertising is replaced once the level has started and before a test raises the offer.
    /// The caller owns the returned fixture and disposes it.
    /// </summary>
    private static LevelFixture WithVideoReady(int level)
    {
        var f = LevelFixture.Start(level);
        Advertising.Current = new Frontend.CountingAds { VideoReady = true };
        return f;
    }

    /// <summary>
    /// Only looks the panel and its handler up; the offer is still closed until OnTimesUp is
    /// raised.
    /// </summary>
    private static (GameObject panel, WatchVideoHandler handler) Offer(LevelFixture f)
    {
        var panel = f.UI.WatchVideoPannel!;
        return (panel, panel.GetComponent<WatchVideoHandler>()!);
    }

    [Fact]
    public void The_offer_hides_the_controls_grows_its_card_on_game_time_then_stops_the_game_and_shows_its_buttons_a_second_apart()
    {
        using var f = WithVideoReady(2);
        f.SkipIntro();
        var (panel, handler) = Offer(f);
        var card = panel.Transform.GetChild(0);

        f.UI.OnTimesUp.Invoke();
        Assert.False(f.Controls.Enabled);
        Assert.True(f.Root.ActiveSelf);           // the root stays active, it is only not drawn
        Assert.True(panel.ActiveSelf);

        // At 0.2 s the card is still growing and the game runs. By 0.3 s the card is at full size,
        // and only then does the clock stop and the first button appear.
        f.Advance(0.2f);
        Assert.Equal(1f, f.World.Clock.TimeScale);
        Assert.False(handler.WatchVideoBtn!.ActiveSelf);
        f.Advance(0.1f);
        Assert.Equal(1f, card.LocalScale.X, 3);
        Assert.Equal(0f, f.World.Clock.TimeScale);
        Assert.True(handler.WatchVideoBtn.ActiveSelf);
        Assert.False(handler.NoThanksBtn!.ActiveSelf);

        // The first button appeared between 0.2 and 0.3 s, so the second is due between 1.2 and
        // 1.3 s. This step ends at 1.2 s and the next at 1.35 s, one on either side.
        f.Advance(0.9f);                          // real time: the stopped game does not hold the buttons
        Assert.False(handler.NoThanksBtn.ActiveSelf);
        Assert.Equal(1f, handler.WatchVideoBtn.Transform.LocalScale.X, 3);
        f.Advance(0.15f);
        Assert.True(handler.NoThanksBtn.ActiveSelf);
        f.Advance(0.3f);
        Assert.Equal(1f, handler.NoThanksBtn.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void The_offer_card_waits_while_the_game_is_already_stopped()
    {
        using var f = WithVideoReady(2);
        f.SkipIntro();
        var (panel, handler) = Offer(f);
        // Stopped before the offer is raised, so the card never leaves scale 0, and the buttons,
        // which wait for the card, stay hidden.
        f.World.Clock.TimeScale = 0;
        f.UI.OnTimesUp.Invoke();
        f.Advance(2f);
        Assert.Equal(0f, panel.Transform.GetChild(0).LocalScale.X, 3);
        Assert.False(handler.WatchVideoBtn!.ActiveSelf);
    }

    [Fact]
    public void A_watched_video_restarts_the_game_grants_sixty_seconds_and_brings_the_controls_back()
    {
        using var f = WithVideoReady(2);
        f.SkipIntro();
        var (panel, handler) = Offer(f);
        var timer = f.Timer.GetComponent<TimerScript>()!;
        f.UI.OnTimesUp.Invoke();
        // Long enough for the card and both buttons to have appeared.
        f.Advance(1.5f);
        Assert.Equal(0f, f.World.Clock.TimeScale);

        timer.timeLeft = 0;                       // as if the count had run out behind the offer
        timer.clock = true;
        // The clock, the 60 seconds and the cleared flag are all checked with no frame in between,
        // so the handler has to set them during the call itself.
        f.UI.OnWatchVideoSuccessfully.Invoke();
        Assert.Equal(1f, f.World.Clock.TimeScale);
        Assert.Equal(60f, timer.timeLeft);
        Assert.False(timer.clock);

        // The panel closes more slowly than the reward arrives: it is still open at 0.2 s and gone
        // at 0.3 s, and the controls stay off until it has gone.
        f.Advance(0.2f);
        Assert.True(panel.ActiveSelf);
        Assert.False(f.Controls.Enabled);
        f.Advance(0.1f);
        Assert.False(panel.ActiveSelf);
        Assert.True(f.Controls.Enabled);
        Assert.Equal(0f, panel.Transform.GetChild(0).LocalScale.X, 3);
        // only the card shrinks: both buttons stay at full size for the next offer
        Assert.Equal(1f, handler.WatchVideoBtn!.Transform.LocalScale.X, 3);
        Assert.Equal(1f, handler.NoThanksBtn!.Transform.LocalScale.X, 3);
        Assert.Equal(59f, timer.timeLeft);        // the count went on from 60 with the next frame
    }

    [Fact]
    public void Refusing_shrinks_the_offer_then_restarts_the_game_clock_before_the_failed_panel_so_its_fills_run()
    {
        using var f = WithVideoReady(6);
        f.SkipIntro();
        var (panel, handler) = Offer(f);
        f.UI.OnTimesUp.Invoke();
        f.Advance(1.5f);
        Assert.Equal(0f, f.World.Clock.TimeScale);

        handler.NoThanksBtnClicked();
        // The shrinks run one after another and end at 0.75 s. At 0.7 s both buttons are down to 0
        // while the last shrink keeps the panel open; the step to 0.8 s passes the end.
        f.Advance(0.7f);                          // three shrinks of 0.25 s on real time
        Assert.True(panel.ActiveSelf);
        Assert.False(f.UI.LevelFailedPannel!.ActiveSelf);
        Assert.Equal(0f, f.World.Clock.TimeScale);
        Assert.Equal(0f, handler.NoThanksBtn!.Transform.LocalScale.X, 3);
        Assert.Equal(0f, handler.WatchVideoBtn!.Transform.LocalScale.X, 3);

        f.Advance(0.1f);
        Assert.False(panel.ActiveSelf);
        Assert.True(f.UI.LevelFailedPannel.ActiveSelf);
        // The failed panel animates on game time, so a clock still stopped by the offer would
        // leave it frozen at its start.
        Assert.Equal(1f, f.World.Clock.TimeScale);

        // Those stages add up to 0.95 s, so 1.2 s passes them all, after which the failed panel
        // has stopped the clock again.
        f.Advance(1.2f);                          // failed card 0.25 s, title 0.25 s, fills 0.2 + 0.25 s
        var failed = f.UI.LevelFailedPannel.GetComponent<levelFailedHandler>()!;
        Assert.Equal(1f, failed.RestartBtn!.GetComponent<Image>()!.FillAmount, 3);
        Assert.Equal(0f, f.World.Clock.TimeScale);
        Assert.True(f.World.Log.Contains("LEVEL Failked"));
        Assert.True(f.Timer.GetComponent<TimerScript>()!.LevelCompleteOrFailed);
    }

    [Fact]
    public void The_reward_opener_reveals_the_buttons_on_its_own()
    {
        using var f = LevelFixture.Start(2);
        var (panel, handler) = Offer(f);
        panel.SetActive(true);
        // Called directly on a panel activated by hand, so neither the countdown, the card's
        // growth nor a ready video plays a part. The first button shows within the call and the
        // second about a second later.
        handler.RewardVideoOpener();
        Assert.True(handler.WatchVideoBtn!.ActiveSelf);
        Assert.False(handler.NoThanksBtn!.ActiveSelf);
        f.Advance(1.05f);
        Assert.True(handler.NoThanksBtn.ActiveSelf);
        Assert.Equal(Vector3.One.X, handler.WatchVideoBtn.Transform.LocalScale.X, 3);
    }
}
