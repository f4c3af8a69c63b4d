using HollowHouse.Engine;

namespace HollowHouse.Game;

/// <summary>Starts the default clip of an overlay's clip player.</summary>
internal static class ClipPlayers
{
    /// <summary>Plays the default clip of the object's clip player, when it has one.</summary>
    public static void PlayDefault(GameObject target) => target.GetComponent<ClipPlayer>()?.Play();
}
