/*
 * Runs NavMeshAgent in whole simulated worlds and checks where it ends up, what path state it
 * reports and how many plans it spent. A test opens a World, gives it boxes to bake, creates
 * agents through Agent, then advances time before asserting. SetDestination only files a request:
 * the plan is made during a later step, so checks on PathEnd, HasPath or PlanCount need at least
 * one step first. PlanCount is the agent's own tally, while the grid's SearchCount counts the
 * searches behind the plans, and several tests depend on the two differing or staying put.
 */
using System.Numerics;
using static HollowHouse.Engine.Tests.Navigation.NavFixtures;

namespace HollowHouse.Engine.Tests.Navigation;

public class NavMeshAgentTests
{
    /// <summary>
    /// One frame in seconds. Loops bounded by 60 * 12 or 60 * 15 rely on it to mean 12 s or 15 s of
    /// simulated time.
    /// </summary>
    private const float Dt = 1f / 60;

    /// <summary>
    /// The object names no world, so callers open their World first and rely on the walker landing
    /// in it. The position is set before the component is added, so the agent already stands at its
    /// start when it comes into being. With the default stopping distance of 0, tests can expect
    /// arrival at the goal itself.
    /// </summary>
    private static NavMeshAgent Agent(Vector3 at, float speed = 3.5f, float stopping = 0f)
    {
        var o = new GameObject("walker");
        o.Transform.Position = at;
        var agent = o.AddComponent<NavMeshAgent>();
        agent.Speed = speed;
        agent.StoppingDistance = stopping;
        return agent;
    }

    private static void RunUntil(World world, Func<bool> done, float maxSeconds)
    {
        for (float t = 0; t < maxSeconds && !done(); t += Dt) world.Step(Dt);
    }

    [Fact]
    public void Agent_walks_round_a_wall_and_stops_within_its_stopping_distance()
    {
        using var world = new World();
        var boxes = RoomWithDividingWall();
        BakeInto(world, boxes);
        var agent = Agent(new Vector3(2, 0, 2), speed: 3f, stopping: 0.5f);
        var goal = new Vector3(2, 0, 8);
        agent.SetDestination(goal);

        var trail = new List<Vector3>();
        // The first box is left out, so only the remaining ones count as walls for the clearance.
        var walls = boxes.Skip(1).ToList();
        float minClearance = float.MaxValue;
        // 720 frames make 12 s, over twice the time the walk needs, so the agent has come to rest
        // before the checks on its end state.
        for (int i = 0; i < 60 * 12; i++)
        {
            world.Step(Dt);
            var p = agent.Transform.Position;
            trail.Add(p);
            // Clearance is measured from a point 1 m above the feet, at body height, and the root
            // turns the squared distance into metres for the later limit.
            foreach (var w in walls) minClearance = MathF.Min(minClearance, MathF.Sqrt(w.DistanceSquared(p + Vector3.UnitY)));
        }

        var end = agent.Transform.Position;
        float left = Vector2.Distance(new Vector2(end.X, end.Z), new Vector2(goal.X, goal.Z));
        // The lower bound matters as much as the upper: an agent that ignored its stopping
        // distance and walked onto the goal would leave about 0 m and fail.
        Assert.InRange(left, 0.3f, 0.5f + 0.05f);
        Assert.True(agent.RemainingDistance <= agent.StoppingDistance + 1e-3f);
        Assert.True(agent.Velocity.Length() < 0.01f, $"still moving at {agent.Velocity}");
        Assert.True(agent.HasPath);
        // It went round the wall's end, not through the wall, and kept its body out of the walls.
        Assert.Contains(trail, p => p.X > 8.6f && p.Z is > 4.5f and < 5.5f);
        Assert.True(minClearance > 0.25f, $"came within {minClearance} m of a wall");
        // It arrived in good time: 15.6 m at 3 m/s is 5.2 s, plus starting and braking.
        int arrivedAt = trail.FindIndex(p => Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(goal.X, goal.Z)) < 0.6f);
        // Arrival counts from 0.6 m before the goal, so about 15 m are walked, or 5.0 s at full
        // speed, which gives the lower bound. Had the agent never come that near, FindIndex would
        // return -1 and the negative time would fail too.
        Assert.InRange(arrivedAt * Dt, 5.0f, 6.5f);
        Assert.Equal(0f, end.Y, 3);
    }

    [Fact]
    public void Agent_faces_its_motion_within_its_turning_rate()
    {
        using var world = new World();
        BakeInto(world, Room());
        var agent = Agent(new Vector3(2, 0, 5), speed: 2f);
        agent.AngularSpeed = 180f;
        agent.Transform.Rotation = Quaternion.Identity; // facing +z
        agent.SetDestination(new Vector3(8, 0, 5));      // motion along +x: a 90 degree turn

        world.Step(Dt);
        float afterOne = MathX.Angle(agent.Transform.Forward, Vector3.UnitZ);
        // At 180 degrees per second one frame allows 180 / 60 = 3 degrees. The lower bound shows
        // that turning began in the first step, the upper that it did not snap round to the new
        // heading.
        Assert.InRange(afterOne, 0.5f, 180f * Dt + 0.01f);
        // The 90 degree turn needs half a second at this rate. After one second at 2 m/s the agent
        // has covered at most 2 of its 6 m, so it is still moving along +x when its facing is
        // checked.
        world.Advance(1f);
        Assert.True(MathX.Angle(agent.Transform.Forward, Vector3.UnitX) < 1f);
    }

    [Fact]
    public void Same_destination_every_frame_plans_once_and_a_goal_in_a_new_cell_plans_again()
    {
        using var world = new World();
        BakeInto(world, RoomWithDividingWall());
        var agent = Agent(new Vector3(2, 0, 2));
        // The retargeter sits on the agent's own object and repeats SetDestination at each update,
        // so the 120 frames below bring a request each and still must cost a single plan.
        var host = agent.GameObject.AddComponent<Retargeter>();
        host.Agent = agent;
        host.Target = new Vector3(2, 0, 8);

        world.StepFrames(120);
        Assert.Equal(1, agent.PlanCount);

        // Moving within the goal's cell follows the new point without a plan.
        host.Target = new Vector3(2.05f, 0, 8.02f);
        world.StepFrames(10);
        Assert.Equal(1, agent.PlanCount);
        // An unchanged plan count alone would also fit an agent that ignored the small move, so
        // the path's end must have shifted to x = 2.05 as well.
        Assert.Equal(host.Target.X, agent.PathEnd.X, 3);

        host.Target = new Vector3(3, 0, 8);
        // Ten frames repeat the new goal, yet only the first of them may add a plan.
        world.StepFrames(10);
        Assert.Equal(2, agent.PlanCount);
    }

    [Fact]
    public void Following_a_walking_target_bends_the_path_instead_of_searching_and_stays_on_the_floor()
    {
        using var world = new World();
        var nav = BakeInto(world, RoomWithDividingWall());
        var agent = Agent(new Vector3(2, 0, 2), speed: 2f);
        var host = agent.GameObject.AddComponent<Retargeter>();
        host.Agent = agent;
        // The target walks from the south half through the gap into the north half at 1.5 m/s.
        var route = new[] { new Vector3(6, 0, 3), new Vector3(9.2f, 0, 3.5f), new Vector3(9.2f, 0, 6.5f), new Vector3(4, 0, 8) };
        host.Target = route[0];
        world.Step(Dt);
        // Read after the first step, so the search behind the initial plan is not counted against
        // the following phase.
        int searchesBefore = nav.Grid.SearchCount;
        int leg = 1;
        // The route is about 11.7 m long, which takes the target some 7.8 s at 1.5 m/s, so the 12
        // s limit only ends the loop if the target gets stuck.
        for (int i = 0; i < 60 * 12 && leg < route.Length; i++)
        {
            host.Target = MathX.MoveTowards(host.Target, route[leg], 1.5f * Dt);
            // The exact comparison depends on MoveTowards landing on the waypoint itself in its
            // last step, not merely near it.
            if (host.Target == route[leg]) leg++;
            world.Step(Dt);
            // The way ahead (from the agent through the corners still to come) stays on the floor.
            var ahead = new List<Vector3> { agent.Transform.Position };
            // Corners before NextCornerIndex are already behind the agent, so its current position
            // takes their place as the start of the remaining way.
            ahead.AddRange(agent.Path.Corners.Skip(agent.NextCornerIndex));
            // Each leg is resolved from its own start point and checked alone, so a failure names
            // the frame and the leg. A negative WalkLine result means that the segment leaves the
            // floor.
            for (int c = 1; c < ahead.Count; c++)
                Assert.True(nav.Grid.WalkLine(nav.Grid.ResolveStart(ahead[c - 1]), ahead[c - 1], ahead[c]) >= 0,
                    $"frame {i}: leg {c} of {string.Join(" ", ahead)} leaves the floor");
        }
        world.Advance(6f);
        // Enough plans must have been made for the next check to mean anything; the target crosses
        // many cells on its way.
        Assert.True(agent.PlanCount > 20);
        // The division is an integer one: with 60 plans, at most 19 searches pass. The other plans
        // have to come from bending the path already there.
        Assert.True(nav.Grid.SearchCount - searchesBefore < agent.PlanCount / 3,
            $"{nav.Grid.SearchCount - searchesBefore} searches for {agent.PlanCount} plans");
        var p = agent.Transform.Position;
        Assert.True(Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(4, 8)) < 0.05f);
    }

    [Fact]
    public void Plans_over_the_frame_budget_wait_their_turn()
    {
        using var world = new World();
        var nav = BakeInto(world, RoomWithDividingWall());
        nav.PlanBudget = 1; // one search per frame
        var agents = Enumerable.Range(0, 4).Select(i => Agent(new Vector3(1 + i, 0, 2))).ToList();
        // All four requests are waiting before the first step, so they compete for the same
        // frame's budget.
        foreach (var a in agents) a.SetDestination(new Vector3(2, 0, 8));
        world.Step(Dt);
        Assert.Equal(1, agents.Count(a => a.HasPath));
        // Three more frames at one search each serve the three agents still waiting, four frames
        // in total.
        world.StepFrames(3);
        Assert.All(agents, a => Assert.True(a.HasPath));
        // Waiting for a turn must not count as a plan, so each agent ends with exactly one.
        Assert.All(agents, a => Assert.Equal(1, a.PlanCount));
    }

    [Fact]
    public void Several_destinations_in_one_frame_cost_one_plan_and_the_last_wins()
    {
        using var world = new World();
        BakeInto(world, Room());
        var agent = Agent(new Vector3(5, 0, 5));
        agent.SetDestination(new Vector3(2, 0, 2));
        agent.SetDestination(new Vector3(8, 0, 8));
        // Pending is reported as soon as the request is made, before any step has had a chance to
        // plan.
        Assert.True(agent.PathPending);
        world.Step(Dt);
        Assert.Equal(1, agent.PlanCount);
        Assert.Equal(8f, agent.PathEnd.X, 3);
        Assert.False(agent.PathPending);
    }

    /// <summary>
    /// The last column is the plan count after all thirty frames: 1 for the first plan, and 1 more
    /// where a warp makes a new plan due. Whether the goal can be reached must not change it.
    /// </summary>
    [Theory]
    [InlineData(false, false, 1)]
    [InlineData(true, false, 1)]
    [InlineData(false, true, 2)]
    [InlineData(true, true, 2)]
    public void A_detour_set_and_taken_back_in_one_frame_plans_nothing_unless_a_plan_was_due_anyway(bool unreachable, bool warped, int plans)
    {
        using var world = new World();
        var boxes = Room();
        // a sealed closet round the goal makes every plan a partial one, searched afresh
        if (unreachable) { boxes.Add(WallX(7, 4, 6)); boxes.Add(WallX(9, 4, 6)); boxes.Add(WallZ(4, 7, 9)); boxes.Add(WallZ(6, 7, 9)); }
        BakeInto(world, boxes);
        var agent = Agent(new Vector3(8, 0, 2), speed: 1f);
        var goal = unreachable ? new Vector3(5, 0, 8) : new Vector3(8, 0, 8);
        agent.SetDestination(goal);
        world.Step(Dt);
        Assert.Equal(1, agent.PlanCount);
        // For the sealed goal this is not the goal but the nearest point the partial path reached,
        // so it is remembered here for the comparison at the end.
        var end = agent.PathEnd;

        for (int i = 0; i < 30; i++)
        {
            // The warp alone makes a plan due, since the path no longer starts where the agent
            // stands. Restoring the goal in the same frame must therefore not clear the pending
            // state, as it does in the other 29 frames.
            if (warped && i == 10) agent.Warp(agent.Transform.Position + new Vector3(0.5f, 0, 0));
            agent.SetDestination(new Vector3(2, 0, 2));
            Assert.True(agent.PathPending);
            agent.SetDestination(goal);
            Assert.Equal(warped && i == 10, agent.PathPending);
            world.Step(Dt);
        }
        Assert.Equal(plans, agent.PlanCount);
        Assert.False(agent.PathPending);
        Assert.Equal(unreachable ? NavPathStatus.Partial : NavPathStatus.Complete, agent.PathStatus);
        Assert.True(Vector3.Distance(end, agent.PathEnd) < 0.3f, $"the path now ends at {agent.PathEnd}, not near {end}");
        // and it kept walking its way there
        Assert.True(agent.Transform.Position.Z > 2.3f);
    }

    [Fact]
    public void Unreachable_destination_leads_to_the_nearest_reachable_point()
    {
        using var world = new World();
        var boxes = Room();
        // Walls at z = 7 and z = 9 and at x = 4 and x = 6 close a 2 by 2 m cell round the goal at
        // (5, 8).
        boxes.Add(WallX(7, 4, 6)); boxes.Add(WallX(9, 4, 6)); boxes.Add(WallZ(4, 7, 9)); boxes.Add(WallZ(6, 7, 9));
        BakeInto(world, boxes);
        var agent = Agent(new Vector3(8, 0, 2), speed: 4f);
        agent.SetDestination(new Vector3(5, 0, 8)); // inside the sealed closet

        world.Advance(6f);
        Assert.Equal(NavPathStatus.Partial, agent.PathStatus);
        var p = agent.Transform.Position;
        Assert.Equal(5f, p.X, 0.3f);
        // The agent halts 0.3 to 0.7 m before the closet wall at z = 7, on the side it came from.
        Assert.InRange(p.Z, 6.3f, 6.7f);
        Assert.True(agent.Velocity.Length() < 0.01f);
    }

    [Fact]
    public void Rebake_after_the_environment_changes_replans_round_the_new_wall()
    {
        using var world = new World();
        var boxes = Room();
        var nav = NavigationSystem.Of(world);
        // The callback reads the same list the test holds, so a wall added to it later is picked
        // up by the next bake. No bake is asked for here; the first step brings it about.
        nav.GeometrySource = (_, list) => list.AddRange(boxes);
        var agent = Agent(new Vector3(2, 0, 2), speed: 3f);
        agent.SetDestination(new Vector3(2, 0, 8));
        world.Step(Dt);
        Assert.Equal(2, agent.Path.Corners.Count); // straight across the empty room

        boxes.Add(WallX(5, 0, 8.5f));
        nav.Rebake();
        world.Step(Dt);
        // No new destination was given, so the second plan comes from the rebake alone.
        Assert.Equal(2, agent.PlanCount);
        Assert.True(agent.Path.Corners.Count > 2);
        world.Advance(10f);
        Assert.True(agent.RemainingDistance < 0.05f);
        Assert.Contains("navigation baked", world.Log.Lines.Last(l => l.Text.StartsWith("navigation")).Text);
    }

    [Fact]
    public void Agent_goes_down_the_ramp_into_the_cellar_on_the_floor_surface()
    {
        using var world = new World();
        BakeInto(world, HouseWithCellar());
        var agent = Agent(new Vector3(10, 0, 8), speed: 3f);
        agent.SetDestination(new Vector3(1, -3, 8));
        // Both start at the value that proves nothing: 0 is the upper floor and -3 the cellar. If
        // the agent never crossed the ramp, highestOnRamp would stay at -3 and fail the last
        // check.
        float lowest = 0, highestOnRamp = -3;
        for (int i = 0; i < 60 * 15; i++)
        {
            world.Step(Dt);
            var p = agent.Transform.Position;
            lowest = MathF.Min(lowest, p.Y);
            // Only the inner part of the ramp is sampled, where the surface runs from y = -2.5 at
            // x = 3 to y = -0.5 at x = 7, clear of the level floors at its ends.
            if (p.X is > 3 and < 7 && p.Z is > 3 and < 5)
            {
                // On the ramp the feet follow its surface: y = (x - 8) / 2.
                Assert.Equal((p.X - 8f) / 2f, p.Y, 0.15f);
                highestOnRamp = MathF.Max(highestOnRamp, p.Y);
            }
        }
        var end = agent.Transform.Position;
        Assert.Equal(-3f, end.Y, 2);
        Assert.True(Vector2.Distance(new Vector2(end.X, end.Z), new Vector2(1, 8)) < 0.05f);
        Assert.True(lowest >= -3.01f);
        Assert.True(highestOnRamp > -1.6f); // it really walked the ramp
    }

    [Theory]
    [InlineData("stopped")]
    [InlineData("speed0")]
    [InlineData("disabled")]
    [InlineData("paused")]
    public void Agent_holds_still_when_stopped_slowed_to_zero_disabled_or_paused(string how)
    {
        using var world = new World();
        BakeInto(world, Room());
        var agent = Agent(new Vector3(2, 0, 5), speed: 3f);
        agent.SetDestination(new Vector3(8, 0, 5));
        world.StepFrames(30);
        var before = agent.Transform.Position;
        // Makes sure the agent was really under way before it is halted; otherwise standing still
        // would prove nothing.
        Assert.True(before.X > 2.3f);

        switch (how)
        {
            case "stopped": agent.IsStopped = true; break;
            case "speed0": agent.Speed = 0; break;
            case "disabled": agent.Enabled = false; break;
            case "paused": world.Clock.TimeScale = 0; break;
        }
        // Braking from 3 m/s at 8 m/s² takes under 0.4 s and 0.6 m.
        world.Advance(0.5f);
        var braked = agent.Transform.Position;
        world.Advance(1f);
        Assert.Equal(braked, agent.Transform.Position);
        Assert.True(braked.X - before.X < 0.6f);
        // Only IsStopped brakes over a distance. The other three must freeze the agent on the very
        // spot, hence the exact comparison.
        if (how is "speed0" or "disabled" or "paused") Assert.Equal(before, braked);

        // Back to normal, it carries on to its destination.
        agent.IsStopped = false; agent.Speed = 3f; agent.Enabled = true; world.Clock.TimeScale = 1;
        // All four settings are restored whichever one was changed. Less than 6 m remain, and 3 s
        // at 3 m/s cover up to 9 m.
        world.Advance(3f);
        Assert.Equal(8f, agent.Transform.Position.X, 0.01f);
    }

    [Fact]
    public void Placing_the_object_elsewhere_or_warping_restarts_from_there()
    {
        using var world = new World();
        BakeInto(world, RoomWithDividingWall());
        var agent = Agent(new Vector3(2, 0, 2), speed: 3f);
        agent.SetDestination(new Vector3(2, 0, 3));
        // The 1 m walk is over by now, so the agent stands at its goal when it is moved away.
        world.Advance(1f);

        // The level places its enemy on the far side of the dividing wall.
        agent.Transform.Position = new Vector3(2, 0, 8);
        world.Step(Dt);
        // Writing the position directly, with no new destination, must be noticed and cost exactly
        // one plan back to the old goal at (2, 3).
        Assert.Equal(2, agent.PlanCount);
        Assert.True(agent.Path.Corners.Count > 2, "the new plan goes round the wall");

        // Warp snaps to the floor and to the walkable area.
        Assert.True(agent.Warp(new Vector3(5, 1.3f, 5))); // into the wall, above the floor
        var p = agent.Transform.Position;
        Assert.Equal(0f, p.Y, 3);
        // The wall lies at z = 5, so the snapped position has to be clear of it to one side or the
        // other.
        Assert.True(MathF.Abs(p.Z - 5) > 0.3f);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        // No floor lies near this point, so the warp has nothing to snap to and reports failure.
        Assert.False(agent.Warp(new Vector3(50, 0, 50)));
    }

    [Fact]
    public void A_copied_agent_has_its_own_path_and_plans()
    {
        using var world = new World();
        BakeInto(world, RoomWithDividingWall());
        var agent = Agent(new Vector3(2, 0, 2));
        agent.SetDestination(new Vector3(2, 0, 8));
        world.Step(Dt);
        // The source already has a path and one plan. Its settings carry over to the copy, but its
        // progress must not: the copy starts with no path and a count of 0.
        var copy = world.Instantiate(agent.GameObject).GetComponent<NavMeshAgent>()!;
        Assert.Equal(0, copy.PlanCount);
        Assert.False(copy.HasPath);
        // With a shared path object, the copy's plan below would overwrite the source's way, and
        // both would end at x = 8.
        Assert.NotSame(agent.Path, copy.Path);
        copy.SetDestination(new Vector3(8, 0, 2));
        world.Step(Dt);
        Assert.Equal(8f, copy.PathEnd.X, 3);
        Assert.Equal(2f, agent.PathEnd.X, 3);
        Assert.Equal(agent.Speed, copy.Speed);
    }

    [Theory]
    [InlineData(0.2f, 5f)]    // against the west wall, inside the agent's margin
    [InlineData(9.85f, 9.85f)] // wedged in the north-east corner
    public void Agent_placed_against_a_wall_steps_out_and_goes_on(float x, float z)
    {
        using var world = new World();
        BakeInto(world, Room());
        var agent = Agent(new Vector3(x, 0, z), speed: 3f);
        agent.SetDestination(new Vector3(5, 0, 5));
        // The longer start, from the corner, is about 6.9 m from the goal, or 2.3 s at 3 m/s, so 4
        // s are ample unless the agent is stuck.
        world.Advance(4f);
        var p = agent.Transform.Position;
        Assert.True(Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(5, 5)) < 0.05f, $"stuck at {p}");
    }

    [Fact]
    public void Agent_off_the_floor_stands_without_a_path()
    {
        using var world = new World();
        BakeInto(world, Room());
        var agent = Agent(new Vector3(30, 0, 30)); // far outside the house
        agent.SetDestination(new Vector3(5, 0, 5));
        world.StepFrames(10);
        Assert.False(agent.HasPath);
        // Infinity rather than 0 keeps a test such as RemainingDistance <= StoppingDistance from
        // taking a pathless agent for one that has arrived.
        Assert.Equal(float.PositiveInfinity, agent.RemainingDistance);
        Assert.Equal(new Vector3(30, 0, 30), agent.Transform.Position);
    }

    [Fact]
    public void Without_any_geometry_agents_go_straight_and_say_why_in_the_log()
    {
        using var world = new World();
        BakeInto(world, []);
        var agent = Agent(new Vector3(1, 0.5f, 1), speed: 2f);
        agent.SetDestination(new Vector3(5, 0, 1));
        world.Advance(3f);
        Assert.True(agent.HasPath);
        // The goal's height is 0, but with no floor to follow the agent keeps its own 0.5 and
        // moves only in the horizontal plane.
        Assert.Equal(new Vector3(5, 0.5f, 1), agent.Transform.Position);
        agent.SetDestination(new Vector3(5, 0, 4)); // a moving goal is followed
        world.Advance(2f);
        Assert.Equal(4f, agent.Transform.Position.Z, 3);
        Assert.Contains(world.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("straight lines"));
    }

    /// <summary>
    /// Stands in for game code that chases something: tests change Target between steps, and each
    /// update passes it on. Agent has to be assigned before the first step, because the
    /// null-forgiving operator checks nothing at run time.
    /// </summary>
    private sealed class Retargeter : Behaviour
    {
        public NavMeshAgent? Agent;
        public Vector3 Target;

        protected internal override void Update() => Agent!.SetDestination(Target);
    }
}
