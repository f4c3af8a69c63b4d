namespace HollowHouse;

internal static partial class EntryPoint
{
    // Replaced by the real command line and window loop.
    public static partial int Run(string[] args)
    {
        Console.Error.WriteLine("HollowHouse: the desktop front end is not assembled in this build.");
        return 1;
    }
}
