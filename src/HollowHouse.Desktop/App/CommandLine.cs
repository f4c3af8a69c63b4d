/*
 * Turns the executable's arguments into an immutable options record, or into one error sentence.
 * Parse walks the arguments once, looks each name up in a table of known options, settles whether
 * a value belongs to it, then copies the record with the matching property changed. It stops at
 * the first mistake, so a result carries either options or an error. Usage prints the same table
 * as help text. The range of valid levels is passed in by the caller, as both the check of a level
 * and the help text depend on it.
 */
using System.Globalization;
using System.Text;

namespace HollowHouse.Desktop.App;

/// <summary>What the player or a developer asked for on the command line.</summary>
public sealed record AppOptions
{
    /// <summary>
    /// These defaults feed both the property initialisers and the help table, so a change here
    /// reaches both.
    /// </summary>
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    public const int DefaultBenchFrames = 600;
    public const int DefaultBenchWarmup = 120;

    /// <summary>Null: the window mode was not chosen (windowed, unless a saved setting says otherwise).</summary>
    public bool? Fullscreen { get; init; }
    public int Width { get; init; } = DefaultWidth;
    public int Height { get; init; } = DefaultHeight;
    /// <summary>
    /// Null in this and the other nullable properties means the option was not given, so the reader
    /// of the record picks the fallback.
    /// </summary>
    public string? DataDir { get; init; }
    public string? DevLogPath { get; init; }
    public bool Mute { get; init; }
    public int? Level { get; init; }
    public bool Headless { get; init; }
    public string? ScriptPath { get; init; }
    public string? ScreenshotDir { get; init; }
    public bool Bench { get; init; }
    public int BenchFrames { get; init; } = DefaultBenchFrames;
    public int BenchWarmup { get; init; } = DefaultBenchWarmup;
    /// <summary>--bench: also sample what the steady frames allocate, by type.</summary>
    public bool BenchAllocations { get; init; }
    public string? AssetsDir { get; init; }
    /// <summary>Write every sound as a WAV file into this folder, then quit.</summary>
    public string? ExportSoundsDir { get; init; }
    /// <summary>True: the offline ad stand-ins fill every request with a placeholder ad that shows and
    /// closes. False (the default): they behave as services without a network and nothing shows.</summary>
    public bool PlaceholderAds { get; init; }
    public bool Help { get; init; }
}

/// <summary>The level numbers a game has, first to last; the game tells the shell through <see cref="IGameHooks"/>.</summary>
public readonly record struct LevelRange(int First, int Last)
{
    /// <summary>
    /// Both ends count: with First 1 and Last 5, levels 1 and 5 pass while 0 and 6 do not. A range
    /// whose Last is below First contains no level.
    /// </summary>
    public bool Contains(int level) => level >= First && level <= Last;
}

/// <summary>The outcome of reading the command line: options, or one plain sentence saying what is wrong.</summary>
public readonly record struct CommandLineResult(AppOptions? Options, string? Error)
{
    /// <summary>
    /// Parse fills exactly one of the two properties, so Options can be used once this is true.
    /// </summary>
    public bool Ok => Error == null;
}

/// <summary>
/// Reads the executable's command line. Options take their value as the next argument or after "=":
/// <c>--width 1600</c> and <c>--width=1600</c> are the same. Every mistake (an unknown option, a
/// missing value, a bad number, a level the game does not have, two window modes, an option given twice)
/// is one plain sentence. A value quoted back is cut to <see cref="Quoted.Limit"/> characters.
/// </summary>
public static class CommandLine
{
    /// <summary>
    /// Smallest and largest window side accepted, both included, for width and height alike: 320
    /// passes, 319 is refused.
    /// </summary>
    public const int MinSize = 320;
    public const int MaxSize = 16384;

    /// <summary>
    /// A null Value marks a switch that takes no value. Otherwise Value is the placeholder shown in
    /// the help and in the "needs a value" message, and its presence makes Parse demand a value.
    /// </summary>
    private sealed record OptionInfo(string Name, string? Value, string Help);

    /// <summary>
    /// The order here is the order of the help text. A new entry also needs a case in the switch of
    /// Parse: without one the option would be accepted and then do nothing. The {levels} mark is
    /// plain text, not interpolation, and Usage replaces it.
    /// </summary>
    private static readonly OptionInfo[] Options =
    [
        new("--windowed", null, "play in a window (the default)"),
        new("--fullscreen", null, "play full screen (F11 or Alt+Enter switches at any time)"),
        new("--width", "N", $"window width in pixels (default {AppOptions.DefaultWidth})"),
        new("--height", "N", $"window height in pixels (default {AppOptions.DefaultHeight})"),
        new("--data-dir", "DIR", "folder of the saved progress and settings"),
        new("--dev-log", "FILE", "write every development log line to FILE"),
        new("--mute", null, "no sound"),
        new("--level", "N", "development: go straight into level N ({levels})"),
        new("--headless", null, "no window and no sound: simulate 1/60 s steps as fast as possible"),
        new("--script", "FILE", "play the automation script FILE (keys, clicks, waits, screenshots)"),
        new("--screenshot-dir", "DIR", "folder for the script's screenshots (default: the current folder)"),
        new("--bench", null, "measure frame times of a scene and of a bare raylib loop, then quit"),
        new("--bench-frames", "N", $"frames measured by --bench (default {AppOptions.DefaultBenchFrames})"),
        new("--bench-warmup", "N", $"frames played before --bench measures, then on until the JIT settles (default {AppOptions.DefaultBenchWarmup})"),
        new("--bench-allocations", null, "with --bench: sample what the frames allocate, by type"),
        new("--assets", "DIR", "development: read scenes and prefabs from DIR instead of the shipped assets"),
        new("--export-sounds", "DIR", "write every sound of the game as a WAV file into DIR, print each one's length, peak and loudness, and quit"),
        new("--ads", "MODE", "advertising: offline (the default: no ad network, nothing shows) or placeholder (stand-in ads that show and close)"),
        new("--help", null, "show this text"),
    ];

    /// <summary>The help text; the level option names the game's <paramref name="levels"/>.</summary>
    public static string Usage(LevelRange levels)
    {
        var sb = new StringBuilder();
        sb.AppendLine("usage: HollowHouse [options]");
        sb.AppendLine();
        foreach (var s in Options)
        {
            var left = s.Value == null ? s.Name : $"{s.Name} {s.Value}";
            // The longest left column is "--screenshot-dir DIR" with 20 characters, so a width of
            // 22 leaves at least two spaces. A longer entry needs a larger width, or its help text
            // runs into the name.
            sb.Append("  ").Append(left.PadRight(22)).AppendLine(s.Help.Replace("{levels}", $"{levels.First}..{levels.Last}", StringComparison.Ordinal));
        }
        sb.AppendLine();
        sb.AppendLine("Exit codes: 0 done, 1 the game could not run, 2 bad options, 3 a bad automation script.");
        return sb.ToString();
    }

    /// <summary>Reads <paramref name="args"/>; <c>--level</c> must name one of <paramref name="levels"/>.</summary>
    public static CommandLineResult Parse(IReadOnlyList<string> args, LevelRange levels)
    {
        var o = new AppOptions();
        bool sawWindowed = false;
        // Holds table names rather than the text typed, so "-h" followed by "--help" counts as a
        // repeat.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string name = arg;
            string? inlineValue = null;
            int eq = arg.IndexOf('=');
            // Only the first "=" splits, so "--data-dir=a=b" gives the value "a=b". Requiring eq
            // above 2 leaves at least one character of name after the dashes; "--=x" stays whole
            // and is reported as unknown.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inlineValue = arg[(eq + 1)..];
            }
            if (name is "-h" or "-?" or "/?") name = "--help";
            // The match is exact and case-sensitive, so "--Width" is unknown.
            var option = Array.Find(Options, s => s.Name == name);
            if (option == null)
            {
                return arg.StartsWith('-')
                    ? Fail($"Unknown option \"{Quoted.Short(arg)}\"; run with --help for the list.")
                    : Fail($"Unexpected argument \"{Quoted.Short(arg)}\"; options start with --, run with --help for the list.");
            }
            // a second --level or --data-dir is a mistake, and taking either copy silently would hide it
            if (!seen.Add(option.Name))
                return Fail($"The option {option.Name} is given more than once; give it once.");
            string? value = null;
            if (option.Value != null)
            {
                // The next argument is taken unless it looks like an option, and ++i keeps the
                // loop from reading it again. In "--width --mute" the width is therefore reported
                // as lacking a value instead of swallowing the switch. A value that itself looks
                // like an option has to be written after "=". A blank value, as in "--width=", is
                // refused below.
                if (inlineValue != null) value = inlineValue;
                else if (i + 1 < args.Count && !IsOptionName(args[i + 1])) value = args[++i];
                if (string.IsNullOrWhiteSpace(value))
                    return Fail($"The option {name} needs a value ({option.Value}).");
            }
            else if (inlineValue != null)
            {
                return Fail($"The option {name} takes no value.");
            }

            // From here on value is non-null and not blank for each option whose table entry has a
            // Value, which is what the "value!" uses rely on.
            switch (name)
            {
                case "--windowed":
                    // Repeats were refused above, so true here can only come from an earlier
                    // --fullscreen. The --fullscreen case makes the mirror check, so the clash is
                    // found in either order.
                    if (o.Fullscreen == true) return Fail("Choose one of --windowed and --fullscreen.");
                    sawWindowed = true;
                    o = o with { Fullscreen = false };
                    break;
                case "--fullscreen":
                    if (sawWindowed) return Fail("Choose one of --windowed and --fullscreen.");
                    o = o with { Fullscreen = true };
                    break;
                case "--width":
                    if (!TryInt(value!, MinSize, MaxSize, out var w)) return BadNumber(name, value!, MinSize, MaxSize);
                    o = o with { Width = w };
                    break;
                case "--height":
                    if (!TryInt(value!, MinSize, MaxSize, out var h)) return BadNumber(name, value!, MinSize, MaxSize);
                    o = o with { Height = h };
                    break;
                case "--data-dir":
                    o = o with { DataDir = value };
                    break;
                case "--dev-log":
                    o = o with { DevLogPath = value };
                    break;
                case "--mute":
                    o = o with { Mute = true };
                    break;
                case "--level":
                    // The full int range is allowed here so that text that is no number and a
                    // level outside the game get different messages. "--level abc" fails here, as
                    // does a number too large for an int; "--level -1" parses and fails the next
                    // check if the levels start at 1.
                    if (!TryInt(value!, int.MinValue, int.MaxValue, out var level))
                        return Fail($"The option --level needs a whole number, not \"{Quoted.Short(value!)}\".");
                    if (!levels.Contains(level))
                        return Fail($"There is no level {level}; levels go from {levels.First} to {levels.Last}.");
                    o = o with { Level = level };
                    break;
                case "--headless":
                    o = o with { Headless = true };
                    break;
                case "--script":
                    o = o with { ScriptPath = value };
                    break;
                case "--screenshot-dir":
                    o = o with { ScreenshotDir = value };
                    break;
                case "--bench":
                    o = o with { Bench = true };
                    break;
                case "--bench-allocations":
                    o = o with { BenchAllocations = true };
                    break;
                case "--bench-frames":
                    if (!TryInt(value!, 1, 1_000_000, out var frames)) return BadNumber(name, value!, 1, 1_000_000);
                    o = o with { BenchFrames = frames };
                    break;
                case "--bench-warmup":
                    // Zero is allowed, unlike for --bench-frames, which needs at least one frame
                    // to measure.
                    if (!TryInt(value!, 0, 1_000_000, out var warm)) return BadNumber(name, value!, 0, 1_000_000);
                    o = o with { BenchWarmup = warm };
                    break;
                case "--assets":
                    o = o with { AssetsDir = value };
                    break;
                case "--export-sounds":
                    o = o with { ExportSoundsDir = value };
                    break;
                case "--ads":
                    // Only these two lower-case spellings pass; "Offline" is refused.
                    if (value is not ("offline" or "placeholder"))
                        return Fail($"The option --ads takes offline or placeholder, not \"{value}\".");
                    o = o with { PlaceholderAds = value == "placeholder" };
                    break;
                case "--help":
                    // Reading goes on after --help, so a mistake later in the line still gives an
                    // error instead of the help.
                    o = o with { Help = true };
                    break;
            }
        }
        // Checked after the loop because the two options may come in either order.
        if (o.Bench && o.ScriptPath != null)
            return Fail("--bench plays its own fixed frames and cannot run a --script as well.");
        return new CommandLineResult(o, null);
    }

    /// <summary>
    /// The letter after the dashes is what tells an option from a value: "--mute" is an option,
    /// while "-1", "--" and "--5" can be taken as values. Single-dash forms such as "-h" also count
    /// as values when they follow an option that needs one.
    /// </summary>
    private static bool IsOptionName(string s) =>
        s.StartsWith("--", StringComparison.Ordinal) && s.Length > 2 && char.IsLetter(s[2]);

    /// <summary>
    /// Accepts digits with an optional leading sign, in the same form under every system language.
    /// Spaces, thousands separators and decimals are refused, and a number too large for an int
    /// returns false instead of throwing. Both bounds are included.
    /// </summary>
    private static bool TryInt(string s, int min, int max, out int v) =>
        int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out v) && v >= min && v <= max;

    private static CommandLineResult BadNumber(string name, string value, int min, int max) =>
        Fail($"The option {name} needs a whole number from {min} to {max}, not \"{Quoted.Short(value!)}\".");

    private static CommandLineResult Fail(string message) => new(null, message);
}
