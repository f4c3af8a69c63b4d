using HollowHouse.Engine;

namespace HollowHouse.Game;

/// <summary>The one object that outlives scene changes: it carries the selected level and changes scenes.</summary>
public class GameManager : Behaviour
{
    public static GameManager? Instance;

    /// <summary>Number of the level being played, 1-based. In memory only.</summary>
    public int SelectedLevel;

    protected override void Awake()
    {
        if (LevelContext.Of(World).Publish(this)) Instance = this;
        else Destroy(GameObject);
        DontDestroyOnLoad(GameObject);
    }

    /// <summary>Replaces the current scene by the named one (at the end of this frame), as the only scene.</summary>
    public void ChangeScene(string SceneName) => World.LoadScene(SceneName);

    /// <summary>Makes sure a manager exists (the main menu's scene holds one; development shortcuts call this).</summary>
    public static GameManager Ensure(World world)
    {
        if (LevelContext.Of(world).Manager is { } manager) return manager;
        var o = new GameObject("GameManager", world);
        return o.AddComponent<GameManager>();
    }
}
