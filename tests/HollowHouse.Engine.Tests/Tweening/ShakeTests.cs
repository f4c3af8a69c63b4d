/*
 * Checks shake tweens on scale and position: their size, fading, repeatability, direction and
 * return to rest. The scale tests go through Record, which plays one shake in its own world and
 * returns its offset from rest after each frame, so the tests can examine the whole motion as a
 * list. The position test steps its world itself.
 */
using System.Numerics;
using HollowHouse.Engine;
using static HollowHouse.Engine.Tests.Tweening.TweenWorld;

namespace HollowHouse.Engine.Tests.Tweening;

/// <summary>
/// xUnit does not run test classes of the same collection in parallel with one another.
/// </summary>
[Collection("Tweening")]
public class ShakeTests
{
    /// <summary>
    /// The world is disposed on return, but the tween handed out still reports its final state. The
    /// rest scale is 2 and not 1, so a shake that settled at a fixed scale of 1 would show up as an
    /// offset.
    /// </summary>
    private static List<Vector3> Record(float duration, float strength, int vibrato, float randomness, bool fadeOut,
        out Tween shake, float timeScale = 1f)
    {
        using var world = Create();
        var clock = new GameObject("clock").Transform;
        clock.LocalScale = new Vector3(2f);
        world.Clock.TimeScale = timeScale;
        shake = clock.DOShakeScale(duration, strength, vibrato, randomness, fadeOut);
        var offsets = new List<Vector3>();
        // Rounds up to whole frames and adds one, so the last sample is taken after the shake has
        // ended.
        int frames = (int)MathF.Ceiling(duration / Frame) + 1;
        for (int i = 0; i < frames; i++)
        {
            world.Step(Frame);
            offsets.Add(clock.LocalScale - new Vector3(2f));
        }
        return offsets;
    }

    [Fact]
    public void A_scale_shake_stays_within_its_strength_fades_out_and_comes_to_rest()
    {
        var offsets = Record(20f, 25f, 20, 90f, fadeOut: true, out var shake);

        Assert.True(shake.IsComplete);
        Assert.Equal(Vector3.Zero, offsets[^1]);
        // The strength limits each axis separately, so the length of an offset may exceed 25.
        Assert.All(offsets, o => Assert.True(MathF.Abs(o.X) <= 25.001f && MathF.Abs(o.Y) <= 25.001f && MathF.Abs(o.Z) <= 25.001f));
        float early = offsets.Take(offsets.Count / 4).Max(o => o.Length());
        float late = offsets.Skip(offsets.Count * 9 / 10).Max(o => o.Length());
        Assert.True(early > 10f, $"the shake should be strong at first, peaked at {early}");
        Assert.True(late < early / 4f, $"the shake should fade out: {late} late against {early} early");
    }

    [Fact]
    public void Without_fade_out_the_shake_keeps_its_size_to_the_end()
    {
        var offsets = Record(4f, 1f, 10, 90f, fadeOut: false, out _);
        float early = offsets.Take(offsets.Count / 4).Max(o => o.Length());
        // The last eight samples are left out because the shake comes to rest at the end, which
        // would say nothing about its size.
        float late = offsets.Skip(offsets.Count * 3 / 4).SkipLast(8).Max(o => o.Length());
        Assert.True(late > early * 0.6f, $"late {late} against early {early}");
        Assert.Equal(Vector3.Zero, offsets[^1]);
    }

    [Fact]
    public void The_same_shake_repeats_exactly_in_a_new_world()
    {
        var a = Record(2f, 1f, 10, 90f, true, out _);
        var b = Record(2f, 1f, 10, 90f, true, out _);
        // Compared without a tolerance, so the random directions must start from the same state in
        // each new world.
        Assert.Equal(a, b);
    }

    [Fact]
    public void With_no_randomness_the_shake_swings_back_and_forth_along_one_line()
    {
        var offsets = Record(2f, 1f, 10, 0f, true, out _);
        var axis = Vector3.Normalize(offsets.First(o => o.Length() > 0.1f));
        // The absolute value accepts both directions along the line. Tiny offsets are skipped
        // because normalizing them would magnify rounding errors.
        Assert.All(offsets.Where(o => o.Length() > 1e-3f), o =>
            Assert.True(MathF.Abs(Vector3.Dot(Vector3.Normalize(o), axis)) > 0.999f, $"offset {o} leaves the line {axis}"));
        // and it does cross over to the other side
        Assert.Contains(offsets, o => Vector3.Dot(o, axis) < -0.1f);
    }

    [Fact]
    public void A_scaled_shake_stands_still_while_the_game_is_paused()
    {
        var offsets = Record(2f, 1f, 10, 90f, true, out var shake, timeScale: 0f);
        Assert.All(offsets, o => Assert.Equal(Vector3.Zero, o));
        // The frames cover more than the two seconds of real time, yet on game time the shake has
        // not advanced and so has not finished.
        Assert.True(shake.IsPlaying);
    }

    [Fact]
    public void A_position_shake_returns_to_its_rest_position()
    {
        using var world = Create();
        var cam = new GameObject("camera").Transform;
        cam.LocalPosition = new Vector3(0, 1.7f, 0);
        var shake = cam.DOShakePosition(0.5f, 0.2f, 30);
        // Without this flag a shake that did nothing would pass, since it too ends at the rest
        // position.
        bool moved = false;
        for (int i = 0; i < 40; i++)
        {
            world.Step(Frame);
            moved |= Vector3.Distance(cam.LocalPosition, new Vector3(0, 1.7f, 0)) > 0.05f;
        }
        Assert.True(moved);
        Assert.True(shake.IsComplete);
        Assert.Equal(new Vector3(0, 1.7f, 0), cam.LocalPosition);
    }
}
