using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;

namespace HollowHouse.Engine;

public sealed partial class DerivedCache
{
    // what each kind of entry is made with in this run: null once two versions of one kind were asked for
    private readonly ConcurrentDictionary<string, string?> _versions = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, HashSet<string>> _complete = new(StringComparer.Ordinal);

    /// <summary>Temporary files older than this are a dead run's, whatever process now has its number.</summary>
    internal static readonly TimeSpan TempFileAge = TimeSpan.FromHours(1);

    /// <summary>
    /// The kind of an entry: its name up to the first dash ("navigation", "sound", "texture",
    /// "scene"). Entries of one kind are all made with the same version in a run.
    /// </summary>
    public static string KindOf(string name)
    {
        var dash = name.IndexOf('-');
        return dash < 0 ? name : name[..dash];
    }

    /// <summary>
    /// Says that this build makes every entry of <paramref name="kind"/> with <paramref name="version"/>,
    /// before any is asked for (a run that never asks for one still knows that the others are out of
    /// date). Asking for an entry does the same on its own.
    /// </summary>
    public void DeclareVersion(string kind, string version)
    {
        ArgumentException.ThrowIfNullOrEmpty(kind);
        _versions.AddOrUpdate(kind, version, (_, had) => had == version ? had : null);
    }

    /// <summary>
    /// Says that the entries whose names start with <paramref name="prefix"/> can only be those of
    /// <paramref name="names"/> (the scenes of the build list, say): any other is pruned.
    /// </summary>
    public void DeclareComplete(string prefix, IEnumerable<string> names)
    {
        ArgumentException.ThrowIfNullOrEmpty(prefix);
        _complete[prefix] = new HashSet<string>(names.Select(n => prefix + n), StringComparer.Ordinal);
    }

    private void NoteVersion(string name, string version) =>
        _versions.AddOrUpdate(KindOf(name), version, (_, had) => had == version ? had : null);

    /// <summary>What a prune removed: files and their bytes.</summary>
    public readonly record struct PruneResult(int Files, long Bytes);

    /// <summary>
    /// Removes the files of this cache that nothing in this build can use again: entries of a kind whose
    /// version is known (<see cref="DeclareVersion"/>, or asked for in this run) but stored with another,
    /// entries outside a set declared complete, entries of another layout of the cache or stored under
    /// another name, and temporary files a dead run left behind. Only the cache's own files are touched:
    /// what does not start with its header is left alone, and so are links (never followed, never
    /// removed), folders, and files written since this process started (another run may be using them).
    /// A folder that is itself a link is not pruned at all. Failures are skipped silently: a file left
    /// behind is tried again at the next start.
    /// </summary>
    public PruneResult Prune()
    {
        int files = 0;
        long bytes = 0;
        try
        {
            var started = StartOfProcess();
            var folder = new DirectoryInfo(Folder);
            if (!folder.Exists || folder.LinkTarget != null) return default;
            var options = new EnumerationOptions { RecurseSubdirectories = false, IgnoreInaccessible = true, AttributesToSkip = 0 };
            foreach (var entry in folder.EnumerateFileSystemInfos("*", options))
            {
                if (entry is not FileInfo file || file.LinkTarget != null || (file.Attributes & FileAttributes.ReparsePoint) != 0) continue;
                if (!Prunable(file, started)) continue;
                long length = file.Length;
                file.Delete();
                files++;
                bytes += length;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            // the rest waits for the next start
        }
        return new PruneResult(files, bytes);
    }

    private static readonly Regex TempName = new(@"^[A-Za-z0-9._-]+\.bin\.(?<pid>[0-9]{1,10})\.tmp$", RegexOptions.CultureInvariant);
    private static readonly Regex EntryName = new(@"^[A-Za-z0-9._-]+\.bin$", RegexOptions.CultureInvariant);

    private bool Prunable(FileInfo file, DateTime started)
    {
        var written = file.LastWriteTimeUtc;
        if (written >= started) return false;
        var temp = TempName.Match(file.Name);
        if (temp.Success)
        {
            // a run writing now has its own number; a dead one's file is kept a while in case the number was reused
            if (!int.TryParse(temp.Groups["pid"].Value, out int pid) || pid == Environment.ProcessId) return false;
            return DateTime.UtcNow - written > TempFileAge || !Running(pid);
        }
        if (!EntryName.IsMatch(file.Name)) return false;
        var key = StoredKey(file);
        if (key == null) return false; // not the cache's own file
        var (format, name, version) = key.Value;
        if (format != FormatVersion.ToString(System.Globalization.CultureInfo.InvariantCulture)) return true;
        if (!string.Equals(PathOf(name), file.FullName, StringComparison.Ordinal)) return true;
        foreach (var (prefix, names) in _complete)
            if (name.StartsWith(prefix, StringComparison.Ordinal) && !names.Contains(name)) return true;
        return _versions.TryGetValue(KindOf(name), out var current) && current != null && current != version;
    }

    /// <summary>The layout, name and version in a cache file's header, or null when it does not start as the cache's files do.</summary>
    private static (string Format, string Name, string Version)? StoredKey(FileInfo file)
    {
        try
        {
            using var f = new FileStream(file.FullName, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1);
            Span<byte> head = stackalloc byte[8];
            if (f.ReadAtLeast(head, 8, throwOnEndOfStream: false) != 8 || BinaryPrimitives.ReadUInt32LittleEndian(head) != Magic) return null;
            int length = BinaryPrimitives.ReadInt32LittleEndian(head[4..]);
            if (length < 3 || length > 4096) return null;
            var key = new byte[length];
            if (f.ReadAtLeast(key, length, throwOnEndOfStream: false) != length) return null;
            var parts = Encoding.UTF8.GetString(key).Split('\n', 3);
            return parts.Length == 3 ? (parts[0], parts[1], parts[2]) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static bool Running(int pid)
    {
        try
        {
            using var p = Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    private static DateTime StartOfProcess()
    {
        try
        {
            using var self = Process.GetCurrentProcess();
            return self.StartTime.ToUniversalTime();
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return DateTime.UtcNow;
        }
    }
}
