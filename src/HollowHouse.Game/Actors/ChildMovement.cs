using System.Collections;
using System.Numerics;
using HollowHouse.Engine;

namespace HollowHouse.Game;

/// <summary>
/// A human companion ("ManA", "ManB"): stands still, follows the player at a fixed offset toward
/// negative world z, or walks a waypoint route. The interact button cures it (<see cref="ActvateCure"/>):
/// a happy motion, the release effect and sound, and one count toward the level's two cures.
/// </summary>
/// <remarks>
/// The follow offset is along the world axis, not behind the player's facing: the companions trail
/// south of the player whichever way the player looks. The agent's speed is the scene's.
/// </remarks>
public class ChildMovement : Behaviour
{
    public enum EnemyStates
    {
        /// <summary>Walk the route.</summary>
        Patrolling = 0,
        /// <summary>Stand still.</summary>
        Other = 1,
        /// <summary>Follow the player.</summary>
        Follow = 2,
    }

    /// <summary>World-z offsets of the follow point from the player: "ManA", and every other companion.</summary>
    public const float ManAFollowOffset = -2f, OtherFollowOffset = -3.5f;

    /// <summary>A waypoint this close (or closer) is reached.</summary>
    public const float WaypointReachedDistance = 0.6f;

    /// <summary>Real seconds from <see cref="Running"/> to walking the route.</summary>
    public const float RunningToRouteSeconds = 1f;

    [NonSerialized] public NavMeshAgent? agent;

    public GameObject[] waypoints = Array.Empty<GameObject>();

    public int currentWaypoint;

    [NonSerialized] public Animator? anim;

    /// <summary>Release effect shown at a cure (carries a particle system).</summary>
    public GameObject? Cure;

    /// <summary>The follow point, computed every frame while following.</summary>
    [NonSerialized] public Vector3 Pos;

    /// <summary>Clip given to "ManB"'s audio source in the following level.</summary>
    public AudioClip? RunningSound;

    public EnemyStates currentState = EnemyStates.Patrolling;

    /// <summary>The level in which companions stand still.</summary>
    public const int StandingLevel = 5;

    /// <summary>The level in which companions follow the player.</summary>
    public const int FollowingLevel = 9;

    protected override void Awake() => ActorMaterials.Ensure();

    protected override void Start()
    {
        anim = GetComponent<Animator>();
        agent = GetComponent<NavMeshAgent>();
        int level = LevelContext.Of(World).SelectedLevel;
        if (level == StandingLevel)
        {
            currentState = EnemyStates.Other;
            if (Name == "ManB") EnableVoice(null);
        }
        if (level == FollowingLevel)
        {
            currentState = EnemyStates.Follow;
            if (Name == "ManB") EnableVoice(RunningSound);
        }
    }

    private void EnableVoice(AudioClip? clip)
    {
        var voice = GetComponent<AudioSource>();
        if (voice == null) return;
        if (clip != null) voice.Clip = clip;
        voice.Enabled = true;
    }

    protected override void Update()
    {
        if (currentState == EnemyStates.Follow)
        {
            var level = LevelContext.Of(World).Flow;
            var player = level?.Player;
            // A player not yet placed (the intro) is not followed: the body still waits at its scene spot.
            if (player != null && player.ActiveInHierarchy)
            {
                Pos = player.Transform.Position + new Vector3(0f, 0f, Name == "ManA" ? ManAFollowOffset : OtherFollowOffset);
                agent?.SetDestination(Pos);
                anim?.SetTrigger(Transform.Position.Z == Pos.Z ? "Idle" : "run");
            }
        }
        if (currentState == EnemyStates.Patrolling && waypoints.Length > 0)
        {
            if (currentWaypoint < 0 || currentWaypoint >= waypoints.Length) currentWaypoint = 0;
            var point = waypoints[currentWaypoint].Transform.Position;
            if (Vector3.Distance(Transform.Position, point) <= WaypointReachedDistance)
            {
                Log.Info("current WayPoint up");
                currentWaypoint = (currentWaypoint + 1) % waypoints.Length;
            }
            agent?.SetDestination(waypoints[currentWaypoint].Transform.Position);
        }
    }

    /// <summary>The interact button on this companion: cured, with the release effect; counts one cure.</summary>
    public void ActvateCure()
    {
        anim?.SetTrigger("happy");
        PlayCure();
        SoundManager.Instance?.PlayEffect(LevelContext.Of(World).Clips?.Magicrelease);
        var level = LevelContext.Of(World).Flow;
        level?.OnComPleteCheck();
    }

    /// <summary>Bound in the scene: the release effect, then back to the route after 1 s of real time.</summary>
    public void Running()
    {
        PlayCure();
        StartCoroutine(Moving());
    }

    private IEnumerator Moving()
    {
        yield return Wait.Realtime(RunningToRouteSeconds);
        currentState = EnemyStates.Patrolling;
    }

    /// <summary>A story volume sends the companion back to its route.</summary>
    public void ChangeCurrentWay() => currentState = EnemyStates.Patrolling;

    private void PlayCure()
    {
        if (Cure == null) return;
        Cure.SetActive(true);
        Cure.GetComponent<ParticleSystem>()?.Play();
        Cure.GetComponent<GlowFade>()?.Flash();
    }
}
