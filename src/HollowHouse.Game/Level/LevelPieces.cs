using HollowHouse.Engine;

namespace HollowHouse.Game;

/// <summary>
/// Switches on pieces of one level that its level record does not place: story volumes and the
/// holders of on-screen markers. When the level being played is <see cref="Level"/>, every entry of
/// <see cref="Pieces"/> is activated before the first frame; in every other level they stay as the scene has
/// them (inactive), so a volume of one level never reacts in another.
/// </summary>
public class LevelPieces : Behaviour
{
    /// <summary>The level these pieces belong to (1-based).</summary>
    public int Level;

    public GameObject[] Pieces = Array.Empty<GameObject>();

    protected override void Start()
    {
        if (LevelContext.Of(World).SelectedLevel != Level) return;
        foreach (var piece in Pieces) piece?.SetActive(true);
    }
}
