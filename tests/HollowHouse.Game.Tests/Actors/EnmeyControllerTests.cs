/*
 * Checks the enemy's state machine frame by frame: walking a route, resting, hunting, killing the
 * player and dying by water. Each test builds its own World and ActorStage, gets its enemy from
 * Enemy, places the player, then runs frames with stage.Step or real time with stage.Real and
 * reads the enemy's public state. The tests leave moves at false, so the enemy keeps its place and
 * the distances stay as set. A state chosen in one frame may act only in the next, so the number
 * of steps before an assertion matters.
 */
using System.Numerics;
using HollowHouse.Engine;
using HollowHouse.Game;
using static HollowHouse.Game.Tests.Actors.ActorStage;
using Motion = HollowHouse.Game.EnmeyController.MotionState;

namespace HollowHouse.Game.Tests.Actors;

public class EnmeyControllerTests
{
    private const float Sixteenth = 1f / 16;   // a frame time that sums exactly

    /// <summary>
    /// A combat enemy at the origin facing +z with a route tagged "RouteA" (two points east of it), a
    /// cone of 60 degrees and 15 m; it stands where it is unless <paramref name="moves"/>.
    /// </summary>
    private static (EnmeyController enemy, GameObject body, GameObject nun, GameObject particles) Enemy(ActorStage stage,
        Vector3[]? route = null, bool moves = false, float totalTime = 3f)
    {
        // The markers share one tag and are named A0, A1 in array order, the order the tests
        // expect of currentWayPoint: 0 is the first point, 1 the second.
        foreach (var (p, i) in (route ?? [At(10, 0), At(20, 0)]).Select((p, i) => (p, i)))
            stage.Marker($"A{i}", p, "RouteA");
        var nun = Inactive("GameNun");
        var body = stage.Spawn("CombatEnemy", At(0, 0), moves);
        var enemy = body.GetComponent<EnmeyController>()!;
        // Set between the spawn and the first step, because the enemy takes up its route state in
        // its first frame and needs the tag by then.
        enemy.WaypointName = "RouteA";
        enemy.lookRadius = 15;
        enemy.lookAngle = 60;
        enemy.targetMask = Layers.Mask("Player");
        enemy.obstacle = Layers.Mask("Default");
        enemy.GameNun = nun;
        enemy.TotalTime = totalTime;
        var particles = enemy.DeadParticles!;
        return (enemy, body, nun, particles);
    }

    [Fact]
    public void It_walks_its_route_and_stands_guard_without_one()
    {
        using var world = new World();
        var stage = new ActorStage(world);
        var (enemy, body, _, _) = Enemy(stage);
        var guard = stage.Spawn("CombatEnemy", At(-20, 0)).GetComponent<EnmeyController>()!;
        // No marker carries this tag, so the guard has nowhere to go and must settle in idle with
        // speed 0.
        guard.WaypointName = "NoSuchRoute";

        stage.Step();

        Assert.Equal(Motion.Waypoint, enemy.motion);
        Assert.Equal(EnmeyController.WalkSpeed, enemy.agent!.Speed);
        Assert.Equal("Walk", stage.State(body));
        Assert.Equal(At(10, 0), enemy.agent.Destination);
        Assert.Same(stage.Player, enemy.Player);
        Assert.Equal(Motion.idle, guard.motion);
        Assert.Equal(0f, guard.agent!.Speed);
        Assert.Equal("Idle", stage.State(guard.GameObject));
    }

    /// <summary>
    /// Distance from the enemy to its first waypoint and the state expected after one frame. The
    /// pair 1.49 and 1.5 pins the comparison as strictly less than.
    /// </summary>
    public static TheoryData<float, Motion> Arrivals => new()
    {
        { 1.49f, Motion.wait },
        { 1.5f, Motion.Waypoint },     // exactly 1.5 keeps walking
        { 3f, Motion.Waypoint },
    };

    [Theory]
    [MemberData(nameof(Arrivals))]
    public void It_rests_only_closer_than_1_5_to_its_waypoint(float distance, Motion expected)
    {
        using var world = new World();
        var stage = new ActorStage(world);
        var (enemy, _, _, _) = Enemy(stage, route: [At(distance, 0), At(20, 0)]);

        stage.Step();

        Assert.Equal(expected, enemy.motion);
    }

    [Fact]
    public void The_rest_lasts_until_the_time_exceeds_the_rest_time_then_it_walks_to_the_next_waypoint()
    {
        using var world = new World();
        var stage = new ActorStage(world);
        var (enemy, body, _, _) = Enemy(stage, route: [At(1, 0), At(20, 0)], totalTime: 0.25f);
        // This frame only registers the arrival. TimeToWait starts to count in the next one, so
        // the first recorded value is a single frame, 0.0625.
        stage.Step(dt: Sixteenth);
        Assert.Equal(Motion.wait, enemy.motion);

        var rested = new List<(Motion motion, float time)>();
        for (int i = 0; i < 5; i++)
        {
            stage.Step(dt: Sixteenth);
            rested.Add((enemy.motion, enemy.TimeToWait));
        }

        // 1/16 s a frame: 0.0625, 0.125, 0.1875, 0.25 (equal to the rest time: still resting), then over.
        Assert.Equal(
            [(Motion.wait, 0.0625f), (Motion.wait, 0.125f), (Motion.wait, 0.1875f), (Motion.wait, 0.25f), (Motion.Waypoint, 0f)],
            rested);
        // The fifth frame brings the sum to 0.3125, above 0.25, so the timer returns to 0 and the
        // index moves on. Speed and animation are still those of the rest until the walking state
        // runs in the next frame.
        Assert.Equal(1, enemy.currentWayPoint);
        Assert.Equal(0f, enemy.agent!.Speed);
        Assert.Equal("Idle", stage.State(body));

        stage.Step(dt: Sixteenth);
        Assert.Equal(EnmeyController.WalkSpeed, enemy.agent.Speed);
        Assert.Equal(At(20, 0), enemy.agent.Destination);
    }

    [Fact]
    public void After_the_last_waypoint_the_route_continues_with_the_first()
    {
        using var world = new World();
        var stage = new ActorStage(world);
        // The near point is the last one and the index starts on it. Frame 1 arrives, frame 2
        // counts 0.0625, which exceeds a rest time of 0 and wraps the index to 0, and frame 3
        // walks towards a point 20 away, too far to rest again.
        var (enemy, _, _, _) = Enemy(stage, route: [At(20, 0), At(1, 0)], totalTime: 0f);
        enemy.currentWayPoint = 1;

        stage.Step(3, Sixteenth);   // arrives, rests a frame, walks on

        Assert.Equal(0, enemy.currentWayPoint);
        Assert.Equal(Motion.Waypoint, enemy.motion);
    }

    [Fact]
    public void Seeing_the_player_on_arrival_rests_first_and_does_not_look_while_resting()
    {
        using var world = new World();
        var stage = new ActorStage(world);
        var (enemy, _, _, _) = Enemy(stage, route: [At(1, 0), At(20, 0)], totalTime: 0.5f);
        stage.Player.Transform.Position = At(0, 8);       // straight ahead, in the cone

        stage.Step();
        Assert.Equal(Motion.wait, enemy.motion);
        Assert.Single(enemy.visibleTarget);               // it saw the player, and rests all the same

        // Steps default to 1/60 s. These 20 and the 12 after them make 32/60 = 0.53 s, just past
        // the rest of 0.5 s, and the last two frames leave time to look and start the hunt.
        stage.Step(20);                                   // 0.33 s of the 0.5 s rest: not looking
        Assert.Equal(Motion.wait, enemy.motion);
        stage.Step(12);                                   // rest over, walking: it looks again
        stage.Step(2);
        Assert.Equal(Motion.Chase, enemy.motion);
    }

    [Fact]
    public void It_hunts_once_seen_and_plays_the_chase_sound_once_in_its_life()
    {
        using var world = new World();
        var stage = new ActorStage(world);
        var (enemy, body, _, _) = Enemy(stage);
        stage.Player.Transform.Position = At(0, 8);

        stage.Step();
        Assert.Equal(Motion.Chase, enemy.motion);
        // The enemy stays 8 away, outside its kill distance of 3, so these frames keep it hunting.
        // A sound started on every hunting frame would push the one-shot count far above 1.
        stage.Step(240);
        // About 42 from the enemy, well beyond its look radius of 15, so only a hunt that no
        // longer depends on sight can continue.
        stage.Player.Transform.Position = At(30, 30);     // far away and out of sight: the hunt goes on
        stage.Step(60);

        Assert.Equal(Motion.Chase, enemy.motion);
        Assert.Equal(EnmeyController.ChaseSpeed, enemy.agent!.Speed);
        Assert.Equal(At(30, 30), enemy.agent.Destination);
        Assert.Equal("Run", stage.State(body));
        Assert.True(enemy.chaseSound);
        Assert.Equal(1, stage.Effects.OneShotCount);
    }

    [Fact]
    public void While_hunting_it_turns_toward_the_player()
    {
        using var world = new World();
        var stage = new ActorStage(world);
        var (enemy, _, _, _) = Enemy(stage);
        enemy.motion = Motion.Chase;
        stage.Player.Transform.Position = At(10, 0);      // due east, 90 degrees off its facing
        // The state set above is overwritten in this first frame, so Chase has to be set again
        // before turning can be measured. At 90 degrees to the side the player is outside the
        // cone, and the enemy does not start hunting by itself.
        stage.Step();                                     // first frame: it takes its route state
        enemy.motion = Motion.Chase;

        var before = MathX.Angle(enemy.Transform.Forward, Vector3.UnitX);
        stage.Step();
        var after = MathX.Angle(enemy.Transform.Forward, Vector3.UnitX);
        stage.Step(120);

        // Each turning step covers 5/60, a twelfth, of the angle left. Two steps from 90 degrees
        // give 90 x (1 - (11/12)^2), about 14.4 degrees, and the wide range leaves room around
        // that. After 120 more frames almost nothing of the angle remains.
        Assert.InRange(before - after, 5f, 30f);          // two steps of 5 x 1/60 of the way
        Assert.True(MathX.Angle(enemy.Transform.Forward, Vector3.UnitX) < 1f);
    }

    /// <summary>
    /// Distance to the player and the state expected after two frames. Equality must not kill, so
    /// the comparison is strictly less than 3.
    /// </summary>
    public static TheoryData<float, Motion> KillDistances => new()
    {
        { 3.0f, Motion.Chase },      // exactly the kill distance: still hunting
        { 2.99f, Motion.Special },
    };

    [Theory]
    [MemberData(nameof(KillDistances))]
    public void It_kills_only_closer_than_its_kill_distance(float distance, Motion expected)
    {
        using var world = new World();
        var stage = new ActorStage(world);
        var (enemy, _, _, _) = Enemy(stage);
        enemy.Transform.Position = At(0, 0);
        stage.Player.Transform.Position = At(0, distance);
        stage.Step(2);                                    // sees it, then hunts
        Assert.Equal(expected, enemy.motion);
    }

    [Fact]
    public void The_kill_sequence_runs_once_and_the_failed_panel_follows_2_s_of_real_time_later()
    {
        using var world = new World();
        var stage = new ActorStage(world);
        var (enemy, body, nun, _) = Enemy(stage);
        // A turned body makes the rotation check below meaningful: a figure left at its default
        // rotation would not match. The player at (1, 2) lies about 27 degrees off +z, close to
        // this facing, and 2.24 away, within the kill distance.
        body.Transform.Rotation = MathX.Euler(0, 30, 0);
        stage.Player.Transform.Position = At(1, 2);
        stage.Step();                                     // sees and hunts
        stage.Step();                                     // close enough: the kill begins next frame
        Assert.Equal(Motion.Special, enemy.motion);
        stage.Step();
        // Taken right after the frame that runs the kill, as the start of the 2 s wait for the
        // panel.
        float killedAt = world.Clock.RealTime;

        Assert.True(nun.ActiveSelf);
        Assert.Equal(body.Transform.Position, nun.Transform.Position);
        Assert.Equal(body.Transform.Rotation, nun.Transform.Rotation);
        Assert.False(stage.Player.ActiveSelf);
        Assert.True(stage.VUi.ActiveSelf);                // still active, just not drawn
        Assert.False(stage.VUi.GetComponent<Canvas>()!.Enabled);
        Assert.Equal(0f, enemy.agent!.Speed);

        stage.Real(0.25f);
        // The enemy is hidden by shrinking it to nothing, so its controller can still be read in
        // the assertions at the end.
        Assert.Equal(Vector3.Zero, body.Transform.LocalScale);
        world.Clock.TimeScale = 0f;                       // the wait counts real time
        stage.Real(1.7f);
        Assert.False(stage.FailedPanel.ActiveSelf);
        // About 1.95 s have passed by now. The remainder is computed from the clock, so that any
        // overshoot of the earlier waits does not add up, and the check lands at 2.05 s.
        stage.Real(2.05f - (world.Clock.RealTime - killedAt));
        Assert.True(stage.FailedPanel.ActiveSelf);

        // The state stays Special for the whole wait, so a count of 1 shows that the sequence is
        // not started again on each frame.
        Assert.Equal(1, world.Log.Count("Player Killer"));
        Assert.Equal(1, world.Log.Count("Blast"));
        Assert.True(enemy.LevelFailed);
        Assert.True(enemy.targetKilled);
        Assert.Equal(Motion.Special, enemy.motion);
    }

    [Fact]
    public void Water_during_the_kill_sequence_kills_the_enemy_and_the_failed_panel_still_follows()
    {
        using var world = new World();
        var stage = new ActorStage(world);
        var (enemy, body, _, particles) = Enemy(stage);
        stage.Player.Transform.Position = At(0, 2);
        // One frame to see the player, one to find it close enough, one to run the kill, so the
        // level has already failed when the water arrives.
        stage.Step(3);
        Assert.Equal(Motion.Special, enemy.motion);
        Assert.True(enemy.LevelFailed);
        // The hunt and the kill may have played sounds already, so the death sound is counted from
        // here.
        int effects = stage.Effects.OneShotCount;

        // A flask splashes on the enemy as it closes on the player.
        var water = new GameObject("Water") { Tag = "Water" };
        // Placed far from the enemy, so the trigger sent by hand is the contact under test.
        water.Transform.Position = At(40, 40);
        world.SendTrigger(body, water.AddComponent<SphereCollider>(), TriggerPhase.Enter);
        stage.Step();

        Assert.Equal(Motion.Killed, enemy.motion);
        Assert.True(enemy.Isdead);
        Assert.True(particles.ActiveSelf);
        Assert.True(particles.GetComponent<ParticleSystem>()!.IsPlaying);
        Assert.Equal(effects + 1, stage.Effects.OneShotCount);   // "EnemyDead"
        // Agent and collider are switched off at once, while the body itself lives on until its
        // removal, checked below.
        Assert.False(enemy.agent!.Enabled);
        Assert.False(enemy.Col!.Enabled);
        Assert.Equal("Dead", stage.State(body));

        // The pending panel must survive the change from Special to Killed. The body must also
        // outlast it: 2.1 s is past the panel's 2 s but short of the 5 s removal, and 2.1 + 3.0 =
        // 5.1 s is past both.
        stage.Real(2.1f);
        Assert.True(stage.FailedPanel.ActiveSelf);
        Assert.True(body.IsAlive());
        stage.Real(3.0f);                                 // 5 s after death it is gone
        Assert.False(body.IsAlive());
        Assert.Equal(1, world.Log.Count("Player Killer"));
    }

    [Fact]
    public void Only_colliders_tagged_water_kill_it()
    {
        using var world = new World();
        var stage = new ActorStage(world);
        var (enemy, body, _, _) = Enemy(stage);
        stage.Step();
        var stick = new GameObject("Stick");
        var stickCollider = stick.AddComponent<SphereCollider>();
        var water = new GameObject("Water") { Tag = "Water" };
        var waterCollider = water.AddComponent<SphereCollider>();

        // Both colliders arrive through the same call and differ in the tag of their object. The
        // state is read with no step in between, so the trigger handler itself must set Killed.
        world.SendTrigger(body, stickCollider, TriggerPhase.Enter);
        Assert.Equal(Motion.Waypoint, enemy.motion);
        world.SendTrigger(body, waterCollider, TriggerPhase.Enter);
        Assert.Equal(Motion.Killed, enemy.motion);
    }

    [Fact]
    public void The_kill_shows_the_death_figures_face_close_under_a_cold_light_with_its_sting_until_the_panel()
    {
        using var world = new World();
        var stage = new ActorStage(world);
        var (enemy, _, _, _) = Enemy(stage);
        // Replaces the bare object from Enemy with the prefab, because this test needs its face,
        // light, sound and camera.
        var figure = stage.Files.InstantiatePrefab(world, "DeathFigure", Vector3.Zero, Quaternion.Identity);
        enemy.GameNun = figure;
        stage.Player.Transform.Position = At(0, 2);   // in front of it, within its reach

        // Capped at 60 frames, so a kill that never starts ends in the message below and not in an
        // endless loop.
        for (int i = 0; i < 60 && !figure.ActiveSelf; i++) stage.Step();
        Assert.True(figure.ActiveSelf, "the death figure never came");
        stage.Step();
        var face = figure.Transform.Find("Face")!;
        var sting = figure.Transform.Find("Sting")!.GameObject.GetComponent<AudioSource>()!;
        Assert.True(sting.IsPlaying);
        // Single also fails if two lights of the figure are on or none is. Cold here means more
        // blue than red.
        var cold = figure.GetComponentsInChildren<Light>().Single(l => l.GameObject.ActiveInHierarchy);
        Assert.True(cold.Color.B > cold.Color.R, $"the light on the face is not cold: {cold.Color}");
        Assert.True(Vector3.Distance(cold.Transform.Position, face.Position) < cold.Range * 0.6f);

        // Checked on every frame until the panel shows, so a camera that drops out midway is
        // caught. The 10 s limit ends the loop if the panel never comes, and the last assertion
        // then fails.
        while (!stage.FailedPanel.ActiveSelf && world.Clock.RealTime < 10)
        {
            var lens = Camera.ActiveIn(world);
            Assert.True(lens != null && lens.Transform.IsChildOf(figure.Transform),
                $"the death figure's camera is not the one drawn but {lens?.GameObject.Name ?? "none"} (its own is {(figure.Transform.FindDeep("DeathCamera")?.GameObject.ActiveInHierarchy == true ? "on" : "off")})");
            var p = lens!.WorldToScreenPoint(face.Position);
            // Z above 0 means the face is in front of the lens, since a point behind it can still
            // project to coordinates on the screen. The rest allows the middle 40 percent of the
            // width and 30 to 90 percent of the height.
            Assert.True(p.Z > 0 && p.X > Screen.Width * 0.3f && p.X < Screen.Width * 0.7f && p.Y > Screen.Height * 0.3f && p.Y < Screen.Height * 0.9f,
                $"the face is out of the middle of the picture at {p}");
            stage.Step();
        }
        Assert.True(stage.FailedPanel.ActiveSelf);
    }
}
