/*
 * Loads the level scene and checks that its wiring holds what the level code relies on: level
 * records, cameras, houses, panels and button bindings. Most tests enter through Start, which
 * leaves the level in its intro and returns the scene's GamePlayHandler; some then advance past
 * IntroTime to compare the intro with the state of play. A second class tests HouseIntroCamera
 * alone, in small worlds built by hand without scene files.
 */
using System.Numerics;
using HollowHouse.Engine;
using HollowHouse.Game;

namespace HollowHouse.Game.Tests.Level;

/// <summary>The shipped level scene, loaded from its files as the game loads it.</summary>
public sealed class GamePlaySceneTests : ShippedSceneTest
{
    /// <summary>
    /// Starts the level and runs two frames, so the caller finds the intro under way. Any error
    /// logged up to then fails the test before the handler is handed out.
    /// </summary>
    GamePlayHandler Start(int level)
    {
        GameBoot.StartLevel(_world, level);
        _world.Step(Frame);
        _world.Step(Frame);
        Assert.Empty(_world.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text));
        var handler = LevelContext.Of(_world).Flow;
        Assert.True(handler.IsAlive());
        return handler!;
    }

    /// <summary>
    /// The first match wins and a missing name throws, so a name looked up here should occur once
    /// in the scene.
    /// </summary>
    GameObject Find(string name) => _world.ActiveScene.AllObjects().First(o => o.Name == name);

    [Fact]
    public void Every_shipped_scene_file_and_prefab_loads_without_problems()
    {
        var files = new SceneFiles(AssetsRoot, GameCatalogue.BuildList);
        // Build-list scenes without a file are left out, so the next line makes sure that the
        // filter has not dropped the level scene itself.
        var names = files.BuildList.Where(files.HasScene).ToList();
        Assert.Contains("GamePlay", names);
        var problems = SceneFiles.CheckAll(AssetsRoot, AssetRegistry.Of(_world), names);
        Assert.Empty(problems.Select(p => p.Message));
    }

    public static TheoryData<int> Levels => new() { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 };

    [Theory]
    [MemberData(nameof(Levels))]
    public void Each_level_record_has_its_player_position_intro_cameras_and_end_camera(int level)
    {
        var handler = Start(level);
        Assert.Equal(10, handler.GameLevel.Length);
        // Records count from zero: level 1 is at index 0 and level 10 at index 9.
        var record = handler.GameLevel[level - 1];
        Assert.NotNull(record.PlayerPos);
        // The time must be a whole number of seconds and at least a minute: 90 passes, 90.5 and 45
        // do not.
        Assert.True(record.LevelTime >= 60 && record.LevelTime == MathF.Round(record.LevelTime), $"level {level} lasts {record.LevelTime} s");
        // IsType fails on null as well as on another type, so both cameras are known to be set
        // from here on.
        var cut = Assert.IsType<GameObject>(record.CutCams);
        var end = Assert.IsType<GameObject>(record.EndCam);
        // The number is padded to two digits, Level03 but Level10. Comparing the parents catches a
        // record that points at another level's objects.
        string own = $"Level{level:00}";
        Assert.Equal(own, cut.Transform.Parent!.Name);
        Assert.Equal(own, end.Transform.Parent!.Name);
        Assert.Equal(own, record.PlayerPos!.Parent!.Name);
        Assert.NotEmpty(cut.GetComponentsInChildren<Camera>(includeInactive: true));
        Assert.NotNull(end.GetComponent<Camera>());

        // During the intro one of this level's intro cameras is drawn; the player waits.
        Assert.True(cut.ActiveInHierarchy);
        var drawn = Camera.ActiveIn(_world);
        Assert.NotNull(drawn);
        Assert.True(drawn!.Transform.IsChildOf(cut.Transform), $"level {level} shows {drawn.GameObject.Name} during its intro");
        Assert.False(handler.Player!.ActiveSelf);

        // At the end of the intro the player stands at the marker, on the floor of the right house.
        _world.Advance(GamePlayHandler.IntroTime(level) + 0.1f, Frame);
        Assert.True(handler.Player.ActiveInHierarchy);
        Assert.False(cut.ActiveInHierarchy);
        Assert.Equal("PlayerCam", Camera.ActiveIn(_world)!.GameObject.Name);
        var at = handler.Player.Transform.Position;
        // Heights are set to zero on both sides because the marker need not be at the player's
        // height; only the distance on the ground plan counts, up to 0.3.
        Assert.True(Vector3.Distance(at with { Y = 0 }, record.PlayerPos.Position with { Y = 0 }) < 0.3f, $"player at {at}, marker at {record.PlayerPos.Position}");
        // The ray starts 1.5 above the player's position and is 3 long, so it finds a floor down
        // to 1.5 below it. The floor hit must lie within 0.05 of height zero, which rules out an
        // upper storey or a table top.
        Assert.True(Physics.Raycast(at + new Vector3(0, 1.5f, 0), -Vector3.UnitY, out var ground, 3f), $"level {level}: no floor under the player at {at}");
        Assert.InRange(ground.Point.Y, -0.05f, 0.05f);
    }

    /// <summary>
    /// Levels 3 and 4 stand on either side of the change of house, and level 10 shows that the last
    /// level keeps house B.
    /// </summary>
    [Theory]
    [InlineData(3, true, false)]
    [InlineData(4, false, true)]
    [InlineData(10, false, true)]
    public void Level_four_and_later_switch_to_house_b_and_only_the_active_house_is_built(int level, bool houseA, bool houseB)
    {
        var handler = Start(level);
        var a = handler.Environment[0];
        var b = handler.Environment[1];
        Assert.Equal(("HouseA", "HouseB"), (a.Name, b.Name));
        Assert.Equal(houseA, a.ActiveInHierarchy);
        Assert.Equal(houseB, b.ActiveInHierarchy);
        var builderB = b.GetComponent<HouseBuilder>()!;
        // An inactive house has no Layout, since its builder has not run; a layout in house B
        // during level 3 would mean that both houses were built.
        Assert.Equal(houseB, builderB.Layout != null);
        // The walls of the active house block the way out of the hall: walking south from the hall
        // centre meets the front wall beside the door.
        float frontZ = houseA ? -8f : -9f;
        // The ray starts 3 inside the front wall and can reach 3 beyond it. In house A it runs
        // from z -5 towards -11 and must stop at -7.9, the inner face 0.1 before the wall's line
        // at -8; in house B the hit is at -8.9.
        Assert.True(Physics.Raycast(new Vector3(1.6f, 1.2f, frontZ + 3), -Vector3.UnitZ, out var hit, 6f));
        Assert.Equal(frontZ + 0.1f, hit.Point.Z, 2);
    }

    [Fact]
    public void The_scene_wires_the_interface_the_player_and_the_countdown()
    {
        var handler = Start(1);
        Assert.Equal("Player", handler.Player!.Tag);
        Assert.Equal("PlayerCam", handler.PlayerCam!.Name);
        var body = handler.Player.GetComponent<CharacterController>()!;
        Assert.Equal(1.8f, body.Height, 3);
        Assert.NotNull(handler.Player.GetComponent<FirstPersonController>());
        Assert.NotNull(handler.PlayerCam.GetComponent<AudioListener>());
        // The probe finds the water flask as the first child of the camera; the torch has its light first.
        Assert.Equal("Water", handler.Player.Transform.GetChild(0).GetChild(0).Name);
        var torch = handler.PlayerCam.Transform.Find("Torch")!;
        var beam = torch.GetChild(0);
        Assert.NotNull(beam.GameObject.GetComponent<Light>());
        // The beam starts inside the body, so a wall the player stands against is in front of it and lit.
        var fromEyes = beam.Position - handler.PlayerCam.Transform.Position;
        Assert.True(new Vector2(fromEyes.X, fromEyes.Z).Length() < body.Radius * 0.5f, $"the torch beam starts {fromEyes} from the eyes");
        Assert.False(handler.PlayerCam.Transform.Find("Gun")!.GameObject.ActiveSelf);

        var canvas = handler.vUi!.GetComponent<Canvas>()!;
        // During the intro the interface canvas and the timer are off and the objective panel is
        // shown; once IntroTime has passed, all three must have changed over.
        Assert.False(canvas.Enabled);
        Assert.False(handler.TimerObject!.ActiveSelf);
        var ui = LevelContext.Of(_world).Ui!;
        Assert.True(ui.ObjectivePannel!.ActiveSelf);
        foreach (var panel in new[] { ui.ObjectivePannel, ui.LevelCompletePannel!, ui.LevelFailedPannel!, ui.PausePannel!, ui.WatchVideoPannel! })
            Assert.Equal("Card", panel.Transform.GetChild(0).Name);
        Assert.Equal(2, ui.EyePanel!.Transform.ChildCount);

        _world.Advance(GamePlayHandler.IntroTime(1) + 0.1f, Frame);
        Assert.True(canvas.Enabled);
        Assert.True(handler.TimerObject.ActiveSelf);
        Assert.False(ui.ObjectivePannel.ActiveSelf);
        // Level 1 takes the first description, so the text on the display and the level must agree
        // in their counting.
        Assert.Equal(LevelContext.Of(_world).Objective!.ObjectiveDescriptions[0], ui.HUDObjective!.Content);
    }

    /// <summary>
    /// Each row pairs a button's object name with the component type and method that its click must
    /// reach.
    /// </summary>
    public static TheoryData<string, string> Bindings => new()
    {
        { "PauseButton", "UIManager.OnGamePausePannelShow()" },
        { "ResumeButton", "UIManager.OnGameResume()" },
        { "NextLevelButton", "UIManager.OnNextLevel()" },
        { "OkButton", "UIManager.ObjectPannelOKBtnClick()" },
        { "NoThanksButton", "WatchVideoHandler.NoThanksBtnClicked()" },
        { "DoorButton", "ChangeDot.OnDoorOpenerButtonClick()" },
        { "TorchButton", "ChangeDot.TouchLightOnOff()" },
        { "WaterButton", "ChangeDot.ThroughWater()" },
        { "ProximityGrabButton", "PlayerManager.GrabObjects()" },
    };

    [Theory]
    [MemberData(nameof(Bindings))]
    public void Buttons_are_bound_by_name_to_the_operations_they_stand_for(string button, string expected)
    {
        Start(1);
        var b = Find(button).GetComponent<Button>()!;
        // Single also rejects a button with two calls, which would run a second operation on each
        // click.
        var call = Assert.Single(b.OnClick.Calls);
        Assert.Null(call.Validate());
        // The binding holds only a target object and a method name, so the component is found by
        // reflection: the first one on the target with a public method of that name. If none has
        // it, First throws.
        var component = call.Target!.Components.First(c => c.GetType().GetMethod(call.Method) != null);
        Assert.Equal(expected, $"{component.GetType().Name}.{call.Method}()");
    }

    [Fact]
    public void Every_button_of_the_scene_binds_to_a_method_that_exists()
    {
        Start(1);
        var problems = _world.ActiveScene.AllObjects()
            .SelectMany(o => o.GetComponents<Button>())
            .SelectMany(b => b.OnClick.Validate().Select(p => $"{b.GameObject.Name}: {p}"))
            .ToList();
        Assert.Empty(problems);
    }

    [Fact]
    public void Level_objects_of_other_levels_stay_inactive()
    {
        var handler = Start(2);
        // Collects the pieces that level 2's own record lists, because the level start may switch
        // these on. OfType drops empty way points and anything that is not a GameObject.
        var placedAtStart = handler.Current.interactables.Concat(handler.Current.itemsToSteal)
            .Concat(handler.Current.WayPoints.OfType<GameObject>()).ToHashSet();   // the enemies' routes too
        for (int n = 1; n <= 10; n++)
        {
            var root = Find($"Level{n:00}");
            // The level roots themselves stay active; it is their direct children that are
            // switched, so only those are checked.
            Assert.True(root.ActiveSelf);
            foreach (Transform child in root.Transform.Children)
            {
                if (n == 2 && child.Name == "CutCams") continue;
                if (n == 2 && child.Name == "HelpMarker") continue;
                if (n == 2 && placedAtStart.Contains(child.GameObject)) continue; // the level start switches its own pieces on
                Assert.False(child.GameObject.ActiveSelf, $"{root.Name}/{child.Name} is active in level 2");
            }
        }
    }
}

/// <summary>
/// Each test builds its own world and keeps the camera group inactive while the shots are put
/// together, so that HouseIntroCamera wakes with its final settings when the group is switched on.
/// </summary>
public sealed class HouseIntroCameraTests
{
    [Fact]
    public void Intro_cameras_take_turns_and_glide_on_real_time_while_the_game_is_frozen()
    {
        using var world = new World();
        // With game time frozen, any movement or change of shot below must come from real time.
        world.Clock.TimeScale = 0;
        var group = new GameObject("CutCams", world);
        group.SetActive(false);
        // Adds a shot that travels 2 along Z and turns 30 degrees within 2 s. ShowFrom and ShowFor
        // say when it is drawn, independently of how long it moves.
        HouseIntroCamera Add(string name, float from, float forSeconds)
        {
            var go = new GameObject(name, world);
            go.Transform.SetParent(group.Transform, false);
            go.Transform.LocalPosition = new Vector3(0, 2, 0);
            go.AddComponent<Camera>();
            var move = go.AddComponent<HouseIntroCamera>();
            move.Travel = new Vector3(0, 0, 2);
            move.Pan = 30;
            move.Seconds = 2;
            move.ShowFrom = from;
            move.ShowFor = forSeconds;
            return move;
        }
        var first = Add("First", 0, 1.5f);
        // A ShowFor of 0 sets no end: this shot starts at 1.5 s and is still drawn at the 2 s
        // mark.
        var second = Add("Second", 1.5f, 0);
        var fill = new GameObject("Fill", world);
        fill.Transform.SetParent(second.Transform, false);
        var fillLight = fill.AddComponent<Light>();
        group.SetActive(true);
        world.Step(1f / 60);
        Assert.Same(first.GetComponent<Camera>(), Camera.ActiveIn(world));
        Assert.False(fillLight.Enabled);   // a shot's fill light shines only while the shot is on screen

        world.Advance(1f, 1f / 60);
        Assert.Same(first.GetComponent<Camera>(), Camera.ActiveIn(world));
        // One second is half of the 2 s move, so the camera should be near 1 of its 2; the range
        // leaves room for the extra frame run before.
        Assert.InRange(first.Transform.LocalPosition.Z, 0.9f, 1.1f); // eased, half way after half the time

        world.Advance(1f, 1f / 60);
        Assert.Same(second.GetComponent<Camera>(), Camera.ActiveIn(world));
        Assert.True(fillLight.Enabled);
        // The first shot stopped being drawn at 1.5 s but went on moving, so just past 2 s it has
        // its whole travel and turn.
        Assert.Equal(2f, first.Transform.LocalPosition.Z, 3);
        Assert.Equal(30f, MathX.ToEuler(first.Transform.LocalRotation).Y, 1);

        // Shown again, the move starts over from the pose the scene gave it.
        group.SetActive(false);
        group.SetActive(true);
        // No frame runs between switching the group on and these checks, so the activation itself
        // must restore the pose and the first camera.
        Assert.Equal(0f, first.Transform.LocalPosition.Z, 3);
        Assert.Same(first.GetComponent<Camera>(), Camera.ActiveIn(world));
    }

    [Theory]
    [InlineData(4f, 2.4f)]     // a wall 4 m ahead: the fill hangs 60 % of the way there
    [InlineData(1f, 1.2f)]     // right in front of a wall: no nearer than the least reach
    [InlineData(null, 5f)]     // open view: no farther than the greatest reach
    public void The_fill_light_of_a_shot_hangs_between_the_camera_and_what_it_looks_at(float? wallAhead, float expected)
    {
        using var world = new World();
        if (wallAhead is { } d)
        {
            var wall = new GameObject("Wall", world);
            // The wall is 0.2 thick, so its centre lies 0.1 behind the face that the camera sees.
            // For a wall 4 ahead of the camera at z 5, the centre is at 9.1 and the face at 9.
            wall.Transform.Position = new Vector3(0, 2, 5 + d + 0.1f);
            wall.Transform.LocalScale = new Vector3(6, 4, 0.2f);
            wall.AddComponent<BoxCollider>();
        }
        var group = new GameObject("CutCams", world);
        group.SetActive(false);
        var cam = new GameObject("Cam", world);
        cam.Transform.SetParent(group.Transform, false);
        cam.Transform.LocalPosition = new Vector3(0, 2, 5);
        cam.AddComponent<Camera>();
        cam.AddComponent<HouseIntroCamera>();
        var fill = new GameObject("Fill", world);
        fill.Transform.SetParent(cam.Transform, false);
        fill.AddComponent<Light>();
        // The wall has been through a frame before the shot wakes. The light is placed during the
        // activation that follows, as no further step comes before the check.
        world.Step(1f / 60);
        group.SetActive(true);
        // The light is a child of the camera, so its local Z is its distance ahead of the lens: 4
        // × 0.6 gives 2.4, while 1 × 0.6 gives 0.6 and is raised to 1.2.
        Assert.Equal(expected, fill.Transform.LocalPosition.Z, 2);
    }
}
