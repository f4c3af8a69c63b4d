/*
 * Measures navigation in a generated house of 100 rooms. BenchHouse builds the boxes from a seeded
 * random sequence, so both benchmarks get the same house. NavPathBench bakes them straight into a
 * NavGrid and times bakes and single queries, while NavAgentsBench hands them to a world's
 * NavigationSystem and times whole frames in which 20 Chaser behaviours set new destinations.
 */
using System.Diagnostics;
using System.Numerics;
using HollowHouse.Engine;

namespace HollowHouse.Bench.Navigation;

/// <summary>A generated 60 x 60 m house: 10 x 10 rooms of 6 m with a door in most walls, and furniture.</summary>
internal static class BenchHouse
{
    public const float Size = 60f;

    /// <summary>
    /// The house depends on the order of the random draws as well as on the seed. Adding, removing
    /// or moving a draw changes everything after it, and timings can no longer be compared with
    /// earlier ones.
    /// </summary>
    public static List<NavBox> Build(int seed = 7)
    {
        var rng = new Random(seed);
        // The floor slab has its top at y = 0, the height at which the walls and furniture stand.
        var boxes = new List<NavBox> { NavBox.FromMinMax(new Vector3(0, -0.2f, 0), new Vector3(Size, 0, Size)) };
        const float room = 6f, t = 0.15f, h = 2.6f, door = 1.0f;
        // Eleven grid lines of ten segments each give a wall along x and one along z per pass. The
        // lines i = 0 and i = 10 are the outer walls and stay closed.
        for (int i = 0; i <= 10; i++)
        {
            float c = i * room;
            for (int j = 0; j < 10; j++)
            {
                float a = j * room, b = a + room;
                bool outer = i == 0 || i == 10;
                bool hasDoor = !outer && rng.NextDouble() < 0.8;
                // The door's near edge lies 1 to 4 m into the 6 m segment, which leaves at least 1
                // m of wall on either side of the 1 m gap. For a = 12 and a draw of 0.5, d is 14.5
                // and the gap runs to 15.5.
                float d = a + 1f + (float)rng.NextDouble() * (room - 2f - door);
                // Wall along x at z = c, and along z at x = c.
                if (hasDoor)
                {
                    boxes.Add(NavBox.FromMinMax(new Vector3(a, 0, c - t / 2), new Vector3(d, h, c + t / 2)));
                    boxes.Add(NavBox.FromMinMax(new Vector3(d + door, 0, c - t / 2), new Vector3(b, h, c + t / 2)));
                }
                else boxes.Add(NavBox.FromMinMax(new Vector3(a, 0, c - t / 2), new Vector3(b, h, c + t / 2)));
                hasDoor = !outer && rng.NextDouble() < 0.8;
                d = a + 1f + (float)rng.NextDouble() * (room - 2f - door);
                if (hasDoor)
                {
                    boxes.Add(NavBox.FromMinMax(new Vector3(c - t / 2, 0, a), new Vector3(c + t / 2, h, d)));
                    boxes.Add(NavBox.FromMinMax(new Vector3(c - t / 2, 0, d + door), new Vector3(c + t / 2, h, b)));
                }
                else boxes.Add(NavBox.FromMinMax(new Vector3(c - t / 2, 0, a), new Vector3(c + t / 2, h, b)));
            }
        }
        // Two or three pieces of furniture per room, turned at random.
        for (int rx = 0; rx < 10; rx++)
        for (int rz = 0; rz < 10; rz++)
        {
            // Next(2) yields 0 or 1, hence two or three pieces.
            int n = 2 + rng.Next(2);
            for (int k = 0; k < n; k++)
            {
                // Centres keep 1.5 m from the room's grid lines. The largest piece, 1.5 by 1 m,
                // reaches about 0.9 m from its centre, so no rotation pushes it into a wall. Half
                // of the 0.8 m height puts its base on the floor.
                var centre = new Vector3(rx * room + 1.5f + (float)rng.NextDouble() * 3f, 0.4f, rz * room + 1.5f + (float)rng.NextDouble() * 3f);
                var size = new Vector3(0.5f + (float)rng.NextDouble(), 0.8f, 0.4f + (float)rng.NextDouble() * 0.6f);
                boxes.Add(new NavBox(centre, size, Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)rng.NextDouble() * MathF.PI)));
            }
        }
        return boxes;
    }
}

/// <summary>Bake and path queries across the generated house.</summary>
public sealed class NavPathBench : IBench
{
    public string Name => "nav-path";
    public string Description => "bake a 60 x 60 m house of 100 rooms, then path queries across it";

    public void Run(string[] args)
    {
        var boxes = BenchHouse.Build();
        NavGrid.Bake(boxes); // warm up
        var sw = Stopwatch.StartNew();
        const int bakes = 5;
        NavGrid grid = null!;
        for (int i = 0; i < bakes; i++) grid = NavGrid.Bake(boxes);
        sw.Stop();
        Console.WriteLine($"bake: {sw.Elapsed.TotalMilliseconds / bakes:0.0} ms for {boxes.Count} boxes, {grid.Width}x{grid.Depth} columns, {grid.WalkableCount} walkable cells, {grid.RegionCount} areas");

        var path = new NavPath();
        var rng = new Random(3);
        var pairs = new List<(Vector3, Vector3)>();
        while (pairs.Count < 200)
        {
            // Opposite corners of the house (the far rooms), so every query crosses it.
            var a = new Vector3(0.8f + (float)rng.NextDouble() * 4f, 0, 0.8f + (float)rng.NextDouble() * 4f);
            // Starts fall between 0.8 and 4.8 m on both axes and goals between 55.2 and 59.2 m, so
            // each point lies inside its corner room.
            var b = new Vector3(BenchHouse.Size - 0.8f - (float)rng.NextDouble() * 4f, 0, BenchHouse.Size - 0.8f - (float)rng.NextDouble() * 4f);
            pairs.Add((a, b));
        }
        var warm = Stopwatch.StartNew();
        while (warm.ElapsedMilliseconds < 1500) foreach (var (a, b) in pairs.Take(20)) grid.CalculatePath(a, b, path);
        long expanded = 0;
        int complete = 0;
        float length = 0;
        sw.Restart();
        foreach (var (a, b) in pairs)
        {
            grid.CalculatePath(a, b, path);
            // Read after each query, since the value describes the last search only. Expanded
            // cells and lengths are summed for incomplete paths too, so the printed means cover
            // all 200 pairs.
            expanded += grid.LastExpanded;
            if (path.Status == NavPathStatus.Complete) complete++;
            length += path.Length;
        }
        sw.Stop();
        Console.WriteLine($"cross-house path: {sw.Elapsed.TotalMilliseconds * 1000 / pairs.Count:0} us per query " +
                          $"(mean {expanded / pairs.Count} cells expanded, {length / pairs.Count:0.0} m long, {complete}/{pairs.Count} complete)");
    }
}

/// <summary>One frame of 20 agents given a destination every frame, as the game's actors do.</summary>
public sealed class NavAgentsBench : IBench
{
    public string Name => "nav-agents";
    public string Description => "frame cost of 20 agents re-targeting every frame in the 60 x 60 m house";

    private sealed class Chaser : Behaviour
    {
        /// <summary>
        /// Filled in after AddComponent, but before the first Step, because Update uses it without
        /// a null check.
        /// </summary>
        public NavMeshAgent Agent = null!;
        public Func<Vector3> Target = () => Vector3.Zero;
        protected internal override void Update() => Agent.SetDestination(Target());
    }

    public void Run(string[] args)
    {
        // The outer lambda runs once per agent during set-up; the one it returns runs in every
        // Update and so reads the player's position of that moment.
        Measure("chasing a walking player", (world, i, player) => () => player.Transform.Position);
        var rng = new Random(5);
        // Worst case: every agent is sent across the house to a new room every frame.
        Measure("new far goal every frame", (world, i, player) => () =>
        {
            // Goals fall between 5 and 55 m on each axis. All 20 agents draw from one generator,
            // and the warm-up is limited by time, so the goals met in the timed frames can differ
            // between runs.
            float x = (float)rng.NextDouble() * 50 + 5, z = (float)rng.NextDouble() * 50 + 5;
            return new Vector3(x, 0, z);
        });
    }

    private static void Measure(string label, Func<World, int, GameObject, Func<Vector3>> target)
    {
        using var world = new World();
        var boxes = BenchHouse.Build();
        var nav = NavigationSystem.Of(world);
        // The source must be in place before Rebake, which gets the house's boxes through it.
        nav.GeometrySource = (_, list) => list.AddRange(boxes);
        nav.Rebake();
        var player = new GameObject("player");
        var rng = new Random(11);
        var agents = new List<NavMeshAgent>();
        for (int i = 0; i < 20; i++)
        {
            var o = new GameObject($"enemy{i}");
            // Agents start at room centres, 3 to 57 m in steps of 6; two may draw the same room.
            o.Transform.Position = new Vector3(3 + 6 * rng.Next(10), 0, 3 + 6 * rng.Next(10));
            var agent = o.AddComponent<NavMeshAgent>();
            agent.Speed = 5f;
            var chaser = o.AddComponent<Chaser>();
            chaser.Agent = agent;
            chaser.Target = target(world, i, player);
            agents.Add(agent);
        }
        // The player walks a loop through the middle rooms at 4 m/s.
        float angle = 0;
        void MovePlayer()
        {
            // At 4 m/s on a 15 m radius the angle grows by 4 / 15 rad a second, about 0.0044 rad a
            // frame, so a lap takes some 1,414 frames. The position is set directly, so walls do
            // not hold the player up.
            angle += 4f / 15f / 60f;
            player.Transform.Position = new Vector3(30 + 15 * MathF.Cos(angle), 0, 30 + 15 * MathF.Sin(angle));
        }
        // Warm up long enough for the JIT to finish optimising the hot paths.
        var warm = Stopwatch.StartNew();
        while (warm.ElapsedMilliseconds < 1500) { MovePlayer(); world.Step(1f / 60); }
        // Plans made during the warm-up are subtracted later, so the printed rate belongs to the
        // timed frames alone.
        int plansBefore = agents.Sum(a => a.PlanCount);
        const int frames = 600;
        var times = new double[frames];
        var sw = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            // The player moves before the stopwatch restarts, which keeps that work out of the
            // frame time.
            MovePlayer();
            sw.Restart();
            world.Step(1f / 60);
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        // After sorting, element 300 of the 600 is the median and element 594 the p99.
        Array.Sort(times);
        int plans = agents.Sum(a => a.PlanCount) - plansBefore;
        Console.WriteLine($"{label}: mean {times.Average() * 1000:0} us, median {times[frames / 2] * 1000:0} us, " +
                          $"p99 {times[(int)(frames * 0.99)] * 1000:0} us per frame; {plans / (double)frames:0.0} plans per frame, " +
                          $"{nav.Grid.SearchCount} searches in all");
    }
}
