using System.Numerics;
using HollowHouse.Engine;

namespace HollowHouse.Game;

/// <summary>
/// Turns a floor plan (assets/houses/&lt;Plan&gt;) into the house's scene objects under its own object:
/// merged wall runs, lintels, sills and window glass, floor and ceiling slabs, steps, ceiling lamps
/// and moonlight at the windows. It builds at Awake, so a house whose environment is inactive at scene
/// start is built the moment the level switches it on; a build after the scene has loaded asks the
/// navigation to bake again from the new walls.
/// </summary>
public sealed class HouseBuilder : Behaviour
{
    /// <summary>File name of the plan under assets/houses/ ("houseA.txt"); scene files are checked against it as they load.</summary>
    [AssetFile("houses", Checker = typeof(HousePlan))]
    public string Plan = "";

    /// <summary>Warm light of the ceiling lamps.</summary>
    public Color LampColor = new(1f, 0.68f, 0.4f);
    public float LampIntensity = 1.15f;
    public float LampRange = 6.5f;

    /// <summary>Flicker of the lamps drawn 'l' in the plan.</summary>
    public float LampFlicker = 0.55f;

    /// <summary>Cold blue of the moonlight falling through each window.</summary>
    public Color MoonlightColor = new(0.42f, 0.55f, 1f);
    public float MoonlightIntensity = 1.3f;
    public float MoonlightRange = 8f;
    public float MoonlightAngle = 75f;

    [NonSerialized] private HouseLayout? _layout;
    [NonSerialized] private int _builtObjects;

    /// <summary>The layout that was built, or null before Awake or after a plan error.</summary>
    public HouseLayout? Layout => _layout;

    /// <summary>Scene objects the build created.</summary>
    public int BuiltObjects => _builtObjects;

    protected override void Awake()
    {
        if (string.IsNullOrWhiteSpace(Plan))
        {
            Log.Error($"The house \"{GameObject.Name}\" names no floor plan; nothing was built.");
            return;
        }
        HouseLayout layout;
        try
        {
            layout = HouseLayout.Build(HousePlan.Load(PlanPath(World, Plan)));
        }
        catch (HousePlanException ex)
        {
            Log.Error($"The house \"{GameObject.Name}\" could not be built: {ex.Message}");
            return;
        }
        Build(layout);
    }

    /// <summary>assets/houses/&lt;file&gt; under the assets root the world's scene files come from.</summary>
    public static string PlanPath(World world, string file)
    {
        var root = world.Services.TryGet<SceneFiles>(out var files) ? files.AssetsRoot : SceneFiles.DefaultAssetsRoot;
        var houses = Path.GetFullPath(Path.Combine(root, "houses"));
        var full = Path.GetFullPath(Path.Combine(houses, file));
        // a plan named by code, not by a checked scene file, still cannot reach outside the assets
        if (Path.IsPathRooted(file) || !AssetPaths.IsInside(houses, full))
            throw new HousePlanException(file, 0, $"\"{file}\" is not a file of {houses}");
        return full;
    }

    /// <summary>Creates the objects of a layout under this object (its transform is the plan's origin).</summary>
    public void Build(HouseLayout layout)
    {
        ArgumentNullException.ThrowIfNull(layout);
        using var _ = StartupTimeline.Of(World).Measure("house build");
        _layout = layout;
        World.BeginBatch();
        try
        {
            var walls = Group("Walls");
            var floors = Group("Floors");
            var ceilings = Group("Ceilings");
            var stairs = Group("Stairs");
            var lamps = Group("Lamps");
            var moon = Group("Moonlight");
            foreach (var box in layout.Boxes)
            {
                var parent = box.Part switch
                {
                    HousePart.Floor or HousePart.Ground => floors,
                    HousePart.Ceiling => ceilings,
                    HousePart.Step => stairs,
                    _ => walls,
                };
                AddBox(parent, box);
            }
            foreach (var lamp in layout.Lamps)
                AddLamp(lamps, lamp);
            foreach (var w in layout.WindowLights)
                AddMoonlight(moon, w);
            BuildOutside(Group("Outside"), layout);
        }
        finally
        {
            World.EndBatch();
        }
        RequestNavigationRebake();
        Log.Info($"house {layout.Plan.Name} built: {layout.Boxes.Count} boxes, {layout.Lamps.Count} lamps, {layout.WindowLights.Count} windows, {layout.Doors.Count()} door openings");
    }

    Transform Group(string name)
    {
        var existing = Transform.Find(name);
        if (existing != null) return existing;
        var go = Create(name, Transform);
        return go.Transform;
    }

    GameObject Create(string name, Transform parent)
    {
        var go = new GameObject(name, World);
        go.Transform.SetParent(parent, worldPositionStays: false);
        _builtObjects++;
        return go;
    }

    void AddBox(Transform parent, HouseBox box)
    {
        var go = Create($"{box.Part} {box.Material}", parent);
        go.Transform.LocalPosition = box.Center;
        go.Transform.LocalScale = box.Size;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.Primitive = PrimitiveType.Cube;
        renderer.MaterialName = box.Material;
        renderer.CastShadows = box.Part != HousePart.Glass;
        if (box.Solid)
            go.AddComponent<BoxCollider>();
    }

    void AddLamp(Transform parent, HouseLamp lamp)
    {
        var go = Create(lamp.Flickers ? "Lamp (flickering)" : "Lamp", parent);
        go.Transform.LocalPosition = lamp.Position;
        var light = go.AddComponent<Light>();
        light.Type = LightType.Point;
        light.Color = LampColor;
        light.Intensity = lamp.Flickers ? LampIntensity * 0.8f : LampIntensity;
        light.Range = LampRange;
        light.Flicker = lamp.Flickers ? LampFlicker : 0f;

        float cord = lamp.CeilingY - lamp.Position.Y - 0.12f;
        var cordGo = Create("Cord", go.Transform);
        cordGo.Transform.LocalPosition = new Vector3(0, 0.12f + cord / 2, 0);
        cordGo.Transform.LocalScale = new Vector3(0.015f, cord / 2, 0.015f);
        var cordR = cordGo.AddComponent<MeshRenderer>();
        cordR.Primitive = PrimitiveType.Cylinder;
        cordR.MaterialName = "Metal";
        cordR.CastShadows = false;

        var shade = Create("Shade", go.Transform);
        shade.Transform.LocalPosition = new Vector3(0, 0.1f, 0);
        var shadeR = shade.AddComponent<MeshRenderer>();
        shadeR.Mesh = ShadeMesh;
        shadeR.MaterialName = "LampShade";
        shadeR.CastShadows = false;

        var bulb = Create("Bulb", go.Transform);
        bulb.Transform.LocalPosition = new Vector3(0, -0.05f, 0);
        bulb.Transform.LocalScale = new Vector3(0.09f);
        var bulbR = bulb.AddComponent<MeshRenderer>();
        bulbR.Primitive = PrimitiveType.Sphere;
        bulbR.MaterialName = "LampBulb";
        bulbR.CastShadows = false;
    }

    static Mesh? s_shade;

    /// <summary>An open cone of fabric over the bulb.</summary>
    static Mesh ShadeMesh => s_shade ??= MeshBuilder.Cone(0.24f, 0.2f, 20, "LampShade");

    void AddMoonlight(Transform parent, HouseWindowLight w)
    {
        var go = Create("Moonlight", parent);
        go.Transform.LocalPosition = w.Position;
        go.Transform.LocalRotation = MathX.LookRotation(w.Direction, Vector3.UnitY);
        var light = go.AddComponent<Light>();
        light.Type = LightType.Spot;
        light.Color = MoonlightColor;
        light.Intensity = MoonlightIntensity * MathF.Min(1.3f, 0.6f + w.WindowWidth * 0.4f);
        light.Range = MoonlightRange;
        light.SpotAngle = MoonlightAngle;
        light.InnerSpotFraction = 0.35f;
    }

    /// <summary>
    /// The roof, the fence posts and the trees, each kind one merged mesh; garden trees get a trunk
    /// collider. None of them casts shadows: the ceilings already keep the moon out of the rooms, and
    /// the shadow passes are where a software renderer would pay for them.
    /// </summary>
    void BuildOutside(Transform parent, HouseLayout layout)
    {
        HouseGrounds.RegisterMaterials();
        void Piece(string name, Mesh mesh, string material, bool shadows)
        {
            if (mesh.VertexCount == 0) return;
            var go = Create(name, parent);
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.MaterialName = material;
            r.CastShadows = shadows;
        }
        if (layout.Roof is { } roof)
        {
            Piece("Roof", HouseGrounds.RoofMesh(roof), HouseGrounds.RoofMaterial, shadows: false);
            Piece("Gables", HouseGrounds.GableMesh(roof), "Brick", shadows: false);
        }
        Piece("Fence posts", HouseGrounds.FencePostMesh(layout.FencePosts, layout.Plan.FenceHeight), "DarkWood", shadows: false);
        Piece("Trees", HouseGrounds.BarkMesh(layout.Trees), HouseGrounds.BarkMaterial, shadows: false);
        Piece("Pines", HouseGrounds.PineMesh(layout.Trees), HouseGrounds.PineMaterial, shadows: false);
        foreach (var tree in layout.Trees.Where(t => t.InGarden))
        {
            var trunk = Create("Tree trunk", parent);
            trunk.Transform.LocalPosition = tree.Position + new Vector3(0, 1.5f, 0);
            trunk.Transform.LocalScale = new Vector3(0.6f, 3f, 0.6f);
            trunk.AddComponent<BoxCollider>();
        }
    }

    /// <summary>
    /// The walls changed: the navigation grid bakes again at its next query. (A world that has no
    /// navigation yet bakes from these walls when it first needs one.)
    /// </summary>
    void RequestNavigationRebake()
    {
        if (World.Services.TryGet<NavigationSystem>(out var navigation))
            navigation.Invalidate();
    }
}
