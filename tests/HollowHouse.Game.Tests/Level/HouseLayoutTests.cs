/*
 * Checks the geometry that HouseLayout.Build derives from a floor plan drawn in characters, and
 * the errors HousePlan.Parse raises for a bad one. A test draws a tiny plan inline, builds it and
 * probes the resulting boxes with points: Inside asks about one box, SolidAt about the solid boxes
 * of the layout. Expected positions follow from the grid: cells are 0.5 m apart, columns run
 * towards +X and rows towards -Z, so column 5, row 3 is centred on X = 2.5, Z = -1.5. Plans are
 * parsed from strings, so no world or file on disk is needed.
 */
using System.Numerics;
using HollowHouse.Game;

namespace HollowHouse.Game.Tests.Level;

public class HouseLayoutTests
{
    const float T = 0.2f; // wall thickness
    const float S = 0.5f; // cell

    /// <summary>A one-storey plan at y = 0 whose first cell is centred on the world origin.</summary>
    internal static HousePlan Plan(params string[] rows) =>
        HousePlan.Parse("name: Test\ncell: 0.5\norigin: 0 0\nfloor: ground 0\n" + string.Join("\n", rows.Select(r => "|" + r)), "test.txt");

    /// <summary>
    /// Strict, with a margin of 0.1 mm: a point on the face where two boxes meet is inside neither,
    /// so probes have to stay clear of seams.
    /// </summary>
    static bool Inside(HouseBox b, Vector3 p) =>
        p.X > b.Min.X + 1e-4f && p.X < b.Max.X - 1e-4f && p.Y > b.Min.Y + 1e-4f && p.Y < b.Max.Y - 1e-4f && p.Z > b.Min.Z + 1e-4f && p.Z < b.Max.Z - 1e-4f;

    /// <summary>
    /// Boxes not marked Solid are skipped, so a point in one of those counts as open.
    /// </summary>
    static bool SolidAt(HouseLayout l, Vector3 p) => l.Boxes.Any(b => b.Solid && Inside(b, p));

    static float Volume(HouseBox b) => b.Size.X * b.Size.Y * b.Size.Z;

    [Fact]
    public void Closed_room_walls_are_four_runs_that_meet_without_gaps_or_overlap()
    {
        var l = HouseLayout.Build(Plan(
            "######",
            "#....#",
            "#....#",
            "######"));
        var walls = l.Boxes.Where(b => b.Part == HousePart.Wall).ToList();
        Assert.Equal(4, walls.Count);
        // Union of the centre strip of the outline: 2 x (5 cells + t) along X... measured as the exact
        // footprint of the wall line: perimeter of the centre rectangle times thickness, corners once.
        float w = 5 * S, d = 3 * S;
        // A ring of thickness T around a centre line of 2.5 x 1.5 m covers (w + T)(d + T) - (w -
        // T)(d - T) = 2T(w + d) = 1.6 square metres, and the wall height of 2.8 m makes that 4.48
        // cubic metres. Doubled corners would raise the sum, notched ones lower it.
        float expected = (2 * (w + d)) * T * 2.8f;
        Assert.Equal(expected, walls.Sum(Volume), 3);
        // Every point on the centre line of the outline is inside exactly one wall, corners included.
        foreach (var p in new[] { new Vector3(0, 1, 0), new Vector3(2.5f, 1, 0), new Vector3(2.5f, 1, -1.5f), new Vector3(0, 1, -1.5f), new Vector3(1.2f, 1, 0), new Vector3(0, 1, -0.7f) })
            Assert.Equal(1, walls.Count(b => Inside(b, p + new Vector3(0.01f, 0, -0.01f))));
        Assert.False(SolidAt(l, new Vector3(1.25f, 1, -0.75f)));
    }

    [Fact]
    public void Long_runs_are_one_box_and_a_t_junction_ends_at_the_face_of_the_through_wall()
    {
        var l = HouseLayout.Build(Plan(
            "####################",
            "#.........#........#",
            "#.........#........#",
            "####################"));
        var walls = l.Boxes.Where(b => b.Part == HousePart.Wall).ToList();
        Assert.Equal(5, walls.Count); // two long runs, two ends, one partition
        // The long walls span 20 cells, 9.5 m between the end centres; the other three have only
        // their thickness in X.
        Assert.Equal(2, walls.Count(b => b.Size.X > 9));
        // Column 10 times 0.5 m puts the partition at X = 5.
        var partition = walls.Single(b => Math.Abs(b.Center.X - 5f) < 1e-3f);
        // It stops at the faces of the long walls, so no two boxes share a visible face.
        Assert.Equal(-T / 2, partition.Max.Z, 4);
        // The long walls are centred on Z = 0 and Z = -1.5, so the partition runs from -0.1 to
        // -1.4.
        Assert.Equal(-1.5f + T / 2, partition.Min.Z, 4);
    }

    /// <summary>
    /// First case: the D cells in columns 5 and 6 have their centres at 2.5 and 3, so the opening
    /// is centred on X = 2.75. Second case: the D cells in rows 2 and 3 of column 4 give X = 2 and
    /// Z = -1.25, and a wall running along Z turns the door by 90 degrees.
    /// </summary>
    [Theory]
    [InlineData(new[] { "#####DD#####", "#..........#", "############" }, 2.75f, 0f, 0f, true)]
    [InlineData(new[] { "#####", "#...#", "#...D", "#...D", "#...#", "#####" }, 2f, -1.25f, 90f, false)]
    public void Door_openings_leave_a_walkable_gap_with_a_lintel_and_are_listed(string[] rows, float x, float z, float rotY, bool alongX)
    {
        var l = HouseLayout.Build(Plan(rows));
        var door = Assert.Single(l.Doors);
        Assert.Equal(x, door.Center.X, 4);
        Assert.Equal(z, door.Center.Z, 4);
        Assert.Equal(rotY, door.RotationY);
        Assert.Equal(alongX, door.AlongX);
        Assert.Equal(1f, door.Width, 4);
        Assert.Equal(2.1f, door.Height, 4);
        var centre = door.Center;
        // Reaches 0.45 m to each side, 5 cm short of the edge of a 1 m opening. Scaled by 0.55 /
        // 0.45 further down, the same vector lands 5 cm inside the wall.
        var across = alongX ? new Vector3(0.45f, 0, 0) : new Vector3(0, 0, 0.45f);
        foreach (var p in new[] { centre, centre + across, centre - across })
        {
            // Center lies at floor level. Heights of 0.3 m and 2.0 m are within the 2.1 m opening,
            // and 2.5 m is in the lintel above it.
            Assert.False(SolidAt(l, p + new Vector3(0, 0.3f, 0)));
            Assert.False(SolidAt(l, p + new Vector3(0, 2.0f, 0)));
            Assert.True(SolidAt(l, p + new Vector3(0, 2.5f, 0)));
        }
        // The wall resumes right at the edge of the opening.
        Assert.True(SolidAt(l, centre + across * (0.55f / 0.45f) + new Vector3(0, 1, 0)));
        var lintel = Assert.Single(l.Boxes, b => b.Part == HousePart.Lintel);
        Assert.Equal(1f, alongX ? lintel.Size.X : lintel.Size.Z, 4);
    }

    [Fact]
    public void Windows_have_sill_glass_and_lintel_and_moonlight_shining_in_from_outside()
    {
        var l = HouseLayout.Build(Plan(
            "gggggggg",
            "gBBWWBBg",
            "gB....Bg",
            "gBBBBBBg",
            "gggggggg"));
        // The two W cells side by side must become one window, not two.
        var opening = Assert.Single(l.Openings);
        Assert.Equal('W', opening.Kind);
        var c = opening.Center;
        // The 2 cm in Z keep the probe off the middle plane of the wall, since Inside would reject
        // a point on a face between two layers.
        Assert.True(SolidAt(l, c + new Vector3(0, 0.5f, 0.02f)));                   // sill
        Assert.Contains(l.Boxes, b => b.Part == HousePart.Glass && Inside(b, c + new Vector3(0, 1.5f, 0)));
        Assert.True(SolidAt(l, c + new Vector3(0, 2.5f, -0.02f)));                  // lintel
        var light = Assert.Single(l.WindowLights);
        Assert.True(light.Position.Z > c.Z + 1f, "the moonlight stands outside, north of the window");
        Assert.True(light.Direction.Z < -0.5f && light.Direction.Y < 0, "and shines south and down into the room");
    }

    [Fact]
    public void Outer_brick_walls_show_brick_outside_and_wallpaper_inside()
    {
        var l = HouseLayout.Build(Plan(
            "gggggg",
            "gBBBBg",
            "gB..Bg",
            "gBBBBg",
            "gggggg"));
        // The north wall is row 1, centred on Z = -0.5, and its layers lie within 0.1 m of that
        // line. The length limit keeps out pieces as narrow in X as a side wall.
        var north = l.Boxes.Where(b => b.Part == HousePart.Wall && Math.Abs(b.Center.Z - (-0.5f)) < 0.1f && b.Size.X > 0.5f).ToList();
        Assert.Equal(2, north.Count);
        var outer = north.Single(b => b.Material == "Brick");
        var inner = north.Single(b => b.Material == "Wallpaper");
        Assert.True(outer.Center.Z > inner.Center.Z, "brick on the garden (north) side");
        // The two layers share the normal thickness, so a two-sided wall is no thicker than a
        // plain one.
        Assert.Equal(T, outer.Size.Z + inner.Size.Z, 4);
    }

    [Fact]
    public void Stairs_step_down_to_the_floor_below_through_an_opening_in_the_floor_above()
    {
        // The '^' block stands in the same columns and rows on both floors, which is what joins
        // the two drawings into one flight.
        var text = string.Join("\n",
            "name: Stairs", "cell: 0.5", "origin: 0 0",
            "floor: ground 0",
            "|######",
            "|#....#",
            "|#^^..#",
            "|#^^..#",
            "|#^^..#",
            "|#^^..#",
            "|#^^..#",
            "|#^^..#",
            "|#....#",
            "|######",
            "floor: cellar -3 height 2.8",
            "|SSSSSS",
            "|S____S",
            "|S^^__S",
            "|S^^__S",
            "|S^^__S",
            "|S^^__S",
            "|S^^__S",
            "|S^^__S",
            "|S____S",
            "|SSSSSS");
        var l = HouseLayout.Build(HousePlan.Parse(text, "stairs.txt"));
        var flight = Assert.Single(l.Stairs);
        // A drop of 3 m in risers of 0.2 m.
        Assert.Equal(15, flight.Steps);
        var steps = l.Boxes.Where(b => b.Part == HousePart.Step).OrderByDescending(b => b.Center.Z).ToList();
        // One box fewer than there are risers, because the last riser ends on the cellar floor
        // itself.
        Assert.Equal(14, steps.Count);
        // '^' goes down northwards: the highest step is the southernmost, each is 0.2 m lower than the last.
        var tops = steps.Select(b => b.Max.Y).Reverse().ToList();
        // The tops run from -0.2 down to -2.8, one riser above the cellar floor.
        Assert.Equal(-0.2f, tops[0], 3);
        for (int i = 1; i < tops.Count; i++)
            Assert.Equal(tops[i - 1] - 0.2f, tops[i], 3);
        // Steps are solid down to the cellar floor, with no hollow beneath them.
        Assert.All(steps, b => Assert.Equal(-3f, b.Min.Y, 3));
        // No floor slab over the flight on the ground floor, no ceiling over it in the cellar.
        var mid = new Vector3(0.75f, 0, -2.0f);
        // The probe sits over the flight, in row 4 between the two stair columns. The cellar's
        // ceiling starts at -3 + 2.8 = -0.2, so Y = -0.14 would be in it, and Y = -0.1 in the
        // ground slab, if either covered the stairs.
        Assert.DoesNotContain(l.Boxes, b => b.Part == HousePart.Floor && b.Floor == "ground" && Inside(b, mid with { Y = -0.1f }));
        Assert.DoesNotContain(l.Boxes, b => b.Part == HousePart.Ceiling && b.Floor == "cellar" && Inside(b, mid with { Y = -0.14f }));
        Assert.Contains(l.Boxes, b => b.Part == HousePart.Ceiling && b.Floor == "ground" && Inside(b, mid with { Y = 2.86f }));
    }

    [Fact]
    public void Floor_slabs_are_merged_rectangles_that_cover_every_cell_once()
    {
        var l = HouseLayout.Build(Plan(
            "########",
            "#...,,,#",
            "#...,,,#",
            "#~~~~~~#",
            "########"));
        var floors = l.Boxes.Where(b => b.Part == HousePart.Floor).ToList();
        Assert.True(floors.Count < 10, $"{floors.Count} slabs for 40 cells: they were not merged");
        float area = floors.Sum(b => b.Size.X * b.Size.Z);
        // Slabs run under the walls too, so all 8 x 5 cells count: 40 x 0.25 = 10 square metres.
        Assert.Equal(8 * 5 * S * S, area, 3);
        // Column 5 is drawn ',' and the point lies on the border of rows 1 and 2, so only a slab
        // merged across both rows contains it.
        Assert.Contains(floors, b => b.Material == "Tiles" && Inside(b, new Vector3(2.5f, -0.1f, -0.75f)));
        Assert.Contains(floors, b => b.Material == "Carpet" && Inside(b, new Vector3(1.2f, -0.1f, -1.5f)));
    }

    [Fact]
    public void Lamps_hang_below_the_ceiling_and_l_marks_the_flickering_ones()
    {
        var l = HouseLayout.Build(Plan("#####", "#.L.#", "#.l.#", "#####"));
        Assert.Equal(2, l.Lamps.Count);
        Assert.All(l.Lamps, lamp => Assert.InRange(lamp.Position.Y, 1.9f, 2.7f));
        // Sorted from north to south, the 'L' of row 1 comes first and burns steadily, and the 'l'
        // of row 2 flickers.
        Assert.Equal(new[] { false, true }, l.Lamps.OrderByDescending(x => x.Position.Z).Select(x => x.Flickers));
        // A lamp cell still has floor under it.
        Assert.Contains(l.Boxes, b => b.Part == HousePart.Floor && Inside(b, l.Lamps[0].Position with { Y = -0.1f }));
    }

    public static TheoryData<string, int, string> BadPlans => new()
    {
        { "floor: ground 0\n|###\n|#x#\n|###", 3, "unknown cell 'x' in column 2" },
        { "|###\nfloor: ground 0", 1, "before any \"floor:\" line" },
        { "cell: -1\nfloor: ground 0\n|#", 1, "cell must be above 0" },
        { "origin: 1\nfloor: ground 0\n|#", 1, "origin needs 2 numbers" },
        { "colour: red\nfloor: ground 0\n|#", 1, "unknown key \"colour\"" },
        { "floor: ground 0\n|#^#", 2, "must be drawn on exactly two floors" },
        { "floor: ground 0\n|#^#\nfloor: cellar -3\n|#v#", 2, "exactly two floors" },
        { "floor: ground 0\n|#.#\n# note\n|#.#", 4, "one block" },
        { "floor: ground 0\n|#\nfloor: ground -3\n|#", 3, "given twice" },
        { "window: 2 1\nfloor: ground 0\n|#", 1, "sill and a higher top" },
        { "floor: ground 0\nfloor: cellar -3\n|#", 1, "has no grid rows" },
        { "name: Empty", 0, "no \"floor:\" section" },
    };

    [Theory]
    [MemberData(nameof(BadPlans))]
    public void Bad_plans_are_refused_with_the_file_and_line(string text, int line, string problem)
    {
        var ex = Assert.Throws<HousePlanException>(() => HousePlan.Parse(text, "bad.txt"));
        Assert.Equal("bad.txt", ex.File);
        Assert.Equal(line, ex.Line);
        Assert.Contains(problem, ex.Message);
        Assert.StartsWith(line > 0 ? $"bad.txt:{line}: " : "bad.txt: ", ex.Message);
    }
}
