using HollowHouse.Engine;

namespace HollowHouse.Game;

/// <summary>
/// The guard dog. It lies asleep, silent, and wakes 15 s of game time after its first frame (its own
/// audio source, a growl, starts then). Once the level arms it (<see cref="check"/>) it turns every
/// frame to face the player, and after it is fed, the food. Feeding it (<see cref="StartEating"/>)
/// silences it and starts the level's end camera.
/// </summary>
public class AIController : Behaviour
{
    /// <summary>The caption when the dog wakes.</summary>
    public const string WakeCaption = "[Dog wakes, growling]";

    /// <summary>Game seconds from the dog's first frame to its waking.</summary>
    public const float WakeUpDelay = 15f;

    [NonSerialized] public Animator? anim;

    /// <summary>The dog has been given its food.</summary>
    public bool food;

    /// <summary>Set when the dog is armed: it starts watching the player.</summary>
    public bool check;

    /// <summary>True once the dog has woken.</summary>
    [NonSerialized] public bool IsAwake;

    protected override void Awake() => ActorMaterials.Ensure();

    protected override void Start()
    {
        anim = GetComponent<Animator>();
        Invoke(nameof(WakeUp), WakeUpDelay);
    }

    private void WakeUp()
    {
        IsAwake = true;
        anim?.SetTrigger("wakeup");
        // A dog fed in its sleep wakes to its food: it stays quiet.
        if (food) return;
        var voice = GetComponent<AudioSource>();
        if (voice != null) voice.Enabled = true;
        Captions.Say(this, WakeCaption, voice?.Clip);
    }

    protected override void Update()
    {
        if (!check) return;
        var target = WatchTarget();
        if (target != null) ActorSteering.Face(Transform, target.Position);
    }

    // The food point once fed, the player before.
    private Transform? WatchTarget()
    {
        var level = LevelContext.Of(World).Flow;
        if (level == null) return null;
        if (food)
        {
            var level1 = LevelContext.Of(World).Record;
            var bowl = level1 is { interactables.Length: > 0 } ? level1.interactables[0] : null;
            return bowl.IsAlive() ? bowl!.Transform : null;
        }
        return level.Player.IsAlive() ? level.Player!.Transform : null;
    }

    /// <summary>The player set out the food: the dog eats, falls silent, and the level's end camera starts.</summary>
    public void StartEating()
    {
        food = true;
        anim?.SetTrigger("eat");
        var level = LevelContext.Of(World).Flow;
        level?.ActivateEndCam();
        var voice = GetComponent<AudioSource>();
        if (voice != null) voice.Enabled = false;
    }

    /// <summary>Bound in the scene (an animation event).</summary>
    public void DogRunCalled()
    {
        Log.Error("Dog Run Called");
        anim?.SetTrigger("run");
    }
}
