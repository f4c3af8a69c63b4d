namespace HollowHouse.Engine;

/// <summary>The pixel size of the window a world is shown in, set by the backend.</summary>
public sealed class ScreenInfo
{
    public const int DefaultWidth = 1920;
    public const int DefaultHeight = 1080;

    public int Width { get; private set; } = DefaultWidth;
    public int Height { get; private set; } = DefaultHeight;

    public void SetSize(int width, int height)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"a screen of {width} x {height} pixels is not possible");
        Width = width;
        Height = height;
    }

    public static ScreenInfo Of(World world) => world.Services.GetOrAdd(() => new ScreenInfo());
}

/// <summary>
/// The screen of the current world: 1920 x 1080 pixels headless, the window's size when a backend runs.
/// </summary>
public static class Screen
{
    public static int Width => Current?.Width ?? ScreenInfo.DefaultWidth;
    public static int Height => Current?.Height ?? ScreenInfo.DefaultHeight;

    /// <summary>Called by the backend each time the window's size changes.</summary>
    public static void SetSize(World world, int width, int height) => ScreenInfo.Of(world).SetSize(width, height);

    private static ScreenInfo? Current => World.Current is { } w ? ScreenInfo.Of(w) : null;
}
