/*
 * Plays the shipped scenes from the assets folder beside the test binaries and checks that story
 * volumes, target markers, the inventory and the advertising controller work where they are
 * placed. Each test gets its own world, with the static instances cleared before and after it.
 * Most tests start a level and run it past its intro, then walk the player or a companion through
 * physics, turn the view or click a button, and read the outcome from the level context.
 */
using System.Numerics;
using HollowHouse.Engine;
using HollowHouse.Engine.Ads;
using HollowHouse.Game;
using HollowHouse.Game.Tests.Ads;

namespace HollowHouse.Game.Tests.Level;

/// <summary>The story volumes, target markers, inventory and advertising controller as the shipped scenes place them.</summary>
[Collection(GameStatics.Name)]
public sealed class ShippedExtrasTests : IDisposable
{
    const float Frame = 1f / 60;
    readonly World _world;

    /// <summary>
    /// Static state is cleared before the world exists, so nothing left by an earlier test is
    /// picked up. Preferences are in place before the game is installed, and stay in memory so no
    /// progress is kept between tests.
    /// </summary>
    public ShippedExtrasTests()
    {
        LevelFixture.ResetStatics();
        AdsStage.Reset();
        PublishedInstances.ResetForTests();
        _world = new World();
        _world.InstallPreferences(PreferenceStore.InMemory());
        GameBoot.Install(_world, Path.Combine(AppContext.BaseDirectory, "assets"));
    }

    /// <summary>
    /// The world goes first, so anything its objects do to static state while ending is cleared by
    /// the resets that follow.
    /// </summary>
    public void Dispose()
    {
        _world.Dispose();
        LevelFixture.ResetStatics();
        AdsStage.Reset();
        PublishedInstances.ResetForTests();
    }

    /// <summary>
    /// Returns with the player placed, 0.1 s after the intro. It fails if the start logged a
    /// warning or worse about markers or waypoints, so each test that uses it also checks the
    /// wiring.
    /// </summary>
    GamePlayHandler Play(int level)
    {
        GameBoot.StartLevel(_world, level);
        _world.Step(Frame);
        _world.Advance(GamePlayHandler.IntroTime(level) + 0.1f, Frame);
        Assert.DoesNotContain(_world.Log.Lines, l => l.Level >= LogLevel.Warning && (l.Text.Contains("marker") || l.Text.Contains("Waypoints")));
        var handler = LevelContext.Of(_world).Flow!;
        // The house's inhabitants stay out of the way: these tests are about where the player can go.
        foreach (var enemy in handler.Enemy) enemy.SetActive(false);
        return handler;
    }

    /// <summary>
    /// Searches inactive objects too, since many volumes are off outside their level, and throws
    /// with the name so a renamed object is easy to trace.
    /// </summary>
    GameObject Named(string name) => _world.FindIncludingInactive(name) ?? throw new InvalidOperationException($"no {name} in the scene");

    /// <summary>Walks the player's body from <paramref name="from"/> to <paramref name="to"/> at walking pace,
    /// through the physics as a player would, and lets the end sequence and the panel run.</summary>
    bool WalkAndWin(GamePlayHandler handler, Vector3 from, Vector3 to)
    {
        var player = handler.Player!;
        var body = player.GetComponent<CharacterController>()!;
        player.Transform.Position = from;
        // The position was set directly, so physics has to take it over before the body moves, or
        // the walk could begin from the old place.
        Physics.SyncTransforms();
        _world.Step(Frame);
        // Ninety steps take 1.5 s at 60 frames a second; the 3.4 units of level 1's walk come to
        // about 2.3 units a second.
        var step = (to - from) / 90;
        // Ends early once the player is switched off, as the end sequence of level 1 does.
        for (int i = 0; i < 90 && player.ActiveSelf; i++)
        {
            // The small downward part keeps the body on the floor, as this Move applies only what
            // it is given.
            body.Move(step + new Vector3(0, -0.05f, 0));
            _world.Step(Frame);
        }
        // Six seconds outlast the longest end sequence in LevelFlowTests, 4.5 s for level 4, so a
        // missing panel means the level was not won.
        _world.Advance(6f, Frame);
        return LevelContext.Of(_world).Ui!.LevelCompletePannel!.ActiveSelf;
    }

    // level, the volume's object, where the walk starts and ends
    public static TheoryData<int, string, Vector3, Vector3> Walks => new()
    {
        { 1, "FirstCatch", new Vector3(8.6f, -3, 0.75f), new Vector3(12, -3, 0.75f) },
        { 3, "GardenGate", new Vector3(-0.25f, 0, -12.5f), new Vector3(-0.25f, 0, -15.2f) },
        { 5, "Thirdatch", new Vector3(5, -3, 7.4f), new Vector3(5, -3, 9.9f) },
    };

    [Theory]
    [MemberData(nameof(Walks))]
    public void The_player_reaching_the_levels_story_volume_wins_it(int level, string volume, Vector3 from, Vector3 to)
    {
        var handler = Play(level);
        Assert.True(Named(volume).ActiveInHierarchy);
        Assert.True(WalkAndWin(handler, from, to), $"walking into {volume} did not end level {level}");
    }

    [Fact]
    public void Story_volumes_stay_off_outside_their_own_levels()
    {
        // Level 2 has none of these volumes, so the walk that wins level 1 must leave it
        // unfinished here.
        Play(2);
        foreach (var name in new[] { "FirstCatch", "Tunnel", "GardenGate", "Thirdatch", "DoorLevel5", "FrontDoorExit" })
            Assert.False(Named(name).ActiveInHierarchy, $"{name} is on in level 2");
        var handler = LevelContext.Of(_world).Flow!;
        Assert.False(WalkAndWin(handler, new Vector3(8.6f, -3, 0.75f), new Vector3(12, -3, 0.75f)));
    }

    [Fact]
    public void A_companion_led_out_of_the_front_door_wins_level_9()
    {
        var handler = Play(9);
        var exit = Named("FrontDoorExit");
        Assert.True(exit.ActiveInHierarchy);
        // The level's own companions waited through the intro and have not wandered out on their own.
        _world.Advance(3f, Frame);
        Assert.True(Named("ManA").IsAlive() && Named("ManB").IsAlive());
        Assert.False(handler.Current.EndCam!.ActiveSelf);
        var man = _world.Services.Get<SceneFiles>().InstantiatePrefab(_world, "Actors/Companion", new Vector3(-0.25f, 1, -7.5f), Quaternion.Identity);
        // Navigation and wandering are switched off so that only the loop below moves the
        // companion.
        foreach (var agent in man.GetComponents<NavMeshAgent>()) agent.Enabled = false;
        foreach (var walker in man.GetComponents<ChildMovement>()) walker.Enabled = false;
        _world.Step(Frame);
        // At 0.05 units a frame, 60 frames carry him at most 3 units, from z -7.5 to -10.5; the
        // loop stops when the exit removes him.
        for (int i = 0; i < 60 && man.IsAlive(); i++)
        {
            man.Transform.Position += new Vector3(0, 0, -0.05f);
            _world.Step(Frame);
        }
        Assert.False(man.IsAlive());
        // Level 9 shows its panel 1 s after the goal, so 2 s is enough.
        _world.Advance(2f, Frame);
        Assert.True(LevelContext.Of(_world).Ui!.LevelCompletePannel!.ActiveSelf);
    }

    [Theory]
    [InlineData(1, "Tunnel")]
    [InlineData(5, "DoorLevel5")]
    public void The_target_marker_leads_to_the_levels_target(int level, string target)
    {
        var handler = Play(level);
        var marker = Named(target).GetComponent<EnemyDirection>()!;
        Assert.True(marker.Enabled);
        _world.Step(Frame);
        var made = marker.WayPoint!;
        Assert.Equal("Waypoints", made.Transform.Parent!.Name);
        // Uses the marker's own formatter on the distance between target and player, so the test
        // checks which distance is shown, while the pattern below checks its form.
        var expected = EnemyDirection.FormatDistance(Vector3.Distance(marker.Transform.Position, handler.Player!.Transform.Position));
        Assert.Equal(expected, marker.Distance!.Content);
        Assert.Matches("^[0-9]+m$", marker.Distance.Content);

        // Turned to face it, the marker is on screen, inside the edges.
        var cam = handler.PlayerCam!.Transform;
        var look = marker.Transform.Position + marker.offSet - cam.Position;
        var controller = handler.Player.GetComponent<FirstPersonController>()!;
        // Atan2 with X first gives the turn from the Z axis: a target at equal X and Z lies at 45
        // degrees. The pitch stays level, so height differences are not corrected.
        controller.SetLook(MathF.Atan2(look.X, look.Z) * MathX.Rad2Deg, 0);
        _world.Step(Frame);
        _world.Step(Frame);
        Assert.True(made.GameObject.ActiveSelf);
        var r = made.ScreenRect;
        // The rectangle must lie wholly on screen, not just its centre.
        Assert.True(r.X >= 0 && r.XMax <= Screen.Width && r.Y >= 0 && r.YMax <= Screen.Height, $"marker at {r}");
    }

    [Fact]
    public void The_inventory_button_opens_the_earlier_levels_loot()
    {
        Play(10);
        var inventory = InventoryPannelManager.Instance!;
        Assert.True(inventory.IsAlive());
        Assert.False(inventory.Panel!.ActiveSelf);
        Assert.True(UISystem.Of(_world).FindButton("Inventory")!.Click());
        _world.Step(Frame);
        Assert.True(inventory.Panel.ActiveSelf);
        foreach (var icon in new[] { inventory.Lamp1, inventory.Lamp2, inventory.Lamp3, inventory.mobile, inventory.Laptop, inventory.DiamondRing, inventory.ChestBox, inventory.Cashbox, inventory.Lcd, inventory.MicorWave })
        {
            Assert.True(icon!.ActiveInHierarchy, $"{icon.Name} is not shown in level 10");
            // The first child of each icon is its taken mark, so the order of children in the
            // scene matters.
            Assert.True(icon.Transform.GetChild(0).GameObject.ActiveSelf, $"{icon.Name} has no taken mark");
        }
    }

    [Fact]
    public void The_menu_holds_the_one_advertising_controller_that_survives_into_the_levels()
    {
        // The menu is loaded twice and a level after it; the controller of the first visit must be
        // the one that remains, and it has to live in the persistent scene to outlast those loads.
        _world.LoadScene("MainMenu");
        _world.Step(Frame);
        _world.Step(Frame);
        var ads = AdsController.instance!;
        Assert.True(ads.IsAlive());
        Assert.False(string.IsNullOrWhiteSpace(ads.qernoInterstitialId));
        Assert.False(string.IsNullOrWhiteSpace(ads.vidraId));
        Assert.Same(_world.PersistentScene, ads.GameObject.Scene);
        Assert.True(DisplayAdService.Of(_world).WaitForInitialization(TimeSpan.FromSeconds(10)));

        _world.LoadScene("MainMenu");
        _world.Advance(1f, Frame);
        GameBoot.StartLevel(_world, 2);
        _world.Advance(1f, Frame);
        Assert.Same(ads, AdsController.instance);
        // Counting the objects catches a duplicate that the static instance alone would hide.
        Assert.Single(_world.PersistentScene.AllObjects(), o => o.GetComponent<AdsController>() != null);
        // without an ad network the request was made and found no fill; no video is ready either
        Assert.Equal(AdState.FailedToLoad, ads.CurrentInterstitial!.State);
        Assert.False(VideoAdService.Of(_world).IsReady());
        // The second visit to the menu must not initialise the service again.
        Assert.Equal(1, DisplayAdService.Of(_world).InitializeCalls);
    }
}
