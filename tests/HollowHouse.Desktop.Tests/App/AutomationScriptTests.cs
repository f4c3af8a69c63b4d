/*
 * Checks how AutomationScript turns script text into commands and how it words a refusal. Most
 * tests give Parse a string and a file name, which is used only to label errors; the tests of
 * whole files go through Load, which reads from a path. A good script is compared by its Commands,
 * and a bad one must throw AutomationScriptException, whose File, Line and Problem are checked
 * apart from the full Message. The tests share no state, and only the Load tests touch the file
 * system.
 */
using System.Numerics;
using HollowHouse.Desktop.App;
using HollowHouse.Engine;

namespace HollowHouse.Desktop.Tests.App;

public class AutomationScriptTests
{
    /// <summary>
    /// One script uses each kind of command, so the expected list also fixes the defaults of the
    /// fields a command leaves unset.
    /// </summary>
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
            actor Pursuer 0.5 1 -5.5 180 run
            actor ManA 0 1 2 90
            release ManA
            QUIT
            """, "walk.txt");
        Assert.Equal("walk.txt", script.File);
        // Elements are compared by value, line number included. A click on words keeps its spaces,
        // while quotes make "7Days" a name although it starts with a digit; two bare numbers make
        // a point. The screenshot name loses its .png, a waitfor without seconds takes
        // DefaultWaitFor, and an actor without a state leaves Value unset.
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
            new(ScriptOp.Actor, 16) { Name = "Pursuer", Position = new Vector3(0.5f, 1, -5.5f), Yaw = 180, Value = "run" },
            new(ScriptOp.Actor, 17) { Name = "ManA", Position = new Vector3(0, 1, 2), Yaw = 90 },
            new(ScriptOp.Release, 18) { Name = "ManA" },
            new(ScriptOp.Quit, 19),
        }, script.Commands);
    }

    /// <summary>
    /// Letters match in either case, as g here and W elsewhere show, and a digit means the key of
    /// the top row, so 0 gives Alpha0. ENTER maps to Return, the engine's name for that key.
    /// </summary>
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

    /// <summary>
    /// The pad: prefix sends the name to the gamepad buttons instead of the keys, and both prefix
    /// and name ignore case.
    /// </summary>
    [Theory]
    [InlineData("press pad:south", GamepadButton.South)]
    [InlineData("down PAD:Start", GamepadButton.Start)]
    [InlineData("up pad:dpadup", GamepadButton.DpadUp)]
    public void Gamepad_buttons_are_pressed_by_their_binding_names(string line, GamepadButton pad) =>
        Assert.Equal(pad, AutomationScript.Parse(line, "p.txt").Commands[0].Pad);

    /// <summary>
    /// Each row pairs one bad line with a fragment of its message, so later rows of a command quote
    /// only the part that differs. The limits sit side by side here: wait allows 0 but waitfor does
    /// not, frames starts at 1, and NaN and Infinity are refused although they parse as
    /// floating-point numbers. A click whose first word is a number is read as a point, so "click
    /// 100" is refused rather than taken as a button name.
    /// </summary>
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
    [InlineData("press pad:turbo", "\"pad:turbo\" is not a gamepad button")]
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
    [InlineData("actor Pursuer 1 2 3", "\"actor\" is written \"actor NAME X Y Z HEADING\" or \"actor NAME X Y Z HEADING STATE\"")]
    [InlineData("actor Pursuer 1 2 x 90 run", "actor needs four numbers after the name (metres and degrees), not \"1 2 x 90\"")]
    [InlineData("wait 1\u0007", "the line holds the control character U+0007; the script is not plain text")]
    [InlineData("click \u001b[31mRed", "the line holds the control character U+001B")]
    public void A_bad_line_is_reported_with_the_file_and_its_line(string bad, string problem)
    {
        // The bad line is the fourth, after a comment, a command and a blank line, and its
        // neighbours are valid. Only the bad line can cause the exception, and a reader that
        // skipped uncounted lines would report a smaller number.
        var ex = Assert.Throws<AutomationScriptException>(() =>
            AutomationScript.Parse($"# header\nframes 1\n\n{bad}\nquit\n", "tour.txt"));
        Assert.Equal(("tour.txt", 4), (ex.File, ex.Line));
        // Message carries the "file:line: " prefix, while Problem holds the bare sentence.
        Assert.StartsWith("tour.txt:4: ", ex.Message);
        Assert.Contains(problem, ex.Problem);
    }

    [Fact]
    public void Windows_line_ends_count_lines_the_same()
    {
        var ex = Assert.Throws<AutomationScriptException>(() => AutomationScript.Parse("frames 1\r\nwait 1\r\nbad\r\n", "crlf.txt"));
        Assert.Equal(3, ex.Line);
    }

    /// <summary>(what the file holds, the sentence about it) for whole files the reader refuses.</summary>
    public static TheoryData<string, byte[], string> BadFiles => new()
    {
        { "larger than the limit", System.Text.Encoding.ASCII.GetBytes(string.Concat(Enumerable.Repeat("frames 1\n", AutomationScript.MaxBytes / 9 + 1))),
            "the script is larger than 1024 KB; a script is a short text file" },
        { "binary", [0x7F, 0x45, 0x4C, 0x46, 0x02, 0x01, 0x00, 0x00, 0xFF], "the script is not a text file (it holds binary data)" },
        { "not UTF-8", [0x77, 0x61, 0x69, 0x74, 0x20, 0xC3, 0x28, 0x0A], "the script is not a text file (it is not UTF-8 text)" },
        { "a line too long", System.Text.Encoding.ASCII.GetBytes("frames 1\nclick " + new string('A', 2000) + "\n"),
            ":2: the line is longer than 1000 characters" },
    };

    /// <summary>
    /// The oversized case repeats a nine-byte line MaxBytes / 9 + 1 times, which passes the limit
    /// by nine bytes at most. Its lines are valid commands, so size alone can be the reason for
    /// refusal.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Files_that_are_not_short_text_are_refused_before_anything_runs(string what, byte[] content, string sentence)
    {
        // A fresh GUID in the name keeps cases that run at the same time off each other's files.
        var path = Path.Combine(Path.GetTempPath(), $"hh-script-{Guid.NewGuid():N}.txt");
        File.WriteAllBytes(path, content);
        try
        {
            var ex = Assert.Throws<AutomationScriptException>(() => AutomationScript.Load(path));
            // The message starts with the random path, so only the sentence after it is compared.
            Assert.Contains(sentence, ex.Message);
            // The label only names the case in the test report; the discard marks it as used.
            _ = what;
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void An_endless_device_is_refused_without_reading_it_all()
    {
        // Where the system has no such device the test passes without checking anything.
        if (!File.Exists("/dev/zero")) return;
        // The device never reports an end, so a Load that read to the end first would not return;
        // it has to decide from a bounded part.
        var ex = Assert.Throws<AutomationScriptException>(() => AutomationScript.Load("/dev/zero"));
        Assert.Equal("/dev/zero: the script is not a text file (it holds binary data)", ex.Message);
    }

    [Fact]
    public void A_bad_value_is_quoted_at_most_80_characters_long()
    {
        // With "wait " in front the line has 905 characters, under the limit of 1000, so the
        // number check answers and not the line length check.
        var value = new string('x', 900);
        var ex = Assert.Throws<AutomationScriptException>(() => AutomationScript.Parse("wait " + value, "long.txt"));
        // The quote keeps 80 of the 900 characters and marks the cut with an ellipsis inside the
        // quotation marks.
        Assert.Equal($"wait needs a number of seconds from 0 to 86400, not \"{new string('x', 80)}…\"", ex.Problem);
    }

    [Fact]
    public void A_byte_order_mark_is_not_a_command()
    {
        // Left in place, the mark would become part of the first word, and "frames" would be
        // refused as an unknown command.
        var script = AutomationScript.Parse("\uFEFFframes 2\nquit\n", "bom.txt");
        Assert.Equal(ScriptOp.Frames, script.Commands[0].Op);
    }
}
