using System.Diagnostics;
using HollowHouse.Engine;
using HollowHouse.Game;

namespace HollowHouse.Bench.Game;

/// <summary>
/// One frame of the shipped level 10 headless (logic only: physics, navigation, animation and rigs,
/// audio state, interface, tweens), with every actor of the house awake: the pursuer, the combat
/// enemy and the walker of the level, plus the guard dog and the two captives switched on beside
/// them. The player stands at the level's start, where the pursuer and the combat enemy keep to their
/// routes and the walker keeps coming, so every actor runs its per-frame logic for the whole run.
/// </summary>
public sealed class Level10FrameBench : IBench
{
    public string Name => "level10-frame";
    public string Description => "a headless frame of level 10 with every actor active (pursuer, combat enemy, walker, dog, captives)";

    private const float Frame = 1f / 60;

    public void Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 3000;
        using var world = new World { RethrowExceptions = false };
        world.InstallPreferences(PreferenceStore.InMemory());
        GameBoot.Install(world, FindAssets());
        SoundBank.Warm().Wait();
        TweenManager.Of(world);
        world.Log.Capacity = 20_000;

        var load = Stopwatch.StartNew();
        GameBoot.StartLevel(world, 10);
        world.Step(Frame);
        Console.WriteLine($"level 10 loaded and started in {load.Elapsed.TotalMilliseconds:0} ms");
        world.Advance(GamePlayHandler.IntroTime(10) + 0.5f, Frame);

        // The actors of other levels join the level's own.
        foreach (var name in new[] { "Level04/GuardDog", "Level09/CombatEnemyWay/ManA", "Level09/CombatEnemyWay/ManB" })
        {
            var o = FindPath(world, name) ?? throw new InvalidOperationException($"no object {name} in the level scene");
            o.Transform.Parent?.GameObject.SetActive(true);
            o.SetActive(true);
            if (o.GetComponent<ChildMovement>() is { } man) man.currentState = ChildMovement.EnemyStates.Follow;
            if (o.GetComponent<AIController>() is { } dog) dog.check = true;
        }
        world.Step(Frame);

        var actors = world.FindObjectsOfType<Behaviour>()
            .Where(b => b is EnemyScript or EnmeyController or EnemeyMovement or AIController or ChildMovement)
            .Select(b => b.GetType().Name).ToList();
        Console.WriteLine($"actors awake: {string.Join(", ", actors)} ({actors.Count}); agents {NavigationSystem.Of(world).Agents.Count}");

        for (int i = 0; i < 300; i++) world.Step(Frame);   // the JIT and the first plans
        var times = new double[frames];
        int gen0 = GC.CollectionCount(0);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            sw.Restart();
            world.Step(Frame);
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        int collections = GC.CollectionCount(0) - gen0;
        Array.Sort(times);
        Console.WriteLine($"level 10 frame  mean {times.Average() * 1000,7:0} us   median {times[frames / 2] * 1000,7:0} us   " +
                          $"p99 {times[(int)(frames * 0.99)] * 1000,7:0} us   max {times[^1] * 1000,7:0} us   " +
                          $"{allocated / (double)frames,8:0} bytes/frame   {collections} gen-0 collections ({frames} frames of 1/60 s)");
        var pursuer = EnemyScript.Instance;
        Console.WriteLine($"after the run: pursuer {(pursuer == null ? "none" : pursuer.currentState.ToString())}, " +
                          $"catches {world.Log.Count("Catched")}, kills {world.Log.Count("Player Killer")}, " +
                          $"level failed panel {(UIManager.Instance?.LevelFailedPannel?.ActiveSelf == true ? "up" : "down")}");
    }

    private static GameObject? FindPath(World world, string path)
    {
        var parts = path.Split('/');
        var root = world.ActiveScene.RootObjects.FirstOrDefault(o => o.Name == parts[0]);
        return root == null ? null : parts.Length == 1 ? root : root.Transform.Find(string.Join('/', parts.Skip(1)))?.GameObject;
    }

    /// <summary>The repository's assets folder, above the benchmark's output folder.</summary>
    private static string FindAssets()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "assets", "scenes", "GamePlay.yaml"))) return Path.Combine(d.FullName, "assets");
        throw new DirectoryNotFoundException("the assets folder with scenes/GamePlay.yaml was not found above " + AppContext.BaseDirectory);
    }
}
