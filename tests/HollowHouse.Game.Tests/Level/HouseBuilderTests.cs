/*
 * Checks house building in two ways: a HouseBuilder component switched on in a World, and the
 * shipped floor plans loaded and examined directly. The first way writes small plans into a
 * temporary folder that the constructor installs for the world, then activates a GameObject and
 * looks at its children, the log and physics. The second goes through HousePlan.Load and mostly
 * HouseLayout.Build, and compares doors, roof and trees with the plan or walks the plan's cells.
 * xUnit makes a fresh instance for a test case, so cases do not share the world or the folder.
 */
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using HollowHouse.Engine;
using HollowHouse.Game;

namespace HollowHouse.Game.Tests.Level;

public sealed class HouseBuilderTests : IDisposable
{
    static string AssetsRoot => Path.Combine(AppContext.BaseDirectory, "assets");

    readonly World _world = new();
    /// <summary>
    /// The random part keeps test runs that overlap from writing into the same folder.
    /// </summary>
    readonly string _root = Path.Combine(Path.GetTempPath(), "hh-house-" + Guid.NewGuid().ToString("N"));

    public HouseBuilderTests()
    {
        // File.WriteAllText does not create folders, so WritePlan needs this one to exist first.
        Directory.CreateDirectory(Path.Combine(_root, "houses"));
        SceneFiles.Install(_world, _root);
    }

    public void Dispose()
    {
        // The world goes before the folder it was given. An IOException while deleting is
        // swallowed, so a file still in use leaves a stray folder rather than failing a test.
        _world.Dispose();
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    void WritePlan(string name, string text) => File.WriteAllText(Path.Combine(_root, "houses", name), text);

    /// <summary>
    /// Cell centres lie 0.5 m apart from (0, 0), columns towards +X and rows towards -Z. The right
    /// wall in column 5 is therefore centred on X = 2.5, and the two D cells in rows 2 and 3 (Z =
    /// -1 and -1.5) make one doorway centred on Z = -1.25.
    /// </summary>
    const string Room = "name: Room\ncell: 0.5\norigin: 0 0\nfloor: ground 0\n|######\n|#.L..#\n|#....D\n|#....D\n|######\n";

    [Fact]
    public void An_inactive_house_builds_when_it_is_switched_on_and_navigation_bakes_again()
    {
        WritePlan("room.txt", Room);
        var navigation = NavigationSystem.Of(_world);
        // Reading Grid bakes it, so a stale flag later on can only come from the house.
        _ = navigation.Grid;
        Assert.False(navigation.IsStale);
        var house = new GameObject("House", _world);
        // Switched off before the component is added, because Plan is still unset at that moment
        // and activation starts the build.
        house.SetActive(false);
        var builder = house.AddComponent<HouseBuilder>();
        builder.Plan = "room.txt";
        _world.Step(1f / 60);
        Assert.Null(builder.Layout);
        Assert.Equal(0, house.Transform.ChildCount);
        Assert.False(navigation.IsStale);

        // No step runs between this call and the checks, so the build has to happen inside
        // SetActive.
        house.SetActive(true);
        Assert.NotNull(builder.Layout);
        Assert.True(navigation.IsStale, "the new walls must reach the navigation grid");
        var colliders = house.GetComponentsInChildren<BoxCollider>().ToList();
        Assert.Equal(builder.Layout!.Boxes.Count(b => b.Solid), colliders.Count);
        // Only renderers on objects with a space in their name are counted, and that count has to
        // match the number of boxes.
        Assert.Equal(builder.Layout.Boxes.Count, house.GetComponentsInChildren<MeshRenderer>().Count(r => r.GameObject.Name.Contains(' ')));
        var lamp = Assert.Single(house.GetComponentsInChildren<Light>(), l => l.Type == LightType.Point);
        Assert.True(lamp.Range > 3);
        // The wall stops a ray; the door opening lets it through.
        Assert.True(Physics.Raycast(new Vector3(1.2f, 1f, -0.5f), Vector3.UnitX, out var wall, 5f));
        // Inner face of the right wall: its centre at 2.5 less half of its 0.2 m thickness.
        Assert.Equal(2.4f, wall.Point.X, 2);
        // Z = -1.25 is the middle of the doorway and a height of 1 m passes under its lintel, so
        // the ray runs on to X = 6.2 without a hit.
        Assert.False(Physics.Raycast(new Vector3(1.2f, 1f, -1.25f), Vector3.UnitX, out _, 5f));
    }

    [Fact]
    public void A_missing_or_broken_plan_is_reported_with_its_file_and_nothing_is_built()
    {
        WritePlan("broken.txt", "floor: ground 0\n|##\n|#?\n");
        foreach (var (plan, expect) in new[] { ("broken.txt", "broken.txt:3: unknown cell '?'"), ("absent.txt", "absent.txt: the floor plan could not be read") })
        {
            var b2 = new GameObject("Probe", _world);
            b2.SetActive(false);
            var hb = b2.AddComponent<HouseBuilder>();
            hb.Plan = plan;
            // A bad plan must not throw out of SetActive: the error goes to the log and the house
            // stays empty.
            b2.SetActive(true);
            Assert.Null(hb.Layout);
            Assert.Equal(0, b2.Transform.ChildCount);
            Assert.Contains(_world.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains(expect));
        }
    }

    static HouseLayout Shipped(string file) => HouseLayout.Build(HousePlan.Load(Path.Combine(AssetsRoot, "houses", file)));

    [Theory]
    [InlineData("houseA.txt")]
    [InlineData("houseB.txt")]
    public void The_door_list_in_the_plan_header_names_every_door_opening(string file)
    {
        var layout = Shipped(file);
        // Door entries are header lines such as "# door 1 x= 2.5 z=-1.25 y=0 rotY=90". Lines that
        // do not match are dropped, so a misspelt entry shows up as a wrong count.
        var listed = File.ReadLines(Path.Combine(AssetsRoot, "houses", file))
            .Select(l => Regex.Match(l, @"^#\s+door\s+\d+\s+x=\s*(-?[\d.]+)\s+z=\s*(-?[\d.]+)\s+y=\s*(-?[\d.]+)\s+rotY=\s*(\d+)"))
            .Where(m => m.Success)
            .Select(m => (X: P(m, 1), Z: P(m, 2), Y: P(m, 3), Rot: P(m, 4)))
            .OrderBy(d => d.X).ThenBy(d => d.Z).ToList();
        // Both lists are sorted by X and then Z, so the header may name the doors in a different
        // order.
        var actual = layout.Doors.Select(d => (X: d.Center.X, Z: d.Center.Z, Y: d.Center.Y, Rot: d.RotationY)).OrderBy(d => d.X).ThenBy(d => d.Z).ToList();
        Assert.Equal(actual.Count, listed.Count);
        for (int i = 0; i < actual.Count; i++)
        {
            Assert.Equal(actual[i].X, listed[i].X, 2);
            Assert.Equal(actual[i].Z, listed[i].Z, 2);
            Assert.Equal(actual[i].Y, listed[i].Y, 2);
            Assert.Equal(actual[i].Rot, listed[i].Rot, 2);
        }
        Assert.All(layout.Doors, d => Assert.Equal(1f, d.Width, 3));
        // The plan uses a decimal point, which a machine set to a comma culture would misread.
        static float P(Match m, int g) => float.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
    }

    [Theory]
    [InlineData("houseA.txt")]
    [InlineData("houseB.txt")]
    public void The_roof_covers_every_room_and_the_garden_trees_keep_off_walls_paths_and_the_gate(string file)
    {
        var layout = Shipped(file);
        var roof = Assert.IsType<HouseRoof>(layout.Roof);
        // Seen from above no ceiling slab of the top storey shows: each lies inside the footprint and
        // under the roof (the cellar's lie under the ground).
        var top = layout.Plan.Floors.MaxBy(f => f.Level)!.Name;
        foreach (var c in layout.Boxes.Where(b => b.Part == HousePart.Ceiling && b.Floor == top))
        {
            Assert.True(c.Min.X >= roof.X0 - 1e-3f && c.Max.X <= roof.X1 + 1e-3f && c.Min.Z >= roof.Z0 - 1e-3f && c.Max.Z <= roof.Z1 + 1e-3f,
                $"the ceiling {c.Min}..{c.Max} reaches past the roof");
            // Min and Max with their X swapped give the other two corners of the slab. Only their
            // X and Z matter for the roof height; the slab's top is Max.Y throughout.
            foreach (var corner in new[] { c.Min, c.Max, c.Min with { X = c.Max.X }, c.Max with { X = c.Min.X } })
                Assert.True(roof.HeightAt(corner.X, corner.Z) >= c.Max.Y - 1e-3f, $"the ceiling at {corner} pokes through the roof");
        }
        // The outer walls stand under the eaves.
        Assert.All(layout.Boxes.Where(b => b.Part == HousePart.Wall && b.Material == "Brick"), w =>
            Assert.True(w.Min.X >= roof.X0 - 1e-3f && w.Max.X <= roof.X1 + 1e-3f && w.Min.Z >= roof.Z0 - 1e-3f && w.Max.Z <= roof.Z1 + 1e-3f));

        var plan = layout.Plan;
        var ground = plan.Floor("ground");
        var gate = layout.Openings.Single(o => o.Kind == 'G').Center;
        Assert.Contains(layout.Trees, t => !t.InGarden);
        foreach (var tree in layout.Trees)
        {
            if (tree.InGarden)
            {
                // Two metres of open grass all round the trunk: no wall, fence, path or doorway nearby.
                int c = (int)MathF.Round((tree.Position.X - plan.Origin.X) / plan.CellSize);
                // Rows run towards -Z, hence origin minus position: with an origin of 0 and cells
                // of 0.5 m, Z = -3 is row 6. Origin.Y holds a world Z.
                int r = (int)MathF.Round((plan.Origin.Y - tree.Position.Z) / plan.CellSize);
                for (int y = r - 4; y <= r + 4; y++)
                    for (int x = c - 4; x <= c + 4; x++)
                        Assert.True(ground[x, y] == 'g', $"the garden tree at {tree.Position} stands next to '{ground[x, y]}'");
            }
            else
            {
                // The widest and the longest floor together span the grounds. As rows run south,
                // Z(0) is the northern edge and Z(rows - 1) the southern one.
                int cols = plan.Floors.Max(f => f.Columns), rows = plan.Floors.Max(f => f.RowCount);
                bool outside = tree.Position.X < plan.X(0) || tree.Position.X > plan.X(cols - 1) || tree.Position.Z > plan.Z(0) || tree.Position.Z < plan.Z(rows - 1);
                Assert.True(outside, $"the tree at {tree.Position} stands inside the grounds");
            }
            // The lane in front of the gate stays open, so the house reads from it.
            bool inFront = MathF.Abs(tree.Position.X - gate.X) < 7f && tree.Position.Z < gate.Z && tree.Position.Z > gate.Z - 25f;
            Assert.False(inFront, $"the tree at {tree.Position} hides the house from the lane");
        }
        Assert.Equal(layout.Trees, Shipped(file).Trees);   // the same trees on every build
    }

    [Theory]
    [InlineData("houseA.txt")]
    [InlineData("houseB.txt")]
    public void Every_floor_cell_of_the_house_can_be_walked_to_from_the_garden_gate(string file)
    {
        var plan = HousePlan.Load(Path.Combine(AssetsRoot, "houses", file));
        bool Walkable(char c) => HousePlan.IsFloor(c) || HousePlan.IsLamp(c) || HousePlan.IsStair(c) || c is 'D' or 'O' or 'G';
        var seen = new HashSet<(int F, int C, int R)>();
        // The search starts on the first floor of the plan, so the gate must be drawn there; First
        // throws if it is not.
        var ground = plan.Floors[0];
        var start = Enumerable.Range(0, ground.RowCount).SelectMany(r => Enumerable.Range(0, ground.Columns).Select(c => (c, r))).First(p => ground[p.c, p.r] == 'G');
        var queue = new Queue<(int F, int C, int R)>();
        queue.Enqueue((0, start.c, start.r));
        while (queue.Count > 0)
        {
            var (f, c, r) = queue.Dequeue();
            // A cell can be queued several times before its turn comes. Add lets only the first
            // through, which is also what ends the search.
            if (!seen.Add((f, c, r))) continue;
            var floor = plan.Floors[f];
            // Diagonal steps are left out, so two cells touching at a corner are no way through.
            // Neighbours are read with no bounds check here, so the floor's indexer must answer
            // for cells off the edge.
            foreach (var (dc, dr) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) })
                if (Walkable(floor[c + dc, r + dr]) && !seen.Contains((f, c + dc, r + dr)))
                    queue.Enqueue((f, c + dc, r + dr));
            // A flight is drawn with the same character in the same column and row on both of its
            // floors, so standing on it also reaches the other floor.
            if (HousePlan.IsStair(floor[c, r]))
                for (int g = 0; g < plan.Floors.Count; g++)
                    if (g != f && plan.Floors[g][c, r] == floor[c, r]) queue.Enqueue((g, c, r));
        }
        for (int f = 0; f < plan.Floors.Count; f++)
        {
            var floor = plan.Floors[f];
            // In the message, c + 2 turns a zero-based cell into a one-based file column, past the
            // leading '|'.
            for (int r = 0; r < floor.RowCount; r++)
                for (int c = 0; c < floor.Rows[r].Length; c++)
                    if (Walkable(floor[c, r]) && floor[c, r] != 'G')
                        Assert.True(seen.Contains((f, c, r)), $"{file} line {floor.FirstLine + r} column {c + 2} ('{floor[c, r]}' on {floor.Name}) cannot be reached");
        }
    }
}
