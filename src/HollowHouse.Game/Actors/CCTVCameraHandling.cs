using System.Numerics;
using HollowHouse.Engine;

namespace HollowHouse.Game;

/// <summary>
/// A surveillance camera. Its head sweeps back and forth for ever; the first time the player walks into
/// its watched volume it sounds the alarm and tells the in-game interface, which fails the level. The
/// alarm stops 2 s of game time later. A camera catches once per scene.
/// </summary>
/// <remarks>The watched volume may sit on the head itself (so it sweeps with the view) when the camera's
/// object carries a kinematic rigid body: the head's trigger contacts then reach this component.</remarks>
public class CCTVCameraHandling : Behaviour
{
    /// <summary>The caption of the alarm.</summary>
    public const string AlarmCaption = "[Camera alarm]";

    /// <summary>World Euler angles the head sweeps to (and back from).</summary>
    public static readonly Vector3 SweepTarget = new(-4.8f, 50f, -31.43f);

    /// <summary>Seconds of game time for one way of the sweep.</summary>
    public const float SweepSeconds = 6f;

    /// <summary>Seconds of game time the alarm sounds.</summary>
    public const float AlarmSeconds = 2f;

    /// <summary>The rotating head.</summary>
    public GameObject? CameraMovingPart;

    /// <summary>The camera has caught the player (once, for good).</summary>
    public bool check;

    protected override void Start() => MoveCamera();

    private void MoveCamera()
    {
        CameraMovingPart?.Transform.DORotate(SweepTarget, SweepSeconds).SetLoops(-1, LoopType.Yoyo);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (check || !other.GameObject.CompareTag("Player")) return;
        check = true;
        Log.Info("CaughtByCamera");
        var alarm = GetComponent<AudioSource>();
        if (alarm != null)
        {
            alarm.Enabled = true;
            alarm.Play();
        }
        Captions.Of(World).Show(AlarmCaption, AlarmSeconds, Transform);
        LevelContext.Of(World).Ui?.OnCameraCaught.Invoke();
        Invoke(nameof(StopSound), AlarmSeconds);
    }

    private void StopSound()
    {
        var alarm = GetComponent<AudioSource>();
        if (alarm == null) return;
        alarm.Enabled = false;
        alarm.Stop();
    }
}

/// <summary>Gives its object an open cone mesh along its local Y (the visible beam of a camera's view or
/// a lamp's light): <see cref="TipRadius"/> at -Length/2, <see cref="Radius"/> at +Length/2, drawn
/// double-sided, unlit and translucent in <see cref="Color"/>.</summary>
public class ConeMesh : Behaviour
{
    public float TipRadius = 0.04f;

    /// <summary>Radius at the open end, metres.</summary>
    public float Radius = 1f;

    /// <summary>Length from the tip to the open end, metres.</summary>
    public float Length = 4f;

    /// <summary>The beam's colour; its alpha is the beam's opacity.</summary>
    public Color Color = new(1f, 0.16f, 0.1f, 0.09f);

    protected override void Awake()
    {
        var renderer = GetComponent<MeshRenderer>();
        if (renderer == null) return;
        renderer.Mesh = MeshBuilder.Tube(TipRadius, Radius, Length);
        renderer.CastShadows = false;
        renderer.Material = new Material("Beam", Color)
        {
            Transparent = true,
            Unlit = true,
            DoubleSided = true,
            Emission = new Color(Color.R * 0.6f, Color.G * 0.6f, Color.B * 0.6f),
        };
    }
}
