using System.Globalization;
using HollowHouse.Engine;

namespace HollowHouse.Game;

/// <summary>
/// The main menu's leaderboard: the best five escapes of one level at a time (place, name, time taken,
/// countdown left, date), with arrows to page through the ten levels. At the menu's start it reads the
/// stored times and then raises <see cref="OnReadyToShow"/>, which the scene binds to the menu's
/// <c>OnLeaderboardReadyToShow</c> so the leaderboard button becomes pressable.
/// </summary>
/// <remarks>The component sits on an object that stays active, so it reads the times while its panel
/// (<see cref="LeaderBoardPannel"/>, opened by the menu's <c>LeaderBoardButtonClick</c>) is still hidden.
/// Each row is a scene object with the texts "Place", "Name", "Time", "Left" and "Date".</remarks>
public class LeaderboardPanelHandler : Behaviour
{
    public const float CloseSeconds = 0.25f;

    public GameObject? LeaderBoardPannel;

    /// <summary>"NIGHT 3".</summary>
    public Text? LevelTitle;

    /// <summary>The five rows, best first.</summary>
    public GameObject[] Rows = Array.Empty<GameObject>();

    /// <summary>Shown instead of the rows while the level has no escape.</summary>
    public GameObject? EmptyNote;

    /// <summary>Raised once the stored times have been read.</summary>
    public UIEvent OnReadyToShow = new();

    [NonSerialized] private IReadOnlyList<LeaderboardEntry>[] _boards = Array.Empty<IReadOnlyList<LeaderboardEntry>>();
    [NonSerialized] private int _level = GameCatalogue.FirstLevel;

    /// <summary>The level whose times are shown.</summary>
    public int ShownLevel => _level;

    /// <summary>The escapes as read at the menu's start, by level (index 0 is level 1).</summary>
    public IReadOnlyList<IReadOnlyList<LeaderboardEntry>> Boards => _boards;

    protected override void Start()
    {
        var store = Prefs.Store;
        int levels = GameCatalogue.LevelCount;
        _boards = new IReadOnlyList<LeaderboardEntry>[levels];
        for (int i = 0; i < levels; i++) _boards[i] = Leaderboard.Load(store, GameCatalogue.FirstLevel + i, Log.Warning);
        // open on the furthest level that has a time, where the player is playing now
        _level = GameCatalogue.FirstLevel;
        for (int i = levels - 1; i >= 0; i--)
        {
            if (_boards[i].Count == 0) continue;
            _level = GameCatalogue.FirstLevel + i;
            break;
        }
        Show();
        OnReadyToShow.Invoke(World);
    }

    public void NextLevelButtonClick() => Page(+1);

    public void PreviousLevelButtonClick() => Page(-1);

    private void Page(int step)
    {
        int count = GameCatalogue.LevelCount;
        _level = GameCatalogue.FirstLevel + (((_level - GameCatalogue.FirstLevel + step) % count) + count) % count;
        Show();
        MenuChain.Click(World);
    }

    /// <summary>Pops the card out, then hides the panel.</summary>
    public void CloseLeaderboard()
    {
        MenuChain.Click(World);
        var panel = LeaderBoardPannel;
        if (panel == null) return;
        var card = MainMenuHandler.Card(panel);
        if (card == null) { panel.SetActive(false); return; }
        card.DOScale(0f, CloseSeconds).SetEase(Ease.InOutBack).OnComplete(() => panel.SetActive(false));
    }

    private void Show()
    {
        if (LevelTitle != null) LevelTitle.Content = "NIGHT " + _level.ToString(CultureInfo.InvariantCulture);
        var board = _boards.Length > 0 ? _boards[_level - GameCatalogue.FirstLevel] : Array.Empty<LeaderboardEntry>();
        for (int i = 0; i < Rows.Length; i++)
        {
            var row = Rows[i];
            if (row == null) continue;
            bool filled = i < board.Count;
            row.SetActive(filled);
            if (!filled) continue;
            var e = board[i];
            Set(row, "Place", (i + 1).ToString(CultureInfo.InvariantCulture));
            Set(row, "Name", e.Name);
            Set(row, "Time", Leaderboard.FormatTaken(e.TakenSeconds));
            Set(row, "Left", TimerScript.Format(e.RemainingSeconds) + " left");
            Set(row, "Date", e.Date);
        }
        EmptyNote?.SetActive(board.Count == 0);
    }

    private static void Set(GameObject row, string child, string value)
    {
        var text = row.Transform.Find(child)?.GameObject.GetComponent<Text>();
        if (text != null) text.Content = value;
    }
}
