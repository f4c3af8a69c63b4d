using System.Diagnostics;
using System.Numerics;
using HollowHouse.Engine;
using HollowHouse.Game;

namespace HollowHouse.Desktop.Tests.Window;

/// <summary>
/// The real executable in a window, driven by real X events from xdotool (a second X client, as a
/// player's desktop is): clicks shorter than a frame, Esc in play and on the menu's panels, and the focus
/// taken by another window. Button positions come from the shipped scenes laid out at the window's size.
/// </summary>
/// <remarks>
/// They run with nothing else beside them: another test's game window on the same display takes the
/// keyboard focus, and a machine busy with other runs drops the game below the frame rate the waits allow.
/// </remarks>
[Collection("Game processes")]
public sealed class RealInputWindowTests
{
    private const int Width = 1280, Height = 720;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);

    /// <summary>Where a button of a shipped scene sits in a 1280 x 720 window (top-left origin), with the
    /// panels open that <paramref name="open"/> opens first.</summary>
    private static (int X, int Y) ButtonIn(string scene, string button, Action<World>? open = null)
    {
        var world = new World();
        try
        {
            world.InstallPreferences(PreferenceStore.InMemory());
            GameBoot.Install(world, GameProcess.ShippedAssets);
            Screen.SetSize(world, Width, Height);
            world.ReplaceScene(scene);
            world.Step(1f / 60);
            if (open != null)
            {
                open(world);
                world.Advance(2f, 1f / 60);
            }
            world.Step(1f / 60);
            var ui = UISystem.Of(world);
            var b = ui.FindButton(button) ?? throw new InvalidOperationException($"{scene} shows no button \"{button}\"");
            Vector2 p = UISystem.ScreenCenterOf(b);
            return ((int)MathF.Round(p.X), (int)MathF.Round(Height - p.Y));
        }
        finally
        {
            world.Dispose();
        }
    }

    private static string Xdo(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        Process p;
        try
        {
            p = Process.Start(psi)!;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            Assert.Fail("the window tests drive the game with xdotool: install it (Debian: apt-get install xdotool); ./test.sh does");
            throw;
        }
        using (p)
        {
            string output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            return output.Trim();
        }
    }

    private static string GameWindow() =>
        Xdo("search", "--sync", "--onlyvisible", "--name", "^HollowHouse$").Split('\n')[0];

    /// <summary>A click as xdotool makes it: down and up a few milliseconds apart, well inside one frame.</summary>
    private static void QuickClick(string window, (int X, int Y) at) =>
        Xdo("mousemove", "--window", window, at.X.ToString(), at.Y.ToString(), "click", "1");

    private static void Key(string window, string key) => Xdo("key", "--window", window, key);

    private static int Count(string text, string line) =>
        text.Split('\n').Count(l => l.EndsWith(line, StringComparison.Ordinal));

    /// <summary>Waits until the dev log holds <paramref name="line"/> at least <paramref name="times"/> times.</summary>
    private static void WaitForLog(GameProcess.Scratch s, string line, int times = 1)
    {
        var until = DateTime.UtcNow + Patience;
        var path = s.PathOf("dev.log");
        while (DateTime.UtcNow < until)
        {
            if (File.Exists(path) && Count(ReadShared(path), line) >= times) return;
            Thread.Sleep(100);
        }
        Assert.Fail($"the dev log never showed \"{line}\" {times} time(s):\n{(File.Exists(path) ? ReadShared(path) : "")}");
    }

    private static string ReadShared(string path)
    {
        using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(f).ReadToEnd();
    }

    private static void Stop(string window)
    {
        var pid = Xdo("getwindowpid", window);
        using var kill = Process.Start("kill", ["-TERM", pid]);
        kill.WaitForExit();
    }

    private static string[] Windowed => ["--windowed", "--width", Width.ToString(), "--height", Height.ToString(), "--mute"];

    [Fact]
    public void Clicks_shorter_than_a_frame_answer_the_ad_question_open_the_quit_panel_and_quit()
    {
        var no = ButtonIn("MainMenu", "ConsentNoButton", w => w.Advance(1.5f, 1f / 60));
        var quit = ButtonIn("MainMenu", "ExitButton", w => w.Services.Get<PreferenceStore>().SetInt(PrefKeys.GDPRConsent, 0));
        var yes = ButtonIn("MainMenu", "YesButton", w =>
        {
            w.Services.Get<PreferenceStore>().SetInt(PrefKeys.GDPRConsent, 0);
            UISystem.Of(w).FindButton("ExitButton")!.Click();
        });
        using var s = new GameProcess.Scratch();
        var run = GameProcess.Run(s, Windowed, timeout: Patience * 2, actWhen: ("Panel \"ConsentPanel\" has the focus.", () =>
        {
            var window = GameWindow();
            // without a window manager nobody hands a new window the focus: an earlier test's window
            // may have left it elsewhere, and a window without it hears no clicks
            Xdo("windowfocus", "--sync", window);
            Thread.Sleep(1500);                  // the question pops in
            QuickClick(window, no);
            WaitForLog(s, "Panel \"MenuCanvas\" has the focus.", 2);
            QuickClick(window, quit);
            WaitForLog(s, "Panel \"ExitPanel\" has the focus.");
            Thread.Sleep(1500);                  // its buttons pop in
            QuickClick(window, yes);
        }));
        Assert.True(run.ExitCode == 0, run.Describe());
        Assert.Contains("info: Quit requested.", run.DevLog);
    }

    [Fact]
    public void Esc_closes_a_menu_panel_and_only_the_bare_menu_asks_whether_to_quit()
    {
        var settings = ButtonIn("MainMenu", "SettingsButton", w => w.Services.Get<PreferenceStore>().SetInt(PrefKeys.GDPRConsent, 0));
        using var s = new GameProcess.Scratch();
        var run = GameProcess.Run(s, Windowed, timeout: Patience * 2, actWhen: ("Panel \"ConsentPanel\" has the focus.", () =>
        {
            var window = GameWindow();
            Xdo("windowfocus", "--sync", window);
            Thread.Sleep(1500);
            Key(window, "Escape");               // over the ad question: no thanks
            WaitForLog(s, "Panel \"MenuCanvas\" has the focus.", 2);
            QuickClick(window, settings);
            WaitForLog(s, "Panel \"SettingsPanel\" has the focus.");
            Thread.Sleep(1500);
            Key(window, "Escape");               // back, not the quit question
            WaitForLog(s, "Panel \"MenuCanvas\" has the focus.", 3);
            Thread.Sleep(1000);
            Key(window, "Escape");               // the bare menu asks
            WaitForLog(s, "Panel \"BackGround\" has the focus.");
            Thread.Sleep(1500);
            Key(window, "y");
        }));
        Assert.True(run.ExitCode == 0, run.Describe());
        Assert.Contains("info: Quit requested.", run.DevLog);
        var log = run.DevLog[run.DevLog.IndexOf("Panel \"SettingsPanel\"", StringComparison.Ordinal)..];
        // Esc over the settings went back to the menu before anything asked about quitting
        Assert.True(log.IndexOf("Panel \"MenuCanvas\"", StringComparison.Ordinal) < log.IndexOf("Panel \"BackGround\"", StringComparison.Ordinal), run.Describe());
        Assert.Equal(1, Count(run.DevLog, "Panel \"BackGround\" has the focus."));
    }

    [Fact]
    public void Esc_pauses_play_and_resumes_it()
    {
        using var s = new GameProcess.Scratch();
        var run = GameProcess.Run(s, [.. Windowed, "--level", "2"], timeout: Patience * 2, actWhen: ("Panel \"ObjectivePanel\" has the focus.", () =>
        {
            var window = GameWindow();
            WaitForLog(s, "Panel \"ObjectivePanel\" has left.");
            Thread.Sleep(1000);
            Key(window, "Escape");
            WaitForLog(s, "HELLOOO");            // the pause panel is up and the game stands still
            Key(window, "Escape");
            WaitForLog(s, "Panel \"PausePanel\" has left.");
            Thread.Sleep(1000);
            Key(window, "Escape");
            WaitForLog(s, "HELLOOO", 2);
            Stop(window);
        }));
        Assert.True(run.ExitCode == 0, run.Describe());
        Assert.Equal(2, Count(run.DevLog, "Panel \"PausePanel\" has the focus."));
    }

    [Fact]
    public void Another_window_taking_the_focus_pauses_the_level()
    {
        using var s = new GameProcess.Scratch();
        Process? other = null;
        try
        {
            var run = GameProcess.Run(s, [.. Windowed, "--level", "2"], timeout: Patience * 2, actWhen: ("Panel \"ObjectivePanel\" has the focus.", () =>
            {
                var window = GameWindow();
                WaitForLog(s, "Panel \"ObjectivePanel\" has left.");
                Thread.Sleep(1000);
                Assert.DoesNotContain("Panel \"PausePanel\"", ReadShared(s.PathOf("dev.log")));
                // a second X client: ImageMagick's viewer with a small grey picture, given the focus
                other = Process.Start(new ProcessStartInfo("display", ["-title", "OtherWindow", "-size", "200x200", "xc:gray"]) { UseShellExecute = false });
                var theirs = Xdo("search", "--sync", "--onlyvisible", "--name", "OtherWindow").Split('\n')[0];
                Xdo("windowfocus", "--sync", theirs);
                WaitForLog(s, "Panel \"PausePanel\" has the focus.");
                WaitForLog(s, "HELLOOO");
                Xdo("windowfocus", "--sync", window);    // back: it stays paused
                Thread.Sleep(2000);
                Stop(window);
            }));
            Assert.True(run.ExitCode == 0, run.Describe());
            Assert.DoesNotContain("Panel \"PausePanel\" has left.", run.DevLog);
        }
        finally
        {
            if (other is { HasExited: false }) other.Kill();
            other?.Dispose();
        }
    }
}
