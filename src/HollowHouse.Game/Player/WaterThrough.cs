using HollowHouse.Engine;

namespace HollowHouse.Game;

/// <summary>The throwable water flask (its behaviour arrives with the player's weapons).</summary>
public class WaterThrough : Behaviour
{
    /// <summary>Throws the flask forward; called by the water button.</summary>
    public void ThroughForward() { }
}
