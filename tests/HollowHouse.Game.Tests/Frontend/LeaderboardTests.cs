/*
 * Runs the leaderboard from its stored lists up to the menu that shows them. The first tests call
 * Leaderboard and PlayerProfile directly over an in-memory PreferenceStore. The level tests put a
 * LevelRunRecorder into a LevelFixture, play to the end camera and read back both the recorder and
 * the store. The menu tests fill a store, boot the shipped menu over it and then drive it by
 * pointer and keyboard. The store links the parts: runs are kept per level, the player's name
 * under its own key, and both must be there before the step that reads them.
 */
using HollowHouse.Engine;
using HollowHouse.Game;
using HollowHouse.Game.Tests.Level;

namespace HollowHouse.Game.Tests.Frontend;

/// <summary>The local leaderboard: its stored lists, the run timing in a level, the menu's panel, the name.</summary>
[Collection(GameStatics.Name)]
public sealed class LeaderboardTests
{
    /// <summary>
    /// Date and name are fixed so that the runs of a test differ just in the numbers being ranked.
    /// </summary>
    private static LeaderboardEntry Run(float taken, int left = 100, string name = "Ann") => new(taken, left, "2026-12-25", name);

    /// <summary>
    /// A place is the zero-based index in the sorted list, or -1 when the run falls beyond the
    /// fifth. Less time taken wins, then more time left, then the earlier record.
    /// </summary>
    [Fact]
    public void Escapes_are_kept_fastest_first_five_to_a_level_and_each_is_told_its_place()
    {
        var store = PreferenceStore.InMemory();
        // (taken, left) in the order they happen, and the place each one gets
        (float taken, int left, int place)[] runs =
        [
            (80f, 90, 0),
            (95.5f, 70, 1),
            (60.2f, 110, 0),
            (80f, 95, 1),      // as fast as the 80 s run, more of the clock left: ahead of it
            (80f, 90, 3),      // the same as an earlier run: behind it
            (120f, 10, -1),    // sixth of six: not kept
            (200f, 5, -1),
            (59f, 120, 0),     // pushes the slowest out
        ];
        // The order of the runs matters, as each place depends on what is already stored. Before
        // the second (80, 90) the list is 60.2, 80 with 95 left, 80 with 90 left, 95.5, so the
        // equal run lands at index 3 and fills the fifth slot. The 59 s run later takes index 0
        // and drops the 95.5 s one.
        foreach (var (taken, left, place) in runs)
            Assert.Equal(place, Leaderboard.Record(store, 4, Run(taken, left)));

        var kept = Leaderboard.Load(store, 4);
        Assert.Equal([(59f, 120), (60.2f, 110), (80f, 95), (80f, 90), (80f, 90)], kept.Select(e => (e.TakenSeconds, e.RemainingSeconds)));
        Assert.Empty(Leaderboard.Load(store, 3));         // other levels are their own
        Assert.True(store.HasKey("leaderboard.level4"));
    }

    /// <summary>
    /// A text that is no JSON, or whose top level is not a list, gives an empty list and one
    /// warning. Inside a proper list, an element with a missing, negative or non-numeric time is
    /// passed over without a warning, and the good ones beside it survive.
    /// </summary>
    [Theory]
    [InlineData("not json at all", 0, true)]
    [InlineData("{\"taken\": 3}", 0, true)]
    [InlineData("[{\"taken\": \"fast\"}, {\"taken\": -4}, 17, {\"left\": 30}]", 0, false)]
    [InlineData("[{\"taken\": 42.5, \"left\": 12, \"date\": \"2026-01-02\", \"name\": \"Bo\"}, {\"taken\": 30}]", 2, false)]
    public void A_stored_list_is_read_as_far_as_it_can_be_and_a_broken_one_counts_as_empty(string stored, int readable, bool warned)
    {
        var store = PreferenceStore.InMemory();
        store.SetString("leaderboard.level2", stored);
        var warnings = new List<string>();
        var list = Leaderboard.Load(store, 2, warnings.Add);
        Assert.Equal(readable, list.Count);
        Assert.Equal(warned, warnings.Count == 1);
        if (readable == 2)
        {
            // The 30 s run is stored second but read first, so loading sorts as well. Having
            // nothing but its time, it gets zero seconds left, an empty date and the default name.
            Assert.Equal(new LeaderboardEntry(30f, 0, "", PlayerProfile.DefaultName), list[0]);
            Assert.Equal(new LeaderboardEntry(42.5f, 12, "2026-01-02", "Bo"), list[1]);
        }

        // 50 s comes behind 30 and 42.5, hence place 2. In the other cases nothing readable is
        // stored, so it takes place 0 and unreadable text does not block later records.
        Assert.Equal(readable == 2 ? 2 : 0, Leaderboard.Record(store, 2, Run(50f)));   // and the next escape is kept
        Assert.Equal(readable + 1, Leaderboard.Load(store, 2).Count);
    }

    /// <summary>
    /// Tenths are cut off, not rounded: 9.96 shows as 9.9, so a run never looks slower than it was.
    /// Negative time shows as zero.
    /// </summary>
    [Theory]
    [InlineData(0f, "0:00.0")]
    [InlineData(9.96f, "0:09.9")]
    [InlineData(83.42f, "1:23.4")]
    [InlineData(600f, "10:00.0")]
    [InlineData(-2f, "0:00.0")]
    public void Times_show_as_minutes_seconds_and_tenths(float seconds, string shown) =>
        Assert.Equal(shown, Leaderboard.FormatTaken(seconds));

    /// <summary>
    /// White space is stripped from both ends, inner spaces stay, and the rest is cut to 16
    /// characters. A name with nothing left becomes null rather than an empty string, which lets a
    /// caller tell that there is nothing to keep.
    /// </summary>
    [Theory]
    [InlineData("Ann", "Ann")]
    [InlineData("  Ann Bo  ", "Ann Bo")]
    [InlineData("\tAnn\n", "Ann")]
    [InlineData("   ", null)]
    [InlineData("", null)]
    [InlineData("A name far too long to keep", "A name far too l")]
    public void A_typed_name_is_cleaned_before_it_is_kept(string typed, string? kept) =>
        Assert.Equal(kept, PlayerProfile.Clean(typed));

    // ---- in a level ----

    private static LevelRunRecorder PlaceRecorder(World w)
    {
        // Meant for the callback of LevelFixture.Start, so that the recorder is in the level's
        // world with its text and badge wired before play begins.
        var o = new GameObject("Recorder", w);
        var recorder = o.AddComponent<LevelRunRecorder>();
        var line = new GameObject("TimeTaken", w);
        recorder.TimeText = line.AddComponent<Text>();
        recorder.NewBestBadge = new GameObject("NewBest", w);
        return recorder;
    }

    [Fact]
    public void A_won_level_records_its_game_time_from_the_first_moment_of_play_to_the_goal_without_the_pauses()
    {
        LevelRunRecorder? recorder = null;
        using var f = LevelFixture.Start(2, w => recorder = PlaceRecorder(w));
        // The name is stored after the level has started and still ends up in the entry, so the
        // recorder must not rely on a name read before this point.
        f.World.Services.Find<PreferenceStore>()!.SetString(PlayerProfile.NameKey, "Ann");
        f.SkipIntro();
        f.Advance(10f);
        f.World.Clock.TimeScale = 0;                        // a pause: game time stands still
        f.Advance(30f);
        f.World.Clock.TimeScale = 1;
        f.Advance(4.5f);
        f.Handler.ActivateEndCam();
        f.World.Step(LevelFixture.Frame);
        f.Advance(3f);                                      // the end sequence does not count

        var entry = recorder!.Recorded!;
        // 10 s and 4.5 s of play make 14.5 s. Counting the pause would give 44.5, and counting the
        // end sequence 17.5, both well outside the range.
        Assert.InRange(entry.TakenSeconds, 14.4f, 14.6f);
        int levelTime = (int)f.Record.LevelTime;
        // The time left is a whole number, so 14.5 s of play may come out as 14 or 15 s used; the
        // range also leaves room for a frame's difference.
        Assert.InRange(entry.RemainingSeconds, levelTime - 16, levelTime - 14);
        Assert.Equal("Ann", entry.Name);
        Assert.Matches(@"^\d{4}-\d\d-\d\d$", entry.Date);
        Assert.Equal(0, recorder.Place);
        Assert.True(recorder.NewBestBadge!.ActiveSelf);
        Assert.Equal($"Time {Leaderboard.FormatTaken(entry.TakenSeconds)}   ·   {TimerScript.Format(entry.RemainingSeconds)} left", recorder.TimeText!.Content);
        // The entry is rebuilt from the stored text, so this compares values and shows that saving
        // and loading lose nothing, the fractional time included.
        Assert.Equal([entry], Leaderboard.Load(f.World.Services.Find<PreferenceStore>()!, 2));
    }

    [Fact]
    public void A_slower_escape_is_kept_without_the_new_best()
    {
        LevelRunRecorder? recorder = null;
        using var f = LevelFixture.Start(6, w => recorder = PlaceRecorder(w));
        var store = f.World.Services.Find<PreferenceStore>()!;
        // A 5 s run is stored first, so the 8 s escape below can come no better than second.
        Leaderboard.Record(store, 6, Run(5f));
        f.SkipIntro();
        f.Advance(8f);
        f.Handler.ActivateEndCam();
        f.World.Step(LevelFixture.Frame);
        Assert.Equal(1, recorder!.Place);
        Assert.False(recorder.NewBestBadge!.ActiveSelf);
        Assert.Equal([5f, recorder.Recorded!.TakenSeconds], Leaderboard.Load(store, 6).Select(e => e.TakenSeconds));
    }

    [Fact]
    public void A_failed_level_records_nothing_even_if_a_goal_is_reached_behind_its_panel()
    {
        LevelRunRecorder? recorder = null;
        using var f = LevelFixture.Start(6, w => recorder = PlaceRecorder(w));
        f.SkipIntro();
        f.Advance(8f);
        f.UI.OnLevelFailedPannelShow();
        f.Advance(2f);
        // Time is set running again explicitly, so that a stopped clock cannot be the reason why
        // nothing is recorded.
        f.World.Clock.TimeScale = 1;
        f.Handler.ActivateEndCam();
        f.Advance(1f);
        Assert.Null(recorder!.Recorded);
        Assert.Empty(Leaderboard.Load(f.World.Services.Find<PreferenceStore>()!, 6));
    }

    // ---- on the main menu ----

    [Fact]
    public void The_menu_reads_the_times_makes_its_button_pressable_and_pages_through_the_nights()
    {
        // The store is filled before Boot because the menu takes its name and times from it as it
        // starts. Night 3 gets its slower run first, so the row order seen later comes from the
        // sorting and not from the order of recording.
        var store = PreferenceStore.InMemory();
        store.SetString(PlayerProfile.NameKey, "Ann");
        store.SetInt(PrefKeys.GDPRConsent, 0);
        Leaderboard.Record(store, 1, new LeaderboardEntry(50f, 130, "2026-12-20", "Bo"));
        Leaderboard.Record(store, 3, new LeaderboardEntry(71.25f, 48, "2026-12-24", "Ann"));
        Leaderboard.Record(store, 3, new LeaderboardEntry(64f, 55, "2026-12-25", "Cy"));
        using var f = new ShippedMenuFixture(store).Boot();

        Assert.Equal("Ann", f.Find("PlayerName").GetComponent<Text>()!.Content);
        var button = f.Find("LeaderboardButton").GetComponent<Button>()!;
        Assert.True(button.IsInteractable());
        f.PointAndClick("LeaderboardButton");
        // Long enough for the card's half-second pop-in, after which its scale must be 1.
        f.Advance(0.6f);
        var board = f.Component<LeaderboardPanelHandler>();
        Assert.True(board.LeaderBoardPannel!.ActiveInHierarchy);
        Assert.Equal(1f, board.LeaderBoardPannel.Transform.GetChild(0).LocalScale.X, 3);

        // Takes the place as shown, counted from 1, and joins the texts of that row's five named
        // children, so one string checks a whole line.
        string Row(int i) => string.Join(" | ", new[] { "Place", "Name", "Time", "Left", "Date" }
            .Select(c => board.Rows[i - 1].Transform.Find(c)!.GameObject.GetComponent<Text>()!.Content));
        // it opens on the furthest night with a time
        Assert.Equal("NIGHT 3", board.LevelTitle!.Content);
        // The time taken has tenths and an unpadded minute, the time left two-digit minutes and
        // none. In the next row 71.25 s becomes 1:11.2, cut as in FormatTaken.
        Assert.Equal("1 | Cy | 1:04.0 | 00:55 left | 2026-12-25", Row(1));
        Assert.Equal("2 | Ann | 1:11.2 | 00:48 left | 2026-12-24", Row(2));
        // Rows without a run are switched off, and the empty note shows just when the night has
        // none, as on night 2 below.
        Assert.False(board.Rows[2].ActiveSelf);
        Assert.False(board.EmptyNote!.ActiveSelf);

        f.PointAndClick("PreviousLevelButton");
        Assert.Equal("NIGHT 2", board.LevelTitle.Content);
        Assert.True(board.EmptyNote.ActiveSelf);
        Assert.False(board.Rows[0].ActiveSelf);
        f.Input.Press(KeyCode.LeftArrow);
        f.Advance(0.1f);
        Assert.Equal("NIGHT 1", board.LevelTitle.Content);
        Assert.Equal("1 | Bo | 0:50.0 | 02:10 left | 2026-12-20", Row(1));
        f.PointAndClick("PreviousLevelButton");             // round to the last night
        Assert.Equal("NIGHT 10", board.LevelTitle.Content);

        // Looked up beneath the board, not across the scene, so that a button of the same name
        // elsewhere cannot be hit.
        f.PointAndClick(board.LeaderBoardPannel.Transform.FindDeep("CloseButton")!.GameObject);
        f.Advance(0.5f);
        Assert.False(board.LeaderBoardPannel.ActiveSelf);

        // and by keyboard: Enter on the focused button opens it, the arrows page, Esc closes
        var ui = UISystem.Of(f.World);
        f.Input.Press(KeyCode.DownArrow);                   // from Play to Best Escapes
        f.Advance(0.1f);
        Assert.Same(button, ui.FocusedControl);
        f.Input.Press(KeyCode.Return);
        f.Advance(0.7f);
        Assert.True(board.LeaderBoardPannel.ActiveSelf);
        f.Input.Press(KeyCode.RightArrow);
        f.Advance(0.1f);
        // The board was closed on night 10 and keeps that page when reopened, so one step to the
        // right wraps round to night 1.
        Assert.Equal("NIGHT 1", board.LevelTitle.Content);
        f.Input.Press(KeyCode.Escape);
        f.Advance(0.5f);
        Assert.False(board.LeaderBoardPannel.ActiveSelf);
        Assert.False(f.Find("BackGround").ActiveSelf);      // Esc closed the panel, it did not ask to quit
    }

    [Fact]
    public void A_name_changed_on_the_menu_shows_there_at_once_and_opens_the_field_next_time()
    {
        var store = PreferenceStore.InMemory();
        store.SetInt(PrefKeys.GDPRConsent, 1);
        using var f = new ShippedMenuFixture(store).Boot();
        // The same Text is held through the rename, so the later check shows that the label itself
        // is updated without a reload of the menu.
        var shown = f.Find("PlayerName").GetComponent<Text>()!;
        Assert.Equal(PlayerProfile.DefaultName, shown.Content);

        f.PointAndClick("ChangeNameButton");
        f.Advance(0.4f);
        var field = f.Find("NameField").GetComponent<InputField>()!;
        // The spaces show that the OK button stores the cleaned name and not the raw text of the
        // field.
        field.Text = "  Dee ";
        f.PointAndClick("OkButton");
        f.Advance(0.5f);
        Assert.Equal("Dee", store.GetString(PlayerProfile.NameKey));
        Assert.Equal("Dee", shown.Content);
        Assert.False(f.Find("ChangeNamePanel").ActiveSelf);

        f.PointAndClick("PlayerNameButton");              // the name on the menu opens the panel too
        f.Advance(0.4f);
        Assert.True(f.Find("ChangeNamePanel").ActiveSelf);
        Assert.Equal("Dee", field.Text);
    }

    [Fact]
    public void Esc_over_the_name_being_typed_puts_the_old_name_back_and_leaves_the_panel_in_one_press()
    {
        var store = PreferenceStore.InMemory();
        store.SetInt(PrefKeys.GDPRConsent, 1);
        store.SetString(PlayerProfile.NameKey, "Dee");
        using var f = new ShippedMenuFixture(store).Boot();
        var panel = f.Find("ChangeNamePanel");
        var field = f.Find("NameField").GetComponent<InputField>()!;

        f.PointAndClick("ChangeNameButton");
        f.Advance(0.4f);
        Assert.True(field.IsFocused);                       // it takes the keyboard as it opens
        f.Input.Type("Zed");
        f.Advance(0.1f);
        // Typing adds to the old name, so the field opens filled and with its caret at the end.
        // This unsaved text is what Esc has to throw away.
        Assert.Equal("DeeZed", field.Text);
        f.Input.Press(KeyCode.Escape);
        f.Advance(0.5f);

        Assert.False(panel.ActiveSelf);
        Assert.Equal("Dee", field.Text);
        Assert.Equal("Dee", store.GetString(PlayerProfile.NameKey));
        Assert.False(f.Find("BackGround").ActiveSelf);      // nor did it reach the menu as a wish to quit

        // opened again, with the field already left (as a click elsewhere leaves it), Esc closes it as on every panel
        f.PointAndClick("ChangeNameButton");
        f.Advance(0.4f);
        // Without focus the field has no edit to undo, so this Esc must be handled by the panel
        // itself.
        field.DeactivateInputField();
        f.Advance(0.1f);
        f.Input.Press(KeyCode.Escape);
        f.Advance(0.5f);
        Assert.False(panel.ActiveSelf);
    }
}
