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
    private readonly Grade _plain = new(ShaderSources.PostFragment);
    // Made when the player first moves the brightness off 1.
    private Grade? _withGamma;

    /// <summary>Draws <paramref name="scene"/> (its top-left <paramref name="sceneSize"/>) over the whole current target.</summary>
    public void Draw(Texture2D scene, Vector2 sceneSize, int width, int height, in PostParams p)
    {
        var grade = p.Gamma > 0 && p.Gamma != 1 ? _withGamma ??= new Grade(ShaderSources.PostGammaFragment) : _plain;
        Raylib.BeginShaderMode(grade.U.Shader);
        grade.Set(p, width, height);
        // Every pixel is covered and comes out opaque: blending it over what was there would only cost.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(scene, new Rectangle(0, 0, sceneSize.X, -sceneSize.Y), new Rectangle(0, 0, width, height),
            Vector2.Zero, 0, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Raylib.EndShaderMode();
    }

    /// <summary>Where the grain of the frame at <paramref name="time"/> is read from the shader's noise: a
    /// new place every frame, so the grain moves like film's.</summary>
    internal static float GrainShift(float time)
    {
        float t = time * 7.13f;
        return (t - MathF.Floor(t)) * 91.7f;
    }

    /// <summary>One variant of the grading shader and its uniforms.</summary>
    private sealed class Grade : IDisposable
    {
        public readonly UniformSet U;
        private readonly int _grainShift, _exposure, _gamma, _resolution, _aspect, _vignette, _grain;

        public Grade(string fragment)
        {
            U = UniformSet.Compile(null, fragment, "post");
            _grainShift = U.Location("uGrainShift");
            _exposure = U.Location("uExposure");
            _gamma = U.Location("uGamma");
            _resolution = U.Location("uResolution");
            _aspect = U.Location("uAspect");
            _vignette = U.Location("uVignette");
            _grain = U.Location("uGrain");
        }

        public void Set(in PostParams p, int width, int height)
        {
            U.Set(_grainShift, GrainShift(p.Time));
            U.Set(_exposure, p.Exposure);
            U.Set(_gamma, p.Gamma);
            U.Set(_resolution, new Vector2(width, height));
            U.Set(_aspect, width / (float)height);
            U.Set(_vignette, p.Vignette);
            U.Set(_grain, p.Grain);
        }

        public void Dispose() => U.Dispose();
    }

    public void Dispose()
    {
        _plain.Dispose();
        _withGamma?.Dispose();
    }
}
