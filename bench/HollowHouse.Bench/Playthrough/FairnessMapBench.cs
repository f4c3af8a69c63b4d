/*
 * Simulates one level without a player in the way and prints a character map of its floor,
 * followed by timelines for the path, the cameras and the adversaries. Run boots the level, waits
 * for the player to become active, finds the path to the goal, then moves the player far off and
 * steps the world while it collects samples in arrays indexed by plan cell or path point. Printing
 * comes last and works from those samples. Node and CellCentre convert between world positions and
 * plan cells, so both must use the same origin and cell size. WatchedAt, Watched and InSight
 * decide what a camera covers, and GoalOf picks the target.
 */
using System.Numerics;
using System.Text;
using HollowHouse.Engine;
using HollowHouse.Game;

namespace HollowHouse.Bench.Playthrough;

/// <summary>
/// A level designer's map of what stands between a level's start and its goal: the ground plan in half-metre
/// cells with how much of a camera's sweep watches each cell, the walking way from the start to the goal,
/// the cells the adversaries' rounds cover while nobody disturbs them, and, along the way, when each camera
/// watches it and how close the pursuer comes. It plays no level; the player is kept out of everybody's way.
/// </summary>
public sealed class FairnessMapBench : IBench
{
    public string Name => "fairness-map";
    public string Description => "a level's plan: camera watch, the way to the goal, the adversaries' rounds (args: level [seconds] [floor y])";

    private const float Frame = 1f / 60;
    private const float Cell = 0.5f;

    public void Run(string[] args)
    {
        // A missing, unreadable or out-of-range level falls back to 3; the first printed line
        // tells which level was used.
        int level = args.Length > 0 && int.TryParse(args[0], out var l) && l is >= GameCatalogue.FirstLevel and <= GameCatalogue.LastLevel ? l : 3;
        // Zero, which also results from a missing or unreadable argument, is replaced by the
        // level's own LevelTime further down, as is a negative number.
        float seconds = args.Length > 1 && float.TryParse(args[1], System.Globalization.CultureInfo.InvariantCulture, out var s) ? s : 0;
        float floorY = args.Length > 2 && float.TryParse(args[2], System.Globalization.CultureInfo.InvariantCulture, out var y) ? y : 0;
        SoundBank.Warm().Wait();
        using var world = new World { RethrowExceptions = false };
        world.InstallPreferences(PreferenceStore.InMemory());
        GameBoot.Install(world, FairnessBench.AssetsFolder());
        GameBoot.StartLevel(world, level);
        world.Step(Frame);
        var flow = LevelContext.Of(world).Flow!;
        var record = flow.Current;
        while (!flow.Player!.ActiveInHierarchy && world.Clock.RealTime < GamePlayHandler.IntroTime(level) + 2) world.Step(Frame);
        if (seconds <= 0) seconds = record.LevelTime;

        // Start and height have to be read here, before the body is moved out of the level.
        var body = flow.Player!;
        var start = body.Transform.Position;
        float height = body.GetComponent<CharacterController>()!.Height;
        var goal = GoalOf(level, record, world);
        var cameras = world.ActiveScene.AllObjects().SelectMany(o => o.GetComponents<CCTVCameraHandling>())
            .Where(c => c.CameraMovingPart != null && c.GameObject.ActiveInHierarchy).ToList();
        // Only trigger boxes under the moving part count as watched volume; solid colliders there
        // are left out.
        var beams = cameras.Select(c => (Camera: c, Boxes: c.CameraMovingPart!.GetComponentsInChildren<BoxCollider>().Where(b => b.IsTrigger).ToList())).ToList();

        // The way a first-time player walks, every shut door on it opened.
        var doors = record.interactables.Where(o => o != null && o.ActiveInHierarchy)
            .Select(o => o.GetComponent<NavObstacle>()).OfType<NavObstacle>().Where(o => o.Enabled).ToList();
        // The list holds only obstacles that were enabled, so switching all of them back on after
        // the path query restores the earlier state, and the adversaries then move among shut
        // doors.
        foreach (var d in doors) d.Enabled = false;
        var path = new NavPath();
        bool found = HollowHouse.Engine.Navigation.CalculatePath(start, goal, path);
        foreach (var d in doors) d.Enabled = true;
        var corners = found ? path.Corners.ToList() : new List<Vector3>();
        var way = new List<Vector3>();
        for (int i = 1; i < corners.Count; i++)
        {
            float len = Vector3.Distance(corners[i - 1], corners[i]);
            // Points lie a quarter metre apart, half a cell, so the drawn way has no gaps: a 1 m
            // leg gives points at 0, 0.25, 0.5 and 0.75. A leg's end is left to the next leg's
            // first point. A leg of zero length adds nothing and never reaches the division.
            for (float t = 0; t < len; t += Cell / 2) way.Add(Vector3.Lerp(corners[i - 1], corners[i], t / len));
        }
        // No later leg supplies the last corner, so it is added by hand; without a path the way
        // stays empty.
        if (corners.Count > 0) way.Add(corners[^1]);

        // Out of everybody's way while the house runs.
        body.GetComponent<CharacterController>()!.Enabled = false;
        body.Transform.Position = new Vector3(-200, -60, -200);

        var grid = HollowHouse.Engine.Navigation.Grid;
        // Rounding up keeps a partly covered edge cell: an extent of 30.2 m becomes 61 cells.
        var plan = new Plan(grid.OriginX, grid.OriginZ, (int)MathF.Ceiling(grid.Width * grid.CellSize / Cell), (int)MathF.Ceiling(grid.Depth * grid.CellSize / Cell));
        int w = plan.Width, d0 = plan.Depth;
        // Samples in which some camera's volume held a body standing in the cell; divided by
        // samples when printed.
        var watch = new int[w, d0];
        // Letter of the adversary last recorded in the cell; the zero character means that none
        // was.
        var round = new char[w, d0];
        var unseen = new int[w, d0];   // watched only through a wall or furniture
        int samples = 0;
        // There and back is two sweeps, sampled every 0.1 s; a SweepSeconds of 6 would give about
        // 120 samples.
        int sweepSamples = (int)(2 * CCTVCameraHandling.SweepSeconds / 0.1f);
        var adversaries = flow.Enemy.Where(e => e.ActiveInHierarchy && e.Transform.Position.Y > -20).ToList();
        var track = adversaries.ToDictionary(a => a, _ => new List<(double T, Vector3 P)>());
        double t0 = world.Clock.RealTime;
        // Along the way: when each of its points is watched during one whole sweep there and back.
        var wayWatched = new bool[way.Count, sweepSamples];
        // Where each camera looks, heading/pitch down in degrees, every second of one sweep there and back.
        var aims = cameras.ToDictionary(c => c, _ => new List<string>());

        // Each step is a tenth of a second. If seconds ends before one full sweep, fewer samples
        // are taken, and the later columns of wayWatched stay false.
        for (int step = 0; world.Clock.RealTime - t0 < seconds; step++)
        {
            world.Advance(0.1f, Frame);
            // The sight test casts rays through the physics, so transforms moved by the step are
            // synced before it runs.
            HollowHouse.Engine.Physics.SyncTransforms();
            if (step < sweepSamples && step % 10 == 0)
                foreach (var c in cameras)
                {
                    var head = c.CameraMovingPart!.Transform;
                    // Heading is 0 along +Z and 90 along +X. Pitch is positive downwards: a
                    // forward Y of -0.5 prints as 30.
                    aims[c].Add($"{MathF.Atan2(head.Forward.X, head.Forward.Z) * MathX.Rad2Deg,4:0}/{MathF.Asin(-head.Forward.Y) * MathX.Rad2Deg,3:0}");
                }
            if (step < sweepSamples && beams.Count > 0)
            {
                samples++;
                for (int x = 0; x < w; x++)
                    for (int z = 0; z < d0; z++)
                    {
                        var p = CellCentre(plan, x, z, floorY);
                        foreach (var (camera, boxes) in beams)
                            if (WatchedAt(boxes, p, height) is { } point)
                            {
                                // The break below ends the camera loop at the first hit, so a cell
                                // gains at most one count per sample and watch can't exceed
                                // samples. The printed digit relies on that to stay within 9.
                                watch[x, z]++;
                                if (!InSight(camera.CameraMovingPart!.Transform, point)) unseen[x, z]++;
                                break;
                            }
                    }
                // The way is tested against all cameras' boxes together and with the margin, so it
                // can be marked at moments when the cell beneath it is not counted.
                for (int i = 0; i < way.Count; i++) wayWatched[i, step] = Watched(beams.SelectMany(b => b.Boxes), way[i], height, BotMargin);
            }
            if (step % 5 == 0)
                foreach (var a in adversaries)
                {
                    var p = a.Transform.Position;
                    // Every fifth step is recorded, two positions per second; the printout thins
                    // them further.
                    track[a].Add((world.Clock.RealTime - t0, p));
                    var (cx, cz) = Node(plan, p);
                    // Only adversaries near the chosen floor are drawn: with floor y 0, a position
                    // Y between -0.5 and 2.5 passes. The bounds check comes first because Node can
                    // return indices outside the plan. A later visitor overwrites an earlier
                    // letter.
                    if (cx >= 0 && cz >= 0 && cx < w && cz < d0 && MathF.Abs(p.Y - 1 - floorY) < 1.5f)
                        round[cx, cz] = a.GetComponent<EnemyScript>() != null ? 'p' : a.GetComponent<EnmeyController>() != null ? 'n' : 'w';
                }
        }

        Console.WriteLine($"level {level}: start {F(start)}, goal {F(goal)}, way {(found ? path.Length.ToString("0.0") + " m" : "none")}, cameras {cameras.Count}, floor y {floorY}");
        Console.WriteLine("plan (north up): # no floor, . open, 1-9 tenths of a sweep watched, ! in a beam only through a wall (the lens sees nobody there), * the way (A-I where watched), p pursuer, n combat enemy, w walker, S start, G goal");
        var onWay = new HashSet<(int, int)>(way.Select(p => Node(plan, p)));
        var sb = new StringBuilder();
        // The limits start inverted so that the first matching cell sets all four. If no cell
        // matches, maxZ stays below minZ and no row is printed.
        int minX = w, maxX = 0, minZ = d0, maxZ = 0;
        for (int x = 0; x < w; x++)
            for (int z = 0; z < d0; z++)
                if (Walkable(grid, plan, x, z, floorY) && InGrounds(CellCentre(plan, x, z, floorY))) { minX = Math.Min(minX, x); maxX = Math.Max(maxX, x); minZ = Math.Min(minZ, z); maxZ = Math.Max(maxZ, z); }
        // Rows run from high Z to low, which puts north at the top.
        for (int z = maxZ; z >= minZ; z--)
        {
            sb.Clear();
            float wz = plan.OriginZ + (z + 0.5f) * Cell;
            sb.Append($"{wz,6:0.0} ");
            for (int x = minX; x <= maxX; x++)
            {
                char c;
                // Rounding up makes even one watched sample show as 1, while a cell watched all
                // the time gives 9. With 30 of 120 samples, 9 * 30 / 120 = 2.25 becomes 3.
                int tenths = samples == 0 ? 0 : (int)MathF.Ceiling(9f * watch[x, z] / samples);
                // The order of these tests is the drawing priority. The way comes before the floor
                // test, so it shows even where the cell is not walkable at this floor height;
                // camera marks come before rounds, so a round is visible only in unwatched cells.
                // On the way, 3 tenths turn into C.
                if (Node(plan, start) == (x, z)) c = 'S';
                else if (Node(plan, goal) == (x, z)) c = 'G';
                else if (onWay.Contains((x, z))) c = tenths > 0 ? (char)('A' + tenths - 1) : '*';
                else if (!Walkable(grid, plan, x, z, floorY)) c = '#';
                else if (tenths > 0 && unseen[x, z] * 2 > watch[x, z]) c = '!';
                else if (tenths > 0) c = (char)('0' + tenths);
                else if (round[x, z] != 0) c = round[x, z];
                else c = '.';
                sb.Append(c);
            }
            Console.WriteLine(sb.ToString());
        }
        sb.Clear();
        sb.Append("     x ");
        for (int x = minX; x <= maxX; x++)
        {
            float wx = plan.OriginX + (x + 0.5f) * Cell;
            // A mark needs a cell centre on a whole metre divisible by five. The seven characters
            // before the first column match the width of the Z label on each row.
            sb.Append(MathF.Abs(wx - MathF.Round(wx)) < 0.01f && (int)MathF.Round(wx) % 5 == 0 ? '|' : ' ');
        }
        // Rounds the leftmost cell centre up to a multiple of five: -12.25 / 5 = -2.45 goes to -2,
        // so -10 is printed.
        Console.WriteLine(sb + "   (| every 5 m, the first at x " + (MathF.Ceiling((plan.OriginX + (minX + 0.5f) * Cell) / 5) * 5) + ")");

        if (beams.Count > 0 && way.Count > 0)
        {
            Console.WriteLine($"along the way, one sweep there and back in tenths of a second (X: within {BotMargin} m of a watched volume):");
            // Every second point is enough for a line about each half metre; points that are never
            // watched are skipped.
            for (int i = 0; i < way.Count; i += 2)
            {
                bool any = false;
                for (int k = 0; k < sweepSamples; k++) any |= wayWatched[i, k];
                if (!any) continue;
                sb.Clear();
                for (int k = 0; k < sweepSamples; k++) sb.Append(wayWatched[i, k] ? 'X' : '.');
                Console.WriteLine($"  {F(way[i]),-16} {sb}");
            }
        }
        foreach (var (c, list) in aims)
            Console.WriteLine($"camera at {F(c.Transform.Position)} looks (heading/down, each second): {string.Join(" ", list)}");
        foreach (var (a, points) in track)
        {
            Console.WriteLine($"{a.Name}: where it is every 2 s" + (a.GetComponent<EnemyScript>() != null ? $", and its distance to the goal (it runs at the player within {EnemyScript.ChaseDistance} m)" : ""));
            sb.Clear();
            // One in four of the half-second records gives the 2 s spacing announced above.
            foreach (var (t, p) in points.Where((_, i) => i % 4 == 0))
                sb.Append($"{t,4:0}s {F(p)} {Vector3.Distance(p, goal),4:0.0} | ");
            Console.WriteLine("  " + sb);
        }
    }

    /// <summary>The printed plan's half-metre cells over the navigation grid's extent.</summary>
    private readonly record struct Plan(float OriginX, float OriginZ, int Width, int Depth);

    // The house, its garden and the lane beyond the gate: both houses stand within this square, in a wide lawn.
    private static bool InGrounds(Vector3 p) => MathF.Abs(p.X) <= 15.5f && p.Z >= -22 && p.Z <= 13;

    /// <summary>
    /// Floor, not a plain cast, keeps positions just before the origin out of cell 0: -0.2 m gives
    /// -0.4 and so -1, where a cast would give 0. Callers that index arrays with the result must
    /// check its range.
    /// </summary>
    private static (int, int) Node(Plan g, Vector3 p) =>
        ((int)MathF.Floor((p.X - g.OriginX) / Cell), (int)MathF.Floor((p.Z - g.OriginZ) / Cell));

    /// <summary>
    /// Adding half a cell gives the middle, so Node maps the result back to the same x and z.
    /// </summary>
    private static Vector3 CellCentre(Plan g, int x, int z, float y) =>
        new(g.OriginX + (x + 0.5f) * Cell, y, g.OriginZ + (z + 0.5f) * Cell);

    /// <summary>
    /// The height test picks the storey: a node more than 0.6 m above or below y counts as no
    /// floor, even if it is walkable.
    /// </summary>
    private static bool Walkable(NavGrid g, Plan plan, int x, int z, float y)
    {
        var p = CellCentre(plan, x, z, y);
        int node = g.NodeAt(p);
        return node >= 0 && g.IsWalkable(node) && MathF.Abs(g.NodeHeight(node) - y) < 0.6f;
    }

    // The first point of a body standing on feet that lies in one of the boxes, or null.
    private static Vector3? WatchedAt(IEnumerable<BoxCollider> boxes, Vector3 feet, float height)
    {
        // The body is tested as a column of points 0.3 m apart, from 0.1 m up. For a height of 1.8
        // these are 0.1, 0.4, 0.7, 1.0, 1.3 and 1.6; the extra 0.01 absorbs rounding in the
        // repeated addition.
        foreach (var beam in boxes)
            for (float h = 0.1f; h <= height + 0.01f; h += 0.3f)
            {
                var p = feet + new Vector3(0, h, 0);
                // In the box's own space, with its centre taken off, the test is a plain
                // comparison with half the size, however the beam is turned.
                var local = beam.Transform.InverseTransformPoint(p) - beam.Center;
                var half = beam.Size / 2;
                if (MathF.Abs(local.X) <= half.X && MathF.Abs(local.Y) <= half.Y && MathF.Abs(local.Z) <= half.Z) return p;
            }
        return null;
    }

    // Whether the lens has a clear line to the point (the watched volume itself ignores walls).
    private static bool InSight(Transform head, Vector3 point)
    {
        // The ray starts 0.3 m ahead of the head, so colliders nearer than that along the view
        // don't block it.
        var from = head.Position + head.Forward * 0.3f;
        var d = point - from;
        float length = d.Length();
        // A point almost at the start counts as seen, which also avoids dividing by a length of
        // zero. The ray stops 5 cm short so that a surface at the point itself doesn't hide it,
        // and triggers are ignored because the beams are triggers themselves.
        return length < 0.05f || !HollowHouse.Engine.Physics.Raycast(from, d / length, length - 0.05f, triggers: QueryTriggerInteraction.Ignore);
    }

    /// <summary>How far the fairness bot keeps its body from a watched volume.</summary>
    private const float BotMargin = 0.25f;

    /// <summary>
    /// Same column of points as in WatchedAt, but the box grows by margin on every side and only a
    /// yes or no comes back. It can therefore stop at the first hit in whichever box.
    /// </summary>
    private static bool Watched(IEnumerable<BoxCollider> boxes, Vector3 feet, float height, float margin = 0)
    {
        foreach (var beam in boxes)
            for (float h = 0.1f; h <= height + 0.01f; h += 0.3f)
            {
                var local = beam.Transform.InverseTransformPoint(feet + new Vector3(0, h, 0)) - beam.Center;
                var half = beam.Size / 2 + new Vector3(margin);
                if (MathF.Abs(local.X) <= half.X && MathF.Abs(local.Y) <= half.Y && MathF.Abs(local.Z) <= half.Z) return true;
            }
        return false;
    }

    private static string F(Vector3 p) => $"({p.X:0.0}, {p.Y:0.0}, {p.Z:0.0})";

    // Where the level's goal stands, on the floor.
    private static Vector3 GoalOf(int level, LevelSetting record, World world)
    {
        // Each First throws when nothing matches, so a level without its expected target ends the
        // run here. Levels without a case of their own use their first item to steal.
        GameObject target = level switch
        {
            1 => record.interactables.First(o => o.GetComponent<OpenRespectiveDoor>()?.LockState == true),
            3 => record.interactables.First(o => o.GetComponent<DoorFade>() != null),
            4 => record.interactables[0],
            5 => record.interactables.First(o => o.Name == OpenRespectiveDoor.ChildDoorName),
            8 or 9 => world.ActiveScene.AllObjects().First(o => o.Name == "ManA" && o.ActiveInHierarchy),
            _ => record.itemsToSteal[0],
        };
        // The target may stand off the walkable floor, so the nearest navigation point within 3 m
        // is preferred; failing that, its raw position is used.
        var p = target.Transform.Position;
        return HollowHouse.Engine.Navigation.SamplePosition(p, 3f, out var hit) ? hit : p;
    }
}
