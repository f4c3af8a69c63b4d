/*
 * Writes a synthetic set of YAML scene files to a temporary folder, then times how the engine
 * reads and creates them. Generate returns the number of objects it described, and Measure
 * compares that with what the loader really made, so the figures are printed only if the two
 * agree. The folder is removed afterwards, whether or not the measurement succeeded. BenchFixture
 * is the component the YAML fills in, so its field names must match the keys in the generated
 * text.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using HollowHouse.Engine;

namespace HollowHouse.Bench.Scenes;

/// <summary>A component with the usual mix of editor-set values, for the generated scene.</summary>
public sealed class BenchFixture : Behaviour
{
    public float Speed;
    public int Count;
    public string Label = "";
    public System.Numerics.Vector3 Offset;
    public Color Tint;
    public int Mask;
    public GameObject? Target;
    /// <summary>
    /// A component reference, written either as an object's id, as in the cabinet prefab, or as
    /// id/BenchFixture, as in the room parts.
    /// </summary>
    public BenchFixture? Next;
    public float[] Weights = [];
}

/// <summary>
/// Time to load a generated scene file of 2,000 objects: 1,200 plain objects with components and
/// references (250 rooms of 4), 150 placements of a 4-object prefab with overrides, 400 lamps from an include. Reports the cold load (read and check
/// the files, then create), the warm reload (files unchanged: only creation) and the whole scene change
/// through the world.
/// </summary>
public sealed class SceneLoadBench : IBench
{
    public string Name => "scene-load";
    public string Description => "load a generated 2,000-object scene file: cold parse + create, warm reload, scene change";

    public void Run(string[] args)
    {
        // The process id keeps simultaneous runs apart. The files go one level down, in assets,
        // which is why the cleanup deletes the parent folder.
        var root = Path.Combine(Path.GetTempPath(), "hh-bench-scenes-" + Environment.ProcessId, "assets");
        try
        {
            int objects = Generate(root);
            Measure(root, objects);
        }
        finally
        {
            // Failing to delete with an IOException is ignored, so leftover files don't spoil a
            // finished run or replace an earlier exception.
            try { Directory.Delete(Path.GetDirectoryName(root)!, true); } catch (IOException) { }
        }
    }

    private const int Rooms = 250, Cabinets = 150, Lamps = 400; // 1,000 + 600 + 400 = 2,000 objects

    private static int Generate(string root)
    {
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        Directory.CreateDirectory(Path.Combine(root, "prefabs"));
        // One root with three children makes the four objects counted per placement. The scene's
        // overrides address the left door by its name, DoorL, so renaming it here means changing
        // them too.
        File.WriteAllText(Path.Combine(root, "prefabs", "Cabinet.yaml"), """
            objects:
              - id: cab
                name: Cabinet
                layer: Interactable
                components:
                  - MeshRenderer: {Primitive: Cube, MaterialName: wood}
                  - BenchFixture: {Speed: 1, Target: "@doorL", Next: "@doorR"}
                children:
                  - {id: doorL, name: DoorL, transform: {position: [-0.25, 0, 0.3]}, components: [{BenchFixture: {Count: 1}}]}
                  - {id: doorR, name: DoorR, transform: {position: [0.25, 0, 0.3]}, components: [{BenchFixture: {Count: 2}}]}
                  - {name: Top, transform: {position: [0, 0.6, 0], scale: [1, 0.05, 0.6]}, components: [{MeshRenderer: {Primitive: Cube}}]}
            """);

        // Numbers must have a decimal point whatever the machine's culture, or 0.5 could be
        // written as 0,5 and split a YAML list.
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.AppendLine("include: lights.yaml");
        sb.AppendLine("objects:");
        int count = 0;
        // Rooms of 4 objects: a room root with 3 children.
        for (int r = 0; r < Rooms; r++)
        {
            // Rooms stand in rows of 20, 6 m apart: room 45 gets x = 45 % 20 * 6 = 30, z = 45 / 20
            // * 6 = 12 and a turn of 315 degrees. Doubled braces come out as single ones.
            sb.Append(inv, $"  - id: room{r}\n    name: Room{r}\n    transform: {{position: [{r % 20 * 6}, 0, {r / 20 * 6}], rotation: [0, {r * 7 % 360}, 0]}}\n");
            // Each room points to the next and the last wraps round to room 0, so nearly all these
            // references name an object that comes later in the file.
            sb.Append(inv, $"    components:\n      - BenchFixture: {{Speed: {r * 0.5}, Label: room {r}, Offset: [1, 2, 3], Tint: \"#336699\", Mask: [Default, Interactable], Target: \"@room{(r + 1) % Rooms}\", Weights: [0.1, 0.2, 0.7]}}\n");
            sb.Append("    children:\n");
            for (int c = 0; c < 3; c++)
                sb.Append(inv, $"      - {{id: room{r}_{c}, name: Part{c}, transform: {{position: [{c}, 0, 0]}}, components: [{{MeshRenderer: {{Primitive: Cube}}}}, {{BenchFixture: {{Count: {c}, Next: \"@room{r}/BenchFixture\"}}}}]}}\n");
            count += 4;
        }
        // Prefab placements of 4 objects each, with overrides.
        for (int p = 0; p < Cabinets; p++)
        {
            sb.Append(inv, $"  - id: cab{p}\n    prefab: Cabinet\n    transform: {{position: [{p % 10}, 0, {p / 10}]}}\n");
            // Uses the room of the same number as target, so Cabinets must not exceed Rooms.
            sb.Append(inv, $"    overrides:\n      - target: DoorL\n        components:\n          - BenchFixture: {{Count: {p}, Target: \"@room{p}\"}}\n");
            count += 4;
        }
        File.WriteAllText(Path.Combine(root, "scenes", "Big.yaml"), sb.ToString());

        var lights = new StringBuilder("objects:\n");
        for (int l = 0; l < Lamps; l++)
        {
            lights.Append(inv, $"  - {{name: Lamp{l}, transform: {{position: [{l}, 2.5, 0]}}, components: [{{Light: {{Intensity: 1.5}}}}]}}\n");
            count++;
        }
        File.WriteAllText(Path.Combine(root, "scenes", "lights.yaml"), lights.ToString());
        return count;
    }

    private static void Measure(string root, int expected)
    {
        // Warm the JIT on a throwaway world so the figures are steady-state.
        using (var warm = new World())
        {
            var f = SceneFiles.Install(warm, root, ["Big"]);
            f.LoadAdditive(warm, "Big");
        }

        const int runs = 15;
        var parse = new List<double>();
        var cold = new List<double>();
        var warmReload = new List<double>();
        var change = new List<double>();
        int created = 0;
        for (int i = 0; i < runs; i++)
        {
            // Every run gets a new world and a new SceneFiles, so nothing loaded in the previous
            // run is carried over in them.
            using var world = new World();
            var files = SceneFiles.Install(world, root, ["Big"]);
            var sw = Stopwatch.StartNew();
            // Validation uses a SceneFiles of its own; the instance in files is still unused when
            // the cold load begins.
            new SceneFiles(root, ["Big"]).Validate("Big", AssetRegistry.Of(world));
            parse.Add(sw.Elapsed.TotalMilliseconds);

            sw.Restart();
            // LoadAdditive returns the roots, so their whole trees are walked to count objects.
            // The last run's count is the one checked below.
            created = files.LoadAdditive(world, "Big").Sum(r => r.SelfAndDescendants().Count());
            cold.Add(sw.Elapsed.TotalMilliseconds);

            sw.Restart();
            // The same instance loads again, with its files unchanged. Being additive, this leaves
            // two copies of the scene in the world.
            files.LoadAdditive(world, "Big");
            warmReload.Add(sw.Elapsed.TotalMilliseconds);

            // The request is made before the watch restarts, because the change itself happens in
            // the next step.
            world.LoadScene("Big");
            sw.Restart();
            world.Step(1f / 60); // unloads the ~4,000 objects above and creates the scene again
            change.Add(sw.Elapsed.TotalMilliseconds);
        }
        // Checked before anything is printed, so a scene that loaded only in part can't yield
        // good-looking times.
        if (created != expected)
            throw new InvalidOperationException($"the generated scene made {created} objects, expected {expected}");

        static string Stats(List<double> xs)
        {
            // With 15 runs the middle index is 7, the eighth value in order, which is the true
            // median. An empty list would fail here.
            var s = xs.Order().ToArray();
            return $"median {s[s.Length / 2]:0.00} ms, best {s[0]:0.00} ms, worst {s[^1]:0.00} ms";
        }
        Console.WriteLine($"scene of {created} objects ({runs} runs)");
        Console.WriteLine($"  read + check only:                 {Stats(parse)}");
        Console.WriteLine($"  cold load (read + check + create): {Stats(cold)}");
        Console.WriteLine($"  warm reload (create only):         {Stats(warmReload)}");
        Console.WriteLine($"  LoadScene frame (unload + create): {Stats(change)}");
    }
}
