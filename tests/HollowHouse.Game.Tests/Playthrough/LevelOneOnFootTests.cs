using System.Numerics;
using HollowHouse.Engine;
using HollowHouse.Game;

namespace HollowHouse.Game.Tests.Playthrough;

/// <summary>
/// Level 1 walked the whole way from the bedroom, no step skipped: through the doors (each opened with
/// the door button), to the key on the study desk, into the storage room off the hall, and to the cellar
/// door. The middle of the house is within the pursuer's reach from most of the front garden, so the
/// player times each stretch by where the pursuer walks, as a player does by its steps.
/// </summary>
public sealed class LevelOneOnFootTests
{
    [Fact]
    public void The_key_and_the_cellar_door_are_reached_on_foot_between_the_pursuers_passes()
    {
        using var p = ScriptedPlayer.Play(1);
        var pursuer = p.Handler.Enemy.First(e => e.GetComponent<EnemyScript>() != null);
        var hunter = pursuer.GetComponent<EnemyScript>()!;
        var key = p.Record.itemsToSteal[0];
        GameObject Door(string name) => p.Record.interactables.First(o => o.Name == name);
        float X() => pursuer.Transform.Position.X;
        string Where() => $"player at {p.Feet}, pursuer at {pursuer.Transform.Position} ({hunter.currentState}) {p.Seconds:0.0} s in; {p.Story(6)}";
        void Until(Func<bool> when) => Assert.True(p.RunUntil(when, 30f), $"waited 30 s: {Where()}");
        void Go(params Vector3[] way) => Assert.True(p.Walk(way), $"the walk stopped: {Where()}");
        void NotChased() => Assert.True(hunter.currentState == EnemyScript.EnemyStates.Patrolling && p.Body.ActiveSelf, $"chased: {Where()}");

        var inBedroom = new Vector3(6.5f, 0, 5.8f);
        var bedroomDoorway = new Vector3(7.25f, 0, 3.3f);
        var corridorEast = new Vector3(7.25f, 0, 0.5f);
        var byStudyDoor = new Vector3(4.25f, 0, 0.5f);
        var byHallDoor = new Vector3(2.8f, 0, 0.3f);
        var inStudy = new Vector3(4.25f, 0, -2.2f);
        var studyMiddle = new Vector3(6f, 0, -2.6f);
        var atDesk = new Vector3(7.75f, 0, -5f);   // the side of the desk farthest from the garden's west corner
        var hall = new Vector3(0.1f, 0, 0.4f);
        var byStorageDoor = new Vector3(0.75f, 0, 1.2f);
        var inStorage = new Vector3(0.6f, 0, 4.2f);
        var byCellarDoor = new Vector3(-0.9f, 0, 0.6f);

        // It walks the front garden from corner to corner and at each corner up the side garden and back.
        // Its way points, in order: west corner, up the west side, west corner, east corner, up the east
        // side, east corner.
        const int ToWestCorner = 0, ToEastCorner = 3, UpEastSide = 4;
        bool Heading(int waypoint) => hunter.currentWaypoint == waypoint;

        // As the player is placed it walks toward the west corner: the bedroom door opened, and back in the
        // bedroom, which it never reaches, while it turns.
        Assert.True(Heading(ToWestCorner) && X() < 3f, Where());
        Go(bedroomDoorway);
        p.OpenDoor(Door("BedroomDoor"));
        Go(inBedroom);
        NotChased();

        // Next time at the west corner: the corridor's two doors opened, then back.
        Until(() => Heading(ToEastCorner));
        Until(() => Heading(ToWestCorner) && X() < -2f);
        Go(bedroomDoorway, corridorEast, byHallDoor);
        p.OpenDoor(Door("CorridorDoor"));
        Go(byStudyDoor);
        p.OpenDoor(Door("StudyDoor"));
        Go(corridorEast, bedroomDoorway, inBedroom);
        NotChased();

        // Next time at the west corner: the key from the desk, and back to the bedroom.
        Until(() => Heading(ToEastCorner));
        Until(() => Heading(ToWestCorner) && X() < 0f);
        Go(bedroomDoorway, corridorEast, byStudyDoor, inStudy, studyMiddle, atDesk);
        p.LookAt(ScriptedPlayer.AimPoint(key));
        p.Step(2);
        Assert.True(p.Probe.GrabObject == key, $"the key is not offered: aimed at {p.Aimed()}");
        p.Press(KeyCode.E);
        Assert.False(key.ActiveSelf);
        Go(studyMiddle, inStudy, byStudyDoor, corridorEast, bedroomDoorway, inBedroom);
        NotChased();

        // Next time: across the hall as it turns at the west corner, into the storage room, out of its reach.
        Until(() => Heading(ToEastCorner));
        Until(() => Heading(ToWestCorner) && X() < -4f);
        Go(bedroomDoorway, corridorEast, byHallDoor, hall, byStorageDoor);
        p.OpenDoor(Door("StorageDoor"));
        Assert.True(p.WalkAround(inStorage), $"no way round the crates: {Where()}");
        NotChased();

        // When it is at the east corner: out to the cellar door, and open it with the key.
        Until(() => Heading(UpEastSide));
        Assert.True(p.WalkAround(byStorageDoor), $"no way out round the crates: {Where()}");
        Go(byCellarDoor);
        var cellar = Door("CellarDoor");
        p.OpenDoor(cellar);
        Assert.Equal(1, cellar.GetComponent<OpenRespectiveDoor>()!.Open);

        Assert.True(p.RunUntil(() => p.CompleteShown || p.FailedShown, 6f), Where());
        Assert.True(p.CompleteShown, Where());
        Assert.True(p.RunUntil(() => p.StoredLevels == 1, 1f));
        Assert.True(p.Seconds < GamePlayHandler.IntroTime(1) + p.Record.LevelTime, $"the way took {p.Seconds:0} s");
        Assert.Empty(p.Errors);
    }

    /// <summary>Places of house A and whether the pursuer's round ever comes within its chase distance of a
    /// player standing there.</summary>
    public static TheoryData<string, float, float, bool> Hideouts => new()
    {
        { "the level start in the bedroom", 5f, 6.6f, false },
        { "the bedroom by the bed", 6.5f, 5.8f, false },
        { "the storage room", 0.6f, 4.2f, false },
        { "the study desk", 7.75f, -5f, true },
        { "the hall by the cellar door", -0.9f, 0.6f, true },
    };

    [Theory]
    [MemberData(nameof(Hideouts))]
    public void The_pursuers_round_never_reaches_the_bedroom_or_the_storage_room(string place, float x, float z, bool reached)
    {
        using var p = ScriptedPlayer.Load(1);
        p.Step();
        var hunter = p.Handler.Enemy.Select(e => e.GetComponent<EnemyScript>()).First(e => e != null)!;
        var route = hunter.waypoints.Select(w => w.Transform.Position).ToArray();
        Assert.True(route.Length >= 2, "the pursuer has no round");
        var at = new Vector3(x, 0, z);
        float nearest = Enumerable.Range(0, route.Length)
            .Min(i => DistanceToSegment(at, route[i], route[(i + 1) % route.Length]));
        Assert.True(reached == nearest <= EnemyScript.ChaseDistance,
            $"{place}: the round comes within {nearest:0.0} m (it runs at the player within {EnemyScript.ChaseDistance} m)");
    }

    private static float DistanceToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float t = ab.LengthSquared() < 1e-6f ? 0 : Math.Clamp(Vector3.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return Vector3.Distance(p, a + ab * t);
    }
}
