namespace HollowHouse.Game;

/// <summary>The process-wide static entries the components publish themselves in. Game code reads the
/// per-world <see cref="LevelContext"/>; only tests that look at these entries need them cleared.</summary>
internal static class PublishedInstances
{
    /// <summary>Every published entry back to the state at process start.</summary>
    internal static void ResetForTests()
    {
        GameManager.Instance = null;
        GamePlayHandler.SharedInstance = null;
        UIManager.Instance = null;
        ObjectiveHandler.Instance = null;
        ChangeDot.Instance = null;
        PlayerManager.Instance = null;
        InventoryPannelManager.Instance = null;
        EnemyScript.Instance = null;
        EnemeyMovement.instance = null;
        MainMenuHandler.Instance = null;
        AdsController.instance = null;
        Advertising.Current = null;
        AudioClipsSource.ResetForTests();
        AudioManager.ResetForTests();
    }
}
