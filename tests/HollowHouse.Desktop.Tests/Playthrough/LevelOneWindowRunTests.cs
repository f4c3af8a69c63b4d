using System.Diagnostics;
using System.Text.Json;
using HollowHouse.Desktop.Tests.Images;
using HollowHouse.Desktop.Tests.Window;

namespace HollowHouse.Desktop.Tests.Playthrough;

/// <summary>
/// The real executable in a window (under Xvfb in ./test.sh), played from a fresh save: the main menu,
/// the level selection, the loading screen and its advertisement, the intro of level 1, then the key
/// taken from the study desk and the cellar door opened with it, each timed by the pursuer's round in
/// the front garden; the level-complete panel comes up and the level is stored as done.
/// </summary>
[Collection("Game processes")]
public class LevelOneWindowRunTests
{
    private const string Script = """
        waitfor ConsentYesButton 60
        wait 1                     # the card pops in
        click ConsentYesButton     # a first start asks about personalised ads
        waitfor PlayButton 60
        wait 1
        click PlayButton           # the main menu goes on to the level selection after a moment
        waitfor Level1 60          # a busy machine takes longer than usual to show it
        click Level1               # the only night open on a fresh save
        wait 4                     # the loading screen shows an advertisement, which holds the game
        press ESCAPE               # closing it lets the level load
        waitfor PauseButton 40     # the intro ends: the player stands in the bedroom, the controls show
        screenshot play
        teleport 7.75 0 -5 -132    # at the study desk while the pursuer is at the far corner of the garden
        look 0 142                 # down at the key
        frames 3
        screenshot aim
        press E                    # the grab button's key takes it
        frames 2
        screenshot key
        teleport 0.6 0 4.2 180     # into the storage room, out of the pursuer's reach
        wait 16
        teleport -1.25 0 0.7 0     # at the cellar door as the pursuer reaches the garden's east corner
        frames 3
        press E                    # the door button's key: the key opens it, and that ends the level
        wait 8                     # the end sequence and the card, slow on a busy machine; the ad then waits
        screenshot advert          # the complete panel brings an advertisement up over it
        wait 3
        press ESCAPE               # which closes once its countdown is over
        wait 1
        screenshot complete
        """;

    [Fact]
    public void From_the_main_menu_level_one_is_won_with_the_key_and_the_cellar_door()
    {
        using var s = new GameProcess.Scratch();
        var script = s.Write("level1.txt", Script);
        var shots = s.PathOf("shots");
        var clock = Stopwatch.StartNew();
        var run = GameProcess.Run(s, ["--ads", "placeholder", "--script", script, "--screenshot-dir", shots], timeout: TimeSpan.FromSeconds(120));
        clock.Stop();

        Assert.True(run.ExitCode == 0, run.Describe());
        var errors = run.DevLog.Split('\n').Where(l => l.StartsWith("error:", StringComparison.Ordinal)).ToArray();
        Assert.True(errors.Length == 0, string.Join('\n', errors));
        foreach (var scene in new[] { "MainMenu", "LevelSelection", "Loading", "GamePlay" })
            Assert.Contains($"info: Scene \"{scene}\" loaded", run.DevLog);
        Assert.DoesNotContain("info: Catched", run.DevLog);
        Assert.Contains("info: LEVEL COMPLETE", run.DevLog);

        foreach (var name in new[] { "play", "aim", "key", "complete" })
            AssertShowsAScene(Path.Combine(shots, name + ".png"));
        var aim = PngImage.Load(Path.Combine(shots, "aim.png"));
        var key = PngImage.Load(Path.Combine(shots, "key.png"));
        var advert = PngImage.Load(Path.Combine(shots, "advert.png"));
        var complete = PngImage.Load(Path.Combine(shots, "complete.png"));
        // the key on the desk is gone from the picture; the advertisement's red title band, then the panel's red title
        Assert.True(Difference(aim, key) > 0.05, $"taking the key changed nothing on screen ({Difference(aim, key):0.000})");
        Assert.True(Red(advert, 0.08, 0.18, 0.10, 0.80) > 0.8, $"no advertisement over the result ({Red(advert, 0.08, 0.18, 0.10, 0.80):P0} red)");
        Assert.True(Red(complete, 0.08, 0.18, 0.10, 0.80) < 0.2, "the advertisement is still up");
        Assert.True(Red(key, 0.22, 0.30, 0.36, 0.64) < 0.01, "red where the panel's title will be, before the panel");
        Assert.True(Red(complete, 0.22, 0.30, 0.36, 0.64) > 0.08, $"the level-complete title does not show ({Red(complete, 0.22, 0.30, 0.36, 0.64):P1} red)");
        Assert.True(Difference(key, complete) > 8, $"the level-complete panel does not cover the view ({Difference(key, complete):0.0})");

        // the progress is on disk for the next start
        using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(s.PathOf("data"), "prefs.json")));
        var values = prefs.RootElement.GetProperty("values");
        Assert.Equal(1, values.GetProperty("Levels").GetProperty("int").GetInt32());
        Assert.Equal(1, values.GetProperty("GDPRConsent").GetProperty("int").GetInt32());
        Assert.Contains("\"name\":\"Player\"", values.GetProperty("leaderboard.level1").GetProperty("string").GetString());
        Assert.Contains("info: ad request: interstitial, npa=0, child-directed", run.DevLog);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(90), $"the run took {clock.Elapsed.TotalSeconds:0} s");
    }

    private static void AssertShowsAScene(string path)
    {
        Assert.True(File.Exists(path), $"no screenshot at {path}");
        var png = PngImage.Load(path);
        var (mean, spread) = png.Luminance();
        Assert.True(png.DistinctColours() >= 16 && spread >= 3 && mean is >= 2 and <= 220,
            $"{path}: {png.DistinctColours()} colours, luminance {mean:0.0} +- {spread:0.0}: a blank or flat frame");
    }

    /// <summary>Share of strongly red pixels in a band of the image (fractions of its height and width from the top left).</summary>
    private static double Red(PngImage img, double top, double bottom, double left, double right)
    {
        int red = 0, all = 0;
        for (int y = (int)(img.Height * top); y < (int)(img.Height * bottom); y++)
        for (int x = (int)(img.Width * left); x < (int)(img.Width * right); x++)
        {
            int i = (y * img.Width + x) * 4;
            all++;
            if (img.Rgba[i] > 120 && img.Rgba[i + 1] < 60 && img.Rgba[i + 2] < 60) red++;
        }
        return red / (double)all;
    }

    /// <summary>Mean absolute difference of two same-sized images, 0..255.</summary>
    private static double Difference(PngImage a, PngImage b)
    {
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        double sum = 0;
        for (int i = 0; i < a.Rgba.Length; i += 4)
            sum += Math.Abs(a.Rgba[i] - b.Rgba[i]) + Math.Abs(a.Rgba[i + 1] - b.Rgba[i + 1]) + Math.Abs(a.Rgba[i + 2] - b.Rgba[i + 2]);
        return sum / (a.Width * a.Height * 3);
    }
}
