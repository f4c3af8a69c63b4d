using System.Numerics;
using HollowHouse.Engine;
using HollowHouse.Game;
using static HollowHouse.Game.Tests.Actors.ActorStage;

namespace HollowHouse.Game.Tests.Actors;

/// <summary>
/// A wall across the stage with one doorway and the shipped door in it; each kind of walking actor starts
/// south of the wall with its goal to the north. While the door is shut it must stay south; once the door
/// button opens it, it must get through.
/// </summary>
[Collection(GameStatics.Name)]
public class DoorNavigationTests
{
    public enum Kind { Pursuer, CombatEnemy, Walker, Companion }

    public static TheoryData<Kind, string> Kinds => new()
    {
        { Kind.Pursuer, "Door" },
        { Kind.CombatEnemy, "Door" },
        { Kind.Walker, "DoubleDoor" },
        { Kind.Companion, "Door" },
        { Kind.Pursuer, "LockedDoor" },
    };

    private static readonly Vector3 Start = At(1.5f, -6f);
    private static readonly Vector3 Goal = At(-1f, 8f);

    /// <summary>The wall at z = 0 from x = -60 to 60, its doorway of 1 m at x = 0, the door in it.</summary>
    private static OpenRespectiveDoor WallWithDoor(ActorStage stage, string prefab)
    {
        Wall(new Vector3(-30.25f, 1.5f, 0), new Vector3(59.5f, 3f, 0.2f));
        Wall(new Vector3(30.25f, 1.5f, 0), new Vector3(59.5f, 3f, 0.2f));
        var door = stage.Files.InstantiatePrefab(stage.World, prefab, Vector3.Zero, Quaternion.Identity);
        return door.GetComponent<OpenRespectiveDoor>()!;
    }

    private static GameObject Place(ActorStage stage, Kind kind)
    {
        switch (kind)
        {
            case Kind.Pursuer:
            {
                stage.Marker("Way0", Goal, "Way");
                stage.Marker("Way1", Goal + new Vector3(0, 0, 3), "Way");
                var o = stage.Spawn("Pursuer", Start, moves: true);
                // Far beyond its chase distance: it only patrols.
                stage.Player.Transform.Position = At(0, 100);
                o.GetComponent<EnemyScript>()!.objectToChase = stage.Player.Transform;
                return o;
            }
            case Kind.CombatEnemy:
            {
                stage.Marker("Nun0", Goal, "NunWay");
                stage.Marker("Nun1", Goal + new Vector3(0, 0, 3), "NunWay");
                var o = stage.Spawn("CombatEnemy", Start, moves: true);
                var e = o.GetComponent<EnmeyController>()!;
                e.WaypointName = "NunWay";
                e.GameNun = Inactive("GameNun");
                return o;
            }
            case Kind.Walker:
            {
                // It always makes for its target: the player, beyond the door.
                stage.Player.Transform.Position = Goal;
                var o = stage.Spawn("Walker", Start, moves: true);
                var w = o.GetComponent<EnemeyMovement>()!;
                w.target = stage.Player;
                w.waypoints = [stage.Marker("W0", At(5, -6)), stage.Marker("W1", At(-5, -6))];
                return o;
            }
            default:
            {
                var o = stage.Spawn("Companion", Start, moves: true);
                var c = o.GetComponent<ChildMovement>()!;
                c.currentState = ChildMovement.EnemyStates.Patrolling;
                c.waypoints = [stage.Marker("C0", Goal), stage.Marker("C1", Goal + new Vector3(0, 0, 3))];
                return o;
            }
        }
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_shut_door_holds_the_actor_back_and_an_opened_one_lets_it_through(Kind kind, string prefab)
    {
        using var world = new World();
        var stage = new ActorStage(world);
        var door = WallWithDoor(stage, prefab);
        var actor = Place(stage, kind);
        float northmost = float.MinValue;

        for (int i = 0; i < 60 * 12; i++)
        {
            stage.Step();
            northmost = MathF.Max(northmost, actor.Transform.Position.Z);
        }
        Assert.False(door.WayOpen);
        Assert.True(northmost < -0.4f, $"{kind} went through the shut {prefab}: reached z {northmost:0.00}");
        // It came up to the door and waits there, it did not wander off.
        Assert.True(actor.Transform.Position.Z > -2.5f, $"{kind} never came to the door: {actor.Transform.Position}");

        if (door.LockState) stage.Record.itemsToSteal = [Inactive("Key")];   // the key has been taken
        door.opendoors();
        Assert.True(door.WayOpen);
        stage.Real(12f);
        Assert.True(actor.Transform.Position.Z > 4f, $"{kind} did not get through the opened {prefab}: {actor.Transform.Position}");
    }

    [Fact]
    public void Shutting_the_door_again_bars_the_way_at_once()
    {
        using var world = new World();
        var stage = new ActorStage(world);
        var door = WallWithDoor(stage, "Door");
        door.opendoors();
        door.opendoors();
        Assert.Equal(0, door.Open);
        Assert.False(door.WayOpen);
        var actor = Place(stage, Kind.Companion);
        stage.Real(10f);
        Assert.True(actor.Transform.Position.Z < -0.2f, $"the companion went through the shut door: {actor.Transform.Position}");
    }

    [Fact]
    public void A_door_placed_open_leaves_the_way_free()
    {
        using var world = new World();
        var stage = new ActorStage(world);
        Wall(new Vector3(-30.25f, 1.5f, 0), new Vector3(59.5f, 3f, 0.2f));
        Wall(new Vector3(30.25f, 1.5f, 0), new Vector3(59.5f, 3f, 0.2f));
        // As a scene file sets it: the field is written before the door wakes.
        var holder = Inactive("Holder");
        var door = stage.Files.InstantiatePrefab(stage.World, "Door", Vector3.Zero, Quaternion.Identity, holder.Transform);
        door.GetComponent<OpenRespectiveDoor>()!.Open = 1;
        holder.SetActive(true);
        var actor = Place(stage, Kind.Companion);
        stage.Real(10f);
        Assert.True(actor.Transform.Position.Z > 4f, $"the companion did not pass the open door: {actor.Transform.Position}");
    }
}
