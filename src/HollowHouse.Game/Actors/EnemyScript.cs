using System.Collections;
using System.Numerics;
using HollowHouse.Engine;

namespace HollowHouse.Game;

/// <summary>
/// The level's principal pursuer. It walks the level's "Way" waypoints, runs at the player once the
/// player is within 17 m (straight-line distance, not sight), and catches within 4 m: the game slows to
/// 0.3, the death camera turns over and the level-failed panel follows 5.1 s of real time later. A
/// gun shot (<see cref="DeactivateAll"/>) stops it for good and wins the level.
/// </summary>
/// <remarks>
/// Every frame re-issues the agent speed and the animation trigger of the branch it takes; the
/// animator ignores a trigger of the state it is in, so repeating them costs nothing. While chasing,
/// the destination is refreshed only by the repeating <c>SetDestination</c> call (every
/// <see cref="decisionDelay"/> seconds of game time), which is what gives a quick player a moment's
/// lead round a corner.
/// </remarks>
public class EnemyScript : Behaviour
{
    /// <summary>The caption when the chase starts.</summary>
    public const string ChaseCaption = "[Pursuer breaks into a run]";

    public const string StingName = "ChaseSting";

    /// <summary>The source of the chase sting (a child named "ChaseSting"), if it has one.</summary>
    public AudioSource? Sting => Transform.Find(StingName)?.GameObject.GetComponent<AudioSource>();

    public enum EnemyStates
    {
        Patrolling = 0,
        Chasing = 1,
        Catch = 2,
    }

    /// <summary>Beyond this distance to the player (and not captured) the pursuer patrols.</summary>
    public const float ChaseDistance = 17f;

    /// <summary>At or within this distance the player is caught.</summary>
    public const float CatchDistance = 4f;

    /// <summary>A waypoint this close (or closer) is reached.</summary>
    public const float WaypointReachedDistance = 0.6f;

    public const float PatrolSpeed = 2.5f;
    public const float ChaseSpeed = 7.5f;

    /// <summary>Game seconds before the first chase re-targeting.</summary>
    public const float FirstDecisionDelay = 0.3f;

    /// <summary>How far the death camera jolts when the blow lands, metres.</summary>
    public const float DeathShakeMetres = 0.12f;

    /// <summary>Global time scale of the slow-motion death scene.</summary>
    public const float DeathSceneTimeScale = 0.3f;

    /// <summary>Real seconds of the death scene: slow motion, then the sting, then the panel.</summary>
    public const float DeathSlowSeconds = 2.9f, DeathStingSeconds = 1.0f, DeathPanelSeconds = 1.2f;

    /// <summary>Local Euler angles the death camera turns to (the victim's view toppling over).</summary>
    public static readonly Vector3 DeadCameraEndEuler = new(4.4f, -197.63f, -80f);

    public const float DeadCameraTurnSeconds = 3.8f;

    /// <summary>Real seconds from a shot to the level-complete panel.</summary>
    public const float ShotToCompleteSeconds = 1.5f;

    public float lookRadius;

    /// <summary>Full opening angle of the vision cone, degrees (0..360).</summary>
    public float lookAngle;

    public List<Transform> visibleTarget = new();

    /// <summary>Layers that block sight.</summary>
    public int obstacle;

    /// <summary>Layers searched for targets.</summary>
    public int targetMask;

    [NonSerialized] public NavMeshAgent? agent;

    /// <summary>Game seconds between chase re-targetings.</summary>
    public float decisionDelay = 1.0f;

    public Transform? objectToChase;

    [NonSerialized] public GameObject[] waypoints = Array.Empty<GameObject>();

    public bool PlayerCaptured;

    public bool EnemyAlive = true;

    public int currentWaypoint;

    [NonSerialized] public Animator? anim;

    /// <summary>Camera rig of the death scene, inactive until a catch.</summary>
    public GameObject? DeadCamera;

    /// <summary>The chase sound may be started.</summary>
    public bool soundCheck = true;

    public static EnemyScript? Instance;

    /// <summary>A chase sound may be playing; it is stopped when the chase ends.</summary>
    public bool ndCheck = true;

    /// <summary>The catch sequence has run.</summary>
    public bool UpdateCheck;

    public EnemyStates currentState = EnemyStates.Patrolling;

    [NonSerialized] private Routine? _deathScene;

    // what the log last said of it: a line per change, not one a frame, each made once
    [NonSerialized] private EnemyStates? _toldState;
    [NonSerialized] private bool _toldNoRoute;
    [NonSerialized] private string? _patrolsLine, _runsLine;

    /// <summary>The running death-scene or end routine (tests and tools).</summary>
    public bool IsPlayingEnding => _deathScene is { IsRunning: true };

    protected override void Awake()
    {
        ActorMaterials.Ensure();
        if (LevelContext.Of(World).Publish(this)) Instance = this;
        lookAngle = Math.Clamp(lookAngle, 0f, 360f);
    }

    protected override void Start()
    {
        waypoints = FindGameObjectsWithTag("Way");
        anim = GetComponent<Animator>();
        agent = GetComponent<NavMeshAgent>();
        if (decisionDelay <= 0f)
        {
            Log.Warning($"EnemyScript on \"{Name}\": decisionDelay {decisionDelay} is not positive; using 1 s");
            decisionDelay = 1f;
        }
        InvokeRepeating(nameof(SetDestination), FirstDecisionDelay, decisionDelay);
        if (waypoints.Length > 0)
        {
            currentWaypoint = Wrap(currentWaypoint, waypoints.Length);
            if (currentState == EnemyStates.Patrolling) agent?.SetDestination(waypoints[currentWaypoint].Transform.Position);
        }
        if (objectToChase == null) Log.Error($"EnemyScript on \"{Name}\" has nothing to chase (objectToChase is not set)");
    }

    [NonSerialized] private CharacterRig? _rig;

    // While it hunts, its head turns toward the one it hunts.
    protected override void LateUpdate()
    {
        _rig ??= GetComponent<CharacterRig>();
        if (_rig == null) return;
        bool hunting = EnemyAlive && currentState == EnemyStates.Chasing && !PlayerCaptured;
        _rig.LookTarget = hunting ? objectToChase : null;
    }

    protected override void Update()
    {
        if (!EnemyAlive) return;
        if (waypoints.Length == 0)
        {
            if (!_toldNoRoute) Log.Info("Player Have no WayPoints");
            _toldNoRoute = true;
            anim?.SetTrigger("idle");
            return;
        }
        if (objectToChase == null) return;

        // Before a catch, a player who is not in the level yet (the intro) is not chased: it counts as far;
        // so is a player who has reached the level's goal (the end sequence runs).
        float d = PlayerCaptured || (objectToChase.GameObject.ActiveInHierarchy && !LevelContext.Of(World).LevelWon)
            ? Vector3.Distance(Transform.Position, objectToChase.Position)
            : float.PositiveInfinity;
        if (d > ChaseDistance && !PlayerCaptured)
        {
            SetSpeed(PatrolSpeed);
            anim?.SetTrigger("walk");
            currentState = EnemyStates.Patrolling;
            EndChaseSound();
        }
        else if (d > CatchDistance || PlayerCaptured)
        {
            currentState = EnemyStates.Chasing;
            anim?.SetTrigger("run");
            SetSpeed(ChaseSpeed);
            if (soundCheck)
            {
                soundCheck = false;
                ndCheck = true;
                PlayEffect(Clips?.RunBack);
                // The sting marks the moment it breaks into a run, over the racing heart; it has a source
                // of its own, so ending the chase (which stops the effects source) leaves it to ring out.
                Sting?.Play();
                Captions.Say(this, ChaseCaption, Clips?.RunBack);
            }
        }
        else if (!UpdateCheck)
        {
            CatchPlayer();
        }
        TellState();

        if (currentState == EnemyStates.Patrolling)
        {
            var point = waypoints[currentWaypoint];
            if (Vector3.Distance(Transform.Position, point.Transform.Position) <= WaypointReachedDistance)
            {
                Log.Info("current WayPoint up");
                currentWaypoint = (currentWaypoint + 1) % waypoints.Length;
            }
            agent?.SetDestination(waypoints[currentWaypoint].Transform.Position);
        }
    }

    private void TellState()
    {
        if (_toldState == currentState) return;
        _toldState = currentState;
        // the catch has its own line
        if (currentState == EnemyStates.Patrolling) Log.Info(_patrolsLine ??= $"The pursuer \"{Name}\" patrols.");
        else if (currentState == EnemyStates.Chasing) Log.Info(_runsLine ??= $"The pursuer \"{Name}\" runs at the player.");
    }

    // The repeating re-targeting: while chasing, steer to where the player is now.
    private void SetDestination()
    {
        if (currentState == EnemyStates.Chasing && objectToChase != null) agent?.SetDestination(objectToChase.Position);
    }

    private void CatchPlayer()
    {
        EndChaseSound();
        var level = LevelContext.Of(World).Flow;
        if (level != null)
        {
            level.vUi?.SetActive(false);
            level.Player?.SetActive(false);
        }
        UpdateCheck = true;
        PlayerCaptured = true;
        anim?.SetTrigger("attack");
        Log.Info("Catched");
        currentState = EnemyStates.Catch;
        DeadCamera?.SetActive(true);
        _deathScene = StartCoroutine(EndCamAnim());
    }

    private IEnumerator EndCamAnim()
    {
        Clock.TimeScale = DeathSceneTimeScale;
        yield return Wait.Realtime(DeathSlowSeconds);
        PlayEffect(Clips?.PlayerDead);
        var turn = DeadCamera?.Transform.DOLocalRotateQuaternion(MathX.Euler(DeadCameraEndEuler), DeadCameraTurnSeconds);
        // the blow lands with the sting: the victim's view jolts (much less with flashes reduced)
        DeadCamera?.Transform.DOShakePosition(DeathStingSeconds, ComfortSettings.ShakeStrength(World, DeathShakeMetres), 16).SetUpdate(true);
        yield return Wait.Realtime(DeathStingSeconds);
        SoundManager.Instance?.StopEffect(Clips?.PlayerDead);
        Clock.TimeScale = 1f;
        yield return Wait.Realtime(DeathPanelSeconds);
        // The panel (and the advertisement it brings) waits for the death camera's turn to end, so the
        // scene is seen to the end; a turn cut short (the camera gone) does not hold it.
        if (turn != null && turn.IsActive) yield return turn;
        LevelContext.Of(World).FailLevel();
    }

    /// <summary>Vision test: fills <see cref="visibleTarget"/> and, when something is seen, sets chasing.</summary>
    public void Visibility()
    {
        if (ActorVision.Scan(Transform, lookRadius, lookAngle, targetMask, obstacle, visibleTarget))
            currentState = EnemyStates.Chasing;
    }

    /// <summary>Stops the pursuer for good (a gun hit); the level-complete panel follows 1.5 s of real time later.</summary>
    public void DeactivateAll()
    {
        EnemyAlive = false;
        Log.Info($"The pursuer \"{Name}\" is down.");
        LevelContext.Of(World).Flow?.MarkLevelWon();
        SetSpeed(0f);
        _deathScene = StartCoroutine(WaitToEnd());
    }

    private IEnumerator WaitToEnd()
    {
        yield return Wait.Realtime(ShotToCompleteSeconds);
        LevelContext.Of(World).Ui?.OnLevelCompletePannelShow();
    }

    private void EndChaseSound()
    {
        if (!ndCheck) return;
        soundCheck = true;
        ndCheck = false;
        SoundManager.Instance?.StopEffect(Clips?.RunBack);
    }

    private void SetSpeed(float speed)
    {
        if (agent != null) agent.Speed = speed;
    }

    private AudioClipsSource? Clips => LevelContext.Of(World).Clips;

    private static void PlayEffect(AudioClip? clip) => SoundManager.Instance?.PlayEffect(clip);

    private static int Wrap(int index, int count) => ((index % count) + count) % count;
}
