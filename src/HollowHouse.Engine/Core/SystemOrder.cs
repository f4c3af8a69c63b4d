namespace HollowHouse.Engine;

/// <summary>
/// The order of the engine's systems within each phase of the frame (<see cref="IWorldSystem.Order"/>,
/// ascending), in one table. A game's own systems place themselves relative to these.
/// </summary>
public static class SystemOrder
{
    /// <summary>Polls the devices first: everything after it sees this frame's input.</summary>
    public const int Input = -1000;

    /// <summary>Synchronises bodies after input and runs the fixed steps with their trigger events.</summary>
    public const int Physics = Input + 10;

    /// <summary>The advertising services and their overlays: they may take the pointer before the UI sees it,
    /// and they keep running while an advertisement suspends the world.</summary>
    public const int DisplayAds = Input + 50;

    public const int VideoAds = Input + 60;

    public const int AdOverlays = Input + 100;

    /// <summary>Routes pointer, keys and pads to the widgets after the overlays had their say.</summary>
    public const int UI = Input + 200;

    /// <summary>Agents move before animation (which reads their motion) and before audio and tweens.</summary>
    public const int Navigation = -100;

    /// <summary>After navigation, before tweens and audio.</summary>
    public const int Animation = -50;

    /// <summary>Systems that name no order of their own.</summary>
    public const int Default = 0;

    /// <summary>After agents and animation, so a tween has the last word on a transform.</summary>
    public const int Tweens = 100;

    /// <summary>After the other systems: the transforms of this frame are final when the mixer reads them.</summary>
    public const int Audio = 1000;

    /// <summary>Last of all: the preference changes of the whole frame are written once.</summary>
    public const int PreferenceWrites = int.MaxValue;
}
