using System.Reflection;
using HollowHouse.Engine;

namespace HollowHouse.Game;

/// <summary>
/// The catalogue of the game's sound clips. The scene data fills the fields; components that play a
/// catalogue clip read the field through <see cref="Instance"/> at the moment they play it and hand
/// it to the sound manager. The first catalogue created registers itself and stays registered until
/// its scene object is destroyed; the next catalogue created after that takes its place. A catalogue
/// created while another is registered and alive does not register.
/// </summary>
public class AudioClipsSource : Behaviour
{
    private static AudioClipsSource? _registered;

    /// <summary>The registered catalogue; empty when none was created or its scene object is destroyed.</summary>
    public static AudioClipsSource? Instance
    {
        get => _registered.IsAlive() ? _registered : null;
        protected set => _registered = value;
    }

    public AudioClip? MainMenuClip;
    public AudioClip? LevelSelectionClip;
    public AudioClip? GamePlayClip;
    public AudioClip? PlayButtonClick;
    public AudioClip? CloseButtonClip;
    public AudioClip? GenericButtonClip;
    public AudioClip? LevelFailedClip;
    public AudioClip? LevelSuccessClip;
    public AudioClip? AchievementUnlockedClip;
    public AudioClip? JumpScars;
    public AudioClip? typewritterEfect;
    public AudioClip? grab;
    public AudioClip? Door;
    public AudioClip? LockedLock;
    public AudioClip? PlayerDead;
    public AudioClip? PowerButton;
    public AudioClip? RunBack;
    public AudioClip? Hurt;
    public AudioClip? Glass;
    public AudioClip? Dog;
    public AudioClip? Shoot;
    public AudioClip? Scream;
    public AudioClip? Magicrelease;
    public AudioClip? EnemyDead;
    public AudioClip? Chase;
    public AudioClip? Horror;

    /// <summary>The clip fields, in declaration order.</summary>
    public static IReadOnlyList<FieldInfo> ClipFields { get; } = typeof(AudioClipsSource)
        .GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly)
        .Where(f => f.FieldType == typeof(AudioClip))
        .OrderBy(f => f.MetadataToken)
        .ToArray();

    protected override void Awake() => Register();

    /// <summary>Registration of a plain catalogue at its creation.</summary>
    protected void Register()
    {
        if (LevelContext.Of(World).Publish(this)) _registered = this;
    }

    /// <summary>Forgets the registered catalogue (tests start each case from an empty registry).</summary>
    internal static void ResetForTests() => _registered = null;
}
