/*
 * Starts the game executable through GameProcess.Run and judges it from outside, by exit code, dev
 * log, console output and the PNG screenshots a script asked for. Each test makes its own Scratch
 * folder, which holds the script, the shots and the data the game saves, so a new Scratch is a
 * first start and a reused one is a restart. Screenshots are read only after the run has ended.
 * AssertShowsAScene rejects blank frames, while RedBand and Difference turn a picture into one
 * number to hold against a threshold. The collection definition at the end keeps these runs apart
 * from other tests.
 */
using HollowHouse.Desktop.Tests.Images;

namespace HollowHouse.Desktop.Tests.Window;

/// <summary>
/// The real executable in a window (under Xvfb in ./test.sh): scripts drive it into a scene and the
/// screenshots must show that scene. Runs one at a time: each opens a window and an audio stream.
/// </summary>
[Collection("Game processes")]
public class WindowRunTests
{
    /// <summary>
    /// The file is checked before it is loaded, so a script that stopped early fails with the
    /// missing path rather than with a loading error. The size must match exactly, which also makes
    /// this the check on window size and full-screen changes.
    /// </summary>
    private static void AssertShowsAScene(string path, int width, int height)
    {
        Assert.True(File.Exists(path), $"no screenshot at {path}");
        var png = PngImage.Load(path);
        Assert.Equal((width, height), (png.Width, png.Height));
        // a dark house at night has few colours: the test is against a blank or one-colour frame
        var (mean, spread) = png.Luminance();
        var colours = png.DistinctColours();
        // All three limits must hold together. A frame of one flat grey has 1 colour and fails at
        // the first limit even with a mean of 100, and a nearly white frame fails at the mean's
        // upper limit of 220.
        Assert.True(colours >= 16 && spread >= 3 && mean is >= 2 and <= 220,
            $"{path}: {colours} colours, luminance {mean:0.0} +- {spread:0.0}: a blank or flat frame");
    }

    [Fact]
    public void A_script_clicks_a_button_in_the_window_and_the_screenshots_show_the_change()
    {
        using var s = new GameProcess.Scratch();
        // No quit line ends this script, so the exit code of 0 expected below also relies on the
        // game ending by itself once the lines run out.
        var script = s.Write("look.txt", """
            # the room as it stands, then with the lamp the button switches on
            frames 10
            screenshot before
            click ShowLamp
            frames 5
            screenshot after
            look 40 -20      # the mouse works while a script runs
            frames 2
            """);
        var shots = s.PathOf("shots");
        var run = GameProcess.Run(s, ["--assets", GameProcess.FixtureAssets, "--script", script, "--screenshot-dir", shots]);

        Assert.True(run.ExitCode == 0, run.Describe());
        AssertShowsAScene(Path.Combine(shots, "before.png"), 1280, 720);
        AssertShowsAScene(Path.Combine(shots, "after.png"), 1280, 720);
        // Red is compared with green, not taken alone, so that a merely brighter picture does not
        // pass. Going from R 20, G 18 to R 30, G 20 lifts the gap from 2 to 10, more than the 5
        // required; raising both channels by 10 leaves the gap at 2 and fails.
        var before = PngImage.Load(Path.Combine(shots, "before.png")).MeanColour();
        var after = PngImage.Load(Path.Combine(shots, "after.png")).MeanColour();
        // the red lamp is on in the second frame only
        Assert.True(after.R - after.G > before.R - before.G + 5, $"before {before}, after {after}: the lamp did not come on");
        Assert.Contains("info: Screenshot " + Path.Combine(shots, "after.png"), run.DevLog);
        // Anything printed to standard error fails the test, even when the run itself went well.
        Assert.Equal("", run.StdErr.Trim());
    }

    [Fact]
    public void The_window_size_follows_the_options_F11_and_Alt_Enter_switch_full_screen_and_the_choice_is_kept()
    {
        using var s = new GameProcess.Scratch();
        // The switches go full screen, windowed, full screen, and the last one is deliberately
        // left on for the second run. ALT is held by down and released by up, so that ENTER
        // arrives while it is pressed. The frames between a switch and its screenshot let the
        // window take its new size.
        var script = s.Write("f11.txt", """
            frames 5
            screenshot windowed
            press F11
            frames 5
            screenshot full
            down ALT
            press ENTER
            up ALT
            frames 5
            screenshot back
            press F11        # left in full screen: the next start remembers it
            quit
            frames 1000000   # never reached
            """);
        var shots = s.PathOf("shots");
        // The first run states --windowed, so its starting mode does not hang on a saved choice.
        // The second run leaves the option out so that the saved choice decides.
        var run = GameProcess.Run(s, ["--windowed", "--width", "960", "--height", "540", "--assets", GameProcess.FixtureAssets,
            "--script", script, "--screenshot-dir", shots]);

        Assert.True(run.ExitCode == 0, run.Describe());
        AssertShowsAScene(Path.Combine(shots, "windowed.png"), 960, 540);
        // Xvfb's screen is 1280 x 720 (./test.sh)
        var full = PngImage.Load(Path.Combine(shots, "full.png"));
        // Full screen takes the display's size, so only a lower bound is set: both sides must
        // exceed the 960 x 540 window.
        Assert.True(full.Width > 960 && full.Height > 540, $"full screen was {full.Width} x {full.Height}");
        AssertShowsAScene(Path.Combine(shots, "back.png"), 960, 540);
        Assert.Contains("info: Full screen (", run.DevLog);
        Assert.Contains("info: Windowed (960 x 540).", run.DevLog);

        // same data folder, no window option: full screen again
        var again = s.Write("again.txt", "frames 5\nscreenshot restart\n");
        var second = GameProcess.Run(s, ["--width", "960", "--height", "540", "--assets", GameProcess.FixtureAssets,
            "--script", again, "--screenshot-dir", shots]);
        Assert.True(second.ExitCode == 0, second.Describe());
        // The restart is held against the size measured in the first run, not a constant, so the
        // test also works on a display of another size.
        AssertShowsAScene(Path.Combine(shots, "restart.png"), full.Width, full.Height);
    }

    [Fact]
    public void Escape_is_left_to_the_game_and_a_signal_closes_the_window_cleanly()
    {
        using var s = new GameProcess.Scratch();
        // The long frames line keeps the game running after the screenshot, so the signal is what
        // ends it. The screenshot comes after both key presses, and its log line is what sets the
        // signal off.
        var script = s.Write("esc.txt", "press ESCAPE\npress ESCAPE\nscreenshot still_open\nframes 100000000\n");
        var shots = s.PathOf("shots");
        var run = GameProcess.Run(s, ["--assets", GameProcess.FixtureAssets, "--script", script, "--screenshot-dir", shots],
            signalWhen: ("info: Screenshot ", GameProcess.SIGTERM));
        // An unhandled SIGTERM would give 128 + 15 = 143 here; 0 means the game caught the signal
        // and shut down by its own path.
        Assert.True(run.ExitCode == 0, run.Describe());
        AssertShowsAScene(Path.Combine(shots, "still_open.png"), 1280, 720);
        Assert.Contains("info: Stopped by a signal.", run.DevLog);
        // The log has a separate line for a closed window. Its absence shows that neither Escape
        // press was taken as a request to close.
        Assert.DoesNotContain("The window was closed.", run.DevLog);
    }

    [Fact]
    public void The_shipped_game_plays_a_level_in_the_window()
    {
        using var s = new GameProcess.Scratch();
        // The waits follow the level's opening: the intro is shot at 2 s and play at about 11 s,
        // when the player has control. Shortening the second wait would send Escape into the
        // intro.
        var script = s.Write("level1.txt", """
            wait 2
            screenshot intro     # an intro camera over the house, the objective card
            wait 9
            screenshot play      # the player is placed, the controls show
            press ESCAPE
            wait 0.5
            screenshot paused
            press ESCAPE
            wait 0.5
            """);
        var shots = s.PathOf("shots");
        var run = GameProcess.Run(s, ["--level", "1", "--script", script, "--screenshot-dir", shots], timeout: TimeSpan.FromSeconds(90));

        Assert.True(run.ExitCode == 0, run.Describe());
        foreach (var name in new[] { "intro", "play", "paused" })
            AssertShowsAScene(Path.Combine(shots, name + ".png"), 1280, 720);
        var play = PngImage.Load(Path.Combine(shots, "play.png"));
        var paused = PngImage.Load(Path.Combine(shots, "paused.png"));
        // Both pictures can pass the blank-frame check while showing the same thing, so this
        // comparison is what proves the panel appeared.
        Assert.True(Difference(play, paused) > 2, "the pause panel did not change the picture");
        // The newline ties the match to the start of a log line, so the word inside another
        // message does not count.
        Assert.DoesNotContain("\nerror:", run.DevLog);
    }

    [Fact]
    public void The_advertisement_after_the_loading_screen_closes_with_a_click_on_its_drawn_close_control()
    {
        using var s = new GameProcess.Scratch();
        // waitfor carries its own limit and absorbs slow loading, while the fixed waits cover
        // animations that have no name to wait for. The last click's x of 1785 lies beyond the
        // 1280-pixel window, so its coordinates are not window pixels.
        var script = s.Write("ad.txt", """
            waitfor ConsentNoButton 30
            wait 1                    # the card pops in
            click ConsentNoButton
            wait 1
            click PlayButton
            waitfor Level1 60     # a busy machine takes longer to show it
            wait 1
            click Level1          # the loading screen shows an interstitial
            wait 4                # long enough for its close control to work
            screenshot with_ad
            click 1785 132        # the close control as drawn, top right of the card
            wait 1
            screenshot closed
            """);
        var shots = s.PathOf("shots");
        var run = GameProcess.Run(s, ["--ads", "placeholder", "--script", script, "--screenshot-dir", shots], timeout: TimeSpan.FromSeconds(120));

        Assert.True(run.ExitCode == 0, run.Describe());
        var withAd = PngImage.Load(Path.Combine(shots, "with_ad.png"));
        var closed = PngImage.Load(Path.Combine(shots, "closed.png"));
        // The limits of 0.8 and 0.2 leave a wide gap, so a half-drawn or half-closed card
        // satisfies neither check.
        Assert.True(RedBand(withAd) > 0.8, $"no advertisement card on screen ({RedBand(withAd):P0} of its title band is red)");
        Assert.True(RedBand(closed) < 0.2, $"the advertisement is still up ({RedBand(closed):P0} of its title band is red)");
        AssertShowsAScene(Path.Combine(shots, "closed.png"), 1280, 720);
    }

    [Fact]
    public void A_first_start_asks_about_personalised_ads_over_the_menu_and_keeps_the_answer()
    {
        // The fresh folder holds no saved answer, which is what makes the game ask.
        using var s = new GameProcess.Scratch();
        var script = s.Write("consent.txt", """
            waitfor ConsentNoButton 30
            wait 1
            screenshot asked
            click ConsentNoButton
            wait 1
            screenshot menu
            click SettingsButton
            wait 1.5
            click ConsentSettingsButton   # the settings panel asks again
            wait 1
            screenshot asked_again
            quit
            """);
        var shots = s.PathOf("shots");
        var run = GameProcess.Run(s, ["--script", script, "--screenshot-dir", shots], timeout: TimeSpan.FromSeconds(90));

        Assert.True(run.ExitCode == 0, run.Describe());
        var asked = PngImage.Load(Path.Combine(shots, "asked.png"));
        var menu = PngImage.Load(Path.Combine(shots, "menu.png"));
        var again = PngImage.Load(Path.Combine(shots, "asked_again.png"));
        AssertShowsAScene(Path.Combine(shots, "menu.png"), 1280, 720);
        Assert.True(Difference(asked, menu) > 5, $"the question does not cover the menu ({Difference(asked, menu):0.0})");
        // The second question stands over the settings panel instead of the bare menu, so the
        // pictures need not be identical. It only has to look more like the first question than
        // the menu does.
        Assert.True(Difference(asked, again) < Difference(asked, menu), "the settings' Ad privacy does not bring the same question up");
        using var prefs = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(s.PathOf("data"), "prefs.json")));
        // Refusing is stored as an explicit 0. If no answer had been saved, GetProperty would
        // throw, so a missing value cannot pass for a refusal.
        Assert.Equal(0, prefs.RootElement.GetProperty("values").GetProperty("GDPRConsent").GetProperty("int").GetInt32());
        Assert.Contains("info: ad request: interstitial, npa=1, child-directed", run.DevLog);
        // One correct request is not enough: no request in the whole run may carry npa=0 after the
        // refusal.
        Assert.DoesNotContain("npa=0", run.DevLog);
    }

    /// <summary>Share of strongly red pixels in the title band of an advertisement card (y 8 % to 18 %, x 10 % to 80 %).</summary>
    private static double RedBand(PngImage img)
    {
        // Whole-number bounds at 1280 x 720 give rows 57 to 128 and columns 128 to 1023, which is
        // 72 x 896 = 64512 pixels.
        int red = 0, all = 0;
        for (int y = img.Height * 8 / 100; y < img.Height * 18 / 100; y++)
        for (int x = img.Width / 10; x < img.Width * 8 / 10; x++)
        {
            // Rgba holds four bytes per pixel, row after row, so i points at red, with green and
            // blue right behind it.
            int i = (y * img.Width + x) * 4;
            all++;
            if (img.Rgba[i] > 120 && img.Rgba[i + 1] < 60 && img.Rgba[i + 2] < 60) red++;
        }
        // The cast comes before the division; two ints would give 0 for any share below one.
        return red / (double)all;
    }

    /// <summary>Mean absolute difference of two same-sized images, 0..255.</summary>
    private static double Difference(PngImage a, PngImage b)
    {
        // Alpha is left out of the sum and of the divisor. A change of 30 in each colour channel
        // over a tenth of the picture gives 3. Both images must have the same size, because one
        // index walks both arrays.
        double sum = 0;
        for (int i = 0; i < a.Rgba.Length; i += 4)
            sum += Math.Abs(a.Rgba[i] - b.Rgba[i]) + Math.Abs(a.Rgba[i + 1] - b.Rgba[i + 1]) + Math.Abs(a.Rgba[i + 2] - b.Rgba[i + 2]);
        return sum / (a.Width * a.Height * 3);
    }

    [Fact]
    public void The_frame_benchmark_reports_percentiles_draw_calls_memory_and_the_ratio_to_a_bare_loop()
    {
        using var s = new GameProcess.Scratch();
        // No script is given: the benchmark ends by itself after its frames and the report goes to
        // standard output.
        var run = GameProcess.Run(s, ["--bench", "--bench-frames", "30", "--assets", GameProcess.FixtureAssets]);

        Assert.True(run.ExitCode == 0, run.Describe());
        Assert.Contains("median", run.StdOut);
        Assert.Contains("p99", run.StdOut);
        Assert.Matches(@"game frame\s+\d+\.\d+\s+\d+\.\d+\s+\d+\.\d+", run.StdOut);
        Assert.Matches(@"bare raylib loop \(\d+ meshes\)\s+\d+\.\d+", run.StdOut);
        Assert.Matches(@"ratio game / bare \(median\): \d+\.\d\dx", run.StdOut);
        // The first digit may not be 0, so a run that drew nothing fails.
        Assert.Matches(@"draw calls per frame: [1-9]", run.StdOut);
        Assert.Matches(@"KB allocated per frame \(\d+ B\), managed heap \d+\.\d MB, working set \d+\.\d MB", run.StdOut);
        Assert.Matches(@"lights per scene draw: \d+\.\d\d of the frame's \d+", run.StdOut);
        Assert.Contains("Drawing by pass over 30 more frames, each pass fenced", run.StdOut);
        // The names go into the pattern unescaped, which works because none holds a regex
        // character. The newline and two spaces pin each name to the start of a table row.
        foreach (var pass in new[] { "cull and sort", "lamp shadows", "moon shadows", "opaque", "sky", "blended", "held things", "post", "UI", "present" })
            Assert.Matches(@"\n  " + pass + @"\s+\d+\.\d\d\s+\d+ %\s+\d+\.\d\s+\d+ %", run.StdOut);
        // the scene and the finished picture are really drawn inside their passes, not somewhere unfenced
        Assert.Matches(@"\n  opaque\s+(?!0\.00)\d+\.\d\d", run.StdOut);
        // The lookahead rejects a time of exactly 0.00, while 0.01 passes.
        Assert.Matches(@"\n  post\s+(?!0\.00)\d+\.\d\d", run.StdOut);
    }
}

/// <summary>
/// Tests within one collection already run one after another; DisableParallelization also keeps
/// other collections from running beside them. Both window test classes join by this exact string,
/// so a changed name must be changed in all three places.
/// </summary>
[CollectionDefinition("Game processes", DisableParallelization = true)]
public sealed class GameProcessCollection;
