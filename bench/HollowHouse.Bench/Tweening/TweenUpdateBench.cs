/*
 * Starts a large number of endless tweens and times the manager's Update on them frame by frame,
 * along with the memory it allocates, then times the creation of new tweens separately. The tweens
 * have to be set up and run for a while before measuring, so that start-up costs stay out of the
 * figures.
 */
using System.Diagnostics;
using System.Numerics;
using HollowHouse.Engine;

namespace HollowHouse.Bench.Tweening;

/// <summary>
/// The tween manager's frame with 10,000 running tweens of the kinds the game uses (card scales, door
/// rotations, world moves, local-axis slides, fills and fades through delegates), half of them scaled and
/// half on real time, all endless yoyos so none finishes during the measurement.
/// </summary>
public sealed class TweenUpdateBench : IBench
{
    /// <summary>
    /// A bare target for the fill and fade tweens, whose setters only store the value.
    /// </summary>
    private sealed class Image : IHasFillAmount, IHasAlpha
    {
        public float FillAmount { get; set; }
        public float Alpha { get; set; }
    }

    public string Name => "tween-update";
    public string Description =>
        "tween-update [COUNT] [KIND 0-5] [linear]: one frame of COUNT (10,000) running tweens (a mix, or one kind): time, allocation";

    public void Run(string[] args)
    {
        int count = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 10_000;
        // A negative kind means the mix of six; 5 and anything above it fall to the last case, the
        // alpha fade.
        int onlyKind = args.Length > 1 && int.TryParse(args[1], out var k) ? k : -1;
        bool linear = args.Contains("linear");
        using var world = new World();
        var manager = TweenManager.Of(world);
        var eases = Enum.GetValues<Ease>();
        for (int i = 0; i < count; i++)
        {
            var t = new GameObject($"o{i}").Transform;
            // Scale durations vary so the tweens don't all turn round together: i % 7 = 3 gives
            // 0.25 + 0.3 = 0.55 s.
            Tween tween = (onlyKind >= 0 ? onlyKind : i % 6) switch
            {
                0 => t.DOScale(1.2f, 0.25f + i % 7 * 0.1f),
                1 => t.DOLocalRotate(new Vector3(0, 90 + i % 180, 0), 1.5f),
                2 => t.DOMove(new Vector3(i, 1, 2), 0.5f),
                3 => t.DOLocalMoveX(-440f, 0.25f),
                4 => new Image().DOFillAmount(1f, 0.2f),
                _ => new Image().CrossFadeAlpha(1f, 2f),
            };
            // Even i passes true to SetUpdate. As i % 6 is even exactly when i is, the mix gives
            // true to kinds 0, 2 and 4 and false to the others; a single kind gets both.
            tween.SetLoops(-1, LoopType.Yoyo).SetEase(linear ? Ease.Linear : eases[i % eases.Length]).SetUpdate(i % 2 == 0);
        }

        const float dt = 1f / 60f;
        for (int i = 0; i < 300; i++) manager.Update(dt, dt); // JIT and tiered compilation settle

        const int frames = 2000;
        // Allocated before the memory counter is read, so the array isn't charged to the updates.
        var times = new double[frames];
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        int gcBefore = GC.CollectionCount(0);
        var sw = new Stopwatch();
        for (int f = 0; f < frames; f++)
        {
            sw.Restart();
            manager.Update(dt, dt);
            sw.Stop();
            times[f] = sw.Elapsed.TotalMicroseconds;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        int collections = GC.CollectionCount(0) - gcBefore;
        Array.Sort(times);

        Console.WriteLine($"{manager.ActiveCount} running tweens, {frames} frames");
        // Sorted times make the percentiles plain lookups: 2000 * 95 / 100 is index 1900.
        Console.WriteLine($"per frame: median {times[frames / 2]:0} us, p95 {times[frames * 95 / 100]:0} us, " +
                          $"min {times[0]:0} us, max {times[^1]:0} us");
        // Microseconds times 1000 are nanoseconds: a 500 us frame with 10,000 tweens is 50 ns
        // each.
        Console.WriteLine($"per tween: {times[frames / 2] * 1000 / count:0} ns");
        Console.WriteLine($"allocated while updating: {allocated} bytes ({(double)allocated / frames:0.#} per frame), gen-0 collections: {collections}");

        // Making tweens: what a burst of panel links costs.
        var targets = Enumerable.Range(0, count).Select(i => new GameObject($"m{i}").Transform).ToArray();
        sw.Restart();
        foreach (var t in targets) t.DOScale(0f, 0.25f);
        sw.Stop();
        Console.WriteLine($"making {count} scale tweens: {sw.Elapsed.TotalMicroseconds * 1000 / count:0} ns each");
    }
}
