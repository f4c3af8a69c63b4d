/*
 * Instantiates prefabs by name into a LevelFixture world, checks how they are wired, and then uses
 * several of them as a player would. Place loads them through the SceneFiles service, and Facing
 * builds on it to stand a player with a ChangeDot probe before a walled doorway. Tests place the
 * prefab, call Begin for the first frame, then move the player or press a button and step on so
 * that probes, triggers and beams see the change. Results are read from object activity,
 * positions, health, the log, sounds and a counter on the camera-caught event.
 */
using System.Numerics;
using HollowHouse.Engine;
using HollowHouse.Game;

namespace HollowHouse.Game.Tests.Player;

/// <summary>The shipped prefabs of doors, items and hazards, placed in a small level and used.</summary>
public class PieceTests
{
    /// <summary>
    /// Prefab names as Place expects them. The loops in the test check just the component kinds a
    /// prefab contains, so a piece with none of them is tested only for loading and for a quiet
    /// log.
    /// </summary>
    public static TheoryData<string> Pieces => new()
    {
        "Door", "LockedDoor", "DoubleDoor", "Key", "AntiqueLamp", "LaptopBag", "CashBox", "FlatScreen", "DogBowl",
        "ChestBox", "GunCase", "SecurityCamera", "BearTrap", "DeathFigure", "WallClock", "CeilingFan", "CribMobile",
    };

    private static GameObject Place(LevelFixture fx, string prefab, Vector3 at, float yaw = 0)
    {
        // The service is looked up before it is installed, so a world that already has SceneFiles
        // keeps it when a test places a second prefab.
        var files = fx.World.Services.TryGet<SceneFiles>(out var f) ? f : SceneFiles.Install(fx.World);
        SoundBank.RegisterWith(fx.World);
        return files.InstantiatePrefab(fx.World, prefab, at, MathX.Euler(0, yaw, 0));
    }

    [Theory]
    [MemberData(nameof(Pieces))]
    public void Each_piece_loads_with_its_components_wired(string prefab)
    {
        using var fx = new LevelFixture(2);
        var piece = Place(fx, prefab, new Vector3(0, 0, 30));
        fx.Begin();
        fx.Step(3);

        Assert.False(piece.IsDestroyed);
        // A line above or below Info level fails the piece, unless its text begins with "Default
        // Audio Clip".
        Assert.DoesNotContain(fx.World.Log.Lines, l => l.Level != LogLevel.Info && !l.Text.StartsWith("Default Audio Clip"));
        // Passing true includes inactive objects. The NunGame loop below depends on it, since
        // those objects are expected to be inactive after loading.
        foreach (var door in piece.GetComponentsInChildren<OpenRespectiveDoor>(true))
        {
            Assert.Equal("Door", door.GameObject.Tag);
            Assert.Equal(Layers.Interactable, door.GameObject.Layer);
            Assert.NotEmpty(door.Doors);
            // Each leaf needs an open and a closed position of its own; longer arrays are
            // accepted.
            Assert.True(door.DoorOpenPositions.Length >= door.Doors.Length && door.DoorClosePosition.Length >= door.Doors.Length);
        }
        foreach (var pick in piece.GetComponentsInChildren<PicableScript>(true))
        {
            Assert.Equal("pickable", pick.GameObject.Tag);
            Assert.NotNull(pick.GetComponent<BoxCollider>());
        }
        foreach (var grab in piece.GetComponentsInChildren<GrabThingsScript>(true))
        {
            Assert.Equal("itemstoGrab", grab.GameObject.Tag);
            Assert.True(grab.GetComponent<BoxCollider>()!.IsTrigger);
        }
        // The camera's sound must be assigned yet silent at this point, because the beam test
        // takes its playing as the sign of a catch.
        foreach (var cam in piece.GetComponentsInChildren<CCTVCameraHandling>(true))
        {
            Assert.NotNull(cam.CameraMovingPart);
            Assert.NotNull(cam.GetComponent<AudioSource>()!.Clip);
            Assert.False(cam.GetComponent<AudioSource>()!.IsPlaying);
        }
        foreach (var nun in piece.GetComponentsInChildren<NunGame>(true))
        {
            Assert.False(nun.GameObject.ActiveSelf);
            Assert.False(nun.Dead_Camera!.ActiveSelf);
        }
    }

    /// <summary>A player with the probe standing south of a doorway at z = 5, looking north through it.</summary>
    private static (LevelFixture fx, ChangeDot dot, GameObject button) Facing(string doorPrefab, out GameObject door)
    {
        var fx = new LevelFixture(2);
        var button = fx.Object("DoorButton", Vector3.Zero, active: false);
        var dot = fx.Player.AddComponent<ChangeDot>();
        dot.camera = fx.PlayerCam;
        // From z 3.5 a ray of length 3 reaches z 6.5, beyond the door at z 5.
        dot.rayLength = 3;
        dot.GeneralDoorButton = button;
        fx.Player.Transform.Position = new Vector3(0.2f, 0, 3.5f);
        door = Place(fx, doorPrefab, new Vector3(0, 0, 5));
        // walls either side of the opening
        fx.Box("WallWest", new Vector3(-1.6f, 1.4f, 5), new Vector3(2.2f, 2.8f, 0.2f));
        // Each wall is 2.2 wide and centred 1.6 from the middle, which puts the inner faces at x
        // -0.5 and 0.5. The opening is 1 wide, enough for the body of radius 0.3 used below.
        fx.Box("WallEast", new Vector3(1.6f, 1.4f, 5), new Vector3(2.2f, 2.8f, 0.2f));
        fx.Begin();
        fx.Step();
        return (fx, dot, button);
    }

    [Theory]
    [InlineData("Door")]
    [InlineData("DoubleDoor")]
    public void Looking_at_a_closed_door_offers_the_door_button_and_pressing_it_swings_the_leaves_out_of_the_way(string prefab)
    {
        var (fx, dot, button) = Facing(prefab, out var door);
        using var _ = fx;
        Assert.True(button.ActiveSelf);
        Assert.Same(door, dot.GeneralDoor);

        dot.OnDoorOpenerButtonClick();
        Assert.Equal(new[] { "Door" }, fx.Sounding());
        // The extra 0.2 s lets the leaves come to rest before the view is tested.
        fx.Advance(OpenRespectiveDoor.TurnSeconds + 0.2f);

        Assert.False(button.ActiveSelf); // the probe now looks through the open doorway
        var view = fx.PlayerCam.Transform;
        // This ray is as long as the probe's and starts at the same camera, so a hit would mean
        // that something still blocks the doorway.
        Assert.False(Engine.Physics.Raycast(view.Position, view.Forward, 3f));
    }

    [Fact]
    public void A_closed_door_stops_the_player_and_an_open_one_lets_them_through()
    {
        var (fx, dot, _) = Facing("Door", out _);
        using var __ = fx;
        var body = fx.Player.GetComponent<CharacterController>()!;
        body.Height = 1.8f;
        body.Radius = 0.3f;
        body.Center = new Vector3(0, 0.9f, 0);
        fx.Player.Transform.Position = new Vector3(0, 0.02f, 3.5f);
        fx.Step();

        // Sixty moves of 0.05 ask for 3 m, which would take the player from z 3.5 to 6.5. The
        // upper bound of 4.8 shows the door held, and the lower bound of 4 shows the player did
        // walk up to it.
        for (int i = 0; i < 60; i++) { body.Move(new Vector3(0, 0, 0.05f)); fx.Step(); }
        Assert.InRange(fx.Player.Transform.Position.Z, 4f, 4.8f);

        // Lines the camera up with the body so that the probe faces the door, then runs a frame so
        // that its target is current when the button is pressed.
        fx.PlayerCam.Transform.LocalRotation = Quaternion.Identity;
        fx.Step();
        dot.OnDoorOpenerButtonClick();
        fx.Advance(2f);
        // The player stands at z 4 or beyond, so another 3 m unhindered ends at z 7 or more;
        // passing 6 means the doorway was clear.
        for (int i = 0; i < 60; i++) { body.Move(new Vector3(0, 0, 0.05f)); fx.Step(); }
        Assert.True(fx.Player.Transform.Position.Z > 6f, $"the player stands at {fx.Player.Transform.Position}");
    }

    [Fact]
    public void A_locked_door_opens_once_its_key_has_been_taken()
    {
        var (fx, dot, _) = Facing("LockedDoor", out var door);
        using var __ = fx;
        var key = Place(fx, "Key", new Vector3(5, 0.8f, 0));
        fx.Record.itemsToSteal = new[] { key };
        fx.Step();

        // Pressing without the key must leave Open at 0 even after 2 s. That makes the later 1 the
        // result of picking the key up, as the same press is used both times.
        dot.OnDoorOpenerButtonClick();
        fx.Advance(2f);
        Assert.Equal(0, door.GetComponent<OpenRespectiveDoor>()!.Open);

        key.GetComponent<PicableScript>()!.PickUpDrowUp();
        dot.OnDoorOpenerButtonClick();
        fx.Advance(2f);
        Assert.Equal(1, door.GetComponent<OpenRespectiveDoor>()!.Open);
        Assert.False(key.ActiveSelf);
    }

    [Fact]
    public void The_camera_catches_a_player_who_walks_into_its_beam_and_not_one_who_keeps_behind_it()
    {
        using var fx = new LevelFixture(3);
        int caught = 0;
        fx.Ui.OnCameraCaught.AddListener(() => caught++);
        fx.Player.Transform.Position = new Vector3(0, 0, -3);
        var camera = Place(fx, "SecurityCamera", new Vector3(0, 2.6f, 0));
        // The head looks along positive z and 35 degrees down, so z -3 lies behind the camera and
        // z 4.5 lies in front of it.
        camera.Transform.Find("Head")!.LocalRotation = MathX.Euler(35, 0, 0);
        fx.Begin();
        fx.Step(10);
        Assert.Equal(0, caught);

        fx.Player.Transform.Position = new Vector3(0, 0, 4.5f);
        // Three frames in the beam must raise the event once; a count of 3 would mean that it
        // fires on each frame.
        fx.Step(3);
        Assert.Equal(1, caught);
        Assert.True(camera.GetComponent<AudioSource>()!.IsPlaying);
    }

    /// <summary>Near the lens the red beam is narrow: what it sees there is no wider than what it draws.
    /// The head looks 35 degrees down from 2.6 m; its axis passes 1.45 m above the floor at z 1.84 and meets
    /// the floor beyond z 3.5.</summary>
    [Theory]
    [InlineData(0f, 1.84f, true)]      // on the beam's axis close to the camera
    [InlineData(0.85f, 1.84f, false)]  // a step beside it, in the dark
    [InlineData(-0.85f, 1.84f, false)]
    [InlineData(0.85f, 3.48f, true)]   // as far to the side where the beam has widened
    public void The_camera_sees_only_as_wide_as_its_beam_is_drawn(float aside, float ahead, bool seen)
    {
        // The rows work as a pair: 0.85 to the side is unseen at z 1.84 but seen at z 3.48, so a
        // beam of constant width would fail one of them.
        using var fx = new LevelFixture(3);
        int caught = 0;
        fx.Ui.OnCameraCaught.AddListener(() => caught++);
        // The player waits behind the camera until it is running, so a catch can only come from
        // the move below.
        fx.Player.Transform.Position = new Vector3(0, 0, -3);
        var camera = Place(fx, "SecurityCamera", new Vector3(0, 2.6f, 0));
        camera.Transform.Find("Head")!.LocalRotation = MathX.Euler(35, 0, 0);
        fx.Begin();
        fx.Step(2);

        fx.Player.Transform.Position = new Vector3(aside, 0, ahead);
        fx.Step(3);
        Assert.Equal(seen ? 1 : 0, caught);
    }

    [Fact]
    public void Stepping_on_the_bear_trap_hurts_the_player()
    {
        using var fx = new LevelFixture(2);
        var health = fx.Player.AddComponent<PlayerHeath>();
        fx.Player.Transform.Position = new Vector3(0, 0, -3);
        Place(fx, "BearTrap", new Vector3(0, 0, 0));
        fx.Begin();

        fx.Player.Transform.Position = new Vector3(0.1f, 0, 0);
        fx.Step(3);

        // One hit takes 35 from 100. Three frames on the trap must cost a single hit.
        Assert.Equal(65f, health.health);
        Assert.True(fx.Blood.ActiveSelf);
    }

    [Fact]
    public void The_death_figure_shows_its_camera_when_set_down()
    {
        using var fx = new LevelFixture(6);
        var nun = Place(fx, "DeathFigure", new Vector3(3, 0, 3));
        var camera = nun.Transform.Find("DeathCamera")!.GameObject;
        fx.Begin();

        // The figure loads inactive, so this activation is what brings up its camera.
        nun.SetActive(true);
        fx.Step();
        Assert.True(camera.ActiveSelf);
        Assert.True(camera.GetComponent<Camera>()!.Depth > 0);
    }

    [Fact]
    public void The_dog_bowl_is_named_for_the_dog_and_shows_its_food_when_used()
    {
        using var fx = new LevelFixture(4);
        var bowl = Place(fx, "DogBowl", new Vector3(1, 0, 1));
        var dog = fx.Object("Dog", Vector3.Zero, active: false);
        dog.AddComponent<AIController>();
        fx.Record.itemsToSteal = new[] { fx.Object("Chest", Vector3.Zero, active: false), dog };
        fx.Begin();

        // The prefab is loaded as DogBowl, but the placed object answers to Circle, so a lookup by
        // object name has to use that.
        Assert.Equal("Circle", bowl.Name);
        var food = bowl.Transform.Find("Food")!.GameObject;
        Assert.False(food.ActiveSelf);
        bowl.GetComponent<PicableScript>()!.PickUpDrowUp();
        Assert.True(food.ActiveSelf);
        // The same PickUpDrowUp call that makes the key vanish leaves the bowl in the scene.
        Assert.True(bowl.ActiveSelf);
    }

    [Fact]
    public void The_wall_clock_rests_at_its_true_size_between_shakes()
    {
        using var fx = new LevelFixture(2);
        var clock = Place(fx, "WallClock", new Vector3(0, 2, 0));
        var shaker = clock.GetComponentInChildren<ClockShaker>()!.Transform;
        // LossyScale includes the scales of the parents, so this is the size in the world,
        // compared to three decimals.
        Assert.Equal(1f, shaker.LossyScale.X, 3);
        fx.Begin();
        fx.Advance(25f);
        Assert.Equal(1f, shaker.LossyScale.X, 3);
    }
}
