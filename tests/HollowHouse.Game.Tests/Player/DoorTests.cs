/*
 * Tests the door component: pressing it, its lock and key, the levels it ends, and a child pushing
 * it open. The nested Doorway builds a two-leaf door and a key listed among the level's items, and
 * starts the level. Press triggers the door, collects the sounds and lets the turn finish, so
 * tests can compare state, leaf angles and sounds after each press. Whether a locked door opens
 * depends on the key object being inactive, which stands for it having been taken.
 */
using System.Numerics;
using HollowHouse.Engine;
using HollowHouse.Game;

namespace HollowHouse.Game.Tests.Player;

public class DoorTests
{
    /// <summary>
    /// Euler angles in degrees for the right leaf; the left one gets the negative, so the leaves
    /// swing in opposite senses.
    /// </summary>
    private static readonly Vector3 OpenAngles = new(0, 95, 0);

    /// <summary>A door with two leaves in a doorway at z = 5, with a trigger volume, and the level's key.</summary>
    private sealed class Doorway : IDisposable
    {
        public readonly LevelFixture Fx;
        public readonly OpenRespectiveDoor Door;
        public readonly GameObject Left, Right, Key;

        public Doorway(int level, bool locked, string name = "Door")
        {
            Fx = new LevelFixture(level);
            Key = Fx.Object("Key", new Vector3(20, 0, 20));
            Fx.Record.itemsToSteal = new[] { Key };
            // The trigger box spans z = 4.5 to 5.5, the zone a walker has to enter to push the
            // door.
            var root = Fx.Box(name, new Vector3(0, 1, 5), new Vector3(1.2f, 2f, 1f), Layers.Interactable, "Door", trigger: true);
            Left = Fx.Object("LeftLeaf", new Vector3(-0.5f, 0, 5));
            Right = Fx.Object("RightLeaf", new Vector3(0.5f, 0, 5));
            Left.Transform.SetParent(root.Transform, true);
            Right.Transform.SetParent(root.Transform, true);
            Door = root.AddComponent<OpenRespectiveDoor>();
            Door.Doors = new[] { Left, Right };
            Door.DoorOpenPositions = new[] { -OpenAngles, OpenAngles };
            Door.DoorClosePosition = new[] { Vector3.Zero, Vector3.Zero };
            Door.LockState = locked;
            Fx.Begin();
        }

        /// <summary>
        /// Measures the size of the turn without its sign, so the left leaf at -95 degrees also
        /// reads 95.
        /// </summary>
        public float LeftAngle => MathX.Angle(Left.Transform.LocalRotation, Quaternion.Identity);

        public float RightAngle => MathX.Angle(Right.Transform.LocalRotation, Quaternion.Identity);

        /// <summary>Presses the door button, lets the turn finish and returns the effects that sounded.</summary>
        public IReadOnlyList<string> Press()
        {
            // Earlier effects are cleared first and the new ones are read before time advances, so
            // the list holds what this press set off.
            Fx.Hush();
            Door.opendoors();
            var heard = Fx.Sounding();
            Fx.Advance(OpenRespectiveDoor.TurnSeconds + 0.1f);
            return heard;
        }

        public void Dispose() => Fx.Dispose();
    }

    [Fact]
    public void An_unlocked_door_opens_on_the_first_press_and_closes_on_the_second_each_with_the_door_sound()
    {
        using var d = new Doorway(level: 2, locked: false);

        Assert.Equal(new[] { "Door" }, d.Press());
        Assert.Equal(1, d.Door.Open);
        Assert.Equal(95f, d.LeftAngle, 1);
        Assert.Equal(95f, d.RightAngle, 1);

        Assert.Equal(new[] { "Door" }, d.Press());
        Assert.Equal(0, d.Door.Open);
        Assert.Equal(0f, d.LeftAngle, 1);
        Assert.False(d.Fx.EndSequenceStarted);
    }

    [Fact]
    public void The_leaves_turn_in_one_and_a_half_seconds_of_game_time()
    {
        using var d = new Doorway(level: 2, locked: false);
        d.Door.opendoors();
        d.Fx.Advance(0.75f);
        // Halfway through the turn the range is wide, so the test does not depend on the exact
        // easing of the motion.
        Assert.InRange(d.RightAngle, 30f, 90f);
        // With the time scale at 0 five seconds must not finish the turn, which would happen if it
        // ran on real time. The last 0.8 s then bring the running time to 1.55 s, just past the
        // 1.5 s needed.
        d.Fx.World.Clock.TimeScale = 0;
        d.Fx.Advance(5f);
        Assert.InRange(d.RightAngle, 30f, 90f);
        d.Fx.World.Clock.TimeScale = 1;
        d.Fx.Advance(0.8f);
        Assert.Equal(95f, d.RightAngle, 1);
    }

    [Fact]
    public void A_locked_door_whose_key_is_still_in_the_house_only_sounds_its_lock()
    {
        using var d = new Doorway(level: 1, locked: true);

        Assert.Equal(new[] { "LockedLock" }, d.Press());
        Assert.Equal(0, d.Door.Open);
        Assert.Equal(0f, d.RightAngle, 1);
        Assert.False(d.Fx.EndSequenceStarted);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void Once_the_key_is_taken_a_locked_door_opens_for_good_and_in_level_1_every_press_ends_the_level(int level, bool ends)
    {
        using var d = new Doorway(level, locked: true);
        // An inactive key counts as taken; the lock state itself is not touched.
        d.Key.SetActive(false);

        Assert.Equal(new[] { "Door" }, d.Press());
        Assert.Equal(1, d.Door.Open);
        Assert.Equal(95f, d.RightAngle, 1);
        Assert.Equal(ends, d.Fx.EndSequenceStarted);

        // The end camera is switched off so that the second press has to start the end sequence
        // again to be noticed.
        d.Fx.Record.EndCam!.SetActive(false);
        Assert.Equal(new[] { "Door" }, d.Press());
        // Still open after the second press: unlike an unlocked door, this one does not toggle
        // back.
        Assert.Equal(1, d.Door.Open);
        Assert.Equal(95f, d.RightAngle, 1);
        Assert.Equal(ends, d.Fx.EndSequenceStarted);
    }

    [Theory]
    [InlineData(5, "DoorChild", true)]
    [InlineData(5, "KitchenDoor", false)]
    [InlineData(6, "DoorChild", false)]
    public void In_level_5_the_door_named_DoorChild_ends_the_level_on_opening_and_on_closing(int level, string name, bool ends)
    {
        using var d = new Doorway(level, locked: false, name);
        d.Press();
        Assert.Equal(ends, d.Fx.EndSequenceStarted);
        d.Fx.Record.EndCam!.SetActive(false);
        d.Press();
        // The second press closes the door, and in level 5 the closing ends the level as the
        // opening did.
        Assert.Equal(0, d.Door.Open);
        Assert.Equal(ends, d.Fx.EndSequenceStarted);
    }

    [Theory]
    [InlineData("Child", true)]
    [InlineData("Player", false)]
    [InlineData("AI", false)]
    public void A_child_walking_into_the_doorway_pushes_even_a_locked_door_open_without_a_sound(string tag, bool opens)
    {
        using var d = new Doorway(level: 5, locked: true);
        var walker = d.Fx.Box("Walker", new Vector3(0, 1, 9), new Vector3(0.5f, 1.6f, 0.5f), tag: tag);
        walker.AddComponent<Rigidbody>().IsKinematic = true;
        // The walker starts at z = 9, clear of the doorway, and two steps settle the scene before
        // it moves in.
        d.Fx.Step(2);
        d.Fx.Hush();

        // At z = 5.3 the 0.5 m deep walker spans 5.05 to 5.55 and overlaps the doorway's trigger.
        walker.Transform.Position = new Vector3(0, 1, 5.3f);
        d.Fx.Step(2);

        Assert.Equal(opens ? 1 : 0, d.Door.Open);
        Assert.Equal(opens ? 1 : 0, d.Fx.LogCount("Child Triggered"));
        Assert.Empty(d.Fx.Sounding());
        d.Fx.Advance(2f);
        Assert.Equal(opens ? 95f : 0f, d.RightAngle, 1);
        // The level is 5, but this door is named Door and not DoorChild, so opening it does not
        // end the level.
        Assert.False(d.Fx.EndSequenceStarted);
    }
}
