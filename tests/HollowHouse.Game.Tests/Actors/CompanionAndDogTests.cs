/*
 * Steps companions and a guard dog through frames of a fresh World and checks where they go, which
 * state they show and what is heard. A test builds an ActorStage with a level number, which
 * selects the companions' behaviour: following in 9, standing in 5, patrolling in 1, and cures
 * that end level 8. The private helpers spawn an actor without stepping the world, so its fields
 * can still be set before the first frame. After that, Step runs frames and Real lets real time
 * pass; changing the clock's TimeScale between calls separates game time from real time.
 */
using System.Numerics;
using HollowHouse.Engine;
using HollowHouse.Game;
using static HollowHouse.Game.Tests.Actors.ActorStage;

namespace HollowHouse.Game.Tests.Actors;

public class CompanionTests
{
    /// <summary>
    /// Returns the companion before a frame has run. The name is part of the setup, not a label:
    /// ManA gets a different follow point from the others, and ManB is the one that is heard. With
    /// moves left false, a test reads the decisions without depending on a walk.
    /// </summary>
    private static ChildMovement Companion(ActorStage stage, string name, Vector3 at, bool moves = false)
    {
        var o = stage.Spawn("Companion", at, moves);
        o.Name = name;
        return o.GetComponent<ChildMovement>()!;
    }

    /// <summary>
    /// The four right angles would swap or flip an offset that turned with the player; 33 catches
    /// one that is only correct on the axes.
    /// </summary>
    public static TheoryData<float> Facings => new() { 0f, 90f, 180f, 270f, 33f };

    [Theory]
    [MemberData(nameof(Facings))]
    public void In_level_9_they_follow_world_axis_offsets_whatever_the_players_facing(float yaw)
    {
        using var world = new World();
        var stage = new ActorStage(world, level: 9);
        stage.Player.Transform.Position = At(4, 10);
        stage.Player.Transform.Rotation = MathX.Euler(0, yaw, 0);
        var manA = Companion(stage, "ManA", At(-3, 0));
        var manB = Companion(stage, "ManB", At(3, 0));
        var other = Companion(stage, "Stranger", At(0, -3));

        stage.Step();

        Assert.All(new[] { manA, manB, other }, c => Assert.Equal(ChildMovement.EnemyStates.Follow, c.currentState));
        // The offset is along world z: 10 - 2 = 8 for ManA and 10 - 3.5 = 6.5 for the other two,
        // with x taken from the player. The stranger shares ManB's point, so 3.5 is the value for
        // a name other than ManA.
        Assert.Equal(At(4, 8), manA.Pos);
        Assert.Equal(At(4, 6.5f), manB.Pos);
        Assert.Equal(At(4, 6.5f), other.Pos);
        // The agent must be sent to the same point that Pos holds, otherwise the two would pull
        // the companion to different places.
        Assert.Equal(manA.Pos, manA.agent!.Destination);
        Assert.Equal(manB.Pos, manB.agent!.Destination);
    }

    [Fact]
    public void A_follower_runs_while_its_z_differs_from_the_target_point_even_slightly()
    {
        using var world = new World();
        var stage = new ActorStage(world, level: 9);
        stage.Player.Transform.Position = At(0, 50);
        // The follow point is at z = 50 - 2 = 48, so this companion is 0.001 off in z, and that
        // alone has to keep it running.
        var manA = Companion(stage, "ManA", At(6, 48.001f));

        stage.Step();
        Assert.Equal("run", stage.State(manA.GameObject));

        manA.Transform.Position = At(6, 48);               // same z as the point 2 m south of the player
        stage.Step();
        // It is still 6 m from the point in x, yet it idles: only z is compared.
        Assert.Equal("Idle", stage.State(manA.GameObject));
    }

    [Fact]
    public void In_level_9_ManB_sounds_its_running_clip()
    {
        using var world = new World();
        var stage = new ActorStage(world, level: 9);
        var manA = Companion(stage, "ManA", At(-3, 0));
        var manB = Companion(stage, "ManB", At(3, 0));

        stage.Step();

        var voice = manB.GetComponent<AudioSource>()!;
        Assert.True(voice.Enabled);
        Assert.Same(manB.RunningSound, voice.Clip);
        Assert.True(voice.IsPlaying);
        // Both companions carry an AudioSource; enabling it for ManB alone keeps the two from
        // sounding together.
        Assert.False(manA.GetComponent<AudioSource>()!.Enabled);
    }

    [Fact]
    public void In_level_5_they_stand_still_and_ManB_is_heard()
    {
        using var world = new World();
        var stage = new ActorStage(world, level: 5);
        var manA = Companion(stage, "ManA", At(-3, 0), moves: true);
        var manB = Companion(stage, "ManB", At(3, 0), moves: true);
        // A waypoint 10 m away and agents that can move give the companion a reason to walk, so
        // standing still is a real result here.
        manA.waypoints = [stage.Marker("W", At(-3, 10))];
        stage.Player.Transform.Position = At(0, 5);

        // 120 frames are two seconds at the stage's 60 frames per second, enough for a walk to
        // show.
        stage.Step(120);

        Assert.Equal(ChildMovement.EnemyStates.Other, manA.currentState);
        // A path still being planned would set the companion off later, so both flags have to be
        // false.
        Assert.False(manA.agent!.HasPath || manA.agent.PathPending);
        Assert.True(Vector3.Distance(At(-3, 0), manA.Transform.Position) < 0.01f);
        Assert.True(manB.GetComponent<AudioSource>()!.Enabled);
        Assert.False(manA.GetComponent<AudioSource>()!.Enabled);
    }

    /// <summary>
    /// Each row lists the companions to cure, in order, and whether the level is then complete.
    /// </summary>
    public static TheoryData<string[], bool> Cures => new()
    {
        { new[] { "ManA" }, false },
        { new[] { "ManA", "ManB" }, true },
        { new[] { "ManB", "ManB" }, true },      // the same companion cured twice counts twice
    };

    [Theory]
    [MemberData(nameof(Cures))]
    public void The_second_cure_completes_the_level(string[] cured, bool complete)
    {
        using var world = new World();
        var stage = new ActorStage(world, level: 8);
        // Both companions exist in each case, so the lone cure shows that the count of cures
        // matters and not the number of companions present.
        var men = new Dictionary<string, ChildMovement>
        {
            ["ManA"] = Companion(stage, "ManA", At(-3, 0)),
            ["ManB"] = Companion(stage, "ManB", At(3, 0)),
        };
        stage.Step();

        // The count goes up per call, whoever is cured: for ManB twice it reaches 2 and the end
        // camera comes on.
        foreach (var name in cured) men[name].ActvateCure();
        stage.Step();

        Assert.Equal(cured.Length, stage.Level.CuredCompanions);
        Assert.Equal(complete, stage.EndCam.ActiveSelf);
        Assert.Equal(cured.Length, stage.Effects.OneShotCount);        // "Magicrelease" each time
        // Checking the first one cured shows that a later cure, of the other companion or of the
        // same one, leaves its state and effects running.
        var first = men[cured[0]];
        Assert.Equal("happy", stage.State(first.GameObject));
        Assert.True(first.Cure!.ActiveSelf);
        Assert.True(first.Cure.GetComponent<ParticleSystem>()!.IsPlaying);
        Assert.True(first.Cure.GetComponent<Light>()!.Intensity > 0f);
    }

    [Fact]
    public void A_patrolling_companion_reaches_its_last_waypoint_and_goes_on_with_the_first()
    {
        using var world = new World();
        var stage = new ActorStage(world, level: 1);
        var man = Companion(stage, "ManA", At(0, 0));
        // W1 lies 0.6 m from the companion, near enough to count as reached in the first frame,
        // while W0 is 10 m off and cannot be passed in the same frame.
        man.waypoints = [stage.Marker("W0", At(0, 10)), stage.Marker("W1", At(0.6f, 0))];
        man.currentWaypoint = 1;

        stage.Step();

        // Index 1 is the last of two, so the next one wraps to 0. The destination moves to W0 in
        // the same frame, with no frame spent on the old point.
        Assert.Equal(0, man.currentWaypoint);
        Assert.Equal(1, world.Log.Count("current WayPoint up"));
        Assert.Equal(At(0, 10), man.agent!.Destination);
    }

    [Fact]
    public void Running_shows_the_release_and_walks_the_route_after_1_s_of_real_time()
    {
        using var world = new World();
        var stage = new ActorStage(world, level: 5);
        var man = Companion(stage, "ManA", At(0, 0));
        man.waypoints = [stage.Marker("W0", At(0, 10))];
        stage.Step();

        man.Running();
        // The game clock stops right after the call, so a delay counted in game time would never
        // run out and the change below would not come.
        world.Clock.TimeScale = 0f;
        Assert.True(man.Cure!.ActiveSelf);
        stage.Real(0.95f);
        Assert.Equal(ChildMovement.EnemyStates.Other, man.currentState);
        // 0.95 + 0.1 = 1.05 s of real time, just past the 1 s delay; the check before it was just
        // short of it.
        stage.Real(0.1f);
        Assert.Equal(ChildMovement.EnemyStates.Patrolling, man.currentState);

        man.currentState = ChildMovement.EnemyStates.Follow;
        // Called directly, the change takes effect at once, without a frame, and from Follow as
        // well.
        man.ChangeCurrentWay();
        Assert.Equal(ChildMovement.EnemyStates.Patrolling, man.currentState);
    }
}

public class GuardDogTests
{
    /// <summary>
    /// The stage's record gets a list of two items, a key and then the dog itself, before the first
    /// frame runs.
    /// </summary>
    private static AIController Dog(ActorStage stage, Vector3 at)
    {
        var dog = stage.Spawn("GuardDog", at).GetComponent<AIController>()!;
        stage.Record.itemsToSteal = [stage.Marker("Key", At(9, 9)), dog.GameObject];
        return dog;
    }

    /// <summary>
    /// The expectations are the same for both rows, so the 5 s pause must add nothing to the dog's
    /// waiting time.
    /// </summary>
    public static TheoryData<float> Pauses => new() { 0f, 5f };

    [Theory]
    [MemberData(nameof(Pauses))]
    public void It_wakes_after_15_s_of_game_time_and_a_pause_delays_it(float pause)
    {
        using var world = new World();
        var stage = new ActorStage(world, level: 4);
        var dog = Dog(stage, At(0, 0));
        var voice = dog.GetComponent<AudioSource>()!;
        stage.Step();
        Assert.Equal("sleep", stage.State(dog.GameObject));

        stage.Real(4f);
        world.Clock.TimeScale = 0f;
        stage.Real(pause);
        world.Clock.TimeScale = 1f;
        // Game time is now 4 + 10.85 = 14.85 s plus one frame, still under 15. In the paused case
        // 19.85 s of real time have gone by, so a timer on real time would have woken the dog
        // already.
        stage.Real(10.85f);
        Assert.False(voice.Enabled);
        Assert.Equal("sleep", stage.State(dog.GameObject));

        // This brings game time to about 15.07 s, just past the wake time.
        stage.Real(0.2f);
        Assert.True(voice.Enabled);
        Assert.True(voice.IsPlaying);
        Assert.Equal("wakeup", stage.State(dog.GameObject));
        // Waking is a passing state that ends in idle without a further call.
        stage.Real(2f);
        Assert.Equal("idle", stage.State(dog.GameObject));
    }

    [Fact]
    public void It_turns_to_the_player_only_once_armed_and_to_the_food_once_fed()
    {
        using var world = new World();
        var stage = new ActorStage(world, level: 4);
        var dog = Dog(stage, At(0, 0));
        var placed = MathX.Euler(0, 40, 0);
        dog.Transform.Rotation = placed;
        stage.Player.Transform.Position = new Vector3(5, 1.6f, -3);

        stage.Step(30);
        // Exact equality, since an unarmed dog must not be turned at all, not even slightly.
        Assert.Equal(placed, dog.Transform.Rotation);

        dog.check = true;
        // The three points differ in height as well as in direction, so the root has to pitch as
        // well as turn. One frame per point means the turn is immediate and not eased.
        foreach (var p in new[] { new Vector3(5, 1.6f, -3), new Vector3(-6, 1.3f, 2), new Vector3(0, 2.6f, 7) })
        {
            stage.Player.Transform.Position = p;
            stage.Step();
            Assert.True(MathX.Angle(dog.Transform.Forward, Vector3.Normalize(p - dog.Transform.Position)) < 0.05f);
        }

        // The player stays at the last point, so a new direction after this call can only come
        // from the food, the first of the record's interactables.
        dog.StartEating();
        stage.Step();
        var bowl = stage.Record.interactables[0].Transform.Position;
        Assert.True(MathX.Angle(dog.Transform.Forward, Vector3.Normalize(bowl - dog.Transform.Position)) < 0.05f);
        // The body stays on its feet while the root points down at the bowl.
        Assert.True(MathX.Angle(dog.Transform.Find("Upright")!.Up, Vector3.UnitY) < 0.05f);
    }

    [Fact]
    public void Feeding_it_silences_it_and_starts_the_end_camera()
    {
        using var world = new World();
        var stage = new ActorStage(world, level: 4);
        var dog = Dog(stage, At(0, 0));
        // Waits past the 15 s wake time, because silencing proves something only if the dog is
        // sounding first.
        stage.Real(15.1f);
        Assert.True(dog.GetComponent<AudioSource>()!.IsPlaying);

        dog.StartEating();
        stage.Step();

        Assert.True(dog.food);
        Assert.False(dog.GetComponent<AudioSource>()!.Enabled);
        Assert.Equal("eat", stage.State(dog.GameObject));
        Assert.True(stage.EndCam.ActiveSelf);
    }

    [Fact]
    public void A_dog_fed_in_its_sleep_wakes_to_its_food_and_stays_quiet()
    {
        using var world = new World();
        var stage = new ActorStage(world, level: 4);
        var dog = Dog(stage, At(0, 0));
        world.Destroy(stage.Ui);        // no result panel here, whose sound rules would wake it
        stage.Real(2f);

        dog.StartEating();
        // 2 + 14 = 16 s, so the 15 s wake timer runs out while the dog is eating. It must neither
        // switch the sound on nor replace the eating state.
        stage.Real(14f);

        Assert.False(dog.GetComponent<AudioSource>()!.Enabled);
        Assert.Equal("eat", stage.State(dog.GameObject));
    }

    [Fact]
    public void The_run_receiver_logs_an_error_and_runs()
    {
        using var world = new World();
        var stage = new ActorStage(world, level: 4);
        var dog = Dog(stage, At(0, 0));
        stage.Step();

        dog.DogRunCalled();
        stage.Step();

        // Level and text are matched on the same line, so another error or a plain message with
        // this text does not satisfy the check.
        Assert.Contains(world.Log.Lines, l => l.Level == LogLevel.Error && l.Text == "Dog Run Called");
        Assert.Equal("run", stage.State(dog.GameObject));
    }
}
