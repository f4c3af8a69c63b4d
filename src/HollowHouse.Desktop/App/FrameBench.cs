using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using HollowHouse.Desktop.Rendering;
using HollowHouse.Engine;
using Raylib_cs;
using Camera = HollowHouse.Engine.Camera;

namespace HollowHouse.Desktop.App;

/// <summary>Median, 95th and 99th percentile and mean of a run of frame times, in milliseconds.</summary>
public readonly record struct Percentiles(int Count, double Median, double P95, double P99, double Mean, double Max)
{
    /// <summary>Nearest-rank percentiles of <paramref name="ms"/>.</summary>
    public static Percentiles Of(IReadOnlyList<double> ms)
    {
        if (ms.Count == 0) return default;
        var s = ms.ToArray();
        Array.Sort(s);
        double Rank(double p) => s[Math.Clamp((int)Math.Ceiling(p * s.Length) - 1, 0, s.Length - 1)];
        return new Percentiles(s.Length, Rank(0.5), Rank(0.95), Rank(0.99), s.Average(), s[^1]);
    }

    public string Row(string label) => string.Create(CultureInfo.InvariantCulture,
        $"{label,-32}{Median,9:0.000}{P95,9:0.000}{P99,9:0.000}{Mean,9:0.000}{Max,9:0.000}");
}

/// <summary>
/// The frame benchmark (<c>--bench</c>): plays the booted scene for a fixed number of frames of 1/60 s
/// and times each whole frame (logic and drawing), then times a bare raylib loop that draws the same
/// meshes with the same surface shader and nothing else (no culling, sorting, sky, shadows, UI or post
/// pass). The ratio of the medians is the cost of everything the game adds to raw drawing. Headless, only
/// the logic is timed.
/// </summary>
public sealed class FrameBench(World world, RaylibRenderer? renderer, TextWriter output, int frames, int warmupFrames,
    bool sampleAllocations = false)
{
    private const float Dt = 1f / 60;

    private string Header(string what)
    {
        var scene = world.ActiveScene.Name;
        return string.Create(CultureInfo.InvariantCulture,
            $"Frame benchmark ({what}): scene \"{scene}\", {frames} frames after the warm-up, fixed 1/60 s steps");
    }

    private void Table(params (string Label, Percentiles P)[] rows)
    {
        output.WriteLine($"{"",-32}{"median",9}{"p95",9}{"p99",9}{"mean",9}{"max",9}   (ms)");
        foreach (var (label, p) in rows) output.WriteLine(p.Row(label));
    }

    public int RunHeadless()
    {
        int warm = WarmUp(() => world.Step(Dt));
        var logic = new double[frames];
        var mem = MemoryProbe.Start();
        var sw = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            sw.Restart();
            world.Step(Dt);
            logic[i] = sw.Elapsed.TotalMilliseconds;
        }
        var m = mem.Stop(frames);
        output.WriteLine(Header("headless, logic only"));
        output.WriteLine(WarmUpLine(warm));
        var p = Percentiles.Of(logic);
        Table(("logic (world step)", p));
        output.WriteLine(m.ToString());
        world.Log.Info($"Bench headless: median {p.Median:0.000} ms, p95 {p.P95:0.000} ms, p99 {p.P99:0.000} ms; {m}");
        Breakdown();
        if (sampleAllocations) SampleAllocations();
        return ExitCodes.Ok;
    }

    /// <summary>
    /// Plays the warm-up frames, then on until the JIT has compiled nothing new for half a second and
    /// 60 frames (the game's code has reached its optimised form, as in some seconds of real play), at
    /// most a minute of game time or 5 s of real time more (headless only: the window's figures are taken
    /// after exactly the frames asked). Returns the frames played. No warm-up asked, none is played.
    /// </summary>
    private int WarmUp(Action frame)
    {
        for (int i = 0; i < warmupFrames; i++) frame();
        if (warmupFrames == 0) return 0;
        int played = warmupFrames, quiet = 0;
        long compiled = System.Runtime.JitInfo.GetCompiledMethodCount();
        var since = Stopwatch.StartNew();
        var extra = Stopwatch.StartNew();
        while (played < warmupFrames + 3600 && extra.ElapsedMilliseconds < 5000)
        {
            frame();
            played++;
            long now = System.Runtime.JitInfo.GetCompiledMethodCount();
            if (now != compiled)
            {
                compiled = now;
                quiet = 0;
                since.Restart();
            }
            else if (++quiet >= 60 && since.ElapsedMilliseconds >= 500) break;
        }
        return played;
    }

    private string WarmUpLine(int played) => string.Create(CultureInfo.InvariantCulture,
        $"warm-up: {played} frames ({warmupFrames} asked, then until the JIT settled), {System.Runtime.JitInfo.GetCompiledMethodCount()} methods compiled");

    /// <summary>Plays ten times the measured frames again (headless; twice in a window, with
    /// <paramref name="draw"/> after each step) with the runtime's allocation sampling on and lists the
    /// types it caught (one sample in about every 100 KB allocated, drawing included).</summary>
    private void SampleAllocations(Action? draw = null)
    {
        using var sampler = new AllocationSampler();
        int n = frames * (draw == null ? 10 : 2);
        long before = GC.GetAllocatedBytesForCurrentThread();
        sampler.Start();
        for (int i = 0; i < n; i++)
        {
            world.Step(Dt);
            draw?.Invoke();
        }
        sampler.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        var results = sampler.Results();
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Allocations over {n} more frames: {bytes / (double)n:0} bytes per frame; sampled types ({results.Sum(r => r.Samples)} samples):"));
        foreach (var (type, samples) in results.Take(20))
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {samples,6}  {type}"));
    }

    /// <summary>
    /// Plays as many frames again with the world's step profile on and prints where the time and the
    /// allocations of an average frame went, per system phase and behaviour type (in a window, with
    /// nothing drawn meanwhile unless <paramref name="draw"/> is given: drawing leaves the processor's
    /// caches cold for the next step, which costs it several times its time with nothing drawn). The
    /// sampling costs a little time of its own, so the figures above (taken without it) are the ones to quote.
    /// </summary>
    private void Breakdown(Action? draw = null)
    {
        var profile = new StepProfile();
        var ui = world.GetSystem<UISystem>();
        long layouts = 0;
        world.Profile = profile;
        try
        {
            for (int i = 0; i < Math.Min(warmupFrames, 30); i++) world.Step(Dt);
            profile.Reset();
            layouts = ui?.LayoutCount ?? 0;
            for (int i = 0; i < frames; i++)
            {
                world.Step(Dt);
                if (draw != null)
                {
                    world.Profile = null;
                    draw();
                    world.Profile = profile;
                }
            }
        }
        finally
        {
            world.Profile = null;
        }
        layouts = (ui?.LayoutCount ?? 0) - layouts;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Breakdown of the logic over {profile.Frames} more frames (profiled{(draw != null ? ", each frame drawn after its step" : "")}):"));
        foreach (var line in profile.Table()) output.WriteLine(line);
        var physics = PhysicsWorld.Of(world);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"behaviours: {world.BehaviourCount}, colliders: {physics.Colliders.Count} ({physics.Colliders.Count(c => c.IsTrigger)} triggers), trigger contacts: {physics.TriggerContactCount}, step routines: {world.RunningRoutineCount}, " +
            $"root canvases: {ui?.RootCanvases.Count ?? 0} ({layouts / (double)Math.Max(1, profile.Frames):0.00} laid out per frame)"));
    }

    public int RunWindow(IOverlaySource overlays)
    {
        var r = renderer!;
        // exactly the frames asked: the drawing figures compare run with run at the same moment of the level
        for (int i = 0; i < warmupFrames; i++)
        {
            world.Step(Dt);
            r.RenderFrame(world, overlays);
        }
        var total = new double[frames];
        var logic = new double[frames];
        var draw = new double[frames];
        var mem = MemoryProbe.Start();
        var sw = new Stopwatch();
        long drawCalls = 0, triangles = 0;
        var passes = new long[12];
        var gameCpu = ProcessCpu();
        var stepBytes = new long[frames];
        var drawBytes = new long[frames];
        for (int i = 0; i < frames; i++)
        {
            sw.Restart();
            long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
            world.Step(Dt);
            stepBytes[i] = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
            var afterLogic = sw.Elapsed.TotalMilliseconds;
            bytesBefore = GC.GetAllocatedBytesForCurrentThread();
            r.RenderFrame(world, overlays);
            drawBytes[i] = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
            total[i] = sw.Elapsed.TotalMilliseconds;
            logic[i] = afterLogic;
            draw[i] = total[i] - afterLogic;
            drawCalls += r.LastFrame.DrawCalls;
            triangles += r.LastFrame.Triangles;
            var f = r.LastFrame;
            passes[0] += f.BatchCalls; passes[1] += f.LooseCalls; passes[2] += f.LampShadowCalls; passes[3] += f.LampMapsMade;
            passes[4] += f.MoonShadowCalls; passes[5] += f.SkyCalls; passes[6] += f.LooseMoving; passes[7] += f.LooseBlended; passes[8] += f.LooseLarge;
            passes[9] += f.SceneLights; passes[10] += f.DepthCalls;
            passes[11] += f.MoonMapsRedrawn;
        }
        gameCpu = ProcessCpu() - gameCpu;
        var m = mem.Stop(frames);
        var stats = r.LastFrame;
        var moonCheck = MoonMapCheck(r, overlays);

        BareMeshLoop bare;
        try
        {
            bare = new BareMeshLoop(r, world);
        }
        catch (InvalidOperationException e)
        {
            throw new GameStartException(e.Message);
        }
        for (int i = 0; i < Math.Clamp(warmupFrames, 10, 60); i++) bare.Frame();
        var bareMs = new double[frames];
        var bareCpu = ProcessCpu();
        for (int i = 0; i < frames; i++)
        {
            sw.Restart();
            bare.Frame();
            bareMs[i] = sw.Elapsed.TotalMilliseconds;
        }

        bareCpu = ProcessCpu() - bareCpu;
        var pt = Percentiles.Of(total);
        var pb = Percentiles.Of(bareMs);
        output.WriteLine(Header($"window {Raylib.GetRenderWidth()} x {Raylib.GetRenderHeight()}, no vsync"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"warm-up: {warmupFrames} frames"));
        Table(("game frame", pt), ("  logic (world step)", Percentiles.Of(logic)), ("  drawing and present", Percentiles.Of(draw)),
            ($"bare raylib loop ({bare.Count} meshes)", pb));
        var ratio = pb.Median > 0 ? pt.Median / pb.Median : double.NaN;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"ratio game / bare (median): {ratio:0.00}x   (p95: {(pb.P95 > 0 ? pt.P95 / pb.P95 : double.NaN):0.00}x)"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"draw calls per frame: {drawCalls / (double)frames:0.0} (bare: {bare.Count}), triangles: {triangles / (double)frames:0}, " +
            $"lights: {stats.Lights}, culled: {stats.Culled}, particles: {stats.Particles}, UI elements: {stats.UiElements}, shadows: {(stats.Shadows ? "on" : "off")}"));
        // The processor time of all the game's threads (the software rasteriser's too) is steadier than the
        // wall clock on a machine others share.
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"processor time per frame (all threads): game {gameCpu / frames:0.0} ms, bare {bareCpu / frames:0.0} ms, ratio {(bareCpu > 0 ? gameCpu / bareCpu : double.NaN):0.00}x"));
        double Avg(int i) => passes[i] / (double)frames;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"draw calls by pass: scene {Avg(0) + Avg(1):0.0} ({Avg(0):0.0} merged, {Avg(1):0.0} one by one), depth pre-pass {Avg(10):0.0}, lamp shadow maps {Avg(2):0.0} " +
            $"({Avg(3):0.00} maps made), moon shadows {Avg(4):0.0} ({Avg(11):0.00} maps drawn whole), sky {Avg(5):0.0}; post and present 2, UI batched by raylib"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"renderers not merged: {Avg(6):0.0} moving or settling, {Avg(7):0.0} blended, {Avg(8):0.0} too large"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"lights per scene draw: {(passes[0] + passes[1] > 0 ? passes[9] / (double)(passes[0] + passes[1]) : 0):0.00} of the frame's {stats.Lights} (only those that reach it)"));
        output.WriteLine(moonCheck);
        output.WriteLine(m.ToString());
        output.WriteLine(StepAllocationLine("the logic (world step)", stepBytes));
        output.WriteLine(StepAllocationLine("the drawing", drawBytes));
        PassBreakdown(r, overlays, pt.Median);
        // the same step without drawing (as headless) and with it (as in play), to compare item by item
        Breakdown();
        Breakdown(() => r.RenderFrame(world, overlays));
        if (sampleAllocations) SampleAllocations(() => r.RenderFrame(world, overlays));
        world.Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"Bench window: game median {pt.Median:0.000} ms (p95 {pt.P95:0.000}, p99 {pt.P99:0.000}), bare median {pb.Median:0.000} ms, ratio {ratio:0.00}x; {m}"));
        return ExitCodes.Ok;
    }

    /// <summary>
    /// The step's (or the drawing's) share of the allocations and whether they recur: how many of the
    /// measured frames allocated in it at all, and the largest ones with the game time they came at (the
    /// measured frames start after the warm-up, so a one-off of the level's opening shows as a few frames).
    /// </summary>
    private string StepAllocationLine(string what, long[] stepBytes)
    {
        long sum = 0;
        int allocating = 0;
        for (int i = 0; i < stepBytes.Length; i++)
        {
            sum += stepBytes[i];
            if (stepBytes[i] > 0) allocating++;
        }
        var largest = Enumerable.Range(0, stepBytes.Length).Where(i => stepBytes[i] > 0)
            .OrderByDescending(i => stepBytes[i]).Take(3)
            .Select(i => string.Create(CultureInfo.InvariantCulture, $"{stepBytes[i]} B at {(warmupFrames + i + 1) * Dt:0.00} s"));
        return string.Create(CultureInfo.InvariantCulture,
            $"of which {what}: {sum / (double)Math.Max(1, stepBytes.Length):0} B per frame, in {allocating} of {stepBytes.Length} frames{(allocating > 0 ? $" (largest: {string.Join(", ", largest)})" : "")}");
    }

    /// <summary>Frames of the pass breakdown, played after the bare loop.</summary>
    private const int PassFrames = 180;

    /// <summary>
    /// Plays some frames more with every pass fenced and timed (<see cref="PassClock"/>) and prints where
    /// the drawing went. The fences cost the overlap between passes, so these frames are slower than the
    /// ones above (<paramref name="plainMedian"/>); the shares are what to read.
    /// </summary>
    private void PassBreakdown(RaylibRenderer r, IOverlaySource overlays, double plainMedian)
    {
        int n = Math.Min(frames, PassFrames);
        for (int i = 0; i < Math.Min(warmupFrames, 10); i++)
        {
            world.Step(Dt);
            r.RenderFrame(world, overlays);
        }
        var clock = new PassClock();
        r.PassClock = clock;
        var sw = new Stopwatch();
        double fenced = 0;
        try
        {
            for (int i = 0; i < n; i++)
            {
                world.Step(Dt);
                sw.Restart();
                r.RenderFrame(world, overlays);
                fenced += sw.Elapsed.TotalMilliseconds;
            }
        }
        finally
        {
            r.PassClock = null;
        }
        double wall = 0, cpu = 0;
        foreach (var pass in Enum.GetValues<FramePass>())
        {
            wall += clock.WallMs(pass);
            cpu += clock.CpuMs(pass);
        }
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Drawing by pass over {n} more frames, each pass fenced (drawing {fenced / n:0.0} ms mean, against {plainMedian:0.0} ms for a whole plain frame above):"));
        output.WriteLine($"  {"pass",-16}{"wall ms",9}{"share",8}{"cpu ms",9}{"share",8}");
        foreach (var pass in Enum.GetValues<FramePass>())
        {
            double w = clock.WallMs(pass), c = clock.CpuMs(pass);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {PassName(pass),-16}{w,9:0.00}{(wall > 0 ? w / wall : 0),8:P0}{c,9:0.0}{(cpu > 0 ? c / cpu : 0),8:P0}"));
        }
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {"all",-16}{wall,9:0.00}{"",8}{cpu,9:0.0}"));
        using var px = new ShadedPixels();
        r.Scene.Shaded = px;
        try
        {
            for (int i = 0; i < Math.Min(n, 60); i++)
            {
                world.Step(Dt);
                r.RenderFrame(world, overlays);
            }
        }
        finally
        {
            r.Scene.Shaded = null;
        }
        if (px.Frames > 0 && px.Pixels > 0)
        {
            double f = px.Frames * 1000.0;
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"lit pixels shaded per frame: {px.Pixels / f:0.0} k, lights per shaded pixel {px.LightsPerPixel:0.00} " +
                $"(moon {px.Moon / px.Pixels:0.00}, other directional {px.Directional / px.Pixels:0.00}, lamp-shadowed {px.LampShadowed / px.Pixels:0.00}, plain {px.Plain / px.Pixels:0.00})"));
        }
    }

    private static string PassName(FramePass pass) => pass switch
    {
        FramePass.Prepare => "cull and sort",
        FramePass.LampShadows => "lamp shadows",
        FramePass.MoonShadows => "moon shadows",
        FramePass.DepthPrepass => "depth pre-pass",
        FramePass.Opaque => "opaque",
        FramePass.Sky => "sky",
        FramePass.Blended => "blended",
        FramePass.Held => "held things",
        FramePass.Post => "post",
        FramePass.Ui => "UI",
        FramePass.Present => "present",
        _ => pass.ToString(),
    };

    /// <summary>
    /// One frame more drawn with the moon's kept shadow map, then the same frame (the world not stepped)
    /// with the map drawn whole: the two maps must hold the same depth in every texel.
    /// </summary>
    private string MoonMapCheck(RaylibRenderer r, IOverlaySource overlays)
    {
        if (r.MoonShadows is not { } moon) return "moon shadow map: none";
        world.Step(Dt);
        r.RenderFrame(world, overlays);
        bool whole = r.LastFrame.MoonMapsRedrawn > 0;
        int calls = r.LastFrame.MoonShadowCalls;
        var kept = moon.ReadDepth();
        moon.Invalidate();
        r.RenderFrame(world, overlays);
        var redrawn = moon.ReadDepth();
        int differ = 0;
        float largest = 0;
        for (int i = 0; i < kept.Length; i++)
        {
            if (kept[i] == redrawn[i]) continue;
            differ++;
            largest = MathF.Max(largest, MathF.Abs(kept[i] - redrawn[i]));
        }
        return string.Create(CultureInfo.InvariantCulture,
            $"moon shadow map as kept ({(whole ? "drawn whole that frame" : $"{calls} calls where casters moved")}) against drawn whole: " +
            $"{differ} of {kept.Length} texels differ{(differ > 0 ? $", by up to {largest:g3}" : "")}");
    }

    private static double ProcessCpu() => ProcessorClock.Process().TotalMilliseconds;

    /// <summary>Managed memory around a measured run.</summary>
    private readonly struct MemoryProbe
    {
        private readonly long _allocated;
        private readonly int _gen0, _gen1, _gen2;

        private MemoryProbe(long allocated, int gen0, int gen1, int gen2)
        {
            _allocated = allocated;
            (_gen0, _gen1, _gen2) = (gen0, gen1, gen2);
        }

        public static MemoryProbe Start()
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            return new MemoryProbe(GC.GetAllocatedBytesForCurrentThread(), GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
        }

        public MemoryReport Stop(int frames)
        {
            var allocated = GC.GetAllocatedBytesForCurrentThread() - _allocated;
            using var p = Process.GetCurrentProcess();
            return new MemoryReport(allocated / (double)frames, GC.GetTotalMemory(false), p.WorkingSet64,
                GC.CollectionCount(0) - _gen0, GC.CollectionCount(1) - _gen1, GC.CollectionCount(2) - _gen2);
        }
    }

    private readonly record struct MemoryReport(double BytesPerFrame, long ManagedHeap, long WorkingSet, int Gen0, int Gen1, int Gen2)
    {
        public override string ToString() => string.Create(CultureInfo.InvariantCulture,
            $"memory: {BytesPerFrame / 1024:0.0} KB allocated per frame ({BytesPerFrame:0} B), managed heap {ManagedHeap / 1048576.0:0.0} MB, " +
            $"working set {WorkingSet / 1048576.0:0.0} MB, collections during the run: gen0 {Gen0}, gen1 {Gen1}, gen2 {Gen2}");
    }
}
