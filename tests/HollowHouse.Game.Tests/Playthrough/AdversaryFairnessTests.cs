using System.Numerics;
using HollowHouse.Engine;
using HollowHouse.Game;

namespace HollowHouse.Game.Tests.Playthrough;

/// <summary>
/// What the shipped levels promise a player about their adversaries: nothing gets a player who has just
/// been set down and stands still, and every round an adversary walks can be walked with the level's
/// doors as it places them (a shut door bars the actors as a wall does, so a round through one would
/// leave its walker stuck at the door).
/// </summary>
public sealed class AdversaryFairnessTests
{
    public const float StandStillSeconds = 45f;

    public static TheoryData<int> AllLevels => new(Enumerable.Range(1, 10));

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void A_player_standing_still_at_the_start_is_not_caught_within_45_seconds(int level)
    {
        using var p = ScriptedPlayer.Play(level);
        var health = p.Body.GetComponent<PlayerHeath>()!;
        float full = health.health;
        double placed = p.Seconds;

        bool lost = p.RunUntil(() => p.FailedShown || !p.Body.ActiveInHierarchy || health.health < full, StandStillSeconds);

        Assert.False(lost, $"level {level}: the player standing at the start was got {p.Seconds - placed:0.0} s after being set down: {p.Story()}");
        Assert.Empty(p.Errors);
    }

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void Every_adversarys_round_can_be_walked_with_the_doors_as_the_level_places_them(int level)
    {
        using var p = ScriptedPlayer.Play(level);
        var path = new NavPath();
        var blocked = new List<string>();
        foreach (var enemy in p.Handler.Enemy.Where(e => e.ActiveInHierarchy))
        {
            Vector3[] round;
            var pursuer = enemy.GetComponent<EnemyScript>();
            var hunter = enemy.GetComponent<EnmeyController>();
            if (pursuer != null) round = pursuer.waypoints.Select(w => w.Transform.Position).ToArray();
            else if (hunter != null) round = hunter.Waypoint.Select(w => w.Transform.Position).ToArray();
            else continue;
            // Agents stand their pivot a base offset above the floor, and so are their waypoints set.
            var down = new Vector3(0, enemy.GetComponent<NavMeshAgent>()!.BaseOffset, 0);
            var from = enemy.Transform.Position;
            for (int i = 0; i <= round.Length && round.Length > 0; i++)
            {
                var to = round[i % round.Length];
                if (!Navigation.CalculatePath(from - down, to - down, path) || path.Status != NavPathStatus.Complete)
                    blocked.Add($"{enemy.Name} from {from} to waypoint {i % round.Length} at {to} (ends at {path.End})");
                from = to;
            }
        }
        Assert.True(blocked.Count == 0, $"level {level}: rounds barred: {string.Join("; ", blocked)}");
    }
}
