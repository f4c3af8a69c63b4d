using System.Numerics;

namespace HollowHouse.Engine.Tests.Navigation;

/// <summary>Small worlds of boxes to bake: floors, walls with gaps, a cellar down a ramp.</summary>
public static class NavFixtures
{
    public const float WallHeight = 2.6f;
    public const float WallThickness = 0.15f;

    /// <summary>A floor slab whose top is at <paramref name="top"/>.</summary>
    public static NavBox Floor(float minX, float minZ, float maxX, float maxZ, float top = 0, float thickness = 0.2f) =>
        NavBox.FromMinMax(new Vector3(minX, top - thickness, minZ), new Vector3(maxX, top, maxZ));

    /// <summary>A wall along x at <paramref name="z"/> from <paramref name="x0"/> to <paramref name="x1"/>.</summary>
    public static NavBox WallX(float z, float x0, float x1, float floor = 0) =>
        NavBox.FromMinMax(new Vector3(x0, floor, z - WallThickness / 2), new Vector3(x1, floor + WallHeight, z + WallThickness / 2));

    /// <summary>A wall along z at <paramref name="x"/> from <paramref name="z0"/> to <paramref name="z1"/>.</summary>
    public static NavBox WallZ(float x, float z0, float z1, float floor = 0) =>
        NavBox.FromMinMax(new Vector3(x - WallThickness / 2, floor, z0), new Vector3(x + WallThickness / 2, floor + WallHeight, z1));

    /// <summary>A 10 x 10 m room (0..10 on x and z) with its four outer walls.</summary>
    public static List<NavBox> Room(float size = 10)
    {
        return
        [
            Floor(0, 0, size, size),
            WallX(0, 0, size), WallX(size, 0, size), WallZ(0, 0, size), WallZ(size, 0, size),
        ];
    }

    /// <summary>
    /// The room cut in two by a wall along x at z = 5 that leaves a 1.5 m gap at its east end
    /// (x 8.5..10): going from south to north means walking round the wall's end.
    /// </summary>
    public static List<NavBox> RoomWithDividingWall()
    {
        var boxes = Room();
        boxes.Add(WallX(5, 0, 8.5f));
        return boxes;
    }

    /// <summary>
    /// A ground floor at height 0 (0..12 x 0..10) with a cellar below at -3 (0..12 x 0..10), joined by a
    /// ramp running along +x from the cellar floor at x = 2 up to the opening in the ground floor at x = 8
    /// (the ground slab is open over the ramp, z 3..5, x 2..8). The cellar has headroom 2.8 m.
    /// </summary>
    public static List<NavBox> HouseWithCellar()
    {
        var boxes = new List<NavBox>
        {
            // Cellar floor and its walls.
            Floor(0, 0, 12, 10, top: -3f),
            WallX(0, 0, 12, -3), WallX(10, 0, 12, -3), WallZ(0, 0, 10, -3), WallZ(12, 0, 10, -3),
            // Ground floor slab, 0.2 thick, with the stair opening over the ramp.
            NavBox.FromMinMax(new Vector3(0, -0.2f, 0), new Vector3(12, 0, 3)),
            NavBox.FromMinMax(new Vector3(0, -0.2f, 5), new Vector3(12, 0, 10)),
            NavBox.FromMinMax(new Vector3(0, -0.2f, 3), new Vector3(2, 0, 5)),
            NavBox.FromMinMax(new Vector3(8, -0.2f, 3), new Vector3(12, 0, 5)),
            // Ground floor walls (standing on the slab).
            WallX(0, 0, 12), WallX(10, 0, 12), WallZ(0, 0, 10), WallZ(12, 0, 10),
        };
        // Rails along the opening on the ground floor, so the only way down is the ramp's top end.
        boxes.Add(NavBox.FromMinMax(new Vector3(2, 0, 2.9f), new Vector3(8, 1, 3)));
        boxes.Add(NavBox.FromMinMax(new Vector3(2, 0, 5), new Vector3(8, 1, 5.1f)));
        boxes.Add(NavBox.FromMinMax(new Vector3(1.9f, 0, 2.9f), new Vector3(2, 1, 5.1f)));
        // The ramp: 6 m long, climbing 3 m (26.6 degrees), 2 m wide, top surface from (2, -3) to (8, 0).
        float angle = MathF.Atan2(3f, 6f);
        float length = MathF.Sqrt(36f + 9f);
        const float thick = 0.2f;
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle);
        // Centre of the slab: midpoint of the top surface, pushed down half a thickness along its normal.
        var topMid = new Vector3(5f, -1.5f, 4f);
        var normal = Vector3.Transform(Vector3.UnitY, rot);
        boxes.Add(new NavBox(topMid - normal * (thick / 2), new Vector3(length, thick, 2f), rot));
        return boxes;
    }

    /// <summary>True when the straight segment keeps at least <paramref name="clearance"/> from every box
    /// that rises above the floor at the segment's height (walls, rails), sampled every 5 cm.</summary>
    public static bool SegmentClear(Vector3 a, Vector3 b, IEnumerable<NavBox> obstacles, float clearance)
    {
        int steps = Math.Max(1, (int)(Vector3.Distance(a, b) / 0.05f));
        foreach (var box in obstacles)
        {
            for (int i = 0; i <= steps; i++)
            {
                var p = Vector3.Lerp(a, b, i / (float)steps) + new Vector3(0, 1f, 0);
                if (box.DistanceSquared(p) < clearance * clearance) return false;
            }
        }
        return true;
    }

    public static NavigationSystem BakeInto(World world, IReadOnlyList<NavBox> boxes, NavSettings? settings = null)
    {
        var nav = NavigationSystem.Of(world);
        var copy = boxes.ToList();
        nav.GeometrySource = (_, list) => list.AddRange(copy);
        if (settings != null) nav.Settings = settings;
        nav.Rebake();
        return nav;
    }
}
