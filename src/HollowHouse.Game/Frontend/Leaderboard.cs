using System.Globalization;
using System.Text.Json;
using HollowHouse.Engine;

namespace HollowHouse.Game;

/// <summary>One escape on the leaderboard: the game time it took, the countdown left, the day, who.</summary>
public sealed record LeaderboardEntry(float TakenSeconds, int RemainingSeconds, string Date, string Name);

/// <summary>
/// The local leaderboard: for every level the best five escapes, fastest first (ties: more of the
/// countdown left first, then the earlier one). Each level's list is a string in the preference store under
/// "leaderboard.levelN", written as JSON: <c>[{"taken":41.3,"left":138,"date":"2026-12-25","name":"Ann"}]</c>.
/// A list that cannot be read counts as empty (and says so in the log) without touching the other levels.
/// </summary>
public static class Leaderboard
{
    public const int Kept = 5;
    public const string KeyPrefix = "leaderboard.level";
    public const string DateFormat = "yyyy-MM-dd";

    public static string Key(int level) => KeyPrefix + level.ToString(CultureInfo.InvariantCulture);

    /// <summary>The kept escapes of <paramref name="level"/>, best first.</summary>
    public static IReadOnlyList<LeaderboardEntry> Load(PreferenceStore store, int level, Action<string>? warn = null)
    {
        ArgumentNullException.ThrowIfNull(store);
        var key = Key(level);
        if (!store.HasKey(key)) return Array.Empty<LeaderboardEntry>();
        var text = store.GetString(key, "");
        var list = new List<LeaderboardEntry>();
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Array) throw new JsonException("not a list");
            foreach (var e in doc.RootElement.EnumerateArray())
                if (Read(e) is { } entry) list.Add(entry);
        }
        catch (JsonException e)
        {
            warn?.Invoke($"The stored best times of level {level} (\"{key}\") cannot be read ({e.Message}); they count as none.");
            return Array.Empty<LeaderboardEntry>();
        }
        list.Sort(Compare);
        if (list.Count > Kept) list.RemoveRange(Kept, list.Count - Kept);
        return list;
    }

    /// <summary>Adds an escape to its level's list and stores the list. Returns the place it took, 0 for
    /// the best, or -1 when it is not among the best five.</summary>
    public static int Record(PreferenceStore store, int level, LeaderboardEntry entry, Action<string>? warn = null)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(entry);
        var list = Load(store, level, warn).ToList();
        // after every entry that is as good: an equal time set earlier keeps its place
        int at = 0;
        while (at < list.Count && Compare(list[at], entry) <= 0) at++;
        list.Insert(at, entry);
        if (list.Count > Kept) list.RemoveRange(Kept, list.Count - Kept);
        store.SetString(Key(level), Write(list));
        return at < Kept ? at : -1;
    }

    /// <summary>Fastest first; with equal times, more of the countdown left first.</summary>
    public static int Compare(LeaderboardEntry a, LeaderboardEntry b)
    {
        int byTime = a.TakenSeconds.CompareTo(b.TakenSeconds);
        return byTime != 0 ? byTime : b.RemainingSeconds.CompareTo(a.RemainingSeconds);
    }

    /// <summary>Game time as minutes, seconds and tenths: 83.42 s is "1:23.4".</summary>
    public static string FormatTaken(float seconds)
    {
        if (!(seconds > 0f)) seconds = 0f;
        int tenths = (int)MathF.Floor(seconds * 10f + 1e-3f);
        return string.Create(CultureInfo.InvariantCulture, $"{tenths / 600}:{tenths / 10 % 60:00}.{tenths % 10}");
    }

    private static LeaderboardEntry? Read(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) return null;
        if (!e.TryGetProperty("taken", out var t) || t.ValueKind != JsonValueKind.Number || !t.TryGetSingle(out var taken)
            || !float.IsFinite(taken) || taken < 0) return null;
        int left = e.TryGetProperty("left", out var l) && l.ValueKind == JsonValueKind.Number && l.TryGetInt32(out var lv) ? Math.Max(0, lv) : 0;
        string date = e.TryGetProperty("date", out var d) && d.ValueKind == JsonValueKind.String ? d.GetString() ?? "" : "";
        string name = e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? PlayerProfile.Clean(n.GetString()) ?? PlayerProfile.DefaultName : PlayerProfile.DefaultName;
        return new LeaderboardEntry(taken, left, date, name);
    }

    private static string Write(IEnumerable<LeaderboardEntry> list)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartArray();
            foreach (var e in list)
            {
                w.WriteStartObject();
                w.WriteNumber("taken", MathF.Round(e.TakenSeconds, 2));
                w.WriteNumber("left", e.RemainingSeconds);
                w.WriteString("date", e.Date);
                w.WriteString("name", e.Name);
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }
}

/// <summary>The player's name, stored under "PlayerName" by the change-name panel; shown on the main menu
/// and written into the leaderboard.</summary>
public static class PlayerProfile
{
    public const string NameKey = "PlayerName";
    public const string DefaultName = "Player";
    /// <summary>As many characters as the change-name field takes.</summary>
    public const int MaxLength = 16;

    /// <summary>The stored name, or <see cref="DefaultName"/> while none is.</summary>
    public static string Name(PreferenceStore store) =>
        store.HasKey(NameKey) && Clean(store.GetString(NameKey, "")) is { } name ? name : DefaultName;

    /// <summary>A typed name made fit to keep: spaces at the ends and control characters gone, at most
    /// <see cref="MaxLength"/> characters. Null when nothing is left.</summary>
    public static string? Clean(string? typed)
    {
        if (typed == null) return null;
        var kept = new string(typed.Where(c => !char.IsControl(c)).ToArray()).Trim();
        if (kept.Length > MaxLength) kept = kept[..MaxLength].TrimEnd();
        return kept.Length == 0 ? null : kept;
    }
}
