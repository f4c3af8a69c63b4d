using HollowHouse.Engine;

namespace HollowHouse.Game;

/// <summary>
/// An item taken by standing next to it (tagged "itemstoGrab", with a trigger volume around it). It notes
/// whether the player is inside its volume; the player's <see cref="PlayerManager"/> offers the grab
/// button for it while that is so.
/// </summary>
public class GrabThingsScript : Behaviour
{
    /// <summary>The player is inside the item's volume.</summary>
    public bool GrabMe;

    private bool check;

    protected override void OnTriggerStay(Collider other)
    {
        if (!other.GameObject.CompareTag("Player") || check) return;
        GrabMe = true;
        check = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.GameObject.CompareTag("Player") || !check) return;
        GrabMe = false;
        check = false;
    }
}
