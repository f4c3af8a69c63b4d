/*
 * Checks how a tween's life ends: by completing, by being killed, by the loss of its object,
 * component or scene, or by a callback that throws. Counters in the callbacks tell these endings
 * apart, since a killed tween must not report completion unless that is asked for. After the
 * ending the tests usually advance the clock further, to show that nothing more is written or
 * called. The last two tests cover tweens refused at creation or setup, through bad arguments or
 * the lack of a current world.
 */
using System.Numerics;
using HollowHouse.Engine;
using static HollowHouse.Engine.Tests.Tweening.TweenWorld;

namespace HollowHouse.Engine.Tests.Tweening;

[Collection("Tweening")]
public class TweenLifetimeTests
{
    [Fact]
    public void A_tween_dies_with_its_object_without_completing()
    {
        using var world = Create();
        var enemy = new GameObject("enemy");
        var limb = new GameObject("limb");
        limb.Transform.SetParent(enemy.Transform);
        int completions = 0, kills = 0, updates = 0;
        var shrink = enemy.Transform.DOScale(0f, 1f).OnComplete(() => completions++).OnKill(() => kills++);
        // Sits on the child, so it shows that destroying the parent reaches tweens further down
        // the hierarchy. Its update count reveals whether it is still being stepped.
        var swing = limb.Transform.DOLocalRotate(new Vector3(0, 90, 0), 1f).OnUpdate(() => updates++).OnComplete(() => completions++);

        world.Advance(0.5f, Frame);
        int updatesBefore = updates;
        // Both tweens are half done, so they would complete within the next second if they
        // survived.
        world.Destroy(enemy);                 // the child goes with it
        world.Advance(1f, Frame);

        Assert.True(shrink.IsKilled);
        Assert.True(swing.IsKilled);
        Assert.Equal(0, completions);
        Assert.Equal(1, kills);
        Assert.Equal(updatesBefore, updates);
        // Killed tweens must also leave the manager, or they would pile up as objects come and go.
        Assert.Equal(0, TweenManager.Of(world).ActiveCount);
    }

    /// <summary>
    /// Being inactive is not being destroyed: the tween still advances and completes, and the
    /// message is at zero scale when it is next shown.
    /// </summary>
    [Fact]
    public void An_inactive_object_is_still_tweened_so_a_hidden_message_shrinks_for_next_time()
    {
        using var world = Create();
        var message = new GameObject("message");
        message.Transform.LocalScale = Vector3.One;
        message.SetActive(false);
        var shrink = message.Transform.DOScale(0f, 0.25f).SetEase(Ease.OutBounce);
        world.Advance(0.3f, Frame);
        Assert.True(shrink.IsComplete);
        Assert.Equal(Vector3.Zero, message.Transform.LocalScale);
    }

    [Fact]
    public void A_destroyed_component_kills_its_tweens_but_not_those_of_its_object()
    {
        using var world = Create();
        var button = new GameObject("button");
        var image = button.AddComponent<FakeImage>();
        var fill = image.DOFillAmount(1f, 1f);
        var pop = button.Transform.DOScale(2f, 1f);
        // Reads a constant and writes nowhere, so only its lifetime matters. SetTarget alone must
        // tie it to the image, just as the fill tween is tied by being made from it.
        var tied = Tween.To(() => 0f, _ => { }, 1f, 1f).SetTarget(image);

        world.Advance(0.25f, Frame);
        // Destroys the component but leaves the button, so the scale tween on the button's
        // transform gets its remaining 0.75 s and completes.
        world.Destroy(image);
        world.Advance(1f, Frame);

        Assert.True(fill.IsKilled);
        Assert.True(tied.IsKilled);
        Assert.True(pop.IsComplete);
        Assert.Equal(new Vector3(2f), button.Transform.LocalScale);
    }

    /// <summary>
    /// Killing by an object gathers the tweens aimed at its transform and at its components, and
    /// returns how many it stopped. Here that is one scale and one fill.
    /// </summary>
    [Fact]
    public void Kill_by_object_stops_the_tweens_of_its_transform_and_components_only()
    {
        using var world = Create();
        var panel = new GameObject("panel");
        var image = panel.AddComponent<FakeImage>();
        var other = new GameObject("other");
        int completions = 0;
        panel.Transform.DOScale(2f, 1f).OnComplete(() => completions++);
        image.DOFillAmount(1f, 1f).OnComplete(() => completions++);
        var untouched = other.Transform.DOScale(2f, 1f);
        world.Advance(0.5f, Frame);

        Assert.True(Tweens.IsTweening(panel));
        Assert.Equal(2, Tweens.Kill(panel));
        Assert.False(Tweens.IsTweening(panel));
        Assert.Equal(0, completions);
        Assert.True(untouched.IsPlaying);

        // Killing by the transform (the tween's own target), with completion this time.
        Assert.Equal(1, Tweens.Kill(other.Transform, complete: true));
        Assert.True(untouched.IsComplete);
        Assert.Equal(new Vector3(2f), other.Transform.LocalScale);
    }

    [Fact]
    public void Kill_stops_where_it_is_and_Complete_jumps_to_the_end_once()
    {
        using var world = Create();
        float a = 0, b = 0;
        int completions = 0;
        var killed = Tween.To(() => a, x => a = x, 1f, 1f).SetEase(Ease.Linear).OnComplete(() => completions++);
        var completed = Tween.To(() => b, x => b = x, 1f, 1f).OnComplete(() => completions++);
        world.Advance(0.5f, Frame);

        killed.Kill();
        completed.Complete();
        // Completing again, or killing with completion afterwards, must do nothing: the callback
        // count stays at 1 although three calls asked for an ending.
        completed.Complete();
        completed.Kill(complete: true);
        world.Advance(1f, Frame);

        // Half way on a linear ease, and unchanged by the second that followed the kill.
        Assert.Equal(0.5f, a, 2);
        Assert.Equal(1f, b);
        Assert.Equal(1, completions);
        Assert.True(killed.IsKilled && !killed.IsComplete);
        Assert.True(completed.IsComplete);
    }

    [Fact]
    public void A_paused_tween_holds_until_played()
    {
        using var world = Create();
        float v = 0;
        var t = Tween.To(() => v, x => v = x, 1f, 1f).SetEase(Ease.Linear);
        world.Advance(0.25f, Frame);
        t.Pause();
        Assert.False(t.IsPlaying);
        world.Advance(1f, Frame);
        Assert.Equal(0.25f, v, 2);
        t.Play();
        // The pause keeps the time already run: 0.25 s before it and 0.75 s after it make up the
        // full second.
        world.Advance(0.75f, Frame);
        Assert.True(t.IsComplete);
    }

    [Fact]
    public void A_scene_change_kills_the_tweens_of_the_old_scene_and_spares_persistent_objects()
    {
        using var world = Create();
        var card = new GameObject("card");
        var music = new GameObject("sound manager");
        // Moves the music object out of reach of the scene change, so its tween should run its
        // whole second across the change.
        world.DontDestroyOnLoad(music);
        int completions = 0;
        card.Transform.DOScale(2f, 1f).OnComplete(() => completions++);
        var kept = music.Transform.DOLocalMoveX(3f, 1f);
        world.Advance(0.5f, Frame);

        // Takes the card away half way through its tween, which must end without its completion
        // callback.
        world.ReplaceScene("GamePlay");
        world.Advance(1f, Frame);

        Assert.Equal(0, completions);
        Assert.True(kept.IsComplete);
        Assert.Equal(3f, music.Transform.LocalPosition.X);
    }

    [Fact]
    public void Tweens_on_one_property_run_alongside_and_the_last_made_writes_last()
    {
        using var world = Create();
        var card = new GameObject("card").Transform;
        var done = new List<string>();
        card.DOScale(0f, 0.5f).OnComplete(() => done.Add("close"));
        world.Advance(0.25f, Frame);
        // Does not replace the closing tween. It starts near 0.25, where out-quad has brought the
        // scale, and both write until the first ends at 0.5 s. Tweens are stepped in the order
        // they were made, so the opening one has the last word in each frame.
        card.DOScale(1f, 0.5f).OnComplete(() => done.Add("open"));   // opened again while closing
        world.Advance(1f, Frame);

        Assert.Equal(new[] { "close", "open" }, done);
        Assert.Equal(Vector3.One, card.LocalScale);
    }

    [Fact]
    public void A_failing_callback_loses_its_own_tween_only_and_is_logged()
    {
        using var world = Create();
        // Lets the world log an exception and go on. With rethrowing left on, the failure would
        // come out of Advance and end the test.
        world.RethrowExceptions = false;
        float a = 0, b = 0;
        var faulty = Tween.To(() => a, x => a = x, 1f, 0.1f).OnUpdate(() => throw new InvalidOperationException("broken panel"));
        // Made after the faulty tween and due in the same frames, so it completes only if the
        // exception does not cut the update short.
        var fine = Tween.To(() => b, x => b = x, 1f, 0.1f);

        world.Advance(0.5f, Frame);

        Assert.True(faulty.IsKilled);
        Assert.True(fine.IsComplete);
        Assert.Contains(world.Log.Lines, l => l.Text.Contains("broken panel"));
    }

    /// <summary>
    /// Arguments are checked in the call that takes them, so the error points at the caller and not
    /// at a later frame.
    /// </summary>
    [Fact]
    public void Bad_arguments_are_refused_with_a_clear_error()
    {
        using var world = Create();
        var t = new GameObject("x").Transform;
        Assert.Throws<ArgumentOutOfRangeException>(() => t.DOScale(1f, -1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => t.DOScale(1f, float.NaN));
        // The scale tween itself is valid here; it is the negative delay that must be refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => t.DOScale(1f, 1f).SetDelay(-0.5f));
        Assert.Throws<ArgumentNullException>(() => TransformTweens.DOScale(null!, 1f, 1f));
        Assert.Throws<ArgumentNullException>(() => Tween.To(null!, _ => { }, 1f, 1f));
    }

    [Fact]
    public void Without_a_world_a_tween_cannot_be_made()
    {
        // Cleared by hand, because World.Current is shared state and an earlier test may have set
        // it.
        World.Current = null;
        float v = 0;
        var e = Assert.Throws<InvalidOperationException>(() => Tween.To(() => v, x => v = x, 1f, 1f));
        Assert.Contains("no world", e.Message);
    }
}
