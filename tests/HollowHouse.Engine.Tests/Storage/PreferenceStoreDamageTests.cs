using System.Text;
using HollowHouse.Engine;

namespace HollowHouse.Engine.Tests.Storage;

/// <summary>Hand-edited, damaged and unwritable preference files: progress is kept and the player is told.</summary>
public class PreferenceStoreDamageTests
{
    private static string PrefsFile(TempDir d) => d.File(PreferenceStore.FileName);

    private static string File(string values) => "{\"version\": 1, \"values\": {" + values + "}}";

    private const string Progress = "\"Levels\": {\"int\": 5}, \"sounds_settings_key\": {\"string\": \"True\"}";

    /// <summary>(entries beside the progress, what the warning says, the key and int it reads afterwards)</summary>
    public static TheoryData<string, string, string, int> BadEntries => new()
    {
        { "\"zzz\": {\"bool\": true}", "\"zzz\" has the unknown type \"bool\" and was dropped", "zzz", -1 },
        { "\"display.vsync\": {\"int\": \"on\"}", "\"display.vsync\" holds \"on\", which is not a usable int, and was dropped", "display.vsync", -1 },
        { "\"Best\": {\"int\": 99999999999}", "\"Best\" holds 99999999999, too large for a whole number, and is read as 2147483647", "Best", int.MaxValue },
        { "\"Low\": {\"int\": -99999999999}", "is read as -2147483648", "Low", int.MinValue },
        { "\"Half\": {\"int\": 2.5}", "\"Half\" holds 2.5, which is not a whole number, and was dropped", "Half", -1 },
        { "\"Bare\": 3", "\"Bare\" is not a typed value", "Bare", -1 },
        { "\"Two\": {\"int\": 1, \"string\": \"x\"}", "\"Two\" must hold exactly one typed value", "Two", -1 },
        { "\"Empty\": {}", "\"Empty\" must hold exactly one typed value", "Empty", -1 },
        { "\"Levels\": {\"int\": 7}", "\"Levels\" appears more than once (the last one is used)", "Levels", 7 },
        { "\"" + new string('k', 500) + "\": {\"list\": 1}", "\"" + new string('k', 80) + "…\" has the unknown type", "absent", -1 },
    };

    [Theory]
    [MemberData(nameof(BadEntries))]
    public void A_bad_entry_is_dropped_or_brought_into_range_and_every_other_entry_is_kept(string extra, string said, string key, int reads)
    {
        using var dir = new TempDir();
        var original = Encoding.UTF8.GetBytes(File(Progress + ", " + extra));
        System.IO.File.WriteAllBytes(PrefsFile(dir), original);
        using var world = new World();

        var store = world.InstallPreferences(dir.Path);

        Assert.Equal(key == "Levels" ? 7 : 5, store.GetInt("Levels"));
        Assert.Equal("True", store.GetString("sounds_settings_key"));
        Assert.Equal(reads, store.GetInt(key, -1));
        var warning = Assert.Single(world.Log.Lines, l => l.Level == LogLevel.Warning);
        Assert.Contains(said, warning.Text);
        Assert.DoesNotContain(new string('k', 81), warning.Text);
        // the file as it was is kept beside the one the store goes on with
        var aside = Assert.Single(Directory.GetFiles(dir.Path, PreferenceStore.FileName + ".corrupt-*"));
        Assert.Equal(original, System.IO.File.ReadAllBytes(aside));
        Assert.Contains(aside, warning.Text);
        // one short notice for the screen
        Assert.Equal(store.LoadNotice, Assert.Single(PlayerNotices.Of(world).Posted));
        Assert.Contains("everything else was kept", store.LoadNotice);

        // saving keeps the good entries on disk
        store.SetInt("Other", 1);
        world.Step(1f / 60);
        var reopened = new PreferenceStore(dir.Path, _ => Assert.Fail("the rewritten file must be clean"));
        Assert.Equal(key == "Levels" ? 7 : 5, reopened.GetInt("Levels"));
        Assert.Equal(reads, reopened.GetInt(key, -1));
    }

    [Fact]
    public void A_byte_order_mark_is_accepted()
    {
        using var dir = new TempDir();
        System.IO.File.WriteAllBytes(PrefsFile(dir), [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(File(Progress))]);
        var store = new PreferenceStore(dir.Path, w => Assert.Fail(w));
        Assert.Equal(5, store.GetInt("Levels"));
        Assert.Null(store.LoadNotice);
        Assert.Empty(Directory.GetFiles(dir.Path, "*.corrupt-*"));
    }

    /// <summary>(the stored value, what GetInt reads, whether that is worth a warning)</summary>
    public static TheoryData<string, int, bool> TypedProgress => new()
    {
        { "{\"string\": \"5\"}", 5, false },
        { "{\"string\": \" 6 \"}", 6, false },
        { "{\"float\": 3.0}", 3, false },
        { "{\"float\": \"4\"}", 4, false },
        { "{\"int\": \"8\"}", 8, false },
        { "{\"float\": 3.5}", 0, true },
        { "{\"string\": \"five\"}", 0, true },
        { "{\"float\": 1e20}", 0, true },
    };

    [Theory]
    [MemberData(nameof(TypedProgress))]
    public void Progress_written_with_another_type_reads_as_its_number_or_warns_once(string stored, int reads, bool warns)
    {
        using var dir = new TempDir();
        System.IO.File.WriteAllText(PrefsFile(dir), File("\"Levels\": " + stored));
        var warnings = new List<string>();
        var store = new PreferenceStore(dir.Path, warnings.Add);

        Assert.Equal(reads, store.GetInt("Levels", 0));
        Assert.Equal(reads, store.GetInt("Levels", 0));
        if (warns)
            Assert.Contains("\"Levels\"", Assert.Single(warnings));
        else
            Assert.Empty(warnings);

        // another change is saved without turning the value into the default
        store.SetInt("Other", 1);
        Assert.Equal(reads, new PreferenceStore(dir.Path, _ => { }).GetInt("Levels", 0));
    }

    [Fact]
    public void Settings_read_in_whatever_form_they_were_written_raise_no_warning()
    {
        using var dir = new TempDir();
        System.IO.File.WriteAllText(PrefsFile(dir), File("\"volume\": {\"float\": 0.5}, \"vsync\": {\"string\": \"on\"}, \"bob\": {\"int\": 0}"));
        var store = new PreferenceStore(dir.Path, w => Assert.Fail(w));
        Assert.Equal(0.5f, StoredValues.ReadFloat(store, "volume", 1f, 0f, 1f));
        Assert.True(StoredValues.ReadBool(store, "vsync", false));
        Assert.False(StoredValues.ReadBool(store, "bob", true));
        Assert.False(store.TryGetInt("volume", out _));
        Assert.False(store.TryGetString("bob", out _));
    }

    /// <summary>(how the folder is spoilt, the reason said)</summary>
    public static TheoryData<string, string> Unwritable => new()
    {
        { "a regular file given as the folder", "it is a file, not a folder" },
        { "prefs.json is a folder", "prefs.json is a folder" },
        { "prefs.json.tmp is a folder", "prefs.json.tmp is a folder" },
        { "a folder inside a regular file", "" },
    };

    [Theory]
    [MemberData(nameof(Unwritable))]
    public void A_folder_that_cannot_be_written_is_said_once_and_the_values_stay_in_memory(string how, string reason)
    {
        using var dir = new TempDir();
        var folder = dir.File("data");
        switch (how)
        {
            case "a regular file given as the folder":
                System.IO.File.WriteAllText(folder, "x");
                break;
            case "prefs.json is a folder":
                Directory.CreateDirectory(Path.Combine(folder, PreferenceStore.FileName));
                break;
            case "prefs.json.tmp is a folder":
                System.IO.File.WriteAllText(Directory.CreateDirectory(folder).FullName + "/" + PreferenceStore.FileName, File(Progress));
                Directory.CreateDirectory(Path.Combine(folder, PreferenceStore.FileName + ".tmp"));
                break;
            default:
                System.IO.File.WriteAllText(dir.File("file"), "x");
                folder = Path.Combine(dir.File("file"), "hollowhouse");
                break;
        }
        using var world = new World();
        var store = world.InstallPreferences(folder);

        Assert.NotNull(store.SaveProblem);
        Assert.StartsWith($"progress cannot be saved: {folder}: {reason}", store.SaveProblem);
        if (how == "prefs.json.tmp is a folder") Assert.Equal(5, store.GetInt("Levels")); // still read
        store.SetInt("Levels", 6);
        world.Step(1f / 60);
        store.SetInt("Levels", 7);
        world.Step(1f / 60);
        Assert.False(store.Save());
        Assert.Equal(7, store.GetInt("Levels"));
        var warning = Assert.Single(world.Log.Lines, l => l.Level == LogLevel.Warning);
        Assert.Contains(store.SaveProblem, warning.Text);
        var notice = Assert.Single(PlayerNotices.Of(world).Posted);
        Assert.StartsWith("Progress cannot be saved: " + folder + ": ", notice);
    }

    [Fact]
    public void A_read_only_folder_is_said_when_permissions_apply()
    {
        if (Environment.UserName == "root" || !OperatingSystem.IsLinux()) return; // root writes anywhere: the window tests cover it as another user
        using var dir = new TempDir();
        var folder = Directory.CreateDirectory(dir.File("ro")).FullName;
        System.IO.File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        try
        {
            var store = new PreferenceStore(folder, _ => { });
            Assert.Equal($"progress cannot be saved: {folder}: permission denied", store.SaveProblem);
        }
        finally
        {
            System.IO.File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    [Fact]
    public void A_save_that_starts_working_again_clears_the_problem_and_a_new_failure_is_said_again()
    {
        using var dir = new TempDir();
        var raised = new List<string>();
        var store = new PreferenceStore(dir.Path, _ => { }) { BeforeReplace = (_, _) => throw new IOException("No space left on device") };
        store.SaveProblemRaised += raised.Add;
        store.SetInt("Levels", 1);
        store.SetInt("Levels", 2);
        Assert.Equal([$"progress cannot be saved: {dir.Path}: no space left on device"], raised);
        Assert.False(System.IO.File.Exists(PrefsFile(dir) + ".tmp")); // no half-made leftover either

        store.BeforeReplace = null;
        store.SetInt("Levels", 3);
        Assert.Null(store.SaveProblem);
        store.BeforeReplace = (_, _) => throw new IOException("No space left on device");
        store.SetInt("Levels", 4);
        Assert.Equal(2, raised.Count);
    }

    [Fact]
    public void A_torn_leftover_temporary_file_is_removed_and_that_is_logged()
    {
        using var dir = new TempDir();
        System.IO.File.WriteAllText(PrefsFile(dir), File(Progress));
        System.IO.File.WriteAllText(PrefsFile(dir) + ".tmp", "{\"version\": 1, \"values\": {\"Levels\": {\"int\": 6");
        var notes = new List<string>();
        var store = new PreferenceStore(dir.Path, notes.Add, notes.Add);
        Assert.Equal(5, store.GetInt("Levels"));
        Assert.False(System.IO.File.Exists(PrefsFile(dir) + ".tmp"));
        Assert.Contains("torn", Assert.Single(notes));
    }

    [Fact]
    public void A_whole_leftover_temporary_file_with_newer_progress_replaces_the_older_file()
    {
        using var dir = new TempDir();
        System.IO.File.WriteAllText(PrefsFile(dir), File(Progress));
        System.IO.File.WriteAllText(PrefsFile(dir) + ".tmp", File("\"Levels\": {\"int\": 6}"));
        var notes = new List<string>();
        var store = new PreferenceStore(dir.Path, notes.Add, notes.Add);
        Assert.Equal(6, store.GetInt("Levels"));
        Assert.Equal(6, new PreferenceStore(dir.Path, _ => { }).GetInt("Levels"));
        Assert.Contains("cut off", Assert.Single(notes));
    }
}
