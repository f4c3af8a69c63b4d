namespace HollowHouse.Game;

/// <summary>The tunnel under the garden in level 1: the player walking in ends the level, on every entry.</summary>
public class FirstCatch : PlayerGoalVolume
{
    public const int GoalLevel = 1;

    protected override int Goal => GoalLevel;
}
