/*
 * Gives each test its own world with the game installed in it, plays a shipped level past its
 * intro, and then drives the player's components directly instead of simulating input. Play starts
 * the level and returns its handler; AimAt moves the player around a target until the probe
 * reports it. The tests then call the button handlers and check what changed, usually the level's
 * end camera. Play has to run first, because Dot reads the player from the running level's flow
 * and AimAt needs the handler.
 */
using System.Numerics;
using HollowHouse.Engine;
using HollowHouse.Game;

namespace HollowHouse.Game.Tests.Player;

/// <summary>The player's pieces in the shipped level scene: what the level records promise, and a scripted
/// player reaching each goal that the pieces carry.</summary>
public sealed class ShippedLevelTests : IDisposable
{
    private const float Frame = 1f / 60;
    private readonly World _world;

    /// <summary>
    /// xUnit constructs the class anew for each test case, so no world is shared. Preferences live
    /// in memory, which keeps settings stored by one case out of the next. The assets are read from
    /// beside the test binaries, so they have to be in the output folder.
    /// </summary>
    public ShippedLevelTests()
    {
        Level.LevelFixture.ResetStatics();
        _world = new World();
        _world.InstallPreferences(PreferenceStore.InMemory());
        GameBoot.Install(_world, Path.Combine(AppContext.BaseDirectory, "assets"));
    }

    /// <summary>
    /// The statics are reset last, so whatever is written to them while the world is torn down is
    /// cleared as well.
    /// </summary>
    public void Dispose()
    {
        _world.Dispose();
        Level.LevelFixture.ResetStatics();
    }

    /// <summary>The player's probe.</summary>
    private ChangeDot Dot => LevelContext.Of(_world).Flow!.Player!.GetComponent<ChangeDot>()!;

    /// <summary>
    /// Takes one step to get the level going, then runs through the intro with 0.1 s to spare. An
    /// error logged up to that point fails the test here, before its own checks can mislead.
    /// </summary>
    private GamePlayHandler Play(int level)
    {
        GameBoot.StartLevel(_world, level);
        _world.Step(Frame);
        _world.Advance(GamePlayHandler.IntroTime(level) + 0.1f, Frame);
        Assert.Empty(_world.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text));
        var handler = LevelContext.Of(_world).Flow!;
        // The house's inhabitants stay out of the way: these tests are about the player's own pieces.
        foreach (var enemy in handler.Enemy) enemy.SetActive(false);
        return handler;
    }

    public static TheoryData<int> Levels => new() { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 };

    [Theory]
    [MemberData(nameof(Levels))]
    public void Each_level_record_keeps_the_promises_its_pieces_rely_on(int level)
    {
        var handler = Play(level);
        var record = handler.Current;
        foreach (var o in record.interactables.Concat(record.itemsToSteal))
            Assert.True(o.ActiveInHierarchy, $"{o.Name} of level {level} is not switched on");

        var doors = record.interactables.Where(o => o.CompareTag("Door")).ToList();
        Assert.NotEmpty(doors);
        foreach (var door in doors)
        {
            // Level 3's doors carry the player to NewPosition through DoorFade, so they need no
            // OpenRespectiveDoor; doors of the other levels must have one.
            if (level == 3) Assert.NotNull(door.GetComponent<DoorFade>()?.NewPosition);
            else Assert.NotNull(door.GetComponent<OpenRespectiveDoor>());
            var swing = door.GetComponent<OpenRespectiveDoor>();
            // A locked door needs something to take first. Where the component is missing, the
            // comparison with true is false and the door passes.
            if (swing?.LockState == true) Assert.NotEmpty(record.itemsToSteal);
        }
        foreach (var item in record.itemsToSteal.Where(o => o.CompareTag("itemstoGrab")))
            Assert.NotNull(item.GetComponent<GrabThingsScript>());
        foreach (var bowl in record.interactables.Where(o => o.Name == PicableScript.DogFoodName))
        {
            // These pieces are found by index, so order matters: the bowl must be the first
            // interactable and the item at index 1 must carry the AIController.
            Assert.Same(bowl, record.interactables[0]);
            Assert.NotNull(record.itemsToSteal[1].GetComponent<AIController>());
        }
        // Comparing two booleans checks both directions: level 5 must have the child's door and
        // the other levels must not. The lock of level 1 is checked the same way.
        Assert.Equal(level == 5, doors.Any(d => d.Name == OpenRespectiveDoor.ChildDoorName));
        Assert.Equal(level == 1, doors.Any(d => d.GetComponent<OpenRespectiveDoor>()?.LockState == true));
    }

    /// <summary>What the probe found at each stand of the last aim, for the failure message.</summary>
    private readonly List<string> seen = new();

    /// <summary>Stands the player a little way from <paramref name="target"/>, trying several sides until the
    /// probe settles on it; returns whether it did.</summary>
    private bool AimAt(GamePlayHandler handler, GameObject target, Func<ChangeDot, GameObject?> aimed, float distance = 1.1f)
    {
        seen.Clear();
        var player = handler.Player!;
        var camera = handler.PlayerCam!.Transform;
        var dot = player.GetComponent<ChangeDot>()!;
        // The collider may sit on a child of the target. Its centre is read once, so the target
        // has to stay where it is during the search.
        var centre = target.GetComponentInChildren<Collider>()!.Bounds.Center;
        var look = player.GetComponent<FirstPersonController>()!;
        for (int i = 0; i < 16; i++)
        {
            // Sixteen stands 22.5 degrees apart: i = 0 lies on the +Z side of the target, i = 4 on
            // the +X side.
            float a = MathF.PI * 2 * i / 16;
            var over = new Vector3(centre.X + MathF.Sin(a) * distance, centre.Y + 0.3f, centre.Z + MathF.Cos(a) * distance);
            // The ray starts 0.3 above the target's centre and reaches 2.5 down, so a surface more
            // than 2.2 below the centre is not found and that side is skipped.
            if (!Physics.Raycast(over, -Vector3.UnitY, out var floor, 2.5f)) continue;
            player.Transform.Position = floor.Point;
            Physics.SyncTransforms();
            // The step can shift the camera as the body settles in its new place, so the second
            // pass aims again from where the camera ended up.
            for (int f = 0; f < 2; f++)
            {
                var dir = Vector3.Normalize(centre - camera.Position);
                // Yaw is measured from +Z toward +X and pitch is positive upward: a direction of
                // (1, 0, 0) gives yaw 90 and pitch 0.
                look.SetLook(MathF.Atan2(dir.X, dir.Z) * MathX.Rad2Deg, MathF.Asin(dir.Y) * MathX.Rad2Deg);
                _world.Step(Frame);
            }
            var stand = floor.Point;
            if (aimed(dot) == target) return true;
            seen.Add(Physics.Raycast(camera.Position, camera.Forward, out var hit, dot.rayLength)
                ? $"{ChangeDot.HitObject(hit).Name} at {hit.Distance:0.00} from {stand}" : $"nothing from {stand}");
        }
        return false;
    }

    [Theory]
    [InlineData(2)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(10)]
    public void The_goal_item_can_be_aimed_at_and_taken_and_that_ends_the_level(int level)
    {
        var handler = Play(level);
        var item = handler.Current.itemsToSteal[0];
        Assert.True(AimAt(handler, item, d => d.GrabObject), $"no place from which the probe finds {item.Name}: {string.Join("; ", seen)}");
        // The handler is called directly below, so this check is what proves the player is offered
        // the button at all.
        Assert.True(Dot.GrabButton!.ActiveSelf);

        Dot.OnGrabObjectButtonClick();

        Assert.False(item.ActiveSelf);
        Assert.True(handler.Current.EndCam!.ActiveSelf);
    }

    /// <summary>
    /// The cellar door is tried twice on purpose. The first try shows that the lock holds without
    /// the key; without it, a door that was never locked would pass too.
    /// </summary>
    [Fact]
    public void In_level_1_the_key_from_the_study_opens_the_cellar_door_and_that_ends_the_level()
    {
        var handler = Play(1);
        var key = handler.Current.itemsToSteal[0];
        var cellar = handler.Current.interactables.First(o => o.GetComponent<OpenRespectiveDoor>()?.LockState == true);

        Assert.True(AimAt(handler, cellar, d => d.GeneralDoor, 1.3f));
        Dot.OnDoorOpenerButtonClick();
        Assert.Equal(0, cellar.GetComponent<OpenRespectiveDoor>()!.Open);
        Assert.False(handler.Current.EndCam!.ActiveSelf);

        Assert.True(AimAt(handler, key, d => d.GrabObject));
        Dot.OnGrabObjectButtonClick();
        Assert.False(key.ActiveSelf);

        Assert.True(AimAt(handler, cellar, d => d.GeneralDoor, 1.3f));
        Dot.OnDoorOpenerButtonClick();
        Assert.Equal(1, cellar.GetComponent<OpenRespectiveDoor>()!.Open);
        Assert.True(handler.Current.EndCam.ActiveSelf);
    }

    [Fact]
    public void In_level_3_the_front_door_fades_the_player_out_into_the_garden_and_ends_the_level()
    {
        var handler = Play(3);
        var door = handler.Current.interactables.First(o => o.CompareTag("Door"));
        Assert.True(AimAt(handler, door, d => d.GeneralDoor, 1.3f));

        Dot.OnDoorOpenerButtonClick();
        // The state in mid-fade is checked before time moves on: the player is off and the image
        // is on. The 2.1 s that follow must outlast the fade.
        Assert.False(handler.Player!.ActiveSelf);
        Assert.True(handler.FadeImage!.GameObject.ActiveSelf);
        _world.Advance(2.1f, Frame);

        Assert.True(handler.Player.ActiveSelf);
        Assert.True(handler.Player.Transform.Position.Z < -9f, "the player comes out south of the front wall");
        Assert.True(handler.Current.EndCam!.ActiveSelf);
    }

    [Fact]
    public void In_level_5_the_gun_case_arms_the_player_and_ends_the_level()
    {
        var handler = Play(5);
        var gunCase = handler.Current.itemsToSteal[0];
        var manager = handler.Player!.GetComponent<PlayerManager>()!;
        // No aiming here: standing 0.6 beside the case is enough to bring up the button, which
        // belongs to PlayerManager and not to the probe. Setting Y to 0 takes the floor to be at
        // height zero.
        handler.Player.Transform.Position = gunCase.Transform.Position with { Y = 0 } + new Vector3(0.6f, 0, 0);
        _world.Advance(0.2f, Frame);
        Assert.True(manager.GrabButton!.ActiveSelf);

        manager.GrabObjects();

        Assert.False(gunCase.ActiveSelf);
        Assert.True(manager.FPSGun!.ActiveSelf);
        Assert.True(handler.Current.EndCam!.ActiveSelf);
    }
}
