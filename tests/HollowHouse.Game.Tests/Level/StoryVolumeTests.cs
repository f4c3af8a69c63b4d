/*
 * Tests the trigger volumes that end a level or redirect a companion, and the component that turns
 * on the pieces belonging to one level. Most volume tests start a level past its intro, build a
 * volume and a visitor by hand, and send the enter event directly, so the outcome depends on the
 * component, the level and the visitor's tag, not on movement. The end camera coming on is the
 * sign that a level has ended. One test instead walks a character controller through a volume, to
 * cover the path from physics to the component. The level piece tests need no level fixture and
 * run on a bare world.
 */
using System.Numerics;
using HollowHouse.Engine;
using HollowHouse.Game;

namespace HollowHouse.Game.Tests.Level;

public sealed class StoryVolumeTests : IDisposable
{
    const string StatsLine = "Game Complete Stats Run";

    /// <summary>
    /// Null until Start runs, which is why Dispose tolerates null while the helpers below assume a
    /// started level.
    /// </summary>
    LevelFixture? _level;

    public void Dispose() => _level?.Dispose();

    LevelFixture Start(int level)
    {
        _level = LevelFixture.Start(level);
        _level.SkipIntro();
        return _level;
    }

    /// <summary>
    /// The box is made a trigger and sized before the tested component is added, so the component
    /// meets a finished volume.
    /// </summary>
    static GameObject Volume(Type component, Vector3 at, Vector3 size)
    {
        var o = new GameObject(component.Name);
        o.Transform.Position = at;
        var box = o.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = size;
        o.AddComponent(component);
        return o;
    }

    /// <summary>
    /// The sphere collider stands for the visitor in the trigger event; the tag on its object is
    /// what tells visitors apart.
    /// </summary>
    static Collider Body(string tag, Vector3 at)
    {
        var o = new GameObject(tag + "Body") { Tag = tag };
        o.Transform.Position = at;
        return o.AddComponent<SphereCollider>();
    }

    GameObject EndCam => _level!.Record.EndCam!;

    int StatsLines => _level!.World.Log.Lines.Count(l => l.Text == StatsLine);

    /// <summary>Enters the volume; answers whether an end-camera sequence started (the end camera came on).</summary>
    bool Enter(GameObject volume, Collider body)
    {
        // Switched off first, so that a camera left on by an earlier entry cannot pass for a new
        // end sequence.
        EndCam.SetActive(false);
        _level!.World.SendTrigger(volume, body, TriggerPhase.Enter);
        return EndCam.ActiveSelf;
    }

    // component, level, tag of what enters, a first entry ends the level, a second entry ends it again
    public static TheoryData<string, int, string, bool, bool> Goals => new()
    {
        { nameof(MarkerControllerScript), 3, "Player", true, false },
        { nameof(MarkerControllerScript), 2, "Player", false, false },
        { nameof(MarkerControllerScript), 3, "AI", false, false },
        { nameof(MarkerControllerScript), 3, "Untagged", false, false },
        { nameof(FirstCatch), 1, "Player", true, true },
        { nameof(FirstCatch), 2, "Player", false, false },
        { nameof(FirstCatch), 1, "AI", false, false },
        { nameof(Thirdatch), 5, "Player", true, true },
        { nameof(Thirdatch), 1, "Player", false, false },
        { nameof(Thirdatch), 5, "Enemy", false, false },
        { nameof(chtach8), 9, "AI", true, true },
        { nameof(chtach8), 2, "AI", true, true },
        { nameof(chtach8), 9, "Player", false, false },
        { nameof(checkPass), 9, "AI", false, false },
        { nameof(checkPass), 9, "Player", false, false },
    };

    [Theory]
    [MemberData(nameof(Goals))]
    public void Volumes_end_their_levels_for_the_right_visitor(string component, int level, string tag, bool first, bool second)
    {
        Start(level);
        // The table carries component names as strings, so the type is looked up in the game
        // assembly; a component outside the HollowHouse.Game namespace would not be found.
        var type = typeof(MarkerControllerScript).Assembly.GetType("HollowHouse.Game." + component)!;
        var volume = Volume(type, new Vector3(4, 1, 4), new Vector3(2, 2, 2));

        Assert.Equal(first, Enter(volume, Body(tag, new Vector3(4, 1, 4))));
        // A second body is made for the second entry, because a volume may remove its first
        // visitor from the scene, as chtach8 does with a companion.
        Assert.Equal(second, Enter(volume, Body(tag, new Vector3(4, 1, 4))));

        // The marker volume notes the player once, whatever the level; no other volume writes the line.
        bool noted = component == nameof(MarkerControllerScript) && tag == "Player";
        // Counted after two entries: a player entering the marker volume twice still leaves one
        // line, even in level 2 where the level does not end.
        Assert.Equal(noted ? 1 : 0, StatsLines);
    }

    [Fact]
    public void A_goal_volume_leads_through_the_end_camera_to_the_level_complete_panel()
    {
        var level = Start(3);
        var volume = Volume(typeof(MarkerControllerScript), new Vector3(0, 1, -14), new Vector3(2, 2.4f, 1));
        // The event is sent by hand, so the body need not stand in the volume: it is at the origin
        // while the volume is at z = -14.
        level.World.SendTrigger(volume, Body("Player", Vector3.Zero), TriggerPhase.Enter);
        Assert.True(EndCam.ActiveSelf);
        // 2.9 s is just short of the 3 s delay and the further 0.2 s passes it, which pins the
        // delay between 2.9 and 3.1 s.
        level.Advance(2.9f);
        Assert.False(level.UI.LevelCompletePannel!.ActiveSelf);
        level.Advance(0.2f);
        Assert.True(level.UI.LevelCompletePannel!.ActiveSelf); // level 3: 3 s from the volume to the panel
    }

    [Fact]
    public void A_companion_at_the_exit_leaves_the_scene_before_the_level_ends()
    {
        var level = Start(9);
        var volume = Volume(typeof(chtach8), new Vector3(-0.25f, 1.3f, -9.8f), new Vector3(1.6f, 2.6f, 1.2f));
        var companion = Body("AI", new Vector3(-0.25f, 1, -9.8f));
        // Shares the tag but never enters, which shows that the volume removes its visitor and not
        // whatever is tagged AI.
        var bystander = Body("AI", new Vector3(3, 1, 3));

        level.World.SendTrigger(volume, companion, TriggerPhase.Enter);
        Assert.False(companion.GameObject.IsAlive());
        Assert.True(bystander.GameObject.IsAlive());
        Assert.True(EndCam.ActiveSelf);
        level.Advance(1.1f);
        Assert.True(level.UI.LevelCompletePannel!.ActiveSelf); // level 9: 1 s
    }

    [Fact]
    public void A_companion_at_a_turning_point_walks_its_route_again()
    {
        var level = Start(9);
        var volume = Volume(typeof(checkPass), new Vector3(2, 1, 2), new Vector3(2, 2, 2));
        var man = Body("AI", new Vector3(2, 1, 2));
        var walker = man.GameObject.AddComponent<ChildMovement>();
        var player = Body("Player", new Vector3(2, 1, 2));
        var playerWalker = player.GameObject.AddComponent<ChildMovement>();
        // One frame lets both walkers take up the state their level gives them before any event is
        // sent.
        level.World.Step(LevelFixture.Frame);
        Assert.Equal(ChildMovement.EnemyStates.Follow, walker.currentState); // level 9: companions follow

        // The player goes first and carries the same walking component, so its unchanged state
        // shows that the tag decides, not the presence of a walker.
        level.World.SendTrigger(volume, player, TriggerPhase.Enter);
        Assert.Equal(ChildMovement.EnemyStates.Follow, playerWalker.currentState);
        level.World.SendTrigger(volume, man, TriggerPhase.Enter);
        Assert.Equal(ChildMovement.EnemyStates.Patrolling, walker.currentState);
        Assert.False(EndCam.ActiveSelf);
    }

    [Fact]
    public void The_player_walking_through_a_real_volume_sets_it_off_once()
    {
        var level = Start(3);
        var volume = Volume(typeof(MarkerControllerScript), new Vector3(0, 1.2f, 0), new Vector3(2, 2.4f, 1));
        var walker = new GameObject("Walker") { Tag = "Player" };
        walker.Transform.Position = new Vector3(0, 0, -3);
        var body = walker.AddComponent<CharacterController>();
        body.Height = 1.8f;
        body.Center = new Vector3(0, 0.9f, 0);

        // Walk north through the volume, back south through it, and north again.
        foreach (var direction in new[] { 1f, -1f, 1f })
        {
            // 120 moves of 0.05 m make 6 m, so each pass runs between z = -3 and z = 3 and crosses
            // the volume, which spans z = -0.5 to 0.5. The small steps keep the body from jumping
            // over it.
            for (int i = 0; i < 120; i++)
            {
                body.Move(new Vector3(0, 0, direction * 6f / 120));
                level.World.Step(LevelFixture.Frame);
            }
        }
        Assert.Equal(1, StatsLines);
        Assert.True(volume.GetComponent<MarkerControllerScript>()!.Reacted);
    }
}

public sealed class LevelPiecesTests : IDisposable
{
    readonly World _world = new();

    /// <summary>
    /// The field initialiser has already created the world when this body runs; the published
    /// instances are cleared here and again after disposal, so that no manager carries over between
    /// cases.
    /// </summary>
    public LevelPiecesTests() => PublishedInstances.ResetForTests();

    public void Dispose()
    {
        _world.Dispose();
        PublishedInstances.ResetForTests();
    }

    [Theory]
    [InlineData(1, 1, true)]
    [InlineData(1, 3, false)]
    [InlineData(9, 9, true)]
    [InlineData(9, 0, false)]
    public void Pieces_of_a_level_come_on_only_in_that_level(int owner, int played, bool on)
    {
        var manager = new GameObject("GameManager").AddComponent<GameManager>();
        manager.SelectedLevel = played;
        var piece = new GameObject("Volume");
        // Both objects start inactive, so an active one afterwards can only have been switched on
        // during the step.
        piece.SetActive(false);
        var other = new GameObject("Unlisted");
        other.SetActive(false);
        var pieces = new GameObject("Story").AddComponent<LevelPieces>();
        pieces.Level = owner;
        // Only the first object is listed; the second stays off in every case, even when the level
        // matches.
        pieces.Pieces = new[] { piece };
        _world.Step(1f / 60);
        Assert.Equal(on, piece.ActiveSelf);
        Assert.False(other.ActiveSelf);
    }
}
