using System.Numerics;
using HollowHouse.Engine;

namespace HollowHouse.Game;

/// <summary>
/// A surveillance camera. Its head sweeps back and forth for ever; the first time it sees the player,
/// inside its watched volume with nothing solid between its lens and the player's chest or head, it
/// sounds the alarm and tells the in-game interface, which fails the level. The alarm stops 2 s of game
/// time later. A camera catches once per scene.
/// </summary>
/// <remarks>The watched volume may sit on the head itself (so it sweeps with the view) when the camera's
/// object carries a kinematic rigid body: the head's trigger contacts then reach this component. The
/// volume is only where the camera looks: the line of sight is tried again at every step the player stays
/// inside, so walls, shut doors and furniture hide a player from it, and stepping out from behind them
/// into its view gets them caught there.</remarks>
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

    /// <summary>The heights on the player's body the lens looks for, as fractions of the body's height
    /// above its feet: the chest and the head. Seeing either is seeing the player.</summary>
    public static readonly float[] SightHeights = { 0.7f, 0.92f };

    /// <summary>The name of the head's part the camera sees from; the head's own origin without one.</summary>
    public const string LensName = "Lens";

    /// <summary>The rotating head.</summary>
    public GameObject? CameraMovingPart;

    /// <summary>The camera has caught the player (once, for good).</summary>
    public bool check;

    [NonSerialized] private Transform? _lens;

    /// <summary>Where the camera sees from.</summary>
    private Transform? Lens => _lens ??= CameraMovingPart?.Transform.FindDeep(LensName) ?? CameraMovingPart?.Transform;

    protected override void Start() => MoveCamera();

    private void MoveCamera()
    {
        CameraMovingPart?.Transform.DORotate(SweepTarget, SweepSeconds).SetLoops(-1, LoopType.Yoyo);
    }

    protected override void OnTriggerEnter(Collider other) => Watch(other);

    protected override void OnTriggerStay(Collider other) => Watch(other);

    private void Watch(Collider other)
    {
        if (check || !other.GameObject.CompareTag("Player") || !Sees(other)) return;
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

    /// <summary>Whether the lens has a clear line to the chest or the head of the body of
    /// <paramref name="body"/>: the first solid collider on the line is the body's own (or there is none).
    /// Triggers are looked through.</summary>
    public bool Sees(Collider body)
    {
        var lens = Lens;
        if (lens == null) return false;
        var from = lens.Position;
        var box = body.Bounds;
        var physics = PhysicsWorld.Of(World);
        foreach (float height in SightHeights)
        {
            var point = new Vector3(box.Center.X, box.Min.Y + height * box.Size.Y, box.Center.Z);
            var line = point - from;
            float length = line.Length();
            if (length < 1e-4f) return true;
            if (!physics.Raycast(from, line / length, out var hit, length, Layers.DefaultRaycastMask, QueryTriggerInteraction.Ignore)
                || hit.Transform.IsChildOf(body.Transform)) return true;
        }
        return false;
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
