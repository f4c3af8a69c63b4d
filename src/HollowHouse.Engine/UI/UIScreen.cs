using System.Numerics;

namespace HollowHouse.Engine;

/// <summary>The pixel size of the screen a world is shown on, as the UI lays itself out for it.</summary>
internal static class UIScreen
{
    public static Vector2 Size(World world)
    {
        var s = ScreenInfo.Of(world);
        return new Vector2(s.Width, s.Height);
    }
}
