using HollowHouse.Engine;

namespace HollowHouse.Game;

/// <summary>
/// Something in the house that speaks to the player when examined: a scrawled note, a photograph, a
/// warning on a wall. <see cref="OntreractWithObject"/> shows its line on the in-game message strip; the
/// player walking into the object's trigger volume examines it (once, or every time they come back when
/// <see cref="ShowOnce"/> is clear).
/// </summary>
public class InteractWithObjects : Behaviour
{
    /// <summary>The line shown when the object is examined; empty shows nothing.</summary>
    public string Message = string.Empty;

    /// <summary>Examined on the first visit only.</summary>
    public bool ShowOnce = true;

    private bool shown;

    public void OntreractWithObject()
    {
        if (string.IsNullOrEmpty(Message)) return;
        shown = true;
        LevelContext.Of(World).Ui?.OpenExceptionText(Message);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.CompareTag("Player")) return;
        if (ShowOnce && shown) return;
        OntreractWithObject();
    }
}
