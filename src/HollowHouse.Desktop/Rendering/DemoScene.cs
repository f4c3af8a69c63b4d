/*
 * Fills a world with a fixed night scene and supplies the dust that drifts in it. Build runs
 * Create once and returns the handles a caller may want to move or retune. Create makes most solid
 * parts through Box, which picks a material by name, and Shape, which takes a Material object;
 * grouped pieces hang on an empty parent, so turning the parent carries them along. DustMotes
 * works on its own afterwards: it seeds positions in Awake, moves them in Update, registers with
 * RenderRegistry while enabled, and gives out one mote at a time through GetParticle.
 */
using System.Numerics;
using HollowHouse.Engine;
using EColor = HollowHouse.Engine.Color;
using ELight = HollowHouse.Engine.Light;
using ECamera = HollowHouse.Engine.Camera;

namespace HollowHouse.Desktop.Rendering;

/// <summary>
/// A small night scene built in code for looking at the renderer and measuring it: a wallpapered room
/// with a wooden floor, a door, a window with moonlight falling through it, a table with a lamp, a
/// chair, dust in the moonbeam, and the player's torch on the camera.
/// </summary>
public sealed class DemoScene
{
    public ECamera Camera { get; private set; } = null!;
    public ELight Torch { get; private set; } = null!;
    public ELight Lamp { get; private set; } = null!;
    public ELight Moon { get; private set; } = null!;
    public GameObject Door { get; private set; } = null!;
    public ParticleSystem Smoke { get; private set; } = null!;

    public static DemoScene Build(World world)
    {
        var s = new DemoScene();
        s.Create(world);
        return s;
    }

    /// <summary>
    /// Centre and size are in the parent's space, or the world's when parent is null. The parent is
    /// attached first, so the numbers set afterwards are read as local to it.
    /// </summary>
    private static GameObject Box(World w, string name, Vector3 centre, Vector3 size, string material, Transform? parent = null)
    {
        var o = new GameObject(name, w);
        if (parent != null) o.Transform.SetParent(parent, false);
        o.Transform.LocalPosition = centre;
        o.Transform.LocalScale = size;
        o.AddComponent<MeshRenderer>().MaterialName = material;
        return o;
    }

    private static GameObject Shape(World w, string name, PrimitiveType type, Vector3 pos, Vector3 scale, Material material, Transform? parent = null)
    {
        var o = new GameObject(name, w);
        if (parent != null) o.Transform.SetParent(parent, false);
        o.Transform.LocalPosition = pos;
        o.Transform.LocalScale = scale;
        var r = o.AddComponent<MeshRenderer>();
        r.Primitive = type;
        r.Material = material;
        return o;
    }

    private void Create(World w)
    {
        const float h = 3f, t = 0.2f;
        var env = new GameObject("Environment", w).AddComponent<RenderEnvironment>();
        env.AmbientLight = new EColor(0.025f, 0.03f, 0.045f);
        env.FogColor = new EColor(0.012f, 0.015f, 0.024f);
        env.FogDensity = 0.05f;
        env.MoonDirection = new Vector3(0.35f, 0.42f, 0.84f);
        env.Apply(RenderSettings.Of(w));

        // Floor, ceiling.
        Box(w, "Floor", new Vector3(0, -0.05f, 0), new Vector3(6.4f, 0.1f, 8.4f), "WoodFloor");
        Box(w, "Ceiling", new Vector3(0, h + 0.05f, 0), new Vector3(6.4f, 0.1f, 8.4f), "Ceiling");
        // Skirting boards.
        Box(w, "SkirtingL", new Vector3(-2.88f, 0.08f, 0), new Vector3(0.04f, 0.16f, 8f), "DarkWood");
        Box(w, "SkirtingR", new Vector3(2.88f, 0.08f, 0), new Vector3(0.04f, 0.16f, 8f), "DarkWood");

        // Back wall (z = +4) with a window opening from x 0.3..1.7, y 0.9..2.3.
        float zb = 4f;
        // Four pieces leave the opening free: the left one spans x -3 to 0.3, the right one 1.7 to
        // 3, the lower one ends at y 0.9 and the upper one starts at 2.3. Moving the window means
        // changing these four along with the frame, bars and glass.
        Box(w, "BackWallL", new Vector3(-1.35f, h / 2, zb), new Vector3(3.3f, h, t), "Wallpaper");
        Box(w, "BackWallR", new Vector3(2.35f, h / 2, zb), new Vector3(1.3f, h, t), "Wallpaper");
        Box(w, "BackWallBottom", new Vector3(1f, 0.45f, zb), new Vector3(1.4f, 0.9f, t), "Wallpaper");
        Box(w, "BackWallTop", new Vector3(1f, 2.65f, zb), new Vector3(1.4f, 0.7f, t), "Wallpaper");
        // Window frame, cross bars and glass.
        Box(w, "Sill", new Vector3(1f, 0.88f, zb - 0.08f), new Vector3(1.6f, 0.06f, 0.36f), "DarkWood");
        // The frame is 0.24 deep against the wall's 0.2, so it stands out 0.02 on both sides and
        // its faces do not coincide with the wall's and flicker.
        Box(w, "FrameTop", new Vector3(1f, 2.3f, zb), new Vector3(1.4f, 0.06f, 0.24f), "DarkWood");
        Box(w, "FrameL", new Vector3(0.3f, 1.6f, zb), new Vector3(0.06f, 1.4f, 0.24f), "DarkWood");
        Box(w, "FrameR", new Vector3(1.7f, 1.6f, zb), new Vector3(0.06f, 1.4f, 0.24f), "DarkWood");
        Box(w, "BarV", new Vector3(1f, 1.6f, zb), new Vector3(0.04f, 1.4f, 0.05f), "DarkWood");
        Box(w, "BarH", new Vector3(1f, 1.6f, zb), new Vector3(1.4f, 0.04f, 0.05f), "DarkWood");
        // The pane fills the whole opening, so if it cast shadows it would shut out the moonlight.
        Box(w, "Glass", new Vector3(1f, 1.6f, zb + 0.02f), new Vector3(1.4f, 1.4f, 0.01f), "Glass").GetComponent<MeshRenderer>()!.CastShadows = false;
        // Torn curtain hanging on the left of the window.
        var curtain = new Material("Curtain", new EColor(0.45f, 0.12f, 0.12f), "fabric") { DoubleSided = true, Tiling = new Vector2(2, 2) };
        Shape(w, "Curtain", PrimitiveType.Cube, new Vector3(0.12f, 1.7f, zb - 0.2f), new Vector3(0.35f, 2.2f, 0.03f), curtain);

        // Left wall (x = -3) with a door opening from z 0.5..1.5, height 2.1.
        float xl = -3f;
        Box(w, "LeftWallA", new Vector3(xl, h / 2, -1.75f), new Vector3(t, h, 4.5f), "Wallpaper");
        Box(w, "LeftWallB", new Vector3(xl, h / 2, 2.8f), new Vector3(t, h, 2.6f), "Wallpaper");
        Box(w, "LeftWallTop", new Vector3(xl, 2.55f, 1f), new Vector3(t, 0.9f, 1f), "Wallpaper");
        Box(w, "DoorFrameA", new Vector3(xl + 0.02f, 1.05f, 0.47f), new Vector3(0.26f, 2.1f, 0.07f), "DarkWood");
        Box(w, "DoorFrameB", new Vector3(xl + 0.02f, 1.05f, 1.53f), new Vector3(0.26f, 2.1f, 0.07f), "DarkWood");
        Box(w, "DoorFrameTop", new Vector3(xl + 0.02f, 2.13f, 1f), new Vector3(0.26f, 0.07f, 1.13f), "DarkWood");
        // The door stands ajar, hinged at z = 0.5.
        var hinge = new GameObject("DoorHinge", w);
        // The hinge is an empty pivot. The door's centre is 0.48 along z and its width 0.95, so
        // its near edge lies 0.005 from the pivot, and turning the hinge swings the door about
        // that edge.
        hinge.Transform.Position = new Vector3(xl + 0.05f, 0, 0.52f);
        hinge.Transform.LocalEulerAngles = new Vector3(0, 28, 0);
        Door = Box(w, "Door", new Vector3(0, 1.04f, 0.48f), new Vector3(0.05f, 2.06f, 0.95f), "Door", hinge.Transform);
        var brass = new Material("Brass", new EColor(0.75f, 0.6f, 0.3f), "metal") { Smoothness = 0.85f };
        // Hung on the unscaled hinge and not on the door, whose uneven scale would squash the
        // sphere.
        Shape(w, "Knob", PrimitiveType.Sphere, new Vector3(0.06f, 1.0f, 0.85f), new Vector3(0.07f), brass, hinge.Transform);
        // The room beyond the door is pitch dark.
        Box(w, "HallFloor", new Vector3(-5f, -0.05f, 1f), new Vector3(4f, 0.1f, 4f), "WoodFloor");
        Box(w, "HallWall", new Vector3(-6f, h / 2, 1f), new Vector3(t, h, 4f), "Plaster");

        // Right and front walls.
        Box(w, "RightWall", new Vector3(3f, h / 2, 0), new Vector3(t, h, 8.2f), "WallpaperRed");
        Box(w, "FrontWall", new Vector3(0, h / 2, -4f), new Vector3(6.2f, h, t), "Wallpaper");
        // A picture frame on the right wall.
        Box(w, "PictureFrame", new Vector3(2.88f, 1.75f, -0.5f), new Vector3(0.04f, 0.8f, 0.62f), "DarkWood");
        var canvas = new Material("Portrait", new EColor(0.35f, 0.3f, 0.25f), "plaster") { Tiling = new Vector2(3, 3) };
        Shape(w, "Portrait", PrimitiveType.Cube, new Vector3(2.85f, 1.75f, -0.5f), new Vector3(0.02f, 0.66f, 0.48f), canvas);

        // Table with four legs, a lamp on it.
        var table = new GameObject("Table", w);
        table.Transform.Position = new Vector3(-0.6f, 0, 1.6f);
        table.Transform.LocalEulerAngles = new Vector3(0, 8, 0);
        // Children use table coordinates, so the 8 degree turn carries them along. The top spans y
        // 0.73 to 0.79, which is why the lamp is set at 0.79, and the legs reach 0.74, a little
        // way into the wood.
        Box(w, "Top", new Vector3(0, 0.76f, 0), new Vector3(1.5f, 0.06f, 0.85f), "Furniture", table.Transform);
        foreach (var (x, z) in new[] { (-0.68f, -0.36f), (0.68f, -0.36f), (-0.68f, 0.36f), (0.68f, 0.36f) })
            Box(w, "Leg", new Vector3(x, 0.37f, z), new Vector3(0.07f, 0.74f, 0.07f), "Furniture", table.Transform);
        var lamp = new GameObject("Lamp", w);
        lamp.Transform.SetParent(table.Transform, false);
        lamp.Transform.LocalPosition = new Vector3(0.45f, 0.79f, 0.15f);
        var lampMetal = new Material("LampBase", new EColor(0.25f, 0.22f, 0.2f), "metal") { Smoothness = 0.6f };
        Shape(w, "Base", PrimitiveType.Cylinder, new Vector3(0, 0.02f, 0), new Vector3(0.22f, 0.02f, 0.22f), lampMetal, lamp.Transform);
        Shape(w, "Stem", PrimitiveType.Cylinder, new Vector3(0, 0.22f, 0), new Vector3(0.03f, 0.2f, 0.03f), lampMetal, lamp.Transform);
        var shade = new GameObject("Shade", w);
        shade.Transform.SetParent(lamp.Transform, false);
        shade.Transform.LocalPosition = new Vector3(0, 0.48f, 0);
        var shadeR = shade.AddComponent<MeshRenderer>();
        shadeR.Mesh = MeshBuilder.Tube(0.22f, 0.12f, 0.24f, 24, "LampShade");
        // Cloned so that DoubleSided is set on a copy and not on the material the library gives
        // out; without a LampShade entry the default material is cloned instead.
        var shadeMat = (MaterialLibrary.TryGet("LampShade", out var sm) ? sm : MaterialLibrary.Default).Clone("LampShadeInside");
        shadeMat.DoubleSided = true;
        shadeR.Material = shadeMat;
        // Shade and bulb both sit close around the lamp's light, so neither casts shadows;
        // otherwise they would block it.
        shadeR.CastShadows = false;
        Shape(w, "Bulb", PrimitiveType.Sphere, new Vector3(0, 0.4f, 0), new Vector3(0.07f), MaterialLibrary.TryGet("LampBulb", out var bm) ? bm : MaterialLibrary.Default, lamp.Transform)
            .GetComponent<MeshRenderer>()!.CastShadows = false;
        var lampLight = new GameObject("LampLight", w);
        lampLight.Transform.SetParent(lamp.Transform, false);
        lampLight.Transform.LocalPosition = new Vector3(0, 0.38f, 0);
        Lamp = lampLight.AddComponent<ELight>();
        Lamp.Type = LightType.Point;
        Lamp.Color = new EColor(1f, 0.62f, 0.3f);
        Lamp.Intensity = 2.0f;
        Lamp.Range = 6.5f;
        Lamp.Flicker = 0.3f;
        Lamp.Halo = 0.7f;
        // A book and a candle stub on the table, its smoke curling up.
        var leather = new Material("Leather", new EColor(0.32f, 0.1f, 0.07f), "fabric") { Smoothness = 0.3f, Tiling = new Vector2(2, 2) };
        Shape(w, "Book", PrimitiveType.Cube, new Vector3(-0.3f, 0.81f, -0.1f), new Vector3(0.3f, 0.05f, 0.22f), leather, table.Transform);
        var wax = new Material("Wax", new EColor(0.85f, 0.8f, 0.7f)) { Smoothness = 0.4f };
        // The numbers fit a cylinder two units tall at scale 1: y scale 0.05 reaches 0.05 either
        // way from 0.84, so the candle runs from the table top at 0.79 to 0.89, just under the
        // flame.
        Shape(w, "Candle", PrimitiveType.Cylinder, new Vector3(-0.55f, 0.84f, 0.2f), new Vector3(0.05f, 0.05f, 0.05f), wax, table.Transform);
        var flame = new GameObject("Flame", w);
        flame.Transform.SetParent(table.Transform, false);
        flame.Transform.LocalPosition = new Vector3(-0.55f, 0.92f, 0.2f);
        var flameLook = flame.AddComponent<MeshRenderer>();
        flameLook.Primitive = PrimitiveType.Sphere;
        flameLook.Material = new Material("Flame", new EColor(1f, 0.7f, 0.3f)) { Emission = new EColor(1.5f, 0.8f, 0.3f), Unlit = true };
        flameLook.CastShadows = false;
        flame.Transform.LocalScale = new Vector3(0.018f, 0.04f, 0.018f);
        var candleLight = flame.AddComponent<ELight>();
        candleLight.Color = new EColor(1f, 0.55f, 0.25f);
        candleLight.Intensity = 0.6f;
        candleLight.Range = 2.2f;
        candleLight.Flicker = 0.8f;
        candleLight.Halo = 0.18f;
        var smokeObj = new GameObject("Smoke", w);
        smokeObj.Transform.SetParent(table.Transform, false);
        smokeObj.Transform.LocalPosition = new Vector3(-0.55f, 0.95f, 0.2f);
        // Sets the world rotation, after parenting, so the table's own turn does not add to the
        // emitter's direction.
        smokeObj.Transform.Rotation = MathX.Euler(new Vector3(-90, 0, 0));
        var smoke = smokeObj.AddComponent<ParticleSystem>();
        smoke.Shape = ParticleShape.Cone;
        smoke.ConeAngle = 8;
        smoke.Radius = 0.005f;
        smoke.StartSpeed = 0.12f;
        smoke.StartSpeedSpread = 0.04f;
        smoke.StartLifetime = 3.5f;
        smoke.StartSize = 0.03f;
        smoke.EndSize = 9f;
        smoke.StartColor = new EColor(0.8f, 0.8f, 0.85f, 0.2f);
        smoke.EndColor = new EColor(0.4f, 0.4f, 0.45f, 0f);
        // With a lifetime of 3.5 this keeps about 14 x 3.5 = 49 puffs alive. Their end colour has
        // alpha 0, so they fade away and do not pop out when they expire.
        smoke.EmissionRate = 14;
        smoke.GravityModifier = -0.004f;
        smoke.Seed = 5;
        Smoke = smoke;

        // A chair pushed back from the table.
        var chair = new GameObject("Chair", w);
        chair.Transform.Position = new Vector3(-0.2f, 0, 0.7f);
        chair.Transform.LocalEulerAngles = new Vector3(0, -20, 0);
        Box(w, "Seat", new Vector3(0, 0.45f, 0), new Vector3(0.48f, 0.05f, 0.46f), "Furniture", chair.Transform);
        Box(w, "Back", new Vector3(0, 0.9f, -0.21f), new Vector3(0.48f, 0.85f, 0.04f), "Furniture", chair.Transform);
        foreach (var (x, z) in new[] { (-0.2f, -0.2f), (0.2f, -0.2f), (-0.2f, 0.2f), (0.2f, 0.2f) })
            Box(w, "ChairLeg", new Vector3(x, 0.22f, z), new Vector3(0.04f, 0.45f, 0.04f), "Furniture", chair.Transform);

        // Outside: ground and a few dead trees against the sky.
        Box(w, "Ground", new Vector3(0, -0.3f, 14f), new Vector3(40f, 0.1f, 20f), "Grass");
        var bark = new Material("Bark", new EColor(0.2f, 0.17f, 0.15f), "wood") { Tiling = new Vector2(1, 3) };
        foreach (var (x, z, s) in new[] { (-2.5f, 9f, 1.2f), (3.5f, 12f, 1.5f), (0.8f, 16f, 1.1f), (-6f, 14f, 1.4f) })
        {
            // s scales both the trunk's length and its centre, so the foot lies at 2.5s - 2.8s =
            // -0.3s: for s = 1.1 that is -0.33, below the ground's top at -0.25, and the tree does
            // not float.
            var trunk = Shape(w, "Tree", PrimitiveType.Cylinder, new Vector3(x, 2.5f * s, z), new Vector3(0.35f * s, 2.8f * s, 0.35f * s), bark);
            Shape(w, "Branch", PrimitiveType.Cylinder, new Vector3(0.25f, 0.5f, 0), new Vector3(0.35f, 0.4f, 0.35f), bark, trunk.Transform)
                .Transform.LocalEulerAngles = new Vector3(0, 0, -40);
        }

        // The moon shining in through the window.
        var moonObj = new GameObject("Moonlight", w);
        // MoonDirection points towards the moon, so the light travels the opposite way, down and
        // in through the window: a ray through the pane's middle at about (1, 1.6, 4) meets the
        // floor near (-0.33, 0, 0.8). A zero direction would normalise to NaN.
        moonObj.Transform.Forward = -Vector3.Normalize(env.MoonDirection);
        Moon = moonObj.AddComponent<ELight>();
        Moon.Type = LightType.Directional;
        Moon.Color = new EColor(0.5f, 0.62f, 1f);
        Moon.Intensity = 1.7f;

        // Dust drifting in the moonbeam.
        var dust = new GameObject("Dust", w);
        // The box is 0.1 wider than the window on each side and ends at the wall's inner face, z
        // 3.9. It is not derived from the moon, so turning the beam means moving the box too.
        dust.AddComponent<DustMotes>().Bounds = (new Vector3(0.2f, 0.2f, 1.6f), new Vector3(1.8f, 2.2f, 3.9f));
        dust.AddComponent<ParticleSystemRenderer>().Additive = true;

        // The player: camera with the torch.
        var player = new GameObject("PlayerCamera", w);
        player.Transform.Position = new Vector3(-1.6f, 1.62f, -2.6f);
        player.Transform.LocalEulerAngles = new Vector3(6, 22, 0);
        Camera = player.AddComponent<ECamera>();
        Camera.FieldOfView = 62;
        var torchObj = new GameObject("Torch", w);
        torchObj.Transform.SetParent(player.Transform, false);
        // Local to the camera, so the torch follows the view, held a little to the side and below
        // the eye.
        torchObj.Transform.LocalPosition = new Vector3(0.22f, -0.2f, 0.1f);
        torchObj.Transform.LocalEulerAngles = new Vector3(2, -3, 0);
        Torch = torchObj.AddComponent<ELight>();
        Torch.Type = LightType.Spot;
        Torch.Color = new EColor(1f, 0.95f, 0.82f);
        Torch.Intensity = 4.5f;
        Torch.Range = 18f;
        Torch.SpotAngle = 42f;
        Torch.InnerSpotFraction = 0.55f;
        Torch.Shadows = false;
    }
}

/// <summary>Dust motes floating slowly inside a box, drawn as faint additive particles.</summary>
public sealed class DustMotes : Behaviour, IParticleSource
{
    /// <summary>
    /// The three arrays run in parallel, one slot per mote, and stay empty until Awake fills them,
    /// so LiveParticleCount is zero before that.
    /// </summary>
    private Vector3[] _pos = [];
    private Vector3[] _vel = [];
    private float[] _phase = [];
    private readonly Random _rng = new(3);

    public (Vector3 min, Vector3 max) Bounds = (new Vector3(-1), new Vector3(1));
    /// <summary>
    /// Read only in Awake; a change after that does not alter the number of motes.
    /// </summary>
    public int Count = 140;

    public int LiveParticleCount => _pos.Length;

    protected internal override void Awake()
    {
        _pos = new Vector3[Count];
        _vel = new Vector3[Count];
        _phase = new float[Count];
        for (int i = 0; i < Count; i++)
        {
            // A separate random amount for each axis spreads the motes through the whole box; one
            // shared amount would line them up on its diagonal.
            _pos[i] = Vector3.Lerp(Bounds.min, Bounds.max, new Vector3(_rng.NextSingle(), _rng.NextSingle(), _rng.NextSingle()));
            // Speeds in x and z lie within 0.025 either way and in y between -0.03 and 0.02, so on
            // average the dust sinks by 0.005 a second.
            _vel[i] = new Vector3(_rng.NextSingle() - 0.5f, _rng.NextSingle() - 0.6f, _rng.NextSingle() - 0.5f) * 0.05f;
            _phase[i] = _rng.NextSingle() * 6.28f;
        }
    }

    protected internal override void OnEnable() => RenderRegistry.Of(World).AddParticles(this);

    protected internal override void OnDisable() => RenderRegistry.Of(World).RemoveParticles(this);

    protected internal override void Update()
    {
        float dt = Clock.DeltaTime;
        // Size is taken anew on each update, so Bounds may change while running: the wrap below
        // also brings in motes that lie outside the new box.
        var size = Bounds.max - Bounds.min;
        for (int i = 0; i < _pos.Length; i++)
        {
            var p = _pos[i] + _vel[i] * dt;
            // Wrap around the box so the dust never thins out.
            p = Bounds.min + new Vector3(Wrap(p.X - Bounds.min.X, size.X), Wrap(p.Y - Bounds.min.Y, size.Y), Wrap(p.Z - Bounds.min.Z, size.Z));
            _pos[i] = p;
        }

        // Floor, unlike a plain remainder, keeps the result from going negative: v = -0.1 with s =
        // 1.6 gives -0.1 + 1.6 = 1.5, near the opposite side. A flat or inverted axis returns 0,
        // which avoids dividing by zero and puts the motes on its minimum.
        static float Wrap(float v, float s) => s <= 0 ? 0 : v - MathF.Floor(v / s) * s;
    }

    /// <summary>
    /// Index must be from 0 to LiveParticleCount - 1, or the array access throws.
    /// </summary>
    public void GetParticle(int index, out Vector3 position, out float size, out EColor color)
    {
        position = _pos[index];
        size = 0.012f;
        // Twinkle stays within 0 to 1, so alpha moves between 0.25 and 0.6, and one cycle takes
        // about 6.28 / 1.3 = 4.8 seconds. The random phase keeps the motes out of step.
        float twinkle = 0.5f + 0.5f * MathF.Sin((float)Clock.Time * 1.3f + _phase[index]);
        color = new EColor(0.6f, 0.7f, 0.9f, 0.25f + 0.35f * twinkle);
    }
}
