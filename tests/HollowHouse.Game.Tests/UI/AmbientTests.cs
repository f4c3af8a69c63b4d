/*
 * Checks a rotating object, the sky and a shaking clock, each as a single component in a world of
 * its own that the test advances by hand. Setting TimeScale to 0 separates what keeps moving in a
 * pause (the rotater) from what must hold its value (the sky and the clock).
 */
using System.Numerics;
using HollowHouse.Engine;
using HollowHouse.Game;

namespace HollowHouse.Game.Tests.UI;

public class AmbientTests
{
    [Theory]
    [InlineData(30, 60f)]
    [InlineData(60, 120f)]
    public void A_rotater_turns_by_its_angles_every_frame_even_while_paused(int fps, float degreesPerSecond)
    {
        using var world = new World();
        var fan = new GameObject("Fan", world).AddComponent<rotater>();
        fan.Rotate = new Vector3(0, 2, 0);
        world.Clock.TimeScale = 0f;
        // The turn depends on the number of frames: 15 steps of 2 degrees make 30 at 30 fps, and
        // 30 steps make 60 at 60 fps.
        for (int i = 0; i < fps / 2; i++) world.Step(1f / fps); // half a second

        Assert.Equal(degreesPerSecond / 2f, MathX.ToEuler(fan.Transform.LocalRotation).Y, 1);
    }

    [Fact]
    public void The_sky_follows_the_game_time_since_start_and_stands_still_while_paused()
    {
        using var world = new World();
        // These 10 s pass before the sky object exists, so the expected angle is (10 + 2) * 0.5 =
        // 6; time counted from the component's own start would give 1.
        world.Advance(10f, 1f / 60);
        new GameObject("Sky", world).AddComponent<SkyRotation>();
        var sky = RenderSettings.Of(world);

        world.Advance(2f, 1f / 60);
        Assert.Equal(world.Clock.Time * 0.5f, sky.SkyRotation, 3);
        Assert.InRange(sky.SkyRotation, 5.9f, 6.1f);

        float before = sky.SkyRotation;
        world.Clock.TimeScale = 0f;
        world.Advance(4f, 1f / 60);
        Assert.Equal(before, sky.SkyRotation, 3);
    }

    [Fact]
    public void The_clock_shakes_its_scale_once_for_twenty_seconds_of_game_time_and_comes_to_rest()
    {
        using var world = new World();
        TweenManager.Of(world);
        var clock = new GameObject("WallClock", world);
        clock.Transform.LocalScale = new Vector3(100);
        clock.AddComponent<ClockShaker>();

        world.Advance(1.03f, 1f / 60);
        var during = clock.Transform.LocalScale;
        Assert.NotEqual(new Vector3(100), during);
        Assert.InRange(Vector3.Distance(during, new Vector3(100)), 0.01f, 25f * 1.8f);

        world.Clock.TimeScale = 0f;
        world.Advance(30f, 1f / 60);
        Assert.Equal(during, clock.Transform.LocalScale);

        world.Clock.TimeScale = 1f;
        // With the 1.03 s before the pause this makes 20.13 s of game time, just past the twenty.
        world.Advance(19.1f, 1f / 60);
        Assert.Equal(new Vector3(100), clock.Transform.LocalScale);
        world.Advance(5f, 1f / 60);
        Assert.Equal(new Vector3(100), clock.Transform.LocalScale);
    }
}
