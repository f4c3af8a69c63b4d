using System.Diagnostics;
using HollowHouse.Engine;
using HollowHouse.Game;

namespace HollowHouse.Bench.Frontend;

/// <summary>
/// The shipped front-end screens headless: the time of each scene change into the main menu, level
/// selection and loading screen (first time with the files read and checked, then again with them
/// cached), the objects each holds, and the cost of a menu frame (UI layout, pointer, tweens, the
/// drifting camera) with its allocations, over frames in which panels open and close.
/// </summary>
public sealed class FrontendScreensBench : IBench
{
    public string Name => "frontend-screens";
    public string Description => "scene changes into the shipped menu, level selection and loading screens; menu frame time";

    private const float Frame = 1f / 60;

    public void Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 3000;
        var assets = FindAssets();
        using var world = new World { RethrowExceptions = false };
        world.InstallPreferences(PreferenceStore.InMemory());
        GameBoot.Install(world, assets);
        SoundBank.Warm().Wait();
        TweenManager.Of(world);

        foreach (var scene in new[] { "MainMenu", "LevelSelection", "Loading" })
        {
            var cold = Time(() => world.ReplaceScene(scene));
            world.Step(Frame);
            var warm = Time(() => world.ReplaceScene(scene));
            world.Step(Frame);
            int objects = world.ActiveScene.AllObjects().Count();
            Console.WriteLine($"{scene,-15} first load {cold,8:0.0} ms   cached {warm,8:0.0} ms   {objects,5} objects");
        }

        world.ReplaceScene("MainMenu");
        world.Step(Frame);
        var menu = MainMenuHandler.Instance!;
        var settings = menu.SettingPannel!.GetComponent<SettingPanelHandler>()!;
        for (int i = 0; i < 300; i++) Cycle(world, menu, settings, i);   // warm up the JIT
        var times = new double[frames];
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            sw.Restart();
            Cycle(world, menu, settings, i);
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(times);
        Console.WriteLine($"menu frame      mean {times.Average() * 1000,7:0.0} us   median {times[frames / 2] * 1000,7:0.0} us   " +
                          $"p99 {times[(int)(frames * 0.99)] * 1000,7:0.0} us   {allocated / (double)frames,7:0.0} bytes/frame ({frames} frames, settings opened and closed every 2 s)");
    }

    private static void Cycle(World world, MainMenuHandler menu, SettingPanelHandler settings, int i)
    {
        if (i % 120 == 0) menu.SettingsButtonClick();
        if (i % 120 == 70) settings.CloseSettingPanel();
        world.Step(Frame);
    }

    /// <summary>The repository's assets folder, above the benchmark's output folder.</summary>
    private static string FindAssets()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "assets", "scenes", "MainMenu.yaml"))) return Path.Combine(d.FullName, "assets");
        throw new DirectoryNotFoundException("the assets folder with scenes/MainMenu.yaml was not found above " + AppContext.BaseDirectory);
    }

    private static double Time(Action a)
    {
        var sw = Stopwatch.StartNew();
        a();
        return sw.Elapsed.TotalMilliseconds;
    }
}
