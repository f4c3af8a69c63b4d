/*
 * Starts the game as a separate process with spoilt input and checks what a player would meet: the
 * exit code, standard error, the developer log, and in two tests a screenshot. Each test builds
 * its own Scratch folder, spoils something in it, writes a small input script and hands both to
 * GameProcess.Run, whose GameRun it then examines. Broken assets must stop the start with exit
 * code 1, while a scene lost during play, an unwritable data folder or a damaged save must leave
 * the game running until its script quits with code 0. Where a message is expected on standard
 * error, it must be the only line there.
 */
using HollowHouse.Desktop.Tests.Images;

namespace HollowHouse.Desktop.Tests.Window;

/// <summary>
/// Spoilt assets, save folders that cannot be written and damaged saves, as a player meets them: the
/// real executable, one plain sentence, nothing lost.
/// </summary>
[Collection("Game processes")]
public class BadInputRunTests
{
    /// <summary>
    /// Three frames are enough for the start-up messages. The quit matters where the game is
    /// expected to survive, as it ends the run with code 0.
    /// </summary>
    private const string Quit = "frames 3\nquit\n";

    /// <summary>
    /// Blank lines and surrounding white space are dropped, so Assert.Single on the result means
    /// exactly one line with text in it, whatever the line ending.
    /// </summary>
    private static string[] StdErrLines(GameRun run) =>
        run.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>(what is spoilt in a copy of the shipped assets, the sentence on standard error)</summary>
    public static TheoryData<string, string> SpoiltAssets => new()
    {
        { "delete scenes/LevelSelection.yaml", "HollowHouse: The scene file ASSETS/scenes/LevelSelection.yaml is missing, so the game cannot start." },
        { "delete scenes/Loading.yaml", "HollowHouse: The scene file ASSETS/scenes/Loading.yaml is missing, so the game cannot start." },
        { "delete scenes/GamePlay.yaml", "HollowHouse: The scene file ASSETS/scenes/GamePlay.yaml is missing, so the game cannot start." },
        { "empty scenes/MainMenu.yaml", "HollowHouse: A scene file is broken: assets/scenes/MainMenu.yaml:1: the scene file is empty (a scene lists its objects under \"objects:\")" },
        { "empty scenes/GamePlay.yaml", "HollowHouse: A scene file is broken: assets/scenes/GamePlay.yaml:1: the scene file is empty (a scene lists its objects under \"objects:\")" },
        { "delete houses/houseA.txt",
            "HollowHouse: A scene file is broken: assets/scenes/gameplay/houseA.yaml:8: field \"Plan\" of HouseBuilder names \"houseA.txt\", but there is no file assets/houses/houseA.txt" },
        { "empty houses/houseB.txt",
            "HollowHouse: A scene file is broken: assets/scenes/gameplay/houseB.yaml:9: field \"Plan\" of HouseBuilder names a broken file: ASSETS/houses/houseB.txt: the plan has no \"floor:\" section" },
        { "binary houses/houseB.txt",
            "HollowHouse: A scene file is broken: assets/scenes/gameplay/houseB.yaml:9: field \"Plan\" of HouseBuilder names a broken file: ASSETS/houses/houseB.txt: the floor plan is not a text file" },
    };

    [Theory]
    [MemberData(nameof(SpoiltAssets))]
    public void A_missing_or_broken_file_of_any_scene_stops_the_start_with_one_sentence_naming_it(string spoil, string sentence)
    {
        using var s = new GameProcess.Scratch();
        // The spoiling is done on a copy, so the shipped assets stay whole for the other tests.
        var assets = GameProcess.CopyFolder(GameProcess.ShippedAssets, s.PathOf("assets"));
        // The case text is an action and a path relative to the assets: "empty houses/houseB.txt"
        // gives "empty" and houses/houseB.txt. A path with a space in it would be cut short here.
        var (how, file) = (spoil.Split(' ')[0], Path.Combine(assets, spoil.Split(' ')[1]));
        switch (how)
        {
            case "delete": File.Delete(file); break;
            case "empty": File.WriteAllText(file, ""); break;
            // Reached by the "binary" case: the bytes include zeros, and the game must refuse them
            // as not being text instead of trying to read a plan from them.
            default: File.WriteAllBytes(file, [0x7F, 0x45, 0x4C, 0x46, 0x02, 0x01, 0x01, 0x00, 0x00, 0x0A]); break;
        }
        var run = GameProcess.Run(s, ["--headless", "--assets", assets, "--script", s.Write("q.txt", Quit)]);

        Assert.True(run.ExitCode == 1, run.Describe());
        var line = Assert.Single(StdErrLines(run));
        // ASSETS stands for the scratch copy's full path, known only now. Replace is
        // case-sensitive, so the lower-case "assets/..." in the sentences stays as the game prints
        // it.
        Assert.Equal(sentence.Replace("ASSETS", assets), line);
        // The log carries the same sentence with "error: " in place of the "HollowHouse: " prefix,
        // which the range cuts off.
        Assert.Contains("error: " + sentence["HollowHouse: ".Length..].Replace("ASSETS", assets), run.DevLog);
    }

    [Fact]
    public void A_scene_file_deleted_during_play_shows_an_error_screen_that_leads_back_to_the_menu()
    {
        using var s = new GameProcess.Scratch();
        var assets = GameProcess.CopyFolder(GameProcess.ShippedAssets, s.PathOf("assets"));
        var shots = s.PathOf("shots");
        // The script waits for buttons by name, with a limit, before it clicks them. The last
        // waitfor PlayButton proves that the error screen's button really leads back to a usable
        // menu.
        var script = s.Write("play.txt", """
            waitfor ConsentNoButton 60
            wait 1                # a first start asks about personalised ads
            click ConsentNoButton
            waitfor PlayButton 60
            wait 2
            click PlayButton
            waitfor ErrorMainMenu 30
            frames 3
            screenshot error
            click ErrorMainMenu
            waitfor PlayButton 60
            quit
            """);
        // The file may go only once the main menu has loaded: missing any earlier, it would stop
        // the start, as the SpoiltAssets cases show. The script's waits before the click on
        // PlayButton leave time for the deletion. There is no --headless here, since a screenshot
        // is taken.
        var run = GameProcess.Run(s, ["--assets", assets, "--script", script, "--screenshot-dir", shots], timeout: TimeSpan.FromSeconds(120),
            actWhen: ("Scene \"MainMenu\" loaded", () => File.Delete(Path.Combine(assets, "scenes", "LevelSelection.yaml"))));

        Assert.True(run.ExitCode == 0, run.Describe());
        var expected = "The scene \"LevelSelection\" cannot be loaded: assets/scenes/LevelSelection.yaml: scene \"LevelSelection\" has no file";
        Assert.StartsWith("HollowHouse: " + expected, Assert.Single(StdErrLines(run)));
        Assert.Contains("error: The scene \"LevelSelection\" could not be loaded: assets/scenes/LevelSelection.yaml", run.DevLog);
        var shot = PngImage.Load(Path.Combine(shots, "error.png"));
        Assert.True(shot.DistinctColours() >= 16, "the error screen shows its text and buttons");
        // The main menu is also loaded before the error, so only the log from the failure onwards
        // counts. The assertion on the log above has already shown that the phrase is there, so
        // IndexOf cannot give -1.
        Assert.Contains("Scene \"MainMenu\" loaded", run.DevLog[run.DevLog.IndexOf("could not be loaded", StringComparison.Ordinal)..]);
    }

    /// <summary>(how the data folder is spoilt, the reason said, whether the default log must move to the temp folder)</summary>
    public static TheoryData<string, string, bool> UnwritableAsRoot => new()
    {
        { "a regular file as --data-dir", "it is a file, not a folder", true },
        { "prefs.json is a folder", "prefs.json is a folder", false },
        { "prefs.json.tmp is a folder", "prefs.json.tmp is a folder", false },
    };

    [Theory]
    [MemberData(nameof(UnwritableAsRoot))]
    public void A_data_folder_that_cannot_be_written_is_said_once_and_the_log_kept_where_it_can_be(string how, string reason, bool logMoves)
    {
        using var s = new GameProcess.Scratch();
        var data = s.PathOf("data");
        // Either the data path itself becomes a file, or a folder takes the name of a file the
        // save needs. The first word of the case is that name: "prefs.json.tmp is a folder"
        // creates data/prefs.json.tmp.
        if (how.StartsWith("a regular file", StringComparison.Ordinal)) File.WriteAllText(data, "not a folder");
        else Directory.CreateDirectory(Path.Combine(data, how.Split(' ')[0]));
        var tmp = Directory.CreateDirectory(s.PathOf("tmp")).FullName;

        // TMPDIR leads into the scratch folder, so a log that moves to the temp folder can be
        // found there and is not mixed up with that of another run.
        var run = GameProcess.Run(s, ["--headless", "--data-dir", data, "--assets", GameProcess.FixtureAssets, "--script", s.Write("q.txt", Quit)],
            addLogAndData: false, environment: new Dictionary<string, string?> { ["TMPDIR"] = tmp });

        Assert.True(run.ExitCode == 0, run.Describe());
        Assert.Equal($"HollowHouse: progress cannot be saved: {data}: {reason}.", Assert.Single(StdErrLines(run)));
        // When the data path is a file it cannot hold a log, so exactly one dev.log must turn up
        // somewhere below tmp. In the other cases the folder itself is writable and the log stays
        // in it.
        var log = File.ReadAllText(logMoves ? Assert.Single(Directory.GetFiles(tmp, "dev.log", SearchOption.AllDirectories)) : Path.Combine(data, "dev.log"));
        Assert.Contains($"warning: The progress cannot be saved: {data}: {reason}", log);
    }

    public static TheoryData<string> UnwritableAsPlayer => new()
    {
        "read-only data folder",
        "XDG_DATA_HOME pointing nowhere",
        "read-only home",
    };

    [Theory]
    [MemberData(nameof(UnwritableAsPlayer))]
    public void Permissions_that_refuse_the_save_are_said_the_same_way_for_a_player_account(string how)
    {
        // Without Linux and setpriv the test returns at once and counts as passed, not as skipped.
        if (!OperatingSystem.IsLinux() || !File.Exists("/usr/bin/setpriv")) return;
        // Permission bits do not hold root back, so the refusal is brought about in two ways:
        // under root the game runs as another user, otherwise the write bits are taken away.
        bool root = Environment.UserName == "root";
        using var s = new GameProcess.Scratch();
        // Mode 755: another user can enter the scratch folder and read the script but cannot write
        // there.
        File.SetUnixFileMode(s.Dir, (UnixFileMode)0b111_101_101);
        var tmp = Directory.CreateDirectory(s.PathOf("tmp")).FullName;
        // Mode 777, so that the log still has a place to go whichever user the game runs as.
        File.SetUnixFileMode(tmp, (UnixFileMode)0b111_111_111);
        var home = Directory.CreateDirectory(s.PathOf("home")).FullName; // 755 and not the player's: read-only for them
        var env = new Dictionary<string, string?> { ["TMPDIR"] = tmp, ["HOME"] = home, ["XDG_DATA_HOME"] = null, ["HOLLOWHOUSE_DATA_DIR"] = null };
        string expectedFolder;
        var args = new List<string> { "--headless", "--assets", GameProcess.FixtureAssets, "--script", s.Write("q.txt", Quit) };
        switch (how)
        {
            case "read-only data folder":
                expectedFolder = Directory.CreateDirectory(s.PathOf("data")).FullName;
                args.AddRange(["--data-dir", expectedFolder]);
                break;
            case "XDG_DATA_HOME pointing nowhere":
                env["XDG_DATA_HOME"] = "/nonexistent/share";
                expectedFolder = "/nonexistent/share/hollowhouse";
                break;
            default:
                // With neither --data-dir nor XDG_DATA_HOME to go by, the folder is expected below
                // HOME.
                expectedFolder = Path.Combine(home, ".local", "share", "hollowhouse");
                break;
        }
        // Mode 555. Under root this is not needed, since the folder belongs to root and the game
        // runs as someone else; an ordinary user owns the folder and could write to it until the
        // bit is gone.
        if (!root && how == "read-only data folder") File.SetUnixFileMode(expectedFolder, (UnixFileMode)0b101_101_101);
        if (!root && how == "read-only home") File.SetUnixFileMode(home, (UnixFileMode)0b101_101_101);

        var run = GameProcess.Run(s, args, addLogAndData: false, environment: env, asUser: root ? 65534 : null);

        Assert.True(run.ExitCode == 0, run.Describe());
        Assert.Equal($"HollowHouse: progress cannot be saved: {expectedFolder}: permission denied.", Assert.Single(StdErrLines(run)));
        var log = Directory.GetFiles(tmp, "dev.log", SearchOption.AllDirectories);
        Assert.Contains("warning: The progress cannot be saved", File.ReadAllText(Assert.Single(log)));
    }

    [Fact]
    public void A_damaged_save_keeps_the_progress_and_says_so_on_the_main_menu()
    {
        using var s = new GameProcess.Scratch();
        var data = Directory.CreateDirectory(s.PathOf("data")).FullName;
        // The save starts with a byte order mark and holds one good value, one of an unknown type
        // and one int that is no number. Only the last two may be lost.
        File.WriteAllText(Path.Combine(data, "prefs.json"),
            "\uFEFF{\"version\": 1, \"values\": {\"Levels\": {\"string\": \"5\"}, \"zzz\": {\"bool\": true}, \"display.vsync\": {\"int\": \"on\"}}}");
        var shots = s.PathOf("shots");
        var script = s.Write("look.txt", "frames 20\nscreenshot notice\nquit\n");

        // No --data-dir is passed, so the test relies on Run pointing the game at the scratch
        // folder's "data", where the damaged save was put.
        var run = GameProcess.Run(s, ["--assets", GameProcess.FixtureAssets, "--script", script, "--screenshot-dir", shots]);

        Assert.True(run.ExitCode == 0, run.Describe());
        Assert.Contains("\"zzz\" has the unknown type \"bool\" and was dropped", run.DevLog);
        Assert.Contains("\"display.vsync\" holds \"on\", which is not a usable int, and was dropped", run.DevLog);
        // The damaged file must be set aside exactly once, while a new prefs.json keeps the value
        // that could still be read.
        Assert.Single(Directory.GetFiles(data, "prefs.json.corrupt-*"));
        Assert.Contains("\"Levels\"", File.ReadAllText(Path.Combine(data, "prefs.json")));
        // the notice strip across the top: its warm text stands out of the dark room
        var png = PngImage.Load(Path.Combine(shots, "notice.png"));
        int warm = 0;
        for (int y = 0; y < png.Height / 7; y++)
            for (int x = 0; x < png.Width; x++)
            {
                // Four bytes a pixel, row after row: in a picture 1280 wide, pixel (3, 2) starts
                // at (2 * 1280 + 3) * 4 = 10252.
                int i = (y * png.Width + x) * 4;
                if (png.Rgba[i] > 180 && png.Rgba[i + 1] > 150 && png.Rgba[i + 2] > 100) warm++;
            }
        Assert.True(warm > 300, $"{warm} pixels of notice text at the top of the screen");
    }
}
