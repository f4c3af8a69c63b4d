/*
 * Plays the front-end scenes in a headless world with scripted input and fixed steps of 1/60 s,
 * checking button bindings, navigation, level locks, panels, sound and links. xUnit creates the
 * class anew for each test case, so the constructor builds a new world with an empty in-memory
 * preference store and Dispose tears it down. The game keeps singletons in statics, which are
 * therefore reset at both ends, and the shared collection stops its test classes from running at
 * the same time. A test that needs saved progress or a consent answer writes it to _prefs before
 * calling Boot, so that the scene starts with it.
 */
using HollowHouse.Engine;
using HollowHouse.Game;

namespace HollowHouse.Game.Tests.Frontend;

/// <summary>The shipped front-end scenes, loaded from their files as the game boots them.</summary>
[Collection(GameStatics.Name)]
public sealed class ShippedScreensTests : IDisposable
{
    private const float Frame = 1f / 60;
    private static string AssetsRoot => Path.Combine(AppContext.BaseDirectory, "assets");

    private readonly World _world;
    private readonly PreferenceStore _prefs;
    private readonly ScriptedInput _input;

    public ShippedScreensTests()
    {
        // The statics are cleared before the world exists, so singletons left by an earlier test
        // cannot be taken for this world's.
        FrontendFixture.ResetStatics();
        Level.LevelFixture.ResetStatics();
        _world = new World();
        // The store goes in before GameBoot.Install, and the tests write to and read from this
        // same instance.
        _prefs = _world.InstallPreferences(PreferenceStore.InMemory());
        GameBoot.Install(_world, AssetsRoot);
        _input = ScriptedInput.Attach(_world);
        TweenManager.Of(_world);
    }

    public void Dispose()
    {
        _world.Dispose();
        FrontendFixture.ResetStatics();
        Level.LevelFixture.ResetStatics();
    }

    /// <summary>
    /// Loads the scene, runs one frame so that its components start, then fails with the texts of
    /// the errors logged. The log belongs to the world, so errors from the installation count too.
    /// </summary>
    private void Boot(string scene)
    {
        _world.ReplaceScene(scene);
        _world.Step(Frame);
        Assert.Empty(_world.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text));
    }

    /// <summary>
    /// Inactive objects are found as well, which the checks on hidden panels rely on. A missing
    /// name throws with the scene and the name in the message instead of failing later on a null.
    /// </summary>
    private GameObject Find(string name) =>
        _world.ActiveScene.AllObjects().FirstOrDefault(o => o.Name == name)
        ?? throw new InvalidOperationException($"{_world.ActiveScene.Name} has no object \"{name}\"");

    private Button ButtonNamed(string name) => Find(name).GetComponent<Button>()!;

    [Theory]
    [InlineData("MainMenu")]
    [InlineData("LevelSelection")]
    [InlineData("Loading")]
    public void Every_button_and_field_of_a_screen_is_bound_to_an_operation_that_exists(string scene)
    {
        Boot(scene);
        // Each problem is prefixed with its button's name and collected first, so one failure
        // lists every broken binding of the screen.
        var problems = _world.ActiveScene.AllObjects()
            .SelectMany(o => o.GetComponents<Button>())
            .SelectMany(b => b.OnClick.Validate().Select(p => $"{b.GameObject.Name}: {p}"))
            .ToList();
        Assert.Empty(problems);
    }

    [Fact]
    public void The_game_boots_into_the_menu_with_its_music_and_play_leads_through_level_selection_and_loading_into_level_one()
    {
        // Created here but made current only just before the level is chosen, so the single
        // interstitial counted below belongs to the way from level selection into the level.
        var ads = new CountingAds();
        Boot(_world.BuildList[0]);
        Assert.Equal("MainMenu", _world.ActiveScene.Name);
        Assert.True(GameManager.Instance.IsAlive());
        Assert.True(AdsController.instance.IsAlive());
        Assert.Equal("music_menu", SoundManager.Instance!.MusicSource.Clip?.Name);
        Assert.True(SoundManager.Instance.MusicSource.IsPlaying);

        Assert.True(ButtonNamed("PlayButton").Click());
        Assert.True(Find("NumImage").ActiveSelf);
        // NumImage shows in the same frame as the click, while the scene change comes later and
        // must be done after 2.05 s.
        _world.Advance(2.05f, Frame);
        Assert.Equal("LevelSelection", _world.ActiveScene.Name);
        Assert.True(ButtonNamed("Level1").IsInteractable());
        // The second argument of Range is a count: 2 and 9 give levels 2 to 10. With nothing
        // saved, only level 1 is open.
        Assert.All(Enumerable.Range(2, 9), i => Assert.False(ButtonNamed("Level" + i).IsInteractable()));

        Advertising.Current = ads;
        Assert.True(ButtonNamed("Level1").Click());
        _world.Step(Frame);
        Assert.Equal("Loading", _world.ActiveScene.Name);
        var bar = Find("LoadingBar").GetComponent<Image>()!;
        float lastFill = bar.FillAmount;
        // Thirty frames, half a second, bound the wait, so a loading screen that hangs fails on
        // the scene name below instead of looping for ever.
        for (int i = 0; i < 30 && _world.ActiveScene.Name == "Loading"; i++)
        {
            _world.Step(Frame);
            // The scene is checked again because the step may just have left Loading, and the bar
            // belongs to that scene. Its fill may stand still but must not go back.
            if (_world.ActiveScene.Name == "Loading") { Assert.True(bar.FillAmount >= lastFill); lastFill = bar.FillAmount; }
        }
        Assert.Equal("GamePlay", _world.ActiveScene.Name);
        Assert.Equal(3, _world.ActiveScene.BuildIndex);
        Assert.Equal(1, ads.Interstitials);
        Assert.Equal(1, GameManager.Instance!.SelectedLevel);
        _world.Step(Frame);
        Assert.True(GamePlayHandler.SharedInstance.IsAlive());
        Assert.True(AdsController.instance.IsAlive());          // it outlives the menu
        Assert.Empty(_world.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text));
    }

    /// <summary>
    /// The highest open level is the stored number plus one, capped at ten: 0 opens level 1, 7
    /// opens up to level 8, and 12 would give 13 but stops at 10.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(7, 8)]
    [InlineData(12, 10)]
    public void The_shipped_level_cards_unlock_from_the_saved_progress(int stored, int highest)
    {
        _prefs.SetInt(PrefKeys.Levels, stored);
        Boot("LevelSelection");
        for (int i = 1; i <= 10; i++)
        {
            Assert.Equal(i <= highest, ButtonNamed("Level" + i).IsInteractable());
            // The lock must show exactly when the card is closed: with 7 stored, card 8 has none
            // and card 9 has one. Card 1 is open in each case and is not asked for a lock.
            if (i > 1) Assert.Equal(i > highest, Find("Level" + i).Transform.Find("Lock")!.GameObject.ActiveSelf);
        }
    }

    [Fact]
    public void Esc_in_level_selection_goes_back_to_the_menu()
    {
        Boot("LevelSelection");
        _input.Press(KeyCode.Escape);
        _world.StepFrames(3, Frame);
        Assert.Equal("MainMenu", _world.ActiveScene.Name);
    }

    [Fact]
    public void Esc_on_the_menu_asks_whether_to_quit_and_no_puts_the_question_away()
    {
        _prefs.SetInt(PrefKeys.GDPRConsent, 0);   // the ad question was answered: the bare menu
        Boot("MainMenu");
        Assert.False(Find("BackGround").ActiveSelf);
        _input.Press(KeyCode.Escape);
        _world.Advance(0.8f, Frame);
        Assert.True(Find("BackGround").ActiveSelf);
        Assert.True(ButtonNamed("NoBtn").Click());
        // The question is looked at again only after 0.7 s, which leaves it time to close.
        _world.Advance(0.7f, Frame);
        Assert.False(Find("BackGround").ActiveSelf);
        Assert.False(AppServices.Of(_world).QuitRequested);
    }

    [Fact]
    public void Esc_over_the_first_start_question_answers_no_thanks_and_asks_nothing_about_quitting()
    {
        Boot("MainMenu");
        _world.Advance(1.5f, Frame);
        Assert.True(Find("ConsentPanel").ActiveInHierarchy);
        _input.Press(KeyCode.Escape);
        _world.Advance(1.5f, Frame);
        // The default of -1 tells a stored refusal, 0, from no answer at all.
        Assert.Equal(0, _prefs.GetInt(PrefKeys.GDPRConsent, -1));
        // One key press must not serve twice: the Esc that answered the consent question may not
        // open the quit question as well.
        Assert.False(Find("BackGround").ActiveSelf);
    }

    [Fact]
    public void The_settings_switches_of_the_menu_turn_the_effects_and_music_off_and_change_their_faces()
    {
        Boot("MainMenu");
        ButtonNamed("SettingsButton").Click();
        _world.Advance(1.2f, Frame);
        ButtonNamed("SoundTab").Click();
        _world.Step(Frame);
        var effects = ButtonNamed("EffectsButton");
        var music = ButtonNamed("MusicButton");
        Assert.True(effects.Click());
        Assert.True(music.Click());
        var sound = SoundManager.Instance!;
        Assert.False(sound.EffectsEnabled);
        Assert.False(sound.MusicEnabled);
        // The flag alone is not enough: the music already playing in the menu must stop too.
        Assert.False(sound.MusicSource.IsPlaying);
        Assert.Equal("icon:sound-off", effects.GetComponent<Image>()!.OverrideSprite!.Name);
        Assert.Equal("icon:music-off", music.GetComponent<Image>()!.OverrideSprite!.Name);

        Assert.True(ButtonNamed("SettingsBackButton").Click());
        _world.Advance(1.2f, Frame);
        Assert.False(Find("SettingsPanel").ActiveSelf);
    }

    [Fact]
    public void The_cross_promotion_shows_after_four_and_a_half_seconds_and_links_open_only_web_addresses()
    {
        Boot("MainMenu");
        Assert.False(Find("PromoPlayButton").ActiveSelf);
        // The frame run by Boot and these 4.6 s together pass the 4.5 s mark, while the check
        // before them sees the button still hidden.
        _world.Advance(4.6f, Frame);
        Assert.True(Find("PromoPlayButton").ActiveSelf);

        foreach (var name in new[] { "PrivacyButton", "MoreGamesButton", "RateUsButton", "FacebookButton", "TwitterButton", "YoutubeButton" })
            Assert.True(ButtonNamed(name).Click(), name);
        var app = AppServices.Of(_world);
        Assert.Equal(6, app.OpenRequests.Count);
        Assert.All(app.OpenRequests, u => Assert.True(UrlPolicy.IsAllowed(u), u));
        // The launcher receives only addresses that UrlPolicy allows, so equal lists show that
        // none of the six was held back.
        Assert.Equal(app.OpenRequests, ((RecordingUrlLauncher)app.Launcher).Opened);
    }
}
