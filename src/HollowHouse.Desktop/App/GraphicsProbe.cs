using System.Diagnostics;
using System.Reflection;
using HollowHouse.Desktop.Rendering;
using Raylib_cs;

namespace HollowHouse.Desktop.App;

/// <summary>
/// Checks that a window with OpenGL 3.3 can be opened before the game opens its own. Raylib does not
/// survive a driver that refuses the context (the process crashes inside window creation), so the check
/// runs in a short-lived copy of this executable: a crash there becomes one plain sentence here.
/// </summary>
public static class GraphicsProbe
{
    public const string ProbeArgument = "--probe-graphics";
    private const string OkLine = "graphics: ok";
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);

    /// <summary>The child's side: open a tiny hidden window, say whether it worked.</summary>
    public static int RunChild(TextWriter stdout, TextWriter stderr)
    {
        if (!GraphicsStartup.TryOpenWindow(64, 64, "HollowHouse graphics check", hidden: true, resizable: false, vsync: false, out var error))
        {
            stderr.WriteLine(error);
            return ExitCodes.Failed;
        }
        Raylib.CloseWindow();
        stdout.WriteLine(OkLine);
        return ExitCodes.Ok;
    }

    /// <summary>True when a window can be opened; otherwise false with one sentence for the player.</summary>
    public static bool Check(out string? error)
    {
        error = null;
        if (!GraphicsStartup.HasDisplay())
        {
            error = GraphicsStartup.NoDisplayMessage;
            return false;
        }
        var psi = new ProcessStartInfo
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        var self = Environment.ProcessPath;
        var entry = Assembly.GetEntryAssembly()?.Location;
        if (self == null) return true; // nothing to start: let the game try on its own
        psi.FileName = self;
        if (string.Equals(Path.GetFileNameWithoutExtension(self), "dotnet", StringComparison.OrdinalIgnoreCase))
        {
            if (string.IsNullOrEmpty(entry)) return true;
            psi.ArgumentList.Add(entry);
        }
        psi.ArgumentList.Add(ProbeArgument);
        try
        {
            using var p = Process.Start(psi);
            if (p == null) return true;
            var output = p.StandardOutput.ReadToEndAsync();
            var errors = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(Limit))
            {
                try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
                error = "HollowHouse could not open its window: the graphics driver did not answer.";
                return false;
            }
            p.WaitForExit();
            if (p.ExitCode == 0 && output.Result.Contains(OkLine, StringComparison.Ordinal)) return true;
            var said = errors.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                .LastOrDefault(l => l.StartsWith("HollowHouse", StringComparison.Ordinal));
            // no sentence from the child: it died inside the driver, which is what a missing OpenGL 3.3 does
            error = said ?? GraphicsStartup.NoOpenGlMessage;
            return false;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException)
        {
            return true; // the check itself could not run; the game tries on its own
        }
    }
}
