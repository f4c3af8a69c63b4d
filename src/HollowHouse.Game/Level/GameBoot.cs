using HollowHouse.Engine;

namespace HollowHouse.Game;

/// <summary>
/// Sets the game up on a world: the scene files under the assets folder, the preference store and the
/// sound bank that serves every clip the scene files name; the engine gets the game's build list and
/// component assembly here. The executable calls <see cref="Install"/>
/// once and, for the development shortcut <c>--level N</c>, <see cref="StartLevel"/>.
/// </summary>
public static class GameBoot
{
    public static void Install(World world, string assetsRoot)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentException.ThrowIfNullOrEmpty(assetsRoot);
        EngineSystems.Boot(world);
        var full = Path.GetFullPath(assetsRoot);
        if (!(world.Services.TryGet<SceneFiles>(out var files) && files.AssetsRoot == full))
            SceneFiles.Install(world, full, GameCatalogue.BuildList);
        SceneFiles.RegisterComponents(GameCatalogue.Components);
        if (!world.Services.TryGet<PreferenceStore>(out _))
            world.InstallPreferences();
        SoundBank.RegisterWith(world);
        if (world.Services.TryGet<DerivedCache>(out var cache)) SoundBank.UseCache(cache);
        // Synthesis takes a moment: start it now so the clips are ready when the first scene names them.
        _ = SoundBank.Warm();
    }

    /// <summary>Makes sure a <see cref="GameManager"/> exists, selects the level and loads the level scene.</summary>
    public static void StartLevel(World world, int level)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (level < GameCatalogue.FirstLevel || level > GameCatalogue.LastLevel)
            throw new ArgumentOutOfRangeException(nameof(level), level, $"levels are numbered {GameCatalogue.FirstLevel} to {GameCatalogue.LastLevel}");
        var manager = GameManager.Ensure(world);
        manager.SelectedLevel = level;
        world.LoadScene(GameCatalogue.LevelScene);
    }
}
