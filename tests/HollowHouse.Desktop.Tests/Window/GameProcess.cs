using System.Diagnostics;
using System.Text;

namespace HollowHouse.Desktop.Tests.Window;

/// <summary>How a run of the real executable ended.</summary>
public sealed record GameRun(int ExitCode, string StdOut, string StdErr, string DevLog, string WorkDir)
{
    public string Describe() =>
        $"exit {ExitCode}\n--- stdout\n{StdOut}\n--- stderr\n{StdErr}\n--- dev log\n{DevLog}";
}

/// <summary>
/// Runs the built executable (the copy beside this test assembly) in a fresh folder with its own data
/// folder and development log, and kills it if it outlives its time.
/// </summary>
public static class GameProcess
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(60);

    public static string TestDir => AppContext.BaseDirectory;

    public static string FixtureAssets => Path.Combine(TestDir, "Fixtures", "assets");

    public static string BrokenAssets => Path.Combine(TestDir, "Fixtures", "broken");

    /// <summary>The game's own assets, as copied beside the tests.</summary>
    public static string ShippedAssets => Path.Combine(TestDir, "assets");

    /// <summary>A copy of a folder (the shipped assets, to spoil one file of them).</summary>
    public static string CopyFolder(string from, string to)
    {
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
        return to;
    }

    /// <summary>A temporary folder that is removed when disposed.</summary>
    public sealed class Scratch : IDisposable
    {
        public Scratch() => Dir = Directory.CreateTempSubdirectory("hh-run-").FullName;
        public string Dir { get; }
        public string PathOf(string name) => Path.Combine(Dir, name);

        public string Write(string name, string text)
        {
            var p = PathOf(name);
            File.WriteAllText(p, text);
            return p;
        }

        public void Dispose()
        {
            try { Directory.Delete(Dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// Runs the game with <paramref name="args"/> plus a data folder and a dev log inside
    /// <paramref name="scratch"/>. <paramref name="environment"/> entries with a null value are removed.
    /// </summary>
    /// <remarks>
    /// <paramref name="actWhen"/> runs an action once the dev log holds a text (to spoil a file while the
    /// game runs, say); <paramref name="asUser"/> runs the game under that user id, for the cases where
    /// root's disregard of permissions would hide what a player meets.
    /// </remarks>
    public static GameRun Run(Scratch scratch, IEnumerable<string> args, TimeSpan? timeout = null,
        IDictionary<string, string?>? environment = null, bool addLogAndData = true, (string LogText, int Signal)? signalWhen = null,
        (string LogText, Action Act)? actWhen = null, int? asUser = null)
    {
        var psi = new ProcessStartInfo
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = scratch.Dir,
        };
        var apphost = Path.Combine(TestDir, OperatingSystem.IsWindows() ? "HollowHouse.exe" : "HollowHouse");
        if (File.Exists(apphost)) psi.FileName = apphost;
        else
        {
            psi.FileName = "dotnet";
            psi.ArgumentList.Add(Path.Combine(TestDir, "HollowHouse.dll"));
        }
        if (asUser is { } uid)
        {
            // setpriv runs the program as given: the game's own command line follows it
            var program = psi.FileName;
            psi.FileName = "setpriv";
            psi.ArgumentList.Insert(0, $"--reuid={uid}");
            psi.ArgumentList.Insert(1, $"--regid={uid}");
            psi.ArgumentList.Insert(2, "--clear-groups");
            psi.ArgumentList.Insert(3, "--");
            psi.ArgumentList.Insert(4, program);
        }
        var log = scratch.PathOf("dev.log");
        if (addLogAndData)
        {
            psi.ArgumentList.Add("--data-dir");
            psi.ArgumentList.Add(scratch.PathOf("data"));
            psi.ArgumentList.Add("--dev-log");
            psi.ArgumentList.Add(log);
        }
        foreach (var a in args) psi.ArgumentList.Add(a);
        // a silent ALSA device, so runs never depend on the machine's sound card
        var asound = scratch.Write("asound.conf", "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        psi.Environment["ALSA_CONFIG_PATH"] = asound;
        if (environment != null)
            foreach (var (k, v) in environment)
            {
                if (v == null) psi.Environment.Remove(k);
                else psi.Environment[k] = v;
            }

        using var p = new Process { StartInfo = psi };
        var stdout = new StringBuilder();
        var stderr = new StringBuilder();
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (stdout) stdout.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (stderr) stderr.AppendLine(e.Data); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var limit = timeout ?? DefaultTimeout;
        if (signalWhen is { } sw)
        {
            var until = DateTime.UtcNow + limit;
            while (!p.HasExited && DateTime.UtcNow < until && !(File.Exists(log) && ReadShared(log).Contains(sw.LogText)))
                Thread.Sleep(50);
            if (!p.HasExited) Assert.Equal(0, Kill(p.Id, sw.Signal));
        }
        if (actWhen is { } aw)
        {
            var until = DateTime.UtcNow + limit;
            while (!p.HasExited && DateTime.UtcNow < until && !(File.Exists(log) && ReadShared(log).Contains(aw.LogText)))
                Thread.Sleep(20);
            try
            {
                if (!p.HasExited) aw.Act();
            }
            catch
            {
                // a failed step must not leave its game running: it would hold the display and the
                // machine for the tests after it
                try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
                p.WaitForExit();
                throw;
            }
        }
        if (!p.WaitForExit(limit))
        {
            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            p.WaitForExit();
            Assert.Fail($"HollowHouse {string.Join(' ', psi.ArgumentList)} did not end within {limit.TotalSeconds:0} s and was killed.\n{stderr}");
        }
        p.WaitForExit(); // drains the redirected streams
        var devLog = File.Exists(log) ? File.ReadAllText(log) : "";
        return new GameRun(p.ExitCode, stdout.ToString(), stderr.ToString(), devLog, scratch.Dir);
    }

    public const int SIGINT = 2, SIGTERM = 15;

    /// <summary>True when this process ignores the signal because it was started that way; its children inherit it.</summary>
    public static bool IgnoredByInheritance(int signal)
    {
        if (!OperatingSystem.IsLinux()) return false;
        foreach (var line in File.ReadLines("/proc/self/status"))
        {
            if (!line.StartsWith("SigIgn:", StringComparison.Ordinal)) continue;
            var mask = Convert.ToUInt64(line["SigIgn:".Length..].Trim(), 16);
            return (mask & (1UL << (signal - 1))) != 0;
        }
        return false;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);

    private static string ReadShared(string path)
    {
        using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var r = new StreamReader(s);
        return r.ReadToEnd();
    }
}
