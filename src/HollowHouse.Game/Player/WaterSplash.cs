using System.Numerics;
using HollowHouse.Engine;

namespace HollowHouse.Game;

/// <summary>
/// The thrown flask breaking: once thrown, the first hard stop (the body losing a good part of its
/// speed in one frame, or coming to rest) shatters it where it is. The splash particles burst, the
/// glass sound plays from the spot, the flask's pieces vanish and the object is removed a moment
/// later. A flask that never lands (fallen out of the house) is removed after a while.
/// </summary>
public sealed class WaterSplash : Behaviour
{
    /// <summary>The splash effect (a particle system), inactive until the flask breaks.</summary>
    public GameObject? Splash;

    /// <summary>The sound of the flask breaking, on this object's audio source.</summary>
    public AudioClip? Clip;

    /// <summary>A change of velocity above this in one frame is an impact, m/s.</summary>
    public float ImpactSpeedChange = 2.5f;

    /// <summary>Seconds after the throw during which nothing counts as an impact (leaving the hand).</summary>
    public float ReleaseSeconds = 0.08f;

    /// <summary>A flask still flying after this many seconds is removed.</summary>
    public float MaxFlightSeconds = 8f;

    /// <summary>Seconds from breaking to removal (the sound and splash play out).</summary>
    public float RemoveAfter = 2.5f;

    [NonSerialized] private bool _armed;
    [NonSerialized] private bool _broken;
    [NonSerialized] private float _flight;
    [NonSerialized] private Vector3 _lastVelocity;

    public bool IsBroken => _broken;

    /// <summary>Called by the throw: from now on the next impact breaks the flask.</summary>
    public void Arm()
    {
        _armed = true;
        _flight = 0f;
        _lastVelocity = Vector3.Zero;
    }

    protected override void Update()
    {
        if (!_armed || _broken) return;
        var body = GetComponent<Rigidbody>();
        float dt = Clock.DeltaTime;
        if (body == null || dt <= 0f) return;
        _flight += dt;
        var v = body.Velocity;
        bool settled = _flight > 0.3f && v.Length() < 0.3f;
        bool impact = _flight > ReleaseSeconds && (_lastVelocity - v).Length() > ImpactSpeedChange;
        _lastVelocity = v;
        if (impact || settled) Break();
        else if (_flight > MaxFlightSeconds) Destroy(GameObject);
    }

    /// <summary>Shatters the flask where it is.</summary>
    public void Break()
    {
        if (_broken) return;
        _broken = true;
        var at = Transform.Position;
        if (Splash != null)
        {
            Splash.Transform.SetParent(null, true);
            Splash.Transform.Position = at;
            Splash.Transform.Rotation = MathX.Euler(-90, 0, 0);
            Splash.SetActive(true);
            Splash.GetComponent<ParticleSystem>()?.Play();
            Destroy(Splash, RemoveAfter + 1f);
        }
        var source = GetComponent<AudioSource>();
        if (source != null && Clip != null) source.PlayOneShot(Clip);
        foreach (var r in GetComponentsInChildren<MeshRenderer>()) r.Enabled = false;
        var body = GetComponent<Rigidbody>();
        if (body != null)
        {
            body.Velocity = Vector3.Zero;
            body.IsKinematic = true;
        }
        Destroy(GameObject, RemoveAfter);
    }
}
