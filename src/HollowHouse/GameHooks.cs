using System.Reflection;
using HollowHouse.Desktop.App;
using HollowHouse.Engine;

namespace HollowHouse;

/// <summary>
/// Joins the desktop shell to the game: the game's <c>HollowHouse.Game.GameBoot</c> supplies
/// <c>Install(World, string assetsRoot)</c> (its services: scene files, sound bank, asset names) and
/// <c>StartLevel(World, int level)</c> (the selected level and the level scene). Until the game assembly
/// has that class, the shell installs the scene files itself and starts a level by loading "GamePlay".
/// </summary>
internal sealed class GameHooks : IGameHooks
{
    public const string BootTypeName = "HollowHouse.Game.GameBoot";

    private readonly MethodInfo? _install;
    private readonly MethodInfo? _startLevel;

    public GameHooks()
    {
        var boot = FindBootType();
        _install = boot?.GetMethod("Install", BindingFlags.Public | BindingFlags.Static, [typeof(World), typeof(string)]);
        _startLevel = boot?.GetMethod("StartLevel", BindingFlags.Public | BindingFlags.Static, [typeof(World), typeof(int)]);
    }

    private static Type? FindBootType()
    {
        try
        {
            return Assembly.Load("HollowHouse.Game").GetType(BootTypeName, throwOnError: false);
        }
        catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException)
        {
            return null;
        }
    }

    public void Install(World world, string assetsRoot)
    {
        if (_install != null)
        {
            Invoke(_install, world, assetsRoot);
            return;
        }
        world.Log.Warning($"The game has no {BootTypeName}.Install; only the scene files are set up.");
        SceneFiles.Install(world, assetsRoot);
    }

    public void StartLevel(World world, int level)
    {
        if (_startLevel != null)
        {
            Invoke(_startLevel, world, level);
            return;
        }
        world.Log.Warning($"The game has no {BootTypeName}.StartLevel; loading \"{DesktopGame.LevelSceneName}\" without selecting level {level}.");
        world.LoadScene(DesktopGame.LevelSceneName);
    }

    private static void Invoke(MethodInfo method, params object[] args)
    {
        try
        {
            method.Invoke(null, args);
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e.InnerException);
        }
    }
}
