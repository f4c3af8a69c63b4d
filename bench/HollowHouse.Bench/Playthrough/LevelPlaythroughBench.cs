using System.Diagnostics;
using System.Numerics;
using HollowHouse.Engine;
using HollowHouse.Game;

namespace HollowHouse.Bench.Playthrough;

/// <summary>
/// How fast a headless level plays on the manual clock, as the playthrough tests drive it: the shipped
/// level scene loaded through the game's boot, its intro run, then a player walking and turning through
/// scripted keys and mouse motion for a stretch of play, with every actor of the level live. Prints, per
/// level, the load time and the simulated seconds per real second of the intro and of the play.
/// </summary>
public sealed class LevelPlaythroughBench : IBench
{
    public string Name => "level-playthrough";
    public string Description => "simulated seconds per real second of a headless level playthrough (args: play seconds, levels)";

    private const float Frame = 1f / 60;

    public void Run(string[] args)
    {
        float play = args.Length > 0 && float.TryParse(args[0], System.Globalization.CultureInfo.InvariantCulture, out var s) && s > 0 ? s : 30f;
        var levels = args.Skip(1).Select(a => int.TryParse(a, out var n) ? n : 0).Where(n => n is >= GameCatalogue.FirstLevel and <= GameCatalogue.LastLevel).ToList();
        if (levels.Count == 0) levels = Enumerable.Range(GameCatalogue.FirstLevel, GameCatalogue.LevelCount).ToList();
        SoundBank.Warm().Wait();
        Measure(1, 5f, quiet: true);   // the JIT
        double simulated = 0, real = 0;
        foreach (int level in levels)
        {
            var (sim, wall) = Measure(level, play, quiet: false);
            simulated += sim;
            real += wall;
        }
        Console.WriteLine($"all {levels.Count} levels: {simulated:0} s simulated in {real:0.0} s ({simulated / real:0.0} simulated seconds per second, load included)");
    }

    private static (double Simulated, double Real) Measure(int level, float play, bool quiet)
    {
        GameManager.Instance = null;
        GamePlayHandler.SharedInstance = null;
        UIManager.Instance = null;
        using var world = new World { RethrowExceptions = false };
        world.InstallPreferences(PreferenceStore.InMemory());
        GameBoot.Install(world, FindAssets());
        var input = ScriptedInput.Attach(world);

        var total = Stopwatch.StartNew();
        GameBoot.StartLevel(world, level);
        world.Step(Frame);
        world.Step(Frame);
        double load = total.Elapsed.TotalSeconds;

        var intro = Stopwatch.StartNew();
        float introSeconds = GamePlayHandler.IntroTime(level) + 0.2f;
        world.Advance(introSeconds, Frame);
        intro.Stop();

        // Walking in a slow circle, the view sweeping side to side; the level's actors do as they will.
        var playing = Stopwatch.StartNew();
        input.Hold(KeyCode.W);
        int frames = (int)(play / Frame);
        for (int i = 0; i < frames; i++)
        {
            input.MoveMouse(new Vector2(6f, MathF.Sin(i * 0.05f) * 2f));
            world.Step(Frame);
        }
        input.Release(KeyCode.W);
        playing.Stop();
        total.Stop();

        double simulated = introSeconds + play + 2 * Frame;
        if (!quiet)
        {
            string ending = UIManager.Instance?.LevelFailedPannel?.ActiveSelf == true ? "failed" : "playing";
            Console.WriteLine($"level {level,2}: load {load * 1000,5:0} ms   intro {introSeconds / intro.Elapsed.TotalSeconds,6:0.0}x   " +
                              $"play {play / playing.Elapsed.TotalSeconds,6:0.0}x   whole {simulated / total.Elapsed.TotalSeconds,6:0.0}x " +
                              $"simulated seconds per second   ({ending} at the end)");
        }
        return (simulated, total.Elapsed.TotalSeconds);
    }

    private static string FindAssets()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets");
            if (Directory.Exists(Path.Combine(candidate, "scenes"))) return candidate;
        }
        throw new DirectoryNotFoundException("no assets folder above " + AppContext.BaseDirectory);
    }
}
