/*
 * Checks the walker that runs at its target while also keeping a waypoint index that advances only
 * under certain distances. Tests set the target's position, run one or more frames and read the
 * agent's destination and speed, the index, the capture flag, the animation state and the log. Two
 * distances matter: the route is handled only when the target is beyond 10, and capture happens at
 * 3 or less and then ends the route for good. The walker starts at the origin, so coordinates in
 * the tests can be read as distances from it.
 */
using System.Numerics;
using HollowHouse.Engine;
using HollowHouse.Game;
using static HollowHouse.Game.Tests.Actors.ActorStage;

namespace HollowHouse.Game.Tests.Actors;

/// <summary>
/// The walker publishes itself in a static field, and xUnit does not run tests of one collection in
/// parallel, so another class of this collection cannot change that field in the middle of a test.
/// </summary>
[Collection(GameStatics.Name)]
public class EnemeyMovementTests
{
    /// <summary>
    /// Spawns the walker at the origin with the stage's player as its target. The world is not
    /// stepped here, so a test may still change fields that the first frame reads.
    /// </summary>
    private static EnemeyMovement Walker(ActorStage stage, Vector3[] route, bool moves = false, int start = 0)
    {
        var body = stage.Spawn("Walker", At(0, 0), moves);
        var walker = body.GetComponent<EnemeyMovement>()!;
        walker.target = stage.Player;
        // Array order is route order: entry i becomes marker Ri, and start is an index into the
        // same array.
        walker.waypoints = route.Select((p, i) => stage.Marker($"R{i}", p)).ToArray();
        walker.currentWaypoint = start;
        return walker;
    }

    [Fact]
    public void Every_frame_ends_with_the_destination_on_the_target_at_running_speed()
    {
        using var world = new World();
        var stage = new ActorStage(world);
        var walker = Walker(stage, [At(5, 0), At(5, 8), At(-5, 8)], moves: true);
        // The target walks a long loop round the walker: far, at the look radius, near, caught.
        var path = new List<Vector3>();
        // The angle makes one full turn while the distance from the origin shrinks from 25 to
        // about 1.04. It passes 10 at i = 375 (25 - 15) and 3 at i = 550 (25 - 22), so one run
        // covers the route, the chase and the capture.
        for (int i = 0; i < 600; i++)
        {
            float a = i / 600f * MathF.Tau;
            float r = 25f - i / 600f * 24f;
            path.Add(At(r * MathF.Sin(a), r * MathF.Cos(a)));
        }

        var misses = new List<string>();
        foreach (var p in path)
        {
            stage.Player.Transform.Position = p;
            stage.Step();
            // Compared exactly after each frame: a route step may set its own destination or speed
            // during the frame, but neither may be left at its end. Misses are collected so that a
            // failure shows them all and not only the first.
            if (walker.agent!.Destination != p || walker.agent.Speed != EnemeyMovement.RunSpeed)
                misses.Add($"{p}: {walker.agent.Destination} at {walker.agent.Speed}");
        }

        Assert.Empty(misses);
        Assert.Equal("Run", stage.State(walker.GameObject));
        Assert.True(walker.PlayerCapture);
    }

    public static TheoryData<float, float, int> RouteBlock => new()
    {
        // distance of the target, distance of the current waypoint, waypoint index afterwards
        { 10.01f, 0.5f, 1 },    // beyond the look radius: the route block runs and the index moves on
        { 10f, 0.5f, 0 },       // exactly at the look radius: it does not
        { 30f, 1.0f, 0 },       // exactly 1.0 from the waypoint: not yet reached
        { 30f, 0.99f, 1 },
    };

    [Theory]
    [MemberData(nameof(RouteBlock))]
    public void The_route_moves_on_only_beyond_the_look_radius_and_within_1_of_the_waypoint(float target, float waypoint, int next)
    {
        using var world = new World();
        var stage = new ActorStage(world);
        // The waypoint lies along x and the target along z, so the two distances can be set
        // separately. The second waypoint is 20 m off, so the index cannot advance twice.
        var walker = Walker(stage, [At(waypoint, 0), At(0, -20)]);
        stage.Player.Transform.Position = At(0, target);

        stage.Step();

        Assert.Equal(next, walker.currentWaypoint);
        // The destination is the target in each row, also when the index has just moved on.
        Assert.Equal(At(0, target), walker.agent!.Destination);
    }

    [Fact]
    public void After_the_last_waypoint_the_route_continues_with_the_first()
    {
        using var world = new World();
        var stage = new ActorStage(world);
        // The walker starts on the last index, 0.5 from its waypoint, so the step from 1 has to
        // wrap to 0. The player stays where the stage puts it, and the index can only move if that
        // is beyond the look radius.
        var walker = Walker(stage, [At(0, -20), At(0.5f, 0)], start: 1);

        stage.Step();

        Assert.Equal(0, walker.currentWaypoint);
    }

    public static TheoryData<float, bool> Captures => new()
    {
        { 3.0f, true },      // exactly 3 captures
        { 2.0f, true },
        { 3.01f, false },
    };

    [Theory]
    [MemberData(nameof(Captures))]
    public void The_target_is_captured_at_3_or_less_and_the_route_is_never_walked_again(float distance, bool captured)
    {
        using var world = new World();
        var stage = new ActorStage(world);
        // Both waypoints are within 1 of the walker, so a frame that handles the route must move
        // the index. That makes an unchanged index a sure sign that the route was skipped.
        var walker = Walker(stage, [At(0.5f, 0), At(0.4f, 0)]);
        stage.Player.Transform.Position = At(0, distance);

        stage.Step();
        Assert.Equal(captured, walker.PlayerCapture);
        Assert.Equal(0, walker.currentWaypoint);           // within the look radius: no route step

        stage.Player.Transform.Position = At(0, 40);
        stage.Step();
        // At 40 the target is well beyond the look radius. A walker that missed at 3.01 takes its
        // route step to 1, while one that has captured stays at 0, because the capture outlasts
        // the target's leaving.
        Assert.Equal(captured ? 0 : 1, walker.currentWaypoint);
    }

    [Fact]
    public void A_walker_placed_dead_plays_its_death_once()
    {
        using var world = new World();
        var stage = new ActorStage(world);
        var walker = Walker(stage, [At(5, 0)], moves: true);
        walker.isalive = false;
        // This flag asks for the death to be played, and the first frame clears it; isalive stays
        // false and keeps the walker down afterwards.
        walker.isDead = true;
        walker.DeadSound = LongClip("death");   // still sounding at the end: a second play would add one
        // Close enough for a living walker to run at, so the unchanged position below shows that
        // death overrides the chase.
        stage.Player.Transform.Position = At(0, 5);

        stage.Step();
        var voice = walker.GetComponent<AudioSource>()!;
        Assert.Equal(1, voice.OneShotCount);
        Assert.False(walker.isDead);
        Assert.Equal(0f, walker.agent!.Speed);
        stage.Step(120);

        Assert.Equal("Die", stage.State(walker.GameObject));
        Assert.Equal(1, voice.OneShotCount);
        Assert.True(Vector3.Distance(At(0, 0), walker.Transform.Position) < 0.01f);
    }

    [Fact]
    public void Without_waypoints_it_stands_and_says_so_once()
    {
        using var world = new World();
        var stage = new ActorStage(world);
        var walker = Walker(stage, [], moves: true);
        // The target is within the look radius, but an empty route stops the walker before it
        // considers the chase.
        stage.Player.Transform.Position = At(0, 5);

        stage.Step(30);

        // One line for 30 frames: the message must not be repeated each frame.
        Assert.Equal(1, world.Log.Count("WaYpoint Zero"));
        Assert.False(walker.PlayerCapture);
        Assert.True(Vector3.Distance(At(0, 0), walker.Transform.Position) < 0.01f);
    }

    [Fact]
    public void A_destroyed_target_stops_the_walker()
    {
        using var world = new World();
        var stage = new ActorStage(world);
        var walker = Walker(stage, [At(5, 0), At(-5, 0)], moves: true);
        stage.Player.Transform.Position = At(0, 8);
        // Gets the walker running first, so that the zero speed and the idle state below are
        // changes and not the starting values.
        stage.Step(10);

        world.Destroy(stage.Player);
        stage.Step(20);

        // The loss is reported once although 20 frames pass without a target.
        Assert.Equal(1, world.Log.Count("Tarfet Null"));
        Assert.Equal(0f, walker.agent!.Speed);
        Assert.Equal("Idle", stage.State(walker.GameObject));
    }

    [Fact]
    public void The_first_walker_is_published()
    {
        using var world = new World();
        var stage = new ActorStage(world);
        var first = Walker(stage, [At(5, 0)]);
        // Both walkers are alive in the same world, so the second one finds the field taken and
        // must leave it alone.
        var second = Walker(stage, [At(5, 0)]);
        stage.Step();
        Assert.Same(first, EnemeyMovement.instance);
        Assert.NotSame(second, EnemeyMovement.instance);
    }
}
