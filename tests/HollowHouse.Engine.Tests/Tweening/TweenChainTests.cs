/*
 * Checks that a tween started from another tween's completion callback behaves as the next link of
 * a chain. The tests build chains by recursion or by nested callbacks, advance the clock past
 * their expected length, and look at order, timing and final values. Links marked with
 * SetUpdate(true) run on real time and the rest on game time, so pausing the world decides which
 * links can go on.
 */
using System.Numerics;
using HollowHouse.Engine;
using static HollowHouse.Engine.Tests.Tweening.TweenWorld;

namespace HollowHouse.Engine.Tests.Tweening;

/// <summary>Panels animate as chains: each tween's completion starts the next link.</summary>
[Collection("Tweening")]
public class TweenChainTests
{
    [Fact]
    public void A_reveal_chain_runs_link_after_link_and_its_last_link_stops_the_game()
    {
        using var world = Create();
        var names = new[] { "Header", "MainMenu", "Restart", "Resume" };
        // The items start at zero scale, so each one has a whole reveal to run and an item whose
        // link never started would be seen at zero.
        var items = names.Select(n => { var t = new GameObject(n).Transform; t.LocalScale = Vector3.Zero; return t; }).ToArray();
        var started = new float[4];
        var ended = new float[4];
        var enemy = new GameObject("enemy").Transform;
        var walk = enemy.DOMoveX(100f, 100f).SetEase(Ease.Linear);   // scaled: the game's own motion

        // Makes one link and lets its completion call Link for the next, so no two links overlap.
        // The call with i equal to 4, one past the last item, ends the recursion and stops game
        // time.
        void Link(int i)
        {
            if (i == items.Length) { world.Clock.TimeScale = 0f; return; }
            // Runs on real time, and the marks are taken from RealTime too, so the measured times
            // do not depend on the time scale.
            items[i].DOScale(1f, 0.25f).SetEase(Ease.OutBounce).SetUpdate(true)
                .OnStart(() => started[i] = world.Clock.RealTime)
                .OnComplete(() => { ended[i] = world.Clock.RealTime; Link(i + 1); });
        }

        Link(0);
        // Four links of 0.25 s need 1 s. The extra 0.1 s leaves room for links that end on a frame
        // slightly after their exact time.
        world.Advance(1.1f, Frame);

        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(Vector3.One, items[i].LocalScale);
            Assert.Equal(0.25f * (i + 1), ended[i], 1);
            if (i > 0) Assert.Equal(ended[i - 1], started[i]);   // each link starts in the frame the last one ended
        }
        Assert.Equal(0f, world.Clock.TimeScale);

        // From the frame the chain ended, the scaled world stands still.
        float frozenAt = enemy.Position.X;
        // The walk takes 100 s, so it is far from done when time stops. It must neither move nor
        // count as complete or killed.
        world.Advance(2f, Frame);
        Assert.Equal(frozenAt, enemy.Position.X);
        Assert.True(walk.IsPlaying);
    }

    [Fact]
    public void A_close_chain_of_free_links_runs_while_paused_and_its_scaled_last_link_waits_for_the_game()
    {
        using var world = Create();
        var sound = new GameObject("Sound").Transform;
        var music = new GameObject("Music").Transform;
        var back = new GameObject("BackButton").Transform;
        var card = new GameObject("card").Transform;
        sound.LocalScale = music.LocalScale = new Vector3(1.5f);
        back.LocalScale = new Vector3(0.7f);
        bool panelClosed = false;
        // Paused before the chain is made, so the free links have to start as well as finish
        // without game time.
        world.Clock.TimeScale = 0f;

        // Each inner tween is made only when the outer one completes. The last link lacks
        // SetUpdate(true), so it is created during the pause and then waits at its start.
        back.DOScale(0f, 0.25f).SetEase(Ease.OutBack).SetUpdate(true).OnComplete(() =>
            music.DOScale(0f, 0.25f).SetEase(Ease.OutBack).SetUpdate(true).OnComplete(() =>
                sound.DOScale(0f, 0.25f).SetEase(Ease.OutBack).SetUpdate(true).OnComplete(() =>
                    card.DOScale(0f, 0.25f).SetEase(Ease.InBounce).OnComplete(() => panelClosed = true))));

        // The three free links need 0.75 s of these 2 s. The card must still be at full scale
        // however long the pause lasts.
        world.Advance(2f, Frame);
        Assert.Equal(Vector3.Zero, back.LocalScale);
        Assert.Equal(Vector3.Zero, music.LocalScale);
        Assert.Equal(Vector3.Zero, sound.LocalScale);
        Assert.Equal(Vector3.One, card.LocalScale);
        Assert.False(panelClosed);

        world.Clock.TimeScale = 1f;
        // The scaled link needs its full 0.25 s from here, as the paused time does not count
        // towards it.
        world.Advance(0.3f, Frame);
        Assert.Equal(Vector3.Zero, card.LocalScale);
        Assert.True(panelClosed);
    }

    [Fact]
    public void A_fill_wipe_chain_leaves_each_button_full_and_runs_its_last_action_once()
    {
        using var world = Create();
        var buttons = Enumerable.Range(0, 3).Select(i => new GameObject("btn" + i).AddComponent<FakeImage>()).ToArray();
        var backBtn = new GameObject("BackBtn");
        backBtn.SetActive(false);
        int lastActions = 0;

        buttons[0].DOFillAmount(1f, 0.2f).OnComplete(() =>
            buttons[1].DOFillAmount(1f, 0.2f).OnComplete(() =>
                buttons[2].DOFillAmount(1f, 0.2f).OnComplete(() => { backBtn.SetActive(true); lastActions++; })));

        // At 0.3 s the first wipe, over at 0.2 s, is full, the second is about half way through
        // its time, near 0.75, and the third has not been made. The range for the second leaves
        // room for a frame of delay.
        world.Advance(0.3f, Frame);
        Assert.Equal(1f, buttons[0].FillAmount);
        Assert.InRange(buttons[1].FillAmount, 0.2f, 0.99f);
        Assert.Equal(0f, buttons[2].FillAmount);
        Assert.False(backBtn.ActiveSelf);

        // Runs well past the 0.6 s the chain takes, so a last action that was repeated would show
        // up in the count.
        world.Advance(1f, Frame);
        Assert.All(buttons, b => Assert.Equal(1f, b.FillAmount));
        Assert.True(backBtn.ActiveSelf);
        Assert.Equal(1, lastActions);
    }
}
