/*
 * Drives the ad-privacy question through the booted main menu by pointer, keyboard and gamepad,
 * then checks where the answer ends up. An answer is followed to three places: the stored
 * preference, the "npa" extra on display ad requests and the consent value given to the video
 * service. Yes is stored as 1 and gives npa "0" and consent "true"; no is stored as 0 and gives
 * "1" and "false". A restart is played by booting a second fixture on the same folder.
 */
using HollowHouse.Engine;
using HollowHouse.Game;

namespace HollowHouse.Game.Tests.Frontend;

/// <summary>The ad-privacy question of the shipped main menu, answered with the pointer.</summary>
[Collection(GameStatics.Name)]
public sealed class ConsentPanelTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the random name gives each case its own
    /// folder and no answer leaks from one to another.
    /// </summary>
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "hh-consent-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Tests that never open the disk store may leave no folder behind, and deleting a missing
        // one would throw.
        if (Directory.Exists(_dataDir)) Directory.Delete(_dataDir, recursive: true);
    }

    /// <summary>
    /// Gives a new store on the same folder at each call, so a second one knows only what the first
    /// wrote to disk.
    /// </summary>
    private PreferenceStore Disk() => new(_dataDir);

    [Fact]
    public void A_fresh_store_shows_the_question_over_the_menu_and_every_request_stays_non_personalised()
    {
        using var f = new ShippedMenuFixture().Boot();
        var panel = f.Find("ConsentPanel");
        Assert.True(panel.ActiveInHierarchy);
        // The panel's first child must have reached full size, as an active panel could still be
        // scaled down and unseen.
        Assert.Equal(1f, panel.Transform.GetChild(0).LocalScale.X, 3);

        // the menu behind cannot be used until the question is answered
        f.PointAndClick("PlayButton");
        Assert.False(f.Find("NumImage").ActiveSelf);
        // Long enough for a delayed scene change to show up: in the loading test below, Play
        // reaches the level selection within 2.2 seconds.
        f.Advance(3f);
        Assert.Equal("MainMenu", f.World.ActiveScene.Name);

        // An open question leaves the key absent, which keeps it distinct from a refusal, stored
        // as 0.
        Assert.False(f.Prefs.HasKey(PrefKeys.GDPRConsent));
        Assert.All(f.Display.Requests, r => Assert.Equal("1", r.Request.Extra("npa")));
        Assert.Equal("false", f.VideoConsent);
        // The check over all requests would also pass on an empty list, so this log line proves
        // that one was made.
        Assert.Contains(f.World.Log.Lines, l => l.Text == "ad request: interstitial, npa=1, child-directed");
    }

    [Theory]
    [InlineData("ConsentYesButton", 1, "0", "true")]
    [InlineData("ConsentNoButton", 0, "1", "false")]
    public void An_answer_is_stored_reaches_both_services_and_is_kept_for_the_next_start(string button, int stored, string npa, string consent)
    {
        // The block disposes the first run before the second boots, so the two never hold the same
        // folder together.
        using (var first = new ShippedMenuFixture(Disk()).Boot())
        {
            first.PointAndClick(button);
            first.Advance(0.5f);
            Assert.False(first.Find("ConsentPanel").ActiveSelf);
            // The fallback of -1 tells a missing key from a stored 0.
            Assert.Equal(stored, first.Prefs.GetInt(PrefKeys.GDPRConsent, -1));
            Assert.Equal(consent, first.VideoConsent);
            Assert.Equal(npa, first.LastNpa);             // a yes replaces the non-personalised request at once
            first.PointAndClick("PlayButton");            // and the menu works again
            Assert.True(first.Find("NumImage").ActiveSelf);
            // Writes the answer to disk, where the next run's store has to find it.
            first.Prefs.Flush();
        }

        using var next = new ShippedMenuFixture(Disk()).Boot();
        Assert.False(next.Find("ConsentPanel").ActiveSelf);
        Assert.Equal(stored, next.Prefs.GetInt(PrefKeys.GDPRConsent, -1));
        // Covers the requests made while booting too, so the stored answer must be applied before
        // the first one goes out.
        Assert.All(next.Display.Requests, r => Assert.Equal(npa, r.Request.Extra("npa")));
        Assert.Equal(consent, next.VideoConsent);
    }

    [Fact]
    public void A_stored_value_that_is_no_answer_asks_again()
    {
        var store = PreferenceStore.InMemory();
        // Only 0 and 1 are answers, so 7 has to count as unanswered and keep requests at npa "1".
        store.SetInt(PrefKeys.GDPRConsent, 7);
        using var f = new ShippedMenuFixture(store).Boot();
        Assert.True(f.Find("ConsentPanel").ActiveSelf);
        Assert.Equal("1", f.LastNpa);
        // Asking again leaves the stored value alone until a real answer replaces it.
        Assert.Equal(7, f.Prefs.GetInt(PrefKeys.GDPRConsent));
    }

    [Fact]
    public void The_settings_panels_ad_privacy_button_opens_the_same_question_to_change_the_answer()
    {
        var store = PreferenceStore.InMemory();
        store.SetInt(PrefKeys.GDPRConsent, 1);
        using var f = new ShippedMenuFixture(store).Boot();
        Assert.False(f.Find("ConsentPanel").ActiveSelf);
        Assert.Equal("0", f.LastNpa);
        Assert.Equal("true", f.VideoConsent);

        f.PointAndClick("SettingsButton");
        // Gives the settings panel time to open before the button on it is clicked.
        f.Advance(1.2f);
        f.PointAndClick("ConsentSettingsButton");
        f.Advance(0.4f);
        Assert.True(f.Find("ConsentPanel").ActiveSelf);
        Assert.True(f.Find("SettingsPanel").ActiveSelf);  // the question comes over the settings

        f.PointAndClick("ConsentNoButton");
        f.Advance(0.5f);
        Assert.False(f.Find("ConsentPanel").ActiveSelf);
        Assert.True(f.Find("SettingsPanel").ActiveSelf);
        Assert.Equal(0, f.Prefs.GetInt(PrefKeys.GDPRConsent));
        Assert.Equal("false", f.VideoConsent);
        Assert.Equal("1", f.LastNpa);                     // the personalised request was replaced
    }

    // keys pressed on a fresh start, and the answer each leaves (-1: none yet)
    public static TheoryData<KeyCode[], int> Keys => new()
    {
        { [KeyCode.N], 0 },
        { [KeyCode.Y], 1 },
        { [KeyCode.Return], 0 },                    // the focus starts on "No thanks"
        { [KeyCode.Space], 0 },
        { [KeyCode.Escape], 0 },                    // back is "No thanks" too, never the quit question
        { [KeyCode.LeftArrow, KeyCode.Return], 1 }, // over to "Allow personalised ads"
        { [KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.Return], 0 },
        { [KeyCode.LeftArrow, KeyCode.UpArrow, KeyCode.Return], 1 },   // nothing else to reach: the focus stays
    };

    [Theory]
    [MemberData(nameof(Keys))]
    public void The_question_is_answered_from_the_keyboard_and_keys_never_reach_the_menu_behind(KeyCode[] keys, int answer)
    {
        using var f = new ShippedMenuFixture().Boot();
        foreach (var key in keys)
        {
            f.Input.Press(key);
            // Runs a few frames after each key so that one press is handled before the next. With
            // Left then Return, the focus must already be on the yes button when Return arrives,
            // or the answer would be 0 instead of 1.
            f.Advance(0.1f);
        }
        f.Advance(0.5f);
        Assert.Equal(answer, f.Prefs.GetInt(PrefKeys.GDPRConsent, -1));
        Assert.False(f.Find("ConsentPanel").ActiveSelf);
        Assert.False(f.Find("NumImage").ActiveSelf);          // Enter did not press Play as well
        Assert.False(f.Find("BackGround").ActiveSelf);        // nor Esc open the quit question
        Assert.Equal("MainMenu", f.World.ActiveScene.Name);
    }

    [Fact]
    public void A_gamepad_answers_too()
    {
        using var f = new ShippedMenuFixture().Boot();
        // The focus starts on the no button, so one move left and a confirm must store 1.
        f.Input.Press(GamepadButton.DpadLeft);
        f.Advance(0.1f);
        f.Input.Press(GamepadButton.South);
        f.Advance(0.5f);
        Assert.Equal(1, f.Prefs.GetInt(PrefKeys.GDPRConsent, -1));
    }

    [Fact]
    public void With_the_shipped_services_the_loading_screen_shows_nothing_and_the_level_loads_on_its_own()
    {
        using var f = new ShippedMenuFixture().Boot();
        f.PointAndClick("ConsentNoButton");
        f.Advance(0.5f);
        f.PointAndClick("PlayButton");
        f.Advance(2.2f);
        Assert.Equal("LevelSelection", f.World.ActiveScene.Name);
        f.PointAndClick("Level1");
        var host = Engine.Ads.AdOverlayHost.Of(f.World);
        // Steps single frames so that an overlay or a suspension lasting just one frame is still
        // caught. The limit of 120 steps ends the loop if the level never loads, and the scene
        // check after it then fails.
        for (int i = 0; i < 120 && f.World.ActiveScene.Name != "GamePlay"; i++)
        {
            f.World.Step(ShippedMenuFixture.Frame);
            Assert.False(host.IsShowing);
            Assert.False(f.World.IsSuspended);
        }
        Assert.Equal("GamePlay", f.World.ActiveScene.Name);
        Assert.Contains(f.World.Log.Lines, l => l.Text == "ad show: video, npa=1, nothing to show");   // the loading screen asked
        // Together with the log line above, this shows that an ad was asked for but neither kind
        // was shown.
        Assert.Equal((0, 0), (f.Display.InterstitialsShown, f.Video.VideosShown));
    }
}
