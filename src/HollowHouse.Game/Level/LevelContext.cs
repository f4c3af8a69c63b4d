using HollowHouse.Engine;

namespace HollowHouse.Game;

/// <summary>
/// What every level component asks about the level being played, kept once per world: the selected
/// level, the flow controller, the in-game interface, the objective writer, the clip catalogue, the
/// pursuer, the main menu, and the two ends of a level. Every component here counts only while it is alive (the engine's null test), so
/// a destroyed controller or one of a disposed world reads as absent everywhere alike.
/// The published static fields (<see cref="GameManager.Instance"/>, <see cref="GamePlayHandler.SharedInstance"/>,
/// ...) are still set when the components wake, for callers from outside a world; game code reads this.
/// </summary>
public sealed class LevelContext
{
    private GameManager? _manager;
    private GamePlayHandler? _flow;
    private UIManager? _ui;
    private ObjectiveHandler? _objective;
    private AudioClipsSource? _clips;
    private EnemyScript? _pursuer;
    private MainMenuHandler? _menu;

    private LevelContext() { }

    /// <summary>The context of a world, made on first use.</summary>
    public static LevelContext Of(World world) => world.Services.GetOrAdd(() => new LevelContext());

    private static T? Alive<T>(T? c) where T : Component => c.IsAlive() ? c : null;

    /// <summary>The surviving manager that carries the selected level across scenes.</summary>
    public GameManager? Manager => Alive(_manager);

    /// <summary>The controller of the level scene.</summary>
    public GamePlayHandler? Flow => Alive(_flow);

    /// <summary>The in-game interface with its panels.</summary>
    public UIManager? Ui => Alive(_ui);

    public ObjectiveHandler? Objective => Alive(_objective);

    /// <summary>The registered clip catalogue.</summary>
    public AudioClipsSource? Clips => Alive(_clips);

    /// <summary>The proximity pursuer of the level scene (the one the gun stops).</summary>
    public EnemyScript? Pursuer => Alive(_pursuer);

    /// <summary>The main menu's controller, while the menu scene runs.</summary>
    public MainMenuHandler? Menu => Alive(_menu);

    /// <summary>Number of the level being played, 1-based; 0 without a manager.</summary>
    public int SelectedLevel => Manager?.SelectedLevel ?? 0;

    /// <summary>The record of the level being played, when the flow runs one and has a record for it.</summary>
    public LevelSetting? Record
    {
        get
        {
            var flow = Flow;
            int level = SelectedLevel;
            return flow != null && level >= 1 && level <= flow.GameLevel.Length ? flow.GameLevel[level - 1] : null;
        }
    }

    /// <summary>Whether the level being played has been won; false without a level.</summary>
    public bool LevelWon => Flow?.LevelWon == true;

    /// <summary>Starts the level's end-camera sequence, the one way a level is won.</summary>
    public void EndLevel() => Flow?.ActivateEndCam();

    /// <summary>Shows the level-failed panel, when there is an interface.</summary>
    public void FailLevel() => Ui?.OnLevelFailedPannelShow();

    /// <summary>The first live manager stays; false tells a newcomer to go.</summary>
    internal bool Publish(GameManager manager)
    {
        if (Manager != null && Manager != manager) return false;
        _manager = manager;
        return true;
    }

    /// <summary>A level scene's controller always replaces the one before it.</summary>
    internal void Publish(GamePlayHandler flow) => _flow = flow;

    /// <summary>The first live interface stays published.</summary>
    internal bool Publish(UIManager ui) => Keep(ref _ui, ui);

    internal bool Publish(ObjectiveHandler objective) => Keep(ref _objective, objective);

    internal bool Publish(AudioClipsSource clips) => Keep(ref _clips, clips);

    internal bool Publish(EnemyScript pursuer) => Keep(ref _pursuer, pursuer);

    internal bool Publish(MainMenuHandler menu) => Keep(ref _menu, menu);

    private static bool Keep<T>(ref T? slot, T candidate) where T : Component
    {
        if (slot.IsAlive() && slot != candidate) return false;
        slot = candidate;
        return true;
    }
}
