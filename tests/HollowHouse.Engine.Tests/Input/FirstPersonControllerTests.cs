/*
 * Runs the first-person controller in small worlds with scripted input and checks where the body
 * and the camera end up. Rig builds the player, with or without physics, and steps one frame, so
 * each movement test starts from a running controller with a locked pointer. The later classes
 * build their own scenes, because they test what Rig settles in advance: who locks and frees the
 * pointer, and how stored look settings reach a controller. Input is scripted first and takes
 * effect in the next step, so a check on movement needs a step before it.
 */
using System.Numerics;
using HollowHouse.Engine;

namespace HollowHouse.Engine.Tests.Input;

public class FirstPersonControllerTests
{
    private const float Dt = 1f / 60;

    /// <summary>
    /// A player with a camera as its child. Without physics it moves freely from the origin, which
    /// keeps expected positions simple; with physics it has a floor and a CharacterController.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public Rig(bool withPhysics)
        {
            World = new World();
            Script = ScriptedInput.Attach(World);
            if (withPhysics)
            {
                var floor = new GameObject("Floor", World);
                // The box is 1 high, so a centre at -0.5 puts its top at height 0.
                floor.Transform.Position = new Vector3(0, -0.5f, 0);
                floor.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);
            }
            Body = new GameObject("Player", World);
            // Half of the 1.8 height is 0.9, so 0.92 starts the capsule just clear of the floor
            // instead of inside it.
            Body.Transform.Position = new Vector3(0, withPhysics ? 0.92f : 0, 0);
            if (withPhysics)
            {
                var cc = Body.AddComponent<CharacterController>();
                cc.Height = 1.8f;
                cc.Radius = 0.4f;
            }
            var cam = new GameObject("PlayerCam", World);
            cam.Transform.SetParent(Body.Transform, false);
            cam.Transform.LocalPosition = new Vector3(0, 0.7f, 0);
            Camera = cam.AddComponent<Camera>();
            // The camera is not handed over: the controller finds the one below its body.
            Controller = Body.AddComponent<FirstPersonController>();
            // Bobbing would move the camera while walking, so only the test about it turns it on.
            Controller.HeadBob = false;
            // The mouse turns the player only while the pointer is locked.
            AppServices.Of(World).LockPointer();
            World.Step(Dt);
        }

        public World World { get; }
        public ScriptedInput Script { get; }
        public GameObject Body { get; }
        public Camera Camera { get; }
        public FirstPersonController Controller { get; }

        public void Seconds(float s) => World.Advance(s, Dt);

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void Walking_forward_follows_the_bodys_facing_at_walking_speed()
    {
        using var rig = new Rig(withPhysics: false);
        rig.Controller.SetLook(90, 0);                  // facing +X
        rig.Script.Hold(KeyCode.W);
        rig.Seconds(1);
        var p = rig.Body.Transform.Position;
        // After one second the distance walked equals the speed, so WalkSpeed serves as the
        // expected X.
        Assert.Equal(rig.Controller.WalkSpeed, p.X, 1);
        Assert.Equal(0, p.Z, 3);
        Assert.Equal(rig.Controller.WalkSpeed, rig.Controller.Velocity.Length(), 2);
    }

    [Fact]
    public void Mouse_look_turns_yaw_and_pitch_with_pitch_clamped_and_y_invertible()
    {
        using var rig = new Rig(withPhysics: false);
        var c = rig.Controller;
        // A fixed sensitivity of 0.1 degrees per pixel makes the expected angles plain: 300 pixels
        // give 30 degrees.
        c.MouseSensitivity = 0.1f;
        rig.Script.MoveMouse(new Vector2(300, 200));    // 30 degrees right, 20 up
        rig.World.Step(Dt);
        Assert.Equal(30, c.Yaw, 3);
        Assert.Equal(20, c.Pitch, 3);
        var f = rig.Camera.Transform.Forward;
        Assert.True(f.Y > 0.3f && f.X > 0.2f, $"camera looks up and to the right, got {f}");

        // This asks for 500 degrees, far past the limit.
        rig.Script.MoveMouse(new Vector2(0, 5000));
        rig.World.Step(Dt);
        Assert.Equal(c.MaxPitch, c.Pitch, 3);

        c.InvertY = true;
        rig.Script.MoveMouse(new Vector2(0, 100));
        rig.World.Step(Dt);
        // Inverted, 100 pixels turn the view 10 degrees down. Landing exactly 10 below the limit
        // also shows that the excess of the earlier turn was dropped at the clamp and not saved
        // up.
        Assert.Equal(c.MaxPitch - 10, c.Pitch, 3);
    }

    [Fact]
    public void A_free_pointer_or_a_paused_game_does_not_turn_or_walk()
    {
        using var rig = new Rig(withPhysics: false);
        AppServices.Of(rig.World).UnlockPointer();       // a panel is open
        rig.Script.MoveMouse(new Vector2(300, 0));
        rig.World.Step(Dt);
        Assert.Equal(0, rig.Controller.Yaw, 3);

        rig.Script.SetAxis(GamepadAxis.RightX, 1);       // the stick still turns
        rig.World.Step(Dt);
        Assert.True(rig.Controller.Yaw > 1);
        // The stick is centred again so that only the mouse and W are tried while the game is
        // paused.
        rig.Script.SetAxis(GamepadAxis.RightX, 0);

        AppServices.Of(rig.World).LockPointer();
        rig.World.Clock.TimeScale = 0;
        // The stick has already turned the body, so the pause is checked against this yaw and not
        // against zero.
        var yaw = rig.Controller.Yaw;
        rig.Script.Hold(KeyCode.W).MoveMouse(new Vector2(300, 0));
        rig.Seconds(0.5f);
        Assert.Equal(yaw, rig.Controller.Yaw, 3);
        Assert.Equal(Vector3.Zero, rig.Body.Transform.Position);
    }

    [Fact]
    public void A_rotation_given_from_outside_is_taken_over()
    {
        using var rig = new Rig(withPhysics: false);
        rig.Body.Transform.Rotation = MathX.Euler(0, -90, 0);     // a teleport turns the player
        rig.World.Step(Dt);
        Assert.Equal(-90, rig.Controller.Yaw, 2);
        rig.Script.Hold(KeyCode.W);
        rig.Seconds(0.5f);
        // Yaw -90 faces -X. Had the controller kept its own old yaw, the body would have walked
        // along Z.
        Assert.True(rig.Body.Transform.Position.X < -1, "walks the way it was turned");
    }

    [Fact]
    public void The_field_of_view_setting_reaches_the_camera()
    {
        using var rig = new Rig(withPhysics: false);
        rig.Controller.FieldOfView = 75;
        rig.World.Step(Dt);
        Assert.Equal(75, rig.Camera.FieldOfView);
    }

    [Fact]
    public void Through_the_character_controller_it_stands_on_the_floor_and_stops_at_walls()
    {
        using var rig = new Rig(withPhysics: true);
        var wall = new GameObject("Wall", rig.World);
        wall.Transform.Position = new Vector3(0, 1.5f, 3);
        wall.AddComponent<BoxCollider>().Size = new Vector3(10, 3, 0.2f);
        rig.Script.Hold(KeyCode.W);
        rig.Seconds(3);
        var p = rig.Body.Transform.Position;
        // The wall's near face is at 3 - 0.1 = 2.9, and a radius of 0.4 stops the centre at about
        // 2.5. The lower bound shows the player really got to the wall; the upper one allows 0.05
        // of slack.
        Assert.InRange(p.Z, 2.3f, 2.9f - 0.4f + 0.05f);
        Assert.InRange(p.Y, 0.85f, 0.95f);
        Assert.True(rig.Body.GetComponent<CharacterController>()!.IsGrounded);
    }

    [Fact]
    public void Head_bob_rocks_the_camera_while_walking_and_settles_when_stopped()
    {
        using var rig = new Rig(withPhysics: false);
        rig.Controller.HeadBob = true;
        // Taken before the first step with bobbing on, so it is the height to return to.
        var rest = rig.Camera.Transform.LocalPosition.Y;
        var heights = new List<float>();
        rig.Script.Hold(KeyCode.W);
        for (int i = 0; i < 60; i++)
        {
            rig.World.Step(Dt);
            heights.Add(rig.Camera.Transform.LocalPosition.Y);
        }
        // The range runs from lowest to highest point, so the camera must cover more than one
        // amplitude in a second of walking.
        Assert.True(heights.Max() - heights.Min() > rig.Controller.BobAmplitude, "the camera moves up and down");
        rig.Script.Release(KeyCode.W);
        rig.Seconds(1);
        Assert.Equal(rest, rig.Camera.Transform.LocalPosition.Y, 3);
    }
}

/// <summary>
/// Follows the pointer lock through play, pause and disabling, then shows what a locked pointer
/// means for UI buttons.
/// </summary>
public class PointerCaptureTests
{
    private const float Dt = 1f / 60;

    [Fact]
    public void The_controller_captures_the_pointer_in_play_and_frees_it_when_the_game_stops_or_it_is_disabled()
    {
        using var world = new World();
        ScriptedInput.Attach(world);
        var app = AppServices.Of(world);
        var body = new GameObject("Player", world);
        var fpc = body.AddComponent<FirstPersonController>();
        world.Step(Dt);
        // The test never locks the pointer itself, so the lock comes from the controller's first
        // frame.
        Assert.True(app.PointerLocked);

        world.Clock.TimeScale = 0;                     // a panel's chain has stopped the game
        world.Step(Dt);
        Assert.False(app.PointerLocked);
        world.Clock.TimeScale = 1;
        world.Step(Dt);
        Assert.True(app.PointerLocked);

        app.UnlockPointer();                           // freed from elsewhere: left alone while playing
        world.Step(Dt);
        Assert.False(app.PointerLocked);

        // Enabling asks for the pointer again, which the controller does not do on every frame;
        // otherwise the unlock above would not have lasted.
        fpc.Enabled = false;
        fpc.Enabled = true;
        world.Step(Dt);
        Assert.True(app.PointerLocked);
        fpc.Enabled = false;
        // No step in between: disabling frees the pointer at once.
        Assert.False(app.PointerLocked);
    }

    [Fact]
    public void A_captured_pointer_neither_hovers_nor_clicks_buttons_but_their_keys_still_work()
    {
        using var ui = new HollowHouse.Engine.Tests.UI.UiScene();
        var b = ui.Button("DoorButton");
        b.Hotkey = KeyCode.E;
        AppServices.Of(ui.World).LockPointer();
        ui.ClickAt(ui.ScreenPoint(Vector2.Zero));
        Assert.Empty(ui.Clicks);
        Assert.False(ui.Ui.PointerOverUI);
        Assert.Equal(ButtonState.Normal, b.State);
        ui.Input.Press(KeyCode.E);
        // Two frames cover the press and the release.
        ui.Frames(2);
        Assert.Equal(["DoorButton"], ui.Clicks);
        AppServices.Of(ui.World).UnlockPointer();
        // The same point now clicks, which proves that the earlier click was aimed at the button
        // and was stopped by the lock alone.
        ui.ClickAt(ui.ScreenPoint(Vector2.Zero));
        Assert.Equal(["DoorButton", "DoorButton"], ui.Clicks);
    }
}

/// <summary>
/// Look settings come from a preference store that a player may edit by hand, so values can be out
/// of range, unreadable or of another type.
/// </summary>
public class LookSettingsTests
{
    [Fact]
    public void Stored_settings_reach_the_controller_in_range_and_saving_updates_a_running_one()
    {
        using var world = new World();
        var prefs = world.InstallPreferences(PreferenceStore.InMemory());
        prefs.SetFloat(LookSettings.SensitivityKey, 50f);          // hand-edited far out of range
        prefs.SetInt(LookSettings.InvertYKey, 1);
        prefs.SetFloat(LookSettings.FieldOfViewKey, float.NaN);
        ScriptedInput.Attach(world);
        var fpc = new GameObject("Player", world).AddComponent<FirstPersonController>();
        // No head bob value is stored, so this one has to survive the loading.
        fpc.HeadBob = false;
        world.Step(1f / 60);
        Assert.Equal(LookSettings.MaxSensitivity, fpc.MouseSensitivity);
        Assert.True(fpc.InvertY);
        Assert.Equal(60f, fpc.FieldOfView);                        // unreadable: the scene's value stays
        Assert.False(fpc.HeadBob);                                 // not stored: the scene's value stays

        LookSettings.Save(world, 0.3f, invertY: false, fieldOfView: 90f, headBob: true);
        // Checked without a step, since Save writes to the store and also sets the running
        // controller directly.
        Assert.Equal(0.3f, fpc.MouseSensitivity);
        Assert.False(fpc.InvertY);
        Assert.Equal(90f, fpc.FieldOfView);
        Assert.True(fpc.HeadBob);
        Assert.Equal(90f, prefs.GetFloat(LookSettings.FieldOfViewKey));
    }

    /// <summary>
    /// Columns are the edit, the expected stick speed and the expected invert switch. Text that
    /// cannot be read, such as "fast", leaves the default of 140, while -5 is readable and is
    /// raised to the minimum.
    /// </summary>
    public static TheoryData<Action<PreferenceStore>, float, bool> HandEdited => new()
    {
        // a whole number in the file is read as a number, and brought into range
        { p => p.SetInt(LookSettings.PadSensitivityKey, 9000), LookSettings.MaxPadSpeed, false },
        { p => p.SetInt(LookSettings.PadSensitivityKey, 70), 70f, false },
        // numbers and switches written as text
        { p => { p.SetString(LookSettings.PadSensitivityKey, " 280 "); p.SetString(LookSettings.InvertYKey, "true"); }, 280f, true },
        { p => { p.SetString(LookSettings.PadSensitivityKey, "fast"); p.SetString(LookSettings.InvertYKey, "maybe"); }, 140f, false },
        { p => { p.SetFloat(LookSettings.PadSensitivityKey, -5f); p.SetFloat(LookSettings.InvertYKey, 1f); }, LookSettings.MinPadSpeed, true },
    };

    [Theory]
    [MemberData(nameof(HandEdited))]
    public void Hand_edited_values_of_any_type_are_read_into_range_or_left_at_the_default(Action<PreferenceStore> edit, float padSpeed, bool invertY)
    {
        using var world = new World();
        var prefs = world.InstallPreferences(PreferenceStore.InMemory());
        // Edited before the controller exists, so its first frame reads these values.
        edit(prefs);
        ScriptedInput.Attach(world);
        var fpc = new GameObject("Player", world).AddComponent<FirstPersonController>();
        world.Step(1f / 60);
        Assert.Equal(padSpeed, fpc.StickLookSpeed);
        Assert.Equal(invertY, fpc.InvertY);
    }
}
