/*
 * Runs the built game with --headless and checks that it ends with exit code 0 and leaves the
 * right traces on stdout, in the development log and on disk. Most tests write a script into a
 * Scratch folder, let GameProcess.Run play it, and read the GameRun that comes back. The first
 * class uses the small fixture assets; the later ones pass no --assets and so play the shipped
 * game. Time is simulated at 1/60 s a frame, so durations can be checked by arithmetic. Files are
 * read before the Scratch is disposed, which deletes them.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace HollowHouse.Desktop.Tests.Window;

/// <summary>
/// xunit passes in the output helper, which is needed only to say why a signal case was not tried.
/// </summary>
public class HeadlessRunTests(ITestOutputHelper output)
{
    [Fact]
    public void A_headless_script_runs_on_simulated_time_and_ends_cleanly()
    {
        using var s = new GameProcess.Scratch();
        var script = s.Write("run.txt", """
            wait 30          # half a minute of game, in far less real time
            click ShowLamp
            screenshot lamp  # no window: logged and skipped
            down W
            frames 10
            up W
            press ESCAPE
            """);
        // The limit of 20 s is shorter than the 30 s the script waits, so a run tied to the real
        // clock would be killed and fail.
        var run = GameProcess.Run(s, ["--headless", "--assets", GameProcess.FixtureAssets, "--script", script,
            "--screenshot-dir", s.PathOf("shots")], timeout: TimeSpan.FromSeconds(20));

        Assert.True(run.ExitCode == 0, run.Describe());
        // Group 1 is the simulated time and group 4 the frame count; the real time and the rate
        // depend on the machine and are only checked for their form.
        var m = Regex.Match(run.StdOut, @"Headless run: (\d+\.\d+) s simulated in (\d+\.\d+) s of real time \((\d+\.\d) simulated seconds per second\), (\d+) frames\.");
        Assert.True(m.Success, run.Describe());
        // 30 s of waiting + 2 frames of click + 10 held + 2 of press, at 1/60 s each
        Assert.Equal(1800 + 14, int.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture));
        // 1814 frames / 60 = 30.2333 s, which is 30.23 to two places.
        Assert.Equal(30.23, double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), 2);
        Assert.Contains("info: Screenshot \"lamp\" skipped: a headless run draws nothing.", run.DevLog);
        // The folder was asked for on the command line, yet a run that draws nothing must not even
        // create it.
        Assert.False(Directory.Exists(s.PathOf("shots")));
        Assert.EndsWith("info: HollowHouse stopped.", run.DevLog.TrimEnd());
    }

    [Fact]
    public void Without_dev_log_the_log_is_kept_in_the_data_folder()
    {
        using var s = new GameProcess.Scratch();
        var script = s.Write("q.txt", "frames 3\nquit\n");
        var run = GameProcess.Run(s, ["--headless", "--data-dir", s.PathOf("saves"), "--assets", GameProcess.FixtureAssets, "--script", script],
            addLogAndData: false);

        Assert.True(run.ExitCode == 0, run.Describe());
        // GameRun.DevLog is read from the scratch folder itself and is empty here, so the test
        // opens the log in the data folder.
        var log = File.ReadAllText(s.PathOf("saves/dev.log"));
        Assert.StartsWith("info: HollowHouse starting: headless", log);
    }

    [Fact]
    public void A_start_removes_the_cache_files_no_part_of_this_build_can_use()
    {
        using var s = new GameProcess.Scratch();
        var cache = s.PathOf("data/cache");
        // Run passes the scratch folder's "data" as the data folder, so the cache has to be filled
        // there before the game starts.
        Directory.CreateDirectory(cache);
        // an older build's bake, a scene no longer in the build list, and a file that is not the game's
        var stale = new[]
        {
            CacheFile(cache, "navigation-00000000000000cc", "1-an-older-build"),
            CacheFile(cache, "scene-check-RemovedScene", HollowHouse.Engine.SceneFiles.CheckIdentity()),
        };
        // Built like the first stale file except for its name and version, so the current version
        // is what must save it.
        var current = CacheFile(cache, "navigation-00000000000000dd", HollowHouse.Engine.NavGrid.CacheVersion);
        var foreign = Path.Combine(cache, "notes.txt");
        File.WriteAllText(foreign, "the player's own");
        var past = DateTime.UtcNow - TimeSpan.FromDays(1);
        // All four files get the same old write time, so their age cannot be what separates those
        // removed from those kept.
        foreach (var f in stale.Append(current).Append(foreign)) File.SetLastWriteTimeUtc(f, past);

        var script = s.Write("q.txt", "frames 3\nquit\n");
        var run = GameProcess.Run(s, ["--headless", "--assets", GameProcess.FixtureAssets, "--script", script]);

        Assert.True(run.ExitCode == 0, run.Describe());
        Assert.All(stale, f => Assert.False(File.Exists(f), f));
        Assert.True(File.Exists(current) && File.Exists(foreign));
        Assert.Contains("info: Cache: 2 files that nothing can use any more removed", run.DevLog);
    }

    /// <summary>A file laid out as the game's cache stores an entry (header, key, length, checksum, content).</summary>
    private static string CacheFile(string folder, string name, string version)
    {
        // The key holds the entry's name and version on lines of their own. The name is also the
        // file name, so both come from the same argument.
        var key = System.Text.Encoding.UTF8.GetBytes($"1\n{name}\n{version}");
        // 8 bytes of header and key length, the key, then 8 for the content length and 8 for the
        // checksum. With a 40-byte key the content length is at 48, the checksum at 56, and the
        // file is 64 bytes long.
        var bytes = new byte[8 + key.Length + 16];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(bytes, 0x43484848);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), key.Length);
        key.CopyTo(bytes, 8);
        // The content length before this is skipped because a new array is already zero, which is
        // right for an entry without content. The checksum is accordingly the hash of no bytes.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt64LittleEndian(bytes.AsSpan(8 + key.Length + 8), System.IO.Hashing.XxHash64.HashToUInt64([]));
        var path = Path.Combine(folder, name + ".bin");
        File.WriteAllBytes(path, bytes);
        return path;
    }

    [Theory]
    [InlineData(GameProcess.SIGTERM)]
    [InlineData(GameProcess.SIGINT)]
    public void A_signal_ends_an_endless_run_cleanly(int signal)
    {
        if (GameProcess.IgnoredByInheritance(signal))
        {
            // a test host started in the background (nohup, `cmd &` in a script) passes an ignored SIGINT on,
            // and the game rightly leaves a signal ignored that its parent asked to ignore
            output.WriteLine($"Skipped: signal {signal} is ignored by this test host, so the game inherits that.");
            // xunit counts this early return as a pass; only the line written above shows that
            // nothing was tested.
            return;
        }
        // Run sends the signal only after the starting line appears in the log, so the game is
        // already under way when it arrives.
        using var s = new GameProcess.Scratch();
        // no script: a headless run goes on until something stops it
        var run = GameProcess.Run(s, ["--headless", "--assets", GameProcess.FixtureAssets], timeout: TimeSpan.FromSeconds(20),
            signalWhen: ("info: HollowHouse starting", signal));
        // A process that the signal simply killed would report 128 plus its number, 143 for
        // SIGTERM, so 0 means the game handled it and shut down itself.
        Assert.True(run.ExitCode == 0, run.Describe());
        Assert.Contains("info: Stopped by a signal.", run.DevLog);
        Assert.Matches(@"Headless run: \d+\.\d\d s simulated", run.StdOut);
        Assert.EndsWith("info: HollowHouse stopped.", run.DevLog.TrimEnd());
    }

    [Fact]
    public void The_headless_benchmark_times_the_logic()
    {
        using var s = new GameProcess.Scratch();
        // No script is given: the benchmark has to end the run by itself once its frames are done.
        var run = GameProcess.Run(s, ["--headless", "--bench", "--bench-frames", "50", "--assets", GameProcess.FixtureAssets]);
        Assert.True(run.ExitCode == 0, run.Describe());
        Assert.Contains("Frame benchmark (headless, logic only): scene \"MainMenu\", 50 frames", run.StdOut);
        // Timings differ between machines, so only the label, the three columns and their three
        // decimals are fixed.
        Assert.Matches(@"logic \(world step\)\s+\d+\.\d{3}\s+\d+\.\d{3}\s+\d+\.\d{3}", run.StdOut);
        // The number of warm-up frames really run is left open, as it may differ from the 120
        // asked for.
        Assert.Matches(@"warm-up: \d+ frames \(120 asked", run.StdOut);
        // then the breakdown of the step, per system phase and behaviour type
        Assert.Matches(@"per frame\s+ms\s+bytes\s+calls", run.StdOut);
        Assert.Matches(@"whole frame \(profiled\)\s+\d+\.\d{3}\s+\d+", run.StdOut);
    }
}

/// <summary>The shipped game, headless: every level starts from the command line and plays without a fault.</summary>
public class ShippedLevelRunTests
{
    /// <summary>
    /// The second argument of Range is a count, so this gives 1 to 10, the same bounds the game
    /// names when it refuses a level.
    /// </summary>
    public static TheoryData<int> Levels => new(Enumerable.Range(1, 10));

    [Theory]
    [MemberData(nameof(Levels))]
    public void Each_level_starts_and_plays_through_its_intro_pause_and_resume_without_an_error(int level)
    {
        using var s = new GameProcess.Scratch();
        var script = s.Write("level.txt", """
            wait 10          # the intro hands over to the player
            down W
            look 150 0
            wait 2
            up W
            press ESCAPE     # pause
            wait 1
            press ESCAPE     # resume
            wait 2
            """);
        var run = GameProcess.Run(s, ["--headless", "--level", level.ToString(CultureInfo.InvariantCulture), "--script", script]);

        Assert.True(run.ExitCode == 0, run.Describe());
        Assert.Contains($"info: Starting level {level} directly (development shortcut).", run.DevLog);
        // The error lines are collected rather than just searched for, so that a failure shows
        // them with the level's number.
        var errors = run.DevLog.Split('\n').Where(l => l.StartsWith("error:", StringComparison.Ordinal)).ToArray();
        Assert.True(errors.Length == 0, $"level {level} logged errors:\n{string.Join('\n', errors)}");
        // The waits add up to 10 + 2 + 1 + 2 = 15 s, including the second spent paused, so pausing
        // must not stop the simulated clock. The key presses add a few frames, hence the open
        // decimals.
        Assert.Matches(@"Headless run: 15\.\d\d s simulated", run.StdOut);
    }
}

/// <summary>
/// Both tests begin with an empty data folder, so the consent question comes up first and must be
/// answered before any menu button is clicked.
/// </summary>
public class ShippedMenuRunTests
{
    [Fact]
    public void The_menus_lead_into_the_first_level()
    {
        using var s = new GameProcess.Scratch();
        var script = s.Write("menus.txt", """
            waitfor ConsentNoButton 30
            wait 1                    # the card pops in
            click ConsentNoButton  # a first start asks about personalised ads before anything else
            wait 1
            click PlayButton   # the main menu goes on to the level selection after a moment
            wait 4
            click Level1       # the only night open on a fresh save
            wait 8             # no ad network: nothing holds the loading screen or the level
            """);
        var run = GameProcess.Run(s, ["--headless", "--script", script]);

        Assert.True(run.ExitCode == 0, run.Describe());
        // Reduces the log to the names of the loaded scenes in order of loading. The comparison
        // below is exact, so a scene loaded twice, left out or out of turn fails.
        var scenes = run.DevLog.Split('\n')
            .Select(l => System.Text.RegularExpressions.Regex.Match(l, "^info: Scene \"(\\w+)\" loaded"))
            .Where(m => m.Success).Select(m => m.Groups[1].Value).ToArray();
        Assert.Equal(new[] { "MainMenu", "LevelSelection", "Loading", "GamePlay" }, scenes);
        // The line break ties the match to the start of a line, so "error:" inside another message
        // does not count.
        Assert.DoesNotContain("\nerror:", run.DevLog);
        Assert.Contains("info: ad request: interstitial, npa=1, child-directed", run.DevLog);
        Assert.Contains("info: ad show: video, npa=1, nothing to show", run.DevLog);   // the loading screen's
        // The refusal has to hold for the whole run and not just for the two log entries checked
        // above.
        Assert.DoesNotContain("npa=0", run.DevLog);
    }

    [Fact]
    public void The_main_menus_quit_ends_the_run_with_what_the_game_stored_on_disk()
    {
        using var s = new GameProcess.Scratch();
        var script = s.Write("quit.txt", """
            waitfor ConsentNoButton 30
            wait 1                    # the card pops in
            click ConsentNoButton
            wait 1
            click ExitButton
            wait 1
            click YesButton
            wait 60            # never waited out: the game quits first
            """);
        var run = GameProcess.Run(s, ["--headless", "--script", script]);

        Assert.True(run.ExitCode == 0, run.Describe());
        Assert.Contains("info: Quit requested.", run.DevLog);
        var m = System.Text.RegularExpressions.Regex.Match(run.StdOut, @"Headless run: (\d+\.\d+) s simulated");
        // The waits before the quit come to 3 s, while the last one alone would take 60. A total
        // under 10 s therefore shows that the quit cut the script short.
        Assert.True(m.Success && double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) < 10, run.StdOut);
        // The process has ended by now, so this reads what was really stored and not what the game
        // still held in memory.
        using var prefs = System.Text.Json.JsonDocument.Parse(File.ReadAllText(s.PathOf("data/prefs.json")));
        // The "No" is stored as the integer 0. GetProperty throws when a name is absent, so an
        // answer that was never saved fails as well.
        Assert.Equal(0, prefs.RootElement.GetProperty("values").GetProperty("GDPRConsent").GetProperty("int").GetInt32());
    }
}
