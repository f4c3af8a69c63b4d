using HollowHouse.Engine;

namespace HollowHouse.Game;

/// <summary>A turning point on a companion's way: a companion that walks in goes back to walking its route.</summary>
public class checkPass : Behaviour
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(StoryVolume.CompanionTag)) return;
        other.GetComponent<ChildMovement>()?.ChangeCurrentWay();
    }
}
