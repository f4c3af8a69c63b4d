using HollowHouse.Engine;
using Material = HollowHouse.Engine.Material;

namespace HollowHouse.Desktop.Rendering;

/// <summary>
/// The surface shader in one variant per layout of a draw's light list (<see cref="LightRanges"/>: how
/// many lights of each kind, in the order <see cref="LightSelection.Arrange"/> puts them), each with the
/// loops of its own lights only, their bounds fixed. A software rasteriser runs a loop's body at least
/// once even when no pixel enters it, and a branch's both sides whatever the uniforms say, so a kind of
/// light a draw does not have would cost every one of its pixels a light's work (the moon's and a lamp's
/// shadow lookups among them) in a single shader; and in a loop whose end is a uniform it reads each
/// light's values pixel by pixel. A level meets a handful of layouts; each variant is made when first
/// drawn with and keeps the uniforms it was last given.
/// </summary>
internal sealed class LitShaders : IDisposable
{
    private readonly Dictionary<LightRanges, LitShader> _variants = new();

    /// <summary>Compiles the variant with a light of every kind: a driver that takes it takes every other.</summary>
    public LitShaders()
    {
        if (DepthCompareSampler.TryCreate(out uint sampler)) CompareSampler = sampler;
        Full = Get(new LightRanges(1, 2, 3, 4));
    }

    /// <summary>The variant with one light of each kind.</summary>
    public LitShader Full { get; }

    /// <summary>
    /// The sampler the shadow maps' units must hold while the variants draw (see <see cref="DepthCompareSampler"/>),
    /// or 0 where there is none and the variants take their shadow taps one by one.
    /// </summary>
    public uint CompareSampler { get; }

    /// <summary>Variants made so far.</summary>
    public int Count => _variants.Count;

    public LitShader Get(LightRanges ranges)
    {
        if (_variants.TryGetValue(ranges, out var v)) return v;
        v = new LitShader(UniformSet.Compile(ShaderSources.SceneVertex, ShaderSources.SceneFragmentFor(ranges, CompareSampler != 0), "surface"));
        _variants[ranges] = v;
        return v;
    }

    public void Dispose()
    {
        foreach (var v in _variants.Values) v.U.Dispose();
        _variants.Clear();
        DepthCompareSampler.Delete(CompareSampler);
    }
}

/// <summary>One variant of the surface shader, its uniforms' locations and what it was last given.</summary>
internal sealed class LitShader
{
    public readonly UniformSet U;
    public readonly int Color, Emission, Tiling, Mapping, Smooth, Unlit, CamPos, Ambient, FogColor, FogDensity,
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
