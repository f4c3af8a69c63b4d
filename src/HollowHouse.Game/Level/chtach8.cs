using HollowHouse.Engine;

namespace HollowHouse.Game;

/// <summary>
/// An exit for the companions, in any level: a companion that walks in has got out. It leaves the
/// scene and the level ends through the end camera. The player walking in causes nothing.
/// </summary>
public class chtach8 : Behaviour
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(StoryVolume.CompanionTag)) return;
        Destroy(other.GameObject);
        LevelContext.Of(World).EndLevel();
    }
}
