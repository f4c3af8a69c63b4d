using HollowHouse.Engine;

namespace HollowHouse.Game;

/// <summary>The level countdown (its ticking arrives with the player's pieces).</summary>
public class TimerScript : Behaviour
{
    public float timeLeft;
    public bool clock;
    public bool LevelCompleteOrFailed;
}
