/*
 * Checks which trigger messages colliders and bodies get, how often, in what order and on which
 * side. Most tests start from TriggerScene, put something in or near its volume, advance the world
 * and compare the log with a written-out list. A contact gives one Enter, then a Stay for each
 * later step, then one Exit, so exact lists also catch doubled or missing messages. Settling steps
 * come before a change, so that a contact, or the lack of one, is already established when the
 * change happens.
 */
using System.Numerics;
using HollowHouse.Engine;

namespace HollowHouse.Engine.Tests.Physics;

public class TriggerTests
{
    /// <summary>
    /// The volume spans -1 to 1 in x and z and 0 to 2 in y. It has no rigid body, and its log is
    /// added before the first step, so that no message is missed.
    /// </summary>
    private static (World w, GameObject volume, TriggerLog volumeLog) TriggerScene()
    {
        var w = P.NewWorld();
        var volume = w.Box("Volume", new Vector3(0, 1, 0), new Vector3(2, 2, 2), trigger: true);
        return (w, volume, volume.AddComponent<TriggerLog>());
    }

    [Fact]
    public void A_walking_body_enters_stays_and_exits_once_and_both_sides_hear_it()
    {
        var (w, _, volumeLog) = TriggerScene();
        var walker = w.Capsule("Walker", new Vector3(-5, 1, 0), 0.4f, 1.8f);
        walker.Body(kinematic: true);
        var walkerLog = walker.AddComponent<TriggerLog>();

        for (int i = 0; i < 120; i++)   // 10 units at 5 units per second
        {
            // The move comes before the step, so each step tests the new place. The walker goes
            // from x = -5 to 5, right through the volume.
            walker.Transform.Position += new Vector3(5 * P.Dt, 0, 0);
            w.Step(P.Dt);
        }

        // Folded shows a run of equal Stay lines as one starred entry. A contact that flickered
        // would show further Enter and Exit entries.
        Assert.Equal(new[] { "Enter:Walker", "Stay:Walker*", "Exit:Walker" }, volumeLog.Folded());
        Assert.Equal(new[] { "Enter:Volume", "Stay:Volume*", "Exit:Volume" }, walkerLog.Folded());
        // Inside from x = -1.4 to 1.4: 2.8 units at 5/s, about 34 steps.
        Assert.InRange(volumeLog.Count("Stay:Walker"), 30, 36);
    }

    [Fact]
    public void A_resting_body_stays_inside_without_false_exits_while_it_sleeps()
    {
        var (w, _, volumeLog) = TriggerScene();
        w.Floor();
        // Its top is at 1.75, already inside the volume, so the Enter comes before it has fallen
        // anywhere.
        var crate = w.Box("Crate", new Vector3(0, 1.5f, 0), new Vector3(0.5f, 0.5f, 0.5f));
        var rb = crate.Body();

        w.Advance(6f, P.Dt);

        Assert.True(rb.IsSleeping, "the crate should have gone to sleep on the floor");
        P.Near(0.25f, crate.Transform.Position.Y, 0.02f);
        // The volume's bottom face lies on the floor's top face: touching is not overlapping.
        Assert.Equal(new[] { "Enter:Crate", "Stay:Crate*" }, volumeLog.Folded());
        // One step gives the Enter and the rest a Stay. The added count is of events before the
        // Enter, which is zero here, as the list above has just shown.
        Assert.Equal(w.Physics().StepCount - 1, volumeLog.Count("Stay:Crate") + CountUntilEnter(volumeLog));
    }

    /// <summary>
    /// Gives -1 when there is no Enter at all, so the caller checks first that one was logged.
    /// </summary>
    private static int CountUntilEnter(TriggerLog log) => log.Events.FindIndex(e => e.StartsWith("Enter:"));

    [Fact]
    public void A_kinematic_body_standing_inside_gets_one_enter_and_stays_without_exits()
    {
        var (w, _, volumeLog) = TriggerScene();
        var guard = w.Sphere("Guard", new Vector3(0.5f, 1, 0), 0.3f);
        guard.Body(kinematic: true);

        w.Advance(3f, P.Dt);

        Assert.Equal(new[] { "Enter:Guard", "Stay:Guard*" }, volumeLog.Folded());
        // The first step is the Enter, and each step after it must give a Stay although the body
        // stands still.
        Assert.Equal(w.Physics().StepCount - 1, volumeLog.Count("Stay:Guard"));
    }

    [Fact]
    public void Static_colliders_moved_by_code_and_controllers_are_reported()
    {
        var (w, _, volumeLog) = TriggerScene();
        var companion = w.Capsule("Companion", new Vector3(0, 1, -4), 0.3f, 1.6f);   // no rigid body: moved by its agent
        var player = new GameObject("Player", w);
        player.Transform.Position = new Vector3(-4, 1, 0);
        player.AddComponent<CharacterController>().Height = 1.8f;
        w.Step(P.Dt);
        // Both start 4 units from the volume's centre. The empty log proves that the entries below
        // come from the moves.
        Assert.Empty(volumeLog.Events);

        companion.Transform.Position = new Vector3(0, 1, 0);
        // Moves from x = -4 to 0 through the controller, while the companion is placed through its
        // transform. Both ways must be noticed at the next step.
        player.GetComponent<CharacterController>()!.Move(new Vector3(4, 0, 0));
        w.Step(P.Dt);
        Assert.Equal(new[] { "Enter:Companion", "Enter:Player" }, volumeLog.Events);
    }

    [Theory]
    [InlineData("moved in", "Enter:Near")]
    [InlineData("moved out", "Exit:Inside")]
    [InlineData("moved within", "Stay:Inside")]
    [InlineData("made inside", "Enter:New")]
    [InlineData("switched off", "Exit:Inside")]
    [InlineData("grown to reach", "Enter:Near")]
    [InlineData("parent moved in", "Enter:Child")]
    [InlineData("moved in while time stood still, among many moves", "Enter:Near")]
    public void A_still_volume_sees_every_change_of_the_static_shapes_around_it(string change, string heard)
    {
        var (w, _, volumeLog) = TriggerScene();
        var inside = w.Box("Inside", new Vector3(0.5f, 1, 0), new Vector3(0.4f, 0.4f, 0.4f));
        // Spans x 2.3 to 2.7, outside the volume's face at 1 until a case moves or grows it.
        var near = w.Box("Near", new Vector3(2.5f, 1, 0), new Vector3(0.4f, 0.4f, 0.4f));
        var far = w.Box("Far", new Vector3(9, 1, 0), Vector3.One);
        var holder = new GameObject("Holder", w);
        holder.Transform.Position = new Vector3(0, 1, 6);
        w.Box("Child", new Vector3(0, 1, 6), new Vector3(0.4f, 0.4f, 0.4f)).Transform.SetParent(holder.Transform);
        // a walker goes by far off all along, so something moves every step
        var walker = w.Sphere("Walker", new Vector3(-9, 1, 9), 0.3f);
        walker.Body(kinematic: true);
        // After five steps the volume has an established answer to go on from, which makes the
        // change the thing under test.
        for (int i = 0; i < 5; i++)
        {
            walker.Transform.Position += new Vector3(0.1f, 0, 0);
            w.Step(P.Dt);
        }
        // From here the log holds only what follows the change, so a Stay:Inside found later
        // cannot be an old one.
        volumeLog.Events.Clear();

        switch (change)
        {
            case "moved in": near.Transform.Position = new Vector3(0, 1, -0.5f); break;
            case "moved out": inside.Transform.Position = new Vector3(0, 1, 4); break;
            case "moved within": inside.Transform.Position = new Vector3(-0.5f, 0.5f, 0.5f); break;
            case "made inside": w.Box("New", new Vector3(0, 1.5f, 0), new Vector3(0.2f, 0.2f, 0.2f)); break;
            case "switched off": inside.GetComponent<BoxCollider>()!.Enabled = false; break;
            // 0.4 times 12 is 4.8 wide, so it spans x 0.1 to 4.9: into the volume, but short of
            // Far, which starts at 8.5.
            case "grown to reach": near.Transform.LocalScale = new Vector3(12, 1, 1); break;
            // The child keeps its place on the holder and comes to the origin. It spans y -0.2 to
            // 0.2 and so overlaps the volume's bottom at 0.
            case "parent moved in": holder.Transform.Position = new Vector3(0, 0, 0); break;
            case "moved in while time stood still, among many moves":
                w.Clock.TimeScale = 0;
                // This one move that matters comes before 700 moves of Far, which keeps to x = 9
                // and beyond. With time frozen no step is made between, so the volume must still
                // find Near when time runs again.
                near.Transform.Position = new Vector3(0, 1, -0.5f);
                for (int i = 0; i < 700; i++)
                {
                    w.Physics().SyncTransforms();
                    w.Step(P.Dt);
                    far.Transform.Position = new Vector3(9 + (i % 7), 1, 0);
                }
                w.Clock.TimeScale = 1;
                break;
        }
        walker.Transform.Position += new Vector3(0.1f, 0, 0);
        w.Step(P.Dt);

        Assert.Contains(heard, volumeLog.Events);
        // the shapes that did not change are heard from as before
        bool insideStays = change is not ("moved out" or "switched off");
        // Asks for both directions: the Stay must be there in the other cases and missing in these
        // two.
        Assert.Equal(insideStays, volumeLog.Events.Contains("Stay:Inside"));
        Assert.DoesNotContain("Enter:Far", volumeLog.Events);
        Assert.DoesNotContain(volumeLog.Events, e => e.Contains("Walker"));
    }

    [Theory]
    [InlineData("moved on its body")]
    [InlineData("resized")]
    [InlineData("trigger resized")]
    public void A_contact_ends_when_a_shape_changes_while_the_bodies_stand_still(string change)
    {
        // the volume's test against a collider that stood still is remembered: a change of either shape
        // that moves no body must still be seen
        var (w, volume, volumeLog) = TriggerScene();
        var arm = new GameObject("Arm", w);
        arm.Transform.Position = new Vector3(0, 1, 0);
        // The body belongs to the arm and the collider to its child, so the hand can shift without
        // the body moving.
        arm.Body(kinematic: true);
        var hand = w.Sphere("Hand", Vector3.Zero, 0.3f);
        hand.Transform.SetParent(arm.Transform, false);
        hand.Transform.LocalPosition = new Vector3(0, 0, 0.5f);
        w.Step(P.Dt);
        w.Step(P.Dt);
        Assert.Equal(new[] { "Enter:Hand", "Stay:Hand" }, volumeLog.Events);

        // off the volume's corner: the boxes around the two still meet, the shapes do not
        var offCorner = new Vector3(1.25f, 0, 1.25f);
        switch (change)
        {
            case "moved on its body": hand.Transform.LocalPosition = offCorner; break;
            case "resized": hand.Transform.LocalPosition = offCorner; hand.GetComponent<SphereCollider>()!.Radius = 0.31f; break;
            // The trigger shrinks to 0.1 on either side of its centre, while the hand begins at z
            // = 0.5 - 0.3 = 0.2.
            case "trigger resized": volume.GetComponent<BoxCollider>()!.Size = new Vector3(0.2f, 0.2f, 0.2f); break;
        }
        w.Step(P.Dt);
        Assert.Equal(new[] { "Enter:Hand", "Stay:Hand", "Exit:Hand" }, volumeLog.Events);
    }

    [Theory]
    [InlineData("disable collider")]
    [InlineData("deactivate object")]
    [InlineData("destroy object")]
    [InlineData("destroy collider")]
    public void Removing_a_collider_inside_the_volume_ends_the_contact(string how)
    {
        var (w, _, volumeLog) = TriggerScene();
        var item = w.Sphere("Item", new Vector3(0, 1, 0), 0.3f);
        var itemLog = item.AddComponent<TriggerLog>();
        w.Step(P.Dt);
        w.Step(P.Dt);
        Assert.Equal(new[] { "Enter:Item", "Stay:Item" }, volumeLog.Events);

        switch (how)
        {
            case "disable collider": item.GetComponent<SphereCollider>()!.Enabled = false; break;
            case "deactivate object": item.SetActive(false); break;
            case "destroy object": w.Destroy(item); break;
            case "destroy collider": w.Destroy(item.GetComponent<SphereCollider>()); break;
        }
        // Two steps, to show that the Exit comes once and is not followed by anything.
        w.Step(P.Dt);
        w.Step(P.Dt);

        Assert.Equal(new[] { "Enter:Item", "Stay:Item", "Exit:Item" }, volumeLog.Events);
        // The removed side hears the exit only while its object is active and alive.
        var expectedItem = how is "disable collider" or "destroy collider"
            ? new[] { "Enter:Volume", "Stay:Volume", "Exit:Volume" }
            : new[] { "Enter:Volume", "Stay:Volume" };
        Assert.Equal(expectedItem, itemLog.Events);
    }

    [Fact]
    public void A_collider_switched_off_and_on_between_steps_leaves_and_comes_in_again()
    {
        var (w, _, volumeLog) = TriggerScene();
        var item = w.Sphere("Item", new Vector3(0, 1, 0), 0.3f);
        w.Step(P.Dt);
        var collider = item.GetComponent<SphereCollider>()!;
        // By the next step the collider is enabled again, so comparing its state then would show
        // no change. The break must still count: the second step sends Exit and a new Enter, and
        // the third a Stay.
        collider.Enabled = false;
        collider.Enabled = true;
        w.Step(P.Dt);
        w.Step(P.Dt);
        Assert.Equal(new[] { "Enter:Item", "Exit:Item", "Enter:Item", "Stay:Item" }, volumeLog.Events);
    }

    [Fact]
    public void Many_contacts_at_once_keep_the_order_they_were_found_in_and_each_is_found_again()
    {
        // more contacts than the table starts with, so it grows while a step fills it
        var (w, _, volumeLog) = TriggerScene();
        // Eight to a row and five rows. The last, i = 39, sits at x = 0.6, y = 1.6, so even the
        // outermost lie well inside the volume.
        for (int i = 0; i < 40; i++)
            w.Sphere($"Item{i}", new Vector3(-0.8f + (i % 8) * 0.2f, 0.2f + (i / 8) * 0.35f, 0), 0.05f);
        w.Step(P.Dt);
        w.Step(P.Dt);
        // Enters in order of creation, then Stays in that same order: growing the table must
        // neither reorder nor lose a contact.
        var expected = Enumerable.Range(0, 40).Select(i => $"Enter:Item{i}")
            .Concat(Enumerable.Range(0, 40).Select(i => $"Stay:Item{i}"));
        Assert.Equal(expected, volumeLog.Events);
    }

    [Fact]
    public void Disabling_the_trigger_itself_sends_exit_to_the_collider_inside()
    {
        var (w, volume, _) = TriggerScene();
        var player = w.Sphere("Player", new Vector3(0, 1, 0), 0.3f);
        var playerLog = player.AddComponent<TriggerLog>();
        w.Step(P.Dt);
        // The player's side is checked here: it must hear that the trigger went away although its
        // own collider did nothing.
        volume.SetActive(false);
        w.Step(P.Dt);
        volume.SetActive(true);
        w.Step(P.Dt);
        // Coming back starts a new contact, so the last message is an Enter and not a Stay.
        Assert.Equal(new[] { "Enter:Volume", "Exit:Volume", "Enter:Volume" }, playerLog.Events);
    }

    [Fact]
    public void Messages_reach_the_rigid_body_owner_of_a_child_collider()
    {
        var (w, _, volumeLog) = TriggerScene();
        var water = new GameObject("Water", w);
        water.Transform.Position = new Vector3(0, 1, -5);
        water.Body(gravity: false).IsKinematic = true;
        var ownerLog = water.AddComponent<TriggerLog>();
        var drop = new GameObject("Drop", w);
        drop.Transform.SetParent(water.Transform, false);
        // The collider is on the child and the body on its parent, which has no collider of its
        // own.
        drop.AddComponent<SphereCollider>().Radius = 0.2f;
        var dropLog = drop.AddComponent<TriggerLog>();
        w.Step(P.Dt);

        water.Transform.Position = new Vector3(0, 1, 0);
        w.Step(P.Dt);

        // The volume is told of the collider's object, not of the body's owner, and just once
        // although two objects on the other side listen.
        Assert.Equal(new[] { "Enter:Drop" }, volumeLog.Events);
        Assert.Equal(new[] { "Enter:Volume" }, dropLog.Events);
        Assert.Equal(new[] { "Enter:Volume" }, ownerLog.Events);
    }

    [Fact]
    public void Two_triggers_touching_report_one_contact_each_step()
    {
        var (w, _, volumeLog) = TriggerScene();
        // Spans x 0.5 to 1.5 and so straddles the volume's face at 1. As both are triggers the
        // pair could be found from either side, but each log must get one message a step.
        var other = w.Sphere("Zone", new Vector3(1, 1, 0), 0.5f, trigger: true);
        var zoneLog = other.AddComponent<TriggerLog>();
        w.Step(P.Dt);
        w.Step(P.Dt);
        Assert.Equal(new[] { "Enter:Zone", "Stay:Zone" }, volumeLog.Events);
        Assert.Equal(new[] { "Enter:Volume", "Stay:Volume" }, zoneLog.Events);
    }

    [Fact]
    public void Colliders_of_one_object_or_one_body_do_not_trigger_each_other()
    {
        var w = P.NewWorld();
        var enemy = w.Capsule("Enemy", new Vector3(0, 1, 0), 0.4f, 2);
        var sense = enemy.AddComponent<SphereCollider>();
        sense.Radius = 1;
        sense.IsTrigger = true;
        var log = enemy.AddComponent<TriggerLog>();
        var crate = new GameObject("Crate", w);
        crate.Body(gravity: false);
        crate.AddComponent<BoxCollider>();
        var part = new GameObject("Handle", w);
        part.Transform.SetParent(crate.Transform, false);
        var handle = part.AddComponent<BoxCollider>();
        handle.IsTrigger = true;
        var crateLog = crate.AddComponent<TriggerLog>();
        // Ten units from the enemy, so that an event in either log could only come from a pair
        // within one object or one body.
        crate.Transform.Position = new Vector3(10, 0, 0);
        w.Advance(0.5f, P.Dt);
        Assert.Empty(log.Events);
        Assert.Empty(crateLog.Events);
    }

    [Fact]
    public void A_handler_added_or_removed_while_a_contact_lasts_is_heard_from_its_next_step()
    {
        var (w, _, volumeLog) = TriggerScene();
        var post = w.Box("Post", new Vector3(0.5f, 1, 0), new Vector3(0.2f, 2, 0.2f));
        w.Step(P.Dt);
        Assert.Equal(new[] { "Enter:Post" }, volumeLog.Events);

        // Two handlers of the same type on one object must both be served. They join during the
        // contact, so their first message is a Stay.
        var first = post.AddComponent<TriggerLog>();
        var second = post.AddComponent<TriggerLog>();
        w.Step(P.Dt);
        Assert.Equal(new[] { "Stay:Volume" }, first.Events);
        Assert.Equal(new[] { "Stay:Volume" }, second.Events);

        w.Destroy(first);
        w.Step(P.Dt);
        w.Step(P.Dt);
        // The destroyed handler keeps its single event. The other has heard steps two, three and
        // four.
        Assert.Single(first.Events);
        Assert.Equal(3, second.Events.Count);

        w.Destroy(second);
        w.Step(P.Dt);
        Assert.Equal(3, second.Events.Count);
        var third = post.AddComponent<TriggerLog>();
        w.Step(P.Dt);
        Assert.Equal(new[] { "Stay:Volume" }, third.Events);
        // Steps two to six each gave the volume its Stay, whatever was added or removed on the
        // post's side.
        Assert.Equal(5, volumeLog.Count("Stay:Post"));
    }

    [Fact]
    public void Triggers_do_not_block_falling_bodies()
    {
        var w = P.NewWorld();
        w.Floor();
        w.Box("Slab", new Vector3(0, 2, 0), new Vector3(4, 0.2f, 4), trigger: true).AddComponent<TriggerLog>();
        var ball = w.Sphere("Ball", new Vector3(0, 4, 0), 0.25f);
        ball.Body();
        w.Advance(2f, P.Dt);
        // Resting on the floor at its own radius shows that the slab in between, at y 1.9 to 2.1,
        // did not hold it up.
        P.Near(0.25f, ball.Transform.Position.Y, 0.02f);
        var log = w.Find("Slab")!.GetComponent<TriggerLog>()!;
        Assert.Equal(new[] { "Enter:Ball", "Stay:Ball*", "Exit:Ball" }, log.Folded());
    }

    [Fact]
    public void No_steps_no_messages_while_game_time_is_frozen()
    {
        var (w, _, volumeLog) = TriggerScene();
        w.Sphere("Item", new Vector3(0, 1, 0), 0.3f);
        w.Clock.TimeScale = 0;
        // A second of frames at time scale 0 makes no physics step, so even a collider placed
        // inside from the start is not reported.
        w.Advance(1f, P.Dt);
        Assert.Empty(volumeLog.Events);
        w.Clock.TimeScale = 1;
        w.Step(P.Dt);
        // The Enter is only put off: it comes with the first step after time runs again.
        Assert.Equal(new[] { "Enter:Item" }, volumeLog.Events);
    }
}
