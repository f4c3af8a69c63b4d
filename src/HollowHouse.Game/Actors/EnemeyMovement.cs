using System.Numerics;
using HollowHouse.Engine;

namespace HollowHouse.Game;

/// <summary>
/// The waypoint walker: a simple enemy that always ends its frame running at its target (speed 3),
/// while its route only turns it and moves its waypoint index on as long as the target is far. Within
/// 3 m it marks the target captured, after which the route is never walked again. A walker placed not
/// alive but marked dead plays its death once.
/// </summary>
public class EnemeyMovement : Behaviour
{
    public const float WalkSpeed = 2f;
    public const float RunSpeed = 3f;

    /// <summary>Closer than this the waypoint is reached.</summary>
    public const float WaypointReachedDistance = 1.0f;

    /// <summary>At or within this distance the target is captured.</summary>
    public const float CaptureDistance = 3.0f;

    public const float TurnRate = 5f;

    /// <summary>Chase radius around the walker.</summary>
    public float LookRadius = 10.0f;

    [NonSerialized] public NavMeshAgent? agent;

    public GameObject? target;

    [NonSerialized] public Animator? anim;

    [NonSerialized] public AudioSource? audio;

    public AudioClip? DeadSound;

    public GameObject[] waypoints = Array.Empty<GameObject>();

    public int currentWaypoint;

    public static EnemeyMovement? instance;

    public bool isalive = true;

    /// <summary>A walker that is not alive plays its death once while this is set.</summary>
    public bool isDead;

    public bool PlayerCapture;

    protected override void Awake() => ActorMaterials.Ensure();

    protected override void Start()
    {
        if (!instance.IsAlive()) instance = this;
        agent = GetComponent<NavMeshAgent>();
        anim = GetComponent<Animator>();
        audio = GetComponent<AudioSource>();
        if (waypoints.Length > 0) currentWaypoint = ((currentWaypoint % waypoints.Length) + waypoints.Length) % waypoints.Length;
    }

    protected override void Update()
    {
        if (isalive)
        {
            // A target that is gone is handled by the target block below; distance then means nothing.
            bool hasTarget = target.IsAlive();
            float d = hasTarget ? Vector3.Distance(target!.Transform.Position, Transform.Position) : float.PositiveInfinity;
            if (waypoints.Length == 0)
            {
                // said once: it stays so
                if (!_toldNoRoute) Log.Info("WaYpoint Zero");
                _toldNoRoute = true;
                return;
            }

            if (d > LookRadius && !PlayerCapture)
            {
                SetSpeed(WalkSpeed);
                anim?.SetTrigger("Walk");
                var point = waypoints[currentWaypoint].Transform.Position;
                agent?.SetDestination(point);
                TurnToward(point);
                if (Vector3.Distance(point, Transform.Position) < WaypointReachedDistance)
                {
                    currentWaypoint++;
                    if (currentWaypoint >= waypoints.Length) currentWaypoint = 0;
                }
            }

            if (d <= LookRadius)
            {
                Run();
                agent?.SetDestination(target!.Transform.Position);
                Capture(d);
            }

            if (!hasTarget)
            {
                if (!_toldNoTarget) Log.Info("Tarfet Null");
                _toldNoTarget = true;
                anim?.SetTrigger("Idle");
                SetSpeed(0f);
            }
            else
            {
                _toldNoTarget = false;
                agent?.SetDestination(target!.Transform.Position);
                anim?.SetTrigger("Run");
                SetSpeed(RunSpeed);
                Capture(d);
            }
        }
        else if (isDead)
        {
            anim?.SetTrigger("Die");
            if (audio != null && DeadSound != null) audio.PlayOneShot(DeadSound);
            SetSpeed(0f);
            isDead = false;
        }
    }

    // what the log has said: once when it has no route, once each time its target goes
    [NonSerialized] private bool _toldNoRoute;
    [NonSerialized] private bool _toldNoTarget;

    /// <summary>Animation/door receiver bound in the scene; the walker does nothing with it.</summary>
    public void OpeningDoor() { }

    private void Run()
    {
        anim?.SetTrigger("Run");
        SetSpeed(RunSpeed);
    }

    private void Capture(float d)
    {
        if (d <= CaptureDistance && !PlayerCapture)
        {
            PlayerCapture = true;
            TurnToward(target!.Transform.Position);
        }
    }

    private void TurnToward(Vector3 point) => ActorSteering.TurnToward(Transform, point, TurnRate * Clock.DeltaTime);

    private void SetSpeed(float speed)
    {
        if (agent != null) agent.Speed = speed;
    }
}
