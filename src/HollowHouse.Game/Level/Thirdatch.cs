using HollowHouse.Engine;

namespace HollowHouse.Game;

/// <summary>The way out of level 5: the player walking in ends the level, on every entry.</summary>
public class Thirdatch : Behaviour
{
    public const int GoalLevel = 5;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(StoryVolume.PlayerTag) && LevelContext.Of(World).SelectedLevel == GoalLevel) LevelContext.Of(World).EndLevel();
    }
}
