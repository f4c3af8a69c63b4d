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
        using var check = Start();
        return check.Wait(out error);
    }

    /// <summary>
    /// Starts the check and returns at once, so the game can read its files while the copy opens its
    /// window; <see cref="Running.Wait"/> gives the answer. Disposing a check still running ends the copy.
    /// </summary>
    public static Running Start()
    {
        if (!GraphicsStartup.HasDisplay()) return new Running(null, GraphicsStartup.NoDisplayMessage);
        var psi = ChildStart();
        if (psi == null) return new Running(null, null); // nothing to start: let the game try on its own
        var p = Launch(psi);
        return p == null ? new Running(null, null) : new Running(p, null, () => Launch(psi));
    }

    /// <summary>How to start the copy of this executable, or null when there is none to start.</summary>
    private static ProcessStartInfo? ChildStart()
    {
        var psi = new ProcessStartInfo
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        var self = Environment.ProcessPath;
        var entry = Assembly.GetEntryAssembly()?.Location;
        if (self == null) return null;
        psi.FileName = self;
        if (string.Equals(Path.GetFileNameWithoutExtension(self), "dotnet", StringComparison.OrdinalIgnoreCase))
        {
            if (string.IsNullOrEmpty(entry)) return null;
            psi.ArgumentList.Add(entry);
        }
        psi.ArgumentList.Add(ProbeArgument);
        return psi;
    }

    private static Process? Launch(ProcessStartInfo psi)
    {
        try
        {
            return Process.Start(psi);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException)
        {
            return null; // the check itself could not run; the game tries on its own
        }
    }

    /// <summary>A check under way in the copy of this executable (or one already decided without it).</summary>
    public sealed class Running : IDisposable
    {
        private Process? _process;
        private Task<string>? _output, _errors;
        private Func<Process?>? _again;
        private readonly Stopwatch _clock = Stopwatch.StartNew();
        private string? _error;
        private bool _decided;

        internal Running(Process? process, string? error, Func<Process?>? again = null)
        {
            _error = error;
            _decided = process == null;
            _again = again;
            if (process != null) Follow(process);
        }

        private void Follow(Process process)
        {
            _process = process;
            // both streams are drained from the start so a chatty child cannot block on a full pipe
            _output = process.StandardOutput.ReadToEndAsync();
            _errors = process.StandardError.ReadToEndAsync();
        }

        /// <summary>Set when the first copy ended without an answer and the check was made again: how it ended.</summary>
        public string? FirstAttempt { get; private set; }

        /// <summary>True once the answer is known without waiting.</summary>
        public bool IsDone => _decided || _process!.HasExited;

        /// <summary>How long the copy took, from its start to its answer (known once <see cref="Wait"/> returned).</summary>
        public TimeSpan Elapsed { get; private set; }

        /// <summary>Waits for the answer: true when a window can be opened; otherwise false with one sentence for the player.</summary>
        public bool Wait(out string? error)
        {
            if (!_decided) Decide();
            error = _error;
            return _error == null;
        }

        private void Decide()
        {
            _decided = true;
            while (true)
            {
                var p = _process!;
                var left = Limit - _clock.Elapsed;
                if (!p.WaitForExit(left > TimeSpan.Zero ? left : TimeSpan.Zero))
                {
                    Kill();
                    _error = "HollowHouse could not open its window: the graphics driver did not answer.";
                    return;
                }
                p.WaitForExit();
                Elapsed = RunTime(p) ?? _clock.Elapsed;
                if (p.ExitCode == 0 && _output!.Result.Contains(OkLine, StringComparison.Ordinal)) return;
                var said = _errors!.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                    .LastOrDefault(l => l.StartsWith("HollowHouse", StringComparison.Ordinal));
                if (said != null)
                {
                    _error = said;
                    return;
                }
                // No sentence from the copy: it died inside the driver, which is what a missing OpenGL 3.3
                // does every time. A copy can also die once for a reason of the moment (a signal, the X
                // server busy): one more copy tells the two apart before the player is told of old drivers.
                var again = _again;
                _again = null;
                if (again != null && _clock.Elapsed < Limit && again() is { } next)
                {
                    FirstAttempt = $"exit code {p.ExitCode}";
                    p.Dispose();
                    Follow(next);
                    continue;
                }
                _error = GraphicsStartup.NoOpenGlMessage;
                return;
            }
        }

        private static TimeSpan? RunTime(Process p)
        {
            try
            {
                return p.ExitTime - p.StartTime;
            }
            catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
            {
                return null;
            }
        }

        private void Kill()
        {
            try { _process!.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        }

        public void Dispose()
        {
            if (_process == null) return;
            if (!_decided && !_process.HasExited) Kill();
            _process.Dispose();
        }
    }
}
