using HollowHouse.Desktop.App;
using HollowHouse.Engine;
using HollowHouse.Game;

namespace HollowHouse;

/// <summary>Joins the desktop shell to the game: its services on the world, and the level shortcut.</summary>
internal sealed class GameHooks : IGameHooks
{
    public LevelRange Levels => new(GameCatalogue.FirstLevel, GameCatalogue.LastLevel);

    public string LevelScene => GameCatalogue.LevelScene;

    /// <summary>The scene files with the game's build list and components, the preference store (when the shell has not set one up) and the sound bank.</summary>
    public void Install(World world, string assetsRoot) => GameBoot.Install(world, assetsRoot);

    /// <summary>A <see cref="GameManager"/> with the level selected, and the level scene.</summary>
    public void StartLevel(World world, int level) => GameBoot.StartLevel(world, level);

    /// <summary>The sound bank's clips as WAV files, and the table of their figures.</summary>
    public void ExportSounds(string directory, TextWriter report)
    {
        var figures = SoundExport.Write(SoundBank.Default, directory);
        report.WriteLine($"Wrote {figures.Count} sounds to {Path.GetFullPath(directory)}.");
        report.Write(SoundExport.Table(figures));
    }
}
