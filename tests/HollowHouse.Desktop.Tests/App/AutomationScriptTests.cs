using System.Numerics;
using HollowHouse.Desktop.App;
using HollowHouse.Engine;

namespace HollowHouse.Desktop.Tests.App;

public class AutomationScriptTests
{
    [Fact]
    public void Every_command_is_read_with_its_line_and_comments_and_blank_lines_are_skipped()
    {
        var script = AutomationScript.Parse("""
            # a menu walk
            wait 2.5
            frames 3   # three frames

            press SPACE
            down w
            up W
            look 12 -4.5
            click Play Button
            click "7Days"
            click 960 540
            screenshot menu.png
            waitfor PauseButton
            waitfor Level1 12.5
            teleport 5.7 0 -4.25 -90
            QUIT
            """, "walk.txt");
        Assert.Equal("walk.txt", script.File);
        Assert.Equal(new ScriptCommand[]
        {
            new(ScriptOp.Wait, 2) { Seconds = 2.5 },
            new(ScriptOp.Frames, 3) { Frames = 3 },
            new(ScriptOp.Press, 5) { Key = KeyCode.Space },
            new(ScriptOp.Down, 6) { Key = KeyCode.W },
            new(ScriptOp.Up, 7) { Key = KeyCode.W },
            new(ScriptOp.Look, 8) { Vector = new Vector2(12, -4.5f) },
            new(ScriptOp.ClickButton, 9) { Name = "Play Button" },
            new(ScriptOp.ClickButton, 10) { Name = "7Days" },
            new(ScriptOp.ClickPoint, 11) { Vector = new Vector2(960, 540) },
            new(ScriptOp.Screenshot, 12) { Name = "menu" },
            new(ScriptOp.WaitFor, 13) { Name = "PauseButton", Seconds = AutomationScript.DefaultWaitFor },
            new(ScriptOp.WaitFor, 14) { Name = "Level1", Seconds = 12.5 },
            new(ScriptOp.Teleport, 15) { Position = new Vector3(5.7f, 0, -4.25f), Yaw = -90 },
            new(ScriptOp.Quit, 16),
        }, script.Commands);
    }

    [Theory]
    [InlineData("ESCAPE", KeyCode.Escape)]
    [InlineData("ENTER", KeyCode.Return)]
    [InlineData("TAB", KeyCode.Tab)]
    [InlineData("LEFT", KeyCode.LeftArrow)]
    [InlineData("UP", KeyCode.UpArrow)]
    [InlineData("F11", KeyCode.F11)]
    [InlineData("0", KeyCode.Alpha0)]
    [InlineData("9", KeyCode.Alpha9)]
    [InlineData("g", KeyCode.G)]
    public void Key_names(string name, KeyCode key) =>
        Assert.Equal(key, AutomationScript.Parse($"press {name}", "k.txt").Commands[0].Key);

    [Theory]
    [InlineData("jump 3", "unknown command \"jump\"")]
    [InlineData("wait", "\"wait\" is written \"wait SECONDS\"")]
    [InlineData("wait soon", "wait needs a number of seconds from 0 to 86400, not \"soon\"")]
    [InlineData("wait -1", "not \"-1\"")]
    [InlineData("wait NaN", "not \"NaN\"")]
    [InlineData("frames 0", "frames needs a whole number of frames of at least 1, not \"0\"")]
    [InlineData("frames 2.5", "not \"2.5\"")]
    [InlineData("press", "\"press\" is written \"press KEY\"")]
    [InlineData("press W S", "\"press\" is written \"press KEY\"")]
    [InlineData("down HYPER", "\"HYPER\" is not a key name")]
    [InlineData("look 5", "\"look\" is written \"look DX DY\"")]
    [InlineData("look left 5", "look needs two numbers of pixels, not \"left 5\"")]
    [InlineData("click", "\"click\" is written \"click NAME\" or \"click X Y\"")]
    [InlineData("click 100", "a click on a point is written \"click X Y\" with two numbers")]
    [InlineData("click 100 x", "a click on a point is written \"click X Y\"")]
    [InlineData("click 2000 10", "the point 2000 10 is outside the 1920 x 1080 canvas")]
    [InlineData("click 10 -1", "outside the 1920 x 1080 canvas")]
    [InlineData("screenshot ../up", "\"../up\" is not a plain file name")]
    [InlineData("screenshot a/b", "\"a/b\" is not a plain file name")]
    [InlineData("screenshot", "\"screenshot\" is written \"screenshot NAME\"")]
    [InlineData("quit now", "\"quit\" is written \"quit\"")]
    [InlineData("waitfor", "\"waitfor\" is written \"waitfor NAME\" or \"waitfor NAME SECONDS\"")]
    [InlineData("waitfor Pause 2 3", "\"waitfor\" is written")]
    [InlineData("waitfor Pause soon", "waitfor needs a number of seconds above 0 and up to 86400, not \"soon\"")]
    [InlineData("waitfor Pause 0", "not \"0\"")]
    [InlineData("teleport 1 2 3", "\"teleport\" is written \"teleport X Y Z HEADING\"")]
    [InlineData("teleport 1 2 x 90", "teleport needs four numbers (metres and degrees), not \"1 2 x 90\"")]
    [InlineData("teleport 1 2 3 Infinity", "teleport needs four numbers")]
    public void A_bad_line_is_reported_with_the_file_and_its_line(string bad, string problem)
    {
        var ex = Assert.Throws<AutomationScriptException>(() =>
            AutomationScript.Parse($"# header\nframes 1\n\n{bad}\nquit\n", "tour.txt"));
        Assert.Equal(("tour.txt", 4), (ex.File, ex.Line));
        Assert.StartsWith("tour.txt:4: ", ex.Message);
        Assert.Contains(problem, ex.Problem);
    }

    [Fact]
    public void Windows_line_ends_count_lines_the_same()
    {
        var ex = Assert.Throws<AutomationScriptException>(() => AutomationScript.Parse("frames 1\r\nwait 1\r\nbad\r\n", "crlf.txt"));
        Assert.Equal(3, ex.Line);
    }
}
