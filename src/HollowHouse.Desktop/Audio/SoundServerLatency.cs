using System.Runtime.InteropServices;

namespace HollowHouse.Desktop;

/// <summary>
/// The sound library asks a PulseAudio (or PipeWire) server for about 20 ms of buffer, so any stall of
/// the device's thread beyond that (a garbage collection, a busy machine) is heard as a gap. The game
/// asks for <see cref="Milliseconds"/> instead, through the variable the server's client library
/// reads; a value the user set is kept. It has to be in the process's native environment before the
/// device opens, which the runtime's own environment table does not reach.
/// </summary>
internal static partial class SoundServerLatency
{
    public const string Variable = "PULSE_LATENCY_MSEC";
    public const int Milliseconds = 60;

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    public static void Request()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            SetEnv(Variable, Milliseconds.ToString(System.Globalization.CultureInfo.InvariantCulture), 0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // without libc's setenv the library's own default stands
        }
    }
}
