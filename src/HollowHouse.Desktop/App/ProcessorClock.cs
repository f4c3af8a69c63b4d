using System.Runtime.InteropServices;

namespace HollowHouse.Desktop.App;

/// <summary>
/// Processor time used so far, by the calling thread or by the whole process, where the system tells it
/// (Linux). On a busy machine real time also counts the time a thread waited for a processor; this does not.
/// </summary>
internal static partial class ProcessorClock
{
    private const int ProcessCpuTime = 2; // CLOCK_PROCESS_CPUTIME_ID
    private const int ThreadCpuTime = 3; // CLOCK_THREAD_CPUTIME_ID

    /// <summary>This thread's processor time so far, or null where it cannot be read.</summary>
    public static TimeSpan? Thread() => Read(ThreadCpuTime);

    /// <summary>The processor time of all the process's threads so far (from the runtime where the
    /// system's clock cannot be read).</summary>
    public static TimeSpan Process()
    {
        if (Read(ProcessCpuTime) is { } t) return t;
        using var p = System.Diagnostics.Process.GetCurrentProcess();
        return p.TotalProcessorTime;
    }

    private static TimeSpan? Read(int clock)
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            if (ClockGetTime(clock, out var t) != 0) return null;
            return TimeSpan.FromTicks(t.Seconds * TimeSpan.TicksPerSecond + t.Nanoseconds / 100);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);
}
