using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace HollowHouse.Desktop.Rendering;

/// <summary>The stretches of a frame's drawing that the <see cref="PassClock"/> tells apart, in drawing order.</summary>
internal enum FramePass
{
    /// <summary>Choosing the lights, culling and sorting what to draw, keeping the merged batches up to date.</summary>
    Prepare,
    LampShadows,
    MoonShadows,
    DepthPrepass,
    Opaque,
    Sky,
    /// <summary>Blended surfaces, particles and lamp halos.</summary>
    Blended,
    Held,
    Post,
    /// <summary>Canvases, notices and overlays.</summary>
    Ui,
    /// <summary>The finished picture copied to the window and the buffers swapped.</summary>
    Present,
}

/// <summary>
/// Where the drawing of a frame goes, pass by pass, for the window benchmark only. Each mark hands what
/// raylib has batched to the driver and waits for the driver to finish it (a software rasteriser shades
/// the pixels of a pass only then), so a pass's wall time and the processor time of all threads in it are
/// its own. The waiting takes away the overlap between passes: frames timed this way are slower than
/// plain ones, and only their shares are to be read.
/// </summary>
internal sealed partial class PassClock
{
    public static readonly int Count = Enum.GetValues<FramePass>().Length;

    private readonly double[] _wall = new double[Count];
    private readonly double[] _cpu = new double[Count];
    private long _lastWall;
    private double _lastCpu;

    public int Frames { get; private set; }

    /// <summary>Starts a frame's timing, once what earlier frames asked of the driver is finished.</summary>
    public void BeginFrame()
    {
        Finish();
        _lastWall = Stopwatch.GetTimestamp();
        _lastCpu = ProcessCpuMs();
    }

    /// <summary>Closes <paramref name="pass"/>: the time since the last mark is counted to it.</summary>
    public void Mark(FramePass pass)
    {
        Rlgl.DrawRenderBatchActive();
        Finish();
        long wall = Stopwatch.GetTimestamp();
        double cpu = ProcessCpuMs();
        _wall[(int)pass] += Stopwatch.GetElapsedTime(_lastWall, wall).TotalMilliseconds;
        _cpu[(int)pass] += cpu - _lastCpu;
        _lastWall = wall;
        _lastCpu = cpu;
    }

    public void EndFrame() => Frames++;

    /// <summary>Mean wall time of the pass per frame, in milliseconds.</summary>
    public double WallMs(FramePass pass) => Frames == 0 ? 0 : _wall[(int)pass] / Frames;

    /// <summary>Mean processor time of all the process's threads in the pass per frame, in milliseconds.</summary>
    public double CpuMs(FramePass pass) => Frames == 0 ? 0 : _cpu[(int)pass] / Frames;

    private static void Finish()
    {
        if (OperatingSystem.IsLinux()) FinishLinux();
        else if (OperatingSystem.IsWindows()) FinishWindows();
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glFinish")]
    private static partial void FinishLinux();

    [LibraryImport("opengl32.dll", EntryPoint = "glFinish")]
    private static partial void FinishWindows();

    private static double ProcessCpuMs() => App.ProcessorClock.Process().TotalMilliseconds;
}
