namespace HollowHouse.Engine;

public enum LightType { Point, Spot, Directional }

/// <summary>
/// A light in the scene. Point and spot lights fade to nothing at <see cref="Range"/>; a spot light
/// shines along its transform's forward within <see cref="SpotAngle"/> (the full cone, degrees); a
/// directional light (moonlight) shines along its forward everywhere.
/// </summary>
public sealed class Light : Behaviour
{
    public LightType Type = LightType.Point;
    public Color Color = Color.White;
    public float Intensity = 1f;
    public float Range = 10f;
    public float SpotAngle = 30f;

    /// <summary>Fraction of the cone (0..1) that is fully lit before the edge fades out.</summary>
    public float InnerSpotFraction = 0.7f;

    /// <summary>
    /// Whether the light casts shadows. The moon (the first directional light) and standing lamps do; a
    /// light that moves (the player's torch) is drawn without them whatever this says.
    /// </summary>
    public bool Shadows = true;

    /// <summary>Diameter in metres of a soft glow drawn around the light (a bulb's halo); 0 for none.</summary>
    public float Halo;

    /// <summary>Random flicker of the intensity, 0 = steady, 1 = strong (failing bulbs, candles).</summary>
    public float Flicker;

    protected internal override void OnEnable() => RenderRegistry.Of(World).Add(this);

    protected internal override void OnDisable() => RenderRegistry.Of(World).Remove(this);
}
