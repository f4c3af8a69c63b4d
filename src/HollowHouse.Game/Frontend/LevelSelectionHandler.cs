using HollowHouse.Engine;

namespace HollowHouse.Game;

/// <summary>
/// The controller of the "LevelSelection" scene: ten level buttons, a lock over each but the first.
/// Before the first frame it reads the saved progress ("Levels", the highest level completed) and
/// unlocks the levels that may be played: with v levels completed, levels 1 to v + 1 (all ten from
/// v = 9 on). A level button records the level and goes to the loading screen.
/// </summary>
public class LevelSelectionHandler : Behaviour
{
    /// <summary>Lock images: entry i covers the button of level i + 2.</summary>
    public GameObject[] LockObjs = [];

    /// <summary>Level buttons: entry i is the button of level i + 1.</summary>
    public GameObject[] LevelObjs = [];

    /// <summary>The stored progress as this screen uses it, capped at 10.</summary>
    public int LvlUnlocked;

    protected override void Start()
    {
        Log.Info("in start");
        // The screen is also reached from the last level's result panel: the cards need the pointer.
        AppServices.Of(World).UnlockPointer();
        if (LockObjs.Length < GameCatalogue.LevelCount - 1 || LevelObjs.Length < GameCatalogue.LevelCount)
            Log.Warning($"The level selection has {LevelObjs.Length} level buttons and {LockObjs.Length} locks " +
                        $"({GameCatalogue.LevelCount} and {GameCatalogue.LevelCount - 1} expected); the missing ones are left out.");
        int v = Prefs.GetInt(PrefKeys.Levels, 0);
        FocusNextNight(v);
        int n;
        if (v >= GameCatalogue.LevelCount)
        {
            LvlUnlocked = GameCatalogue.LevelCount;
            n = GameCatalogue.LevelCount - 1;
        }
        else
        {
            LvlUnlocked = v;
            if (v < 1) return;
            n = v;
        }
        for (int i = 0; i < n; i++)
        {
            if (i < LockObjs.Length) LockObjs[i]?.SetActive(false);
            MakePlayable(i + 1);
        }
    }

    /// <summary>Keys and pads start on the night to play next: the one after the last survived.</summary>
    private void FocusNextNight(int survived)
    {
        int index = Math.Clamp(survived, 0, Math.Min(GameCatalogue.LevelCount, LevelObjs.Length) - 1);
        if (index < 0 || LevelObjs[index] == null) return;
        var scope = LevelObjs[index].GetComponentInParent<FocusScope>();
        if (scope != null) scope.FirstSelected = LevelObjs[index];
    }

    private void MakePlayable(int index)
    {
        if (index < 0 || index >= LevelObjs.Length) return;
        var button = LevelObjs[index]?.GetComponent<Button>();
        if (button != null) button.Interactable = true;
    }

    private GameManager Manager => GameManager.Ensure(World);

    public void LevelButtonPressed(int val)
    {
        Manager.SelectedLevel = val;
        NextButtonClick();
    }

    public void NextButtonClick()
    {
        Manager.ChangeScene(GameCatalogue.LoadingScene);
        MenuChain.Click(World);
    }

    public void BackButtonClick()
    {
        Manager.ChangeScene(GameCatalogue.MainMenuScene);
        MenuChain.Click(World);
    }

    public void UnlockLevels()
    {
        for (int i = 1; i <= LvlUnlocked - 1; i++) MakePlayable(i);
    }
}
