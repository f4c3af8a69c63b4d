/*
 * Plays shipped levels with captions switched on and checks which lines appear, where they are
 * placed and how many show at once. Run wraps a scripted player and records each added line in
 * Seen, while its RunUntil samples the number of lines on screen. A test sets off an event, by
 * moving the player into its way or by calling the component, and then waits for the text. Seen is
 * never cleared, so a check that a line is absent has to come before anything that may add it.
 */
using System.Numerics;
using HollowHouse.Engine;
using HollowHouse.Game;
using GameCaptions = HollowHouse.Game.Captions;

namespace HollowHouse.Game.Tests.Playthrough;

/// <summary>
/// Captions in the shipped levels with the setting on: each sound that matters to the player brings its
/// line, nothing else does, and the screen never holds more than three lines.
/// </summary>
public class CaptionEventTests
{
    /// <summary>A level with captions on, recording every line that comes up and the most on screen at once.</summary>
    private sealed class Run : IDisposable
    {
        public readonly ScriptedPlayer P;
        public readonly List<string> Seen = new();
        /// <summary>
        /// Sampled only inside this class's RunUntil; lines that show during a teleport or a direct
        /// call are not counted until the next run.
        /// </summary>
        public int MostAtOnce;

        /// <summary>
        /// Listening starts once the level has been played in, so captions from before that are not
        /// in Seen.
        /// </summary>
        public Run(int level, bool quietHouse = true)
        {
            P = ScriptedPlayer.Play(level);
            var captions = GameCaptions.Of(P.World);
            captions.Enabled = true;
            captions.Added += c => Seen.Add(c.Text);
            if (quietHouse) Quiet();
        }

        /// <summary>Sends the adversaries and cameras away, so only the event under test makes a sound.</summary>
        public void Quiet()
        {
            foreach (var e in P.Handler.Enemy) e.SetActive(false);
            // Cameras are picked out by component, because the interactables also hold doors and
            // traps that the tests still need.
            foreach (var c in P.Record.interactables.Where(o => o.GetComponent<CCTVCameraHandling>() != null)) c.SetActive(false);
        }

        /// <summary>
        /// The count is taken before the condition is asked, so the frame that ends the run is
        /// included.
        /// </summary>
        public bool RunUntil(Func<bool> done, float seconds) => P.RunUntil(() =>
        {
            MostAtOnce = Math.Max(MostAtOnce, GameCaptions.Of(P.World).Lines.Count);
            return done();
        }, seconds);

        /// <summary>
        /// Also true at once if the text came up earlier in the test, because Seen keeps
        /// everything.
        /// </summary>
        public bool Shows(string text) => RunUntil(() => Seen.Contains(text), 0.2f);

        public void Dispose() => P.Dispose();
    }

    [Fact]
    public void The_pursuer_is_heard_coming_and_its_run_at_the_player_is_captioned()
    {
        using var r = new Run(1, quietHouse: false);
        var enemy = r.P.Handler.Enemy.First(e => e.GetComponent<EnemyScript>() != null);
        var pursuer = enemy.GetComponent<EnemyScript>()!;
        // The player is set down on the waypoint the pursuer is heading for and turned to face it,
        // so the two are bound to meet. The 0.5 lift starts the search for the floor from above
        // it.
        var ahead = pursuer.waypoints[pursuer.currentWaypoint].Transform.Position;
        var toward = enemy.Transform.Position - ahead;
        r.P.TeleportTo(r.P.FloorUnder(ahead + new Vector3(0, 0.5f, 0)), MathF.Atan2(toward.X, toward.Z) * MathX.Rad2Deg);
        Assert.True(r.RunUntil(() => r.Seen.Contains(EnemyScript.ChaseCaption), 40f), r.P.Story());
        Assert.Contains("[Heavy footsteps]", r.Seen);
        var chase = GameCaptions.Of(r.P.World).Lines.First(l => l.Text == EnemyScript.ChaseCaption);
        // The exact comparison works because the run stops as soon as the line is seen, before the
        // pursuer moves on.
        Assert.Equal(enemy.Transform.Position, chase.Position);
    }

    [Fact]
    public void The_combat_enemy_spotting_the_player_and_the_dog_waking_are_captioned()
    {
        using var r = new Run(4, quietHouse: false);
        var dog = r.P.Record.itemsToSteal[1].GetComponent<AIController>()!;
        Assert.True(r.RunUntil(() => dog.IsAwake, AIController.WakeUpDelay + 1f));
        Assert.True(r.Shows(AIController.WakeCaption), string.Join(", ", r.Seen));

        var enemy = r.P.Handler.Enemy.First(e => e.GetComponent<EnmeyController>() != null);
        var hunter = enemy.GetComponent<EnmeyController>()!;
        // While waiting, the hunter's current waypoint is the one it has reached, so the next one
        // is taken, wrapping at the end: with four waypoints, index 3 leads to 0. Otherwise the
        // current one is still ahead of it.
        int next = hunter.motion == EnmeyController.MotionState.wait ? (hunter.currentWayPoint + 1) % hunter.Waypoint.Length : hunter.currentWayPoint;
        var ahead = hunter.Waypoint[next].Transform.Position;
        var toward = enemy.Transform.Position - ahead;
        r.P.TeleportTo(r.P.FloorUnder(ahead + new Vector3(0, 0.5f, 0)), MathF.Atan2(toward.X, toward.Z) * MathX.Rad2Deg);
        Assert.True(r.RunUntil(() => r.Seen.Contains(EnmeyController.SpottedCaption), 45f), r.P.Story());
        Assert.InRange(r.MostAtOnce, 1, GameCaptions.MaxShown);
    }

    [Fact]
    public void A_camera_alarm_is_captioned_where_the_camera_hangs()
    {
        using var r = new Run(3);
        var camera = r.P.Record.interactables.Select(o => o.GetComponent<CCTVCameraHandling>()).First(c => c != null)!;
        // The quiet house has switched the cameras off; only this one comes back on, so the alarm
        // can come from nowhere else.
        camera.GameObject.SetActive(true);
        var seen = r.P.FloorInPlainView(camera);
        Assert.True(seen.HasValue, "the camera's beam never meets floor its lens sees");
        r.P.TeleportTo(seen!.Value, 0);
        Assert.True(camera.check, r.P.Story());
        Assert.True(r.Shows(CCTVCameraHandling.AlarmCaption));
        // Single also fails if any other line is on screen.
        Assert.Equal(camera.Transform.Position, GameCaptions.Of(r.P.World).Lines.Single().Position);
    }

    [Fact]
    public void A_trap_snapping_on_the_player_is_captioned()
    {
        using var r = new Run(2);
        var trap = r.P.Record.interactables.First(o => o.GetComponent<TrabScript>() != null);
        r.P.TeleportTo(r.P.FloorUnder(trap.Transform.Position + new Vector3(0, 0.5f, 0)), 0);
        Assert.True(r.RunUntil(() => r.Seen.Contains(TrabScript.SnapCaption), 2f), r.P.Story());
        // The trap's line may come more than once, but no other text may appear.
        Assert.Equal([TrabScript.SnapCaption], r.Seen.Distinct());
    }

    [Fact]
    public void A_locked_door_and_a_door_opening_nearby_are_captioned_and_a_door_far_away_is_not()
    {
        using var r = new Run(1);
        var doors = r.P.World.FindObjectsOfType<OpenRespectiveDoor>();
        var locked = doors.First(d => d.LockState);
        locked.opendoors();
        Assert.True(r.Shows(OpenRespectiveDoor.LockedCaption));

        var near = doors.Where(d => !d.LockState).OrderBy(d => Vector3.Distance(d.Transform.Position, r.P.Feet)).First();
        var far = doors.Where(d => !d.LockState).OrderByDescending(d => Vector3.Distance(d.Transform.Position, r.P.Feet)).First();
        // Makes sure the level really has a door out of earshot; otherwise the missing caption
        // below would prove nothing.
        Assert.True(Vector3.Distance(far.Transform.Position, r.P.Feet) > OpenRespectiveDoor.HearingDistance);
        far.opendoors();
        // The condition never holds, so the full 0.2 s pass, as long as Shows would wait for a
        // line.
        r.RunUntil(() => false, 0.2f);
        Assert.DoesNotContain(OpenRespectiveDoor.OpenCaption, r.Seen);

        r.P.TeleportTo(r.P.FloorUnder(near.Transform.Position + new Vector3(1.5f, 0.5f, 0)), 0);
        near.opendoors();
        // The level may place this door open, in which case the call shuts it. The expected
        // caption therefore follows the state after the call.
        Assert.True(r.Shows(near.Open == 1 ? OpenRespectiveDoor.OpenCaption : OpenRespectiveDoor.CloseCaption));
    }

    [Fact]
    public void The_countdowns_last_ten_seconds_keep_one_line_that_counts_down_and_nothing_else_shows()
    {
        using var r = new Run(5);
        // Starting above ten seconds lets the run see the line first appear; the 16 s limit leaves
        // two to spare for the failed panel.
        r.P.Countdown.timeLeft = 14;
        Assert.True(r.RunUntil(() => r.P.FailedShown, 16f), r.P.Story());
        var countdown = r.Seen.Where(t => t.StartsWith("[Countdown", StringComparison.Ordinal)).ToArray();
        // Seen is filled only when a line is added, so the later rewording does not show up and
        // the first text stands alone.
        Assert.Equal(["[Countdown: 10 s left]"], countdown);          // one line, its words change each second
        Assert.Equal(countdown, r.Seen);                              // a quiet house: nothing else was captioned
        Assert.Equal(1, r.MostAtOnce);
    }

    [Fact]
    public void With_captions_off_the_same_events_show_nothing()
    {
        using var r = new Run(2);
        // Run has just switched captions on, so they go off here, with the recorder still
        // attached.
        GameCaptions.Of(r.P.World).Enabled = false;
        var trap = r.P.Record.interactables.First(o => o.GetComponent<TrabScript>() != null);
        r.P.TeleportTo(r.P.FloorUnder(trap.Transform.Position + new Vector3(0, 0.5f, 0)), 0);
        // Puts the countdown within its captioned last ten seconds, so that the trap and the clock
        // both have reason to speak. The 3 s run ends before the time is up.
        r.P.Countdown.timeLeft = 5;
        r.RunUntil(() => false, 3f);
        Assert.Empty(r.Seen);
    }
}
