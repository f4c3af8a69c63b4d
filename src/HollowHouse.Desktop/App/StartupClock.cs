using System.Diagnostics;

namespace HollowHouse.Desktop.App;

/// <summary>How long ago the process started: the runtime's own start-up before the game's first line.</summary>
public static class StartupClock
{
    public static TimeSpan SinceProcessStart()
    {
        try
        {
            using var self = Process.GetCurrentProcess();
            var since = DateTime.Now - self.StartTime;
            return since < TimeSpan.Zero ? TimeSpan.Zero : since;
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return TimeSpan.Zero;
        }
    }
}
