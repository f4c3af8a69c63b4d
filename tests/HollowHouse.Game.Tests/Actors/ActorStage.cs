using System.Numerics;
using HollowHouse.Engine;
using HollowHouse.Game;

namespace HollowHouse.Game.Tests.Actors;

/// <summary>
/// A small level for the actors on the headless engine: a wide floor, the player, the level controller
/// and interface with their panels, the sound manager and a clip catalogue whose clips are long enough
/// to still be playing when a test looks. Every published instance of an earlier test is cleared.
/// </summary>
public sealed class ActorStage
{
    public const float Dt = 1f / 60;

    /// <summary>Height of the actors' and the player's pivots above the floor.</summary>
    public const float PivotHeight = 1f;

    public readonly World World;
    public readonly GameObject Player;
    public readonly GameObject VUi;
    public readonly GamePlayHandler Level;
    public readonly UIManager Ui;
    public readonly GameObject FailedPanel;
    public readonly GameObject CompletePanel;
    public readonly GameObject EndCam;
    public readonly AudioClipsSource Clips;
    public readonly LevelSetting Record;
    public readonly SceneFiles Files;

    public ActorStage(World world, int level = 1)
    {
        World = world;
        ResetStatics();
        world.InstallPreferences(PreferenceStore.InMemory());
        world.Log.Capacity = 1_000_000;
        Files = SceneFiles.Install(world);
        SoundBank.RegisterWith(world);

        var floor = new GameObject("Floor");
        floor.Transform.Position = new Vector3(0, -0.1f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(120, 0.2f, 120);

        GameManager.Ensure(world).SelectedLevel = level;

        Player = new GameObject("Player") { Tag = "Player", Layer = Layers.NameToLayer("Player") };
        Player.Transform.Position = new Vector3(0, PivotHeight, 50);
        var body = Player.AddComponent<CapsuleCollider>();
        body.Radius = 0.35f;
        body.Height = 1.8f;

        VUi = new GameObject("vUi");
        VUi.AddComponent<Canvas>();

        EndCam = Inactive("EndCam");
        var bowl = new GameObject("Circle");
        bowl.Transform.Position = new Vector3(-5, 0.2f, 0);
        Record = new LevelSetting { EndCam = EndCam, PlayerPos = Player.Transform, interactables = [bowl] };

        var levelObject = new GameObject("GamePlayHandler");
        Level = levelObject.AddComponent<GamePlayHandler>();
        // The level start is not under test: the record is placed by hand.
        Level.Enabled = false;
        Level.Player = Player;
        Level.vUi = VUi;
        Level.GameLevel = Enumerable.Range(0, 11).Select(_ => Record).ToArray();

        var uiObject = new GameObject("UIManager");
        FailedPanel = Panel("LevelFailedPannel");
        CompletePanel = Panel("LevelCompletePannel");
        uiObject.SetActive(false);
        Ui = uiObject.AddComponent<UIManager>();
        Ui.LevelFailedPannel = FailedPanel;
        Ui.LevelCompletePannel = CompletePanel;
        uiObject.SetActive(true);

        var clipsObject = new GameObject("Clips");
        clipsObject.SetActive(false);
        Clips = clipsObject.AddComponent<AudioClipsSource>();
        foreach (var f in AudioClipsSource.ClipFields) f.SetValue(Clips, LongClip(f.Name));
        clipsObject.SetActive(true);

        _ = SoundManager.Instance;
    }

    public static void ResetStatics()
    {
        PublishedInstances.ResetForTests();
    }

    /// <summary>A quiet clip a minute long, so it is still playing whenever a test looks.</summary>
    public static AudioClip LongClip(string name) => new(name, new float[60 * 1000], 1000);

    public static GameObject Inactive(string name)
    {
        var o = new GameObject(name);
        o.SetActive(false);
        return o;
    }

    private static GameObject Panel(string name)
    {
        var panel = Inactive(name);
        new GameObject("Card").Transform.SetParent(panel.Transform, false);
        return panel;
    }

    public AudioSource Effects => SoundManager.Instance!.EffectsSource;

    public static Vector3 At(float x, float z) => new(x, PivotHeight, z);

    /// <summary>
    /// An actor body at <paramref name="position"/> facing +z, built inactive so its fields are set before
    /// its components wake: an animator, a navigation agent with the pivot a metre above the floor, and
    /// whatever <paramref name="setUp"/> adds.
    /// </summary>
    public GameObject Actor(string name, Vector3 position, Action<GameObject>? setUp = null, bool moves = true)
    {
        var o = new GameObject(name);
        o.SetActive(false);
        o.Transform.Position = position;
        o.AddComponent<Animator>();
        var agent = o.AddComponent<NavMeshAgent>();
        agent.BaseOffset = PivotHeight;
        agent.UpdatePosition = moves;
        agent.UpdateRotation = moves;
        setUp?.Invoke(o);
        o.SetActive(true);
        return o;
    }

    /// <summary>
    /// One of the shipped actor prefabs at <paramref name="position"/> facing +z. Its components are
    /// awake and start at the next frame, so fields set now count. Unless <paramref name="moves"/>, its
    /// agent plans but leaves the transform alone, so a test decides the distances.
    /// </summary>
    public GameObject Spawn(string prefab, Vector3 position, bool moves = false)
    {
        var o = Files.InstantiatePrefab(World, "Actors/" + prefab, position, Quaternion.Identity);
        var agent = o.GetComponent<NavMeshAgent>();
        if (agent != null)
        {
            agent.UpdatePosition = moves;
            agent.UpdateRotation = moves;
        }
        return o;
    }

    public GameObject Marker(string name, Vector3 position, string tag = "Untagged")
    {
        var o = new GameObject(name) { Tag = tag };
        o.Transform.Position = position;
        return o;
    }

    /// <summary>A solid static box (a wall) centred at <paramref name="centre"/>.</summary>
    public static GameObject Wall(Vector3 centre, Vector3 size, string layer = "Default")
    {
        var o = new GameObject("Wall") { Layer = Layers.NameToLayer(layer) };
        o.Transform.Position = centre;
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    public void Step(int frames = 1, float dt = Dt)
    {
        for (int i = 0; i < frames; i++) World.Step(dt);
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of real time have passed.</summary>
    public void Real(float seconds, float dt = Dt) => World.Advance(seconds, dt);

    public string? State(GameObject actor) => actor.GetComponent<Animator>()?.CurrentState;
}
