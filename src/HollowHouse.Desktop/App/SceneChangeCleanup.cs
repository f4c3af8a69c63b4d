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

    private readonly World _world;
    private readonly Stopwatch _since = new();
    private int _frames = -1;

    public SceneChangeCleanup(World world)
    {
        _world = world;
        world.SceneLoaded += _ => Restart();
    }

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
        if (_frames < 0) return;
        _frames++;
        if (_frames < FramesAfterLoad && (_frames < MinFrames || _since.Elapsed < TimeAfterLoad)) return;
        _frames = -1;
        var sw = Stopwatch.StartNew();
        Collect();
        Count++;
        _world.Log.Info($"Memory after the change to \"{_world.ActiveScene.Name}\" settled ({sw.Elapsed.TotalMilliseconds:0} ms to tidy): {MemoryFigures.Read()}.");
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
