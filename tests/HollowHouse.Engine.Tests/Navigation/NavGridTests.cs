using System.Numerics;
using static HollowHouse.Engine.Tests.Navigation.NavFixtures;

namespace HollowHouse.Engine.Tests.Navigation;

public class NavGridTests
{
    [Fact]
    public void Path_round_a_wall_keeps_clear_of_it_and_is_near_the_shortest_way()
    {
        var boxes = RoomWithDividingWall();
        var grid = NavGrid.Bake(boxes);
        var path = new NavPath();
        var from = new Vector3(2, 0, 2);
        var to = new Vector3(2, 0, 8);

        Assert.True(grid.CalculatePath(from, to, path));
        Assert.Equal(NavPathStatus.Complete, path.Status);
        Assert.Equal(from, path.Corners[0]);
        Assert.Equal(to, path.End);
        // The detour round the end of the wall (x = 8.5) at the agent's radius from it: 15.3 m at best.
        Assert.InRange(path.Length, 15.3f, 15.9f);
        // String pulling leaves a handful of corners, not a staircase of cells.
        Assert.InRange(path.Corners.Count, 3, 5);
        for (int i = 1; i < path.Corners.Count; i++)
            Assert.True(SegmentClear(path.Corners[i - 1], path.Corners[i], boxes.Skip(1), 0.3f - 0.01f),
                $"segment {i} of {path} passes within the agent radius of a wall");
    }

    [Fact]
    public void Diagonal_links_exist_only_where_both_side_cells_are_open()
    {
        // A scatter of pillars makes many inner corners.
        var boxes = Room();
        for (int i = 0; i < 6; i++)
            boxes.Add(NavBox.FromMinMax(new Vector3(1.3f + i * 1.37f, 0, 1.1f + i * 1.21f), new Vector3(1.8f + i * 1.37f, 2, 1.7f + i * 1.21f)));
        var grid = NavGrid.Bake(boxes);
        int diagonals = 0;
        for (int n = 0; n < grid.NodeCount; n++)
        {
            if (!grid.IsWalkable(n)) continue;
            for (int d = 4; d < 8; d++)
            {
                int m = grid.Neighbour(n, d);
                if (m < 0) continue;
                diagonals++;
                int a = grid.Neighbour(n, d switch { 4 or 7 => 0, _ => 2 });
                int b = grid.Neighbour(n, d switch { 4 or 5 => 1, _ => 3 });
                Assert.True(a >= 0 && b >= 0, $"node {n} links diagonally ({d}) past a blocked side cell");
                Assert.True(grid.IsWalkable(a) && grid.IsWalkable(b));
            }
        }
        Assert.True(diagonals > 1000);
    }

    [Theory]
    // A goal inside a sealed closet: the path ends outside its wall.
    [InlineData(5f, 8f, 1.5f)]
    // A goal inside a solid pillar: the path ends beside it.
    [InlineData(2f, 2f, 1.0f)]
    // A goal far outside the house: the path ends by the nearest outer wall.
    [InlineData(30f, 5f, 20.5f)]
    public void Unreachable_goals_end_at_the_nearest_reachable_cell(float gx, float gz, float maxGap)
    {
        var boxes = Room();
        // A closed 2 x 2 m closet round (5, 8) and a 1 m pillar round (2, 2).
        boxes.Add(WallX(7, 4, 6)); boxes.Add(WallX(9, 4, 6)); boxes.Add(WallZ(4, 7, 9)); boxes.Add(WallZ(6, 7, 9));
        boxes.Add(NavBox.FromMinMax(new Vector3(1.5f, 0, 1.5f), new Vector3(2.5f, 2, 2.5f)));
        var grid = NavGrid.Bake(boxes);
        var path = new NavPath();
        var start = new Vector3(8, 0, 2);
        var goal = new Vector3(gx, 0, gz);

        Assert.True(grid.CalculatePath(start, goal, path));
        Assert.True(grid.IsWalkable(path.EndNode));
        Assert.Equal(grid.RegionOf(grid.NodeAt(start)), grid.RegionOf(path.EndNode));
        // No reachable cell lies nearer the goal than the end of the path.
        float gap = Flat(path.End - goal);
        float best = float.MaxValue;
        for (int n = 0; n < grid.NodeCount; n++)
            if (grid.RegionOf(n) == grid.RegionOf(path.EndNode)) best = MathF.Min(best, Flat(grid.NodePosition(n) - goal));
        Assert.Equal(best, gap, 3);
        Assert.True(gap <= maxGap, $"path ends {gap} m from the goal");
    }

    private static float Flat(Vector3 v) => new Vector2(v.X, v.Z).Length();

    [Fact]
    public void Sealed_goal_is_partial_and_a_goal_by_a_wall_is_complete()
    {
        var boxes = Room();
        boxes.Add(WallX(7, 4, 6)); boxes.Add(WallX(9, 4, 6)); boxes.Add(WallZ(4, 7, 9)); boxes.Add(WallZ(6, 7, 9));
        var grid = NavGrid.Bake(boxes);
        var path = new NavPath();

        grid.CalculatePath(new Vector3(2, 0, 2), new Vector3(5, 0, 8), path);
        Assert.Equal(NavPathStatus.Partial, path.Status);
        // A player leaning on the outer wall stands inside the inflated border: still reachable.
        grid.CalculatePath(new Vector3(2, 0, 2), new Vector3(9.85f, 0, 2), path);
        Assert.Equal(NavPathStatus.Complete, path.Status);
    }

    [Fact]
    public void Cellar_under_the_ground_floor_is_a_second_layer_reached_down_the_ramp()
    {
        var boxes = HouseWithCellar();
        var grid = NavGrid.Bake(boxes);

        // Same column, two floors: the node chosen follows the height asked for.
        var upper = grid.NodeAt(new Vector3(6, 0.1f, 8));
        var lower = grid.NodeAt(new Vector3(6, -2.9f, 8));
        Assert.True(grid.IsWalkable(upper) && grid.IsWalkable(lower));
        Assert.Equal(0f, grid.NodeHeight(upper), 3);
        Assert.Equal(-3f, grid.NodeHeight(lower), 3);
        Assert.Equal(grid.RegionOf(upper), grid.RegionOf(lower));

        var path = new NavPath();
        Assert.True(grid.CalculatePath(new Vector3(10, 0, 8), new Vector3(1, -3, 8), path));
        Assert.Equal(NavPathStatus.Complete, path.Status);
        Assert.Equal(-3f, path.End.Y, 2);
        // The way down passes the top of the ramp at x = 8 on the ground floor and its foot at x = 2.
        Assert.Contains(path.Corners, c => c.Y > -0.3f && c.X is > 7.5f and < 9.5f && c.Z is > 3 and < 5);
        Assert.Contains(path.Corners, c => c.Y < -2.6f && c.X is > 0.5f and < 3f);
        // Walking the path never means a drop through the floor: consecutive corners are linked by floor.
        for (int i = 1; i < path.Corners.Count; i++)
        {
            var a = path.Corners[i - 1];
            var b = path.Corners[i];
            Assert.True(grid.WalkLine(grid.ResolveStart(a), a, b) >= 0, $"segment {i} of {path} leaves the floor");
        }
    }

    [Fact]
    public void A_one_metre_stair_open_at_its_sides_joins_the_floors_without_walking_its_edges()
    {
        // Fifteen steps of 0.2 m down from the ground floor (z < 3) into an open cellar at -3, each step a
        // block standing on the cellar floor; the ground slab is open over the stair (x -0.5..0.5).
        var boxes = new List<NavBox>
        {
            Floor(-6, 0, 6, 12, top: -3f),
            NavBox.FromMinMax(new Vector3(-6, -0.2f, 0), new Vector3(6, 0, 3)),
            NavBox.FromMinMax(new Vector3(-6, -0.2f, 3), new Vector3(-0.5f, 0, 9)),
            NavBox.FromMinMax(new Vector3(0.5f, -0.2f, 3), new Vector3(6, 0, 9)),
        };
        for (int i = 0; i < 15; i++)
        {
            float top = -0.2f * (i + 1), z0 = 3 + i / 3f;
            boxes.Add(NavBox.FromMinMax(new Vector3(-0.5f, -3, z0), new Vector3(0.5f, top, z0 + 1 / 3f)));
        }
        var grid = NavGrid.Bake(boxes);
        var path = new NavPath();
        Assert.True(grid.CalculatePath(new Vector3(0, 0, 1), new Vector3(0, -3, 10), path));
        Assert.Equal(NavPathStatus.Complete, path.Status);
        Assert.Equal(grid.RegionOf(grid.NodeAt(new Vector3(0, 0, 1))), grid.RegionOf(grid.NodeAt(new Vector3(0, -3, 10))));
        // Halfway down, the middle of the stair is walkable and its very edge is not.
        float y = -1.6f;
        Assert.True(grid.IsWalkable(grid.NodeAt(new Vector3(0, y, 5.5f))));
        Assert.False(grid.IsWalkable(grid.NodeAt(new Vector3(0.45f, y, 5.5f))));
    }

    [Theory]
    [InlineData(0.18f, true)]   // a stair riser
    [InlineData(0.38f, true)]   // just under the step height
    [InlineData(0.45f, false)]  // a ledge: too high to step up
    public void Steps_up_to_the_step_height_are_climbed(float rise, bool climbable)
    {
        var boxes = Room();
        // A raised platform over the north half of the room.
        boxes.Add(NavBox.FromMinMax(new Vector3(0, 0, 5), new Vector3(10, rise, 10)));
        var grid = NavGrid.Bake(boxes);
        int low = grid.NodeAt(new Vector3(5, 0, 2)), high = grid.NodeAt(new Vector3(5, rise, 8));
        Assert.Equal(rise, grid.NodeHeight(high), 3);
        Assert.Equal(climbable, grid.RegionOf(low) == grid.RegionOf(high));
    }

    [Theory]
    [InlineData(0.9f, true)]
    [InlineData(0.8f, true)]
    [InlineData(0.5f, false)]
    public void Doorways_pass_agents_when_wider_than_their_body(float door, bool passable)
    {
        var boxes = Room();
        // A dividing wall at z = 5 with one door centred at an awkward x, so cell alignment is not a help.
        float dx = 4.37f;
        boxes.Add(WallX(5, 0, dx - door / 2));
        boxes.Add(WallX(5, dx + door / 2, 10));
        var grid = NavGrid.Bake(boxes);
        Assert.Equal(passable, grid.RegionOf(grid.NodeAt(new Vector3(2, 0, 2))) == grid.RegionOf(grid.NodeAt(new Vector3(2, 0, 8))));
    }

    [Fact]
    public void Low_ceiling_and_furniture_tops_are_not_floor_for_the_house()
    {
        var boxes = Room();
        // A table (top at 0.8) and a crawl space under a 1.2 m shelf.
        boxes.Add(NavBox.FromMinMax(new Vector3(2, 0.75f, 2), new Vector3(3, 0.8f, 3)));
        boxes.Add(NavBox.FromMinMax(new Vector3(6, 1.2f, 6), new Vector3(8, 1.3f, 8)));
        var grid = NavGrid.Bake(boxes);
        int underShelf = grid.NodeAt(new Vector3(7, 0, 7));
        int tableTop = grid.NodeAt(new Vector3(2.5f, 0.8f, 2.5f));
        int floor = grid.NodeAt(new Vector3(5, 0, 5));
        Assert.False(grid.IsWalkable(underShelf));
        Assert.NotEqual(grid.RegionOf(floor), grid.RegionOf(tableTop));
        // The floor under the table is not walkable either (the table top is within head height).
        Assert.False(grid.IsWalkable(grid.NodeAt(new Vector3(2.5f, 0, 2.5f))));
    }

    [Fact]
    public void Nearest_walkable_prefers_the_floor_the_point_is_on()
    {
        var grid = NavGrid.Bake(HouseWithCellar());
        // Over the stair opening, slightly above the ground floor: the ground floor beside it wins over
        // the ramp below.
        int n = grid.NearestWalkable(new Vector3(5, 0.2f, 2.7f));
        Assert.Equal(0f, grid.NodeHeight(n), 2);
        int m = grid.NearestWalkable(new Vector3(5, -2.9f, 2.7f));
        Assert.Equal(-3f, grid.NodeHeight(m), 2);
    }

    [Theory]
    // inside the house, on each floor
    [InlineData(5f, 0.2f, 2.7f, 1f)]
    [InlineData(5f, -2.9f, 2.7f, float.PositiveInfinity)]
    // just outside the grid's edge, within the limit of its border nodes
    [InlineData(-0.6f, 0f, 5f, 1.5f)]
    [InlineData(12.2f, 0f, 12.2f, 3f)]
    // off the map, beyond the limit: nothing (an enemy parked far away)
    [InlineData(60f, -41f, 60f, 3f)]
    [InlineData(-30f, 0f, 5f, 3f)]
    // off the map without a limit: still the nearest node
    [InlineData(60f, -41f, 60f, float.PositiveInfinity)]
    // under the cellar, far below every floor
    [InlineData(5f, -40f, 5f, 3f)]
    public void The_nearest_walkable_node_is_the_one_a_search_of_every_node_finds(float x, float y, float z, float limit)
    {
        var grid = NavGrid.Bake(HouseWithCellar());
        var p = new Vector3(x, y, z);
        float Score(int n)
        {
            var q = grid.NodePosition(n);
            float dy = (q.Y - p.Y) * 2f;
            return (q.X - p.X) * (q.X - p.X) + (q.Z - p.Z) * (q.Z - p.Z) + dy * dy;
        }
        float best = float.IsInfinity(limit) ? float.MaxValue : limit * limit;
        int expected = -1;
        for (int n = 0; n < grid.NodeCount; n++)
            if (grid.IsWalkable(n) && Score(n) < best) (best, expected) = (Score(n), n);

        int found = grid.NearestWalkable(p, -1, limit);
        if (expected < 0) Assert.Equal(-1, found);
        else
        {
            Assert.True(found >= 0, $"no node found near {p}; node {expected} scores {best}");
            Assert.Equal(best, Score(found), 3);
        }
    }

    [Theory]
    [InlineData(0.25f, 0.1f, "radius")]
    [InlineData(0f, 0.3f, "cell size")]
    [InlineData(float.NaN, 0.3f, "cell size")]
    public void Unsound_settings_are_refused_with_a_plain_message(float cell, float radius, string word)
    {
        var settings = new NavSettings { CellSize = cell, AgentRadius = radius };
        var e = Assert.Throws<ArgumentException>(() => NavGrid.Bake(Room(), settings));
        Assert.Contains(word, e.Message);
    }

    [Fact]
    public void Empty_scene_bakes_an_empty_grid_that_answers_no_path()
    {
        var grid = NavGrid.Bake([]);
        var path = new NavPath();
        Assert.False(grid.CalculatePath(Vector3.Zero, Vector3.One, path));
        Assert.Equal(NavPathStatus.Invalid, path.Status);
        Assert.Equal(-1, grid.NearestWalkable(Vector3.Zero));
        Assert.NotEmpty(grid.Warnings);
    }

    [Fact]
    public void A_huge_world_is_baked_with_larger_cells_and_a_warning()
    {
        var settings = new NavSettings { MaxColumns = 10_000 };
        var grid = NavGrid.Bake([Floor(0, 0, 100, 100)], settings);
        Assert.True(grid.Width * grid.Depth <= 10_000);
        Assert.Contains(grid.Warnings, w => w.Contains("enlarged"));
        var path = new NavPath();
        Assert.True(grid.CalculatePath(new Vector3(10, 0, 10), new Vector3(90, 0, 90), path));
    }

    [Fact]
    public void Vertical_span_of_a_tilted_box_gives_the_slope_surface_and_its_normal()
    {
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 6); // 30 degrees, rising to +x
        var box = new NavBox(Vector3.Zero, new Vector3(4, 0.2f, 2), rot);
        Assert.True(box.VerticalSpan(1f, 0f, out float bottom, out float top, out var normal));
        float expectedTop = MathF.Tan(MathF.PI / 6) * 1f + 0.1f / MathF.Cos(MathF.PI / 6);
        Assert.Equal(expectedTop, top, 3);
        Assert.Equal(top - 0.2f / MathF.Cos(MathF.PI / 6), bottom, 3);
        Assert.Equal(MathF.Cos(MathF.PI / 6), normal.Y, 3);
        Assert.False(box.VerticalSpan(0f, 1.5f, out _, out _, out _));
    }
}
