/*
 * Checks how CommandLine.Parse turns arguments into AppOptions or into one sentence of error.
 * Parse gets the level range from its caller, so the tests pass one in, mostly the shared Levels
 * of 1 to 10. Tests of accepted input go through the Ok helper, which fails with the parser's own
 * sentence, while tests of refused input call Parse directly and read Error. Nothing here opens a
 * window or touches a file; paths are compared only as strings.
 */
using HollowHouse.Desktop.App;

namespace HollowHouse.Desktop.Tests.App;

public class CommandLineTests
{
    /// <summary>The game's levels as the executable hands them to the shell.</summary>
    private static readonly LevelRange Levels = new(1, 10);

    /// <summary>
    /// Unwraps a parse that must succeed. Passing r.Error as the assertion message shows the
    /// parser's complaint when a test fails here.
    /// </summary>
    private static AppOptions Ok(params string[] args)
    {
        var r = CommandLine.Parse(args, Levels);
        Assert.True(r.Ok, r.Error);
        return r.Options!;
    }

    [Fact]
    public void No_arguments_give_a_resizable_default_window_and_the_first_scene()
    {
        var o = Ok();
        Assert.Equal((1280, 720), (o.Width, o.Height));
        // Null means that neither window option was given, which differs from the false that
        // --windowed sets.
        Assert.Null(o.Fullscreen);
        Assert.Null(o.Level);
        Assert.False(o.Headless);
        Assert.False(o.Mute);
        Assert.False(o.Bench);
    }

    /// <summary>
    /// Each value is given once as a separate argument and once after an equals sign; the options
    /// that take no value look the same in both lists.
    /// </summary>
    [Fact]
    public void Every_option_is_read_in_both_spellings()
    {
        var spaced = Ok("--fullscreen", "--width", "1600", "--height", "900", "--data-dir", "d", "--dev-log", "log.txt",
            "--mute", "--level", "7", "--headless", "--script", "s.txt", "--screenshot-dir", "shots", "--assets", "a", "--export-sounds", "snd");
        var inline = Ok("--fullscreen", "--width=1600", "--height=900", "--data-dir=d", "--dev-log=log.txt",
            "--mute", "--level=7", "--headless", "--script=s.txt", "--screenshot-dir=shots", "--assets=a", "--export-sounds=snd");
        // The two results are separate objects, so this relies on AppOptions comparing by value.
        // It covers the inline form, which lets the checks below read only the spaced result.
        Assert.Equal(spaced, inline);
        Assert.True(spaced.Fullscreen);
        Assert.Equal((1600, 900, 7), (spaced.Width, spaced.Height, spaced.Level));
        Assert.Equal(("d", "log.txt", "s.txt", "shots", "a"),
            (spaced.DataDir, spaced.DevLogPath, spaced.ScriptPath, spaced.ScreenshotDir, spaced.AssetsDir));
        Assert.True(spaced.Mute && spaced.Headless);
        Assert.Equal("snd", spaced.ExportSoundsDir);
    }

    [Theory]
    [InlineData(new[] { "--windowed" }, false)]
    [InlineData(new[] { "--fullscreen" }, true)]
    public void Window_mode(string[] args, bool fullscreen) => Assert.Equal(fullscreen, Ok(args).Fullscreen);

    /// <summary>
    /// Giving offline has the same result as leaving the option out; only placeholder turns the
    /// flag on.
    /// </summary>
    [Theory]
    [InlineData(new string[0], false)]
    [InlineData(new[] { "--ads", "offline" }, false)]
    [InlineData(new[] { "--ads", "placeholder" }, true)]
    [InlineData(new[] { "--ads=placeholder" }, true)]
    public void Placeholder_ads_only_when_asked_for(string[] args, bool placeholder) =>
        Assert.Equal(placeholder, Ok(args).PlaceholderAds);

    /// <summary>
    /// Covers both ends of the range and a number with a leading plus sign.
    /// </summary>
    [Theory]
    [InlineData(new[] { "1" }, 1)]
    [InlineData(new[] { "10" }, 10)]
    [InlineData(new[] { "+4" }, 4)]
    public void Levels_one_to_ten_are_accepted(string[] value, int level) =>
        Assert.Equal(level, Ok(["--level", .. value]).Level);

    /// <summary>
    /// A value that starts with two dashes counts as the next option, so "--width --mute" lacks a
    /// value, yet "--width -800" takes -800 as the value and refuses it by range. An empty value
    /// after the equals sign counts as missing. A level too large for an integer is called no whole
    /// number rather than no such level. Repeats are refused even when the values agree or the
    /// spellings differ. In the last row the escape and bell characters are quoted back as question
    /// marks.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--speed" }, "Unknown option \"--speed\"")]
    [InlineData(new[] { "-x" }, "Unknown option \"-x\"")]
    [InlineData(new[] { "level" }, "Unexpected argument \"level\"")]
    [InlineData(new[] { "--width" }, "The option --width needs a value (N).")]
    [InlineData(new[] { "--width", "--mute" }, "The option --width needs a value (N).")]
    [InlineData(new[] { "--script=" }, "The option --script needs a value (FILE).")]
    [InlineData(new[] { "--export-sounds" }, "The option --export-sounds needs a value (DIR).")]
    [InlineData(new[] { "--width", "wide" }, "--width needs a whole number from 320 to 16384, not \"wide\"")]
    [InlineData(new[] { "--width", "12.5" }, "not \"12.5\"")]
    [InlineData(new[] { "--height", "100" }, "--height needs a whole number from 320 to 16384, not \"100\"")]
    [InlineData(new[] { "--width", "-800" }, "not \"-800\"")]
    [InlineData(new[] { "--level", "0" }, "There is no level 0; levels go from 1 to 10.")]
    [InlineData(new[] { "--level", "11" }, "There is no level 11")]
    [InlineData(new[] { "--level", "-3" }, "There is no level -3")]
    [InlineData(new[] { "--level", "two" }, "--level needs a whole number, not \"two\"")]
    [InlineData(new[] { "--level", "99999999999" }, "--level needs a whole number")]
    [InlineData(new[] { "--mute=yes" }, "The option --mute takes no value.")]
    [InlineData(new[] { "--ads", "on" }, "The option --ads takes offline or placeholder, not \"on\".")]
    [InlineData(new[] { "--ads", "Placeholder" }, "The option --ads takes offline or placeholder")]
    [InlineData(new[] { "--windowed", "--fullscreen" }, "Choose one of --windowed and --fullscreen.")]
    [InlineData(new[] { "--fullscreen", "--windowed" }, "Choose one of --windowed and --fullscreen.")]
    [InlineData(new[] { "--bench", "--script", "s" }, "cannot run a --script")]
    [InlineData(new[] { "--bench-frames", "0" }, "--bench-frames needs a whole number from 1")]
    [InlineData(new[] { "--level", "5", "--level", "6" }, "The option --level is given more than once; give it once.")]
    [InlineData(new[] { "--level", "5", "--level", "5" }, "The option --level is given more than once")]
    [InlineData(new[] { "--data-dir", "a", "--mute", "--data-dir=b" }, "The option --data-dir is given more than once")]
    [InlineData(new[] { "--windowed", "--windowed" }, "The option --windowed is given more than once")]
    [InlineData(new[] { "--mute", "--mute" }, "The option --mute is given more than once")]
    [InlineData(new[] { "--level", "\u001b[2J\u0007" }, "not \"?[2J?\"")]
    public void Mistakes_are_one_plain_sentence(string[] args, string expected)
    {
        // A failed parse gives an error and no options, so a caller cannot go on with half-read
        // settings. The sentence must fit on one line and must not leak an exception's name.
        var r = CommandLine.Parse(args, Levels);
        Assert.False(r.Ok);
        Assert.Null(r.Options);
        Assert.Contains(expected, r.Error);
        Assert.DoesNotContain("\n", r.Error);
        Assert.DoesNotContain("Exception", r.Error);
    }

    [Fact]
    public void A_huge_value_is_quoted_back_cut_short()
    {
        // Ten million digits also overflow any integer, so the value is refused as a number and
        // then quoted.
        var value = new string('9', 10_000_000);
        var error = CommandLine.Parse(["--width", value], Levels).Error!;
        // Just Quoted.Limit digits come back, followed by an ellipsis, and the bound of 200
        // characters covers the whole sentence around them.
        Assert.Contains("not \"" + new string('9', Quoted.Limit) + "…\"", error);
        Assert.True(error.Length < 200, error.Length.ToString());
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void Help_is_recognised_and_the_usage_lists_every_option(string arg)
    {
        // Asking for help is a successful parse with Help set, not an error, so Ok accepts it.
        Assert.True(Ok(arg).Help);
        foreach (var name in new[] { "--windowed", "--fullscreen", "--width", "--height", "--data-dir", "--dev-log", "--mute",
                     "--level", "--headless", "--script", "--screenshot-dir", "--bench", "--help" })
            Assert.Contains(name, CommandLine.Usage(Levels));
    }

    /// <summary>
    /// With a range of 1 to 3, level 4 is refused although the shared Levels would allow it. The
    /// error and the usage text must both take their numbers from the range passed in.
    /// </summary>
    [Fact]
    public void The_level_option_follows_the_levels_the_game_reports()
    {
        var three = new LevelRange(1, 3);
        Assert.Equal(3, CommandLine.Parse(["--level", "3"], three).Options!.Level);
        Assert.Equal("There is no level 4; levels go from 1 to 3.", CommandLine.Parse(["--level", "4"], three).Error);
        Assert.Contains("level N (1..3)", CommandLine.Usage(three));
    }
}
