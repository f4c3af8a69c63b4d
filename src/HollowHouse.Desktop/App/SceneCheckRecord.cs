using System.Text;
using HollowHouse.Engine;

namespace HollowHouse.Desktop.App;

/// <summary>
/// Keeps the verdict of a scene's start-up check between starts, in the data folder's cache: the files
/// the check read, each with its write time and length. The next start does not check the scene again
/// while every one of those files is unchanged and the code is the same build; any change (a file
/// edited, moved or deleted, another build of the game) makes the check run again in full, so a broken
/// file is still found before the first frame.
/// </summary>
public static class SceneCheckRecord
{
    private const string Prefix = "scene-check-";

    /// <summary>
    /// Tells <paramref name="cache"/> which records can still be used: those of the scenes of
    /// <paramref name="buildList"/>, made by this build (<paramref name="identity"/>); the others are pruned.
    /// </summary>
    public static void Declare(DerivedCache cache, IEnumerable<string> buildList, string identity)
    {
        cache.DeclareComplete(Prefix, buildList);
        cache.DeclareVersion(DerivedCache.KindOf(Prefix), identity);
    }

    /// <summary>Checks scene <paramref name="name"/> unless the record says it was found sound as it is now; throws <see cref="SceneFileException"/>.</summary>
    public static void Check(SceneFiles files, string name, DerivedCache? cache, string identity)
    {
        var scene = Path.GetFullPath(files.ScenePath(name));
        // scenes served from code or text have no files to vouch for
        if (cache == null || !File.Exists(scene))
        {
            files.CheckFile(name);
            return;
        }
        cache.GetOrMake(Prefix + name, identity, () => Write(files.CheckFile(name)), accept: r => StillTrue(r, scene));
    }

    private static byte[] Write(IReadOnlyList<(string Path, DateTime WriteTime)> read)
    {
        using var buffer = new MemoryStream();
        using (var w = new BinaryWriter(buffer, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(read.Count);
            foreach (var (path, stamp) in read)
            {
                w.Write(path);
                w.Write(stamp.Ticks);
                w.Write(LengthOf(path));
            }
        }
        return buffer.ToArray();
    }

    /// <summary>True when the record names <paramref name="scene"/> first and every file it names is as it was.</summary>
    internal static bool StillTrue(byte[] record, string scene)
    {
        try
        {
            using var r = new BinaryReader(new MemoryStream(record), Encoding.UTF8);
            int count = r.ReadInt32();
            if (count < 1 || count > 100_000) return false;
            for (int i = 0; i < count; i++)
            {
                var path = r.ReadString();
                long ticks = r.ReadInt64(), length = r.ReadInt64();
                if (i == 0 && path != scene) return false;
                var file = new FileInfo(path);
                if (!file.Exists || file.LastWriteTimeUtc.Ticks != ticks || file.Length != length) return false;
            }
            return r.BaseStream.Position == record.Length;
        }
        catch (Exception e) when (e is EndOfStreamException or IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return false;
        }
    }

    private static long LengthOf(string path)
    {
        try
        {
            return new FileInfo(path).Length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return -1; // never matches a file, so the record is not trusted
        }
    }
}
