/*
 * Plays the same scene in two fresh worlds, one with a physics shortcut switched on and one with
 * it off, and requires the two journals of trigger messages to match line by line. The handlers at
 * the top write into one list held by their world, so the order between objects is compared as
 * well. Play covers reused trigger answers and Sweep covers kept nearby shapes. Both let the scene
 * run for some steps before the change, because the shortcut has nothing to reuse until a step has
 * been made. The last two facts of the Play kind check handlers and triggers that change in the
 * middle of a step.
 */
using System.Numerics;
using HollowHouse.Engine;

namespace HollowHouse.Engine.Tests.Physics;

/// <summary>Writes every trigger message its object gets into one journal of its world, in the order
/// they were sent: "Wall Stay:Volume".</summary>
public sealed class JournalLog : Behaviour
{
    protected internal override void OnTriggerEnter(Collider other) => Write("Enter", other);

    protected internal override void OnTriggerStay(Collider other) => Write("Stay", other);

    protected internal override void OnTriggerExit(Collider other) => Write("Exit", other);

    private void Write(string phase, Collider other) => Of(World).Add($"{GameObject.Name} {phase}:{other.GameObject.Name}");

    /// <summary>
    /// The list belongs to the world, so the two runs of a comparison don't mix, while handlers on
    /// different objects of one world share a single sequence.
    /// </summary>
    public static List<string> Of(World w) => w.Services.GetOrAdd(static () => new List<string>());
}

/// <summary>Hears contacts begin and end only: it has no OnTriggerStay.</summary>
public sealed class EdgeLog : Behaviour
{
    /// <summary>
    /// The word "edge" tells these lines from those of a JournalLog on the same object, as when the
    /// "stay handler added beside an edge handler" case puts both on Edge.
    /// </summary>
    protected internal override void OnTriggerEnter(Collider other) => JournalLog.Of(World).Add($"{GameObject.Name} edge Enter:{other.GameObject.Name}");

    protected internal override void OnTriggerExit(Collider other) => JournalLog.Of(World).Add($"{GameObject.Name} edge Exit:{other.GameObject.Name}");
}

/// <summary>Puts a <see cref="JournalLog"/> on <see cref="Target"/> when something enters its trigger.</summary>
public sealed class AddsLogOnEnter : Behaviour
{
    [NonSerialized] public GameObject? Target;

    /// <summary>
    /// With no target nothing is added. A second entry would add a second log, and the target's
    /// messages would then be written twice.
    /// </summary>
    protected internal override void OnTriggerEnter(Collider other) => Target?.AddComponent<JournalLog>();
}

/// <summary>Destroys its own object when the object named <see cref="By"/> enters its trigger.</summary>
public sealed class GoneOnEnter : Behaviour
{
    [NonSerialized] public string By = "";

    protected internal override void OnTriggerEnter(Collider other)
    {
        // The name check matters because the post stands inside from the first step: its own entry
        // must leave the trigger alive until the visitor comes.
        if (other.GameObject.Name == By) Destroy(GameObject);
    }
}

public class TriggerReuseTests
{
    // A still volume among walls without handlers, a second volume with handlers of its own, a wall with a
    // handler that hears only beginnings and ends, and a walker going by far off so that something moves
    // every step. Each trigger that nothing changed around is given its last step's answers; every change
    // below must be seen exactly as a pass that looks at everything sees it.
    private sealed class Scene
    {
        public readonly World W = P.NewWorld();
        public readonly GameObject Volume, Zone, WallA, WallB, Edge, Near, Walker, Carrier, Gate;

        public Scene(bool reuse)
        {
            // Set before the first collider exists, so the whole run goes one way.
            W.Physics().ReuseTriggerAnswers = reuse;
            Volume = W.Box("Volume", new Vector3(0, 1, 0), new Vector3(2, 2, 2), trigger: true);
            Zone = W.Box("Zone", new Vector3(6, 1, 0), new Vector3(2, 2, 2), trigger: true);
            Zone.AddComponent<JournalLog>();
            // WallA (x 0.7 to 0.9) and Edge (x -0.9 to -0.7) stand inside Volume, which spans -1
            // to 1. WallB (x 5.1 to 5.3) stands inside Zone, which spans 5 to 7. These contacts
            // last from the first step until a change ends them.
            WallA = W.Box("WallA", new Vector3(0.8f, 1, 0), new Vector3(0.2f, 2, 2));
            WallB = W.Box("WallB", new Vector3(5.2f, 1, 0), new Vector3(0.2f, 2, 2));
            Edge = W.Box("Edge", new Vector3(-0.8f, 1, 0), new Vector3(0.2f, 2, 2));
            Edge.AddComponent<EdgeLog>();
            // Spans z 2.8 to 3.2, clear of Volume, which ends at z = 1. It is the spare wall that
            // some changes bring close to a trigger.
            Near = W.Box("Near", new Vector3(0, 1, 3), new Vector3(0.4f, 0.4f, 0.4f));
            Walker = W.Sphere("Walker", new Vector3(-20, 1, 20), 0.3f);
            Walker.Body(kinematic: true);
            // A body without a collider, so its log stays silent until a wall is parented to it
            // and the wall's contacts are passed on to the body's owner.
            Carrier = new GameObject("Carrier", W);
            Carrier.Transform.Position = new Vector3(0, 1, 0);
            Carrier.Body(kinematic: true);
            Carrier.AddComponent<JournalLog>();
            // a trigger on a body of its own, which moves without a static change
            Gate = W.Box("Gate", new Vector3(0, 1, -6), new Vector3(2, 2, 2), trigger: true);
            Gate.Body(kinematic: true);
            Gate.AddComponent<JournalLog>();
            // Stands in the middle of the gate, giving it a lasting contact.
            W.Box("Bar", new Vector3(0, 1, -6), new Vector3(0.2f, 2, 0.2f));
        }

        public void Step()
        {
            Walker.Transform.Position += new Vector3(0.05f, 0, 0);
            W.Step(P.Dt);
        }

        public List<string> Journal => JournalLog.Of(W);
    }

    /// <summary>
    /// Pairs the change that Play applies with a journal line that must turn up. The first string
    /// has to match a case label in Play exactly, since an unmatched name changes nothing there.
    /// </summary>
    public static TheoryData<string, string> Changes => new()
    {
        { "nothing", "Zone Stay:WallB" },
        { "handler added to a wall", "WallA Stay:Volume" },
        { "stay handler added beside an edge handler", "Edge Stay:Volume" },
        { "handler taken off the zone", "WallA Stay:Volume" },
        { "wall moved out", "Edge edge Exit:Volume" },
        { "wall moved in", "Edge edge Enter:Zone" },
        { "wall moved within", "Zone Stay:WallB" },
        { "wall destroyed", "Zone Exit:WallB" },
        { "wall switched off", "Zone Exit:WallB" },
        { "wall made inside", "Zone Enter:New" },
        { "wall put under a moving body", "Carrier Stay:Volume" },
        { "volume moved onto a wall", "Zone Enter:Volume" },
        { "volume grown", "Edge edge Enter:Zone" },
        { "volume made solid", "Edge edge Exit:Volume" },
        { "volume switched off", "Edge edge Exit:Volume" },
        { "walker comes in", "Zone Enter:Walker" },
        { "wall moved close, then the zone onto it", "Zone Enter:Near" },
        { "wall moved close, then the gate onto it", "Gate Enter:Near" },
        { "many moves far off while time stands still", "Edge edge Exit:Volume" },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_trigger_given_its_last_answers_hears_every_change_as_one_that_looks_again(string change, string heard)
    {
        var reused = Play(reuse: true, change);
        var looked = Play(reuse: false, change);

        // Compares order and repeats too, and the marker lines show whether a difference comes
        // before or after the change.
        Assert.Equal(looked, reused);
        // Equal journals alone would also result if both runs missed the change in the same way,
        // so a concrete line is asked for as well.
        Assert.Contains(heard, reused);
    }

    private static List<string> Play(bool reuse, string change)
    {
        var s = new Scene(reuse);
        // Four steps turn the first contacts from Enter into Stay and give the triggers earlier
        // answers to reuse.
        for (int i = 0; i < 4; i++) s.Step();
        s.Journal.Add("-- change");
        switch (change)
        {
            case "nothing": break;
            case "handler added to a wall": s.WallA.AddComponent<JournalLog>(); break;
            case "stay handler added beside an edge handler": s.Edge.AddComponent<JournalLog>(); break;
            // With the zone's log gone, the zone's contacts have no listener of their own. The log
            // put on WallA shows that Volume's contacts are still delivered.
            case "handler taken off the zone": s.W.Destroy(s.Zone.GetComponent<JournalLog>()); s.WallA.AddComponent<JournalLog>(); break;
            case "wall moved out": s.Edge.Transform.Position = new Vector3(-3, 1, 0); break;
            case "wall moved in": s.Edge.Transform.Position = new Vector3(6.5f, 1, 0); break;
            // The wall now spans x 5.2 to 5.4, still inside the zone, so its contact must go on as
            // Stay with no Exit or second Enter.
            case "wall moved within": s.WallB.Transform.Position = new Vector3(5.3f, 1, 0.2f); break;
            case "wall destroyed": s.W.Destroy(s.WallB); break;
            case "wall switched off": s.WallB.GetComponent<BoxCollider>()!.Enabled = false; break;
            case "wall made inside": s.W.Box("New", new Vector3(6, 1.5f, 0), new Vector3(0.2f, 0.2f, 0.2f)); break;
            // WallA stays where it is, inside Volume. What changes is who hears it: Carrier, as
            // owner of the body, now gets the Stay.
            case "wall put under a moving body": s.WallA.Transform.SetParent(s.Carrier.Transform); break;
            // Volume now spans x 3.5 to 5.5. It leaves WallA and Edge behind and overlaps both
            // WallB and the zone, which begins at 5.
            case "volume moved onto a wall": s.Volume.Transform.Position = new Vector3(4.5f, 1, 0); break;
            // The object that grows is the zone: 2 wide times 8 is 16, so it spans x -2 to 14 and
            // takes in Edge, WallA and Volume.
            case "volume grown": s.Zone.Transform.LocalScale = new Vector3(8, 1, 1); break;
            // A solid Volume is no trigger, so its contacts with the walls must end although no
            // shape has moved.
            case "volume made solid": s.Volume.GetComponent<BoxCollider>()!.IsTrigger = false; break;
            case "volume switched off": s.Volume.SetActive(false); break;
            case "walker comes in": s.Walker.Transform.Position = new Vector3(6, 1, 0.5f); break;
            case "wall moved close, then the zone onto it":
                // Near spans x 7.15 to 7.55, just short of the zone's face at 7. The step between
                // lets the zone settle with the wall close by but outside. Moved to 6.3, the zone
                // reaches 7.3 and must find a wall it did not touch before.
                s.Near.Transform.Position = new Vector3(7.35f, 1, 0);
                s.Step();
                s.Zone.Transform.Position = new Vector3(6.3f, 1, 0);
                break;
            case "wall moved close, then the gate onto it":
                // asleep, the gate's body is no longer noted moving at every step
                for (int i = 0; i < 180 && !s.Gate.GetComponent<Rigidbody>()!.IsSleeping; i++) s.Step();
                // The loop gives up after 180 steps, so this makes sure the gate really sleeps
                // before the case goes on.
                Assert.True(s.Gate.GetComponent<Rigidbody>()!.IsSleeping);
                // Near spans z -4.85 to -4.45 and the gate ends at -5. After the gate's own move
                // it ends at -4.7, which overlaps the wall by 0.15.
                s.Near.Transform.Position = new Vector3(0, 1, -4.65f);
                s.Step();
                s.Gate.Transform.Position = new Vector3(0, 1, -5.7f);
                break;
            case "many moves far off while time stands still":
                // At time scale 0 frames pass without physics steps, yet SyncTransforms still
                // takes in the moves. Edge's departure comes first and is followed by hundreds of
                // moves of Near, which stays at z = 3 or beyond. It must still be noticed once
                // time runs again.
                s.W.Clock.TimeScale = 0;
                s.Edge.Transform.Position = new Vector3(-3, 1, 0);
                for (int i = 0; i < 300; i++)
                {
                    s.W.Physics().SyncTransforms();
                    s.Step();
                    s.Near.Transform.Position = new Vector3(0, 1, 3 + (i % 5) * 0.1f);
                }
                // Must be restored before the steps below, which would otherwise send no messages.
                s.W.Clock.TimeScale = 1;
                break;
        }
        // The first step carries the Enter or Exit, and the further two show whether the contact
        // then goes on or stays ended.
        for (int i = 0; i < 3; i++) s.Step();
        // then the walker comes through the zone, so the contacts are put together again from what each
        // trigger found, and goes off again
        s.Journal.Add("-- walker through the zone");
        s.Walker.Transform.Position = new Vector3(6, 1, -0.5f);
        for (int i = 0; i < 2; i++) s.Step();
        s.Walker.Transform.Position = new Vector3(-20, 1, 20);
        for (int i = 0; i < 2; i++) s.Step();
        return s.Journal;
    }

    [Fact]
    public void A_handler_added_by_a_message_of_the_same_step_hears_the_contacts_sent_after_it()
    {
        // The expected lists are written out here, so both settings are held to the same fixed
        // answer and not just to each other.
        foreach (bool reuse in new[] { true, false })
        {
            var w = P.NewWorld();
            w.Physics().ReuseTriggerAnswers = reuse;
            // the gate joins first, so its contacts are found and sent before the room's
            var gate = w.Box("Gate", new Vector3(-6, 1, 0), new Vector3(2, 2, 2), trigger: true);
            w.Box("Room", new Vector3(0, 1, 0), new Vector3(2, 2, 2), trigger: true);
            var wall = w.Box("Wall", new Vector3(0.8f, 1, 0), new Vector3(0.2f, 2, 2));
            gate.AddComponent<AddsLogOnEnter>().Target = wall;
            var visitor = w.Sphere("Visitor", new Vector3(-6, 1, 6), 0.3f);
            visitor.Body(kinematic: true);
            for (int i = 0; i < 3; i++) w.Step(P.Dt);
            // The wall has been inside the room since the first step, but nothing that writes to
            // the journal is attached yet.
            Assert.Empty(JournalLog.Of(w));

            // The gate's Enter puts the log on the wall in the middle of the step. The room's
            // contact is sent later in that step, so the wall hears it already, as a Stay because
            // the contact itself is old.
            visitor.Transform.Position = new Vector3(-6, 1, 0);
            w.Step(P.Dt);
            Assert.Equal(new[] { "Wall Stay:Room" }, JournalLog.Of(w));

            wall.Transform.Position = new Vector3(0, 1, 5);
            w.Step(P.Dt);
            Assert.Equal(new[] { "Wall Stay:Room", "Wall Exit:Room" }, JournalLog.Of(w));
        }
    }

    [Fact]
    public void A_trigger_destroyed_by_its_own_message_ends_its_contacts_at_the_next_step_of_the_same_frame()
    {
        foreach (bool reuse in new[] { true, false })
        {
            var w = P.NewWorld();
            w.Physics().ReuseTriggerAnswers = reuse;
            var mine = w.Box("Mine", new Vector3(0, 1, 0), new Vector3(2, 2, 2), trigger: true);
            mine.AddComponent<GoneOnEnter>().By = "Visitor";
            w.Box("Post", new Vector3(0.8f, 1, 0), new Vector3(0.2f, 2, 0.2f)).AddComponent<JournalLog>();
            var visitor = w.Sphere("Visitor", new Vector3(0, 1, 6), 0.3f);
            visitor.Body(kinematic: true);
            visitor.AddComponent<JournalLog>();
            // a second trigger, so the contacts are put together from more than one
            w.Box("Spare", new Vector3(9, 1, 0), new Vector3(2, 2, 2), trigger: true);
            for (int i = 0; i < 3; i++) w.Step(P.Dt);
            // Drops the lines from the settling steps, so the list below starts with the frame
            // under test.
            JournalLog.Of(w).Clear();
            Assert.True(mine.IsAlive());

            visitor.Transform.Position = new Vector3(0, 1, 0);
            // One frame with time for three steps. The first sends the post's Stay and the
            // visitor's Enter, which destroys the trigger. The next sends both Exits, and the
            // third adds nothing.
            w.Step(3 * P.Dt);

            Assert.Equal(new[] { "Post Stay:Mine", "Visitor Enter:Mine", "Post Exit:Mine", "Visitor Exit:Mine" }, JournalLog.Of(w));
            Assert.False(mine.IsAlive());
        }
    }

    // A cone on a turning head (a kinematic body turned every step) among walls: the static shapes near
    // it are kept from step to step; every change around it must be seen as a search of the tree sees it.
    [Theory]
    [InlineData("nothing", "Post")]
    [InlineData("wall moved into its sweep", "Moved")]
    [InlineData("wall moved away", "Post")]
    [InlineData("wall made in its sweep", "New")]
    [InlineData("wall switched off", "Post")]
    [InlineData("wall destroyed", "Post")]
    [InlineData("wall grown into its sweep", "Grown")]
    [InlineData("cone resized", "Far")]
    [InlineData("head carried off", "Far")]
    [InlineData("many static moves while time stands still", "Moved")]
    public void A_turning_trigger_keeping_the_shapes_near_it_hears_what_a_search_of_the_tree_hears(string change, string heard)
    {
        var kept = Sweep(keepNearby: true, change);
        var searched = Sweep(keepNearby: false, change);

        Assert.Equal(searched, kept);
        // The line may be of any phase. The colon and the match at the end keep "Post" from being
        // satisfied by "Post1".
        Assert.Contains(kept, e => e.EndsWith(":" + heard));
    }

    private static List<string> Sweep(bool keepNearby, string change)
    {
        var w = P.NewWorld();
        // As with the other switch, it is set before anything is built.
        w.Physics().KeepNearbyShapes = keepNearby;
        var head = new GameObject("Head", w);
        head.Transform.Position = new Vector3(0, 1, 0);
        head.Body(kinematic: true);
        var cone = w.Box("Cone", Vector3.Zero, new Vector3(0.6f, 0.6f, 3), trigger: true);
        cone.Transform.SetParent(head.Transform, false);
        // Set after parenting, so it counts from the head: 3 long and centred 1.8 ahead, the cone
        // reaches from 0.3 to 3.3.
        cone.Transform.LocalPosition = new Vector3(0, 0, 1.8f);
        cone.AddComponent<JournalLog>();
        var posts = new List<GameObject>();
        for (int i = 0; i < 12; i++)
        {
            // Twelve posts 30 degrees apart on a circle of radius 2.5, within the cone's reach. At
            // i = 3 the angle is 90 degrees and the post stands at x = 2.5, z = 0.
            float a = i * MathF.Tau / 12;
            posts.Add(w.Box(i == 0 ? "Post" : $"Post{i}", new Vector3(2.5f * MathF.Sin(a), 1, 2.5f * MathF.Cos(a)), new Vector3(0.3f, 2, 0.3f)));
        }
        // Moved, Grown and Far start outside the reach of 3.3, at 8, 4.5 and 30, so they are heard
        // only after a change.
        var moved = w.Box("Moved", new Vector3(0, 1, 8), new Vector3(0.3f, 2, 0.3f));
        var grown = w.Box("Grown", new Vector3(0, 1, 4.5f), new Vector3(0.3f, 2, 0.3f));
        w.Box("Far", new Vector3(30, 1, 0), new Vector3(0.3f, 2, 0.3f));
        void Turn(int steps)
        {
            for (int i = 0; i < steps; i++)
            {
                // Two degrees a step: the first 20 steps turn 40 degrees, and the 200 after the
                // change turn 400, more than a full circle. Whatever stands within reach is
                // therefore swept at least once.
                head.Transform.Rotation = MathX.Euler(0, 2, 0) * head.Transform.Rotation;
                w.Step(P.Dt);
            }
        }
        Turn(20);
        JournalLog.Of(w).Add("-- change");
        switch (change)
        {
            case "nothing": break;
            // About 1.98 from the head, well within reach.
            case "wall moved into its sweep": moved.Transform.Position = new Vector3(1.4f, 1, 1.4f); break;
            case "wall moved away": posts[1].Transform.Position = new Vector3(0, 1, -9); break;
            case "wall made in its sweep": w.Box("New", new Vector3(1.7f, 1, 1.7f), new Vector3(0.2f, 2, 0.2f)); break;
            case "wall switched off": posts[2].GetComponent<BoxCollider>()!.Enabled = false; break;
            case "wall destroyed": w.Destroy(posts[2]); break;
            // 0.3 times 12 is 3.6 long, so it spans z 2.7 to 6.3 and its near end comes within the
            // reach of 3.3.
            case "wall grown into its sweep": grown.Transform.LocalScale = new Vector3(1, 1, 12); break;
            // Half of 60 from a centre 1.8 ahead reaches 31.8, past Far at 30, without the head
            // leaving its place.
            case "cone resized": cone.GetComponent<BoxCollider>()!.Size = new Vector3(0.6f, 0.6f, 60); break;
            // Far is now 3 away from the head, inside the unchanged reach.
            case "head carried off": head.Transform.Position = new Vector3(30, 1, -3); break;
            case "many static moves while time stands still":
                w.Clock.TimeScale = 0;
                moved.Transform.Position = new Vector3(1.4f, 1, 1.4f);
                for (int i = 0; i < 600; i++)
                {
                    // The post opposite the start shifts by at most 0.02 and stays in the sweep,
                    // while piling up static changes after the one that matters.
                    posts[6].Transform.Position = new Vector3(0, 1, -2.5f - (i % 3) * 0.01f);
                    w.Physics().SyncTransforms();
                    w.Step(P.Dt);
                }
                w.Clock.TimeScale = 1;
                break;
        }
        Turn(200);
        return JournalLog.Of(w);
    }
}
