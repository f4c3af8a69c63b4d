/*
 * Checks the pursuer's choice between patrol, chase and catch, the death scene that follows a
 * catch, its end by a shot, and its cone of vision. The Pursuer helper lays out the route and sets
 * up the component; a test then moves the player, runs frames and reads state, speed, sounds, log
 * lines and panels. The player is chased at 17 or less and caught at 4 or less, and a catch
 * happens only once. The death scene counts its delays in real time, but its camera turns in
 * scaled time, so tests drive the two clocks separately. Steps are 60 to the second.
 */
using System.Numerics;
using HollowHouse.Engine;
using HollowHouse.Game;
using static HollowHouse.Game.Tests.Actors.ActorStage;

namespace HollowHouse.Game.Tests.Actors;

/// <summary>
/// The first pursuer is published in a static field, and xUnit runs the tests of one collection one
/// after another, so the field is not shared with a test running at the same time.
/// </summary>
[Collection(GameStatics.Name)]
public class EnemyScriptTests
{
    /// <summary>
    /// The pursuer at the origin facing +z, with three "Way" points east of it; it stands where it is
    /// (its agent plans but does not move it) so each frame decides from the distances a test sets.
    /// </summary>
    private static (EnemyScript pursuer, GameObject body, GameObject deadCam) Pursuer(ActorStage stage, bool moves = false,
        Vector3[]? waypoints = null, int startWaypoint = 0)
    {
        // The pursuer is not handed these points: it takes its route from the markers tagged
        // "Way". They are placed before the spawn, so they exist whenever it looks for them.
        foreach (var (p, i) in (waypoints ?? [At(10, 0), At(20, 0), At(30, 0)]).Select((p, i) => (p, i)))
            stage.Marker($"W{i}", p, "Way");
        var body = stage.Spawn("Pursuer", At(0, 0), moves);
        var script = body.GetComponent<EnemyScript>()!;
        script.objectToChase = stage.Player.Transform;
        script.currentWaypoint = startWaypoint;
        // Values the vision tests count on: a radius of 20, a cone of 90 degrees (45 to each
        // side), the player as what is looked for, and the Default layer as what blocks the view.
        script.lookRadius = 20;
        script.lookAngle = 90;
        script.targetMask = Layers.Mask("Player");
        script.obstacle = Layers.Mask("Default");
        return (script, body, script.DeadCamera!);
    }

    /// <summary>
    /// Each row gives the distance, then the state, agent speed and animation expected after one
    /// frame. Both limits belong to the nearer state, so 17 chases and 17.01 does not.
    /// </summary>
    public static TheoryData<float, EnemyScript.EnemyStates, float, string> Boundaries => new()
    {
        { 30f, EnemyScript.EnemyStates.Patrolling, EnemyScript.PatrolSpeed, "walk" },
        { 17.01f, EnemyScript.EnemyStates.Patrolling, EnemyScript.PatrolSpeed, "walk" },
        { 17f, EnemyScript.EnemyStates.Chasing, EnemyScript.ChaseSpeed, "run" },      // exactly 17 chases
        { 4.01f, EnemyScript.EnemyStates.Chasing, EnemyScript.ChaseSpeed, "run" },
        { 4f, EnemyScript.EnemyStates.Catch, 0f, "attack" },                           // exactly 4 catches
        { 1f, EnemyScript.EnemyStates.Catch, 0f, "attack" },
    };

    [Theory]
    [MemberData(nameof(Boundaries))]
    public void Distance_to_the_player_decides_patrol_chase_or_catch(float distance, EnemyScript.EnemyStates expected, float speed, string state)
    {
        using var world = new World();
        var stage = new ActorStage(world);
        stage.Player.Transform.Position = At(0, distance);
        var (pursuer, body, deadCam) = Pursuer(stage);

        stage.Step();

        Assert.Equal(expected, pursuer.currentState);
        Assert.Equal(state, stage.State(body));
        // A catch switches several things in one frame: the death camera goes on, the player and
        // the stage's VUi go off. In the other states none of them may change.
        bool caught = expected == EnemyScript.EnemyStates.Catch;
        // The speed in the two catch rows is not compared.
        if (!caught) Assert.Equal(speed, pursuer.agent!.Speed);
        Assert.Equal(caught, pursuer.PlayerCaptured);
        Assert.Equal(caught, deadCam.ActiveSelf);
        Assert.Equal(!caught, stage.Player.ActiveSelf);
        Assert.Equal(!caught, stage.VUi.ActiveSelf);
        Assert.Equal(caught ? 1 : 0, world.Log.Count("Catched"));
        // The state entered in the very first frame is logged too, so each row has one line for
        // patrol, one for chase, or neither for a catch.
        Assert.Equal(expected == EnemyScript.EnemyStates.Patrolling ? 1 : 0, world.Log.Count(Patrols));
        Assert.Equal(expected == EnemyScript.EnemyStates.Chasing ? 1 : 0, world.Log.Count(Runs));
    }

    /// <summary>
    /// The whole text is compared, including the object's name in quotes, so a changed wording or a
    /// renamed prefab makes the counts fail.
    /// </summary>
    private const string Patrols = "The pursuer \"Pursuer\" patrols.", Runs = "The pursuer \"Pursuer\" runs at the player.";

    [Fact]
    public void Each_change_between_patrol_and_chase_is_one_line_of_the_log()
    {
        using var world = new World();
        var stage = new ActorStage(world);
        var (pursuer, _, _) = Pursuer(stage);
        // 30 is beyond the chase distance of 17 and 10 is within it but beyond the catch distance
        // of 4, so each move brings one change of state.
        stage.Player.Transform.Position = At(0, 30);
        stage.Step(60);
        stage.Player.Transform.Position = At(0, 10);
        stage.Step(60);
        stage.Player.Transform.Position = At(0, 30);
        stage.Step(60);

        Assert.Equal(EnemyScript.EnemyStates.Patrolling, pursuer.currentState);
        // Three lines, in order, for 180 frames. The lines are filtered by how they start, so
        // messages on other matters do not disturb the comparison.
        Assert.Equal([Patrols, Runs, Patrols], world.Log.Lines.Select(l => l.Text).Where(t => t.StartsWith("The pursuer", StringComparison.Ordinal)));
        // Limits the log as a whole: something written each frame would give at least 180 lines.
        Assert.True(world.Log.Lines.Count < 20, $"{world.Log.Lines.Count} lines in 180 frames: {string.Join("; ", world.Log.Lines.Take(5))}");
    }

    public static TheoryData<int, float, int> Arrivals => new()
    {
        // waypoint index, its distance from the pursuer, index walked to afterwards
        { 0, 0.6f, 1 },     // exactly 0.6 is reached
        { 0, 0.61f, 0 },
        { 1, 0.3f, 2 },
        { 2, 0.6f, 0 },     // after the last one the route starts again
    };

    [Theory]
    [MemberData(nameof(Arrivals))]
    public void A_waypoint_within_0_6_is_reached_and_the_route_wraps(int index, float distance, int next)
    {
        using var world = new World();
        var stage = new ActorStage(world);
        var points = new[] { At(10, 0), At(20, 0), At(30, 0) };
        // Only the point under test is brought near; the others stay 10 m or more away, so one
        // frame can advance the index by one step at most.
        points[index] = At(distance, 0);
        var (pursuer, _, _) = Pursuer(stage, waypoints: points, startWaypoint: index);

        stage.Step();

        Assert.Equal(next, pursuer.currentWaypoint);
        // The message belongs to an actual advance and must not appear while the point is still
        // ahead.
        Assert.Equal(next != index ? 1 : 0, world.Log.Count("current WayPoint up"));
        // The destination changes in the same frame as the index. For the last row that is
        // points[0], the start of the route; where nothing was reached, it is still the row's own
        // point.
        Assert.Equal(points[next], pursuer.agent!.Destination);
    }

    [Fact]
    public void The_chase_sound_plays_once_per_chase_and_stops_when_the_chase_ends()
    {
        using var world = new World();
        var stage = new ActorStage(world);
        var (pursuer, _, _) = Pursuer(stage);
        // Something already sounds on the effects source: the first patrol frame stops it.
        SoundManager.Instance!.PlayEffect(LongClip("level start"));
        // Makes sure that a sound is running, as the zero after the first frame would otherwise
        // prove nothing.
        Assert.Equal(1, stage.Effects.OneShotCount);

        stage.Step();
        Assert.Equal(0, stage.Effects.OneShotCount);
        // The two flags swap together. On patrol soundCheck is true and the chase sound is ready
        // to start; once it has started, ndCheck is true instead and keeps later chase frames from
        // starting it again.
        Assert.True(pursuer.soundCheck);
        Assert.False(pursuer.ndCheck);

        stage.Player.Transform.Position = At(0, 12);
        stage.Step(30);
        Assert.Equal(EnemyScript.EnemyStates.Chasing, pursuer.currentState);
        Assert.Equal(1, stage.Effects.OneShotCount);   // started once, not every chase frame
        Assert.False(pursuer.soundCheck);
        Assert.True(pursuer.ndCheck);

        // At 25 the pursuer goes back to patrol, which cuts the sound and readies it for the next
        // chase.
        stage.Player.Transform.Position = At(0, 25);
        stage.Step();
        Assert.Equal(0, stage.Effects.OneShotCount);

        stage.Player.Transform.Position = At(0, 12);
        stage.Step(5);
        // The second chase sounds again, once for its five frames, which shows that the patrol
        // frame in between was enough.
        Assert.Equal(1, stage.Effects.OneShotCount);
    }

    [Fact]
    public void The_catch_sequence_runs_once_and_the_pursuer_then_keeps_chasing()
    {
        using var world = new World();
        var stage = new ActorStage(world);
        var (pursuer, body, _) = Pursuer(stage);
        stage.Player.Transform.Position = At(0, 3);

        stage.Step();
        Assert.Equal(EnemyScript.EnemyStates.Catch, pursuer.currentState);
        Assert.Equal(EnemyScript.DeathSceneTimeScale, world.Clock.TimeScale);

        // Lets the scene get under way before the second approach, which goes from 10 m to 2 m,
        // well inside the catch distance.
        stage.Step(20);
        // A second approach, even reactivating the player, does not catch again.
        stage.Player.SetActive(true);
        stage.Player.Transform.Position = At(0, 10);
        stage.Step(3);
        stage.Player.Transform.Position = At(0, 2);
        stage.Step(3);

        Assert.Equal(1, world.Log.Count("Catched"));
        // A catch switches the player off, so a player still active here confirms what the log
        // count says.
        Assert.True(stage.Player.ActiveSelf);
        // At 2 m the state would be Catch if the player had not been caught before; now even this
        // distance only leads to chasing.
        Assert.Equal(EnemyScript.EnemyStates.Chasing, pursuer.currentState);
        Assert.Equal(EnemyScript.ChaseSpeed, pursuer.agent!.Speed);
        // The strike plays through in the slow motion although "run" is fired every frame; then it runs.
        Assert.Equal("attack", stage.State(body));
        // Four seconds of real time carry the scene past the point where normal speed returns, so
        // the strike can finish and "run" takes over.
        stage.Real(4f);
        Assert.Equal("run", stage.State(body));
    }

    /// <summary>A time scale another panel sets during the scene (-1: none), and when the death camera's turn
    /// ends and the panel shows: its 3.8 s of scaled time begin 2.9 s of real time in, at that scale for one
    /// second, then at 1.</summary>
    public static TheoryData<float, float> PauseDuringDeathScene => new()
    {
        { -1f, 2.9f + 1f + (3.8f - 0.3f) },
        { 0f, 2.9f + 1f + 3.8f },
        { 1f, 2.9f + 1f + (3.8f - 1f) },
        { 2f, 2.9f + 1f + (3.8f - 2f) },
    };

    /// <summary>
    /// For the four rows the panel is due 7.4, 7.7, 6.7 and 5.7 s after the catch. With scale 2 the
    /// camera covers 2 s of its turn in the first real second and needs 1.8 s more: 2.9 + 1 + 1.8.
    /// </summary>
    [Theory]
    [MemberData(nameof(PauseDuringDeathScene))]
    public void The_failed_panel_follows_a_catch_once_the_death_camera_has_turned_whatever_the_time_scale(float scaleSetByOthers, float panelAt)
    {
        using var world = new World();
        var stage = new ActorStage(world);
        var (_, _, deadCam) = Pursuer(stage);
        stage.Player.Transform.Position = At(0, 3);
        stage.Step();
        // Later waits are measured from this moment on the real clock, which runs on whatever the
        // time scale is.
        float caughtAt = world.Clock.RealTime;
        // Another panel may stop or restore the game's clock during the scene; the scene counts real time.
        if (scaleSetByOthers >= 0) world.Clock.TimeScale = scaleSetByOthers;

        // The catch re-armed the chase sound, so it plays once more as the pursuer runs on.
        stage.Real(2.85f);
        // The one sound is the chase sound; the death sound has not started yet at 2.85 s.
        Assert.Equal(1, stage.Effects.OneShotCount);          // the sting waits 2.9 s
        stage.Real(0.1f);
        // 2.95 s have passed, so the death sound now plays on top of the chase sound.
        Assert.Equal(2, stage.Effects.OneShotCount);          // "PlayerDead"
        stage.Real(1.0f);                                     // 3.95 s: every effect cut, normal speed
        Assert.Equal(0, stage.Effects.OneShotCount);
        // The scene sets normal speed itself, also where another panel had stopped the clock or
        // doubled it.
        Assert.Equal(1f, world.Clock.TimeScale);
        // The turn has begun in each row. With scale 0 it stood still until the speed was
        // restored, and has moved only for the last moments before this check.
        Assert.NotEqual(Quaternion.Identity, deadCam.Transform.LocalRotation);

        // Never before the 5.1 s the scene takes, and not while the camera still turns.
        Assert.True(panelAt >= 5.1f);
        // Goes to 0.05 s before the panel is due. The time already spent is read from the clock
        // and not added up from the waits above, so small excesses in them do not shift the narrow
        // window.
        stage.Real(panelAt - 0.05f - (world.Clock.RealTime - caughtAt));
        Assert.False(stage.FailedPanel.ActiveSelf);
        stage.Real(0.1f);
        Assert.True(stage.FailedPanel.ActiveSelf);
        // The panel must not come up before the camera has reached its end rotation.
        Assert.True(MathX.Angle(deadCam.Transform.LocalRotation, MathX.Euler(EnemyScript.DeadCameraEndEuler)) < 0.01f);
        Assert.False(stage.CompletePanel.ActiveSelf);
    }

    [Fact]
    public void Its_head_turns_toward_the_player_only_while_it_hunts()
    {
        using var world = new World();
        var stage = new ActorStage(world);
        var (pursuer, body, _) = Pursuer(stage);
        var rig = body.GetComponent<CharacterRig>()!;
        // The distance is about 12.8, and the direction about 39 degrees to the right of the
        // pursuer's facing, so a yaw over 20 shows a clear turn to the correct side.
        stage.Player.Transform.Position = At(8, 10);   // ahead on the right, within the chase distance
        stage.Step(40);
        Assert.Equal(EnemyScript.EnemyStates.Chasing, pursuer.currentState);
        Assert.Same(stage.Player.Transform, rig.LookTarget);
        Assert.True(rig.LookYaw > 20f, $"the head turned {rig.LookYaw} degrees");

        stage.Player.Transform.Position = At(0, 40);
        stage.Step(60);
        // Back on patrol the target is let go, and within the 60 frames the head has to return to
        // nearly straight.
        Assert.Null(rig.LookTarget);
        Assert.True(MathF.Abs(rig.LookYaw) < 1f);
    }

    [Fact]
    public void The_death_scene_keeps_the_pursuers_face_in_view_until_the_panel()
    {
        using var world = new World();
        var stage = new ActorStage(world);
        // The agent moves here, so the pursuer runs on during the scene and the camera has to keep
        // a moving face in view.
        var (pursuer, body, deadCam) = Pursuer(stage, moves: true);
        var face = body.GetComponent<CharacterRig>()!.Head!;
        stage.Player.Transform.Position = At(0, 3.5f);
        stage.Step();
        Assert.Equal(EnemyScript.EnemyStates.Catch, pursuer.currentState);

        int frames = 0, framed = 0;
        var missed = new List<string>();
        // The panel is due about 7.4 s after the catch; the limit of 12 s only ends the loop if it
        // never comes, and the check after the loop then fails.
        while (!stage.FailedPanel.ActiveSelf && frames < 60 * 12)
        {
            stage.Step();
            frames++;
            // Asks for the camera the world really draws with, since an active death camera is of
            // no use if another one is still chosen.
            var lens = Camera.ActiveIn(world);
            Assert.True(lens != null && lens.Transform.IsChildOf(deadCam.Transform), "the death camera is not the one drawn");
            // The middle of the face, a little below the skull's centre.
            var p = lens!.WorldToScreenPoint(face.TransformPoint(new Vector3(0, 0.14f, 0.08f)));
            // Counts as in view when the point is in front of the lens and in the middle 80
            // percent of the screen both ways.
            bool inView = p.Z > 0.1f && p.X > Screen.Width * 0.1f && p.X < Screen.Width * 0.9f && p.Y > Screen.Height * 0.1f && p.Y < Screen.Height * 0.9f;
            if (inView) framed++;
            else if (missed.Count < 5) missed.Add($"{frames}: {p}");
        }
        Assert.True(stage.FailedPanel.ActiveSelf);
        // A few frames may miss while the camera moves: of about 444 frames, some 22. The first
        // five misses are listed to show where the face went.
        Assert.True(framed >= frames * 0.95f, $"the face is in view {framed} of {frames} frames; out at {string.Join("; ", missed)}");
    }

    [Fact]
    public void A_wall_behind_the_victim_brings_the_death_camera_in_front_of_it_with_the_face_in_the_middle()
    {
        using var world = new World();
        var stage = new ActorStage(world);
        var (pursuer, body, deadCam) = Pursuer(stage);
        var face = body.GetComponent<CharacterRig>()!.Head!;
        Wall(At(0, 1.5f), new Vector3(4, 4, 0.2f));   // its near side 1.4 m ahead: the camera (2.1 m ahead) would stand in it
        stage.Player.Transform.Position = At(0, 1.2f);
        stage.Step();
        Assert.Equal(EnemyScript.EnemyStates.Catch, pursuer.currentState);

        int frames = 0;
        while (!stage.FailedPanel.ActiveSelf && frames < 60 * 12)
        {
            stage.Step();
            frames++;
            var lens = Camera.ActiveIn(world)!;
            Assert.True(lens.Transform.IsChildOf(deadCam.Transform));
            // The wall's near side is at 1.5 - 0.1 = 1.4, and the lens must stay at least 0.05 in
            // front of it, so that it does not look out from inside the wall.
            Assert.True(lens.Transform.Position.Z < 1.4f - 0.05f, $"frame {frames}: the lens is at {lens.Transform.Position}, in or behind the wall");
            var p = lens.WorldToScreenPoint(face.TransformPoint(new Vector3(0, 0.16f, 0.09f)));
            // Stricter than the open scene above: in each frame the face must lie within a tenth
            // of the screen's width and height from the middle, with no misses allowed.
            Assert.True(p.Z > 0.15f && MathF.Abs(p.X - Screen.Width / 2f) < Screen.Width * 0.1f && MathF.Abs(p.Y - Screen.Height / 2f) < Screen.Height * 0.1f,
                $"frame {frames}: the face is at {p} on a {Screen.Width} x {Screen.Height} screen");
        }
        Assert.True(stage.FailedPanel.ActiveSelf);
    }

    [Fact]
    public void The_death_camera_turns_to_its_end_rotation_in_scaled_time()
    {
        using var world = new World();
        var stage = new ActorStage(world);
        var (_, _, deadCam) = Pursuer(stage);
        stage.Player.Transform.Position = At(0, 3);
        stage.Step();
        stage.Real(2.9f + 1f);    // tween begun at 2.9 s; 1 s at time scale 0.3 turns 0.3 s of its 3.8 s
        var partway = deadCam.Transform.LocalRotation;
        // After the first 0.3 s of the turn 3.5 s are left, so 3.8 s at normal speed finish it
        // with a little to spare.
        stage.Real(3.8f);         // at time scale 1 from here on: done
        var end = MathX.Euler(EnemyScript.DeadCameraEndEuler);

        // Read while the turn is under way; still more than 20 degrees from the end, it rules out
        // a camera that jumps straight to its final rotation.
        Assert.True(MathX.Angle(partway, end) > 20f);
        Assert.True(MathX.Angle(deadCam.Transform.LocalRotation, end) < 0.01f);
    }

    [Fact]
    public void A_shot_stops_the_pursuer_for_good_and_the_complete_panel_follows_1_5_s_of_real_time_later()
    {
        using var world = new World();
        var stage = new ActorStage(world);
        var (pursuer, _, _) = Pursuer(stage, moves: true);
        stage.Player.Transform.Position = At(0, 12);
        // At 12 m the pursuer is chasing and moving, so the shot has something to stop.
        stage.Step(10);

        pursuer.DeactivateAll();
        world.Clock.TimeScale = 0f;   // even with the game's clock stopped
        // Counted after the shot and compared again at the end: a pursuer that is down must not
        // report another change of state.
        int told = world.Log.Count(Patrols) + world.Log.Count(Runs);
        var stoppedAt = pursuer.Transform.Position;
        stage.Real(1.45f);
        Assert.False(stage.CompletePanel.ActiveSelf);
        // 1.45 + 0.1 = 1.55 s, just past the delay, with the game clock still at 0.
        stage.Real(0.1f);
        Assert.True(stage.CompletePanel.ActiveSelf);

        world.Clock.TimeScale = 1f;
        // The clock runs again and the player stands within the catch distance for two seconds; a
        // living pursuer would catch at once.
        stage.Player.Transform.Position = At(0, 2);
        stage.Step(120);
        Assert.False(pursuer.EnemyAlive);
        Assert.Equal(0f, pursuer.agent!.Speed);
        Assert.Equal(told, world.Log.Count(Patrols) + world.Log.Count(Runs));
        Assert.Equal(1, world.Log.Count("The pursuer \"Pursuer\" is down."));
        Assert.Equal(0, world.Log.Count("Catched"));
        // Half a metre is allowed for the agent to come to rest; walking on for the two seconds
        // would take it further.
        Assert.True(Vector3.Distance(stoppedAt, pursuer.Transform.Position) < 0.5f, "it kept walking after the shot");
    }

    [Fact]
    public void Without_waypoints_it_idles_and_never_chases_or_catches()
    {
        using var world = new World();
        var stage = new ActorStage(world);
        // Spawned directly and not through the Pursuer helper, whose default would place "Way"
        // markers and so give it a route.
        var body = stage.Spawn("Pursuer", At(0, 0));
        var pursuer = body.GetComponent<EnemyScript>()!;
        pursuer.objectToChase = stage.Player.Transform;
        // 1 m is well inside the catch distance, so only the missing route can explain why the
        // player stays free.
        stage.Player.Transform.Position = At(0, 1);

        stage.Step(10);

        // Ten frames run, and the message comes once.
        Assert.Equal(1, world.Log.Count("Player Have no WayPoints"));
        Assert.Equal("idle", stage.State(body));
        Assert.False(pursuer.agent!.HasPath || pursuer.agent.PathPending);
        Assert.False(pursuer.PlayerCaptured);
        Assert.True(stage.Player.ActiveSelf);
    }

    [Fact]
    public void While_chasing_the_destination_follows_the_player_only_at_each_decision()
    {
        using var world = new World();
        var stage = new ActorStage(world);
        var (pursuer, _, _) = Pursuer(stage);
        stage.Player.Transform.Position = At(0, 12);
        stage.Step(3);                                     // chasing; no decision yet (0.3 s)
        // The state changes to chasing in the first frame, but the agent still heads for the first
        // waypoint until a decision is made.
        Assert.Equal(At(10, 0), pursuer.agent!.Destination);

        stage.Step(18);                                    // 0.35 s: the first decision
        Assert.Equal(At(0, 12), pursuer.agent.Destination);

        stage.Player.Transform.Position = At(3, 12);
        // 3 + 18 + 30 = 51 frames, or 0.85 s. The player has moved by 3 m, and the destination
        // must still be its old place.
        stage.Step(30);                                    // 0.85 s: still before the next one at 1.3 s
        Assert.Equal(At(0, 12), pursuer.agent.Destination);
        // 81 frames are 1.35 s, just past the second decision, which picks up the new place.
        // Decisions are thus one second apart after the first at 0.3 s.
        stage.Step(30);
        Assert.Equal(At(3, 12), pursuer.agent.Destination);
    }

    [Fact]
    public void The_first_pursuer_is_published_and_one_of_a_disposed_world_counts_as_absent()
    {
        EnemyScript first;
        using (var world = new World())
        {
            var stage = new ActorStage(world);
            first = Pursuer(stage).pursuer;
            // Spawned while the first is alive, so it must not take over the published place.
            var second = stage.Spawn("Pursuer", At(5, 5)).GetComponent<EnemyScript>();
            Assert.Same(first, EnemyScript.Instance);
            Assert.NotSame(second, EnemyScript.Instance);
        }
        using (var world = new World())
        {
            var stage = new ActorStage(world);
            // Put back by hand so that the second world certainly begins with a pursuer whose
            // world has been disposed. The new one has to replace it, although the field is not
            // null.
            EnemyScript.Instance = first;       // left over from the earlier scene
            var next = Pursuer(stage).pursuer;
            Assert.Same(next, EnemyScript.Instance);
        }
    }

    /// <summary>
    /// The cone has 45 degrees on each side of forward, and its edge is outside it. Negative angles
    /// check the left side with the same limit.
    /// </summary>
    public static TheoryData<float, bool> ConeEdges => new()
    {
        // angle of the target from the pursuer's forward direction (cone of 90 degrees), seen
        { 0f, true },
        { 30f, true },
        { 44.9f, true },
        { 45f, false },      // exactly half the angle is not seen
        { 45.1f, false },
        { 90f, false },
        { 180f, false },
        { -44.9f, true },
        { -45f, false },
    };

    [Theory]
    [MemberData(nameof(ConeEdges))]
    public void Vision_sees_strictly_inside_half_the_cone(float degrees, bool seen)
    {
        using var world = new World();
        var stage = new ActorStage(world);
        var (pursuer, _, _) = Pursuer(stage);
        float r = degrees * MathX.Deg2Rad;
        stage.Player.Transform.Position = At(10 * MathF.Sin(r), 10 * MathF.Cos(r));
        // For the two edge cases sine and cosine could round to a point just inside or outside the
        // cone. Equal whole coordinates give the diagonal exactly, and their distance of about 9.9
        // is still within the look radius.
        stage.Player.Transform.Position = degrees switch
        {
            45f => At(7, 7),
            -45f => At(-7, 7),
            _ => stage.Player.Transform.Position,
        };
        stage.Step();
        // At about 10 m the frame above has already started a chase by distance alone. Putting the
        // state back to patrol leaves Visibility as the only cause of a chase in the check below.
        pursuer.currentState = EnemyScript.EnemyStates.Patrolling;

        pursuer.Visibility();

        Assert.Equal(seen ? [stage.Player.Transform] : Array.Empty<Transform>(), pursuer.visibleTarget);
        // Seeing the player starts a chase, and not seeing it must leave the state as it was.
        Assert.Equal(seen ? EnemyScript.EnemyStates.Chasing : EnemyScript.EnemyStates.Patrolling, pursuer.currentState);
    }

    public static TheoryData<string, float, bool> Sightlines => new()
    {
        // what stands between (layer of a wall halfway, or none), distance of the player, seen
        { "", 10f, true },
        { "", 19.9f, true },
        { "", 25f, false },              // beyond the look radius of 20
        { "Default", 10f, false },       // a wall on an obstacle layer hides the player
        { "Environment", 10f, true },    // a wall on a layer that is not an obstacle does not
    };

    [Theory]
    [MemberData(nameof(Sightlines))]
    public void Vision_is_bounded_by_its_radius_and_hidden_by_obstacles(string wallLayer, float distance, bool seen)
    {
        using var world = new World();
        var stage = new ActorStage(world);
        var (pursuer, _, _) = Pursuer(stage);
        stage.Player.Transform.Position = At(0, distance);
        // The wall stands halfway, 4 m wide across the line of sight: for a distance of 10 it is
        // at z = 5. Only its layer differs between the last two rows.
        if (wallLayer != "") Wall(At(0, distance / 2), new Vector3(4, 2.8f, 0.2f), wallLayer);
        stage.Step();

        pursuer.Visibility();

        // At 19.9 the player is found and at 25 it is not, with nothing in between, so the radius
        // of 20 alone decides those rows.
        Assert.Equal(seen ? 1 : 0, pursuer.visibleTarget.Count);
    }

    [Fact]
    public void The_floor_under_the_players_feet_does_not_hide_it()
    {
        using var world = new World();
        var stage = new ActorStage(world);
        var (pursuer, _, _) = Pursuer(stage);
        // A line of sight aimed at this pivot ends right on the floor's surface, where the floor
        // itself could be taken for an obstacle.
        stage.Player.Transform.Position = new Vector3(0, 0, 12);    // the pivot on the floor slab's top
        stage.Step();

        pursuer.Visibility();

        Assert.Single(pursuer.visibleTarget);
    }

    [Fact]
    public void A_player_not_yet_in_the_level_is_not_chased()
    {
        using var world = new World();
        var stage = new ActorStage(world);
        var (pursuer, _, _) = Pursuer(stage);
        stage.Player.Transform.Position = At(0, 3);
        // The player is at 3 m, inside the catch distance, so its being inactive is the only thing
        // that holds the pursuer back.
        stage.Player.SetActive(false);                                // the intro: parked, inactive

        stage.Step(30);
        Assert.Equal(EnemyScript.EnemyStates.Patrolling, pursuer.currentState);
        Assert.False(pursuer.PlayerCaptured);

        stage.Player.SetActive(true);                                 // placed: now it counts
        stage.Step();
        // A single frame is enough: the 30 frames of waiting neither used up the one catch nor
        // delay it.
        Assert.Equal(EnemyScript.EnemyStates.Catch, pursuer.currentState);
    }
}
