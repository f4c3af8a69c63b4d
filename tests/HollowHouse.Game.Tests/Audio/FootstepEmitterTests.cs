/*
 * Drives a FootstepEmitter by moving its object at set speeds and checks which footstep clip
 * sounds, or that none does. Mover changes the position on the world's clock, and the emitter is
 * told nothing of the speed.
 */
using System.Numerics;
using HollowHouse.Engine;
using HollowHouse.Game;

namespace HollowHouse.Game.Tests.Audio;

public class FootstepEmitterTests
{
    /// <summary>Moves its object along +X at a set speed on game time.</summary>
    public sealed class Mover : Behaviour
    {
        public float Speed;
        protected override void Update() => Transform.Position += new Vector3(Speed * Clock.DeltaTime, 0, 0);
    }

    [Fact]
    public void Steps_follow_the_walkers_pace_and_stop_when_it_stands_or_time_stops()
    {
        using var world = new World();
        new GameObject("camera").AddComponent<AudioListener>();
        var actor = new GameObject("pursuer");
        // The four phases cover 0.75, 3, 0 and 1 units, so the walker ends at -10.25 and stays on
        // the same side of the listener.
        actor.Transform.Position = new Vector3(-15, 0, 0);
        var mover = actor.AddComponent<Mover>();
        var steps = actor.AddComponent<FootstepEmitter>();
        world.Step(1f / 60);
        Assert.False(steps.Source.IsPlaying);
        Assert.Equal(1f, steps.Source.SpatialBlend);

        (float speed, string? clip)[] phases = [(1.5f, "footsteps_walk"), (6f, "footsteps_run"), (0f, null), (2f, "footsteps_walk")];
        // Walking comes again after standing to show that the emitter restarts. Speeds 1.5 and 2
        // must count as walking and 6 as running.
        foreach (var (speed, clip) in phases)
        {
            mover.Speed = speed;
            world.Advance(0.5f);
            Assert.Equal(clip != null, steps.Source.IsPlaying);
            if (clip != null) Assert.Equal(clip, steps.Source.Clip!.Name);
        }

        // Speed is still 2 here; movement ends only because DeltaTime becomes 0.
        world.Clock.TimeScale = 0; // a panel froze the game
        world.Advance(0.2f);
        Assert.False(steps.Source.IsPlaying);
    }
}
