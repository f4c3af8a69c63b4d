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
/// Bad files. A prefs.json that cannot be read or parsed is moved aside as prefs.json.corrupt-&lt;UTC
/// timestamp&gt;, reported once as a warning, and the store starts from defaults; the next write makes a
/// fresh file. The corrupt copy is kept for the player or a developer to look at.
///
/// Type rules. A key holds one value of one type. Setting a key with another type replaces it; reading
/// a key as a type it does not hold gives the caller's default.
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
    readonly Action<string>? warn;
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
    public PreferenceStore(string directory, Action<string>? warn = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(directory);
        Directory = Path.GetFullPath(directory);
        FilePath = Path.Combine(Directory, FileName);
        this.warn = warn;
        Load();
    }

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

    public int GetInt(string key, int defaultValue = 0) =>
        entries.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        entries.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        entries.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.String! : defaultValue;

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
            if (!lastWriteFailed)
                Warn($"The preferences could not be saved to {FilePath} ({ex.Message}); they are kept in memory and saving will be tried again.");
            lastWriteFailed = true;
            return false;
        }
        lastWriteFailed = false;
        dirty = false;
        WriteCount++;
        return true;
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
        // A temporary file left by a write that never reached its rename: the real file is still whole.
        try
        {
            if (File.Exists(path + ".tmp"))
                File.Delete(path + ".tmp");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }

        if (!File.Exists(path))
            return;
        string reason;
        try
        {
            var bytes = File.ReadAllBytes(path);
            var parsed = Parse(bytes);
            foreach (var (k, v) in parsed)
                entries[k] = v;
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
        var aside = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var unique = aside;
        for (int n = 2; File.Exists(unique); n++)
            unique = aside + "-" + n.ToString(CultureInfo.InvariantCulture);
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

    static string FirstSentence(string message)
    {
        var i = message.IndexOf(". ", StringComparison.Ordinal);
        return (i < 0 ? message : message[..i]).TrimEnd('.');
    }

    static Dictionary<string, Entry> Parse(byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
            throw new FormatException("the top level is not a JSON object");
        if (!root.TryGetProperty("values", out var values) || values.ValueKind != JsonValueKind.Object)
            throw new FormatException("it has no \"values\" object");
        if (root.TryGetProperty("version", out var version) &&
            (version.ValueKind != JsonValueKind.Number || !version.TryGetInt32(out var v) || v > FormatVersion))
            throw new FormatException("it was written in an unknown format version");

        var result = new Dictionary<string, Entry>(StringComparer.Ordinal);
        foreach (var prop in values.EnumerateObject())
        {
            var val = prop.Value;
            if (val.ValueKind != JsonValueKind.Object)
                throw new FormatException($"the value of \"{prop.Name}\" is not an object");
            Entry? entry = null;
            int count = 0;
            foreach (var typed in val.EnumerateObject())
            {
                count++;
                entry = typed.Name switch
                {
                    "int" when typed.Value.ValueKind == JsonValueKind.Number && typed.Value.TryGetInt32(out var i)
                        => new Entry(Kind.Int, i, 0f, null),
                    "float" when typed.Value.ValueKind == JsonValueKind.Number && typed.Value.TryGetSingle(out var f)
                        => new Entry(Kind.Float, 0, f, null),
                    "float" when typed.Value.ValueKind == JsonValueKind.String &&
                                 float.TryParse(typed.Value.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var f2)
                        => new Entry(Kind.Float, 0, f2, null),
                    "string" when typed.Value.ValueKind == JsonValueKind.String
                        => new Entry(Kind.String, 0, 0f, typed.Value.GetString()!),
                    _ => throw new FormatException($"the value of \"{prop.Name}\" has an unknown type or a bad value"),
                };
            }
            if (count != 1)
                throw new FormatException($"the value of \"{prop.Name}\" must hold exactly one typed value");
            result[prop.Name] = entry!.Value;
        }
        return result;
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
    }
}
