using HollowHouse.Engine;

namespace HollowHouse.Game;

/// <summary>
/// What one level shows, places and activates, and how long it may last. Scene data only: the values
/// come from the level scene's file, never from code.
/// </summary>
[Serializable]
public sealed class LevelSetting
{
    /// <summary>Length of the level's countdown, in whole seconds.</summary>
    public float LevelTime;

    /// <summary>Where the player stands, position and rotation, when the intro ends.</summary>
    public Transform? PlayerPos;

    /// <summary>Entry i places enemy body i; its length is the number of enemies the level uses.</summary>
    public Transform[] EnemyPosition = Array.Empty<Transform>();

    /// <summary>Entry i is the waypoint group of enemy i, activated with it (entries may be unset).</summary>
    public GameObject?[] WayPoints = Array.Empty<GameObject?>();

    /// <summary>The level's items: entry 0 is the key of its locked doors; in level 4 entry 1 is the guard dog.</summary>
    public GameObject[] itemsToSteal = Array.Empty<GameObject>();

    /// <summary>Objects the crosshair probe can use; entry 0 is what the fed dog turns to.</summary>
    public GameObject[] interactables = Array.Empty<GameObject>();

    /// <summary>Intro cameras, shown from scene start until the intro time ends.</summary>
    public GameObject? CutCams;

    public GameObject? ExtraCam;

    public GameObject? InGameCam;

    /// <summary>End camera, shown by the end-camera sequence.</summary>
    public GameObject? EndCam;

    public string[] ObjectiveTasks = Array.Empty<string>();

    public int PetsToRelease;
}

/// <summary>A data asset with a player name and counters; the game keeps one but does not read it.</summary>
[Serializable]
public sealed class GameData
{
    public int LevelCompleted;
    public int TotalScores;
    public int Coins;
    public int Cash;
    public string PlayerName = string.Empty;
    public bool SetPlayerName;
}

/// <summary>The keys of the preference store: the whole of the game's saved state.</summary>
public static class PrefKeys
{
    /// <summary>Highest level number completed so far (0: none). Only ever grows.</summary>
    public const string Levels = "Levels";

    /// <summary>Consent for personalised advertising: 1 yes, anything else no.</summary>
    public const string GDPRConsent = "GDPRConsent";

    /// <summary>The master sound switch as text.</summary>
    public const string SoundSettings = "sounds_settings_key";
}
