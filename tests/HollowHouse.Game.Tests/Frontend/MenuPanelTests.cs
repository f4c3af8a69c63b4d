/*
 * Drives the menu's back-key question, name entry and tutorial through the small scene of
 * MenuFixture. Each test starts a fresh menu, acts by holding keys or by calling the handler
 * methods directly, then advances the clock and reads active flags, scales, stored preferences or
 * log lines. Many assertions come in pairs just before and just after an animation should end, so
 * the advance times bracket a duration and must change together with it. Game time and real time
 * are told apart by setting the clock's TimeScale to 0.
 */
using HollowHouse.Engine;
using HollowHouse.Game;

namespace HollowHouse.Game.Tests.Frontend;

/// <summary>
/// The menu handler is reached through a static Instance, so these tests share process-wide state.
/// Classes in the same xUnit collection do not run in parallel with each other.
/// </summary>
[Collection(GameStatics.Name)]
public class MenuPanelTests
{
    [Fact]
    public void The_back_key_shows_the_exit_question_in_every_held_frame_and_no_hides_it_on_real_time()
    {
        using var f = MenuFixture.StartMenu();
        f.World.Clock.TimeScale = 0;                  // the back key's panel runs on real time
        f.Input.Hold(KeyCode.Escape);
        f.Frames(5);
        f.Input.Release(KeyCode.Escape);
        // The shade is on at once, while the buttons wait for the first show tween to complete.
        Assert.True(f.Object("BackKeyShade").ActiveSelf);
        Assert.False(f.Object("BackKeyYes").ActiveSelf);
        // five show tweens started, one per held frame; the first completes 0.5 s after the key went down
        Assert.Equal(5, TweenManager.Of(f.World).ActiveCount);
        // The five held frames already count towards the 0.5 s, so they are taken off; the extra
        // 0.02 s carries the clock just past the end of the first tween.
        f.Advance(0.5f - 5 * FrontendFixture.Frame + 0.02f);
        Assert.True(f.Object("BackKeyYes").ActiveSelf);
        Assert.True(f.Object("BackKeyNo").ActiveSelf);
        // The later tweens started up to four frames after the first, so they need this extra time
        // before the box can be read at its final scale.
        f.Advance(0.2f);
        Assert.Equal(1f, f.ScaleOf("BackKeyBox"));

        f.Object("BackKey").GetComponent<EixtManager>()!.ExitNoBtn();
        // Checks at 0.45 s and 0.55 s after the No press bracket the hide: the shade must still be
        // on at the first and off at the second. TimeScale is still 0 here, so the hide is on real
        // time too.
        f.Advance(0.45f);
        Assert.True(f.Object("BackKeyShade").ActiveSelf);
        f.Advance(0.1f);
        Assert.Equal(0f, f.ScaleOf("BackKeyBox"));
        Assert.False(f.Object("BackKeyShade").ActiveSelf);
        Assert.False(f.Object("BackKeyYes").ActiveSelf);
        Assert.False(f.Object("BackKeyNo").ActiveSelf);
        // Checked before the Yes press, so that the quit request seen afterwards can only come
        // from that press.
        Assert.False(f.App.QuitRequested);

        f.Object("BackKey").GetComponent<EixtManager>()!.ExitYesBtn();
        Assert.True(f.App.QuitRequested);
    }

    [Fact]
    public void Without_the_back_key_nothing_shows()
    {
        using var f = MenuFixture.StartMenu();
        f.Input.Hold(KeyCode.Return);
        f.Advance(1f);
        Assert.False(f.Object("BackKeyShade").ActiveSelf);
    }

    /// <summary>
    /// The names cover empty, blank, plain and padded input. Blank counts as empty, and "  Ada
    /// Lovelace " is stored without its outer spaces while the inner one stays.
    /// </summary>
    [Theory]
    [InlineData("", true, true, null)]
    [InlineData("   ", true, true, null)]
    [InlineData("Ada", false, false, "Ada")]
    [InlineData("  Ada Lovelace ", false, false, "Ada Lovelace")]
    public void Change_name_warns_about_an_empty_name_and_keeps_and_closes_for_a_typed_one(string typed, bool warned, bool stillOpen, string? stored)
    {
        using var f = MenuFixture.StartMenu();
        MainMenuHandler.Instance!.ChangeNameButtonClick();
        f.Advance(0.3f);
        f.Get<Text>("NameText").text = typed;
        var warning = f.Object("Warning");
        if (!warned) warning.SetActive(true);     // a warning left from an earlier try hides
        f.Object("ChangeName").GetComponent<ChangeNameHandler>()!.SetNamePannel();
        Assert.Equal(warned, warning.ActiveSelf);
        // With game time stopped, a whole second passes and the panel must still be active; 0.3 s
        // after time resumes, an accepted name has closed it.
        f.World.Clock.TimeScale = 0;              // the pop-out runs on game time
        f.Advance(1f);
        Assert.True(f.Object("ChangeName").ActiveSelf);
        f.World.Clock.TimeScale = 1;
        f.Advance(0.3f);
        Assert.Equal(stillOpen, f.Object("ChangeName").ActiveSelf);
        Assert.Equal(stillOpen ? 1f : 0f, f.ScaleOf("ChangeNameCard"));
        // HasKey separates a name that was not stored from one stored as an empty string.
        Assert.Equal(stored, f.Prefs.HasKey(PlayerProfile.NameKey) ? f.Prefs.GetString(PlayerProfile.NameKey) : null);
    }

    /// <summary>
    /// Lists the indexes of the active pages, so "2" proves that page 2 is on and the others are
    /// off, while two pages on together would read "1,2". It reads ActiveSelf, so it also works
    /// while the Tutorial panel itself is inactive.
    /// </summary>
    private static string Shown(FrontendFixture f) =>
        string.Join(",", Enumerable.Range(0, 5).Where(i => f.Object("Screen" + i).ActiveSelf));

    [Fact]
    public void The_arrows_page_forward_and_back_and_stop_at_either_end_instead_of_coming_round()
    {
        using var f = MenuFixture.StartMenu();
        var tutorial = f.Object("Tutorial").GetComponent<TutorialPannelHandler>()!;
        var seen = new List<(int, string)>();
        for (int i = 0; i < 5; i++)
        {
            tutorial.TutorialScreenRightBtnClick();
            seen.Add((tutorial.ShownScreen, Shown(f)));
        }
        // The fifth click finds no page after 4 and leaves both the index and the visible page
        // alone.
        Assert.Equal([(1, "1"), (2, "2"), (3, "3"), (4, "4"), (4, "4")], seen);
        // Keeps the paging messages only: those starting with "Tutorial" and the single-character
        // page numbers. The fifth click logs "4" again but no condition line.
        var lines = f.World.Log.Lines.Select(l => l.Text).Where(t => t.StartsWith("Tutorial", StringComparison.Ordinal) || t.Length == 1).ToArray();
        Assert.Equal(["Tutorial check if condition1", "1", "Tutorial check if condition2", "2",
            "Tutorial check if condition3", "3", "Tutorial check if condition4", "4", "4"], lines);

        seen.Clear();
        for (int i = 0; i < 5; i++)
        {
            tutorial.TutorialScreenLeftBtnClick();
            seen.Add((tutorial.ShownScreen, Shown(f)));
        }
        Assert.Equal([(3, "3"), (2, "2"), (1, "1"), (0, "0"), (0, "0")], seen);
    }

    [Fact]
    public void The_arrows_are_off_where_there_is_no_page_that_way()
    {
        using var f = MenuFixture.StartMenu();
        var tutorial = f.Object("Tutorial").GetComponent<TutorialPannelHandler>()!;
        tutorial.NextButton = new GameObject("Next", f.World).AddComponent<Button>();
        tutorial.PreviousButton = new GameObject("Previous", f.World).AddComponent<Button>();
        // A left click on page 0 turns no page, but it does make the handler set both arrows.
        tutorial.TutorialScreenLeftBtnClick();
        Assert.False(tutorial.PreviousButton.Interactable);
        Assert.True(tutorial.NextButton.Interactable);
        for (int i = 0; i < 4; i++) tutorial.TutorialScreenRightBtnClick();
        Assert.False(tutorial.NextButton.Interactable);
        Assert.True(tutorial.PreviousButton.Interactable);
        tutorial.TutorialCloseBtnClick();
        Assert.True(tutorial.NextButton.Interactable);
        Assert.False(tutorial.PreviousButton.Interactable);
    }

    [Fact]
    public void Closing_the_tutorial_goes_back_to_the_first_screen_and_the_next_opening_starts_there()
    {
        using var f = MenuFixture.StartMenu();
        var menu = MainMenuHandler.Instance!;
        var tutorial = f.Object("Tutorial").GetComponent<TutorialPannelHandler>()!;
        menu.TutorialButtonClick();
        f.Advance(0.3f);
        tutorial.TutorialScreenRightBtnClick();
        tutorial.TutorialScreenRightBtnClick();
        tutorial.TutorialCloseBtnClick();
        // The page resets at the close call itself, while the panel is still shrinking; the panel
        // goes inactive between 0.3 s and 0.4 s later.
        Assert.Equal((0, "0"), (tutorial.ShownScreen, Shown(f)));
        f.Advance(0.3f);
        Assert.True(f.Object("Tutorial").ActiveSelf);
        f.Advance(0.1f);
        Assert.False(f.Object("Tutorial").ActiveSelf);
        Assert.Equal(0f, f.ScaleOf("TutorialCard"));

        menu.TutorialButtonClick();
        f.Advance(0.3f);
        Assert.Equal(1f, f.ScaleOf("TutorialCard"));
        // One step right shows page 1 only if the new opening began at page 0.
        tutorial.TutorialScreenRightBtnClick();
        Assert.Equal("1", Shown(f));
    }
}
