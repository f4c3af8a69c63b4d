using System.Globalization;
using System.Numerics;
using System.Text;
using HollowHouse.Engine;

namespace HollowHouse.Desktop.App;

public enum ScriptOp { Wait, Frames, Press, Down, Up, Look, ClickButton, ClickPoint, Screenshot, Quit, WaitFor, Teleport, Set, Actor, Release }

/// <summary>One line of an automation script, checked and ready to run.</summary>
public sealed record ScriptCommand(ScriptOp Op, int Line)
{
    public double Seconds { get; init; }
    public int Frames { get; init; }
    public KeyCode Key { get; init; }
    /// <summary>press, down, up with a gamepad button ("pad:south", "pad:start"): that button instead of a key.</summary>
    public GamepadButton? Pad { get; init; }
    /// <summary>look: pixels of mouse motion (+X right, +Y down, as on the screen); click X Y: a canvas point (origin top left).</summary>
    public Vector2 Vector { get; init; }
    /// <summary>click NAME, waitfor NAME: the button's object name; screenshot NAME: the file name without folder.</summary>
    public string Name { get; init; } = "";

    /// <summary>teleport, actor: the world position (metres) and the heading (degrees, 0 north, 90 east).</summary>
    public Vector3 Position { get; init; }

    /// <summary>set NAME VALUE: the value as written (a number in the slider's own unit, or on/off); actor: the
    /// animator state to show ("" for the one it is in).</summary>
    public string Value { get; init; } = "";
    public float Yaw { get; init; }
}

/// <summary>A script problem: the file, the line and what is wrong, as one sentence.</summary>
public sealed class AutomationScriptException : Exception
{
    public AutomationScriptException(string file, int line, string problem)
        : base(line > 0 ? $"{file}:{line}: {problem}" : $"{file}: {problem}")
    {
        File = file;
        Line = line;
        Problem = problem;
    }

    public string File { get; }
    public int Line { get; }
    public string Problem { get; }
}

/// <summary>
/// An automation script: timed input for tests and demos, one command a line, <c>#</c> starts a comment.
/// <code>
/// wait SECONDS      advance real time (headless: simulated time)
/// frames N          advance N frames
/// press KEY         down for one frame, then up (the next command starts after the key is up); KEY may
///                   be a gamepad button, pad:south, pad:start, pad:dpadup...
/// down KEY, up KEY  hold, release
/// look DX DY        mouse motion in pixels; +DX turns right, +DY looks down (as pulling the mouse back)
/// click NAME        click the first active, interactable button whose object is named NAME
/// click X Y         click a point of the 1920 x 1080 canvas (origin top left)
/// waitfor NAME [S]  wait until a button, slider or toggle named NAME is shown and can be used, at
///                   most S seconds (default 60): the run stops with an error naming the line when it
///                   does not show
/// set NAME VALUE    move the slider NAME to VALUE in its own unit (what the screen shows: 90 degrees,
///                   40 %, 1.5x), brought into its range, or switch the toggle NAME on or off, as the
///                   player's input would
/// teleport X Y Z H  set the player (the object tagged "Player") down at X Y Z facing H degrees
///                   (0 north, 90 east): a tester's shortcut between rooms
/// actor NAME X Y Z H [STATE]
///                   stand the object named NAME (an actor, active or not) at X Y Z facing H degrees and
///                   keep it there, its navigation and its game scripts stopped, its animator and rig
///                   going on, showing the animator state STATE when given (run, walk...): for looking
///                   at a figure
/// release NAME      let the actor held by "actor" go from where it stands: its navigation and scripts
///                   go on (watch it hunt, catch...)
/// screenshot NAME   write NAME.png into the screenshot folder (window only)
/// quit              end the run with exit code 0
/// </code>
/// The whole file is checked before anything runs, so a typo on the last line costs nothing.
/// </summary>
public sealed class AutomationScript
{
    public const float CanvasWidth = 1920, CanvasHeight = 1080;
    public const double LongestWait = 24 * 3600;
    public const double DefaultWaitFor = 60;
    /// <summary>Largest script file read (a long test script is a few KB).</summary>
    public const int MaxBytes = 1024 * 1024;
    public const int MaxLineLength = 1000;

    private AutomationScript(string file, IReadOnlyList<ScriptCommand> commands)
    {
        File = file;
        Commands = commands;
    }

    /// <summary>The file name used in messages.</summary>
    public string File { get; }

    public IReadOnlyList<ScriptCommand> Commands { get; }

    /// <summary>Reads and checks a script file; problems (including an unreadable file) throw <see cref="AutomationScriptException"/>.</summary>
    public static AutomationScript Load(string path)
    {
        byte[] bytes;
        try
        {
            // read no more than the limit allows, so /dev/zero or a huge file cannot fill the memory
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.SequentialScan);
            var buffer = new byte[MaxBytes + 1];
            int total = 0, n;
            while (total < buffer.Length && (n = stream.Read(buffer, total, buffer.Length - total)) > 0) total += n;
            bytes = buffer[..total];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new AutomationScriptException(path, 0, $"the script cannot be read ({e.Message})");
        }
        if (bytes.AsSpan().IndexOf((byte)0) >= 0)
            throw new AutomationScriptException(path, 0, "the script is not a text file (it holds binary data)");
        if (bytes.Length > MaxBytes)
            throw new AutomationScriptException(path, 0, $"the script is larger than {MaxBytes / 1024} KB; a script is a short text file");
        string text;
        try
        {
            text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            throw new AutomationScriptException(path, 0, "the script is not a text file (it is not UTF-8 text)");
        }
        return Parse(text, path);
    }

    public static AutomationScript Parse(string text, string file)
    {
        var commands = new List<ScriptCommand>();
        if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            if (line.Length > MaxLineLength)
                throw new AutomationScriptException(file, i + 1, $"the line is longer than {MaxLineLength} characters");
            foreach (var c in line)
                if (char.IsControl(c) && c is not '\t' and not '\r' and not '\f')
                    throw new AutomationScriptException(file, i + 1, $"the line holds the control character U+{(int)c:X4}; the script is not plain text");
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            var words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (words.Length == 0) continue;
            commands.Add(ParseLine(words, line.Trim(), i + 1, file));
        }
        return new AutomationScript(file, commands);
    }

    private static ScriptCommand ParseLine(string[] w, string line, int n, string file)
    {
        var verb = w[0].ToLowerInvariant();
        AutomationScriptException Bad(string problem) => new(file, n, problem);
        void Count(int expected, string usage)
        {
            if (w.Length != expected) throw Bad($"\"{Quoted.Short(verb)}\" is written \"{usage}\"");
        }
        switch (verb)
        {
            case "wait":
            {
                Count(2, "wait SECONDS");
                if (!TryNumber(w[1], out var s) || s < 0 || s > LongestWait)
                    throw Bad($"wait needs a number of seconds from 0 to {LongestWait:0}, not \"{Quoted.Short(w[1])}\"");
                return new ScriptCommand(ScriptOp.Wait, n) { Seconds = s };
            }
            case "frames":
            {
                Count(2, "frames N");
                if (!int.TryParse(w[1], NumberStyles.None, CultureInfo.InvariantCulture, out var f) || f < 1)
                    throw Bad($"frames needs a whole number of frames of at least 1, not \"{Quoted.Short(w[1])}\"");
                return new ScriptCommand(ScriptOp.Frames, n) { Frames = f };
            }
            case "press" or "down" or "up":
            {
                Count(2, $"{verb} KEY");
                var op = verb == "press" ? ScriptOp.Press : verb == "down" ? ScriptOp.Down : ScriptOp.Up;
                if (w[1].StartsWith("pad:", StringComparison.OrdinalIgnoreCase))
                {
                    if (!InputBinding.TryParse(w[1].ToLowerInvariant(), out var b, out _) || b.Kind != BindingKind.GamepadButton)
                        throw Bad($"\"{Quoted.Short(w[1])}\" is not a gamepad button (written like pad:south, pad:start, pad:dpadup)");
                    return new ScriptCommand(op, n) { Pad = b.Button };
                }
                if (!InputNames.TryParseKey(w[1], out var key))
                    throw Bad($"\"{Quoted.Short(w[1])}\" is not a key name (keys are written like W, SPACE, ESCAPE, ENTER, TAB, LEFT, F11, 7)");
                return new ScriptCommand(op, n) { Key = key };
            }
            case "look":
            {
                Count(3, "look DX DY");
                if (!TryNumber(w[1], out var dx) || !TryNumber(w[2], out var dy) || Math.Abs(dx) > 100_000 || Math.Abs(dy) > 100_000)
                    throw Bad($"look needs two numbers of pixels, not \"{Quoted.Short(w[1] + " " + w[2])}\"");
                return new ScriptCommand(ScriptOp.Look, n) { Vector = new Vector2((float)dx, (float)dy) };
            }
            case "click":
            {
                if (w.Length < 2) throw Bad("\"click\" is written \"click NAME\" or \"click X Y\"");
                if (TryNumber(w[1], out var x))
                {
                    if (w.Length != 3 || !TryNumber(w[2], out var y))
                        throw Bad("a click on a point is written \"click X Y\" with two numbers (a button name cannot start with a digit)");
                    if (x < 0 || x > CanvasWidth || y < 0 || y > CanvasHeight)
                        throw Bad($"the point {Quoted.Short(w[1] + " " + w[2])} is outside the {CanvasWidth:0} x {CanvasHeight:0} canvas");
                    return new ScriptCommand(ScriptOp.ClickPoint, n) { Vector = new Vector2((float)x, (float)y) };
                }
                var name = line[verb.Length..].Trim();
                if (name.Length >= 2 && name[0] == '"' && name[^1] == '"') name = name[1..^1];
                if (name.Length == 0) throw Bad("click needs a button name");
                return new ScriptCommand(ScriptOp.ClickButton, n) { Name = name };
            }
            case "waitfor":
            {
                if (w.Length is < 2 or > 3) throw Bad("\"waitfor\" is written \"waitfor NAME\" or \"waitfor NAME SECONDS\"");
                double limit = DefaultWaitFor;
                if (w.Length == 3 && (!TryNumber(w[2], out limit) || limit <= 0 || limit > LongestWait))
                    throw Bad($"waitfor needs a number of seconds above 0 and up to {LongestWait:0}, not \"{Quoted.Short(w[2])}\"");
                return new ScriptCommand(ScriptOp.WaitFor, n) { Name = w[1], Seconds = limit };
            }
            case "set":
            {
                Count(3, "set NAME VALUE");
                var value = w[2];
                bool word = value.ToLowerInvariant() is "on" or "off" or "true" or "false";
                if (!word && !TryNumber(value.TrimEnd('%'), out _))
                    throw Bad($"set needs a number (a slider's value in its own unit) or on/off (a toggle), not \"{Quoted.Short(value)}\"");
                return new ScriptCommand(ScriptOp.Set, n) { Name = w[1], Value = value };
            }
            case "teleport":
            {
                Count(5, "teleport X Y Z HEADING");
                var v = new double[4];
                for (int k = 0; k < 4; k++)
                    if (!TryNumber(w[k + 1], out v[k]) || Math.Abs(v[k]) > 100_000)
                        throw Bad($"teleport needs four numbers (metres and degrees), not \"{Quoted.Short(string.Join(' ', w.Skip(1)))}\"");
                return new ScriptCommand(ScriptOp.Teleport, n) { Position = new Vector3((float)v[0], (float)v[1], (float)v[2]), Yaw = (float)v[3] };
            }
            case "actor":
            {
                if (w.Length is < 6 or > 7) throw Bad("\"actor\" is written \"actor NAME X Y Z HEADING\" or \"actor NAME X Y Z HEADING STATE\"");
                var v = new double[4];
                for (int k = 0; k < 4; k++)
                    if (!TryNumber(w[k + 2], out v[k]) || Math.Abs(v[k]) > 100_000)
                        throw Bad($"actor needs four numbers after the name (metres and degrees), not \"{Quoted.Short(string.Join(' ', w.Skip(2).Take(4)))}\"");
                return new ScriptCommand(ScriptOp.Actor, n)
                {
                    Name = w[1], Position = new Vector3((float)v[0], (float)v[1], (float)v[2]), Yaw = (float)v[3], Value = w.Length == 7 ? w[6] : "",
                };
            }
            case "release":
                Count(2, "release NAME");
                return new ScriptCommand(ScriptOp.Release, n) { Name = w[1] };
            case "screenshot":
            {
                Count(2, "screenshot NAME");
                var name = w[1];
                if (name.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) name = name[..^4];
                if (name.Length == 0 || name.Contains("..", StringComparison.Ordinal) ||
                    name.Any(c => !(char.IsLetterOrDigit(c) || c is '-' or '_' or '.')))
                    throw Bad($"\"{Quoted.Short(w[1])}\" is not a plain file name (use letters, digits, '-', '_' and '.')");
                return new ScriptCommand(ScriptOp.Screenshot, n) { Name = name };
            }
            case "quit":
                Count(1, "quit");
                return new ScriptCommand(ScriptOp.Quit, n);
            default:
                throw Bad($"unknown command \"{Quoted.Short(w[0])}\" (known: wait, frames, press, down, up, look, click, waitfor, set, teleport, actor, release, screenshot, quit)");
        }
    }

    private static bool TryNumber(string s, out double v) =>
        double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && double.IsFinite(v);
}
