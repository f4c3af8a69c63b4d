/*
 * Tests the probe that casts a ray from the player's camera, colours the crosshair, shows the
 * door, grab or interact button and remembers the object behind it. The nested Probe builds a
 * player with the component wired up; a test then places panels, calls Begin to start the scene
 * and turns the camera to change what the ray meets. Buttons and references persist between frames
 * until the probe meets a wall or nothing, and several tests pin that memory. The rest cover what
 * the component does at start-up, the door and torch buttons, and the published instance.
 */
using System.Numerics;
using HollowHouse.Engine;
using HollowHouse.Game;

namespace HollowHouse.Game.Tests.Player;

/// <summary>
/// Classes in one xunit collection do not run in parallel with each other, which matters because
/// the probe publishes itself in a static instance.
/// </summary>
[Collection(GameStatics.Name)]
public class ChangeDotTests
{
    /// <summary>A player with the probe, its three buttons and a crosshair, looking north along +Z.</summary>
    private sealed class Probe : IDisposable
    {
        public readonly LevelFixture Fx;
        public readonly ChangeDot Dot;
        public readonly GameObject DoorButton, GrabButton, InteractButton;
        public readonly Image Cross;

        /// <summary>
        /// Only wires the scene; the caller adds its objects and then calls Fx.Begin, so that
        /// start-up sees the complete setup. Level 2 is the default because the door button swings
        /// a door there instead of fading the player through.
        /// </summary>
        public Probe(int level = 2)
        {
            Fx = new LevelFixture(level);
            DoorButton = Fx.Object("DoorButton", Vector3.Zero, active: false);
            GrabButton = Fx.Object("GrabButton", Vector3.Zero, active: false);
            InteractButton = Fx.Object("InteractButton", Vector3.Zero, active: false);
            Cross = Fx.Object("Cross", Vector3.Zero).AddComponent<Image>();
            Dot = Fx.Player.AddComponent<ChangeDot>();
            Dot.camera = Fx.PlayerCam;
            // The reach in metres that the distances in the tests play against: a panel at 2 m is
            // met, one at 3.5 m has its near face at 3.45 m and is missed.
            Dot.rayLength = 3;
            Dot.cross = Cross;
            Dot.GeneralDoorButton = DoorButton;
            Dot.GrabButton = GrabButton;
            Dot.InteractableButon = InteractButton;
        }

        /// <summary>A thin panel straight ahead of the camera, at <paramref name="distance"/> metres.</summary>
        public GameObject Ahead(string name, float distance, int layer, string tag = "Untagged", float x = 0) =>
            Fx.Box(name, new Vector3(x, 1.6f, distance), new Vector3(0.8f, 0.8f, 0.1f), layer, tag);

        /// <summary>Turns the view to look at the panel placed <paramref name="x"/> metres to the east.</summary>
        public void LookAt(float x, float distance)
        {
            // The frame after the turn is needed for the probe to cast again; without it the
            // buttons would still show the previous view.
            Fx.PlayerCam.Transform.LookAt(new Vector3(x, 1.6f, distance));
            Fx.Step();
        }

        public (bool door, bool grab, bool interact) Buttons => (DoorButton.ActiveSelf, GrabButton.ActiveSelf, InteractButton.ActiveSelf);

        public void Dispose() => Fx.Dispose();
    }

    /// <summary>
    /// The layer decides whether the crosshair turns red, and the tag then picks the button: a door
    /// on the default layer gives neither, an untagged interactable gives red with no button.
    /// </summary>
    public static TheoryData<string, float, int, string, bool, bool, bool, bool> Outcomes => new()
    {
        // what stands ahead, distance, layer, tag => red crosshair, door, grab, interact button
        { "nothing", 0, Layers.Default, "Untagged", false, false, false, false },
        { "door beyond reach", 3.5f, Layers.Interactable, "Door", false, false, false, false },
        { "wall", 2, Layers.Default, "Untagged", false, false, false, false },
        { "door on the wrong layer", 2, Layers.Default, "Door", false, false, false, false },
        { "interactable of no known kind", 2, Layers.Interactable, "Untagged", true, false, false, false },
        { "door", 2, Layers.Interactable, "Door", true, true, false, false },
        { "pickable", 2, Layers.Interactable, "pickable", true, false, true, false },
        { "companion", 2, Layers.Interactable, "AI", true, false, false, true },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void The_probe_colours_the_crosshair_and_shows_the_button_for_what_is_ahead(
        string what, float distance, int layer, string tag, bool red, bool door, bool grab, bool interact)
    {
        using var p = new Probe();
        GameObject? target = what == "nothing" ? null : p.Ahead(what, distance, layer, tag);
        p.Fx.Begin();
        p.Fx.Step();

        Assert.Equal(red ? Color.Red : Color.White, p.Cross.Color);
        Assert.Equal((door, grab, interact), p.Buttons);
        // Each reference must be the panel itself for its own kind and null for the others, so a
        // target filed under the wrong kind fails even if the right button shows.
        Assert.Same(door ? target : null, p.Dot.GeneralDoor);
        Assert.Same(grab ? target : null, p.Dot.GrabObject);
        Assert.Same(interact ? target : null, p.Dot.InteractableObject);
    }

    [Fact]
    public void A_wall_writes_its_name_with_Out_check_when_the_probe_comes_to_rest_on_it_and_clears_the_buttons()
    {
        using var p = new Probe();
        p.Ahead("Door", 1.5f, Layers.Interactable, "Door", x: 0);
        p.Ahead("Wallpaper", 1.5f, Layers.Default, x: 2);
        p.Ahead("Plaster", 1.5f, Layers.Default, x: -2);
        p.Fx.Begin();
        // Already on after Begin, so the checks below show the wall clearing a button and not one
        // that was never shown.
        Assert.True(p.DoorButton.ActiveSelf);

        p.LookAt(2, 1.5f);
        // Four more frames on the same wall must add no line: the name is written on arrival, not
        // per frame.
        p.Fx.Step(4);

        Assert.Equal(1, p.Fx.LogCount("WallpaperOut check"));
        Assert.Equal((false, false, false), p.Buttons);
        Assert.Null(p.Dot.GeneralDoor);
        Assert.Equal(Color.White, p.Cross.Color);

        // straight onto another wall, then to the door and back: each coming to rest is a line
        p.LookAt(-2, 1.5f);
        // The door between the two walls breaks the rest, so returning to the wallpaper counts as
        // a new arrival and brings its total to 2, while the plaster stays at 1.
        p.LookAt(0, 1.5f);
        p.LookAt(2, 1.5f);
        p.Fx.Step(4);
        Assert.Equal(1, p.Fx.LogCount("PlasterOut check"));
        Assert.Equal(2, p.Fx.LogCount("WallpaperOut check"));
    }

    [Fact]
    public void An_interactable_of_no_known_kind_leaves_the_buttons_and_references_as_they_were()
    {
        using var p = new Probe();
        var door = p.Ahead("Door", 1.5f, Layers.Interactable, "Door", x: 0);
        p.Ahead("Painting", 1.5f, Layers.Interactable, x: 2);
        p.Fx.Begin();

        // The painting is 2.5 m away (2 m east, 1.5 m north), within reach, so the probe does meet
        // it; the door's button and reference survive all the same.
        p.LookAt(2, 1.5f);

        Assert.Equal(Color.Red, p.Cross.Color);
        Assert.Equal((true, false, false), p.Buttons);
        Assert.Same(door, p.Dot.GeneralDoor);
    }

    [Fact]
    public void Moving_straight_from_a_door_to_a_pickable_keeps_the_door_button_on_the_first_door_until_the_probe_sees_nothing()
    {
        using var p = new Probe(level: 2);
        var doorObject = p.Ahead("Door", 1.5f, Layers.Interactable, "Door", x: 0);
        var leaf = p.Fx.Object("Leaf", Vector3.Zero);
        var door = doorObject.AddComponent<OpenRespectiveDoor>();
        // The three arrays are matched by index: leaf 0 takes open angle 0 and closed angle 0.
        door.Doors = new[] { leaf };
        door.DoorOpenPositions = new[] { new Vector3(0, 90, 0) };
        door.DoorClosePosition = new[] { Vector3.Zero };
        var lamp = p.Ahead("Lamp", 1.5f, Layers.Interactable, "pickable", x: 1);
        var companion = p.Ahead("ManA", 1.5f, Layers.Interactable, "AI", x: 2);
        p.Fx.Begin();

        p.LookAt(1, 1.5f);
        // The lamp adds its button without taking away the door's, so the buttons pile up as the
        // view moves from one kind to the next.
        Assert.Equal((true, true, false), p.Buttons);
        Assert.Same(doorObject, p.Dot.GeneralDoor);
        Assert.Same(lamp, p.Dot.GrabObject);

        p.LookAt(2, 1.5f);
        Assert.Equal((true, true, true), p.Buttons);
        Assert.Same(companion, p.Dot.InteractableObject);

        // The view is on the companion by now, yet the press opens the door, because the button
        // acts on the remembered reference and not on what is ahead.
        p.Dot.OnDoorOpenerButtonClick();
        Assert.Equal(1, door.Open);

        // Nothing stands in this direction, and an empty view clears the three buttons, the three
        // references and the red crosshair together.
        p.LookAt(-5, 2);
        Assert.Equal((false, false, false), p.Buttons);
        Assert.Null(p.Dot.GeneralDoor);
        Assert.Null(p.Dot.GrabObject);
        Assert.Null(p.Dot.InteractableObject);
        Assert.Equal(Color.White, p.Cross.Color);
    }

    [Fact]
    public void A_body_of_several_colliders_is_found_as_the_body_whichever_collider_the_ray_meets()
    {
        using var p = new Probe();
        var door = p.Fx.Object("DoubleDoor", new Vector3(0, 0, 2));
        // Layer and tag are set on the root, which has the rigidbody but no collider of its own;
        // the ray can only meet the leaf, so the probe has to go from the collider to its body.
        door.Layer = Layers.Interactable;
        door.Tag = "Door";
        door.AddComponent<Rigidbody>().IsKinematic = true;
        var leaf = p.Fx.Box("RightLeaf", new Vector3(0.5f, 1.6f, 2), new Vector3(0.9f, 2f, 0.05f));
        // Keeps the leaf where it stands in the world, at x = 0.5 and z = 2, which is the point
        // the camera turns to.
        leaf.Transform.SetParent(door.Transform, true);
        p.Fx.Begin();

        p.LookAt(0.5f, 2);

        Assert.Same(door, p.Dot.GeneralDoor);
        Assert.True(p.DoorButton.ActiveSelf);
    }

    [Theory]
    [InlineData(1, 1.8f, true, false)]
    [InlineData(3, 1.8f, false, false)]
    [InlineData(4, 2.6f, false, false)]
    [InlineData(5, 2.6f, false, true)]
    [InlineData(10, 2.6f, false, false)]
    public void Before_the_first_frame_the_body_height_and_the_direction_markers_follow_the_level(
        int level, float height, bool tunnelMarker, bool doorMarker)
    {
        using var p = new Probe(level);
        var tunnel = p.Fx.Object("Tunnel", Vector3.Zero).AddComponent<EnemyDirection>();
        var door5 = p.Fx.Object("DoorLevel5", Vector3.Zero).AddComponent<EnemyDirection>();
        // Both markers are disabled first, so an enabled one afterwards was switched on by the
        // probe's start-up: the tunnel's in level 1, the door's in level 5.
        tunnel.Enabled = false;
        door5.Enabled = false;
        p.Dot.Tunnel = tunnel.GameObject;
        p.Dot.DoorLevel5 = door5.GameObject;
        p.Fx.Begin();

        Assert.Equal(height, p.Fx.Player.GetComponent<CharacterController>()!.Height);
        Assert.Equal(tunnelMarker, tunnel.Enabled);
        Assert.Equal(doorMarker, door5.Enabled);
    }

    [Fact]
    public void The_door_button_fades_the_player_through_in_level_3_and_swings_the_door_elsewhere()
    {
        foreach (int level in new[] { 3, 4 })
        {
            // Disposed at the end of each pass, so the level 3 fixture is gone before the level 4
            // one is built.
            using var p = new Probe(level);
            var doorObject = p.Ahead("Door", 2, Layers.Interactable, "Door");
            // The same door carries both components, so the level alone decides which one the
            // button uses.
            var swing = doorObject.AddComponent<OpenRespectiveDoor>();
            var passage = doorObject.AddComponent<DoorFade>();
            passage.NewPosition = p.Fx.Object("FarSide", new Vector3(10, 0, 10));
            p.Fx.Begin();

            p.Dot.OnDoorOpenerButtonClick();

            // In level 3 the player is inactive straight after the press and the door stays shut;
            // in level 4 the player stays active and the door counts as open.
            Assert.Equal(level == 3, !p.Fx.Player.ActiveSelf);
            Assert.Equal(level == 3 ? 0 : 1, swing.Open);
        }
    }

    [Fact]
    public void The_torch_button_switches_the_light_off_and_on_with_a_click()
    {
        using var p = new Probe();
        var torch = p.Fx.Object("Torch", Vector3.Zero);
        var beam = p.Fx.Object("Beam", Vector3.Zero);
        // The light sits on a child, and it is this child that the button turns off and on.
        beam.Transform.SetParent(torch.Transform, false);
        beam.AddComponent<Light>().Type = LightType.Spot;
        p.Dot.PlayerTorch = torch;
        p.Fx.Begin();
        Assert.True(p.Dot.TorchOn);

        p.Dot.TouchLightOnOff();
        Assert.False(beam.ActiveSelf);
        Assert.Equal(new[] { "PowerButton" }, p.Fx.Sounding());
        // Clears the first click from the record before the light is switched back on.
        p.Fx.Hush();

        p.Dot.TouchLightOnOff();
        Assert.True(beam.ActiveSelf);
        Assert.True(p.Dot.TorchOn);
    }

    [Fact]
    public void The_first_probe_is_published_and_a_second_one_does_not_replace_it()
    {
        using var p = new Probe();
        p.Fx.Begin();
        var second = p.Fx.Object("Other", Vector3.Zero).AddComponent<ChangeDot>();
        // The second probe sits on another object and is added after the first has started; the
        // static instance must still be the first.
        Assert.Same(p.Dot, ChangeDot.Instance);
        Assert.NotSame(second, ChangeDot.Instance);
    }
}
