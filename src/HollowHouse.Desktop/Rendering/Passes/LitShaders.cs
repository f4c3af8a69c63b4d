using HollowHouse.Engine;
using Material = HollowHouse.Engine.Material;

namespace HollowHouse.Desktop.Rendering;

/// <summary>The kinds of light a lit draw's list holds (see <see cref="LightSelection.Arrange"/>).</summary>
[Flags]
internal enum LitKinds
{
    None = 0,
    /// <summary>The directional light the moon's shadow map shadows.</summary>
    Moon = 1,
    /// <summary>Other directional lights.</summary>
    Directional = 2,
    /// <summary>Point and spot lights with a lamp shadow map.</summary>
    LampShadowed = 4,
    /// <summary>Point and spot lights without one.</summary>
    Plain = 8,
    All = Moon | Directional | LampShadowed | Plain,
}

/// <summary>
/// The surface shader in one variant per set of <see cref="LitKinds"/>, each with the loops of its own
/// kinds only. A software rasteriser runs a loop's body at least once even when no pixel enters it, and
/// a branch's both sides whatever the uniforms say, so a kind of light a draw does not have would cost
/// every one of its pixels a light's work (the moon's and a lamp's shadow lookups among them) in a
/// single shader. A variant per exact layout of the lights (their counts fixed, the loops unrolled) was
/// tried: no cheaper to measure, and each of the 30-odd layouts a level meets costs the software driver
/// more than a megabyte of compiled code and a hitch when first drawn. Variants are made when first drawn
/// with; each keeps the uniforms it was last given.
/// </summary>
internal sealed class LitShaders : IDisposable
{
    private readonly LitShader?[] _variants = new LitShader?[(int)LitKinds.All + 1];

    /// <summary>Compiles the variant with every kind at once: a driver that takes it takes every other.</summary>
    public LitShaders()
    {
        if (DepthCompareSampler.TryCreate(out uint sampler)) CompareSampler = sampler;
        Full = Get(LitKinds.All);
    }

    /// <summary>The variant with every kind of light.</summary>
    public LitShader Full { get; }

    /// <summary>
    /// The sampler the shadow maps' units must hold while the variants draw (see <see cref="DepthCompareSampler"/>),
    /// or 0 where there is none and the variants take their shadow taps one by one.
    /// </summary>
    public uint CompareSampler { get; }

    public LitShader Get(LitKinds kinds) => _variants[(int)kinds] ??= new LitShader(
        UniformSet.Compile(ShaderSources.SceneVertex, ShaderSources.SceneFragmentFor(kinds, CompareSampler != 0), "surface"));

    public static LitKinds KindsOf(LightRanges r) =>
        (r.MoonEnd > 0 ? LitKinds.Moon : 0) |
        (r.DirectionalEnd > r.MoonEnd ? LitKinds.Directional : 0) |
        (r.ShadowedEnd > r.DirectionalEnd ? LitKinds.LampShadowed : 0) |
        (r.Count > r.ShadowedEnd ? LitKinds.Plain : 0);

    public void Dispose()
    {
        foreach (var v in _variants) v?.U.Dispose();
        DepthCompareSampler.Delete(CompareSampler);
    }
}

/// <summary>One variant of the surface shader, its uniforms' locations and what it was last given.</summary>
internal sealed class LitShader
{
    public readonly UniformSet U;
    public readonly int Color, Emission, Tiling, Mapping, Smooth, Unlit, CamPos, Ambient, FogColor, FogDensity, LightRanges,
        LightPos, LightDir, LightColor, LightSpot, ShadowVP, ShadowMap, ShadowTexel, ShadowOffset, LightShadow, PointShadows,
        Atlas;

    /// <summary>The scene pass's frame whose frame-wide uniforms it holds.</summary>
    public long Frame = -1;

    /// <summary>The lights it holds (a mask of the frame's list), valid in <see cref="Frame"/> only.</summary>
    public long Lights = -1;

    /// <summary>The surface and opacity it holds, valid in <see cref="Frame"/> only.</summary>
    public Material? Surface;
    public float Alpha = -1;

    public LitShader(UniformSet u)
    {
        U = u;
        Color = u.Location("uColor");
        Emission = u.Location("uEmission");
        Tiling = u.Location("uTiling");
        Mapping = u.Location("uMapping");
        Smooth = u.Location("uSmooth");
        Unlit = u.Location("uUnlit");
        CamPos = u.Location("uCamPos");
        Ambient = u.Location("uAmbient");
        FogColor = u.Location("uFogColor");
        FogDensity = u.Location("uFogDensity");
        LightRanges = u.Location("uLightRanges");
        LightPos = u.Location("uLightPos");
        LightDir = u.Location("uLightDir");
        LightColor = u.Location("uLightColor");
        LightSpot = u.Location("uLightSpot");
        ShadowVP = u.Location("uShadowVP");
        ShadowMap = u.Location("uShadowMap");
        ShadowTexel = u.Location("uShadowTexel");
        ShadowOffset = u.Location("uShadowOffset");
        LightShadow = u.Location("uLightShadow");
        PointShadows = u.Location("uPointShadows");
        Atlas = u.Location("uAtlas");
    }
}
