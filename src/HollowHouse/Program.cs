namespace HollowHouse;

public static class Program
{
    // The entry point joins the desktop shell to the game (EntryPoint.cs, GameHooks.cs beside this file).
    public static int Main(string[] args) => EntryPoint.Run(args);
}

internal static partial class EntryPoint
{
    public static partial int Run(string[] args);
}
