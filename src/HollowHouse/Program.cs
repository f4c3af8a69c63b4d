namespace HollowHouse;

public static class Program
{
    // The desktop entry point is assembled in src/HollowHouse/App; this forwards to it.
    public static int Main(string[] args) => EntryPoint.Run(args);
}

internal static partial class EntryPoint
{
    public static partial int Run(string[] args);
}
