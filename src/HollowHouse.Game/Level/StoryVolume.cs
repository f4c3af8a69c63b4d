using HollowHouse.Engine;

namespace HollowHouse.Game;

/// <summary>The tags the story volumes react to; the level and its end come from <see cref="LevelContext"/>.</summary>
public static class StoryVolume
{
    public const string PlayerTag = "Player";
    public const string CompanionTag = "AI";
}

/// <summary>A volume that ends one level when the player walks in, on every entry; in other levels it does nothing.</summary>
public abstract class PlayerGoalVolume : Behaviour
{
    /// <summary>The level this volume is the goal of.</summary>
    protected abstract int Goal { get; }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(StoryVolume.PlayerTag)) return;
        var level = LevelContext.Of(World);
        if (level.SelectedLevel == Goal) level.EndLevel();
    }
}
