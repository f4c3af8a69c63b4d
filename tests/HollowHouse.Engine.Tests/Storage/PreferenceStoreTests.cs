/*
 * Checks that preferences survive on disk: typed values, deletion, interrupted and failing writes,
 * corrupt files, the choice of folder, and the static facade. A store built directly from a folder
 * writes on each change, so those tests change one store and then open a second on the same folder
 * to see what really reached the file. A store installed in a World holds changes back until the
 * frame ends, so those tests must call Step before they look at the disk. TempDir gives each disk
 * test its own folder, and the BeforeReplace hook stands between the finished temporary file and
 * the rename to simulate failures.
 */
using System.Text;
using HollowHouse.Engine;

namespace HollowHouse.Engine.Tests.Storage;

/// <summary>A fresh temporary folder per test, removed afterwards.</summary>
public sealed class TempDir : IDisposable
{
    /// <summary>
    /// The Path initializer runs before the constructor body, so the folder name is already set
    /// here. Inside this class Path and File mean its own members, which is why the System.IO types
    /// are written out in full.
    /// </summary>
    public TempDir() => System.IO.Directory.CreateDirectory(Path);

    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "hh-prefs-" + Guid.NewGuid().ToString("N"));

    public string File(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>
    /// An IOException, for example from a file still held open, is swallowed so that cleanup cannot
    /// turn a passing test into a failing one. Other exception types still escape.
    /// </summary>
    public void Dispose()
    {
        try { System.IO.Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}

public class PreferenceStoreTests
{
    private static string PrefsFile(TempDir d) => d.File(PreferenceStore.FileName);

    /// <summary>
    /// The floats include values that text formats easily lose: negative zero, the smallest
    /// subnormal, NaN and infinity. The string "True" must come back as text and not as some other
    /// type.
    /// </summary>
    public static TheoryData<string, object> Values => new()
    {
        { "int", 0 },
        { "int", -7 },
        { "int", int.MaxValue },
        { "int", int.MinValue },
        { "float", 0.1f },
        { "float", -0f },
        { "float", float.MaxValue },
        { "float", float.Epsilon },
        { "float", float.NaN },
        { "float", float.PositiveInfinity },
        { "string", "" },
        { "string", "True" },
        { "string", "quote \" backslash \\ newline \n tab \t" },
        { "string", "Ünïcødé ✓ 幽霊 👻" },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Each_type_survives_a_restart_exactly(string kind, object value)
    {
        // A using local is disposed at the end of the method, so the folder outlives both stores
        // opened on it.
        using var dir = new TempDir();
        var store = new PreferenceStore(dir.Path);
        switch (value)
        {
            case int i: store.SetInt("k", i); break;
            case float f: store.SetFloat("k", f); break;
            case string s: store.SetString("k", s); break;
        }

        // No Save or Flush comes first: the setter alone must have put the value on disk.
        var reopened = new PreferenceStore(dir.Path);
        Assert.True(reopened.HasKey("k"), kind);
        // The defaults passed here do not occur in Values, so a read that fell back to its default
        // could not pass as a successful one.
        object back = value switch
        {
            int => reopened.GetInt("k", 12345),
            float => reopened.GetFloat("k", 12345f),
            _ => reopened.GetString("k", "default"),
        };
        // Floats are compared by their bits because -0f equals 0f under ordinary equality, which
        // would hide a lost sign.
        if (value is float expected)
            Assert.Equal(BitConverter.SingleToInt32Bits(expected), BitConverter.SingleToInt32Bits((float)back));
        else
            Assert.Equal(value, back);
    }

    [Fact]
    public void A_key_holds_one_type_and_other_types_read_as_the_default()
    {
        var store = PreferenceStore.InMemory();
        store.SetInt("Levels", 4);
        // The default of -1 shows that 4 came from the stored int and not from the fallback.
        Assert.Equal(4f, store.GetFloat("Levels", -1f)); // a whole number is a number too
        Assert.Equal("none", store.GetString("Levels", "none"));
        Assert.Equal(4, store.GetInt("Levels", 0));

        // Setting another type under the same key replaces the old entry, so the earlier 4 can no
        // longer be read as an int.
        store.SetString("Levels", "four");
        Assert.Equal(0, store.GetInt("Levels", 0));
        Assert.Equal("four", store.GetString("Levels"));

        Assert.Equal(9, store.GetInt("absent", 9));
        Assert.False(store.HasKey("absent"));
    }

    [Fact]
    public void Delete_key_and_delete_all_are_written_too()
    {
        using var dir = new TempDir();
        var store = new PreferenceStore(dir.Path);
        store.SetInt("a", 1);
        store.SetInt("b", 2);
        store.SetString("c", "x");
        store.DeleteKey("a");
        // Deletion is checked through a new store, since the first would report the key gone even
        // if only its memory had changed.
        var reopened = new PreferenceStore(dir.Path);
        Assert.False(reopened.HasKey("a"));
        Assert.Equal(2, reopened.GetInt("b"));

        reopened.DeleteAll();
        Assert.Empty(new PreferenceStore(dir.Path).Keys);
    }

    [Fact]
    public void The_file_is_readable_json_with_typed_values()
    {
        using var dir = new TempDir();
        var store = new PreferenceStore(dir.Path);
        store.SetInt("Levels", 3);
        store.SetFloat("Volume", 0.5f);
        store.SetString("sounds_settings_key", "True");
        var text = File.ReadAllText(PrefsFile(dir));
        // Pins the layout as well as the content: two spaces per level and \n line ends, so the
        // type tag sits three levels deep behind six spaces. A change to the serializer's
        // formatting breaks this line.
        Assert.Contains("\"Levels\": {\n      \"int\": 3\n    }", text);
        Assert.Contains("\"float\": 0.5", text);
        Assert.Contains("\"string\": \"True\"", text);
    }

    [Fact]
    public void A_write_interrupted_before_the_rename_keeps_the_old_value_on_disk()
    {
        using var dir = new TempDir();
        // The no-op callback swallows the warning that the failed write below produces.
        var store = new PreferenceStore(dir.Path, _ => { });
        store.SetInt("Levels", 3);
        var before = File.ReadAllBytes(PrefsFile(dir));

        string? tmpSeen = null;
        byte[] complete = [];
        // The hook receives the temporary file's path once that file is written. Throwing here
        // leaves the rename undone, and the store catches the exception, so SetInt returns
        // normally.
        store.BeforeReplace = (tmp, _) =>
        {
            tmpSeen = tmp;
            complete = File.ReadAllBytes(tmp); // the new content is complete in the temporary file...
            throw new IOException("power cut");  // ...and the machine dies before the rename
        };
        store.SetInt("Levels", 4);
        // Puts the temporary file back in case the store removed it while handling the exception,
        // so the folder looks as it would after a real crash.
        File.WriteAllBytes(tmpSeen!, complete); // a dead process tidies nothing away

        Assert.Equal(before, File.ReadAllBytes(PrefsFile(dir)));
        Assert.Equal(4, store.GetInt("Levels"));   // nothing lost in memory either
        Assert.True(store.IsDirty);
        Assert.NotNull(tmpSeen);

        // The temporary file was complete: the next start finishes the cut-off save and says so.
        var notes = new List<string>();
        // Both callbacks feed one list, so the test does not depend on which of them carries the
        // recovery message.
        var afterCrash = new PreferenceStore(dir.Path, notes.Add, notes.Add);
        Assert.Equal(4, afterCrash.GetInt("Levels"));
        Assert.False(File.Exists(tmpSeen));
        Assert.Contains(notes, n => n.Contains("cut off") && n.Contains(tmpSeen!));

        // Once writing works again the pending change goes out.
        store.BeforeReplace = null;
        // The first store is still dirty with 4, so Flush has something to write, and true means
        // that it got there.
        Assert.True(store.Flush());
        Assert.Equal(4, new PreferenceStore(dir.Path).GetInt("Levels"));
    }

    [Fact]
    public void A_failing_write_is_reported_once_until_a_write_succeeds()
    {
        using var dir = new TempDir();
        var warnings = new List<string>();
        // The object initializer sets the hook after the constructor has finished, so it affects
        // only the writes caused by the setters below.
        var store = new PreferenceStore(dir.Path, warnings.Add) { BeforeReplace = (_, _) => throw new IOException("disk full") };
        store.SetInt("a", 1);
        store.SetInt("a", 2);
        store.SetInt("a", 3);
        Assert.Single(warnings);
        Assert.Contains("disk full", warnings[0]);

        // One successful write re-arms the warning. The three failures above gave one message and
        // the failure after this success gives the second, hence a count of 2.
        store.BeforeReplace = null;
        store.SetInt("a", 4);
        store.BeforeReplace = (_, _) => throw new IOException("disk full again");
        store.SetInt("a", 5);
        Assert.Equal(2, warnings.Count);
    }

    [Fact]
    public void A_data_folder_that_cannot_be_created_leaves_values_in_memory()
    {
        using var dir = new TempDir();
        // A plain file stands where a parent folder is needed, so creating the data folder beneath
        // it must fail.
        var blocker = dir.File("not-a-folder");
        File.WriteAllText(blocker, "x");
        var warnings = new List<string>();
        var store = new PreferenceStore(Path.Combine(blocker, "hollowhouse"), warnings.Add);
        store.SetInt("Levels", 2);
        Assert.Equal(2, store.GetInt("Levels"));
        // One warning covers construction and the SetInt together; the failed write does not add
        // another.
        Assert.Single(warnings);
        Assert.False(store.Save());
    }

    /// <summary>
    /// The last three cases are valid JSON and are refused for their shape or version alone. A file
    /// with version 99 is set aside like a damaged one.
    /// </summary>
    public static TheoryData<string, byte[]> Garbage => new()
    {
        { "binary noise", [0xFF, 0xFE, 0x00, 0x13, 0x37, 0x80] },
        { "truncated write", Encoding.UTF8.GetBytes("{\"version\": 1, \"values\": {\"Levels\": {\"int\": 3") },
        { "empty file", [] },
        { "a JSON list", Encoding.UTF8.GetBytes("[1, 2, 3]") },
        { "no values object", Encoding.UTF8.GetBytes("{\"version\": 1}") },
        { "future format", Encoding.UTF8.GetBytes("{\"version\": 99, \"values\": {}}") },
    };

    [Theory]
    [MemberData(nameof(Garbage))]
    public void A_corrupt_file_is_set_aside_reported_once_and_defaults_are_used(string what, byte[] content)
    {
        using var dir = new TempDir();
        File.WriteAllBytes(PrefsFile(dir), content);
        // Declared after dir and so disposed before it, which means the world is gone before its
        // folder is deleted.
        using var world = new World();

        var store = world.InstallPreferences(dir.Path);

        Assert.Empty(store.Keys);
        Assert.Equal(0, store.GetInt("Levels", 0));
        var aside = Directory.GetFiles(dir.Path, PreferenceStore.FileName + ".corrupt-*");
        Assert.Single(aside);
        // The bytes must match exactly: the bad file is moved aside untouched, so its content can
        // still be recovered by hand.
        Assert.Equal(content, File.ReadAllBytes(aside[0]));
        Assert.False(File.Exists(PrefsFile(dir)));
        var warning = Assert.Single(world.Log.Lines, l => l.Level == LogLevel.Warning);
        Assert.Contains(aside[0], warning.Text);
        Assert.DoesNotContain("\n", warning.Text);
        Assert.DoesNotContain("   at ", warning.Text); // no stack trace
        // Counts lines of every level, so the corrupt file may produce the one warning and nothing
        // else.
        Assert.Single(world.Log.Lines);

        // The next change writes a fresh, good file; the corrupt copy stays.
        store.SetInt("Levels", 1);
        // An installed store writes at the end of the frame; without this step the value would
        // exist only in memory.
        world.Step(1f / 60);
        Assert.Equal(1, new PreferenceStore(dir.Path).GetInt("Levels"));
        Assert.Single(Directory.GetFiles(dir.Path, PreferenceStore.FileName + ".corrupt-*"));
        Assert.Single(world.Log.Lines);
        // The parameter only labels the case in the test output; the discard counts as a use of
        // it.
        _ = what;
    }

    [Fact]
    public void Two_corrupt_files_in_the_same_second_get_different_names()
    {
        using var dir = new TempDir();
        File.WriteAllText(PrefsFile(dir), "junk 1");
        _ = new PreferenceStore(dir.Path, _ => { });
        File.WriteAllText(PrefsFile(dir), "junk 2");
        _ = new PreferenceStore(dir.Path, _ => { });
        // GetFiles promises no order, so the contents are sorted before they are compared.
        var aside = Directory.GetFiles(dir.Path, PreferenceStore.FileName + ".corrupt-*").Select(File.ReadAllText).Order().ToArray();
        Assert.Equal(["junk 1", "junk 2"], aside);
    }

    /// <summary>
    /// The first usable source from the left wins, and empty or blank text counts as unset. The
    /// command line and the environment variable name the folder itself, while XDG_DATA_HOME and
    /// HOME are bases to which a subfolder is added. A relative XDG_DATA_HOME is skipped, so that
    /// row falls through to HOME.
    /// </summary>
    public static TheoryData<string?, string?, string?, string?, string> Directories => new()
    {
        // command line,  HOLLOWHOUSE_DATA_DIR, XDG_DATA_HOME,   HOME,          expected
        { "/cmd/dir",     "/env/dir",           "/xdg",          "/home/ann",   "/cmd/dir" },
        { null,           "/env/dir",           "/xdg",          "/home/ann",   "/env/dir" },
        { "",             "/env/dir",           "/xdg",          "/home/ann",   "/env/dir" },
        { null,           null,                 "/xdg",          "/home/ann",   "/xdg/hollowhouse" },
        { null,           "  ",                 "/xdg",          "/home/ann",   "/xdg/hollowhouse" },
        { null,           null,                 null,            "/home/ann",   "/home/ann/.local/share/hollowhouse" },
        { null,           null,                 "relative/xdg",  "/home/ann",   "/home/ann/.local/share/hollowhouse" },
    };

    [Theory]
    [MemberData(nameof(Directories))]
    public void The_data_directory_follows_command_line_then_environment_then_xdg(string? cmd, string? env, string? xdg, string? home, string expected)
    {
        var vars = new Dictionary<string, string?>
        {
            [PreferenceStore.EnvironmentVariable] = env,
            ["XDG_DATA_HOME"] = xdg,
            ["HOME"] = home,
        };
        // Variables are looked up through a delegate, so these cases run without touching the real
        // process environment.
        Assert.Equal(expected, PreferenceStore.ResolveDirectory(cmd, k => vars.GetValueOrDefault(k)));
    }

    [Fact]
    public void The_environment_variable_moves_the_real_store()
    {
        using var dir = new TempDir();
        var old = Environment.GetEnvironmentVariable(PreferenceStore.EnvironmentVariable);
        // The variable belongs to the whole process, so it must be set before InstallPreferences
        // resolves the folder and restored even when the test fails.
        Environment.SetEnvironmentVariable(PreferenceStore.EnvironmentVariable, dir.Path);
        try
        {
            using var world = new World();
            world.InstallPreferences();
            Prefs.SetInt("Levels", 6);
            world.Step(1f / 60);
        }
        finally
        {
            Environment.SetEnvironmentVariable(PreferenceStore.EnvironmentVariable, old);
        }
        // Opens the folder by explicit path, which proves that the file landed there whatever the
        // variable says by now.
        Assert.Equal(6, new PreferenceStore(dir.Path).GetInt("Levels"));
    }

    [Fact]
    public void In_a_world_changes_are_written_once_at_the_end_of_the_frame()
    {
        using var dir = new TempDir();
        using var world = new World();
        var store = world.InstallPreferences(dir.Path);
        Assert.Same(store, world.Services.Get<PreferenceStore>());

        Prefs.SetInt("Levels", 1);
        Prefs.SetInt("Levels", 2);
        Prefs.SetString("sounds_settings_key", "False");
        // Three changes are pending and nothing is written yet; they go out together as the single
        // write counted after the step.
        Assert.Equal(0, store.WriteCount);
        Assert.False(File.Exists(PrefsFile(dir)));

        world.Step(1f / 60);
        Assert.Equal(1, store.WriteCount);
        Assert.Equal(2, new PreferenceStore(dir.Path).GetInt("Levels"));

        // Setting what is already stored is not a change.
        Prefs.SetInt("Levels", 2);
        // Deleting a key that is not there leaves the store clean as well, so the next frame
        // writes nothing and the count stays at 1.
        Prefs.DeleteKey("never-set");
        world.Step(1f / 60);
        Assert.Equal(1, store.WriteCount);
    }

    [Fact]
    public void The_facade_needs_a_store_in_the_current_world()
    {
        // Prefs is static and takes no world, so it depends on the current one. A new World has no
        // store until one is installed, and the error must name the method that installs it.
        using var world = new World();
        var ex = Assert.Throws<InvalidOperationException>(() => Prefs.GetInt("Levels"));
        Assert.Contains("InstallPreferences", ex.Message);

        world.InstallPreferences(PreferenceStore.InMemory());
        Prefs.SetFloat("Sensitivity", 1.5f);
        Assert.Equal(1.5f, Prefs.GetFloat("Sensitivity"));
    }
}
