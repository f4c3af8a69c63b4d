/*
 * Hands the command line to the desktop shell with the game's hooks.
 */
using HollowHouse.Desktop.App;

namespace HollowHouse;

internal static partial class EntryPoint
{
    public static partial int Run(string[] args) => DesktopGame.Run(args, new GameHooks());
}
