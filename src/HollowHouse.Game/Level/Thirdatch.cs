namespace HollowHouse.Game;

/// <summary>The way out of level 5: the player walking in ends the level, on every entry.</summary>
public class Thirdatch : PlayerGoalVolume
{
    public const int GoalLevel = 5;

    protected override int Goal => GoalLevel;
}
