/*
 * Shows what target markers add to a frame by running the same scripted level with 0, 1 and 20 of
 * them; the row for 0 is the baseline. For each count Measure makes a fresh world, BuildLevel
 * fills it, and Turn moves the player and steps one frame, in the warm-up as in the timed loop.
 * The levels differ only in the targets added at the end of BuildLevel.
 */
using System.Diagnostics;
using System.Numerics;
using HollowHouse.Engine;
using HollowHouse.Game;

namespace HollowHouse.Bench.Extras;

/// <summary>
/// The on-screen target marker's cost per frame: a level root with the player camera turning a degree a
/// frame and walking, and 0, 1 or 20 markers on targets round it (projection, edge clamping, showing and
/// hiding behind the camera, the distance label), with the UI layout they cause. Prints the frame time
/// and the bytes allocated per frame for each count.
/// </summary>
public sealed class TargetMarkerBench : IBench
{
    public string Name => "target-marker";
    public string Description => "frame time and allocations of the on-screen target markers (0, 1, 20 markers)";

    private const float Frame = 1f / 60;

    public void Run(string[] args)
    {
        // A missing, unreadable, zero or negative count falls back to 6000, so there is at least
        // one frame and the average and the indexes into the sorted times stay valid.
        int frames = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 6000;
        foreach (int markers in new[] { 0, 1, 20 }) Measure(markers, frames);
    }

    private static void Measure(int markers, int frames)
    {
        // These statics outlive a world, so they are cleared before the level is built and again
        // after the run; otherwise the next world could meet an instance belonging to the last
        // one.
        GameManager.Instance = null;
        GamePlayHandler.SharedInstance = null;
        using var world = new World { RethrowExceptions = false };
        var (player, cam) = BuildLevel(world, markers);
        for (int i = 0; i < 600; i++) Turn(world, player, i); // warm up the JIT

        // The array is made before the byte counter is read, so it is not charged to the frames.
        // The counter covers this thread only.
        var times = new double[frames];
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            sw.Restart();
            Turn(world, player, i);
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Sorting gives up the frame order to make the percentiles plain indexes: with 6000 frames
        // the median is element 3000 and the p99 element 5940.
        Array.Sort(times);
        Console.WriteLine($"{markers,3} markers   mean {times.Average() * 1000,7:0.0} us   median {times[frames / 2] * 1000,7:0.0} us   " +
                          $"p99 {times[(int)(frames * 0.99)] * 1000,7:0.0} us   {allocated / (double)frames,7:0.0} bytes/frame ({frames} frames)");
        GameManager.Instance = null;
        GamePlayHandler.SharedInstance = null;
    }

    private static void Turn(World world, GameObject player, int i)
    {
        // The pose depends on i alone, so each marker count sees the same path. A full turn takes
        // 360 frames and the player stays within 8 m of the origin on each axis, inside the 30 m
        // ring of targets, which therefore pass in front of the camera and behind it.
        player.Transform.EulerAngles = new Vector3(0, i % 360, 0);
        player.Transform.Position = new Vector3(MathF.Sin(i * 0.01f) * 8, 0, MathF.Cos(i * 0.013f) * 8);
        world.Step(Frame);
    }

    private static (GameObject Player, GameObject Camera) BuildLevel(World world, int markers)
    {
        // Many references are set only after AddComponent, such as the handler's player and
        // camera, so the wiring has to be finished before EndBatch closes the batch.
        world.BeginBatch();
        new GameObject("GameManager", world).AddComponent<GameManager>().SelectedLevel = 1;
        var player = new GameObject("Player", world) { Tag = "Player" };
        var cam = new GameObject("PlayerCam", world);
        cam.Transform.SetParent(player.Transform, false);
        cam.Transform.LocalPosition = new Vector3(0, 1.65f, 0);
        cam.AddComponent<Camera>().FieldOfView = 62;
        var start = new GameObject("PlayerPos", world);

        var flow = new GameObject("GamePlay", world).AddComponent<GamePlayHandler>();
        flow.GameLevel = new[] { new LevelSetting { LevelTime = 60, PlayerPos = start.Transform } };
        flow.Player = player;
        flow.PlayerCam = cam;

        var hud = new GameObject("vUi", world);
        hud.AddComponent<RectTransform>();
        hud.AddComponent<Canvas>();
        var container = new GameObject(EnemyDirection.ContainerName, world);
        container.Transform.SetParent(hud.Transform, false);
        container.AddComponent<RectTransform>().Stretch();
        var template = new GameObject("TargetMarker", world);
        template.Transform.SetParent(hud.Transform, false);
        template.AddComponent<RectTransform>().Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(72, 72));
        template.AddComponent<Image>().Sprite = Sprite.Parse("ring:0.18");
        var label = new GameObject("Distance", world);
        label.Transform.SetParent(template.Transform, false);
        label.AddComponent<RectTransform>().Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, -26), new Vector2(180, 40));
        label.AddComponent<Text>().FontSize = 30;
        // The template itself is switched off; the EnemyDirection components below all refer to
        // this one RectTransform as their prefab.
        template.SetActive(false);

        for (int i = 0; i < markers; i++)
        {
            // Targets are spread evenly round the circle, 18 degrees apart for 20 markers, at
            // heights that cycle through -3, -2, -1 and 0.
            float a = i * MathF.Tau / Math.Max(1, markers);
            var target = new GameObject($"Target{i}", world);
            target.Transform.Position = new Vector3(MathF.Sin(a) * 30, -3 + i % 4, MathF.Cos(a) * 30);
            var marker = target.AddComponent<EnemyDirection>();
            marker.WayPointPrefab = template.GetComponent<RectTransform>();
        }
        world.EndBatch();
        return (player, cam);
    }
}
