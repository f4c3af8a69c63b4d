using System.Numerics;
using Raylib_cs;

namespace HollowHouse.Desktop.Rendering;

/// <summary>What the post pass does to the picture this frame: the player's picture settings come in here.</summary>
internal struct PostParams
{
    public float Time;
    /// <summary>The world's exposure times the brightness option.</summary>
    public float Exposure;
    /// <summary>The player's brightness gamma (1 leaves the picture as it is).</summary>
    public float Gamma;
    public float Vignette;
    public float Grain;
}

/// <summary>Scales the 3D view up to the window while grading it: exposure, gamma, vignette and film grain.</summary>
internal sealed class PostPass : IDisposable
{
    private readonly UniformSet _u;
    private readonly int _time, _exposure, _gamma, _resolution, _vignette, _grain;

    public PostPass()
    {
        _u = UniformSet.Compile(null, ShaderSources.PostFragment, "post");
        _time = _u.Location("uTime");
        _exposure = _u.Location("uExposure");
        _gamma = _u.Location("uGamma");
        _resolution = _u.Location("uResolution");
        _vignette = _u.Location("uVignette");
        _grain = _u.Location("uGrain");
    }

    /// <summary>Draws <paramref name="scene"/> (its top-left <paramref name="sceneSize"/>) over the whole current target.</summary>
    public void Draw(Texture2D scene, Vector2 sceneSize, int width, int height, in PostParams p)
    {
        Raylib.BeginShaderMode(_u.Shader);
        _u.Set(_time, p.Time);
        _u.Set(_exposure, p.Exposure);
        _u.Set(_gamma, p.Gamma);
        _u.Set(_resolution, new Vector2(width, height));
        _u.Set(_vignette, p.Vignette);
        _u.Set(_grain, p.Grain);
        Raylib.DrawTexturePro(scene, new Rectangle(0, 0, sceneSize.X, -sceneSize.Y), new Rectangle(0, 0, width, height),
            Vector2.Zero, 0, Color.White);
        Raylib.EndShaderMode();
    }

    public void Dispose() => _u.Dispose();
}
