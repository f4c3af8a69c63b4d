using System.Numerics;
using HollowHouse.Engine;
using HollowHouse.Engine.Tests.Physics;

namespace HollowHouse.Engine.Tests.Core;

/// <summary>Journals Start and whichever of Update and LateUpdate its type has.</summary>
public abstract class Journaled : Behaviour
{
    [ThreadStatic] public static List<string>? Journal;
    public string Label = "";
    protected void Note(string call) => Journal?.Add($"{Label}.{call}");
    protected internal override void Start() => Note("Start");
}

public sealed class UpdateOnly : Journaled
{
    protected internal override void Update() => Note("Update");
}

public sealed class LateOnly : Journaled
{
    protected internal override void LateUpdate() => Note("LateUpdate");
}

public sealed class StartOnly : Journaled;

public sealed class BothCalls : Journaled
{
    protected internal override void Update() => Note("Update");
    protected internal override void LateUpdate() => Note("LateUpdate");
}

/// <summary>Enables the given behaviours and adds a new one when it starts.</summary>
public sealed class Enabler : Journaled
{
    [NonSerialized] public List<Behaviour> ToEnable = new();
    [NonSerialized] public GameObject? AddTo;

    protected internal override void Start()
    {
        base.Start();
        foreach (var b in ToEnable) b.Enabled = true;
        if (AddTo != null) AddTo.AddComponent<StartOnly>().Label = "New";
    }
}

public class FrameListsTests
{
    [Fact]
    public void Starts_come_in_join_order_for_what_is_enabled_when_its_turn_comes()
    {
        using var world = new World();
        var journal = Journaled.Journal = new List<string>();
        T Add<T>(string label, bool enabled = true) where T : Journaled, new()
        {
            var b = new GameObject(label, world).AddComponent<T>();
            b.Label = label;
            b.Enabled = enabled;
            return b;
        }
        var early = Add<UpdateOnly>("Early", enabled: false);
        var enabler = Add<Enabler>("Enabler");
        var late = Add<UpdateOnly>("Late", enabled: false);
        var flicker = Add<StartOnly>("Flicker");
        // thousands waiting on inactive objects are passed over until their object wakes
        var sleeping = new GameObject("Sleeping", world);
        sleeping.SetActive(false);
        for (int i = 0; i < 2000; i++) sleeping.AddComponent<StartOnly>().Label = "Sleeper";
        var last = Add<StartOnly>("Last");
        enabler.ToEnable.AddRange([late, early]);
        enabler.AddTo = enabler.GameObject;
        flicker.Enabled = false;
        flicker.Enabled = true;

        world.Step(1f / 60);
        // Late joined after the enabler and starts in the same pass; Early joined before it and waits a
        // frame, as does the behaviour the enabler added
        Assert.Equal(new[] { "Enabler.Start", "Late.Start", "Flicker.Start", "Last.Start", "Late.Update" }, journal);

        journal.Clear();
        world.Step(1f / 60);
        Assert.Equal(new[] { "Early.Start", "New.Start", "Early.Update", "Late.Update" }, journal);

        journal.Clear();
        sleeping.SetActive(true);
        last.Enabled = false;
        last.Enabled = true;
        world.Step(1f / 60);
        Assert.Equal(2000, journal.Count(l => l == "Sleeper.Start"));
        Assert.Equal(new[] { "Early.Update", "Late.Update" }, journal.Where(l => l != "Sleeper.Start"));
        Journaled.Journal = null;
    }

    [Fact]
    public void Each_call_reaches_the_behaviours_that_have_it_in_the_order_they_joined()
    {
        using var world = new World();
        var journal = Journaled.Journal = new List<string>();
        T Add<T>(string label, bool enabled = true) where T : Journaled, new()
        {
            var o = new GameObject(label, world);
            if (!enabled) o.SetActive(false);
            var b = o.AddComponent<T>();
            b.Label = label;
            return b;
        }
        Add<BothCalls>("A");
        var b = Add<LateOnly>("B");
        Add<StartOnly>("C");
        var d = Add<UpdateOnly>("D", enabled: false);
        Add<BothCalls>("E");

        world.Step(1f / 60);
        Assert.Equal(new[]
        {
            "A.Start", "B.Start", "C.Start", "E.Start",
            "A.Update", "E.Update",
            "A.LateUpdate", "B.LateUpdate", "E.LateUpdate",
        }, journal);

        // a behaviour enabled later starts then, and keeps its place among the others; a destroyed one drops out
        journal.Clear();
        d.GameObject.SetActive(true);
        world.Destroy(b);
        world.Step(1f / 60);
        Assert.Equal(new[] { "D.Start", "A.Update", "D.Update", "E.Update", "A.LateUpdate", "E.LateUpdate" }, journal);

        journal.Clear();
        world.Step(1f / 60);
        Assert.Equal(new[] { "A.Update", "D.Update", "E.Update", "A.LateUpdate", "E.LateUpdate" }, journal);
        Journaled.Journal = null;
    }

    /// <summary>Switches the given behaviours on or off in its Update.</summary>
    public sealed class Switcher : Journaled
    {
        [NonSerialized] public List<(Behaviour Target, bool On)> Switches = new();

        protected internal override void Update()
        {
            Note("Update");
            foreach (var (target, on) in Switches) target.Enabled = on;
            Switches.Clear();
        }
    }

    [Fact]
    public void A_behaviour_switched_on_or_off_during_the_updates_is_called_or_skipped_by_where_it_stands()
    {
        using var world = new World();
        var journal = Journaled.Journal = new List<string>();
        T Add<T>(string label) where T : Journaled, new()
        {
            var b = new GameObject(label, world).AddComponent<T>();
            b.Label = label;
            return b;
        }
        var before = Add<BothCalls>("Before");
        var switcher = Add<Switcher>("Switcher");
        var after = Add<BothCalls>("After");
        var later = Add<UpdateOnly>("Later");
        world.Step(1f / 60);
        before.Enabled = false;
        after.Enabled = false;
        world.Step(1f / 60);

        // switched on by one before them: the one after is called this frame, the one before from the next;
        // one switched off by one before it is not called
        journal.Clear();
        switcher.Switches.AddRange([(before, true), (after, true), (later, false)]);
        world.Step(1f / 60);
        Assert.Equal(new[] { "Switcher.Update", "After.Update", "Before.LateUpdate", "After.LateUpdate" }, journal);

        // off and on again within the frame: called once, in its place
        journal.Clear();
        switcher.Switches.AddRange([(after, false), (after, true), (later, true)]);
        world.Step(1f / 60);
        Assert.Equal(new[] { "Before.Update", "Switcher.Update", "After.Update", "Later.Update", "Before.LateUpdate", "After.LateUpdate" }, journal);
        Journaled.Journal = null;
    }

    [Fact]
    public void A_line_written_again_and_again_is_kept_as_every_line_and_reaches_every_sink()
    {
        var log = new DevLog { Capacity = 10 };
        int sunk = 0;
        log.AddSink((_, _) => sunk++);
        log.Info("a");
        for (int i = 0; i < 3; i++) log.Info("b");
        log.Warning("b");
        log.Info("a");

        Assert.Equal(new[] { "a", "b", "b", "b", "b", "a" }, log.Lines.Select(l => l.Text));
        Assert.Equal(LogLevel.Warning, log.Lines[4].Level);
        Assert.Equal(LogLevel.Info, log.Lines[3].Level);
        Assert.Equal(4, log.Count("b"));
        Assert.Equal(6, sunk);

        // past the capacity the oldest tenth goes, even from the middle of a run of one line
        for (int i = 0; i < 6; i++) log.Info("c");
        Assert.Equal(10, log.Lines.Count);
        Assert.Equal(LogLevel.Warning, log.Lines[2].Level);
        Assert.Equal(new[] { "b", "b", "b", "a", "c", "c", "c", "c", "c", "c" }, log.Lines.Select(l => l.Text));
        Assert.Equal("c", log.Lines[^1].Text);
        Assert.False(log.Contains("x"));
        Assert.Throws<ArgumentOutOfRangeException>(() => log.Lines[10]);

        log.Clear();
        Assert.Empty(log.Lines);
        log.Info("c");
        Assert.Equal(new[] { "c" }, log.Lines.Select(l => l.Text));
    }

    [Fact]
    public void Lines_that_take_turns_drop_the_oldest_past_the_run_room_and_then_cost_nothing()
    {
        var log = new DevLog { RunCapacity = 20 };
        for (int i = 0; i < 3; i++) log.Info("start");
        for (int i = 0; i < 40; i++) log.Info(i % 2 == 0 ? "walking" : "turning");

        // the oldest tenth of the runs went, the run of three starts among them
        Assert.Equal(19, log.Lines.Count);
        Assert.False(log.Contains("start"));
        Assert.Equal(new[] { "walking", "turning" }, log.Lines.TakeLast(2).Select(l => l.Text));

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) log.Info(i % 2 == 0 ? "walking" : "turning");
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("turning", log.Lines[^1].Text);
        Assert.InRange(log.Lines.Count, 18, 20);
    }

    /// <summary>Walks to and fro through a trigger, looks about with the queries a frame makes, logs a state line.</summary>
    public sealed class Pacer : Behaviour
    {
        [NonSerialized] public Transform? Pivot;
        [NonSerialized] private readonly List<Collider> _near = new();
        [NonSerialized] public int Seen;

        protected internal override void Update()
        {
            float t = Clock.Time;
            Transform.Position = new Vector3(MathF.Sin(t * 2f) * 4f, 1, 0);
            if (Pivot != null) Pivot.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, t);
            Seen = global::HollowHouse.Engine.Physics.OverlapSphere(Transform.Position, 3f, _near);
            if (global::HollowHouse.Engine.Physics.Raycast(Transform.Position, Vector3.UnitZ, out var hit, 10f)) Seen += hit.Collider.GameObject.Components.Count;
            foreach (var c in GameObject.Components) if (c is Collider) Seen++;
            foreach (var child in Transform.Children) Seen += child.ChildCount;
            Log.Info("Pacer walking");
        }
    }

    public sealed class TriggerCounter : Behaviour
    {
        [NonSerialized] public int Enters, Stays, Exits;
        protected internal override void OnTriggerEnter(Collider other) => Enters++;
        protected internal override void OnTriggerStay(Collider other) => Stays++;
        protected internal override void OnTriggerExit(Collider other) => Exits++;
    }

    [Fact]
    public void A_frame_of_steady_play_allocates_nothing()
    {
        using var world = P.NewWorld();
        EngineSystems.Boot(world);
        world.Log.AddSink(static (_, _) => { });   // as the dev log file is
        world.Floor();
        world.Box("Wall", new Vector3(0, 1, 6), new Vector3(10, 2, 0.2f));
        var volume = world.Box("Volume", new Vector3(0, 1, 0), new Vector3(2, 2, 2), trigger: true).AddComponent<TriggerCounter>();
        var walker = world.Capsule("Walker", new Vector3(-4, 1, 0), 0.4f, 1.8f);
        walker.Body(kinematic: true);
        var pivot = new GameObject("Pivot", world).Transform;
        pivot.SetParent(walker.Transform, false);
        var cone = world.Box("Cone", Vector3.Zero, Vector3.One, trigger: true);
        cone.Transform.SetParent(pivot, false);
        cone.Transform.LocalPosition = new Vector3(0, 0, 2);
        walker.AddComponent<Pacer>().Pivot = pivot;
        for (int i = 0; i < 5; i++) new GameObject($"Prop{i}", world).AddComponent<StartOnly>();

        // the first frames fill the lists and tables a frame reuses (and run the code's first calls)
        world.Advance(4f, P.Dt);
        // A frame that allocates does so in every stretch of play. Once in a busy test run a single
        // stretch showed one allocation quantum (8 KB) that never came back in any stretch after it nor in a
        // run of this test alone: such a one-off from outside the frames gets two more stretches, a frame's
        // own allocation fails all three.
        int enters = 0, exits = 0, lines = 0;
        long allocated = 0;
        for (int stretch = 0; stretch < 3; stretch++)
        {
            (enters, exits, lines) = (volume.Enters, volume.Exits, world.Log.Count("Pacer walking"));
            long before = GC.GetAllocatedBytesForCurrentThread();
            world.Advance(4f, P.Dt);
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            if (allocated == 0) break;
        }

        Assert.Equal(0, allocated);
        // and the frames did what they are for: the walker went in and out, the state line was logged
        Assert.True(volume.Enters - enters >= 2, $"{volume.Enters - enters} enters");
        Assert.True(volume.Exits - exits >= 2, $"{volume.Exits - exits} exits");
        Assert.Equal(240, world.Log.Count("Pacer walking") - lines);
    }
}
