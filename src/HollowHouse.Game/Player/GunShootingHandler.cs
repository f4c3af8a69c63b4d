using HollowHouse.Engine;

namespace HollowHouse.Game;

/// <summary>
/// The player's gun. The first time it is active it shows the shoot button; every press fires a
/// straight shot along the gun's forward direction, 15 m at most: an object tagged "Enemy" that it hits
/// gets the "dead" trigger and the level's pursuer stops for good (which wins the level). Every shot,
/// hit or miss, shows the muzzle effect and plays the shot sound. No ammunition, no cool-down.
/// </summary>
public class GunShootingHandler : Behaviour
{
    /// <summary>Reach of a shot.</summary>
    public const float Range = 15f;

    public GameObject? ShootButton;

    /// <summary>The muzzle effect; carries a particle system (and the flash).</summary>
    public GameObject? FireParticle;

    /// <summary>Shots fired (for the heads-up display and tests).</summary>
    [NonSerialized] public int ShotsFired;

    /// <summary>What the last shot hit (null: nothing within reach).</summary>
    [NonSerialized] public GameObject? LastHit;

    protected override void Awake() => ActorMaterials.Ensure();

    protected override void Start() => ShootButton?.SetActive(true);

    /// <summary>Bound to the shoot button.</summary>
    public void Shoot()
    {
        ShotsFired++;
        LastHit = null;
        if (Physics.Raycast(Transform.Position, Transform.Forward, out var hit, Range, Layers.DefaultRaycastMask))
        {
            LastHit = hit.GameObject;
            Log.Info($"Shot hit \"{hit.GameObject.Name}\" at {hit.Distance:0.0} m");
            if (hit.GameObject.CompareTag("Enemy"))
            {
                var animator = hit.GameObject.GetComponent<Animator>() ?? hit.GameObject.GetComponentInParent<Animator>();
                animator?.SetTrigger("dead");
                LevelContext.Of(World).Pursuer?.DeactivateAll();
            }
        }
        if (FireParticle != null)
        {
            FireParticle.SetActive(true);
            FireParticle.GetComponent<ParticleSystem>()?.Play();
            FireParticle.GetComponent<GlowFade>()?.Flash();
        }
        SoundManager.Instance?.PlayEffect(LevelContext.Of(World).Clips?.Shoot);
    }
}
