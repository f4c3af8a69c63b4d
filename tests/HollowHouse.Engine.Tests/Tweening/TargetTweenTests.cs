/*
 * Checks tweens that drive values other than a transform's: opacity, fill, colour, named material
 * floats, and values reached only through a getter and setter. Each test makes its own world,
 * starts tweens on objects in it, steps the clock in fixed frames and compares the value with one
 * worked out by hand. The expected numbers rest on the ease: a linear tween is half way at half
 * time, while the default out-quad is already at 75 %. The fakes hold plain values, so an
 * assertion reads exactly what the tween wrote.
 */
using System.Numerics;
using HollowHouse.Engine;
using static HollowHouse.Engine.Tests.Tweening.TweenWorld;

namespace HollowHouse.Engine.Tests.Tweening;

[Collection("Tweening")]
public class TargetTweenTests
{
    [Fact]
    public void A_cross_fade_is_linear_on_game_time_and_keeps_alpha_above_1()
    {
        using var world = Create();
        var fade = new GameObject("fade image").AddComponent<FakeImage>();
        fade.Alpha = 3f;                       // above 1 draws opaque: the fade-out stays covering for a while
        // Linear from 3 to 0 over 2 s, so 1.5 after 1 s. Had the start been clamped to 1, the
        // value there would be 0.5.
        var t = fade.CrossFadeAlpha(0f, 2f);

        world.Advance(1f, Frame);
        Assert.Equal(1.5f, fade.Alpha, 2);
        world.Clock.TimeScale = 0f;
        world.Advance(1f, Frame);
        Assert.Equal(1.5f, fade.Alpha, 2);     // game time: stands still while paused
        world.Clock.TimeScale = 1f;
        world.Advance(1f, Frame);
        Assert.Equal(0f, fade.Alpha);
        Assert.True(t.IsComplete);
        Assert.Equal(Ease.Linear, t.Ease);
    }

    /// <summary>
    /// Only a cross-fade displaces a cross-fade. The replaced one counts as killed, so its
    /// completion callback must not run, and the fill tween on the same image carries on.
    /// </summary>
    [Fact]
    public void A_new_cross_fade_replaces_the_running_one_but_not_other_tweens()
    {
        using var world = Create();
        var fade = new GameObject("fade image").AddComponent<FakeImage>();
        fade.Alpha = 0f;
        int firstCompleted = 0;
        var first = fade.CrossFadeAlpha(1f, 2f).OnComplete(() => firstCompleted++);
        var fill = fade.DOFillAmount(1f, 2f);
        world.Advance(1f, Frame);

        // Starts from about 0.5, where the first fade stood after half its time. It ignores the
        // time scale, so it can finish in the paused second below, while the fill tween waits on
        // game time and is still playing at the end.
        var second = fade.CrossFadeAlpha(0f, 1f, ignoreTimeScale: true);
        world.Clock.TimeScale = 0f;
        world.Advance(1f, Frame);

        Assert.True(first.IsKilled);
        Assert.Equal(0, firstCompleted);
        Assert.True(second.IsComplete);
        Assert.Equal(0f, fade.Alpha);
        Assert.True(fill.IsPlaying);
    }

    [Fact]
    public void Fill_fade_and_material_float_tweens_use_the_default_ease()
    {
        using var world = Create();
        var obj = new GameObject("widget");
        var image = obj.AddComponent<FakeImage>();
        var sky = obj.AddComponent<FakeMaterialHolder>();
        sky.SetMaterialFloat("_Rotation", 10f);

        // No ease is set on these three. Out-quad at half time gives 1 - 0.5 * 0.5 = 0.75, so the
        // fill goes from 0 to 0.75, alpha from 1 to 0.25, and the rotation from 10 to 10 + 40 *
        // 0.75 = 40.
        var fill = image.DOFillAmount(1f, 1f);
        var alpha = image.DOFade(0f, 1f);
        var rotation = sky.DOFloat("_Rotation", 50f, 1f);
        world.Advance(0.5f, Frame);

        Assert.Equal(0.75f, image.FillAmount, 3);
        Assert.Equal(0.25f, image.Alpha, 3);
        Assert.Equal(40f, sky.GetMaterialFloat("_Rotation"), 2);
        world.Advance(0.5f, Frame);
        Assert.Equal(50f, sky.GetMaterialFloat("_Rotation"));
        Assert.Same(image, fill.Target);
        Assert.Same(sky, rotation.Target);
        Assert.True(alpha.IsComplete);
        // An empty property name is refused when the tween is made, not later when the manager
        // first steps it.
        Assert.Throws<ArgumentException>(() => sky.DOFloat("", 1f, 1f));
    }

    [Fact]
    public void A_colour_tween_blends_every_channel_and_a_colour_fade_leaves_the_tint_alone()
    {
        using var world = Create();
        var blood = new GameObject("blood overlay").AddComponent<FakeImage>();
        var text = new GameObject("message").AddComponent<FakeImage>();
        blood.Color = new Color(1, 0, 0, 0);
        // Channels move independently: at half time red goes from 1 to 0.75, blue from 0 to 0.5
        // and alpha from 0 to 0.5.
        blood.DOColor(new Color(0.5f, 0, 1, 1), 1f).SetEase(Ease.Linear);
        text.DOColorFade(0f, 1f).SetEase(Ease.Linear);

        world.Advance(0.5f, Frame);
        Assert.Equal(0.75f, blood.Color.R, 3);
        Assert.Equal(0.5f, blood.Color.B, 3);
        Assert.Equal(0.5f, blood.Color.A, 3);
        text.Color = text.Color with { G = 0.2f };   // someone else tints the text meanwhile
        world.Advance(0.5f, Frame);
        // The fade has to read the current colour on each write and change alpha alone. Writing
        // back a colour remembered from its start would restore green to 1 and lose the 0.2.
        Assert.Equal(new Color(1, 0.2f, 1, 0), text.Color);
    }

    /// <summary>
    /// A material is not part of a scene, so nothing ends its tween by itself. SetTarget ties the
    /// tween's life to an object that can be destroyed.
    /// </summary>
    [Fact]
    public void A_shared_material_float_is_tweened_and_can_be_tied_to_a_scene_object()
    {
        using var world = Create();
        var sky = new Material("sky", Color.Black);
        var owner = new GameObject("sky rotation");
        var free = sky.DOFloat("_Rotation", 90f, 1f).SetEase(Ease.Linear);
        world.Advance(0.5f, Frame);
        Assert.Equal(45f, sky.GetFloat("_Rotation"), 2);
        // Stops the first tween at 45, so that it does not go on writing the same float beside the
        // next one.
        free.Kill();

        var tied = sky.DOFloat("_Rotation", 0f, 1f).SetTarget(owner);
        // The owner goes before the tied tween has had a frame, so the float must still be 45
        // afterwards and not part of the way to 0.
        world.Destroy(owner);
        world.Advance(0.5f, Frame);
        Assert.True(tied.IsKilled);
        Assert.Equal(45f, sky.GetFloat("_Rotation"), 2);
    }

    /// <summary>
    /// From without an argument turns the tween round: the given value becomes the start and the
    /// current one the end. From with a value sets just the start and keeps the end that was asked
    /// for.
    /// </summary>
    [Fact]
    public void From_writes_its_start_at_once_and_runs_to_the_old_value()
    {
        using var world = Create();
        var card = new GameObject("card").Transform;
        card.LocalScale = new Vector3(1.2f);
        var image = new GameObject("btn").AddComponent<FakeImage>();
        image.FillAmount = 1f;

        card.DOScale(0f, 0.5f).From();          // grows from 0 to where it stood
        image.DOFillAmount(1f, 0.5f).From(0.2f); // wipes from 0.2 to full
        // Checked before the clock moves. If the start were written only on the first step, the
        // card would show at full size for a frame.
        Assert.Equal(Vector3.Zero, card.LocalScale);
        Assert.Equal(0.2f, image.FillAmount);

        world.Advance(0.5f, Frame);
        Assert.True(Vector3.Distance(new Vector3(1.2f), card.LocalScale) < 1e-5f);
        Assert.Equal(1f, image.FillAmount);
    }

    [Fact]
    public void Generic_tweens_drive_any_value_type()
    {
        using var world = Create();
        Vector2 v2 = Vector2.Zero;
        Vector4 v4 = Vector4.Zero;
        Quaternion q = Quaternion.Identity;
        Color c = Color.Black;
        // Each pass adds the same difference again: red runs 0 to 2, then 2 to 4. After 0.5 s it
        // is at 1, and green, with a difference of 1, is at 0.5.
        Tween.To(() => c, x => c = x, new Color(2, 1, 0, 1), 1f).SetEase(Ease.Linear).SetLoops(2, LoopType.Incremental);
        Tween.To(() => v2, x => v2 = x, new Vector2(4, 8), 1f).SetEase(Ease.Linear);
        Tween.To(() => v4, x => v4 = x, new Vector4(1, 2, 3, 4), 1f).SetEase(Ease.Linear);
        Tween.To(() => q, x => q = x, MathX.Euler(0, 10, 0), 1f).SetEase(Ease.Linear);
        world.Advance(0.5f, Frame);

        Assert.True(Vector2.Distance(new Vector2(2, 4), v2) < 1e-3f);
        Assert.True(Vector4.Distance(new Vector4(0.5f, 1, 1.5f, 2), v4) < 1e-3f);
        // Half of a 10 degree turn, measured as an angle because the components of a quaternion do
        // not grow in step with it.
        Assert.Equal(5f, MathX.Angle(Quaternion.Identity, q), 1);
        Assert.Equal(1f, c.R, 3);
        Assert.Equal(0.5f, c.G, 3);
        Assert.Equal(1f, c.A, 3);
        world.Advance(1.5f, Frame);
        Assert.Equal(4f, c.R, 3);   // two incremental loops of +2: HDR values are kept
    }
}
