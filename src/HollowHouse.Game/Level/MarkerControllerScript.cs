using HollowHouse.Engine;

namespace HollowHouse.Game;

/// <summary>
/// A story volume the player reaches once: the first time the player walks in it writes its
/// development line, and in level 3 (the garden gate) it ends the level through the end camera. It
/// never reacts again in the same level scene.
/// </summary>
public class MarkerControllerScript : Behaviour
{
    /// <summary>The level this volume is the goal of.</summary>
    public const int GoalLevel = 3;

    private bool check;

    /// <summary>Whether the volume has reacted already.</summary>
    public bool Reacted => check;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(StoryVolume.PlayerTag) || check) return;
        check = true;
        Log.Info("Game Complete Stats Run");
        if (LevelContext.Of(World).SelectedLevel == GoalLevel) LevelContext.Of(World).EndLevel();
    }
}
