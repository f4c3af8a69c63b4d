using System.Numerics;

namespace HollowHouse.Game;

/// <summary>What a box of a built house is.</summary>
public enum HousePart { Wall, Lintel, Sill, Glass, Floor, Ceiling, Step, Ground }

/// <summary>One axis-aligned box of a house: world centre and size, material, and whether it collides.</summary>
public readonly record struct HouseBox(HousePart Part, string Floor, Vector3 Center, Vector3 Size, string Material, bool Solid)
{
    public Vector3 Min => Center - Size * 0.5f;
    public Vector3 Max => Center + Size * 0.5f;
}

/// <summary>A ceiling lamp: where its light hangs and whether it flickers.</summary>
public readonly record struct HouseLamp(string Floor, Vector3 Position, bool Flickers, float CeilingY);

/// <summary>Moonlight falling through a window: the light's position outside and its direction into the room.</summary>
public readonly record struct HouseWindowLight(string Floor, Vector3 Position, Vector3 Direction, float WindowWidth);

/// <summary>
/// A gap in a wall line: a door opening ('D', where a door is to stand), an open doorway ('O'), a window
/// ('W') or a garden gate ('G'). <see cref="Center"/> is the middle of the gap at floor level;
/// <see cref="AlongX"/> tells whether the wall runs east-west (a door panel there has rotation y 0) or
/// north-south (rotation y 90).
/// </summary>
public readonly record struct HouseOpening(char Kind, string Floor, Vector3 Center, float Width, float Height, bool AlongX, int Line, int Column)
{
    /// <summary>The rotation about Y that puts a door panel across this opening.</summary>
    public float RotationY => AlongX ? 0f : 90f;
}

/// <summary>
/// The pitched roof over the top storey: the footprint of its walls (outer faces), the eaves at the top
/// of the ceiling slab, the ridge above the middle of the shorter side, and how far the roof reaches
/// past the walls.
/// </summary>
public readonly record struct HouseRoof(float X0, float X1, float Z0, float Z1, float EaveY, float RidgeY, bool RidgeAlongX, float Overhang)
{
    /// <summary>Height of the roof surface over a point of the footprint (the eave height outside the slopes).</summary>
    public float HeightAt(float x, float z)
    {
        float half = RidgeAlongX ? (Z1 - Z0) / 2 : (X1 - X0) / 2;
        float off = RidgeAlongX ? MathF.Abs(z - (Z0 + Z1) / 2) : MathF.Abs(x - (X0 + X1) / 2);
        float slope = (RidgeY - EaveY) / (half + Overhang);
        return RidgeY - slope * off;
    }
}

/// <summary>A tree of the grounds: a bare broadleaf (<see cref="Pine"/> false) or a dark conifer.</summary>
public readonly record struct HouseTree(Vector3 Position, float Height, float Turn, bool Pine, bool InGarden);

/// <summary>A flight of steps between two storeys.</summary>
public readonly record struct HouseStairs(string Upper, string Lower, char Direction, Vector3 TopCenter, Vector3 BottomCenter, float Width, int Steps);

/// <summary>
/// The geometry of a plan: wall runs merged into long boxes (one box per straight run of one
/// material, not one per cell), openings with their lintels, sills and glass, floor and ceiling slabs
/// merged into rectangles, steps, lamps and window moonlight. Pure data, built without a world, so
/// the builder and the tests share it.
/// </summary>
public sealed class HouseLayout
{
    const float Eps = 1e-4f;
    const float SlabThickness = 0.2f;
    const float CeilingThickness = 0.12f;
    const float GlassThickness = 0.04f;
    const float GroundMargin = 40f;

    public HousePlan Plan { get; }
    public List<HouseBox> Boxes { get; } = new();
    public List<HouseLamp> Lamps { get; } = new();
    public List<HouseWindowLight> WindowLights { get; } = new();
    public List<HouseOpening> Openings { get; } = new();
    public List<HouseStairs> Stairs { get; } = new();

    /// <summary>The roof over the top storey, or null when the plan has no indoor cells.</summary>
    public HouseRoof? Roof { get; private set; }

    /// <summary>Posts of the garden fence: at its corners, beside gates and every two metres along it.</summary>
    public List<Vector3> FencePosts { get; } = new();

    /// <summary>Trees in the garden corners and around the grounds, the same on every build.</summary>
    public List<HouseTree> Trees { get; } = new();

    /// <summary>Pitch of the roof slopes, degrees.</summary>
    public const float RoofPitch = 32f;

    /// <summary>How far the roof reaches past the walls, metres.</summary>
    public const float RoofOverhang = 0.45f;

    public IEnumerable<HouseOpening> Doors => Openings.Where(o => o.Kind == 'D');

    HouseLayout(HousePlan plan) => Plan = plan;

    public static HouseLayout Build(HousePlan plan)
    {
        ArgumentNullException.ThrowIfNull(plan);
        var layout = new HouseLayout(plan);
        foreach (var floor in plan.Floors)
        {
            layout.BuildWalls(floor);
            layout.BuildSlabs(floor);
            layout.BuildLamps(floor);
        }
        layout.BuildStairs();
        layout.BuildGround();
        layout.BuildRoof();
        layout.BuildFencePosts();
        layout.BuildTrees();
        return layout;
    }

    // ---- stairs pairing -------------------------------------------------------------------------

    /// <summary>The floor whose same cell holds the same stair arrow, or null.</summary>
    static HouseFloor? Partner(HousePlan plan, HouseFloor floor, int c, int r)
    {
        char ch = floor[c, r];
        foreach (var other in plan.Floors)
            if (!ReferenceEquals(other, floor) && other[c, r] == ch)
                return other;
        return null;
    }

    /// <summary>Every stair cell must be drawn on exactly two floors, as one rectangle of one arrow.</summary>
    internal static void CheckStairs(HousePlan plan)
    {
        foreach (var floor in plan.Floors)
        {
            for (int r = 0; r < floor.RowCount; r++)
                for (int c = 0; c < floor.Rows[r].Length; c++)
                {
                    if (!HousePlan.IsStair(floor[c, r])) continue;
                    int count = plan.Floors.Count(f => f[c, r] == floor[c, r]);
                    if (count != 2)
                        throw new HousePlanException(plan.File, floor.FirstLine + r,
                            $"the stair cell '{floor[c, r]}' in column {c + 2} must be drawn on exactly two floors (the top and the bottom of the flight), found on {count}");
                }
            foreach (var region in StairRegions(floor, plan.File))
            {
                var (c0, r0, c1, r1, ch) = region;
                var partner = Partner(plan, floor, c0, r0)!;
                for (int r = r0; r <= r1; r++)
                    for (int c = c0; c <= c1; c++)
                        if (partner[c, r] != ch)
                            throw new HousePlanException(plan.File, partner.FirstLine + r,
                                $"the stairs of floor \"{floor.Name}\" (line {floor.FirstLine + r0}) must be drawn with the same cells on floor \"{partner.Name}\": column {c + 2} differs");
                if (Math.Abs(partner.Level - floor.Level) < Eps)
                    throw new HousePlanException(plan.File, floor.FirstLine + r0, "stairs join two floors at the same level");
            }
        }
    }

    /// <summary>Rectangles of one arrow character; throws when a group of stair cells is not a rectangle.</summary>
    static List<(int C0, int R0, int C1, int R1, char Ch)> StairRegions(HouseFloor floor, string file)
    {
        var seen = new HashSet<(int, int)>();
        var regions = new List<(int, int, int, int, char)>();
        for (int r = 0; r < floor.RowCount; r++)
            for (int c = 0; c < floor.Rows[r].Length; c++)
            {
                char ch = floor[c, r];
                if (!HousePlan.IsStair(ch) || seen.Contains((c, r))) continue;
                int c1 = c;
                while (floor[c1 + 1, r] == ch) c1++;
                int r1 = r;
                while (Enumerable.Range(c, c1 - c + 1).All(x => floor[x, r1 + 1] == ch)) r1++;
                int cells = 0;
                for (int y = r; y <= r1; y++)
                    for (int x = c; x <= c1; x++)
                    {
                        seen.Add((x, y));
                        cells++;
                    }
                // Any cell of the same arrow touching the rectangle from outside means it was not one.
                for (int y = r - 1; y <= r1 + 1; y++)
                    for (int x = c - 1; x <= c1 + 1; x++)
                    {
                        bool inside = y >= r && y <= r1 && x >= c && x <= c1;
                        bool side = (y >= r && y <= r1) || (x >= c && x <= c1);
                        if (!inside && side && floor[x, y] == ch)
                            throw new HousePlanException(file, floor.FirstLine + y, $"the stair cells '{ch}' must form one rectangle (column {x + 2})");
                    }
                regions.Add((c, r, c1, r1, ch));
            }
        return regions;
    }

    // ---- walls ----------------------------------------------------------------------------------

    bool IsLine(HouseFloor f, int c, int r) => HousePlan.IsWall(f[c, r]) || HousePlan.IsOpening(f[c, r]);

    /// <summary>A slice of wall across a cell: its height span, material and offset across the line.</summary>
    readonly record struct Slice(HousePart Part, float Y0, float Y1, string Material, float Offset, float Thickness);

    readonly record struct Piece(float A0, float A1, Slice Slice);

    void BuildWalls(HouseFloor f)
    {
        float s = Plan.CellSize, t = Plan.WallThickness;
        int cols = f.Columns, rows = f.RowCount;

        // Horizontal runs (along X), row by row.
        for (int r = 0; r < rows; r++)
        {
            var pieces = new List<Piece>();
            for (int c = 0; c < cols; c++)
            {
                if (!IsLine(f, c, r)) continue;
                bool left = IsLine(f, c - 1, r), right = IsLine(f, c + 1, r);
                bool up = IsLine(f, c, r - 1), down = IsLine(f, c, r + 1);
                float x = Plan.X(c);
                char ch = f[c, r];
                if (HousePlan.IsOpening(ch))
                {
                    if (!(left || right) && (up || down)) continue; // belongs to a north-south wall
                    foreach (var sl in OpeningSlices(f, c, r, horizontal: true))
                        pieces.Add(new Piece(x - s / 2, x + s / 2, sl));
                    continue;
                }
                if (!(left || right))
                {
                    if (!(up || down)) // a post standing alone
                        foreach (var sl in WallSlices(f, c, r, horizontal: true))
                            pieces.Add(new Piece(x - t / 2, x + t / 2, sl));
                    continue;
                }
                bool coversNode = CoversNodeAlong(left, right, up, down);
                float a0 = left ? x - s / 2 : coversNode ? x - t / 2 : x + t / 2;
                float a1 = right ? x + s / 2 : coversNode ? x + t / 2 : x - t / 2;
                foreach (var sl in WallSlices(f, c, r, horizontal: true))
                    pieces.Add(new Piece(a0, a1, sl));
            }
            float z = Plan.Z(r);
            foreach (var (a0, a1, sl) in Merge(pieces))
                AddWallBox(f, sl, new Vector3((a0 + a1) / 2, 0, z + sl.Offset), new Vector3(a1 - a0, 0, sl.Thickness));
        }

        // Vertical runs (along Z), column by column. Along-run coordinate: row position southwards.
        for (int c = 0; c < cols; c++)
        {
            var pieces = new List<Piece>();
            for (int r = 0; r < rows; r++)
            {
                if (!IsLine(f, c, r)) continue;
                bool left = IsLine(f, c - 1, r), right = IsLine(f, c + 1, r);
                bool up = IsLine(f, c, r - 1), down = IsLine(f, c, r + 1);
                float u = r * s; // distance south of row 0's centre
                char ch = f[c, r];
                if (HousePlan.IsOpening(ch))
                {
                    if (left || right || !(up || down)) continue;
                    foreach (var sl in OpeningSlices(f, c, r, horizontal: false))
                        pieces.Add(new Piece(u - s / 2, u + s / 2, sl));
                    continue;
                }
                if (!(up || down)) continue;
                bool coversNode = CoversNodeAcross(left, right, up, down);
                float a0 = up ? u - s / 2 : coversNode ? u - t / 2 : u + t / 2;
                float a1 = down ? u + s / 2 : coversNode ? u + t / 2 : u - t / 2;
                foreach (var sl in WallSlices(f, c, r, horizontal: false))
                    pieces.Add(new Piece(a0, a1, sl));
            }
            float x = Plan.X(c);
            foreach (var (a0, a1, sl) in Merge(pieces))
            {
                float zc = Plan.Origin.Y - (a0 + a1) / 2;
                AddWallBox(f, sl, new Vector3(x + sl.Offset, 0, zc), new Vector3(sl.Thickness, 0, a1 - a0));
            }
        }

        CollectOpenings(f);
    }

    // Which run fills the square where wall lines meet: a line that passes straight through a cell
    // covers it; at a corner (neither passes) the north-south line does; at a crossing, the east-west one.
    static bool CoversNodeAlong(bool left, bool right, bool up, bool down)
    {
        bool hasV = up || down;
        if (!hasV) return true;
        return left && right;
    }

    static bool CoversNodeAcross(bool left, bool right, bool up, bool down)
    {
        bool hasH = left || right;
        if (!hasH) return true;
        return !(left && right);
    }

    void AddWallBox(HouseFloor f, Slice sl, Vector3 centre, Vector3 size)
    {
        float y0 = f.Level + sl.Y0, y1 = f.Level + sl.Y1;
        if (y1 - y0 < Eps || size.X < Eps || size.Z < Eps) return;
        Boxes.Add(new HouseBox(sl.Part, f.Name, centre with { Y = (y0 + y1) / 2 }, size with { Y = y1 - y0 }, sl.Material, Solid: true));
    }

    /// <summary>Merges touching pieces of identical slices into runs.</summary>
    static IEnumerable<(float A0, float A1, Slice Slice)> Merge(List<Piece> pieces)
    {
        foreach (var group in pieces.GroupBy(p => p.Slice))
        {
            var sorted = group.OrderBy(p => p.A0).ToList();
            float a0 = sorted[0].A0, a1 = sorted[0].A1;
            for (int i = 1; i < sorted.Count; i++)
            {
                if (sorted[i].A0 <= a1 + Eps)
                {
                    a1 = Math.Max(a1, sorted[i].A1);
                    continue;
                }
                yield return (a0, a1, group.Key);
                a0 = sorted[i].A0;
                a1 = sorted[i].A1;
            }
            yield return (a0, a1, group.Key);
        }
    }

    float HeightOf(HouseFloor f, char wall) => wall == 'F' ? Math.Min(Plan.FenceHeight, f.WallHeight) : f.WallHeight;

    /// <summary>
    /// Which side of a wall line lies outdoors: +1 north (horizontal line) / east (vertical line),
    /// -1 the other side, 0 when both or neither are.
    /// </summary>
    int OutdoorSide(HouseFloor f, int c, int r, bool horizontal)
    {
        bool a, b;
        if (horizontal)
        {
            a = HousePlan.IsOutdoor(f[c, r - 1]);
            b = HousePlan.IsOutdoor(f[c, r + 1]);
        }
        else
        {
            a = HousePlan.IsOutdoor(f[c + 1, r]);
            b = HousePlan.IsOutdoor(f[c - 1, r]);
        }
        return a == b ? 0 : a ? 1 : -1;
    }

    /// <summary>Full-height slices of a solid cell: exterior brick walls get a brick outer and a papered inner half.</summary>
    IEnumerable<Slice> WallSlices(HouseFloor f, int c, int r, bool horizontal)
    {
        char ch = f[c, r];
        return Split(f, c, r, horizontal, ch, HousePart.Wall, 0, HeightOf(f, ch));
    }

    IEnumerable<Slice> Split(HouseFloor f, int c, int r, bool horizontal, char wall, HousePart part, float y0, float y1)
    {
        float t = Plan.WallThickness;
        string material = HousePlan.WallMaterials[wall];
        int side = wall == 'B' ? OutdoorSide(f, c, r, horizontal) : 0;
        if (side == 0)
        {
            yield return new Slice(part, y0, y1, material, 0, t);
            yield break;
        }
        // Offsets are in world units across the line: +Z for horizontal lines (north), +X for vertical (east).
        float outward = side * t / 4;
        yield return new Slice(part, y0, y1, material, outward, t / 2);
        yield return new Slice(part, y0, y1, "Wallpaper", -outward, t / 2);
    }

    /// <summary>The wall character an opening is set in: the nearest solid cell along its line.</summary>
    char HostWall(HouseFloor f, int c, int r, bool horizontal)
    {
        int dc = horizontal ? 1 : 0, dr = horizontal ? 0 : 1;
        for (int k = 1; k < 64; k++)
        {
            foreach (var sign in new[] { -1, 1 })
            {
                char ch = f[c + sign * k * dc, r + sign * k * dr];
                if (HousePlan.IsWall(ch)) return ch;
            }
        }
        return '#';
    }

    IEnumerable<Slice> OpeningSlices(HouseFloor f, int c, int r, bool horizontal)
    {
        char ch = f[c, r];
        char host = HostWall(f, c, r, horizontal);
        float h = HeightOf(f, host);
        switch (ch)
        {
            case 'D':
            case 'O':
                foreach (var sl in Split(f, c, r, horizontal, host, HousePart.Lintel, Plan.DoorHeight, h)) yield return sl;
                break;
            case 'W':
                foreach (var sl in Split(f, c, r, horizontal, host, HousePart.Sill, 0, Plan.WindowSill)) yield return sl;
                yield return new Slice(HousePart.Glass, Plan.WindowSill, Plan.WindowTop, "Glass", 0, GlassThickness);
                foreach (var sl in Split(f, c, r, horizontal, host, HousePart.Lintel, Plan.WindowTop, h)) yield return sl;
                break;
            // 'G': a gate is an open gap in its fence.
        }
    }

    void CollectOpenings(HouseFloor f)
    {
        float s = Plan.CellSize;
        var done = new HashSet<(int, int)>();
        for (int r = 0; r < f.RowCount; r++)
            for (int c = 0; c < f.Rows[r].Length; c++)
            {
                char ch = f[c, r];
                if (!HousePlan.IsOpening(ch) || done.Contains((c, r))) continue;
                bool horizontal = IsLine(f, c - 1, r) || IsLine(f, c + 1, r) || !(IsLine(f, c, r - 1) || IsLine(f, c, r + 1));
                int n = 0;
                while (f[c + (horizontal ? n : 0), r + (horizontal ? 0 : n)] == ch)
                {
                    done.Add((c + (horizontal ? n : 0), r + (horizontal ? 0 : n)));
                    n++;
                }
                float x = horizontal ? Plan.X(c) + (n - 1) * s / 2 : Plan.X(c);
                float z = horizontal ? Plan.Z(r) : Plan.Z(r) - (n - 1) * s / 2;
                float height = ch switch
                {
                    'W' => Plan.WindowTop - Plan.WindowSill,
                    'G' => HeightOf(f, 'F'),
                    _ => Plan.DoorHeight,
                };
                var centre = new Vector3(x, f.Level, z);
                Openings.Add(new HouseOpening(ch, f.Name, centre, n * s, height, horizontal, f.FirstLine + r, c + 2));
                if (ch == 'W')
                    AddWindowLight(f, c, r, horizontal, centre, n * s);
            }
    }

    void AddWindowLight(HouseFloor f, int c, int r, bool horizontal, Vector3 centre, float width)
    {
        int side = OutdoorSide(f, c, r, horizontal);
        if (side == 0) return;
        var outward = horizontal ? new Vector3(0, 0, side) : new Vector3(side, 0, 0);
        float y = f.Level + Math.Min(Plan.WindowTop + 0.5f, f.WallHeight - 0.1f);
        var position = centre + outward * 1.6f;
        position.Y = y;
        var direction = Vector3.Normalize(-outward + new Vector3(0, -0.6f, 0));
        WindowLights.Add(new HouseWindowLight(f.Name, position, direction, width));
    }

    // ---- floors and ceilings --------------------------------------------------------------------

    bool IsUpperStair(HouseFloor f, int c, int r)
    {
        if (!HousePlan.IsStair(f[c, r])) return false;
        var partner = Partner(Plan, f, c, r);
        return partner != null && partner.Level < f.Level;
    }

    /// <summary>The floor material under a cell, or null for no slab.</summary>
    string? SlabMaterial(HouseFloor f, int c, int r)
    {
        char ch = f[c, r];
        if (ch == HousePlan.Nothing || IsUpperStair(f, c, r)) return null;
        if (HousePlan.FloorMaterials.TryGetValue(ch, out var m)) return m;
        // Walls, openings, lamps and the foot of stairs take the floor around them; indoors first.
        string? outdoor = null;
        for (int k = 1; k <= 3; k++)
            foreach (var (dc, dr) in new[] { (0, 1), (0, -1), (1, 0), (-1, 0) })
            {
                char n = f[c + dc * k, r + dr * k];
                if (!HousePlan.FloorMaterials.TryGetValue(n, out var nm)) continue;
                if (HousePlan.IsOutdoor(n)) outdoor ??= nm;
                else return nm;
            }
        return outdoor ?? "WoodFloor";
    }

    bool HasCeiling(HouseFloor f, int c, int r)
    {
        char ch = f[c, r];
        if (HousePlan.IsOutdoor(ch)) return false;
        if (HousePlan.IsStair(ch) && !IsUpperStair(f, c, r)) return false; // the flight comes down through here
        return true;
    }

    void BuildSlabs(HouseFloor f)
    {
        int cols = f.Columns, rows = f.RowCount;
        var slab = new string?[cols, rows];
        var ceiling = new string?[cols, rows];
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++)
            {
                slab[c, r] = SlabMaterial(f, c, r);
                ceiling[c, r] = HasCeiling(f, c, r) ? f.CeilingMaterial : null;
            }
        foreach (var (c0, r0, c1, r1, m) in Rectangles(slab))
        {
            var (centre, size) = RectBox(c0, r0, c1, r1, f.Level - SlabThickness / 2, SlabThickness);
            Boxes.Add(new HouseBox(HousePart.Floor, f.Name, centre, size, m, Solid: true));
        }
        foreach (var (c0, r0, c1, r1, m) in Rectangles(ceiling))
        {
            var (centre, size) = RectBox(c0, r0, c1, r1, f.Level + f.WallHeight + CeilingThickness / 2, CeilingThickness);
            Boxes.Add(new HouseBox(HousePart.Ceiling, f.Name, centre, size, m, Solid: false));
        }
    }

    (Vector3 Centre, Vector3 Size) RectBox(int c0, int r0, int c1, int r1, float y, float height)
    {
        float s = Plan.CellSize;
        float x0 = Plan.X(c0) - s / 2, x1 = Plan.X(c1) + s / 2;
        float zTop = Plan.Z(r0) + s / 2, zBottom = Plan.Z(r1) - s / 2;
        return (new Vector3((x0 + x1) / 2, y, (zTop + zBottom) / 2), new Vector3(x1 - x0, height, zTop - zBottom));
    }

    /// <summary>Greedy cover of equal non-null cells by rectangles: widest run first, then grown down.</summary>
    internal static List<(int C0, int R0, int C1, int R1, string Key)> Rectangles(string?[,] cells)
    {
        int cols = cells.GetLength(0), rows = cells.GetLength(1);
        var used = new bool[cols, rows];
        var result = new List<(int, int, int, int, string)>();
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++)
            {
                var key = cells[c, r];
                if (key == null || used[c, r]) continue;
                int c1 = c;
                while (c1 + 1 < cols && !used[c1 + 1, r] && cells[c1 + 1, r] == key) c1++;
                int r1 = r;
                while (r1 + 1 < rows && Enumerable.Range(c, c1 - c + 1).All(x => !used[x, r1 + 1] && cells[x, r1 + 1] == key)) r1++;
                for (int y = r; y <= r1; y++)
                    for (int x = c; x <= c1; x++)
                        used[x, y] = true;
                result.Add((c, r, c1, r1, key));
            }
        return result;
    }

    // ---- lamps, stairs, ground ------------------------------------------------------------------

    void BuildLamps(HouseFloor f)
    {
        for (int r = 0; r < f.RowCount; r++)
            for (int c = 0; c < f.Rows[r].Length; c++)
            {
                char ch = f[c, r];
                if (!HousePlan.IsLamp(ch)) continue;
                float ceilingY = f.Level + f.WallHeight;
                Lamps.Add(new HouseLamp(f.Name, new Vector3(Plan.X(c), ceilingY - 0.62f, Plan.Z(r)), ch == 'l', ceilingY));
            }
    }

    void BuildStairs()
    {
        float s = Plan.CellSize;
        foreach (var upper in Plan.Floors)
            foreach (var (c0, r0, c1, r1, ch) in StairRegions(upper, Plan.File))
            {
                if (!IsUpperStair(upper, c0, r0)) continue;
                var lower = Partner(Plan, upper, c0, r0)!;
                float drop = upper.Level - lower.Level;
                int steps = Math.Max(2, (int)MathF.Round(drop / 0.2f));
                float x0 = Plan.X(c0) - s / 2, x1 = Plan.X(c1) + s / 2;
                float zN = Plan.Z(r0) + s / 2, zS = Plan.Z(r1) - s / 2;
                // Unit vector of descent and the top edge of the flight.
                Vector3 down = ch switch { '^' => Vector3.UnitZ, 'v' => -Vector3.UnitZ, '>' => Vector3.UnitX, _ => -Vector3.UnitX };
                bool alongZ = ch is '^' or 'v';
                float length = alongZ ? zN - zS : x1 - x0;
                float width = alongZ ? x1 - x0 : zN - zS;
                var mid = new Vector3((x0 + x1) / 2, upper.Level, (zN + zS) / 2);
                var top = mid - down * (length / 2);
                // The landing cell just above the top edge gives the treads their material.
                int lc = ch switch { '>' => c0 - 1, '<' => c1 + 1, _ => (c0 + c1) / 2 };
                int lr = ch switch { '^' => r1 + 1, 'v' => r0 - 1, _ => (r0 + r1) / 2 };
                string material = SlabMaterial(upper, lc, lr) ?? "DarkWood";
                if (material is "Carpet" or "Grass" or HouseGrounds.LawnMaterial) material = "DarkWood";
                float tread = length / steps;
                for (int k = 0; k < steps - 1; k++)
                {
                    float stepTop = upper.Level - (k + 1) * drop / steps;
                    var centre = top + down * ((k + 0.5f) * tread);
                    float h = stepTop - lower.Level;
                    centre.Y = lower.Level + h / 2;
                    var size = alongZ ? new Vector3(width, h, tread) : new Vector3(tread, h, width);
                    Boxes.Add(new HouseBox(HousePart.Step, upper.Name, centre, size, material, Solid: true));
                }
                var bottom = top + down * length;
                bottom.Y = lower.Level;
                Stairs.Add(new HouseStairs(upper.Name, lower.Name, ch, top, bottom, width, steps));
            }
    }

    /// <summary>Open ground around the drawn grid, level with the first floor, so the night does not end at the fence.</summary>
    void BuildGround()
    {
        var f = Plan.Floors[0];
        float s = Plan.CellSize;
        int cols = Plan.Floors.Max(x => x.Columns), rows = Plan.Floors.Max(x => x.RowCount);
        float x0 = Plan.X(0) - s / 2, x1 = Plan.X(cols - 1) + s / 2;
        float zN = Plan.Z(0) + s / 2, zS = Plan.Z(rows - 1) - s / 2;
        float y = f.Level - SlabThickness / 2, m = GroundMargin;
        void Add(float ax, float bx, float az, float bz) =>
            Boxes.Add(new HouseBox(HousePart.Ground, f.Name, new Vector3((ax + bx) / 2, y, (az + bz) / 2), new Vector3(bx - ax, SlabThickness, bz - az), HouseGrounds.LawnMaterial, Solid: true));
        Add(x0 - m, x1 + m, zN, zN + m);
        Add(x0 - m, x1 + m, zS - m, zS);
        Add(x0 - m, x0, zS, zN);
        Add(x1, x1 + m, zS, zN);
    }

    // ---- roof, fence posts, trees ---------------------------------------------------------------

    /// <summary>Cells of a storey that belong to the building: its rooms and the walls around them.</summary>
    static bool IsBuilding(char ch) => ch != HousePlan.Nothing && !HousePlan.IsOutdoor(ch);

    void BuildRoof()
    {
        var top = Plan.Floors.MaxBy(f => f.Level)!;
        int c0 = int.MaxValue, c1 = int.MinValue, r0 = int.MaxValue, r1 = int.MinValue;
        for (int r = 0; r < top.RowCount; r++)
            for (int c = 0; c < top.Rows[r].Length; c++)
            {
                if (!IsBuilding(top[c, r])) continue;
                c0 = Math.Min(c0, c); c1 = Math.Max(c1, c);
                r0 = Math.Min(r0, r); r1 = Math.Max(r1, r);
            }
        if (c0 > c1) return;
        // The outer edges of the wall cells: the ceiling slabs reach that far.
        float s = Plan.CellSize;
        float x0 = Plan.X(c0) - s / 2, x1 = Plan.X(c1) + s / 2;
        float z1 = Plan.Z(r0) + s / 2, z0 = Plan.Z(r1) - s / 2;
        bool alongX = x1 - x0 >= z1 - z0;
        float half = (alongX ? z1 - z0 : x1 - x0) / 2 + RoofOverhang;
        float eave = top.Level + top.WallHeight + CeilingThickness;
        float ridge = eave + half * MathF.Tan(RoofPitch * MathF.PI / 180f);
        Roof = new HouseRoof(x0, x1, z0, z1, eave, ridge, alongX, RoofOverhang);
    }

    void BuildFencePosts()
    {
        foreach (var f in Plan.Floors)
            for (int r = 0; r < f.RowCount; r++)
                for (int c = 0; c < f.Rows[r].Length; c++)
                {
                    if (f[c, r] != 'F') continue;
                    bool h = IsFence(f, c - 1, r) || IsFence(f, c + 1, r);
                    bool v = IsFence(f, c, r - 1) || IsFence(f, c, r + 1);
                    bool corner = h && v;
                    bool end = (h && !(IsFence(f, c - 1, r) && IsFence(f, c + 1, r))) || (v && !h && !(IsFence(f, c, r - 1) && IsFence(f, c, r + 1)));
                    bool regular = (h && c % 4 == 0) || (!h && v && r % 4 == 0);
                    if (corner || end || regular)
                        FencePosts.Add(new Vector3(Plan.X(c), f.Level, Plan.Z(r)));
                }
    }

    static bool IsFence(HouseFloor f, int c, int r) => f[c, r] is 'F' or 'G';

    /// <summary>A small fixed-seed generator, so every build (and every machine) grows the same trees.</summary>
    struct Seeded(uint state)
    {
        uint _s = state == 0 ? 0x9E3779B9u : state;

        public float Next()
        {
            _s ^= _s << 13; _s ^= _s >> 17; _s ^= _s << 5;
            return (_s & 0xFFFFFF) / (float)0x1000000;
        }

        public float Range(float a, float b) => a + (b - a) * Next();
    }

    static uint StableHash(string text)
    {
        uint h = 2166136261;
        foreach (char ch in text) h = (h ^ ch) * 16777619;
        return h;
    }

    void BuildTrees()
    {
        var ground = Plan.Floors.FirstOrDefault(f => Math.Abs(f.Level) < Eps) ?? Plan.Floors[0];
        var rng = new Seeded(StableHash(Plan.Name));
        float s = Plan.CellSize;
        int cols = ground.Columns, rows = ground.RowCount;
        float gx0 = Plan.X(0) - s / 2, gx1 = Plan.X(cols - 1) + s / 2;
        float gz1 = Plan.Z(0) + s / 2, gz0 = Plan.Z(rows - 1) - s / 2;
        // The way to the front: nothing grows in front of the gate, so the house reads from the lane.
        var gates = Openings.Where(o => o.Kind == 'G').Select(o => o.Center).ToList();
        bool InFrontOfGate(Vector3 p) => gates.Any(g => MathF.Abs(p.X - g.X) < 9f && p.Z < g.Z + 0.5f && p.Z > g.Z - 30f);

        // A loose belt of trees outside the fence.
        float perimeter = 2 * ((gx1 - gx0) + (gz1 - gz0));
        int count = (int)(perimeter / 5.5f);
        for (int i = 0; i < count; i++)
        {
            float u = (i + rng.Range(0.1f, 0.9f)) / count * perimeter;
            float depth = rng.Range(2.5f, 11f);
            Vector3 p;
            float w = gx1 - gx0, d = gz1 - gz0;
            if (u < w) p = new Vector3(gx0 + u, 0, gz1 + depth);
            else if (u < w + d) p = new Vector3(gx1 + depth, 0, gz1 - (u - w));
            else if (u < 2 * w + d) p = new Vector3(gx1 - (u - w - d), 0, gz0 - depth);
            else p = new Vector3(gx0 - depth, 0, gz0 + (u - 2 * w - d));
            if (InFrontOfGate(p)) continue;
            bool pine = rng.Next() < 0.45f;
            Trees.Add(new HouseTree(p with { Y = ground.Level }, pine ? rng.Range(6f, 9.5f) : rng.Range(5f, 8f), rng.Range(0f, 360f), pine, InGarden: false));
        }

        // A few bare trees inside the garden, on open grass well away from walls, paths and the gate.
        var candidates = new List<Vector3>();
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < ground.Rows[r].Length; c++)
            {
                if (ground[c, r] != 'g' || !OpenGrass(ground, c, r, 5)) continue;
                var p = new Vector3(Plan.X(c), ground.Level, Plan.Z(r));
                if (Roof is { } roof && p.Z < roof.Z0 && gates.Any(g => MathF.Abs(p.X - g.X) < 7f)) continue;
                candidates.Add(p);
            }
        for (int k = 0; k < 4 && candidates.Count > 0; k++)
        {
            var p = candidates[(int)(rng.Next() * candidates.Count) % candidates.Count];
            Trees.Add(new HouseTree(p, rng.Range(4.5f, 6.5f), rng.Range(0f, 360f), Pine: false, InGarden: true));
            candidates.RemoveAll(q => Vector3.Distance(q, p) < 6f);
        }
    }

    /// <summary>Whether every cell within <paramref name="radius"/> cells is grass.</summary>
    static bool OpenGrass(HouseFloor f, int c, int r, int radius)
    {
        for (int y = r - radius; y <= r + radius; y++)
            for (int x = c - radius; x <= c + radius; x++)
                if (f[x, y] != 'g') return false;
        return true;
    }
}
