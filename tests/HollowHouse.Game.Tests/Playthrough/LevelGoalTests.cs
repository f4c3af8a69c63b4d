using System.Numerics;
using HollowHouse.Engine;
using HollowHouse.Game;

namespace HollowHouse.Game.Tests.Playthrough;

/// <summary>
/// Each shipped level played to its end by a scripted player, with every threat of the house live:
/// the intro runs, the player goes to the level's goal and reaches it the way a player does (the key
/// taken with the grab button, the door opened with the door button, the bowl filled, the companions
/// cured, the pursuer shot), and the level-complete panel comes up with the level stored as done.
/// </summary>
public sealed class LevelGoalTests
{
    public enum Goal
    {
        /// <summary>Aim at the item and press the grab button.</summary>
        TakeAimedItem,
        /// <summary>Take the key (the first item to steal), then open the locked door with it.</summary>
        KeyThenLockedDoor,
        /// <summary>Press the door button at a passage door: the player is faded through it.</summary>
        PassageDoor,
        /// <summary>Aim at the dog's bowl and press the grab button: the dog comes to eat.</summary>
        FeedTheDog,
        /// <summary>Stand at the item and press the proximity grab button.</summary>
        ProximityGrab,
        /// <summary>Aim the gun at the pursuer and shoot.</summary>
        ShootThePursuer,
        /// <summary>Aim at each of the two companions and press the interact button.</summary>
        CureTwoCompanions,
        /// <summary>Open the door named "DoorChild" with the door button.</summary>
        OpenTheChildDoor,
        /// <summary>Open the front door and walk out with the companions following.</summary>
        LeadACompanionOut,
    }

    /// <summary>The ten levels and the goal each is played to.</summary>
    public static TheoryData<int, Goal> Levels => new()
    {
        { 1, Goal.KeyThenLockedDoor },
        { 2, Goal.TakeAimedItem },
        { 3, Goal.PassageDoor },
        { 4, Goal.FeedTheDog },
        { 5, Goal.ProximityGrab },
        { 6, Goal.TakeAimedItem },
        { 7, Goal.TakeAimedItem },
        { 8, Goal.ShootThePursuer },
        { 9, Goal.CureTwoCompanions },
        { 10, Goal.TakeAimedItem },
    };

    /// <summary>The second ways out of the levels that have them (their story volumes have their own tests).</summary>
    public static TheoryData<int, Goal> OtherGoals => new()
    {
        { 5, Goal.OpenTheChildDoor },
        { 8, Goal.CureTwoCompanions },
        { 9, Goal.LeadACompanionOut },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    [MemberData(nameof(OtherGoals))]
    public void Each_level_is_played_to_its_goal_and_completed(int level, Goal goal)
    {
        using var p = ScriptedPlayer.Play(level);
        Assert.True(p.Body.ActiveInHierarchy);
        Assert.Equal(0, p.StoredLevels);

        switch (goal)
        {
            case Goal.TakeAimedItem: TakeAimedItem(p, p.Record.itemsToSteal[0]); break;
            case Goal.KeyThenLockedDoor: KeyThenLockedDoor(p); break;
            case Goal.PassageDoor: PassageDoor(p); break;
            case Goal.FeedTheDog: FeedTheDog(p); break;
            case Goal.ProximityGrab: ProximityGrab(p); break;
            case Goal.ShootThePursuer: ShootThePursuer(p); break;
            case Goal.CureTwoCompanions: CureTwoCompanions(p); break;
            case Goal.OpenTheChildDoor: OpenTheChildDoor(p); break;
            case Goal.LeadACompanionOut: LeadACompanionOut(p); break;
        }

        Assert.True(p.RunUntil(() => p.CompleteShown || p.FailedShown, 12f), $"level {level}: no result panel after the goal");
        Assert.False(p.FailedShown, $"level {level} failed instead: {p.Story()}");
        Assert.True(p.RunUntil(() => p.StoredLevels == level, 2f), $"level {level} is not stored as done (stored {p.StoredLevels})");
        p.Wait(3f);
        Assert.False(p.FailedShown, $"level {level}: the failed panel came up after the complete panel: {p.Story()}");
        Assert.Empty(p.Errors);
    }

    /// <summary>Goes to where the object can be aimed at, checks the probe offers <paramref name="button"/> for it, and presses E.</summary>
    private static void UseWithAction(ScriptedPlayer p, GameObject target, Func<ChangeDot, GameObject?> offered, Func<ChangeDot, GameObject?> button)
    {
        p.GoTo(target);
        Assert.True(offered(p.Probe) == target, $"level {p.Level}: the probe does not offer {target.Name}: aimed at {p.Aimed()}");
        Assert.True(button(p.Probe)!.ActiveSelf, $"level {p.Level}: the button for {target.Name} is not shown");
        p.Press(KeyCode.E);
    }

    private static void TakeAimedItem(ScriptedPlayer p, GameObject item)
    {
        UseWithAction(p, item, d => d.GrabObject, d => d.GrabButton);
        Assert.False(item.ActiveSelf, $"level {p.Level}: {item.Name} was not taken: {p.Story()}");
    }

    private static void KeyThenLockedDoor(ScriptedPlayer p)
    {
        var key = p.Record.itemsToSteal[0];
        var door = p.Record.interactables.First(o => o.GetComponent<OpenRespectiveDoor>()?.LockState == true);
        TakeAimedItem(p, key);
        UseWithAction(p, door, d => d.GeneralDoor, d => d.GeneralDoorButton);
        Assert.Equal(1, door.GetComponent<OpenRespectiveDoor>()!.Open);
    }

    private static void OpenTheChildDoor(ScriptedPlayer p)
    {
        var door = p.Record.interactables.First(o => o.Name == OpenRespectiveDoor.ChildDoorName);
        UseWithAction(p, door, d => d.GeneralDoor, d => d.GeneralDoorButton);
        Assert.Equal(1, door.GetComponent<OpenRespectiveDoor>()!.Open);
    }

    private static void LeadACompanionOut(ScriptedPlayer p)
    {
        var front = p.Record.interactables.First(o => o.Name == "FrontDoor");
        var men = new[] { p.Piece("ManA"), p.Piece("ManB") };
        Assert.All(men, m => Assert.Equal(ChildMovement.EnemyStates.Follow, m.GetComponent<ChildMovement>()!.currentState));
        UseWithAction(p, front, d => d.GeneralDoor, d => d.GeneralDoorButton);
        Assert.Equal(1, front.GetComponent<OpenRespectiveDoor>()!.Open);
        // They catch up; then out through the door and down the path, the companions a few steps ahead.
        Assert.True(p.RunUntil(() => men.All(m => Vector3.Distance(m.Transform.Position, p.Feet) < 5f), 20f),
            $"the companions do not come up to the player at the front door: {string.Join(", ", men.Select(m => m.Transform.Position))}");
        p.Wait(1.5f);   // the door swings open
        var outside = front.Transform.Position + new Vector3(0, 0, -3f);
        p.WalkTo(outside, 0.3f, 6f, until: () => p.EndSequenceStarted);
        Assert.True(p.RunUntil(() => p.EndSequenceStarted, 4f), $"no companion reached the way out; they stand at {string.Join(", ", men.Where(m => m.IsAlive()).Select(m => m.Transform.Position))}");
    }

    private static void PassageDoor(ScriptedPlayer p)
    {
        var door = p.Record.interactables.First(o => o.GetComponent<DoorFade>() != null);
        UseWithAction(p, door, d => d.GeneralDoor, d => d.GeneralDoorButton);
        Assert.False(p.Body.ActiveSelf, "the player is not taken out of view by the passage");
    }

    private static void FeedTheDog(ScriptedPlayer p)
    {
        var bowl = p.Record.interactables[0];
        Assert.Equal(PicableScript.DogFoodName, bowl.Name);
        UseWithAction(p, bowl, d => d.GrabObject, d => d.GrabButton);
        Assert.True(p.Record.itemsToSteal[1].GetComponent<AIController>()!.food);
    }

    private static void ProximityGrab(ScriptedPlayer p)
    {
        var item = p.Record.itemsToSteal[0];
        var manager = p.Body.GetComponent<PlayerManager>()!;
        var volume = item.GetComponents<Collider>().First(c => c.IsTrigger);
        var spot = p.SpotToReach(item, mustSee: false, accept: f => p.Inside(f, volume))
            ?? throw new InvalidOperationException($"level {p.Level}: no place on the floor the player can walk to is inside the reach of {item.Name}");
        var start = p.WalkInStart(spot, 2f);
        var toward = item.Transform.Position - start;
        p.TeleportTo(start, MathF.Atan2(toward.X, toward.Z) * MathX.Rad2Deg);
        Assert.True(p.WalkTo(item.Transform.Position, 0.3f, 5f, until: () => manager.GrabButton!.ActiveSelf),
            $"walking up to {item.Name} from {start} never showed the proximity grab button (stopped at {p.Feet})");
        p.Press(KeyCode.G);
        Assert.False(item.ActiveSelf);
        Assert.True(manager.FPSGun!.ActiveSelf);
    }

    private static void ShootThePursuer(ScriptedPlayer p)
    {
        var gun = p.Body.GetComponentInChildren<GunShootingHandler>()!;
        Assert.True(gun.GameObject.ActiveInHierarchy, "the gun is not handed over at the level start");
        var pursuer = p.Handler.Enemy.First(e => e.GetComponent<EnemyScript>() != null);
        Assert.True(pursuer.ActiveInHierarchy);
        // Wait for it beside the longest straight stretch of its round, where it is in the open as it comes.
        var hunter = pursuer.GetComponent<EnemyScript>()!;
        var route = hunter.waypoints.Select(w => w.Transform.Position).ToArray();
        var legs = Enumerable.Range(0, route.Length).Select(i => (A: route[i], B: route[(i + 1) % route.Length]))
            .OrderByDescending(leg => Vector3.Distance(leg.A, leg.B));
        var (a, b, stand) = legs.SelectMany(leg => new[] { 1f, -1f, 2f, -2f, 3f, -3f }.Select(o =>
            {
                var across = Vector3.Normalize(Vector3.Cross(leg.B - leg.A, Vector3.UnitY));
                var f = p.FloorUnder((leg.A + leg.B) / 2 + across * o + new Vector3(0, 1, 0));
                return (leg.A, leg.B, Stand: f);
            }))
            .First(c => p.Clear(c.Stand) && InTheOpen(c.Stand + new Vector3(0, p.EyeHeight, 0), c.A) && InTheOpen(c.Stand + new Vector3(0, p.EyeHeight, 0), c.B));
        var along = b - a;
        p.TeleportTo(stand, MathF.Atan2(along.X, along.Z) * MathX.Rad2Deg);
        for (int i = 0; i < 2400 && hunter.EnemyAlive && p.Body.ActiveInHierarchy; i++)
        {
            var aim = AimPoint(pursuer);
            var line = aim - p.Eye.Position;
            if (line.Length() < 12f && Physics.Raycast(p.Eye.Position, Vector3.Normalize(line), out var sight, 12f)
                && sight.GameObject.CompareTag("Enemy"))
            {
                p.LookAt(aim);
                p.Press(KeyCode.R);
            }
            else p.Step();
        }
        Assert.False(pursuer.GetComponent<EnemyScript>()!.EnemyAlive, $"the pursuer was not stopped by the gun: {p.Story()}");
    }

    private static Vector3 AimPoint(GameObject o) => ScriptedPlayer.AimPoint(o);

    private static bool InTheOpen(Vector3 eye, Vector3 point)
    {
        var d = point - eye;
        return !Physics.Raycast(eye, Vector3.Normalize(d), out _, d.Length(), triggers: QueryTriggerInteraction.Ignore);
    }

    private static void CureTwoCompanions(ScriptedPlayer p)
    {
        var men = new[] { p.Piece("ManA"), p.Piece("ManB") };
        bool following = men[0].GetComponent<ChildMovement>()!.currentState == ChildMovement.EnemyStates.Follow;
        if (!following)
        {
            foreach (var man in men) UseWithAction(p, man, d => d.InteractableObject, d => d.InteractableButon);
        }
        else
        {
            // They come after the player and trail south of them, one behind the other: turn to each when
            // it is in reach and in the clear, and keep moving about the room between tries.
            var cured = new HashSet<GameObject>();
            var home = p.Feet;
            var turns = new[] { home + new Vector3(0, 0, 2.5f), home, home + new Vector3(-2.5f, 0, 0), home };
            for (int round = 0; round < 12 && cured.Count < men.Length; round++)
            {
                foreach (var man in men.Where(m => !cured.Contains(m)))
                {
                    foreach (var point in new[] { ScriptedPlayer.AimPoint(man), man.Transform.Position + new Vector3(0, 0.7f, 0) })
                    {
                        if (!p.Sees(p.Eye.Position, point, man)) continue;
                        p.LookAt(point);
                        p.Step();
                        if (p.Probe.InteractableObject != man) continue;
                        p.Press(KeyCode.E);
                        cured.Add(man);
                        break;
                    }
                }
                if (cured.Count < men.Length) p.WalkTo(turns[round % turns.Length], 0.3f, 2f);
            }
            Assert.True(cured.Count == men.Length, $"level {p.Level}: only {cured.Count} of the followers came within reach in the clear");
        }
        Assert.Equal(2, p.Handler.CuredCompanions);
    }
}
