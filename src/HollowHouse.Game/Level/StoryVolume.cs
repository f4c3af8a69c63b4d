namespace HollowHouse.Game;

/// <summary>The tags the story volumes react to; the level and its end come from <see cref="LevelContext"/>.</summary>
public static class StoryVolume
{
    public const string PlayerTag = "Player";
    public const string CompanionTag = "AI";
}
