/*
 * Holds the shared start for tests of the audio singletons and checks the Singleton base class
 * through Probe, a subclass that only counts its Awake calls. AudioStatics names the xUnit
 * collection, and its NewRun clears the published instances before making a world. The tests then
 * read Probe.Instance with none, one or two probes in the scene, and again after a scene change or
 * a destroy. World log counts show which path the lookup took.
 */
using HollowHouse.Engine;
using HollowHouse.Game;

namespace HollowHouse.Game.Tests.Audio;

/// <summary>The singletons' state is process-wide: these tests run alone, one after another.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AudioStatics
{
    /// <summary>
    /// Test classes join the collection by this constant in their Collection attribute; a class
    /// using another string would fall outside the definition above.
    /// </summary>
    public const string Name = "audio singletons";

    /// <summary>A fresh world and a fresh run of every audio singleton.</summary>
    public static World NewRun()
    {
        // The reset comes before the new world, so no instance from an earlier test is still
        // published when its first step runs. The caller owns the returned world and disposes it.
        PublishedInstances.ResetForTests();
        var world = new World();
        world.Step(1f / 60);
        return world;
    }
}

/// <summary>A plain singleton for the base's own rules.</summary>
public sealed class Probe : Singleton<Probe>
{
    public int Awakes;
    protected override void Awake() => Awakes++;
}

[Collection(AudioStatics.Name)]
public class SingletonTests
{
    /// <summary>
    /// The tests count these texts in the world log, so rewording a message in Singleton makes the
    /// counts fail. The double space in Duplicate belongs to the text.
    /// </summary>
    private const string Created = "[Singleton] An instance of Probe is needed in the scene, so '(singleton) Probe' was created with Fastkeep.";
    private const string Quit = "[Singleton] Instance 'Probe' already destroyed on application quit. Won't create again - returning null.";
    private const string Duplicate = "[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopening the scene might fix it.";

    /// <summary>
    /// Inactive objects are included, so a probe left behind but switched off would still be
    /// counted.
    /// </summary>
    private static int Probes(World world) => world.FindObjectsOfType<Probe>(includeInactive: true).Length;

    [Fact]
    public void With_none_in_the_scene_the_first_call_creates_one_that_survives_scene_changes()
    {
        using var world = AudioStatics.NewRun();
        var first = Probe.Instance;

        Assert.NotNull(first);
        Assert.Equal("(singleton) Probe", first.GameObject.Name);
        Assert.Equal(1, first.Awakes);
        Assert.Same(world.PersistentScene, first.GameObject.Scene);
        Assert.Equal(1, world.Log.Count(Created));

        int lines = world.Log.Lines.Count;
        // The second read must return the stored instance without another search or message, which
        // the unchanged line count shows.
        Assert.Same(first, Probe.Instance);
        Assert.Equal(lines, world.Log.Lines.Count);

        world.ReplaceScene("Next");
        Assert.True(first.IsAlive());
        Assert.Same(first, Probe.Instance);
        Assert.Equal(1, Probes(world));
    }

    [Fact]
    public void One_placed_in_the_scene_is_used_but_not_kept_and_after_a_scene_change_nothing_is_returned()
    {
        using var world = AudioStatics.NewRun();
        var placed = new GameObject("Audio").AddComponent<Probe>();

        Assert.Same(placed, Probe.Instance);
        Assert.Equal(1, world.Log.Count("[Singleton] Using instance already created: Audio"));
        // A placed instance stays in its own scene, while a created one moves to the persistent
        // scene. That is why this one dies with ReplaceScene.
        Assert.Same(world.ActiveScene, placed.GameObject.Scene);

        world.ReplaceScene("Next");
        Assert.False(placed.IsAlive());
        Assert.Null(Probe.Instance);
        Assert.Null(Probe.Instance);
        // Two reads give two warnings: the message comes with every read after the loss, and no
        // read creates a replacement.
        Assert.Equal(2, world.Log.Count(Quit));
        Assert.Equal(0, Probes(world));
    }

    [Fact]
    public void Two_placed_in_the_scene_log_the_error_once_and_the_first_is_used()
    {
        using var world = AudioStatics.NewRun();
        var a = new GameObject("A").AddComponent<Probe>();
        var b = new GameObject("B").AddComponent<Probe>();

        Assert.Same(a, Probe.Instance);
        Assert.Equal(1, world.Log.Count(Duplicate));
        int lines = world.Log.Lines.Count;
        // The error belongs to the first lookup only; after that the chosen instance is returned
        // without counting again.
        Assert.Same(a, Probe.Instance);
        Assert.Equal(lines, world.Log.Lines.Count);
        Assert.True(b.IsAlive()); // none is destroyed
        Assert.Equal(2, Probes(world));
    }

    [Fact]
    public void After_the_created_one_is_destroyed_it_warns_returns_nothing_and_creates_nothing()
    {
        using var world = AudioStatics.NewRun();
        var created = Probe.Instance!;
        world.Destroy(created.GameObject);
        // The step lets the destruction take effect before Instance is read again.
        world.Step(1f / 60);

        Assert.Null(Probe.Instance);
        Assert.Equal(1, world.Log.Count(Quit));
        Assert.Equal(0, Probes(world));
        Assert.DoesNotContain(world.Log.Lines, l => l.Text == "[Singleton] Using instance already created: (singleton) Probe");
    }

    [Fact]
    public void Create_only_forces_the_instance_into_being()
    {
        using var world = AudioStatics.NewRun();
        // Reading Instance already creates the probe, so Create must not add a second one.
        Probe.Instance!.Create();
        Assert.Equal(1, Probes(world));
        Assert.Equal(1, world.Log.Count(Created));
    }
}
