using System.Numerics;
using HollowHouse.Engine;
using HollowHouse.Game;

namespace HollowHouse.Game.Tests.Playthrough;

/// <summary>
/// Each shipped level lost by a scripted player: the countdown running out while the player idles, and,
/// where the house has them, the pursuer or the combat enemy catching a player who stands in its way.
/// Every loss ends in the level-failed panel, with nothing stored as done.
/// </summary>
public sealed class LevelFailureTests
{
    public static TheoryData<int> AllLevels => new(Enumerable.Range(1, 10));

    private static void AssertFailed(ScriptedPlayer p, string how)
    {
        Assert.True(p.FailedShown, $"level {p.Level}: no failed panel after {how}: {p.Story()}");
        Assert.False(p.CompleteShown);
        Assert.Equal(0, p.StoredLevels);
        Assert.Empty(p.Errors);
    }

    private static bool Logged(ScriptedPlayer p, string line) => p.World.Log.Lines.Any(l => l.Text == line);

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void The_countdown_running_out_fails_the_level(int level)
    {
        using var p = ScriptedPlayer.Play(level);
        var countdown = p.Countdown;
        Assert.True(countdown.GameObject.ActiveInHierarchy, "the countdown does not run once the player is placed");
        Assert.Equal(p.Record.LevelTime - 1, countdown.timeLeft, 0);   // the first tick has begun

        countdown.timeLeft = 3;
        Assert.False(p.RunUntil(() => p.FailedShown, 2.5f), $"level {level} failed with time left: {p.Story()}");
        Assert.True(p.RunUntil(() => p.FailedShown, 3f));

        AssertFailed(p, "the countdown ran out");
        Assert.Equal("00:00", countdown.text!.Content);
        Assert.False(Logged(p, "Catched") || Logged(p, "Player Killer") || Logged(p, "CaughtByCamera"),
            $"level {level} was lost to something else than the clock: {p.Story()}");
        // The panel stops the count and freezes the house.
        p.Wait(2f);
        Assert.Equal(0f, p.World.Clock.TimeScale);
        Assert.True(countdown.LevelCompleteOrFailed);
    }

    public enum Threat
    {
        /// <summary>The pursuer: runs at the player within 17 m and catches within 4 m.</summary>
        Pursuer,
        /// <summary>The combat enemy: sees the player from its route, hunts and kills within reach.</summary>
        CombatEnemy,
    }

    /// <summary>Each level's adversaries that can end it.</summary>
    public static TheoryData<int, Threat> Threats => new()
    {
        { 1, Threat.Pursuer },
        { 2, Threat.Pursuer },
        { 3, Threat.Pursuer },
        { 4, Threat.CombatEnemy },
        { 5, Threat.CombatEnemy },
        { 6, Threat.CombatEnemy },
        { 7, Threat.Pursuer },
        { 8, Threat.Pursuer },
        { 8, Threat.CombatEnemy },
        { 9, Threat.Pursuer },
        { 9, Threat.CombatEnemy },
        { 10, Threat.Pursuer },
        { 10, Threat.CombatEnemy },
    };

    [Theory]
    [MemberData(nameof(Threats))]
    public void Standing_in_the_way_of_the_levels_adversary_gets_the_player_caught(int level, Threat threat)
    {
        using var p = ScriptedPlayer.Play(level);
        GameObject enemy;
        Vector3 ahead;
        if (threat == Threat.Pursuer)
        {
            enemy = p.Handler.Enemy.First(e => e.GetComponent<EnemyScript>() != null);
            var pursuer = enemy.GetComponent<EnemyScript>()!;
            Assert.True(enemy.ActiveInHierarchy && pursuer.waypoints.Length > 0, $"level {level} has no pursuer on a round");
            ahead = pursuer.waypoints[pursuer.currentWaypoint].Transform.Position;
        }
        else
        {
            enemy = p.Handler.Enemy.First(e => e.GetComponent<EnmeyController>() != null);
            var hunter = enemy.GetComponent<EnmeyController>()!;
            Assert.True(enemy.ActiveInHierarchy && hunter.Waypoint.Length > 0, $"level {level} has no combat enemy on a route");
            // Where it walks next, met face to face.
            int next = hunter.motion == EnmeyController.MotionState.wait ? (hunter.currentWayPoint + 1) % hunter.Waypoint.Length : hunter.currentWayPoint;
            ahead = hunter.Waypoint[next].Transform.Position;
        }
        // Keep away from the two threats of a level that has both: only the one under test may do it.
        foreach (var other in p.Handler.Enemy.Where(e => e != enemy && e.ActiveInHierarchy)) other.SetActive(false);

        var toward = enemy.Transform.Position - ahead;
        p.TeleportTo(p.FloorUnder(ahead + new Vector3(0, 0.5f, 0)), MathF.Atan2(toward.X, toward.Z) * MathX.Rad2Deg);
        // Every frame through the catch is drawn from some camera: the player's view hands over to the
        // death camera within the frame, with no black frame between.
        var blind = new List<int>();
        Assert.True(p.RunUntil(() =>
        {
            if (Camera.ActiveIn(p.World) == null) blind.Add(p.World.Clock.FrameCount);
            return p.FailedShown;
        }, 45f), $"level {level}: standing in the way of the {threat} at {p.Feet} for 45 s: {p.Story()}");
        Assert.True(blind.Count == 0, $"level {level}: no camera drew frames {string.Join(", ", blind)} of the catch by the {threat}");

        AssertFailed(p, $"meeting the {threat}");
        Assert.True(Logged(p, threat == Threat.Pursuer ? "Catched" : "Player Killer"), $"level {level} was lost another way: {p.Story()}");
        Assert.False(p.Body.ActiveSelf, "the caught player is still in the house");
    }

    /// <summary>The levels with surveillance cameras, and those with traps.</summary>
    public static TheoryData<int> CameraLevels => new() { 3, 6, 7, 10 };

    public static TheoryData<int> TrapLevels => new() { 2, 5, 7, 10 };

    [Theory]
    [MemberData(nameof(CameraLevels))]
    public void Walking_into_a_cameras_view_fails_the_level_a_moment_later(int level)
    {
        using var p = ScriptedPlayer.Play(level);
        foreach (var e in p.Handler.Enemy) e.SetActive(false);   // only the camera may do it
        var camera = p.Record.interactables.Select(o => o.GetComponent<CCTVCameraHandling>()).First(c => c != null)!;
        var under = p.FloorInPlainView(camera);
        Assert.True(under.HasValue, $"level {level}: no floor in the camera's view that its lens sees, all its sweep long");
        var toward = camera.Transform.Position - under!.Value;
        p.TeleportTo(under.Value + Vector3.Normalize(toward with { Y = 0 }) * 2f, MathF.Atan2(toward.X, toward.Z) * MathX.Rad2Deg);
        p.WalkTo(under.Value, 0.2f, 3f, until: () => camera.check);
        Assert.True(p.RunUntil(() => camera.check, 6f), $"level {level}: the camera never saw the player at {p.Feet}: {p.Story()}");

        Assert.False(p.FailedShown, "the level fails at once instead of after the alarm");
        Assert.True(p.RunUntil(() => p.FailedShown, UIManager.CameraCaughtDelay + 1f), p.Story());
        AssertFailed(p, "the camera saw the player");
        Assert.True(Logged(p, "CaughtByCamera"));
    }

    [Theory]
    [MemberData(nameof(TrapLevels))]
    public void Stepping_into_a_trap_three_times_fails_the_level(int level)
    {
        using var p = ScriptedPlayer.Play(level);
        foreach (var e in p.Handler.Enemy) e.SetActive(false);   // only the trap may do it
        foreach (var c in p.Record.interactables.Where(o => o.GetComponent<CCTVCameraHandling>() != null)) c.SetActive(false);
        var trap = p.Record.interactables.First(o => o.GetComponent<TrabScript>() != null);
        var health = p.Body.GetComponent<PlayerHeath>()!;
        var centre = p.FloorUnder(trap.Transform.Position + new Vector3(0, 0.5f, 0));
        Vector3? outside = null;
        foreach (var angle in Enumerable.Range(0, 12).Select(i => i * 30f * MathX.Deg2Rad))
        {
            var spot = p.FloorUnder(centre + new Vector3(MathF.Sin(angle), 0.5f, MathF.Cos(angle)) * 1.5f);
            if (p.Clear(spot)) { outside = spot; break; }
        }
        Assert.True(outside.HasValue, $"level {level}: no open floor beside the trap at {centre}");
        p.TeleportTo(outside!.Value, 0);
        for (int hit = 1; hit <= 3; hit++)
        {
            float left = PlayerHeath.FullHealth - hit * PlayerHeath.HitPoints;
            p.WalkTo(centre, 0.15f, 4f, until: () => health.health <= left);
            Assert.True(p.RunUntil(() => health.health <= left, 1f),
                $"level {level}: step {hit} toward the trap at {centre} (to {p.Feet}) left {health.health} health");
            if (hit < 3)
            {
                Assert.False(p.FailedShown);
                Assert.True(p.WalkTo(outside.Value, 0.15f, 4f), $"could not step off the trap: {p.Feet}");
                p.Wait(PlayerHeath.BloodSeconds);
            }
        }
        Assert.True(p.RunUntil(() => p.FailedShown, PlayerHeath.BloodSeconds + 1f), p.Story());
        AssertFailed(p, "three trap hits");
    }

    /// <summary>The levels with a pursuer, and whether its round comes within its chase distance of the
    /// level's start: in level 8 it comes round to the player after a minute in the west garden (the gun
    /// is handed over for it).</summary>
    public static TheoryData<int, bool> PursuerStarts => new()
    {
        { 1, false }, { 2, false }, { 3, false }, { 7, false }, { 8, true }, { 9, false }, { 10, false },
    };

    [Theory]
    [MemberData(nameof(PursuerStarts))]
    public void A_player_standing_at_the_start_is_out_of_the_pursuers_reach_where_the_level_promises_it(int level, bool reached)
    {
        using var p = ScriptedPlayer.Load(level);
        p.Step();
        var start = p.Record.PlayerPos!.Position;
        var hunter = p.Handler.Enemy.Select(e => e.GetComponent<EnemyScript>()).First(e => e != null)!;
        var route = hunter.waypoints.Select(w => w.Transform.Position).ToArray();
        Assert.True(route.Length >= 2, $"level {level}: the pursuer has no round");
        // Its way in from where the level sets it down to its first waypoint, then its round.
        var setOut = p.Record.EnemyPosition[Array.IndexOf(p.Handler.Enemy, hunter.GameObject)].Position;
        float nearest = MathF.Min(DistanceToSegment(start, setOut, route[0]),
            Enumerable.Range(0, route.Length).Min(i => DistanceToSegment(start, route[i], route[(i + 1) % route.Length])));
        Assert.True(reached == nearest <= EnemyScript.ChaseDistance,
            $"level {level}: the round comes within {nearest:0.0} m of the start {start} (it runs at the player within {EnemyScript.ChaseDistance} m)");
        if (reached) return;

        // And so it is: two minutes at the start, no chase.
        p.RunIntro();
        Assert.False(p.RunUntil(() => hunter.currentState != EnemyScript.EnemyStates.Patrolling || p.FailedShown, 120f),
            $"level {level}: the pursuer went for the player standing at the start: {p.Story()}");
    }

    private static float DistanceToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float t = ab.LengthSquared() < 1e-6f ? 0 : Math.Clamp(Vector3.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return Vector3.Distance(p, a + ab * t);
    }
}
