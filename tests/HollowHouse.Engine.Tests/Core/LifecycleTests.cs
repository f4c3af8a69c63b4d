/*
 * Pins down the order in which World makes lifecycle calls on behaviours. Recorder writes its
 * calls to a journal, several recorders usually share one list, and each test compares that list
 * with the exact sequence it expects. Calls such as Awake can run inside AddComponent, so the Add
 * helper hands over journal and label through thread-static fields beforehand. Tests then drive
 * frames with Step or Advance, often clearing the journal between them so that each assertion
 * covers one stage.
 */
using HollowHouse.Engine;

namespace HollowHouse.Engine.Tests.Core;

/// <summary>Records every lifecycle call in a shared journal as "Name.Call".</summary>
public class Recorder : Behaviour
{
    /// <summary>Set before AddComponent so the calls made inside AddComponent are recorded too.</summary>
    [ThreadStatic] public static List<string>? NextJournal;
    [ThreadStatic] public static string? NextLabel;

    /// <summary>
    /// Initialisers run while AddComponent constructs the recorder, before Awake, so the first call
    /// already lands in the right list. With no journal handed over, the recorder gets a list of
    /// its own.
    /// </summary>
    public List<string> Journal = NextJournal ?? new();
    public string Label = NextLabel ?? "R";
    /// <summary>
    /// Lets a test run code in the middle of a frame's updates, for example to add or destroy
    /// something.
    /// </summary>
    public Action<Recorder>? OnUpdate;
    public Recorder? SiblingSeenInAwake;

    private void Add(string call) => Journal.Add($"{Label}.{call}");

    protected internal override void Awake()
    {
        Add("Awake");
        // Null when no other Recorder is on the object at the time of Awake, which lets a test
        // tell whether siblings existed by then.
        SiblingSeenInAwake = GetComponents<Recorder>().FirstOrDefault(r => r != this);
    }

    protected internal override void OnEnable() => Add("OnEnable");
    protected internal override void Start() => Add("Start");
    /// <summary>
    /// Journaled before the hook runs, so whatever the hook sets off appears after this entry.
    /// </summary>
    protected internal override void Update() { Add("Update"); OnUpdate?.Invoke(this); }
    protected internal override void LateUpdate() => Add("LateUpdate");
    protected internal override void OnDisable() => Add("OnDisable");
    protected internal override void OnDestroy() => Add("OnDestroy");
}

public class LifecycleTests
{
    /// <summary>
    /// Adds a recorder whose journal and label are in place before its first call. The statics are
    /// cleared even if AddComponent throws; otherwise a later plain AddComponent on this thread
    /// would pick up the old journal and label.
    /// </summary>
    private static Recorder Add(GameObject o, string label, List<string> journal)
    {
        Recorder.NextJournal = journal;
        Recorder.NextLabel = label;
        try
        {
            return o.AddComponent<Recorder>();
        }
        finally
        {
            Recorder.NextJournal = null;
            Recorder.NextLabel = null;
        }
    }

    [Fact]
    public void Batch_awakes_all_before_enabling_any_then_starts_before_first_update()
    {
        using var world = new World();
        var journal = new List<string>();
        world.BeginBatch();
        var o = new GameObject("o");
        // Lifecycle calls are held, so the journal can be handed over after AddComponent.
        var a = o.AddComponent<Recorder>(); a.Label = "A"; a.Journal = journal;
        var b = o.AddComponent<Recorder>(); b.Label = "B"; b.Journal = journal;
        Assert.Empty(journal);
        world.EndBatch();
        Assert.Equal(new[] { "A.Awake", "B.Awake", "A.OnEnable", "B.OnEnable" }, journal);
        // A awoke first yet found B, because both components were attached before EndBatch
        // released the calls.
        Assert.Same(b, a.SiblingSeenInAwake);

        journal.Clear();
        world.Step(1f / 60);
        Assert.Equal(new[] { "A.Start", "B.Start", "A.Update", "B.Update", "A.LateUpdate", "B.LateUpdate" }, journal);
        journal.Clear();
        world.Step(1f / 60);
        Assert.Equal(new[] { "A.Update", "B.Update", "A.LateUpdate", "B.LateUpdate" }, journal);
    }

    [Fact]
    public void Object_inactive_at_creation_awakes_when_first_activated_and_enable_calls_follow_real_changes()
    {
        using var world = new World();
        var journal = new List<string>();
        var parent = new GameObject("parent");
        var child = new GameObject("child");
        child.Transform.SetParent(parent.Transform);
        parent.SetActive(false);
        // The object itself is active but its parent is not, so even Awake is held back until the
        // parent is switched on.
        var r = Add(child, "C", journal);
        Assert.Empty(journal);

        parent.SetActive(true);
        // Repeated on purpose: setting the state it already has must not bring a second OnEnable.
        parent.SetActive(true);
        Assert.Equal(new[] { "C.Awake", "C.OnEnable" }, journal);

        journal.Clear();
        child.SetActive(false);
        parent.SetActive(false);      // child already inactive: nothing more
        parent.SetActive(true);       // child still inactive: nothing
        Assert.Equal(new[] { "C.OnDisable" }, journal);

        journal.Clear();
        r.Enabled = false;            // disabled while inactive: no call
        // The object is active again but the behaviour is still disabled, so OnEnable waits until
        // Enabled is set below.
        child.SetActive(true);
        Assert.Empty(journal);
        r.Enabled = true;
        Assert.Equal(new[] { "C.OnEnable" }, journal);
        Assert.True(r.IsActiveAndEnabled);
    }

    [Fact]
    public void Component_added_during_update_awakes_at_once_and_starts_next_frame()
    {
        using var world = new World();
        var journal = new List<string>();
        var o = new GameObject("o");
        var host = Add(o, "H", journal);
        host.OnUpdate = h =>
        {
            // Limits the addition to the second step; without this check, H would add another
            // recorder in every frame.
            if (world.Clock.FrameCount != 2) return;
            Add(o, "N", journal);
        };
        world.Step(1f / 60);
        journal.Clear();
        world.Step(1f / 60);
        // N awakes and is enabled inside H's Update, but has neither Update nor LateUpdate in this
        // frame because its Start comes only in the next.
        Assert.Equal(new[] { "H.Update", "N.Awake", "N.OnEnable", "H.LateUpdate" }, journal);
        journal.Clear();
        world.Step(1f / 60);
        Assert.Equal(new[] { "N.Start", "H.Update", "N.Update", "H.LateUpdate", "N.LateUpdate" }, journal);
    }

    [Fact]
    public void Destroy_mid_loop_marks_at_once_skips_the_victim_and_tears_down_at_frame_end()
    {
        using var world = new World();
        var journal = new List<string>();
        var killer = Add(new GameObject("k"), "K", journal);
        var victimObject = new GameObject("v");
        var victim = Add(victimObject, "V", journal);
        var child = Add(new GameObject("vc"), "VC", journal);
        child.Transform.SetParent(victimObject.Transform);
        world.Step(1f / 60);
        journal.Clear();

        // Starts as true so that the assertion also fails if the hook never runs.
        bool aliveRightAfter = true;
        // K joined before V and VC, so their updates are still to come when it destroys the parent
        // object.
        killer.OnUpdate = _ =>
        {
            world.Destroy(victimObject);
            aliveRightAfter = victimObject.IsAlive() || child.IsAlive();
        };
        world.Step(1f / 60);
        Assert.False(aliveRightAfter);
        // The victims get no Update or LateUpdate. Teardown follows K.LateUpdate and finishes the
        // parent, OnDisable then OnDestroy, before it turns to the child.
        Assert.Equal(new[] { "K.Update", "K.LateUpdate", "V.OnDisable", "V.OnDestroy", "VC.OnDisable", "VC.OnDestroy" }, journal);
        Assert.Null(world.Find("v"));
        Assert.DoesNotContain(world.ActiveScene.RootObjects, r => r.Name == "v");
    }

    [Fact]
    public void IsAlive_is_false_for_null_and_destroyed_objects()
    {
        using var world = new World();
        GameObject? none = null;
        Component? noComponent = null;
        var o = new GameObject("o");
        var c = o.AddComponent<Recorder>();
        // An extension method, so it can be called on a null reference and answer false instead of
        // throwing.
        Assert.False(none.IsAlive());
        Assert.False(noComponent.IsAlive());
        Assert.True(o.IsAlive());
        Assert.True(c.IsAlive());
        world.Destroy(o);
        Assert.False(o.IsAlive());
        Assert.False(c.IsAlive());
        // Lets the frame end and the teardown run; the answer must stay false afterwards.
        world.Step(0.01f);
        Assert.False(o.IsAlive());
    }

    [Fact]
    public void Delayed_destroy_runs_on_game_time()
    {
        using var world = new World();
        var o = new GameObject("o");
        world.Destroy(o, 1f);
        // With game time stopped, three seconds of advancing do not use up any of the one-second
        // delay.
        world.Clock.TimeScale = 0;
        world.Advance(3f);
        Assert.True(o.IsAlive());
        world.Clock.TimeScale = 1;
        // Slightly more than the delay, to leave room for the last frame.
        world.Advance(1.05f);
        Assert.False(o.IsAlive());
    }

    [Fact]
    public void Exceptions_in_game_code_are_logged_and_the_frame_goes_on_when_not_rethrown()
    {
        using var world = new World { RethrowExceptions = false };
        var journal = new List<string>();
        // Added first, so its Update throws before the good recorder has had its turn; G.Update in
        // the journal then proves that the loop went on.
        var bad = Add(new GameObject("bad"), "B", journal);
        bad.OnUpdate = _ => throw new InvalidOperationException("boom");
        Add(new GameObject("good"), "G", journal);
        world.Step(1f / 60);
        Assert.Contains("G.Update", journal);
        // The logged error must hold the exception's message and also name the type and the call
        // that failed.
        Assert.Contains(world.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("boom") && l.Text.Contains("Recorder.Update"));
    }
}
