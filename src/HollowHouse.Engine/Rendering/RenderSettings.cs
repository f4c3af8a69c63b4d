using System.Numerics;

namespace HollowHouse.Engine;

/// <summary>
/// The environment of a world's view: the sky material (its "_Rotation" float turns the sky, in
/// degrees about the vertical), ambient light, distance fog and the moon. Scenes set it through a
/// <see cref="RenderEnvironment"/> component; code reaches it with <see cref="Of"/> or <see cref="Current"/>.
/// </summary>
public sealed class RenderSettings
{
    /// <summary>The float property of the sky material that turns the sky, in degrees.</summary>
    public const string RotationProperty = "_Rotation";

    /// <summary>The sky material; never null, so game code can always set "_Rotation".</summary>
    public Material Skybox { get; set; } = CreateNightSky();

    /// <summary>Light that reaches every surface from all around (dim blue moonlight).</summary>
    public Color AmbientLight = new(0.035f, 0.04f, 0.06f);

    public bool Fog = true;
    public Color FogColor = new(0.015f, 0.018f, 0.028f);

    /// <summary>Exponential-squared fog density per metre.</summary>
    public float FogDensity = 0.055f;

    /// <summary>Where the moon stands in the unrotated sky (a unit vector towards it).</summary>
    public Vector3 MoonDirection = Vector3.Normalize(new Vector3(-0.4f, 0.45f, 0.8f));

    public Color MoonColor = new(0.85f, 0.9f, 1f);

    /// <summary>Overall exposure of the final image (the brightness setting), 1 = as authored.</summary>
    public float Exposure = 1f;

    /// <summary>The sky's current turn in degrees (the sky material's "_Rotation").</summary>
    public float SkyRotation => Skybox.GetFloat(RotationProperty);

    public static Material CreateNightSky()
    {
        var m = new Material("NightSky", Color.White) { Unlit = true };
        m.SetFloat(RotationProperty, 0f);
        return m;
    }

    public static RenderSettings Of(World world) => world.Services.GetOrAdd(() => new RenderSettings());

    /// <summary>The settings of <see cref="World.Current"/>.</summary>
    public static RenderSettings Current =>
        Of(World.Current ?? throw new InvalidOperationException("no world is running on this thread"));
}

/// <summary>
/// Scene data for the look of a scene: when enabled it writes its values into the world's
/// <see cref="RenderSettings"/> (the sky material and its rotation are kept, so the sky turns on
/// smoothly across scene changes).
/// </summary>
public sealed class RenderEnvironment : Behaviour
{
    public Color AmbientLight = new(0.035f, 0.04f, 0.06f);
    public bool Fog = true;
    public Color FogColor = new(0.015f, 0.018f, 0.028f);
    public float FogDensity = 0.055f;
    public Vector3 MoonDirection = new(-0.4f, 0.45f, 0.8f);
    public Color MoonColor = new(0.85f, 0.9f, 1f);
    public Color SkyTint = Color.White;

    protected internal override void OnEnable() => Apply(RenderSettings.Of(World));

    public void Apply(RenderSettings s)
    {
        s.AmbientLight = AmbientLight;
        s.Fog = Fog;
        s.FogColor = FogColor;
        s.FogDensity = MathF.Max(0, FogDensity);
        if (MoonDirection.LengthSquared() > 1e-8f) s.MoonDirection = Vector3.Normalize(MoonDirection);
        s.MoonColor = MoonColor;
        s.Skybox.Color = SkyTint;
    }
}
