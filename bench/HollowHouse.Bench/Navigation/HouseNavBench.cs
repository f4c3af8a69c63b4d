/*
 * Bakes the navigation grid of two house plans and tests whether agents can get about in them. For
 * each plan the solid boxes of the layout become the grid, the openings of kind 'D' or 'O' are
 * probed on both sides, and the stairs are tried with path queries. Failed doorways get a line
 * each, while stairs show up only as a count in the summary; neither stops the run.
 */
using System.Diagnostics;
using System.Numerics;
using HollowHouse.Engine;
using HollowHouse.Game;

namespace HollowHouse.Bench.Navigation;

/// <summary>Bakes the game's two houses and checks that every doorway and stair is walkable by agents.</summary>
public sealed class HouseNavBench : IBench
{
    public string Name => "nav-houses";
    public string Description => "bake the shipped houses: time, cells, and whether every doorway and stair joins up";

    public void Run(string[] args)
    {
        var root = args.Length > 0 ? args[0] : Path.Combine(FindRepo(), "assets", "houses");
        foreach (var file in new[] { "houseA.txt", "houseB.txt" })
        {
            var layout = HouseLayout.Build(HousePlan.Load(Path.Combine(root, file)));
            var boxes = layout.Boxes.Where(b => b.Solid).Select(b => new NavBox(b.Center, b.Size)).ToList();
            // This first bake is a warm-up whose result is dropped; the same boxes are baked again
            // under the stopwatch.
            NavGrid.Bake(boxes);
            var sw = Stopwatch.StartNew();
            var grid = NavGrid.Bake(boxes);
            sw.Stop();
            int shut = 0, openings = 0;
            foreach (var d in layout.Openings.Where(o => o.Kind is 'D' or 'O'))
            {
                openings++;
                // The probe direction is square to the wall: an opening that runs along x is
                // crossed along z. With its centre at x = 4, z = 6 the probes stand at z = 6.8 and
                // z = 5.2.
                var n = d.AlongX ? Vector3.UnitZ : Vector3.UnitX;
                int a = grid.NodeAt(d.Center + n * 0.8f), b = grid.NodeAt(d.Center - n * 0.8f);
                if (!(grid.IsWalkable(a) && grid.IsWalkable(b) && grid.RegionOf(a) == grid.RegionOf(b)))
                {
                    shut++;
                    Console.WriteLine($"  doorway at {d.Center} (plan line {d.Line}) does not let agents through");
                }
            }
            int stairsOk = 0;
            var path = new NavPath();
            // A stair counts only if the query succeeds and its status is Complete, so a path that
            // stops short is not enough.
            foreach (var s in layout.Stairs)
                if (grid.CalculatePath(s.TopCenter, s.BottomCenter, path) && path.Status == NavPathStatus.Complete) stairsOk++;
            Console.WriteLine($"{file}: bake {sw.Elapsed.TotalMilliseconds:0} ms, {grid.Width}x{grid.Depth} columns, {grid.WalkableCount} walkable cells, " +
                              $"{grid.RegionCount} areas; {openings - shut}/{openings} doorways and {stairsOk}/{layout.Stairs.Count} stairs walkable");
        }
    }

    /// <summary>
    /// Climbs from the program's folder to the first ancestor holding assets/houses, and settles
    /// for the current directory if none does.
    /// </summary>
    private static string FindRepo()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (Directory.Exists(Path.Combine(d.FullName, "assets", "houses"))) return d.FullName;
        return Directory.GetCurrentDirectory();
    }
}
