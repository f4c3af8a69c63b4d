namespace HollowHouse.Engine;

/// <summary>
/// The player's picture settings that the renderer follows every frame: the brightness (a gamma on the
/// finished picture, 0.5..2, 1 = as drawn, higher is brighter) and the resolution of the 3D view (0.5..1 of
/// the window, or automatic: full on graphics hardware, less on a software rasteriser). One per world,
/// read from the preference store when first asked for; <see cref="Save"/> writes the keys.
/// </summary>
public sealed class PictureSettings
{
    public const string BrightnessKey = "settings.brightness";
    public const string RenderScaleKey = "display.render_scale";

    public const float MinGamma = 0.5f, MaxGamma = 2f, DefaultGamma = 1f;
    public const float MinRenderScale = 0.5f, MaxRenderScale = 1f;

    private float _gamma = DefaultGamma;
    private float? _renderScale;

    /// <summary>Gamma applied to the finished picture: out = in^(1 / gamma).</summary>
    public float Gamma
    {
        get => _gamma;
        set => _gamma = float.IsFinite(value) ? Math.Clamp(value, MinGamma, MaxGamma) : DefaultGamma;
    }

    /// <summary>Resolution of the 3D view relative to the window; null picks it from the graphics device.</summary>
    public float? RenderScale
    {
        get => _renderScale;
        set => _renderScale = value is { } v && float.IsFinite(v) && v > 0 ? Math.Clamp(v, MinRenderScale, MaxRenderScale) : null;
    }

    /// <summary>What a colour channel of 0..1 looks like after the brightness (for calibration pictures drawn
    /// as UI, which the renderer's gamma does not touch).</summary>
    public static float Apply(float channel, float gamma) =>
        MathF.Pow(Math.Clamp(channel, 0f, 1f), 1f / Math.Clamp(gamma, MinGamma, MaxGamma));

    /// <summary>The world's settings, read from its preference store the first time.</summary>
    public static PictureSettings Of(World world) => world.Services.GetOrAdd(world, static w =>
    {
        var settings = new PictureSettings();
        if (w.Services.TryGet<PreferenceStore>(out var prefs)) settings.Load(prefs);
        return settings;
    });

    /// <summary>Takes the stored values, brought into range. A render scale of 0 (or none) is automatic;
    /// percentages (50..100) are read as such.</summary>
    public void Load(PreferenceStore prefs)
    {
        Gamma = StoredValues.ReadFloat(prefs, BrightnessKey, DefaultGamma, MinGamma, MaxGamma);
        if (StoredValues.TryReadNumber(prefs, RenderScaleKey, out float scale))
            RenderScale = scale > 1.5f ? scale / 100f : scale;
        else RenderScale = null;
    }

    /// <summary>Writes both settings (0 stands for an automatic render scale).</summary>
    public void Save(PreferenceStore prefs)
    {
        prefs.SetFloat(BrightnessKey, Gamma);
        prefs.SetFloat(RenderScaleKey, RenderScale ?? 0f);
    }
}
