using System.Globalization;

namespace HollowHouse.Desktop.App;

/// <summary>
/// Where the process's memory is, as far as it can tell by itself: the resident total and its
/// anonymous and file-backed parts (Linux: /proc/self/status), the managed heap's live objects and what
/// the collector holds committed for it. What is anonymous but not the collector's is native: the
/// graphics driver (a software renderer keeps every texture and render target in it), raylib and the
/// runtime itself.
/// </summary>
public readonly record struct MemoryFigures(long Resident, long Anonymous, long FileBacked, long ManagedLive, long ManagedCommitted)
{
    private const double Mb = 1024 * 1024;

    /// <summary>Anonymous memory that is not the managed heap's (never below zero).</summary>
    public long Native => Math.Max(0, Anonymous - ManagedCommitted);

    public static MemoryFigures Read()
    {
        var gc = GC.GetGCMemoryInfo();
        long resident = Environment.WorkingSet, anonymous = 0, file = 0;
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) resident = Kilobytes(line);
                else if (line.StartsWith("RssAnon:", StringComparison.Ordinal)) anonymous = Kilobytes(line);
                else if (line.StartsWith("RssFile:", StringComparison.Ordinal) || line.StartsWith("RssShmem:", StringComparison.Ordinal)) file += Kilobytes(line);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // not Linux: only the total is known
        }
        return new MemoryFigures(resident, anonymous, file, GC.GetTotalMemory(false), gc.TotalCommittedBytes);
    }

    /// <summary>The figure of a "Name:   1234 kB" line of /proc/self/status, in bytes.</summary>
    internal static long Kilobytes(string line)
    {
        var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return parts.Length >= 2 && long.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var kb) ? kb * 1024 : 0;
    }

    public override string ToString() => Anonymous == 0
        ? string.Create(CultureInfo.InvariantCulture,
            $"{Resident / Mb:0} MB resident, {ManagedLive / Mb:0} MB managed of {ManagedCommitted / Mb:0} MB committed")
        : string.Create(CultureInfo.InvariantCulture,
            $"{Resident / Mb:0} MB resident, {ManagedLive / Mb:0} MB managed of {ManagedCommitted / Mb:0} MB committed, {Native / Mb:0} MB native, {FileBacked / Mb:0} MB mapped files");
}
