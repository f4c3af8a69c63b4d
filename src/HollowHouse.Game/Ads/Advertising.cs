using HollowHouse.Engine;

namespace HollowHouse.Game;

/// <summary>What the in-game interface asks of the advertising controller.</summary>
public interface IAdvertising
{
    void ShowInterstitialAd();

    void ShowVidraAd();

    /// <summary>Whether a video can be shown now (the rewarded-video offer is made only then).</summary>
    bool IsVideoReady();
}

/// <summary>
/// The published advertising controller, when one is running. Without one every advertisement step
/// is skipped and the rest of the operation goes on.
/// </summary>
public static class Advertising
{
    private static IAdvertising? _current;

    public static IAdvertising? Current
    {
        get => _current is Component c && !c.IsAlive() ? null : _current;
        set => _current = value;
    }
}
