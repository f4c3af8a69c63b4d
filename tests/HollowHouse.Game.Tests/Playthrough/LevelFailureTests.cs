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
        Assert.True(p.RunUntil(() => p.FailedShown, 45f), $"level {level}: standing in the way of the {threat} at {p.Feet} for 45 s: {p.Story()}");

        AssertFailed(p, $"meeting the {threat}");
        Assert.True(Logged(p, threat == Threat.Pursuer ? "Catched" : "Player Killer"), $"level {level} was lost another way: {p.Story()}");
        Assert.False(p.Body.ActiveSelf, "the caught player is still in the house");
    }
}
