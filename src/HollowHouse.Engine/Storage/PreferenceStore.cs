using System.Globalization;
using System.Text;
using System.Text.Json;

namespace HollowHouse.Engine;

/// <summary>
/// The player's persistent key/value store: integers, floats and strings by key, kept in one JSON file
/// (prefs.json) in the game's data directory.
///
/// When it writes. The game must never lose progress, so every Set or Delete that changes a value marks
/// the store dirty and the store is written:
///   - at the end of the frame in which the change happened, when the store is installed on a world
///     (<see cref="PreferenceStoreWorldExtensions.InstallPreferences(World, PreferenceStore, bool)"/> adds a small world system that flushes in LateUpdate, so ten Sets in one
///     frame cost one write);
///   - at once, when the store is used without a world (<see cref="AutoFlush"/> = Immediate);
///   - at once on <see cref="Save"/>, which the executable also calls at exit.
/// A Set that stores the value already held writes nothing.
///
/// How it writes. The whole file is written to prefs.json.tmp in the same folder, flushed to disk, then
/// renamed over prefs.json; a crash at any point leaves either the old file or the new one, never half
/// of one. A failed write (disk full, read-only folder) is reported once as a warning, the values stay
/// in memory and the next change or Save tries again.
///
/// Bad files. Progress is worth more than tidiness, so the file is read entry by entry: an entry of an
/// unknown type or with a value that cannot be used is dropped, a whole number too large for an int is
/// brought into range, and every other entry is kept. A file with such entries is copied to
/// prefs.json.corrupt-&lt;UTC timestamp&gt; first, and the damage is reported once (one warning, and
/// <see cref="LoadNotice"/> for the screen). Only a file that is not a JSON object of entries at all
/// (binary noise, a torn write, an unknown format version) is moved aside whole and the store starts
/// from defaults. A UTF-8 byte-order mark, as some editors write, is accepted.
///
/// Leftover temporary file. A prefs.json.tmp that parses completely is a save that was cut off between
/// its flush and its rename: it is newer than prefs.json, so the rename is finished (and logged). A torn
/// one is removed, and that is logged too.
///
/// Cannot save. The folder is checked when the store opens (created if needed, a file opened for
/// writing and removed). When saving cannot work — a read-only folder, a regular file where the folder
/// should be, a prefs.json or prefs.json.tmp that is a folder — <see cref="SaveProblem"/> holds the
/// sentence "progress cannot be saved: &lt;folder&gt;: &lt;reason&gt;", it is reported once and
/// <see cref="SaveProblemRaised"/> fires; the values stay in memory and every change tries again.
///
/// Type rules. A key holds one value of one type; setting a key with another type replaces it. Reading
/// is forgiving where a hand-edited file is: an int reads a whole float or a string holding a whole
/// number as that number, a float reads an int or a numeric string. Any other mismatch gives the
/// caller's default and is reported once per key; the TryGet forms ask without a report.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "prefs.json";
    public const string EnvironmentVariable = "HOLLOWHOUSE_DATA_DIR";
    const int FormatVersion = 1;

    public enum FlushMode
    {
        /// <summary>Every change is written before the Set returns.</summary>
        Immediate,
        /// <summary>Changes are written by <see cref="Flush"/> (called once a frame by the world system).</summary>
        Deferred,
    }

    readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    readonly HashSet<string> mismatchReported = new(StringComparer.Ordinal);
    readonly Action<string>? warn;
    readonly Action<string>? info;
    bool dirty;
    bool lastWriteFailed;

    /// <summary>Folder holding the file, or null for a store that lives in memory only.</summary>
    public string? Directory { get; }

    /// <summary>Full path of prefs.json, or null for an in-memory store.</summary>
    public string? FilePath { get; }

    public FlushMode AutoFlush { get; set; } = FlushMode.Immediate;

    /// <summary>True while changes are waiting to be written.</summary>
    public bool IsDirty => dirty;

    /// <summary>Number of times the file has been written (for tests and the development overlay).</summary>
    public int WriteCount { get; private set; }

    /// <summary>
    /// Test hook: called after the temporary file is complete and flushed and before it is renamed over
    /// the real file, with (temporary path, final path). Throwing from it simulates a crash at the worst
    /// moment.
    /// </summary>
    internal Action<string, string>? BeforeReplace { get; set; }

    /// <summary>Opens (or starts) the store in <paramref name="directory"/>; the folder is created on first write.</summary>
    public PreferenceStore(string directory, Action<string>? warn = null, Action<string>? info = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(directory);
        Directory = Path.GetFullPath(directory);
        FilePath = Path.Combine(Directory, FileName);
        this.warn = warn;
        this.info = info;
        Load();
        CheckWritable();
    }

    /// <summary>
    /// A short sentence for the player when the file on disk was damaged (entries dropped or a whole file
    /// set aside), or null. The log has the details.
    /// </summary>
    public string? LoadNotice { get; private set; }

    /// <summary>"progress cannot be saved: &lt;folder&gt;: &lt;reason&gt;" while saving does not work, else null.</summary>
    public string? SaveProblem { get; private set; }

    /// <summary>Raised with <see cref="SaveProblem"/> when saving stops working (once until a save succeeds again).</summary>
    public event Action<string>? SaveProblemRaised;

    PreferenceStore(Action<string>? warn)
    {
        this.warn = warn;
    }

    /// <summary>A store that is never written to disk (tests, tools).</summary>
    public static PreferenceStore InMemory() => new((Action<string>?)null);

    /// <summary>
    /// The data directory: <paramref name="commandLineDir"/> (the executable's --data-dir) when given,
    /// else $HOLLOWHOUSE_DATA_DIR, else $XDG_DATA_HOME/hollowhouse, else ~/.local/share/hollowhouse.
    /// </summary>
    public static string ResolveDirectory(string? commandLineDir = null, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        if (!string.IsNullOrWhiteSpace(commandLineDir))
            return Path.GetFullPath(commandLineDir);
        var fromEnv = environment(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(fromEnv))
            return Path.GetFullPath(fromEnv);
        // XDG: a relative XDG_DATA_HOME is invalid and must be ignored.
        var xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg))
            return Path.Combine(xdg, "hollowhouse");
        var home = environment("HOME");
        if (string.IsNullOrWhiteSpace(home))
            home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "hollowhouse");
    }

    // ---- reading ----------------------------------------------------------------------------------

    public bool HasKey(string key) => entries.ContainsKey(key);

    public IReadOnlyCollection<string> Keys => entries.Keys;

    public int GetInt(string key, int defaultValue = 0)
    {
        if (TryGetInt(key, out var value))
            return value;
        if (entries.TryGetValue(key, out var e))
            Mismatch(key, e, "a whole number", defaultValue.ToString(CultureInfo.InvariantCulture));
        return defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        if (TryGetFloat(key, out var value))
            return value;
        if (entries.TryGetValue(key, out var e))
            Mismatch(key, e, "a number", defaultValue.ToString(CultureInfo.InvariantCulture));
        return defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        if (TryGetString(key, out var value))
            return value;
        if (entries.TryGetValue(key, out var e))
            Mismatch(key, e, "a text", "\"" + defaultValue + "\"");
        return defaultValue;
    }

    /// <summary>The value as a whole number (an int, a whole float, a text holding one); false, and no warning, otherwise.</summary>
    public bool TryGetInt(string key, out int value)
    {
        value = 0;
        if (!entries.TryGetValue(key, out var e))
            return false;
        switch (e.Kind)
        {
            case Kind.Int:
                value = e.Int;
                return true;
            case Kind.Float:
                return WholeInt(e.Float, out value);
            default:
                if (int.TryParse(e.String!.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value))
                    return true;
                return double.TryParse(e.String!.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && WholeInt(d, out value);
        }
    }

    /// <summary>The value as a number (a float, an int, a numeric text); false, and no warning, otherwise.</summary>
    public bool TryGetFloat(string key, out float value)
    {
        value = 0;
        if (!entries.TryGetValue(key, out var e))
            return false;
        switch (e.Kind)
        {
            case Kind.Float:
                value = e.Float;
                return true;
            case Kind.Int:
                value = e.Int;
                return true;
            default:
                return float.TryParse(e.String!.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out value);
        }
    }

    /// <summary>The value when it is a text; false, and no warning, otherwise.</summary>
    public bool TryGetString(string key, out string value)
    {
        value = "";
        if (!entries.TryGetValue(key, out var e) || e.Kind != Kind.String)
            return false;
        value = e.String!;
        return true;
    }

    static bool WholeInt(double value, out int whole)
    {
        whole = 0;
        if (!double.IsFinite(value) || Math.Floor(value) != value || value < int.MinValue || value > int.MaxValue)
            return false;
        whole = (int)value;
        return true;
    }

    void Mismatch(string key, Entry e, string wanted, string used)
    {
        if (!mismatchReported.Add(key))
            return;
        Warn($"The saved value of \"{Quote(key)}\" ({e.Describe()}) is not {wanted}; {used} is used instead.");
    }

    // ---- writing ----------------------------------------------------------------------------------

    public void SetInt(string key, int value) => Put(key, new Entry(Kind.Int, value, 0f, null));

    public void SetFloat(string key, float value) => Put(key, new Entry(Kind.Float, 0, value, null));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Put(key, new Entry(Kind.String, 0, 0f, value));
    }

    public void DeleteKey(string key)
    {
        if (entries.Remove(key))
            Changed();
    }

    public void DeleteAll()
    {
        if (entries.Count == 0)
            return;
        entries.Clear();
        Changed();
    }

    void Put(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (entries.TryGetValue(key, out var old) && old.SameAs(entry))
            return;
        entries[key] = entry;
        Changed();
    }

    void Changed()
    {
        dirty = true;
        if (AutoFlush == FlushMode.Immediate)
            Flush();
    }

    /// <summary>Writes pending changes, if any. Returns false when the write failed (already reported).</summary>
    public bool Flush() => !dirty || Save();

    /// <summary>Writes the file now, whether or not anything changed. Returns false on failure.</summary>
    public bool Save()
    {
        if (FilePath is null)
        {
            dirty = false;
            return true;
        }
        var tmp = FilePath + ".tmp";
        try
        {
            ThrowIfBlocked();
            System.IO.Directory.CreateDirectory(Directory!);
            var bytes = Serialize();
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            BeforeReplace?.Invoke(tmp, FilePath);
            File.Move(tmp, FilePath, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            TryDelete(tmp);
            CannotSave(Reason(ex));
            return false;
        }
        lastWriteFailed = false;
        SaveProblem = null;
        dirty = false;
        WriteCount++;
        return true;
    }

    /// <summary>The folder must be a folder, and the two names the store writes must not be folders.</summary>
    void ThrowIfBlocked()
    {
        if (File.Exists(Directory))
            throw new IOException("it is a file, not a folder");
        if (System.IO.Directory.Exists(FilePath))
            throw new IOException($"{FileName} is a folder");
        if (System.IO.Directory.Exists(FilePath + ".tmp"))
            throw new IOException($"{FileName}.tmp is a folder");
    }

    void CheckWritable()
    {
        var probe = Path.Combine(Directory!, $".write-check-{Environment.ProcessId}");
        try
        {
            ThrowIfBlocked();
            System.IO.Directory.CreateDirectory(Directory!);
            using (new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            CannotSave(Reason(ex));
        }
    }

    void CannotSave(string reason)
    {
        var first = !lastWriteFailed;
        lastWriteFailed = true;
        SaveProblem = $"progress cannot be saved: {Directory}: {reason}";
        if (!first)
            return;
        Warn($"The {SaveProblem}; the values are kept in memory and saving will be tried again.");
        SaveProblemRaised?.Invoke(SaveProblem);
    }

    /// <summary>The reason without the exception's framing: "permission denied", "read-only file system"...</summary>
    static string Reason(Exception ex)
    {
        if (ex is UnauthorizedAccessException)
            return "permission denied";
        var m = ex.Message.Trim();
        // "Read-only file system : '/path'" and the like: the path is said already
        var colon = m.IndexOf(" : '", StringComparison.Ordinal);
        if (colon > 0)
            m = m[..colon];
        m = m.TrimEnd('.');
        return m.Length > 0 && char.IsUpper(m[0]) && (m.Length < 2 || !char.IsUpper(m[1])) ? char.ToLowerInvariant(m[0]) + m[1..] : m;
    }

    static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path))
                File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
    }

    // ---- file format ------------------------------------------------------------------------------
    // {
    //   "version": 1,
    //   "values": {
    //     "Levels": { "int": 3 },
    //     "Volume": { "float": 0.75 },
    //     "sounds_settings_key": { "string": "True" }
    //   }
    // }

    byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", FormatVersion);
            w.WriteStartObject("values");
            foreach (var key in entries.Keys.Order(StringComparer.Ordinal))
            {
                var e = entries[key];
                w.WriteStartObject(key);
                switch (e.Kind)
                {
                    case Kind.Int:
                        w.WriteNumber("int", e.Int);
                        break;
                    case Kind.Float:
                        if (float.IsFinite(e.Float))
                            w.WriteNumber("float", e.Float);
                        else
                            w.WriteString("float", e.Float.ToString(CultureInfo.InvariantCulture));
                        break;
                    default:
                        w.WriteString("string", e.String);
                        break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }

    void Load()
    {
        var path = FilePath!;
        RecoverTemporaryFile(path);

        if (!File.Exists(path))
            return;
        string reason;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
            var problems = new List<string>();
            var parsed = Parse(bytes, problems);
            foreach (var (k, v) in parsed)
                entries[k] = v;
            if (problems.Count > 0)
                ReportDamagedEntries(path, problems);
            return;
        }
        catch (JsonException ex)
        {
            reason = "it is not valid JSON: " + FirstSentence(ex.Message);
        }
        catch (FormatException ex)
        {
            reason = ex.Message;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            reason = "it could not be read: " + ex.Message;
        }

        entries.Clear();
        var unique = AsideName(path);
        LoadNotice = "The saved progress and settings could not be read and the game starts from defaults; the old file is kept as " + Path.GetFileName(unique) + ".";
        try
        {
            File.Move(path, unique);
            Warn($"The preference file {path} was unusable ({reason}); it was moved to {unique} and the game starts from default settings.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Warn($"The preference file {path} was unusable ({reason}) and could not be moved aside ({ex.Message}); the game starts from default settings and the next save replaces it.");
        }
    }

    void ReportDamagedEntries(string path, List<string> problems)
    {
        var unique = AsideName(path);
        string where;
        try
        {
            File.Copy(path, unique);
            where = $"a copy of the file is kept as {unique}";
            LoadNotice = $"Some saved settings could not be read and were reset; everything else was kept (a copy of the old file is {Path.GetFileName(unique)}).";
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            where = $"no copy of the file could be made ({ex.Message})";
            LoadNotice = "Some saved settings could not be read and were reset; everything else was kept.";
        }
        Warn($"The preference file {path} has entries that cannot be used: {string.Join("; ", problems)}. The other entries are kept and {where}.");
    }

    static string AsideName(string path)
    {
        var aside = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var unique = aside;
        for (int n = 2; File.Exists(unique); n++)
            unique = aside + "-" + n.ToString(CultureInfo.InvariantCulture);
        return unique;
    }

    /// <summary>
    /// A prefs.json.tmp left behind: whole, it is the newest save, cut off before its rename, so the
    /// rename is finished; torn, the real file is still whole and the leftover goes. Both are logged.
    /// </summary>
    void RecoverTemporaryFile(string path)
    {
        var tmp = path + ".tmp";
        if (!File.Exists(tmp))
            return;
        try
        {
            var problems = new List<string>();
            bool whole;
            try
            {
                Parse(File.ReadAllBytes(tmp), problems);
                whole = problems.Count == 0;
            }
            catch (Exception ex) when (ex is JsonException or FormatException)
            {
                whole = false;
            }
            if (whole && !System.IO.Directory.Exists(path))
            {
                File.Move(tmp, path, overwrite: true);
                Info($"The preference file {tmp} held a save that was cut off before it was finished; it now replaces {path}.");
            }
            else if (!whole)
            {
                File.Delete(tmp);
                Info($"The preference file {tmp} was a save torn part way through; {path} is whole and is used, and the torn copy was removed.");
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Warn($"The leftover preference file {tmp} could not be dealt with ({ex.Message}); it is left as it is.");
        }
    }

    static string FirstSentence(string message)
    {
        var i = message.IndexOf(". ", StringComparison.Ordinal);
        return (i < 0 ? message : message[..i]).TrimEnd('.');
    }

    /// <summary>Longest key or value quoted in a message.</summary>
    const int QuoteLimit = 80;

    static string Quote(string text)
    {
        var sb = new StringBuilder();
        foreach (var c in text)
        {
            if (sb.Length >= QuoteLimit)
            {
                sb.Append('…');
                break;
            }
            sb.Append(char.IsControl(c) ? '?' : c);
        }
        return sb.ToString();
    }

    static Dictionary<string, Entry> Parse(byte[] bytes, List<string> problems)
    {
        ReadOnlyMemory<byte> json = bytes;
        if (bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF)
            json = json[3..];
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
            throw new FormatException("the top level is not a JSON object");
        if (!root.TryGetProperty("values", out var values) || values.ValueKind != JsonValueKind.Object)
            throw new FormatException("it has no \"values\" object");
        if (root.TryGetProperty("version", out var version) &&
            (version.ValueKind != JsonValueKind.Number || !version.TryGetInt32(out var v) || v > FormatVersion))
            throw new FormatException("it was written in an unknown format version");

        var result = new Dictionary<string, Entry>(StringComparer.Ordinal);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var prop in values.EnumerateObject())
        {
            var name = Quote(prop.Name);
            if (!seen.Add(prop.Name))
                problems.Add($"\"{name}\" appears more than once (the last one is used)");
            var entry = ParseEntry(prop.Value, name, problems);
            if (entry is { } e)
                result[prop.Name] = e;
            else
                result.Remove(prop.Name);
        }
        return result;
    }

    /// <summary>One typed value, or null (with the problem noted) when it cannot be used.</summary>
    static Entry? ParseEntry(JsonElement val, string name, List<string> problems)
    {
        if (val.ValueKind != JsonValueKind.Object)
        {
            problems.Add($"\"{name}\" is not a typed value such as {{\"int\": 3}} and was dropped");
            return null;
        }
        var typed = val.EnumerateObject().ToList();
        if (typed.Count != 1)
        {
            problems.Add($"\"{name}\" must hold exactly one typed value and was dropped");
            return null;
        }
        var (type, value) = (typed[0].Name, typed[0].Value);
        switch (type)
        {
            case "int" when value.ValueKind == JsonValueKind.Number:
                if (value.TryGetInt32(out var i))
                    return new Entry(Kind.Int, i, 0f, null);
                var d = value.GetDouble();
                if (Math.Floor(d) == d)
                {
                    var clamped = (int)Math.Clamp(d, int.MinValue, int.MaxValue);
                    if (clamped == d)
                        return new Entry(Kind.Int, clamped, 0f, null);
                    problems.Add($"\"{name}\" holds {Quote(value.GetRawText())}, too large for a whole number, and is read as {clamped.ToString(CultureInfo.InvariantCulture)}");
                    return new Entry(Kind.Int, clamped, 0f, null);
                }
                problems.Add($"\"{name}\" holds {Quote(value.GetRawText())}, which is not a whole number, and was dropped");
                return null;
            case "int" when value.ValueKind == JsonValueKind.String &&
                            int.TryParse(value.GetString()!.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var fromText):
                return new Entry(Kind.Int, fromText, 0f, null);
            case "float" when value.ValueKind == JsonValueKind.Number:
                return new Entry(Kind.Float, 0, (float)value.GetDouble(), null);
            case "float" when value.ValueKind == JsonValueKind.String &&
                              float.TryParse(value.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var f2):
                return new Entry(Kind.Float, 0, f2, null);
            case "string" when value.ValueKind == JsonValueKind.String:
                return new Entry(Kind.String, 0, 0f, value.GetString()!);
            case "int" or "float" or "string":
                problems.Add($"\"{name}\" holds {Quote(value.GetRawText())}, which is not a usable {type}, and was dropped");
                return null;
            default:
                problems.Add($"\"{name}\" has the unknown type \"{Quote(type)}\" and was dropped");
                return null;
        }
    }

    void Info(string text)
    {
        if (info is not null)
            info(text);
        else if (warn is not null)
            warn(text);
    }

    void Warn(string text)
    {
        if (warn is not null)
            warn(text);
        else
            Console.Error.WriteLine(text);
    }

    enum Kind : byte { Int, Float, String }

    readonly record struct Entry(Kind Kind, int Int, float Float, string? String)
    {
        // Float comparison by bits so NaN equals NaN and -0 differs from 0 (both are real changes to write).
        public bool SameAs(Entry o) =>
            Kind == o.Kind && Int == o.Int && BitConverter.SingleToInt32Bits(Float) == BitConverter.SingleToInt32Bits(o.Float) &&
            string.Equals(String, o.String, StringComparison.Ordinal);

        public string Describe() => Kind switch
        {
            Kind.Int => "the whole number " + Int.ToString(CultureInfo.InvariantCulture),
            Kind.Float => "the number " + Float.ToString(CultureInfo.InvariantCulture),
            _ => "the text \"" + Quote(String!) + "\"",
        };
    }
}
