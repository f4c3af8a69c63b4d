/*
 * Builds a house of box colliders from a fixed random seed and times physics work in it, printing
 * the results to the console. Run calls BuildHouse, then prepares the ray origins and directions
 * so that making them stays outside the timing. Batch times one pass over those rays, and Measure
 * repeats it and prints the median and the best. The frame and transform sync timings come last,
 * because stepping the world may move the crates.
 */
using System.Diagnostics;
using System.Numerics;
using HollowHouse.Engine;

namespace HollowHouse.Bench.Physics;

/// <summary>Queries and fixed steps in a house of 500 static colliders.</summary>
public sealed class PhysicsHouseBench : IBench
{
    public string Name => "physics-house";
    public string Description => "1,000 ray casts (and overlaps, one fixed step) in a house of 500 colliders";

    /// <summary>A 10 x 10 grid of 4 x 4 rooms: floor tiles, walls with door gaps, furniture; 500 colliders.</summary>
    internal static PhysicsWorld BuildHouse(World world, int triggers = 20, int crates = 10)
    {
        // Shared by the calls to Box below, so the objects are named c0, c1, c2 in the order of
        // building.
        int count = 0;
        GameObject Box(Vector3 pos, Vector3 size, int layer = Layers.Default, bool trigger = false)
        {
            var o = new GameObject($"c{count++}", world) { Layer = layer };
            o.Transform.Position = pos;
            var b = o.AddComponent<BoxCollider>();
            b.Size = size;
            b.IsTrigger = trigger;
            return o;
        }
        // The fixed seed gives the same house in each run. An extra draw anywhere below would
        // shift the furniture, triggers and crates that come after it.
        var rng = new Random(7);
        for (int x = 0; x < 10; x++)
        for (int z = 0; z < 10; z++)
        {
            // Room centres run from 2 to 38 on both axes, so the floor covers 0 to 40.
            var c = new Vector3(x * 4 + 2, 0, z * 4 + 2);
            Box(c + new Vector3(0, -0.1f, 0), new Vector3(4, 0.2f, 4));                       // floor
            // The wall covers z from -2 to -0.4 about the room's centre, which leaves 2.4 of the 4
            // units open.
            Box(c + new Vector3(2, 1.5f, -1.2f), new Vector3(0.2f, 3, 1.6f));                 // east wall, door gap
            Box(c + new Vector3(-1.2f, 1.5f, 2), new Vector3(1.6f, 3, 0.2f));                 // north wall, door gap
            Box(c + new Vector3((float)rng.NextDouble() * 2 - 1, 0.4f, (float)rng.NextDouble() * 2 - 1),
                new Vector3(0.8f, 0.8f, 0.5f), Layers.Interactable);                          // furniture
        }
        // 100 rooms x 4 = 400; 100 more: ceilings over every room.
        for (int x = 0; x < 10; x++)
        for (int z = 0; z < 10; z++)
            Box(new Vector3(x * 4 + 2, 3.1f, z * 4 + 2), new Vector3(4, 0.2f, 4));
        // Triggers and crates come on top of the 500 boxes: the defaults make 530 colliders.
        for (int i = 0; i < triggers; i++)
            Box(new Vector3(rng.Next(10) * 4 + 2, 1, rng.Next(10) * 4 + 2), new Vector3(2, 2, 2), trigger: true);
        for (int i = 0; i < crates; i++)
        {
            var crate = Box(new Vector3(rng.Next(10) * 4 + 2.5f, 1 + i * 0.1f, rng.Next(10) * 4 + 1.5f), new Vector3(0.4f, 0.4f, 0.4f));
            crate.AddComponent<Rigidbody>();
        }
        var physics = PhysicsWorld.Of(world);
        // Queries may follow before any step, so the placed boxes are synced here.
        physics.SyncTransforms();
        return physics;
    }

    public void Run(string[] args)
    {
        using var world = new World();
        var physics = BuildHouse(world);
        Console.WriteLine($"{physics.Colliders.Count} colliders ({physics.GetStaticColliders().Count} static solid)");

        var rng = new Random(11);
        const int rays = 1000;
        var origins = new Vector3[rays];
        var dirs = new Vector3[rays];
        for (int i = 0; i < rays; i++)
        {
            // Heights from 0.3 to 2.7 lie between the floor's top at 0 and the ceiling's underside
            // at 3.
            origins[i] = new Vector3((float)rng.NextDouble() * 40, 0.3f + (float)rng.NextDouble() * 2.4f, (float)rng.NextDouble() * 40);
            var d = new Vector3((float)rng.NextDouble() * 2 - 1, ((float)rng.NextDouble() * 2 - 1) * 0.3f, (float)rng.NextDouble() * 2 - 1);
            dirs[i] = Vector3.Normalize(d);
        }

        int hits = 0;
        // Restarts the shared hits count, so after Measure it holds the last batch's hits. The
        // delegate call is part of the time measured.
        double Batch(Func<int, bool> query)
        {
            hits = 0;
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < rays; i++)
                if (query(i)) hits++;
            return sw.Elapsed.TotalMilliseconds;
        }

        Measure("raycast, 20 units, default mask", () => Batch(i => physics.Raycast(origins[i], dirs[i], out _, 20)));
        Console.WriteLine($"  {hits} of {rays} rays hit");
        Measure("raycast, 20 units, Interactable only", () => Batch(i => physics.Raycast(origins[i], dirs[i], out _, 20, Layers.Mask("Interactable"))));
        Measure("raycast, unlimited", () => Batch(i => physics.Raycast(origins[i], dirs[i], out _)));
        Measure("overlap sphere, radius 3", () => Batch(i => physics.OverlapSphere(origins[i], 3).Length > 0));

        // These frames are left untimed, so first-call costs and the crates' early fall stay out
        // of the figure.
        world.StepFrames(60);
        var step = Stopwatch.StartNew();
        const int frames = 600;
        world.StepFrames(frames);
        Console.WriteLine($"frame with one fixed step (sync, simulate, 20 triggers): {step.Elapsed.TotalMilliseconds * 1000 / frames:0.0} us");
        var sync = Stopwatch.StartNew();
        // With 1,000 syncs, the total in milliseconds is also the microseconds for one.
        for (int i = 0; i < 1000; i++) physics.SyncTransforms();
        Console.WriteLine($"transform sync of {physics.Colliders.Count} colliders: {sync.Elapsed.TotalMilliseconds:0.000} us");
    }

    /// <summary>
    /// Expects batch to run 1,000 queries and return milliseconds: 0.5 ms a batch is then 0.5 us a
    /// query, so one number serves for both.
    /// </summary>
    private static void Measure(string what, Func<double> batch)
    {
        var warm = Stopwatch.StartNew();
        while (warm.ElapsedMilliseconds < 500) batch();   // warm-up until the JIT has settled
        var times = new List<double>();
        for (int i = 0; i < 30; i++) times.Add(batch());
        times.Sort();
        Console.WriteLine($"{what}: 1,000 queries in {times[times.Count / 2]:0.000} ms median ({times[0]:0.000} best), " +
                          $"{times[times.Count / 2]:0.000} us per query");
    }
}
