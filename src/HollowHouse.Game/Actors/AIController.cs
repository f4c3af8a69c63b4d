using HollowHouse.Engine;

namespace HollowHouse.Game;

/// <summary>The guard dog (its behaviour arrives with the house's inhabitants).</summary>
public class AIController : Behaviour
{
    /// <summary>Set when the dog is armed: it starts watching the player.</summary>
    public bool check;

    /// <summary>The dog eats the food set out for it, which ends the level.</summary>
    public void StartEating() { }
}
