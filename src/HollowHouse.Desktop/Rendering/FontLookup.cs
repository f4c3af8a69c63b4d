using System.Diagnostics;

namespace HollowHouse.Desktop.Rendering;

/// <summary>
/// Asks fontconfig (fc-match) for a font file, with a time-out that holds: the helper is waited for
/// first and its output read only once it has ended, and a helper still running at the limit is killed
/// with everything it started, so a stuck fontconfig cache cannot hang the game's start.
/// </summary>
public static class FontLookup
{
    public static readonly TimeSpan DefaultLimit = TimeSpan.FromSeconds(2);

    /// <summary>The .ttf or .otf file fontconfig picks for <paramref name="pattern"/>, or null (no helper, no answer in time, no such file).</summary>
    public static string? Match(string pattern, string program = "fc-match", TimeSpan? limit = null)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false };
        psi.ArgumentList.Add("-f");
        psi.ArgumentList.Add("%{file}");
        psi.ArgumentList.Add(pattern);
        Process? p;
        try
        {
            p = Process.Start(psi);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null; // no fontconfig on this machine
        }
        if (p == null) return null;
        using (p)
        {
            p.StandardInput.Close();
            // both streams are drained in the background so a chatty helper cannot block on a full pipe
            var output = p.StandardOutput.ReadToEndAsync();
            _ = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(limit ?? DefaultLimit))
            {
                try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
                p.WaitForExit(500); // a killed process ends at once; this only reaps it
                return null;
            }
            // the helper has ended; what it left in the pipe is read without waiting on anything else it started
            if (!output.Wait(TimeSpan.FromMilliseconds(200))) return null;
            var file = output.Result.Trim();
            return file.Length > 0 && File.Exists(file) &&
                   (file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".otf", StringComparison.OrdinalIgnoreCase))
                ? file
                : null;
        }
    }
}
