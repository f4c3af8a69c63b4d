using System.Numerics;
using HollowHouse.Engine;
using Raylib_cs;

namespace HollowHouse.Desktop.Rendering;

/// <summary>
/// The night sky: the star texture, the moon and the fog at the horizon, drawn as one quad over the
/// screen behind everything (two triangles for the rasteriser to set up, where a dome had thousands).
/// The texture is the panorama down to just below the horizon (half of it): lower down there are
/// neither stars nor clouds, and the shader works the plain gradient out for itself.
/// </summary>
internal sealed unsafe class SkyPass : IDisposable
{
    private readonly UniformSet _u;
    private readonly int _vp, _turn, _moonDir, _moonSide, _moonUp, _moonColor, _tint, _fog;
    private readonly Texture2D _texture;
    private readonly Raylib_cs.Mesh _screen;
    private Raylib_cs.Material _material;

    /// <summary>The panorama's size in texels (the texture holds only its upper rows).</summary>
    public const int PanoramaWidth = 2048, PanoramaHeight = 1024;

    /// <param name="gpu">Where the texture and the dome go.</param>
    /// <param name="rows">Rows of the panorama the texture holds (<see cref="ProceduralTextures.NightSkyRows"/> when not given).</param>
    public SkyPass(GpuCache gpu, int? rows = null)
    {
        _u = UniformSet.Compile(ShaderSources.SkyVertex, ShaderSources.SkyFragment, "sky");
        _vp = _u.Location("uSkyInverseVP");
        _turn = _u.Location("uTurn");
        _moonDir = _u.Location("uMoonDir");
        _moonSide = _u.Location("uMoonSide");
        _moonUp = _u.Location("uMoonUp");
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
        _screen = gpu.Mesh(MeshBuilder.Quad(2f, 2f, "SkyScreen"), pinned: true);
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _u.Shader;
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = _texture;
    }

    /// <summary>Draws the sky behind what is already there (no depth writes), as seen from the camera.</summary>
    public void Draw(Matrix4x4 view, Matrix4x4 projection, RenderSettings settings, ref RenderStats stats)
    {
        var rotationOnly = view;
        rotationOnly.M41 = rotationOnly.M42 = rotationOnly.M43 = 0;
        Matrix4x4.Invert(rotationOnly * projection, out var inverse);
        _u.Set(_vp, inverse);
        var moon = MoonFrame(settings.SkyRotation, settings.MoonDirection);
        _u.Set(_turn, moon.Turn);
        _u.Set(_moonDir, moon.Direction);
        _u.Set(_moonSide, moon.Side);
        _u.Set(_moonUp, moon.Up);
        _u.Set(_moonColor, RaylibRenderer.ToVec3(settings.MoonColor));
        _u.Set(_tint, RaylibRenderer.ToVec3(settings.Skybox.Color));
        _u.Set(_fog, RaylibRenderer.ToVec3(settings.FogColor));
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Raylib.DrawMesh(_screen, _material, Matrix4x4.Identity);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        stats.DrawCalls++;
        stats.SkyCalls++;
    }

    /// <summary>The sky's turn and the moon's place in the panorama, the same for every pixel of a frame.</summary>
    internal readonly record struct SkyFrame(Vector2 Turn, Vector3 Direction, Vector3 Side, Vector3 Up);

    /// <summary>
    /// The cosine and sine of the sky's rotation (degrees); the way to the moon in the world, which is
    /// <paramref name="moonDirection"/> in the panorama and so turns with the sky; and two axes across
    /// the moon's disc for the maria, fixed to the moon.
    /// </summary>
    internal static SkyFrame MoonFrame(float rotationDegrees, Vector3 moonDirection)
    {
        float a = rotationDegrees * MathF.PI / 180f;
        float c = MathF.Cos(a), s = MathF.Sin(a);
        var d = moonDirection.LengthSquared() > 0 ? Vector3.Normalize(moonDirection) : Vector3.UnitY;
        // turned by -a about the vertical
        var m = new Vector3(c * d.X + s * d.Z, d.Y, -s * d.X + c * d.Z);
        var side = Vector3.Normalize(Vector3.Cross(m, Vector3.UnitY) + new Vector3(1e-4f));
        var up = Vector3.Cross(side, m);
        return new SkyFrame(new Vector2(c, s), m, side, up);
    }

    public void Dispose()
    {
        Raylib.UnloadTexture(_texture);
        _u.Dispose();
    }
}
