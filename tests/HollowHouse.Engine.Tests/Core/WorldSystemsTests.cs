/*
 * Checks how a world comes by its systems. SystemOf runs its factory only when the world has no
 * system of that type yet, and EngineSystems.Boot builds the engine's list in a fixed order. One
 * booted world is then stepped, because that order decides whether a tween started in Update
 * already moves in the same frame.
 */
using HollowHouse.Engine;

namespace HollowHouse.Engine.Tests.Core;

public class WorldSystemsTests
{
    private sealed class Probe : IWorldSystem
    {
        public int Order => SystemOrder.Tweens + 1;
    }

    [Fact]
    public void A_system_is_made_once_kept_as_a_service_and_added_to_the_frame()
    {
        using var world = new World();
        int made = 0, created = 0;
        var first = world.SystemOf(_ => { made++; return new Probe(); }, _ => created++);
        var again = world.SystemOf(_ => { made++; return new Probe(); }, _ => created++);

        Assert.Same(first, again);
        Assert.Equal((1, 1), (made, created));
        Assert.Same(first, world.Services.Get<Probe>());
        // Single also fails on a duplicate, so this shows the second SystemOf call did not add the
        // system to the frame again.
        Assert.Single(world.Systems, s => s == first);
    }

    [Fact]
    public void The_boot_makes_every_engine_system_once_in_the_order_of_the_table()
    {
        using var world = new World();
        EngineSystems.Boot(world);
        EngineSystems.Boot(world);

        Assert.Equal(
            [typeof(InputSystem), typeof(PhysicsWorld), typeof(UISystem), typeof(NavigationSystem),
             typeof(AnimationSystem), typeof(TweenManager), typeof(AudioSystem)],
            world.Systems.Select(s => s.GetType()));
        Assert.Same(TweenManager.Of(world), world.GetSystem<TweenManager>());

        // A tween started in the first frame's Update moves in that frame.
        var target = new GameObject("Box", world);
        bool moved = false;
        target.AddComponent<StartsATween>().Moved = () => moved = true;
        world.Step(1f / 60);
        Assert.True(moved);
    }

    private sealed class StartsATween : Behaviour
    {
        public Action? Moved;

        protected internal override void Update()
        {
            // Only the first frame starts a tween, so the callback can come from no later one.
            if (Clock.FrameCount > 1) return;
            Transform.DOMoveX(10f, 1f).OnUpdate(() => Moved?.Invoke());
        }
    }
}
