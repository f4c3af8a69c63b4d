using HollowHouse.Engine;

namespace HollowHouse.Game;

/// <summary>What the story volumes share: the tags they react to, the level being played, the way a level ends.</summary>
public static class StoryVolume
{
    public const string PlayerTag = "Player";
    public const string CompanionTag = "AI";

    public static int SelectedLevel => GameManager.Instance.IsAlive() ? GameManager.Instance!.SelectedLevel : 0;

    /// <summary>Starts the level's end-camera sequence, the one way a level is won.</summary>
    public static void EndLevel()
    {
        var flow = GamePlayHandler.SharedInstance;
        if (flow.IsAlive()) flow!.ActivateEndCam();
    }
}
