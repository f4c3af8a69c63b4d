/*
 * Checks that NavObstacle changes the walkable area at run time and that agents replan only when
 * their way is affected. Each test starts a walker, then adds, moves or disables an obstacle,
 * steps once so the change takes effect, and compares PlanCount before looking at where the agent
 * ends up.
 */
using System.Numerics;
using static HollowHouse.Engine.Tests.Navigation.NavFixtures;

namespace HollowHouse.Engine.Tests.Navigation;

public class NavObstacleTests
{
    private const float Dt = 1f / 60;

    [Fact]
    public void An_obstacle_shutting_the_way_makes_agents_stop_short_and_opening_it_lets_them_through()
    {
        using var world = new World();
        var nav = BakeInto(world, RoomWithDividingWall());
        var o = new GameObject("walker", world);
        o.Transform.Position = new Vector3(2, 0, 2);
        var agent = o.AddComponent<NavMeshAgent>();
        agent.Speed = 3f;
        agent.SetDestination(new Vector3(2, 0, 8));
        world.Advance(1f);
        // The count so far is the baseline, so the check after the door appears measures only what
        // the door costs.
        int plans = agent.PlanCount;

        // A door shuts the gap at the east end of the dividing wall (x 8.5..10, z = 5).
        var door = new GameObject("door", world);
        door.Transform.Position = new Vector3(9.25f, 1f, 5f);
        var obstacle = door.AddComponent<NavObstacle>();
        // Centred on x = 9.25, a width of 1.5 spans 8.5 to 10 and fills the gap exactly.
        obstacle.Size = new Vector3(1.5f, 2f, 0.1f);
        world.Step(Dt);
        Assert.True(obstacle.CoveredCells > 0);
        Assert.Equal(plans + 1, agent.PlanCount);
        Assert.Equal(NavPathStatus.Partial, agent.PathStatus);
        world.Advance(5f);
        var p = agent.Transform.Position;
        Assert.True(p.Z < 5f, $"walked through the shut door to {p}");
        Assert.True(agent.Velocity.Length() < 0.01f);

        // Unlocked: the agent carries on to its goal.
        obstacle.Enabled = false;
        // No destination is set again; removing the obstacle alone must revive the old goal.
        world.Advance(6f);
        p = agent.Transform.Position;
        Assert.True(Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(2, 8)) < 0.05f, $"stopped at {p}");
        Assert.Equal(NavPathStatus.Complete, agent.PathStatus);
    }

    [Fact]
    public void An_obstacle_off_the_way_costs_no_plan_and_one_moved_onto_it_does()
    {
        using var world = new World();
        BakeInto(world, Room());
        var o = new GameObject("walker", world);
        o.Transform.Position = new Vector3(2, 0, 5);
        var agent = o.AddComponent<NavMeshAgent>();
        agent.Speed = 1f;
        agent.SetDestination(new Vector3(8, 0, 5));
        world.Step(Dt);

        var crate = new GameObject("crate", world);
        crate.Transform.Position = new Vector3(5, 0.4f, 8.5f);
        crate.AddComponent<NavObstacle>().Size = new Vector3(0.8f, 0.8f, 0.8f);
        world.Step(Dt);
        // The crate covers z 8.1 to 8.9, far from the straight way along z = 5, so the first plan
        // stands.
        Assert.Equal(1, agent.PlanCount);

        crate.Transform.Position = new Vector3(5, 0.4f, 5f); // pushed into the agent's way
        world.Step(Dt);
        Assert.Equal(2, agent.PlanCount);
        Assert.True(agent.Path.Corners.Count > 2, "the new path goes round the crate");
        world.Advance(8f);
        Assert.Equal(8f, agent.Transform.Position.X, 0.05f);
    }
}
