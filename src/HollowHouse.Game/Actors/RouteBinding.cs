using HollowHouse.Engine;

namespace HollowHouse.Game;

/// <summary>
/// Binds a level's route to an enemy body that every level shares. It sits on the level's waypoint
/// group, which the level switches on with its enemy; at that moment it hands the enemy this level's
/// pieces: the death-scene figure that takes the combat enemy's place at a kill.
/// </summary>
public sealed class RouteBinding : Behaviour
{
    public EnmeyController? Enemy;

    /// <summary>This level's death-scene figure.</summary>
    public GameObject? GameNun;

    protected override void Awake()
    {
        if (Enemy != null && GameNun != null) Enemy.GameNun = GameNun;
    }
}
