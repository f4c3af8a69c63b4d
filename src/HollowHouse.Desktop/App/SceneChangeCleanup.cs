using System.Diagnostics;
using System.Runtime;
using System.Runtime.InteropServices;
using HollowHouse.Desktop.Rendering;
using HollowHouse.Engine;

namespace HollowHouse.Desktop.App;

/// <summary>
/// What a loading screen is for: once a new scene has been drawn for a while (its first frames have made
/// what drawing it needs, and the renderer has let the meshes of the scene before go), the managed heap
/// is collected and compacted and the collector's spare memory handed back, and the C heap gives its free
/// pages back to the system. Without it the process keeps the peak of every load: the scene before still
/// lies on the heap beside the new one, and the C library keeps the freed blocks of the load in its pools.
/// Logs the settled memory, which is the figure to compare from one load to the next.
/// Between loads the C heap's free pages go back every <see cref="TrimInterval"/> too, on a worker
/// thread: the software renderer allocates and frees the bins of every frame there from many threads, and
/// glibc keeps what was freed in the middle of its heap resident (30-40 MB after a few seconds of the
/// main menu) until it is asked to give it back.
/// </summary>
internal sealed partial class SceneChangeCleanup
{
    /// <summary>Frames drawn after a scene change before the cleanup: just after the renderer's sweep of old meshes.</summary>
    public const int FramesAfterLoad = RaylibRenderer.SweepFramesAfterSceneChange + 2;

    /// <summary>A slow software renderer may take long over those frames: after this much real time (and
    /// <see cref="MinFrames"/> frames) the cleanup is done all the same.</summary>
    public static readonly TimeSpan TimeAfterLoad = TimeSpan.FromSeconds(2.5);

    /// <summary>Frames the new scene is drawn at least before the cleanup, so what drawing it needs is made.</summary>
    public const int MinFrames = 3;

    /// <summary>How often the C heap is trimmed while a scene is drawn (after its settling cleanup).</summary>
    public static readonly TimeSpan TrimInterval = TimeSpan.FromSeconds(1);

    private readonly World _world;
    private readonly Stopwatch _since = new();
    private readonly Func<TimeSpan> _clock;
    private readonly Func<Task> _trim;
    private TimeSpan _lastTrim;
    private Task? _trimming;
    private int _frames = -1;

    /// <param name="world">The world whose scene changes start a cleanup.</param>
    /// <param name="clock">Real time since some start (a running stopwatch when not given).</param>
    /// <param name="trim">Starts trimming the C heap and returns the work (<see cref="TrimNativeHeap"/> on the thread pool when not given).</param>
    public SceneChangeCleanup(World world, Func<TimeSpan>? clock = null, Func<Task>? trim = null)
    {
        _world = world;
        if (clock == null)
        {
            var running = Stopwatch.StartNew();
            clock = () => running.Elapsed;
        }
        _clock = clock;
        _trim = trim ?? (() => Task.Run(TrimNativeHeap));
        _lastTrim = _clock();
        world.SceneLoaded += _ => Restart();
    }

    /// <summary>Trims of the C heap started between loads.</summary>
    public int Trims { get; private set; }

    /// <summary>Counts towards a cleanup from now, as after a scene change.</summary>
    public void Restart()
    {
        _frames = 0;
        _since.Restart();
    }

    /// <summary>Cleanups done so far.</summary>
    public int Count { get; private set; }

    /// <summary>Called once after every drawn frame.</summary>
    public void AfterFrame()
    {
        if (_frames < 0)
        {
            TrimWhenDue();
            return;
        }
        _frames++;
        if (_frames < FramesAfterLoad && (_frames < MinFrames || _since.Elapsed < TimeAfterLoad)) return;
        _frames = -1;
        var sw = Stopwatch.StartNew();
        Collect();
        Count++;
        _lastTrim = _clock();
        _world.Log.Info($"Memory after the change to \"{_world.ActiveScene.Name}\" settled ({sw.Elapsed.TotalMilliseconds:0} ms to tidy): {MemoryFigures.Read()}.");
    }

    /// <summary>One trim at a time, <see cref="TrimInterval"/> after the one before it began (or the settling cleanup).</summary>
    private void TrimWhenDue()
    {
        var now = _clock();
        if (now - _lastTrim < TrimInterval || _trimming is { IsCompleted: false }) return;
        _lastTrim = now;
        Trims++;
        _trimming = _trim();
    }

    /// <summary>A full compacting collection that hands the spare heap back, then the C heap's free pages.</summary>
    public static void Collect()
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        TrimNativeHeap();
    }

    /// <summary>Gives the C heap's free pages back to the system (glibc; elsewhere nothing happens).</summary>
    public static void TrimNativeHeap()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            MallocTrim(0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // a C library without malloc_trim (musl): its heap keeps its pages
        }
    }

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}
