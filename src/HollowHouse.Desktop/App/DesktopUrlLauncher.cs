using System.Diagnostics;
using System.Runtime.InteropServices;
using HollowHouse.Engine;

namespace HollowHouse.Desktop.App;

/// <summary>
/// Opens addresses with the desktop's default handler: xdg-open on Linux and the BSDs, open on macOS,
/// explorer on Windows. The address is passed as one argument of the process (never through a shell), so
/// nothing in it is interpreted as a command.
/// </summary>
public sealed class DesktopUrlLauncher : IUrlLauncher
{
    /// <summary>The program and its leading arguments for this platform.</summary>
    public static (string File, string[] Args) Handler()
    {
        if (OperatingSystem.IsWindows()) return ("explorer.exe", Array.Empty<string>());
        if (OperatingSystem.IsMacOS()) return ("open", Array.Empty<string>());
        return ("xdg-open", Array.Empty<string>());
    }

    /// <summary>The start information for opening <paramref name="url"/>: the address is the last, single argument.</summary>
    public static ProcessStartInfo StartInfo(string url)
    {
        var (file, args) = Handler();
        var psi = new ProcessStartInfo(file)
        {
            UseShellExecute = false,
            CreateNoWindow = true,
            RedirectStandardInput = false,
            RedirectStandardOutput = false,
            RedirectStandardError = false,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add(url);
        return psi;
    }

    /// <summary>Called (on a worker thread) with a reason when the handler started but then reported that
    /// it could not open the address (xdg-open without any browser ends with an error).</summary>
    public Action<string>? LaterFailure { get; init; }

    public bool Launch(string url, out string error)
    {
        try
        {
            var p = Process.Start(StartInfo(url));
            if (p == null) { error = $"{Handler().File} did not start"; return false; }
            error = "";
            var report = LaterFailure;
            _ = Task.Run(async () =>
            {
                using (p)
                {
                    // A handler that hands the address to a browser ends soon; one still running has done so.
                    using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(20));
                    try { await p.WaitForExitAsync(wait.Token).ConfigureAwait(false); }
                    catch (OperationCanceledException) { return; }
                    if (p.ExitCode != 0) report?.Invoke($"{Handler().File} ended with exit code {p.ExitCode}");
                }
            });
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException or IOException)
        {
            error = $"{Handler().File} could not be started ({e.Message})";
            return false;
        }
    }

    public override string ToString() => $"desktop launcher ({Handler().File}, {RuntimeInformation.OSDescription})";
}
