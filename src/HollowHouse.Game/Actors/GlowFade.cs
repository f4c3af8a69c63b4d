using System.Numerics;
using HollowHouse.Engine;

namespace HollowHouse.Game;

/// <summary>
/// A flash of light that dies away: the light on this object jumps to <see cref="Peak"/> and fades to
/// dark over <see cref="Seconds"/> of game time, an optional glow object shows for the first
/// <see cref="GlowSeconds"/>, and an optional <see cref="Kick"/> transform jerks up by
/// <see cref="KickAngle"/> and settles (a gun's recoil). It flashes when it becomes active and on
/// every <see cref="Flash"/>: the muzzle of the gun, the cure of a companion.
/// </summary>
public sealed class GlowFade : Behaviour
{
    public float Peak = 4f;
    public float Seconds = 0.1f;
    public GameObject? Glow;
    public float GlowSeconds = 0.05f;
    public Transform? Kick;
    public float KickAngle;
    public float KickSeconds = 0.14f;

    [NonSerialized] private Light? _light;
    [NonSerialized] private float _age = float.PositiveInfinity;
    [NonSerialized] private Quaternion _kickRest;
    [NonSerialized] private bool _hasKickRest;
    [NonSerialized] private int _frames;

    /// <summary>Frames the flash is drawn at least, however long they last, so a slow frame cannot swallow it.</summary>
    public const int MinimumFrames = 3;

    /// <summary>Seconds since the last flash (infinity before the first).</summary>
    public float Age => _age;

    protected override void Awake()
    {
        ActorMaterials.Ensure();
        _light = GetComponent<Light>();
        if (_light != null) _light.Intensity = 0f;
        Glow?.SetActive(false);
    }

    protected override void OnEnable() => Flash();

    /// <summary>Starts the flash again from its peak.</summary>
    public void Flash()
    {
        _age = 0f;
        _frames = 0;
        if (Kick != null && !_hasKickRest)
        {
            _kickRest = Kick.LocalRotation;
            _hasKickRest = true;
        }
        Apply();
    }

    protected override void Update()
    {
        if (float.IsPositiveInfinity(_age)) return;
        _frames++;
        // The first frames after a flash keep it, so it is drawn at least once even in a long frame.
        if (_frames > MinimumFrames) _age += Clock.DeltaTime;
        Apply();
        if (_age > MathF.Max(Seconds, MathF.Max(GlowSeconds, KickSeconds))) _age = float.PositiveInfinity;
    }

    private void Apply()
    {
        bool done = float.IsPositiveInfinity(_age);
        if (_light != null)
        {
            float f = done || Seconds <= 0 ? 0f : MathF.Max(0f, 1f - _age / Seconds);
            _light.Intensity = Peak * f * f;
        }
        Glow?.SetActive(!done && _age < GlowSeconds);
        if (Kick != null && _hasKickRest)
        {
            float k = done || KickSeconds <= 0 ? 0f : MathF.Max(0f, 1f - _age / KickSeconds);
            Kick.LocalRotation = _kickRest * MathX.Euler(-KickAngle * k * k, 0, 0);
        }
    }
}
