using System.Buffers.Binary;
using System.IO.Hashing;
using System.Reflection;
using System.Runtime.InteropServices;
using System.Text;

namespace HollowHouse.Engine;

/// <summary>
/// Keeps what the game makes at start-up from code alone (its surface textures, its sound bank) in
/// files under a folder of the data directory, so the next start reads them instead of making them
/// again. An entry is keyed by a name and a version; the version always includes the identity of
/// the build of the code that makes it (<see cref="BuildOf"/>), so a new build never reads what an
/// older one made. Every file is checked on reading (its header, key, length and a checksum of the
/// content); a file that fails is made again and rewritten, never trusted and never fatal. Writes go
/// to a temporary file moved into place, so a run that dies mid-write leaves no half file behind.
/// </summary>
public sealed partial class DerivedCache
{
    private const uint Magic = 0x43484848; // "HHHC"
    private const int FormatVersion = 1;

    private readonly Action<string>? _log;
    private int _reported;

    public DerivedCache(string folder, Action<string>? log = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        Folder = Path.GetFullPath(folder);
        _log = log;
    }

    public string Folder { get; }

    /// <summary>Entries read from files, made afresh, and files that were refused on reading.</summary>
    public int Hits => Volatile.Read(ref _hits);
    public int Misses => Volatile.Read(ref _misses);
    public int Rejected => Volatile.Read(ref _rejected);

    private int _hits, _misses, _rejected;

    /// <summary>The identity of the build of the assembly that holds <paramref name="type"/>.</summary>
    public static string BuildOf(Type type) => type.Assembly.ManifestModule.ModuleVersionId.ToString("N");

    /// <summary>
    /// The bytes stored under <paramref name="name"/> and <paramref name="version"/>, or the result of
    /// <paramref name="make"/>, which is then stored. A stored entry that <paramref name="accept"/>
    /// refuses (its content does not hold together) counts as damaged: it is made again and rewritten.
    /// </summary>
    public byte[] GetOrMake(string name, string version, Func<byte[]> make, Func<byte[], bool>? accept = null) => GetOrMake<byte>(name, version, make, accept);

    /// <summary>As <see cref="GetOrMake(string, string, Func{byte[]}, Func{byte[], bool})"/> for an array of floats (audio samples), read straight into one array.</summary>
    public float[] GetOrMakeFloats(string name, string version, Func<float[]> make) => GetOrMake<float>(name, version, make);

    private T[] GetOrMake<T>(string name, string version, Func<T[]> make, Func<T[], bool>? accept = null) where T : unmanaged
    {
        ArgumentNullException.ThrowIfNull(make);
        return GetOrMake(name, version, make,
            r => r.ReadArray<T>(r.Remaining / System.Runtime.CompilerServices.Unsafe.SizeOf<T>()) is { } read && (accept == null || accept(read)) ? read : null,
            made => MemoryMarshal.AsBytes(made.AsSpan()));
    }

    /// <summary>
    /// As <see cref="GetOrMake(string, string, Func{byte[]}, Func{byte[], bool})"/> for an entry that is read straight into the arrays of the object it
    /// makes, with no copy of its bytes in between: <paramref name="read"/> takes the stored content in
    /// pieces from the reader and gives null when it does not hold together. Its object is used only when
    /// it took the whole content and the content's checksum is right; otherwise the entry counts as
    /// damaged and <paramref name="make"/> makes it again, stored as <paramref name="write"/> turns it into bytes.
    /// </summary>
    public T GetOrMake<T>(string name, string version, Func<T> make, Func<T, byte[]> write, Func<EntryReader, T?> read) where T : class
    {
        ArgumentNullException.ThrowIfNull(make);
        ArgumentNullException.ThrowIfNull(write);
        ArgumentNullException.ThrowIfNull(read);
        return GetOrMake(name, version, make, read, made => write(made));
    }

    private T GetOrMake<T>(string name, string version, Func<T> make, Func<EntryReader, T?> read, SpanOf<T> payload) where T : class
    {
        var path = PathOf(name);
        var key = Key(name, version);
        NoteVersion(name, version);
        var found = TryRead(path, key, read);
        if (found != null)
        {
            Interlocked.Increment(ref _hits);
            return found;
        }
        Interlocked.Increment(ref _misses);
        var made = make();
        TryWrite(path, key, payload(made));
        return made;
    }

    private delegate ReadOnlySpan<byte> SpanOf<in T>(T made);

    private string PathOf(string name)
    {
        var safe = new StringBuilder(name.Length);
        foreach (var c in name) safe.Append(char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.' ? c : '_');
        return Path.Combine(Folder, safe + ".bin");
    }

    private static byte[] Key(string name, string version) => Encoding.UTF8.GetBytes($"{FormatVersion}\n{name}\n{version}");

    private T? TryRead<T>(string path, byte[] key, Func<EntryReader, T?> read) where T : class
    {
        try
        {
            if (!File.Exists(path)) return null;
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, ReadBuffer, FileOptions.SequentialScan);
            // header: magic, key length, key, payload length, payload checksum; then the payload
            Span<byte> head = stackalloc byte[8];
            bool ok = f.ReadAtLeast(head, 8, throwOnEndOfStream: false) == 8 && BinaryPrimitives.ReadUInt32LittleEndian(head) == Magic;
            int keyLength = ok ? BinaryPrimitives.ReadInt32LittleEndian(head[4..]) : -1;
            ok &= keyLength == key.Length;
            if (ok)
            {
                var stored = new byte[keyLength + 16];
                ok = f.ReadAtLeast(stored, stored.Length, throwOnEndOfStream: false) == stored.Length && stored.AsSpan(0, keyLength).SequenceEqual(key);
                long length = ok ? BinaryPrimitives.ReadInt64LittleEndian(stored.AsSpan(keyLength)) : -1;
                ulong sum = ok ? BinaryPrimitives.ReadUInt64LittleEndian(stored.AsSpan(keyLength + 8)) : 0;
                if (ok && length >= 0 && length == f.Length - f.Position)
                {
                    var reader = new EntryReader(f, length);
                    // what the reader made counts only if it took every byte and they are the bytes that were written
                    if (read(reader) is { } result && reader.Remaining == 0 && reader.Checksum == sum) return result;
                    Interlocked.Increment(ref _rejected);
                    Report($"The cache file {path} is out of date or damaged; it is made again.");
                    return null;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Report($"The cache file {path} could not be read ({e.Message}); it is made again.");
            return null;
        }
        Interlocked.Increment(ref _rejected);
        Report($"The cache file {path} is out of date or damaged; it is made again.");
        return null;
    }

    // large reads go past the buffer straight into the caller's arrays; the small ones of a header come from it
    private const int ReadBuffer = 4096;

    /// <summary>
    /// The stored content of one entry, read in order into the caller's own arrays and values. A read
    /// that asks for more than is left gives false (or null) and reads nothing, so a short or damaged
    /// file never throws; the content's checksum is worked out on the way, piece by piece.
    /// </summary>
    public sealed class EntryReader
    {
        // checksummed in pieces this size, while each piece is still in the processor's cache
        private const int Piece = 256 * 1024;

        private readonly Stream _stream;
        private readonly XxHash64 _hash = new();

        internal EntryReader(Stream stream, long length)
        {
            _stream = stream;
            Remaining = length;
        }

        /// <summary>Bytes of the content not read yet.</summary>
        public long Remaining { get; private set; }

        internal ulong Checksum => _hash.GetCurrentHashAsUInt64();

        /// <summary>Fills <paramref name="into"/> with the next values of the content, as they lie in memory.</summary>
        public bool Read<T>(Span<T> into) where T : unmanaged
        {
            var bytes = MemoryMarshal.AsBytes(into);
            if (bytes.Length > Remaining) return false;
            while (bytes.Length > 0)
            {
                var piece = bytes[..Math.Min(bytes.Length, Piece)];
                int got = _stream.ReadAtLeast(piece, piece.Length, throwOnEndOfStream: false);
                Remaining -= got;
                _hash.Append(piece[..got]);
                if (got < piece.Length)
                {
                    Remaining = -1; // the file is shorter than its header said: nothing read from it counts
                    return false;
                }
                bytes = bytes[piece.Length..];
            }
            return true;
        }

        /// <summary>The next value of the content, as it lies in memory.</summary>
        public bool Read<T>(out T value) where T : unmanaged
        {
            value = default;
            return Read(MemoryMarshal.CreateSpan(ref value, 1));
        }

        /// <summary>The next <paramref name="count"/> values in an array of their own, or null when fewer are left.</summary>
        public T[]? ReadArray<T>(long count) where T : unmanaged
        {
            if (count < 0 || count > Array.MaxLength || count * System.Runtime.CompilerServices.Unsafe.SizeOf<T>() > Remaining) return null;
            var a = GC.AllocateUninitializedArray<T>((int)count);
            return Read<T>(a) ? a : null;
        }
    }

    private void TryWrite(string path, byte[] key, ReadOnlySpan<byte> payload)
    {
        string? temp = null;
        try
        {
            Directory.CreateDirectory(Folder);
            temp = path + "." + Environment.ProcessId + ".tmp";
            using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                Span<byte> head = stackalloc byte[8];
                BinaryPrimitives.WriteUInt32LittleEndian(head, Magic);
                BinaryPrimitives.WriteInt32LittleEndian(head[4..], key.Length);
                f.Write(head);
                f.Write(key);
                Span<byte> tail = stackalloc byte[16];
                BinaryPrimitives.WriteInt64LittleEndian(tail, payload.Length);
                BinaryPrimitives.WriteUInt64LittleEndian(tail[8..], XxHash64.HashToUInt64(payload));
                f.Write(tail);
                f.Write(payload);
            }
            File.Move(temp, path, overwrite: true);
            temp = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Report($"The cache folder {Folder} cannot be written ({e.Message}); start-up makes everything afresh.");
        }
        finally
        {
            if (temp != null)
                try { File.Delete(temp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    private void Report(string sentence)
    {
        // one sentence per run is enough: the next file fails for the same reason
        if (Interlocked.Exchange(ref _reported, 1) == 0) _log?.Invoke(sentence);
    }
}
