using System.Globalization;
using System.Numerics;

namespace HollowHouse.Game;

/// <summary>A problem in a floor plan file, with the file and line it was found at.</summary>
public sealed class HousePlanException : Exception
{
    public HousePlanException(string file, int line, string problem)
        : base(line > 0 ? $"{file}:{line}: {problem}" : $"{file}: {problem}")
    {
        File = file;
        Line = line;
        Problem = problem;
    }

    public string File { get; }

    /// <summary>1-based line of the file, 0 when the problem is about the file as a whole.</summary>
    public int Line { get; }

    public string Problem { get; }
}

/// <summary>One storey of a plan: its grid of cells and the height of its floor.</summary>
public sealed class HouseFloor
{
    internal HouseFloor(string name, float level, float wallHeight, int firstLine)
    {
        Name = name;
        Level = level;
        WallHeight = wallHeight;
        FirstLine = firstLine;
    }

    public string Name { get; }

    /// <summary>World height of the walking surface, metres.</summary>
    public float Level { get; }

    public float WallHeight { get; }

    /// <summary>Material of the ceiling over the storey's rooms.</summary>
    public string CeilingMaterial { get; init; } = "Ceiling";

    /// <summary>File line of the first grid row (row r is on line FirstLine + r).</summary>
    public int FirstLine { get; }

    internal readonly List<string> Rows = new();

    public int RowCount => Rows.Count;

    /// <summary>The cell at (column, row); a blank (nothing) outside the drawn grid.</summary>
    public char this[int column, int row] =>
        row >= 0 && row < Rows.Count && column >= 0 && column < Rows[row].Length ? Rows[row][column] : HousePlan.Nothing;

    public int Columns => Rows.Count == 0 ? 0 : Rows.Max(r => r.Length);
}

/// <summary>
/// A house floor plan read from a text file: a header of settings, then one grid per storey, one
/// character per cell. Grid rows start with '|' (an optional closing '|' is ignored); lines starting
/// with '#' are comments; the header keys are written "key: value".
/// <code>
/// name: HouseA
/// cell: 0.5                  # edge of a cell in metres
/// origin: -14 11             # world x, z of the centre of the first cell of the first row (north-west)
/// wall-height: 2.8           # default storey height
/// door-height: 2.1
/// window: 0.9 2.1            # sill and top of the window openings
/// fence-height: 1.8
/// floor: ground 0            # a storey named "ground" whose floor is at y = 0; its rows follow
/// |BBBB....
/// floor: cellar -3 height 2.8
/// |SSSS....
/// </code>
/// Row 0 is the north edge (+Z); columns grow east (+X).
/// </summary>
public sealed class HousePlan
{
    public const char Nothing = ' ';

    /// <summary>Solid wall characters and the material each is drawn with.</summary>
    public static readonly IReadOnlyDictionary<char, string> WallMaterials = new Dictionary<char, string>
    {
        ['#'] = "Wallpaper",
        ['%'] = "WallpaperRed",
        ['B'] = "Brick",
        ['S'] = "Stone",
        ['F'] = "DarkWood",
    };

    /// <summary>Floor characters and their materials.</summary>
    public static readonly IReadOnlyDictionary<char, string> FloorMaterials = new Dictionary<char, string>
    {
        ['.'] = "WoodFloor",
        [','] = "Tiles",
        ['~'] = "Carpet",
        ['_'] = "Stone",
        ['g'] = HouseGrounds.LawnMaterial,
        ['p'] = "Stone",
    };

    /// <summary>Door opening (a door is placed there), open doorway, window, garden gate.</summary>
    public const string OpeningChars = "DOWG";

    /// <summary>Steps going down in the direction of the arrow.</summary>
    public const string StairChars = "^v<>";

    /// <summary>A ceiling lamp over a floor cell: steady and flickering.</summary>
    public const string LampChars = "Ll";

    /// <summary>Cells under the open sky (no ceiling, moonlit side of a wall).</summary>
    public const string OutdoorChars = " gpFG";

    public required string Name { get; init; }
    public required string File { get; init; }
    public float CellSize { get; init; } = 0.5f;

    /// <summary>World x and z of the centre of cell (0, 0).</summary>
    public Vector2 Origin { get; init; }

    public float WallHeight { get; init; } = 2.8f;
    public float DoorHeight { get; init; } = 2.1f;
    public float WindowSill { get; init; } = 0.9f;
    public float WindowTop { get; init; } = 2.1f;
    public float FenceHeight { get; init; } = 1.8f;
    public float WallThickness { get; init; } = 0.2f;

    public IReadOnlyList<HouseFloor> Floors { get; init; } = [];

    public static bool IsWall(char c) => WallMaterials.ContainsKey(c);
    public static bool IsOpening(char c) => OpeningChars.Contains(c);
    public static bool IsStair(char c) => StairChars.Contains(c);
    public static bool IsLamp(char c) => LampChars.Contains(c);
    public static bool IsOutdoor(char c) => OutdoorChars.Contains(c);
    public static bool IsFloor(char c) => FloorMaterials.ContainsKey(c);

    /// <summary>World x of the centre of a column.</summary>
    public float X(int column) => Origin.X + column * CellSize;

    /// <summary>World z of the centre of a row.</summary>
    public float Z(int row) => Origin.Y - row * CellSize;

    public HouseFloor Floor(string name) =>
        Floors.FirstOrDefault(f => f.Name == name) ?? throw new KeyNotFoundException($"plan {Name} has no floor \"{name}\"");

    public static HousePlan Load(string path)
    {
        string text;
        try
        {
            text = System.IO.File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new HousePlanException(path, 0, $"the floor plan could not be read ({ex.Message})");
        }
        if (text.Contains('\0'))
            throw new HousePlanException(path, 0, "the floor plan is not a text file");
        return Parse(text, path);
    }

    /// <summary>The scene loader's check of a plan named in a scene file: null when it builds, else the problem with its file and line.</summary>
    public static string? CheckFile(string path)
    {
        try
        {
            HouseLayout.Build(Load(path));
            return null;
        }
        catch (HousePlanException ex)
        {
            return ex.Message;
        }
    }

    /// <summary>Text from the file as it is quoted in a message: short, and without control characters.</summary>
    static string Shown(string text)
    {
        var clean = new string(text.Select(c => char.IsControl(c) || char.IsSurrogate(c) || c == '\uFFFD' ? '?' : c).ToArray());
        return clean.Length <= 80 ? clean : clean[..80] + "…";
    }

    public static HousePlan Parse(string text, string file)
    {
        ArgumentNullException.ThrowIfNull(text);
        string? name = null;
        float cell = 0.5f, wallHeight = 2.8f, doorHeight = 2.1f, sill = 0.9f, top = 2.1f, fence = 1.8f;
        Vector2? origin = null;
        var floors = new List<HouseFloor>();
        HouseFloor? current = null;
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            int lineNo = i + 1;
            var raw = lines[i];
            if (raw.StartsWith('|'))
            {
                if (current == null)
                    throw new HousePlanException(file, lineNo, "a grid row comes before any \"floor:\" line");
                var row = raw[1..].TrimEnd();
                if (row.EndsWith('|')) row = row[..^1];
                for (int c = 0; c < row.Length; c++)
                {
                    char ch = row[c];
                    if (!IsKnownCell(ch))
                        throw new HousePlanException(file, lineNo, $"unknown cell '{Shown(ch.ToString())}' in column {c + 1} (see the legend at the top of the file)");
                }
                if (current.Rows.Count > 0 && lineNo != current.FirstLine + current.Rows.Count)
                    throw new HousePlanException(file, lineNo, $"the rows of floor \"{current.Name}\" must be one block without blank or comment lines between them");
                current.Rows.Add(row);
                continue;
            }
            var line = StripComment(raw).Trim();
            if (line.Length == 0) continue;
            int colon = line.IndexOf(':');
            if (colon <= 0)
                throw new HousePlanException(file, lineNo, $"expected \"key: value\", a grid row starting with '|' or a comment starting with '#', got \"{Shown(line)}\"");
            var key = line[..colon].Trim().ToLowerInvariant();
            var value = line[(colon + 1)..].Trim();
            if (current != null && key != "floor")
                throw new HousePlanException(file, lineNo, $"\"{key}\" must come before the first floor");
            switch (key)
            {
                case "name":
                    if (value.Length == 0) throw new HousePlanException(file, lineNo, "name needs a value");
                    name = value;
                    break;
                case "cell":
                    cell = Number(value, file, lineNo, key, positive: true);
                    break;
                case "origin":
                {
                    var v = Numbers(value, 2, file, lineNo, key);
                    origin = new Vector2(v[0], v[1]);
                    break;
                }
                case "wall-height":
                    wallHeight = Number(value, file, lineNo, key, positive: true);
                    break;
                case "door-height":
                    doorHeight = Number(value, file, lineNo, key, positive: true);
                    break;
                case "fence-height":
                    fence = Number(value, file, lineNo, key, positive: true);
                    break;
                case "window":
                {
                    var v = Numbers(value, 2, file, lineNo, key);
                    if (v[0] < 0 || v[1] <= v[0])
                        throw new HousePlanException(file, lineNo, "window needs a sill and a higher top, like \"window: 0.9 2.1\"");
                    sill = v[0];
                    top = v[1];
                    break;
                }
                case "floor":
                {
                    var parts = value.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                    if (parts.Length < 2 || parts.Length % 2 != 0)
                        throw new HousePlanException(file, lineNo, "a floor is written \"floor: NAME LEVEL\", optionally followed by \"height H\" and \"ceiling MATERIAL\"");
                    if (floors.Any(f => f.Name == parts[0]))
                        throw new HousePlanException(file, lineNo, $"floor \"{parts[0]}\" is given twice");
                    float level = Number(parts[1], file, lineNo, "floor level", positive: false);
                    float h = wallHeight;
                    string ceiling = "Ceiling";
                    for (int p = 2; p < parts.Length; p += 2)
                    {
                        switch (parts[p])
                        {
                            case "height": h = Number(parts[p + 1], file, lineNo, "floor height", positive: true); break;
                            case "ceiling": ceiling = parts[p + 1]; break;
                            default: throw new HousePlanException(file, lineNo, $"unknown floor setting \"{parts[p]}\" (expected height or ceiling)");
                        }
                    }
                    if (current != null && current.Rows.Count == 0)
                        throw new HousePlanException(file, current.FirstLine - 1, $"floor \"{current.Name}\" has no grid rows");
                    current = new HouseFloor(parts[0], level, h, lineNo + 1) { CeilingMaterial = ceiling };
                    floors.Add(current);
                    break;
                }
                default:
                    throw new HousePlanException(file, lineNo, $"unknown key \"{key}\" (expected name, cell, origin, wall-height, door-height, window, fence-height or floor)");
            }
        }
        if (floors.Count == 0)
            throw new HousePlanException(file, 0, "the plan has no \"floor:\" section");
        if (floors[^1].Rows.Count == 0)
            throw new HousePlanException(file, floors[^1].FirstLine - 1, $"floor \"{floors[^1].Name}\" has no grid rows");
        if (doorHeight > wallHeight || top > wallHeight)
            throw new HousePlanException(file, 0, $"doors ({doorHeight} m) and windows ({top} m) must not be higher than the walls ({wallHeight} m)");
        var plan = new HousePlan
        {
            Name = name ?? Path.GetFileNameWithoutExtension(file),
            File = file,
            CellSize = cell,
            Origin = origin ?? Vector2.Zero,
            WallHeight = wallHeight,
            DoorHeight = doorHeight,
            WindowSill = sill,
            WindowTop = top,
            FenceHeight = fence,
            Floors = floors,
        };
        HouseLayout.CheckStairs(plan);
        return plan;
    }

    static bool IsKnownCell(char c) =>
        c == Nothing || IsWall(c) || IsFloor(c) || IsOpening(c) || IsStair(c) || IsLamp(c);

    static string StripComment(string line)
    {
        int hash = line.IndexOf('#');
        return hash >= 0 ? line[..hash] : line;
    }

    static float Number(string text, string file, int line, string what, bool positive)
    {
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v))
            throw new HousePlanException(file, line, $"{what} must be a number, got \"{text}\"");
        if (positive && v <= 0)
            throw new HousePlanException(file, line, $"{what} must be above 0, got {text}");
        return v;
    }

    static float[] Numbers(string text, int count, string file, int line, string what)
    {
        var parts = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != count)
            throw new HousePlanException(file, line, $"{what} needs {count} numbers, got \"{text}\"");
        return parts.Select(p => Number(p, file, line, what, positive: false)).ToArray();
    }
}
