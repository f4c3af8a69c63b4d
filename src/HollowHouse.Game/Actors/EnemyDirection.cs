using HollowHouse.Engine;

namespace HollowHouse.Game;

/// <summary>The on-screen marker that leads to a level's target (its behaviour arrives with the marker);
/// the probe enables it in the levels that show it.</summary>
public class EnemyDirection : Behaviour
{
}
