using System.Runtime.InteropServices;

namespace HollowHouse.Desktop;

/// <summary>
/// Silences what native libraries write straight to the process's standard output and error while a call runs.
/// The sound library prints dozens of lines when a machine has no sound card; the game says it once,
/// in one plain sentence, instead.
/// </summary>
internal static partial class QuietNative
{
    private const int StandardOutput = 1;
    private const int StandardError = 2;
    private const int WriteOnly = 1;

    [LibraryImport("libc", EntryPoint = "dup")]
    private static partial int Dup(int fd);

    [LibraryImport("libc", EntryPoint = "dup2")]
    private static partial int Dup2(int oldFd, int newFd);

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);

    public static T Run<T>(Func<T> call)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return call();
        int savedOut = -1, savedErr = -1, sink = -1;
        try
        {
            Console.Out.Flush();
            Console.Error.Flush();
            sink = Open("/dev/null", WriteOnly);
            if (sink >= 0)
            {
                savedOut = Dup(StandardOutput);
                savedErr = Dup(StandardError);
                if (savedOut >= 0) Dup2(sink, StandardOutput);
                if (savedErr >= 0) Dup2(sink, StandardError);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return call();
        }
        try
        {
            return call();
        }
        finally
        {
            if (savedOut >= 0)
            {
                Dup2(savedOut, StandardOutput);
                Close(savedOut);
            }
            if (savedErr >= 0)
            {
                Dup2(savedErr, StandardError);
                Close(savedErr);
            }
            if (sink >= 0) Close(sink);
        }
    }
}
