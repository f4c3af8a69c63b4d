/*
 * Checks what a hit costs the player: health, the bar, the blood overlay and, at the third hit,
 * the level. Level sets up a level 2 fixture with a filled bar and a PlayerHeath on the player,
 * and runs the first frame. Tests call DecreaseHealth directly and advance the clock around the
 * overlay's delay of about 1.6 s, which runs in real time and is not extended by a later hit. The
 * last two tests put a ClipPlayer on the overlay to follow its animation.
 */
using HollowHouse.Engine;
using HollowHouse.Game;

namespace HollowHouse.Game.Tests.Player;

public class PlayerHeathTests
{
    private static (LevelFixture fx, PlayerHeath health, Image bar) Level()
    {
        var fx = new LevelFixture(2);
        var bar = fx.Object("HealthBar", default).AddComponent<Image>();
        bar.Type = ImageType.Filled;
        // Starting at 0.2 means that a full bar after Begin must have been written by PlayerHeath.
        bar.FillAmount = 0.2f;
        var health = fx.Player.AddComponent<PlayerHeath>();
        health.HealthBar = bar;
        fx.Begin();
        return (fx, health, bar);
    }

    [Fact]
    public void Before_the_first_frame_health_is_full_and_so_is_the_bar()
    {
        // Level has already run the first frame, so these values are read after the components
        // have started.
        var (fx, health, bar) = Level();
        using var _ = fx;
        Assert.Equal(100f, health.health);
        Assert.Equal(1f, bar.FillAmount);
        Assert.True(health.PlayerAlive);
    }

    /// <summary>
    /// Health runs 100, 65, 30, -5. It is not clamped at zero, whereas the bar's fill, health
    /// divided by 100, stops at 0.
    /// </summary>
    [Theory]
    [InlineData(1, 65f, 0.65f, false)]
    [InlineData(2, 30f, 0.3f, false)]
    [InlineData(3, -5f, 0f, true)]
    public void Each_hit_takes_35_points_flashes_the_blood_and_the_third_fails_the_level(int hits, float left, float fill, bool fails)
    {
        var (fx, health, bar) = Level();
        using var _ = fx;
        for (int i = 0; i < hits; i++)
        {
            health.DecreaseHealth();
            Assert.True(fx.Blood.ActiveSelf);
            // Two seconds outlast the overlay, so each hit begins with the blood hidden and the
            // third has time to fail the level.
            fx.Advance(2f);
            Assert.False(fx.Blood.ActiveSelf);
        }

        Assert.Equal(left, health.health, 3);
        Assert.Equal(fill, bar.FillAmount, 3);
        Assert.Equal(hits, fx.LogCount("Player loss"));
        Assert.Equal(fails ? 1 : 0, fx.LogCount("Player Dead"));
        Assert.Equal(fails, fx.FailedPanelShown);
    }

    [Fact]
    public void The_third_hit_fails_the_level_after_1_6_s_of_real_time_even_while_paused()
    {
        var (fx, health, _) = Level();
        using var __ = fx;
        health.DecreaseHealth();
        health.DecreaseHealth();
        // Clears the overlay of the first two hits, so that the delay measured next belongs to the
        // third alone.
        fx.Advance(2f);
        health.DecreaseHealth();
        fx.World.Clock.TimeScale = 0f;

        fx.Advance(1.55f);
        Assert.False(fx.FailedPanelShown);
        Assert.True(fx.Blood.ActiveSelf);

        fx.Advance(0.1f);
        Assert.True(fx.FailedPanelShown);
        Assert.False(fx.Blood.ActiveSelf);
    }

    [Fact]
    public void A_hit_one_second_after_another_loses_its_overlay_to_the_first_hits_timer()
    {
        var (fx, health, _) = Level();
        using var __ = fx;
        health.DecreaseHealth();
        fx.Advance(1f);
        health.DecreaseHealth();

        // This is 1.55 s after the first hit, and the next check is at 1.65 s, when the second hit
        // is only 0.65 s old.
        fx.Advance(0.55f);
        Assert.True(fx.Blood.ActiveSelf);
        fx.Advance(0.1f);
        Assert.False(fx.Blood.ActiveSelf);
    }

    [Fact]
    public void Each_hit_plays_the_overlays_clip_from_its_start()
    {
        var (fx, health, _) = Level();
        using var __ = fx;
        var player = fx.Blood.AddComponent<ClipPlayer>();
        // With automatic play off, the clip is started by the hit and not by the overlay becoming
        // active.
        player.PlayAutomatically = false;
        player.UnscaledTime = true;
        player.Clip = new AnimationClip("Splash") { Length = 1f, Alpha = new[] { new FloatKey(0, 0), new FloatKey(1, 1) } };

        health.DecreaseHealth();
        fx.Advance(0.5f);
        Assert.True(player.IsPlaying);
        // The clip is half way through here, so a time of 0 shows that the second hit rewound it.
        health.DecreaseHealth();
        Assert.Equal(0f, player.Time, 3);
    }

    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, ComfortSettings.ReducedOverlayAlpha)]
    public void With_flashes_reduced_a_hit_tints_the_view_softly_instead_of_splashing_blood(bool reduce, float peak)
    {
        var (fx, health, _) = Level();
        using var __ = fx;
        fx.World.Services.Get<PreferenceStore>().SetInt(ComfortSettings.ReduceFlashesKey, reduce ? 1 : 0);
        var group = fx.Blood.AddComponent<CanvasGroup>();
        var player = fx.Blood.AddComponent<ClipPlayer>();
        player.PlayAutomatically = false;
        player.UnscaledTime = true;
        // Alpha climbs to 1 within 0.06 s and then eases to 0.8, so the unreduced splash peaks at
        // 1.
        player.Clip = new AnimationClip("Splash") { Length = 1f, Alpha = new[] { new FloatKey(0, 0), new FloatKey(0.06f, 1), new FloatKey(1, 0.8f) } };

        health.DecreaseHealth();
        float highest = 0f, firstFrame = -1f;
        // Sixty frames make one second, which ends before the overlay is hidden. The -1 in
        // firstFrame marks that no frame has been sampled yet.
        for (int i = 0; i < 60; i++)
        {
            fx.Advance(1f / 60);
            if (firstFrame < 0) firstFrame = group.Alpha;
            highest = Math.Max(highest, group.Alpha);
        }
        Assert.True(fx.Blood.ActiveSelf);
        Assert.Equal(peak, highest, 2);
        Assert.Equal(!reduce, player.IsPlaying);
        if (reduce) Assert.True(firstFrame < 0.05f, "a reduced overlay fades in, it does not jump");
    }
}
