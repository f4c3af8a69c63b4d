using System.Reflection;

namespace HollowHouse.Game;

/// <summary>
/// What the game tells the engine and the shell about itself: its scenes in build order, the number of
/// levels, and the assembly whose components the scene files name. Nothing else writes these down.
/// </summary>
public static class GameCatalogue
{
    public const int LevelCount = 10;

    public const int FirstLevel = 1;

    public const int LastLevel = FirstLevel + LevelCount - 1;

    /// <summary>The assembly of the game's components.</summary>
    public static Assembly Components => typeof(GameCatalogue).Assembly;

    public const string MainMenuScene = "MainMenu";
    public const string LevelSelectionScene = "LevelSelection";
    public const string LoadingScene = "Loading";
    public const string LevelScene = "GamePlay";

    /// <summary>The scenes in build order; the level scene stays at index 3 (the loading screen loads it by index).</summary>
    public static readonly IReadOnlyList<string> BuildList = [MainMenuScene, LevelSelectionScene, LoadingScene, LevelScene];
}
