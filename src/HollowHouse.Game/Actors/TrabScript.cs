using HollowHouse.Engine;

namespace HollowHouse.Game;

/// <summary>
/// A trap volume: it hurts the player once each time they step in. Any body leaving the volume re-arms it.
/// </summary>
public class TrabScript : Behaviour
{
    /// <summary>The caption when the trap catches the player.</summary>
    public const string SnapCaption = "[Trap snaps shut]";

    /// <summary>The player is inside and has been hurt for this entry.</summary>
    public bool check;

    protected override void Start() => check = false;

    protected override void OnTriggerEnter(Collider other)
    {
        Log.Info("Triggered");
        if (!other.GameObject.CompareTag("Player")) return;
        Log.Info("Player Triggered");
        if (check) return;
        check = true;
        Log.Info("Triggered  check true");
        Effects.Play(World, c => c.Hurt);
        Captions.Say(this, SnapCaption);
        other.GameObject.GetComponent<PlayerHeath>()?.DecreaseHealth();
    }

    protected override void OnTriggerExit(Collider other) => check = false;
}
