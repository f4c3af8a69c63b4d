using HollowHouse.Engine;

namespace HollowHouse.Game;

/// <summary>The tunnel under the garden in level 1: the player walking in ends the level, on every entry.</summary>
public class FirstCatch : Behaviour
{
    public const int GoalLevel = 1;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(StoryVolume.PlayerTag) && LevelContext.Of(World).SelectedLevel == GoalLevel) LevelContext.Of(World).EndLevel();
    }
}
