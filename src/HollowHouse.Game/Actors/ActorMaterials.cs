using HollowHouse.Engine;

namespace HollowHouse.Game;

/// <summary>
/// The surfaces of the house's inhabitants and the weapons, registered in the engine's material
/// library under their names so the prefabs can name them. Dark, low-saturation colours that read in
/// torch light; the eyes and muzzle fire glow by themselves.
/// </summary>
public static class ActorMaterials
{
    private static readonly object Gate = new();
    private static volatile bool _registered;

    /// <summary>Registers the materials once; every actor component calls it when it wakes. A caller
    /// on another thread while the first one registers waits until all of them are there.</summary>
    public static void Ensure()
    {
        if (_registered) return;
        lock (Gate)
        {
            if (_registered) return;
            RegisterAll();
            _registered = true;
        }
    }

    private static void RegisterAll()
    {
        // The pursuer: grey-green, wet-looking hide over a starved frame.
        Add(new Material("PursuerHide", new Color(0.34f, 0.36f, 0.31f), "plaster") { Smoothness = 0.55f, Tiling = new(2, 2) });
        Add(new Material("PursuerRags", new Color(0.16f, 0.14f, 0.12f), "fabric") { Smoothness = 0.05f, Tiling = new(2, 2) });
        // His long coat, worn trousers and a grimy shirt: dull, so the pale face and hands are what the torch finds.
        Add(new Material("PursuerCoat", new Color(0.1f, 0.09f, 0.08f), "cloth") { Smoothness = 0.08f, Tiling = new(3, 3) });
        Add(new Material("PursuerTrousers", new Color(0.1f, 0.1f, 0.11f), "cloth") { Smoothness = 0.05f, Tiling = new(3, 3) });
        Add(new Material("PursuerFace", new Color(0.6f, 0.6f, 0.55f), "plaster") { Smoothness = 0.4f, Tiling = new(1, 1) });
        Add(new Material("PursuerShirt", new Color(0.4f, 0.38f, 0.32f), "cloth") { Smoothness = 0.05f, Tiling = new(2, 2) });
        // The combat enemy: a nun's black habit and white wimple, a grey face.
        Add(new Material("NunHabit", new Color(0.06f, 0.06f, 0.07f), "cloth") { Smoothness = 0.08f, Tiling = new(3, 3) });
        Add(new Material("NunWimple", new Color(0.62f, 0.61f, 0.57f), "cloth") { Smoothness = 0.1f, Tiling = new(3, 3) });
        Add(new Material("NunFace", new Color(0.66f, 0.67f, 0.64f), "plaster") { Smoothness = 0.35f, Tiling = new(1, 1) });
        Add(new Material("DeadSkin", new Color(0.55f, 0.57f, 0.55f)) { Smoothness = 0.3f });
        Add(new Material("Void", new Color(0.01f, 0.01f, 0.01f)) { Smoothness = 0.9f });
        // The walker: a shambling dead man in a torn coat over a filthy shirt, grey-green skin, black lips.
        Add(new Material("WalkerCoat", new Color(0.11f, 0.1f, 0.08f), "cloth") { Smoothness = 0.05f, Tiling = new(2, 2) });
        Add(new Material("WalkerShirt", new Color(0.3f, 0.27f, 0.2f), "cloth") { Smoothness = 0.05f, Tiling = new(2, 2) });
        Add(new Material("WalkerTrousers", new Color(0.09f, 0.09f, 0.085f), "cloth") { Smoothness = 0.05f, Tiling = new(3, 3) });
        Add(new Material("WalkerSkin", new Color(0.56f, 0.6f, 0.52f), "plaster") { Smoothness = 0.45f, Tiling = new(1, 1) });
        Add(new Material("WalkerLips", new Color(0.12f, 0.07f, 0.07f)) { Smoothness = 0.6f });
        // The companions: ordinary clothes, skin that the torch does not wash out.
        Add(new Material("ShirtBlue", new Color(0.13f, 0.18f, 0.28f), "cloth") { Smoothness = 0.05f, Tiling = new(3, 3) });
        Add(new Material("JacketBrown", new Color(0.16f, 0.1f, 0.06f), "cloth") { Smoothness = 0.3f, Tiling = new(3, 3) });
        Add(new Material("Jeans", new Color(0.1f, 0.12f, 0.19f), "cloth") { Smoothness = 0.05f, Tiling = new(4, 4) });
        Add(new Material("Hair", new Color(0.08f, 0.06f, 0.045f), "fur") { Smoothness = 0.1f, Tiling = new(2, 2) });
        Add(new Material("Shoes", new Color(0.08f, 0.07f, 0.06f)) { Smoothness = 0.5f });
        Add(new Material("CompanionSkin", new Color(0.62f, 0.5f, 0.42f), "plaster") { Smoothness = 0.3f, Tiling = new(1, 1) });
        Add(new Material("Lips", new Color(0.42f, 0.24f, 0.22f)) { Smoothness = 0.4f });
        Add(new Material("EyeWhite", new Color(0.62f, 0.6f, 0.56f)) { Smoothness = 0.7f });
        // The guard dog: a black and tan coat.
        Add(new Material("DogFur", new Color(0.2f, 0.16f, 0.13f), "fur") { Smoothness = 0.15f, Tiling = new(3, 3) });
        Add(new Material("DogTan", new Color(0.5f, 0.32f, 0.16f), "fur") { Smoothness = 0.15f, Tiling = new(3, 3) });
        Add(new Material("DogNose", new Color(0.03f, 0.03f, 0.03f)) { Smoothness = 0.9f });
        Add(new Material("DogEyes", new Color(0.9f, 0.6f, 0.2f)) { Emission = new Color(0.6f, 0.35f, 0.05f) });
        // The weapons.
        Add(new Material("GunMetal", new Color(0.2f, 0.21f, 0.23f), "metal") { Smoothness = 0.75f });
        Add(new Material("GunGrip", new Color(0.2f, 0.12f, 0.07f), "woodgrain") { Smoothness = 0.4f });
        Add(new Material("FlaskGlass", new Color(0.55f, 0.75f, 0.85f, 0.35f)) { Smoothness = 0.95f, Transparent = true });
        Add(new Material("FlaskWater", new Color(0.3f, 0.42f, 0.55f, 0.6f)) { Smoothness = 0.9f, Transparent = true, Emission = new Color(0.02f, 0.04f, 0.06f) });
        Add(new Material("Cork", new Color(0.55f, 0.4f, 0.25f), "woodgrain") { Smoothness = 0.1f });
        Add(new Material("MuzzleFire", new Color(1f, 0.62f, 0.22f)) { Emission = new Color(1.4f, 0.8f, 0.25f), Unlit = true });
        Add(new Material("CureGlow", new Color(1f, 0.9f, 0.6f, 0.6f)) { Emission = new Color(1.5f, 1.3f, 0.8f), Unlit = true, Transparent = true });
    }

    private static void Add(Material m) => MaterialLibrary.Register(m);
}

/// <summary>
/// Hands the animator the object's ground speed as the float "Speed", for controllers whose walk
/// follows the motion rather than a trigger (a companion walking its route).
/// </summary>
public sealed class ActorLocomotion : Behaviour
{
    [NonSerialized] private Animator? _anim;
    [NonSerialized] private System.Numerics.Vector3 _last;

    protected override void Awake()
    {
        ActorMaterials.Ensure();
        _anim = GetComponent<Animator>();
        _last = Transform.Position;
    }

    protected override void OnEnable() => _last = Transform.Position;

    protected override void LateUpdate()
    {
        var here = Transform.Position;
        float dt = Clock.DeltaTime;
        var moved = here - _last;
        _last = here;
        if (_anim == null || dt <= 0f) return;
        _anim.SetFloat("Speed", new System.Numerics.Vector2(moved.X, moved.Z).Length() / dt);
    }
}
