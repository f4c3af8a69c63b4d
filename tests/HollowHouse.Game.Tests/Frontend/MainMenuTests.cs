/*
 * Drives the main menu by calling its handler's operations and watching panels, sound, log and
 * scene. MenuFixture builds the scene, and Sounding gives the summed level of what is playing, so
 * each expected value is a sum of the music, click and horror levels that should be heard. Panels
 * open in two stages: the menu pops the card in on game time, then the panel's own handler runs
 * its links one after another on real time; closing goes the other way. SoundManager and its
 * switches outlive the menu scene, while the menu handler is made anew with it.
 */
using HollowHouse.Engine;
using HollowHouse.Game;

namespace HollowHouse.Game.Tests.Frontend;

[Collection(GameStatics.Name)]
public class MainMenuTests
{
    /// <summary>
    /// Reads Instance at each use, so after a scene change it gives the new menu. A test that needs
    /// the old one must keep its own reference.
    /// </summary>
    private static MainMenuHandler Menu => MainMenuHandler.Instance!;

    [Fact]
    public void The_menu_frees_the_pointer_and_starts_its_music_before_the_first_frame()
    {
        var f = new FrontendFixture();
        using var _ = f;
        // Locked first, as a level would leave it, so that the release below is seen to come from
        // the menu.
        f.App.LockPointer();
        f.Scene("MainMenu", MenuFixture.Yaml).Start("MainMenu");
        Assert.False(f.App.PointerLockRequested);
        var sound = SoundManager.Instance!;
        Assert.Same(f.Music, sound.MusicSource.Clip);
        Assert.True(sound.MusicSource.Loop);
        Assert.Equal(FrontendFixture.MusicLevel, f.Sounding(), 5);
    }

    [Fact]
    public void Play_shows_the_animation_sounds_the_horror_hit_and_opens_level_selection_two_game_seconds_later()
    {
        using var f = MenuFixture.StartMenu();
        Menu.PlayButtonClick();
        var veil = f.Object("NumImage");
        Assert.True(veil.ActiveSelf);
        Assert.True(veil.GetComponent<ClipPlayer>()!.IsPlaying);
        Assert.Equal(FrontendFixture.MusicLevel + FrontendFixture.HorrorLevel, f.Sounding(), 5);

        f.World.Clock.TimeScale = 0.5f;     // the delay is game time: 1.9 s of it takes 3.8 s
        f.Advance(3.8f);
        Assert.Equal("MainMenu", f.World.ActiveScene.Name);
        // At half speed this adds 0.125 s of game time to the 1.9 s, which takes the total just
        // past the two seconds.
        f.Advance(0.25f);
        Assert.Equal("LevelSelection", f.World.ActiveScene.Name);
    }

    /// <summary>
    /// The second press, at 1 s, must neither restart the delay nor start another. The menu is
    /// still there at 1.99 s and gone at 2.04 s.
    /// </summary>
    [Fact]
    public void Play_pressed_twice_changes_the_scene_once_two_seconds_after_the_first_press()
    {
        using var f = MenuFixture.StartMenu();
        Menu.PlayButtonClick();
        f.Advance(1f);
        Menu.PlayButtonClick();
        f.Advance(0.99f);
        Assert.Equal("MainMenu", f.World.ActiveScene.Name);
        f.Advance(0.05f);
        Assert.Equal("LevelSelection", f.World.ActiveScene.Name);
        // A load started by the second press would fall due at 3 s, inside this wait, and would
        // show up as a third entry in ScenesLoaded.
        f.Advance(3f);
        Assert.Equal(["MainMenu", "LevelSelection"], f.ScenesLoaded);
    }

    public static TheoryData<string, string, float, bool> PopIns => new()
    {
        // operation, panel, seconds of the card's pop-in, click sound
        { nameof(MainMenuHandler.SettingsButtonClick), "Settings", 0.25f, true },
        { nameof(MainMenuHandler.ShareButtonClick), "About", 0.25f, true },
        { nameof(MainMenuHandler.InfoButtonClick), "Info", 0.25f, true },
        { nameof(MainMenuHandler.TutorialButtonClick), "Tutorial", 0.25f, false },
        { nameof(MainMenuHandler.ChangeNameButtonClick), "ChangeName", 0.25f, true },
        { nameof(MainMenuHandler.LeaderBoardButtonClick), "Leaderboard", 0.5f, true },
        { nameof(MainMenuHandler.OnExitButtonClick), "Exit", 0.25f, true },
    };

    /// <summary>
    /// Operations are given by name and called through reflection, so each must stay a public
    /// method without parameters. The card to watch is the panel's first child.
    /// </summary>
    [Theory]
    [MemberData(nameof(PopIns))]
    public void Each_panel_opens_by_activating_and_popping_its_card_in_on_game_time(string operation, string panel, float seconds, bool click)
    {
        using var f = MenuFixture.StartMenu();
        var card = f.Object(panel).Transform.GetChild(0);
        typeof(MainMenuHandler).GetMethod(operation)!.Invoke(Menu, null);
        Assert.True(f.Object(panel).ActiveSelf);
        Assert.Equal(FrontendFixture.MusicLevel + (click ? FrontendFixture.ClickLevel : 0f), f.Sounding(), 5);

        // With game time stopped, a full second must leave the card at scale 0, though the panel
        // is already active.
        f.World.Clock.TimeScale = 0;
        f.Advance(1f);
        Assert.Equal(0f, card.LocalScale.X);
        f.World.Clock.TimeScale = 1;
        // Stops 0.05 s short of the end, where the card must not be at full size yet; the next
        // step goes 0.05 s past it, where the scale must be exactly 1.
        f.Advance(seconds - 0.05f);
        Assert.NotEqual(1f, card.LocalScale.X);
        f.Advance(0.1f);
        Assert.Equal(1f, card.LocalScale.X);
    }

    private const int Card = 15;    // frames of a 0.25 s pop-in

    /// <summary>
    /// The card needs running time, so the clock is frozen only once it is in. Links that still
    /// grow after that must be on real time.
    /// </summary>
    [Fact]
    public void Settings_open_after_the_card_then_the_switches_and_back_button_grow_in_turn_on_real_time()
    {
        using var f = MenuFixture.StartMenu();
        Menu.SettingsButtonClick();
        f.Frames(Card + 1);
        f.World.Clock.TimeScale = 0;                        // the panel's own links run on real time
        // Card + 1 frames have already been stepped, hence the -1 here, where a chain checked
        // straight from the click starts at Card.
        f.CheckChain(-1,
            f.ScaleLink("EffectsSwitch", 0, 1.5f, 0.25f),
            f.ScaleLink("MusicSwitch", 0, 1.5f, 0.25f),
            f.ScaleLink("SettingsBack", 0, 0.7f, 0.25f));
    }

    [Fact]
    public void Settings_closed_while_the_game_is_frozen_run_their_links_and_wait_for_time_to_pop_the_card_out()
    {
        using var f = MenuFixture.StartMenu();
        Menu.SettingsButtonClick();
        // Opening takes four steps of 0.25 s, the card and three links, so after 1.2 s everything
        // stands at its full scale.
        f.Advance(1.2f);
        var settings = f.Object("Settings").GetComponent<SettingPanelHandler>()!;
        f.World.Clock.TimeScale = 0;
        settings.CloseSettingPanel();
        Assert.Equal(FrontendFixture.MusicLevel + FrontendFixture.ClickLevel, f.Sounding(), 5);
        f.CheckChain(0,
            f.ScaleLink("SettingsBack", 0.7f, 0, 0.25f),
            f.ScaleLink("MusicSwitch", 1.5f, 0, 0.25f),
            f.ScaleLink("EffectsSwitch", 1.5f, 0, 0.25f));
        // The links have finished on real time, but the card's pop-out is on game time: two frozen
        // seconds leave it at scale 1 and the panel active.
        f.Advance(2f);
        Assert.Equal(1f, f.ScaleOf("SettingsCard"));
        Assert.True(f.Object("Settings").ActiveSelf);
        f.World.Clock.TimeScale = 1;
        f.CheckChain(0, f.ScaleLink("SettingsCard", 1, 0, 0.25f));
        Assert.False(f.Object("Settings").ActiveSelf);
    }

    [Fact]
    public void About_opens_logo_then_back_and_closes_back_then_logo_then_the_menu_pops_it_out()
    {
        using var f = MenuFixture.StartMenu();
        Menu.ShareButtonClick();
        f.CheckChain(Card,
            f.ScaleLink("AboutLogo", 0, 1, 0.25f),
            f.ScaleLink("AboutBack", 0, 1, 0.25f));
        // The panel's handler shrinks its own parts in reverse order, and the card follows as the
        // last link, after which the panel is switched off.
        f.Object("About").GetComponent<AboutPanelHandler>()!.CloseAboutButton();
        Assert.Equal(FrontendFixture.MusicLevel + FrontendFixture.ClickLevel, f.Sounding(), 5);
        f.CheckChain(0,
            f.ScaleLink("AboutBack", 1, 0, 0.25f),
            f.ScaleLink("AboutLogo", 1, 0, 0.25f),
            f.ScaleLink("AboutCard", 1, 0, 0.25f));
        Assert.False(f.Object("About").ActiveSelf);
    }

    [Fact]
    public void Info_wipes_the_social_buttons_in_one_after_another_and_closing_empties_them_again()
    {
        using var f = MenuFixture.StartMenu();
        Menu.InfoButtonClick();
        f.Frames(Card + 1);
        // The back button stays off until the logo and the three fills are done, so the panel
        // cannot be left by it halfway through.
        Assert.False(f.Object("InfoBack").ActiveSelf);
        f.CheckChain(-1,
            f.ScaleLink("CompanyLogo", 0, 1.3f, 0.25f),
            f.FillLink("Facebook", 0, 1, 0.2f),
            f.FillLink("Youtube", 0, 1, 0.2f),
            f.FillLink("Twitter", 0, 1, 0.2f));
        Assert.True(f.Object("InfoBack").ActiveSelf);

        f.Object("Info").GetComponent<InfoPannelHandler>()!.InfoPannelClose();
        f.Frames(1);
        Assert.Equal(FrontendFixture.MusicLevel, f.Sounding(), 5);   // closing the info panel is silent
        f.CheckChain(-1, f.ScaleLink("InfoCard", 1, 0, 0.5f));
        Assert.False(f.Object("Info").ActiveSelf);
        Assert.False(f.Object("InfoBack").ActiveSelf);
        // The fills empty on their own and may finish a little after the card has gone, hence the
        // extra tenth of a second.
        f.Frames(FrontendFixture.FramesOf(0.1f));
        Assert.Equal((0f, 0f, 0f), (f.Get<Image>("Facebook").FillAmount, f.Get<Image>("Youtube").FillAmount, f.Get<Image>("Twitter").FillAmount));
        Assert.Equal(1.3f, f.ScaleOf("CompanyLogo"), 5);              // never scaled back
    }

    [Fact]
    public void Exit_opens_header_yes_no_and_no_closes_them_in_reverse_then_the_card()
    {
        using var f = MenuFixture.StartMenu();
        Menu.OnExitButtonClick();
        // The header is inactive while the card pops in and is switched on for its own link, not
        // merely scaled to zero.
        Assert.False(f.Object("ExitHeader").ActiveSelf);
        f.CheckChain(Card,
            f.ScaleLink("ExitHeader", 0, 1, 0.25f),
            f.ScaleLink("ExitYes", 0, 1, 0.25f),
            f.ScaleLink("ExitNo", 0, 1, 0.25f));
        Assert.True(f.Object("ExitHeader").ActiveSelf);

        var exit = f.Object("Exit").GetComponent<ExitPanelHandler>()!;
        exit.OnExitPanelClose();
        Assert.Equal(FrontendFixture.MusicLevel + FrontendFixture.ClickLevel, f.Sounding(), 5);
        f.CheckChain(0,
            f.ScaleLink("ExitNo", 1, 0, 0.25f),
            f.ScaleLink("ExitYes", 1, 0, 0.25f),
            f.ScaleLink("ExitHeader", 1, 0, 0.25f),
            f.ScaleLink("ExitCard", 1, 0, 0.25f));
        Assert.False(f.Object("Exit").ActiveSelf);
        // Closing by the No path must not ask to quit; the request comes from the Yes handler
        // alone, called directly here.
        Assert.False(f.App.QuitRequested);
        exit.YesButtonClick();
        Assert.True(f.App.QuitRequested);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_switch_flips_its_face_and_the_sound_managers_switch_and_logs_its_state(bool effects)
    {
        using var f = MenuFixture.StartMenu();
        var sound = SoundManager.Instance!;
        var face = f.Get<Image>(effects ? "EffectsSwitch" : "MusicSwitch");
        // Both switches are held to the same contract, so the row just selects which operation,
        // state, face and log label to look at.
        Action press = effects ? Menu.EffectsEnable : Menu.MusicEnable;
        Func<bool> state = effects ? () => sound.EffectsEnabled : () => sound.MusicEnabled;
        var label = effects ? "Effects Status" : "Music Status";

        press();
        Assert.False(state());
        Assert.Equal(effects ? "icon:sound-off" : "icon:music-off", face.OverrideSprite!.Name);
        // The label and the value are joined without a space, giving for example "Effects
        // StatusFalse".
        Assert.True(f.World.Log.Contains(label + "False"));
        press();
        Assert.True(state());
        Assert.Equal(effects ? "icon:sound" : "icon:music", face.OverrideSprite!.Name);
        Assert.True(f.World.Log.Contains(label + "True"));
    }

    /// <summary>
    /// Each half presses a button that plays a click. With effects off just the music is heard;
    /// with effects back on and music off, just the click.
    /// </summary>
    [Fact]
    public void Effects_off_silences_clicks_but_not_the_music_and_music_off_silences_only_the_music()
    {
        using var f = MenuFixture.StartMenu();
        Menu.EffectsEnable();
        Menu.SoundOnOffButtonClick();
        Assert.Equal(FrontendFixture.MusicLevel, f.Sounding(), 5);
        Menu.EffectsEnable();
        Menu.MusicEnable();
        Menu.MusicOnOffButtonClick();
        Assert.Equal(FrontendFixture.ClickLevel, f.Sounding(), 5);
    }

    /// <summary>
    /// When both sprites are missing, the menu's own flag still flips, but the sound manager is not
    /// told, the face gets no override and nothing is logged.
    /// </summary>
    [Fact]
    public void A_switch_without_faces_only_flips_its_flag()
    {
        using var f = MenuFixture.StartMenu();
        Menu.EffectButtonEnable = null;
        Menu.EffectButtonDisable = null;
        Menu.EffectsEnable();
        Assert.False(Menu.effectStatus);
        Assert.True(SoundManager.Instance!.EffectsEnabled);
        Assert.Null(f.Get<Image>("EffectsSwitch").OverrideSprite);
        Assert.DoesNotContain(f.World.Log.Lines, l => l.Text.StartsWith("Effects Status", StringComparison.Ordinal));
    }

    /// <summary>
    /// The new menu must take its flags from the sound manager. If it started with them on, the
    /// first press would switch the music off again instead of on.
    /// </summary>
    [Fact]
    public void After_returning_to_the_menu_the_switches_show_the_sound_managers_state_so_the_first_press_switches_back_on()
    {
        using var f = MenuFixture.StartMenu();
        Menu.MusicEnable();                       // off
        f.World.ReplaceScene("MainMenu");
        f.World.Step(FrontendFixture.Frame);
        Assert.False(Menu.musicStatus);
        Assert.False(SoundManager.Instance!.MusicEnabled);
        Assert.Equal(Menu.MusicButtonDisable, f.Get<Image>("MusicSwitch").OverrideSprite);
        Menu.MusicEnable();
        Assert.True(SoundManager.Instance!.MusicEnabled);
        // One line for each press: building the menu again shows the stored state without logging
        // it.
        Assert.Equal(1, f.World.Log.Lines.Count(l => l.Text == "Music StatusFalse"));
        Assert.Equal(1, f.World.Log.Lines.Count(l => l.Text == "Music StatusTrue"));
    }

    public static TheoryData<string, string, string, bool> Links => new()
    {
        // operation, field, address, click sound
        { nameof(MainMenuHandler.PrivacyPolicyButtonClick), nameof(MainMenuHandler.PrivacyPolicyLink), "https://example.org/privacy", false },
        { nameof(MainMenuHandler.MoreGamesButtonClick), nameof(MainMenuHandler.MoreAppAndriod), "https://example.org/more", false },
        { nameof(MainMenuHandler.RateUsButtonClick), nameof(MainMenuHandler.StorePageLink), "https://example.org/store/hollowhouse", true },
        { nameof(MainMenuHandler.PrivacyPolicyButtonClick), nameof(MainMenuHandler.PrivacyPolicyLink), "mailto:privacy@example.org", false },
        // refused: handed over unchanged and not opened
        { nameof(MainMenuHandler.PrivacyPolicyButtonClick), nameof(MainMenuHandler.PrivacyPolicyLink), "", false },
        { nameof(MainMenuHandler.MoreGamesButtonClick), nameof(MainMenuHandler.MoreAppAndriod), "file:///etc/passwd", false },
        { nameof(MainMenuHandler.MoreGamesButtonClick), nameof(MainMenuHandler.MoreAppAndriod), "javascript:alert(1)", false },
        { nameof(MainMenuHandler.RateUsButtonClick), nameof(MainMenuHandler.StorePageLink), "market://details?id=hollowhouse", true },
        { nameof(MainMenuHandler.RateUsButtonClick), nameof(MainMenuHandler.StorePageLink), "https://evil.example@example.org/", true },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void Outside_links_open_only_web_and_mail_addresses(string operation, string field, string address, bool click)
    {
        using var f = MenuFixture.StartMenu();
        typeof(MainMenuHandler).GetField(field)!.SetValue(Menu, address);
        typeof(MainMenuHandler).GetMethod(operation)!.Invoke(Menu, null);
        // The application records each request as it was made, allowed or not, while the
        // launcher's list holds just what was really opened.
        Assert.Equal([address], f.App.OpenRequests);
        // The expected outcome is asked of UrlPolicy itself, so this checks that the menu's links
        // obey the policy and that a refusal leaves a warning.
        bool allowed = UrlPolicy.IsAllowed(address);
        Assert.Equal(allowed ? [address] : [], f.Launcher.Opened);
        if (!allowed) Assert.Contains(f.World.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.StartsWith("Not opening", StringComparison.Ordinal));
        Assert.Equal(FrontendFixture.MusicLevel + (click ? FrontendFixture.ClickLevel : 0f), f.Sounding(), 5);
    }

    /// <summary>
    /// The button starts disabled and is released by OnLeaderboardReadyToShow, which also plays a
    /// click.
    /// </summary>
    [Fact]
    public void The_leaderboard_button_becomes_usable_when_the_leaderboard_is_ready()
    {
        using var f = MenuFixture.StartMenu();
        var button = f.Get<Button>("LeaderboardButton");
        Assert.False(button.IsInteractable());
        Menu.OnLeaderboardReadyToShow();
        Assert.True(button.IsInteractable());
        Assert.Equal(FrontendFixture.MusicLevel + FrontendFixture.ClickLevel, f.Sounding(), 5);
    }

    [Fact]
    public void The_first_menu_stays_registered_while_alive_and_the_next_scene_load_replaces_it()
    {
        using var f = MenuFixture.StartMenu();
        var first = Menu;
        // A second handler must not take over Instance while the first is alive, or calls would go
        // to a menu without panels.
        new GameObject("Second").AddComponent<MainMenuHandler>();
        Assert.Same(first, Menu);
        f.World.ReplaceScene("MainMenu");
        // No frame is stepped after the replacement, so the new menu has to register during the
        // load itself.
        Assert.NotSame(first, Menu);
        Assert.True(Menu.IsAlive());
    }
}
