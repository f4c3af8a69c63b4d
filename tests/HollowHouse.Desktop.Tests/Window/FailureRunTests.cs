/*
 * Starts the built game in a child process under conditions it must refuse, and checks how it says
 * so. Each test makes a Scratch folder, passes it with the arguments to GameProcess.Run, and
 * judges the returned GameRun, mostly through AssertOnePlainSentence. The expected exit codes fall
 * into groups: 2 for a bad option, 3 for a script that cannot be read or followed, 1 when assets
 * or the display keep the game from starting. The Scratch has to outlive the run, since scripts,
 * data and logs lie in it.
 */
namespace HollowHouse.Desktop.Tests.Window;

/// <summary>What a player or a developer sees when something is wrong: one sentence, an exit code, no stack trace.</summary>
public class FailureRunTests
{
    /// <summary>
    /// The exit code is compared through Assert.True so that a mismatch prints both streams and the
    /// log, not just two numbers.
    /// </summary>
    private static void AssertOnePlainSentence(GameRun run, int exitCode, string expected)
    {
        Assert.True(run.ExitCode == exitCode, run.Describe());
        // Dropping blank lines and trimming makes the final line break and any carriage return
        // irrelevant; Single then fails on no line as well as on two.
        var lines = run.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var line = Assert.Single(lines);
        Assert.Contains(expected, line);
        // .NET stack frames begin with this indented "at", so the raw text is searched: the
        // trimmed lines have lost those leading spaces.
        Assert.DoesNotContain("   at ", run.StdErr);
        Assert.DoesNotContain("Exception", run.StdErr);
    }

    /// <summary>
    /// The expected texts may stop short of the full sentence, as they are only searched for.
    /// Levels 0 and 11 lie just outside the range 1 to 10. GameProcess.Run puts its own options
    /// before these, so "--width" really is the last argument and has no value after it.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--jump" }, "Unknown option \"--jump\"")]
    [InlineData(new[] { "--width" }, "The option --width needs a value (N).")]
    [InlineData(new[] { "--height", "tall" }, "The option --height needs a whole number from 320 to 16384, not \"tall\"")]
    [InlineData(new[] { "--level", "0" }, "There is no level 0; levels go from 1 to 10.")]
    [InlineData(new[] { "--level", "11", "--headless" }, "There is no level 11")]
    [InlineData(new[] { "--level", "5", "--headless", "--level", "6" }, "The option --level is given more than once; give it once.")]
    public void Bad_options_end_with_exit_code_2_and_the_reason(string[] args, string expected)
    {
        using var s = new GameProcess.Scratch();
        var run = GameProcess.Run(s, args);
        AssertOnePlainSentence(run, 2, "HollowHouse: " + expected);
        Assert.Equal("", run.StdOut);
    }

    [Fact]
    public void Help_lists_the_options_and_ends_with_exit_code_0()
    {
        using var s = new GameProcess.Scratch();
        // Without the added data folder and log, --help is the sole argument.
        var run = GameProcess.Run(s, ["--help"], addLogAndData: false);
        Assert.Equal(0, run.ExitCode);
        Assert.StartsWith("usage: HollowHouse [options]", run.StdOut);
        Assert.Contains("--screenshot-dir DIR", run.StdOut);
    }

    [Fact]
    public void A_dev_log_that_cannot_be_written_is_a_bad_option()
    {
        using var s = new GameProcess.Scratch();
        // A folder at the log's path makes opening it as a file fail even for root, whom
        // permission bits would not stop.
        Directory.CreateDirectory(s.PathOf("folder"));
        // Run must not add its own --dev-log here, or the option would be given twice.
        var run = GameProcess.Run(s, ["--headless", "--dev-log", s.PathOf("folder")], addLogAndData: false);
        AssertOnePlainSentence(run, 2, $"The development log {s.PathOf("folder")} cannot be written");
    }

    [Fact]
    public void A_script_with_a_bad_line_stops_before_anything_runs_with_its_file_and_line()
    {
        using var s = new GameProcess.Scratch();
        var script = s.Write("bad.txt", "frames 2\n# fine so far\nscreenshot start\njump 3\n");
        var run = GameProcess.Run(s, ["--headless", "--assets", GameProcess.FixtureAssets, "--script", script]);
        AssertOnePlainSentence(run, 3, $"{script}:4: unknown command \"jump\"");
        Assert.Contains($"error: {script}:4: unknown command \"jump\"", run.DevLog);
        Assert.DoesNotContain("Screenshot \"start\"", run.DevLog); // nothing ran
    }

    [Fact]
    public void A_script_file_that_is_missing_is_a_script_error()
    {
        using var s = new GameProcess.Scratch();
        var run = GameProcess.Run(s, ["--headless", "--assets", GameProcess.FixtureAssets, "--script", s.PathOf("none.txt")]);
        AssertOnePlainSentence(run, 3, $"{s.PathOf("none.txt")}: the script cannot be read");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_click_on_a_button_that_is_not_there_stops_the_run_at_its_line(bool headless)
    {
        using var s = new GameProcess.Scratch();
        // "First" hides itself and shows "Second": the third click has nothing to land on
        var script = s.Write("clicks.txt", "click First\nclick Second\nclick First\nquit\n");
        string[] args = ["--assets", GameProcess.FixtureAssets, "--script", script];
        // The run without --headless opens a window, so that case needs a working display.
        var run = GameProcess.Run(s, headless ? ["--headless", .. args] : args);
        // The script's fourth line would quit normally, so exit code 3 also shows that nothing
        // after the failed click was carried out.
        AssertOnePlainSentence(run, 3, $"{script}:3: there is no active, interactable button named \"First\" to click");
    }

    [Fact]
    public void A_broken_scene_file_is_named_with_its_line()
    {
        using var s = new GameProcess.Scratch();
        var run = GameProcess.Run(s, ["--headless", "--assets", GameProcess.BrokenAssets]);
        AssertOnePlainSentence(run, 1, "HollowHouse: A scene file is broken: ");
        Assert.Matches(@"MainMenu\.yaml:5: .*""Speeed""", run.StdErr);
        Assert.Contains("error: A scene file is broken: ", run.DevLog);
    }

    [Fact]
    public void A_missing_first_scene_is_one_sentence()
    {
        using var s = new GameProcess.Scratch();
        // The scenes folder exists but is empty, so it is the file that is missing and not its
        // folder.
        Directory.CreateDirectory(s.PathOf("empty/scenes"));
        var run = GameProcess.Run(s, ["--headless", "--assets", s.PathOf("empty")]);
        AssertOnePlainSentence(run, 1, $"The scene file {Path.Combine(s.PathOf("empty"), "scenes", "MainMenu.yaml")} is missing, so the game cannot start.");
    }

    [Fact]
    public void Without_a_display_the_game_says_so_plainly()
    {
        using var s = new GameProcess.Scratch();
        // Null values make Run remove both variables, so the display of the machine running the
        // tests is not inherited.
        var run = GameProcess.Run(s, ["--assets", GameProcess.FixtureAssets],
            environment: new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        AssertOnePlainSentence(run, 1, "needs a graphical display");
        Assert.Contains("error: HollowHouse needs a graphical display", run.DevLog);
    }

    /// <summary>(DISPLAY, WAYLAND_DISPLAY, the sentence)</summary>
    public static TheoryData<string?, string?, string> DeadDisplays => new()
    {
        { ":987", null, "HollowHouse cannot open the display \":987\" named by DISPLAY: no X server answers there." },
        { "nohost.invalid:0", "wayland-0", "HollowHouse cannot open the display \"nohost.invalid:0\" named by DISPLAY" },
        { null, "garbage\u0007", "HollowHouse cannot open the display \"garbage?\" named by WAYLAND_DISPLAY: no Wayland compositor answers there" },
        { null, "/tmp/no-such-compositor", "named by WAYLAND_DISPLAY: no Wayland compositor answers there" },
    };

    /// <summary>
    /// Each row is tried on the game and then on --probe-graphics. In the third row the value ends
    /// in a control character, which the sentence must show as "?".
    /// </summary>
    [Theory]
    [MemberData(nameof(DeadDisplays))]
    public void A_display_that_does_not_answer_is_said_as_such_by_the_game_and_by_its_graphics_probe(string? display, string? wayland, string expected)
    {
        using var s = new GameProcess.Scratch();
        // The runtime folder is where Wayland looks up a socket by its relative name. Pointing it
        // at the scratch folder keeps a name such as "wayland-0" from finding a real compositor on
        // a developer's desktop.
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland, ["XDG_RUNTIME_DIR"] = s.Dir };
        var run = GameProcess.Run(s, ["--assets", GameProcess.FixtureAssets], environment: env);
        AssertOnePlainSentence(run, 1, expected);
        Assert.DoesNotContain("OpenGL", run.StdErr);
        // The search starts at the error entry, so the same text earlier in the log does not
        // count. If there is no such entry, IndexOf gives -1 and the slice throws, which fails the
        // test too.
        Assert.Contains(expected, run.DevLog[run.DevLog.IndexOf("error: HollowHouse cannot open the display", StringComparison.Ordinal)..]);

        // the probe child says it itself rather than dying inside the window system
        var probe = GameProcess.Run(s, ["--probe-graphics"], environment: env, addLogAndData: false);
        AssertOnePlainSentence(probe, 1, expected);
    }

    [Fact]
    public void Without_OpenGL_3_3_the_game_says_so_instead_of_crashing()
    {
        // This run needs a display that does answer, otherwise it would end with a display message
        // instead.
        using var s = new GameProcess.Scratch();
        // Xvfb's GLX is Mesa's, which can be told to offer OpenGL 2.1 only: raylib itself would crash on it
        var run = GameProcess.Run(s, ["--assets", GameProcess.FixtureAssets],
            environment: new Dictionary<string, string?> { ["MESA_GL_VERSION_OVERRIDE"] = "2.1" });
        AssertOnePlainSentence(run, 1, "HollowHouse needs OpenGL 3.3 or newer");
        // The sentence must open the output, which rules out a doubled name such as "HollowHouse:
        // HollowHouse needs".
        Assert.StartsWith("HollowHouse needs", run.StdErr);
        Assert.Contains("error: HollowHouse needs OpenGL 3.3 or newer", run.DevLog);
    }
}
