using System.Numerics;
using HollowHouse.Engine;
using Raylib_cs;

namespace HollowHouse.Desktop.Rendering;

/// <summary>
/// The night sky: a dome around the camera with the star texture, the moon and the fog at the horizon.
/// The texture is the panorama down to just below the horizon (half of it): lower down there are
/// neither stars nor clouds, and the shader works the plain gradient out for itself.
/// </summary>
internal sealed unsafe class SkyPass : IDisposable
{
    private readonly UniformSet _u;
    private readonly int _vp, _rotation, _moonDir, _moonColor, _tint, _fog;
    private readonly Texture2D _texture;
    private readonly Raylib_cs.Mesh _dome;
    private Raylib_cs.Material _material;

    /// <summary>The panorama's size in texels (the texture holds only its upper rows).</summary>
    public const int PanoramaWidth = 2048, PanoramaHeight = 1024;

    /// <param name="gpu">Where the texture and the dome go.</param>
    /// <param name="rows">Rows of the panorama the texture holds (<see cref="ProceduralTextures.NightSkyRows"/> when not given).</param>
    public SkyPass(GpuCache gpu, int? rows = null)
    {
        _u = UniformSet.Compile(ShaderSources.SkyVertex, ShaderSources.SkyFragment, "sky");
        _vp = _u.Location("uSkyVP");
        _rotation = _u.Location("uRotation");
        _moonDir = _u.Location("uMoonDir");
        _moonColor = _u.Location("uMoonColor");
        _tint = _u.Location("uTint");
        _fog = _u.Location("uFogColor");
        int made = rows ?? ProceduralTextures.NightSkyRows(PanoramaHeight);
        _texture = gpu.Upload(gpu.Generated("nightsky", PanoramaWidth, made, () => ProceduralTextures.NightSky(PanoramaWidth, PanoramaHeight, made)), mipmaps: false, repeat: true);
        // Around the zenith the rows must not wrap to the texture's bottom, which is below the horizon.
        Rlgl.TextureParameters(_texture.Id, 0x2803 /* GL_TEXTURE_WRAP_T */, 0x812F /* GL_CLAMP_TO_EDGE */);
        _u.Set(_u.Location("uSkyRows"), new Vector2(made, PanoramaHeight));
        _u.Set(_u.Location("uHorizon"), ProceduralTextures.NightSkyHorizon);
        _u.Set(_u.Location("uNadir"), ProceduralTextures.NightSkyNadir);
        _u.Set(_u.Location("uNadirFade"), ProceduralTextures.NightSkyNadirFade);
        _dome = gpu.Mesh(MeshBuilder.Sphere(10f, 48, 24, "SkyDome"), pinned: true);
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _u.Shader;
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = _texture;
    }

    /// <summary>Draws the sky behind what is already there (no depth writes), around the camera.</summary>
    public void Draw(Matrix4x4 view, Matrix4x4 projection, RenderSettings settings, ref RenderStats stats)
    {
        var rotationOnly = view;
        rotationOnly.M41 = rotationOnly.M42 = rotationOnly.M43 = 0;
        _u.Set(_vp, rotationOnly * projection);
        _u.Set(_rotation, settings.SkyRotation);
        _u.Set(_moonDir, settings.MoonDirection);
        _u.Set(_moonColor, RaylibRenderer.ToVec3(settings.MoonColor));
        _u.Set(_tint, RaylibRenderer.ToVec3(settings.Skybox.Color));
        _u.Set(_fog, RaylibRenderer.ToVec3(settings.FogColor));
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Raylib.DrawMesh(_dome, _material, Matrix4x4.Identity);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        stats.DrawCalls++;
        stats.SkyCalls++;
    }

    public void Dispose()
    {
        Raylib.UnloadTexture(_texture);
        _u.Dispose();
    }
}
