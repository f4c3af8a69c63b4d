/*
 * Tests the two ways of taking things: picking up an object the player aims at, and the proximity
 * grab, where walking into an item's trigger offers a button. The aimed pick-up tests call the
 * component directly on a bare level. The proximity tests use the nested Proximity setup, where
 * the item's trigger tells the player manager what is in reach and the manager's grab then removes
 * it and lowers its count. Which levels end differs between the two ways, so the tests run both in
 * several levels.
 */
using System.Numerics;
using HollowHouse.Engine;
using HollowHouse.Game;

namespace HollowHouse.Game.Tests.Player;

public class GrabbingTests
{
    [Theory]
    [InlineData(3, false)]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(6, true)]
    [InlineData(7, true)]
    [InlineData(10, true)]
    public void Taking_an_aimed_object_removes_it_with_the_grab_sound_and_ends_only_the_goal_levels(int level, bool ends)
    {
        // Levels 2, 6, 7 and 10 end with the pick-up; in levels 1 and 3 the object goes with the
        // same sound and play continues.
        using var fx = new LevelFixture(level);
        var lamp = fx.Object("Lamp", new Vector3(0, 1, 2));
        var pick = lamp.AddComponent<PicableScript>();
        fx.Begin();

        pick.PickUpDrowUp();

        Assert.False(lamp.ActiveSelf);
        Assert.Equal(ends, fx.EndSequenceStarted);
        Assert.Equal(new[] { "grab" }, fx.Sounding());
    }

    [Fact]
    public void An_object_marked_picked_cannot_be_taken_and_makes_no_sound()
    {
        using var fx = new LevelFixture(6);
        var box = fx.Object("Box", Vector3.Zero);
        var pick = box.AddComponent<PicableScript>();
        // Set before the level begins; the call must then return without hiding the box, ending
        // the level or playing an effect, although level 6 would end on a normal pick-up.
        pick.Picked = true;
        fx.Begin();

        pick.PickUpDrowUp();

        Assert.True(box.ActiveSelf);
        Assert.False(fx.EndSequenceStarted);
        Assert.Equal(0, fx.EffectsPlayed);
    }

    [Fact]
    public void The_dog_bowl_is_set_out_instead_of_taken()
    {
        using var fx = new LevelFixture(4);
        var bowl = fx.Object("Circle", Vector3.Zero);
        var food = fx.Object("Food", Vector3.Zero, active: false);
        // The food is a child of the bowl and starts inactive: the pick-up turns it on and leaves
        // the bowl in place, where another object would vanish.
        food.Transform.SetParent(bowl.Transform, false);
        var dog = fx.Object("Dog", Vector3.Zero, active: false);
        dog.AddComponent<AIController>();
        var key = fx.Object("Key", Vector3.Zero, active: false);
        // The dog has to be at index 1, after the key, as the level's item list is read by
        // position.
        fx.Record.itemsToSteal = new[] { key, dog };
        var pick = bowl.AddComponent<PicableScript>();
        fx.Begin();

        pick.PickUpDrowUp();

        Assert.True(bowl.ActiveSelf);
        Assert.True(food.ActiveSelf);
        Assert.Equal(new[] { "grab" }, fx.Sounding());
    }

    /// <summary>A level with a proximity item on the floor, the player's grab button and gun.</summary>
    private sealed class Proximity : IDisposable
    {
        public readonly LevelFixture Fx;
        public readonly PlayerManager Manager;
        public readonly GameObject Item, Button, Gun;
        public readonly GrabThingsScript Grab;

        /// <summary>
        /// The count covers the bag plus fillers placed far off at (50, 0, 50). With 0 the bag
        /// still lies on the floor but the level's list is empty, which is the case the last test
        /// needs.
        /// </summary>
        public Proximity(int level, int items = 2)
        {
            Fx = new LevelFixture(level);
            // Put 10 m from the bag before the level begins, so the trigger is not entered at the
            // start.
            Fx.Player.Transform.Position = new Vector3(0, 0, -10);
            Button = Fx.Object("ProximityGrab", Vector3.Zero, active: false);
            Gun = Fx.Object("FPSGun", Vector3.Zero, active: false);
            Manager = Fx.Player.AddComponent<PlayerManager>();
            Manager.GrabButton = Button;
            Manager.FPSGun = Gun;
            Item = Fx.Box("Bag", new Vector3(0, 1, 0), new Vector3(2, 2, 2), tag: "itemstoGrab", trigger: true);
            Grab = Item.AddComponent<GrabThingsScript>();
            var list = new List<GameObject> { Item };
            for (int i = 1; i < items; i++) list.Add(Fx.Object($"Item{i}", new Vector3(50, 0, 50)));
            Fx.Record.itemsToSteal = items == 0 ? Array.Empty<GameObject>() : list.ToArray();
            Fx.Begin();
        }

        public void WalkIn()
        {
            // The bag's trigger spans z = -1 to 1, so z = 0.5 is inside; the extra frames let the
            // event reach the manager and the button come on.
            Fx.Player.Transform.Position = new Vector3(0, 0, 0.5f);
            Fx.Step(3);
        }

        public void WalkAway()
        {
            Fx.Player.Transform.Position = new Vector3(0, 0, -10);
            Fx.Step(3);
        }

        public void Dispose() => Fx.Dispose();
    }

    [Fact]
    public void Walking_into_an_item_offers_its_grab_button_and_walking_away_hides_it()
    {
        using var p = new Proximity(level: 2);
        Assert.False(p.Button.ActiveSelf);

        p.WalkIn();
        Assert.True(p.Grab.GrabMe);
        Assert.True(p.Manager.GrabObj);
        Assert.Same(p.Item, p.Manager.GrabingObject);
        Assert.True(p.Button.ActiveSelf);

        p.WalkAway();
        Assert.False(p.Grab.GrabMe);
        Assert.False(p.Button.ActiveSelf);
        // Leaving hides the button but does not reset the manager's flag, so the flag alone does
        // not tell that an item is in reach.
        Assert.True(p.Manager.GrabObj); // still remembered: the button is gone
    }

    [Fact]
    public void The_proximity_grab_takes_the_item_and_counts_it_down()
    {
        using var p = new Proximity(level: 2, items: 2);
        // Two members differ only in case: grabObj is the number of items left, GrabObj the flag
        // that one has been offered.
        Assert.Equal(2, p.Manager.grabObj);
        p.WalkIn();

        p.Manager.GrabObjects();

        Assert.False(p.Item.ActiveSelf);
        Assert.False(p.Button.ActiveSelf);
        Assert.False(p.Manager.GrabObj);
        Assert.Equal(1, p.Manager.grabObj);
        Assert.Contains("grabObjec===1", p.Fx.LogLines);
        Assert.False(p.Gun.ActiveSelf);
        // Level 2 ends on an aimed pick-up but not on this grab, even though both remove an
        // object.
        Assert.False(p.Fx.EndSequenceStarted);
        Assert.Equal(new[] { "grab" }, p.Fx.Sounding());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void In_level_5_the_grab_button_hands_over_the_gun_and_ends_the_level_with_or_without_an_item_in_reach(bool inReach)
    {
        using var p = new Proximity(level: 5, items: 1);
        if (inReach) p.WalkIn();

        p.Manager.GrabObjects();

        Assert.True(p.Gun.ActiveSelf);
        Assert.True(p.Fx.EndSequenceStarted);
        // Without an item in reach the bag stays and the count stays 1, yet the gun, the sound and
        // the end of the level come all the same.
        Assert.Equal(!inReach, p.Item.ActiveSelf);
        Assert.Equal(inReach ? 0 : 1, p.Manager.grabObj);
        Assert.Equal(new[] { "grab" }, p.Fx.Sounding());
    }

    [Fact]
    public void Grabbing_the_last_item_brings_the_count_to_zero_and_nothing_more()
    {
        using var p = new Proximity(level: 2, items: 1);
        p.WalkIn();
        p.Manager.GrabObjects();
        // Reaching zero is not a goal in itself: 1 - 1 = 0 and the level goes on.
        Assert.Equal(0, p.Manager.grabObj);
        Assert.False(p.Fx.EndSequenceStarted);
    }

    [Fact]
    public void With_no_items_in_the_level_the_button_does_nothing_not_even_in_level_5()
    {
        using var p = new Proximity(level: 5, items: 0);
        // The player does stand in the bag's trigger, so it is the empty item list that stops the
        // grab, before the level 5 gun and ending are reached.
        p.WalkIn();

        p.Manager.GrabObjects();

        Assert.True(p.Item.ActiveSelf);
        Assert.False(p.Gun.ActiveSelf);
        Assert.False(p.Fx.EndSequenceStarted);
        Assert.Equal(0, p.Fx.EffectsPlayed);
    }
}
