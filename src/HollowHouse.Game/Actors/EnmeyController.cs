using System.Collections;
using System.Numerics;
using HollowHouse.Engine;

namespace HollowHouse.Game;

/// <summary>
/// The combat enemy: walks its own named route, rests at each waypoint, watches with a vision cone
/// while it walks or stands guard, and once it sees the player hunts it for good. Closer than
/// <see cref="DeadDistance"/> it kills: it shrinks away, the death-scene figure takes its place, a
/// scream plays and the level-failed panel follows 2 s of real time later. Thrown water (a collider
/// tagged "Water" entering its trigger) kills it in any state; it is removed 5 s later.
/// </summary>
/// <remarks>
/// It does not look while resting: a player who stays out of the cone while it walks can slip past
/// behind it during the rest. The route, rest time and cone are what a player learns.
/// </remarks>
public class EnmeyController : Behaviour
{
    /// <summary>The caption when the enemy sees the player and gives chase.</summary>
    public const string SpottedCaption = "[Enemy shrieks: it has seen you]";

    public enum MotionState
    {
        idle = 0,
        Chase = 1,
        Waypoint = 2,
        Special = 3,
        wait = 4,
        Attack = 5,
        Killed = 6,
    }

    public const float ChaseSpeed = 6f;
    public const float WalkSpeed = 3f;

    /// <summary>Closer than this to its waypoint the enemy rests.</summary>
    public const float WaypointReachedDistance = 1.5f;

    /// <summary>Turning factor: each frame turns this times the frame time of the way to the target facing.</summary>
    public const float TurnRate = 5f;

    public const float ShrinkSeconds = 0.2f;

    /// <summary>Real seconds from the kill to the level-failed panel.</summary>
    public const float KillToPanelSeconds = 2.0f;

    /// <summary>Game seconds from death to removal.</summary>
    public const float RemoveAfterDeathSeconds = 5f;

    /// <summary>Kill distance to the player.</summary>
    public float DeadDistance = 3.0f;

    [NonSerialized] public NavMeshAgent? agent;

    [NonSerialized] public Animator? anim;

    [NonSerialized] public GameObject? Player;

    [NonSerialized] public GameObject[] Waypoint = Array.Empty<GameObject>();

    public int currentWayPoint;

    [NonSerialized] public MotionState motion;

    public float lookRadius;

    /// <summary>Full opening angle of the vision cone, degrees (0..360).</summary>
    public float lookAngle;

    public List<Transform> visibleTarget = new();

    public int obstacle;

    public int targetMask;

    /// <summary>Tag of this enemy's waypoints.</summary>
    public string WaypointName = string.Empty;

    /// <summary>The chase sound has been played (once in the enemy's life).</summary>
    public bool chaseSound;

    public bool Isdead;

    /// <summary>Seconds rested at the current waypoint.</summary>
    public float TimeToWait;

    /// <summary>Rest at each waypoint, seconds.</summary>
    public float TotalTime = 3.0f;

    /// <summary>The kill routine has begun.</summary>
    public bool targetKilled;

    /// <summary>The death-scene figure that replaces the enemy at a kill.</summary>
    public GameObject? GameNun;

    [NonSerialized] public CapsuleCollider? Col;

    /// <summary>The kill sequence has run.</summary>
    public bool LevelFailed;

    /// <summary>Particles shown at a water kill.</summary>
    public GameObject? DeadParticles;

    [NonSerialized] private bool _removalScheduled;

    protected override void Awake()
    {
        ActorMaterials.Ensure();
        lookAngle = Math.Clamp(lookAngle, 0f, 360f);
    }

    /// <summary>The positional cry it gives when it sees the player (a child source named "Voice"), if it has one.</summary>
    public AudioSource? Voice => Transform.Find(VoiceName)?.GameObject.GetComponent<AudioSource>();

    public const string VoiceName = "Voice";

    protected override void Start()
    {
        Isdead = false;
        agent = GetComponent<NavMeshAgent>();
        anim = GetComponent<Animator>();
        Waypoint = string.IsNullOrEmpty(WaypointName) ? Array.Empty<GameObject>() : FindGameObjectsWithTag(WaypointName);
        Col = GetComponent<CapsuleCollider>();
        var level = LevelContext.Of(World).Flow;
        Player = level?.Player;
        if (Player == null) Log.Error($"EnmeyController on \"{Name}\": the level has no player to hunt");
        if (Waypoint.Length > 0)
        {
            motion = MotionState.Waypoint;
            currentWayPoint = ((currentWayPoint % Waypoint.Length) + Waypoint.Length) % Waypoint.Length;
        }
        else motion = MotionState.idle;
    }

    protected override void Update()
    {
        switch (motion)
        {
            case MotionState.idle:
                anim?.SetTrigger("Idle");
                SetSpeed(0f);
                Visibility();
                break;

            case MotionState.Chase:
                if (Player == null) break;
                TurnToward(Player.Transform.Position);
                agent?.SetDestination(Player.Transform.Position);
                anim?.SetTrigger("Run");
                SetSpeed(ChaseSpeed);
                TurnToward(Player.Transform.Position);
                if (!chaseSound)
                {
                    PlayEffect(Clips?.Chase);
                    // Its own cry comes from where it stands, so the player hears which way to run.
                    Voice?.Play();
                    Captions.Say(this, SpottedCaption, Clips?.Chase);
                    chaseSound = true;
                }
                // A player who has reached the level's goal is past harm.
                if (Vector3.Distance(Player.Transform.Position, Transform.Position) < DeadDistance && !targetKilled
                    && !LevelContext.Of(World).LevelWon)
                    motion = MotionState.Special;
                break;

            case MotionState.Waypoint:
            {
                Visibility();
                SetSpeed(WalkSpeed);
                anim?.SetTrigger("Walk");
                var point = Waypoint[currentWayPoint].Transform.Position;
                agent?.SetDestination(point);
                TurnToward(point);
                if (Vector3.Distance(point, Transform.Position) < WaypointReachedDistance) motion = MotionState.wait;
                break;
            }

            case MotionState.Special:
                SetSpeed(0f);
                if (!LevelFailed)
                {
                    LevelFailed = true;
                    PlayerDead();
                }
                break;

            case MotionState.wait:
                TimeToWait += Clock.DeltaTime;
                anim?.SetTrigger("Idle");
                if (TimeToWait > TotalTime)
                {
                    TimeToWait = 0f;
                    currentWayPoint++;
                    if (currentWayPoint >= Waypoint.Length) currentWayPoint = 0;
                    SetSpeed(0f);
                    motion = MotionState.Waypoint;
                }
                break;

            case MotionState.Attack:
                break;

            case MotionState.Killed:
                anim?.SetTrigger("Dead");
                SetSpeed(0f);
                if (agent != null) agent.Enabled = false;
                if (Col != null) Col.Enabled = false;
                if (!_removalScheduled)
                {
                    _removalScheduled = true;
                    Destroy(GameObject, RemoveAfterDeathSeconds);
                }
                break;
        }
    }

    /// <summary>The kill: the enemy vanishes into the death-scene figure and the level fails 2 s later.</summary>
    public void PlayerDead()
    {
        var level = LevelContext.Of(World).Flow;
        var canvas = level?.vUi?.GetComponent<Canvas>();
        if (canvas != null) canvas.Enabled = false;
        SetSpeed(0f);
        if (GameNun != null)
        {
            GameNun.Transform.Position = Transform.Position;
            GameNun.Transform.Rotation = Transform.Rotation;
            GameNun.SetActive(true);
        }
        Transform.DOScale(0f, ShrinkSeconds);
        PlayEffect(Clips?.Scream);
        Player?.SetActive(false);
        Log.Info("Player Killer");
        StartCoroutine(StartFade());
    }

    private IEnumerator StartFade()
    {
        targetKilled = true;
        yield return Wait.Realtime(KillToPanelSeconds);
        Log.Info("Blast");
        LevelContext.Of(World).FailLevel();
    }

    /// <summary>Vision test; a target seen sets the hunt.</summary>
    public void Visibility()
    {
        if (ActorVision.Scan(Transform, lookRadius, lookAngle, targetMask, obstacle, visibleTarget))
            motion = MotionState.Chase;
    }

    /// <summary>Animation-event receiver (the punch has no sound of its own).</summary>
    public void PlayPunchSound() { }

    /// <summary>Animation-event receiver.</summary>
    public void DeadCamAnim() => Log.Info("Playing Animation");

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.CompareTag("Water")) return;
        motion = MotionState.Killed;
        Isdead = true;
        DeadParticles?.SetActive(true);
        PlayEffect(Clips?.EnemyDead);
        DeadParticles?.GetComponent<ParticleSystem>()?.Play();
    }

    private void TurnToward(Vector3 point) => ActorSteering.TurnToward(Transform, point, TurnRate * Clock.DeltaTime);

    private void SetSpeed(float speed)
    {
        if (agent != null) agent.Speed = speed;
    }

    private AudioClipsSource? Clips => LevelContext.Of(World).Clips;

    private static void PlayEffect(AudioClip? clip) => SoundManager.Instance?.PlayEffect(clip);
}
