using HollowHouse.Engine;

namespace HollowHouse.Game;

/// <summary>A human companion (its behaviour arrives with the house's inhabitants).</summary>
public class ChildMovement : Behaviour
{
    /// <summary>Cures the companion; called by the interact button.</summary>
    public void ActvateCure() { }
}
