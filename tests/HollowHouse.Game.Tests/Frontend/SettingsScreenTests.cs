/*
 * Runs the real scenes from the assets folder and works the settings screen as a player would.
 * Start builds a world over a preference folder private to the test, OpenFromPause walks a level
 * to the open screen, and Click and Show move between its buttons and sections. The theories set a
 * control and compare three things: the stored key, the live value read by RunningValue, and the
 * value worked out by Expected. Calling Start again in the same test disposes the old world and
 * loads the same folder, which is how a restart is played. Opening animations need their time
 * advanced before the next click.
 */
using System.Numerics;
using HollowHouse.Engine;
using HollowHouse.Game;
using GameCaptions = HollowHouse.Game.Captions;

namespace HollowHouse.Game.Tests.Frontend;

/// <summary>
/// The settings screen of the shipped scenes: opened from the pause panel of a running level (and from the
/// main menu), every control changes its stored key and the running game at once, stored values come back
/// in the next run (hand-edited ones brought into range), and the controls list rebinds with swaps.
/// </summary>
public sealed class SettingsScreenTests : IDisposable
{
    /// <summary>
    /// The step length in seconds handed to Step and Advance throughout, which is 60 frames a
    /// second.
    /// </summary>
    private const float Frame = 1f / 60;
    private static string AssetsRoot => Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the Guid gives each case its
    /// own folder, while repeated Start calls within one case share it.
    /// </summary>
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "hh-settings-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// The world of the latest Start, kept so that the next Start or Dispose can end it.
    /// </summary>
    private World? _world;

    /// <summary>
    /// The world goes first, then the published static instances, and the folder last, once nothing
    /// in the test is using it. A folder that is missing or still locked raises an IOException,
    /// which is swallowed so that cleanup cannot fail a test that passed.
    /// </summary>
    public void Dispose()
    {
        _world?.Dispose();
        PublishedInstances.ResetForTests();
        try { Directory.Delete(_dataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private sealed record Run(World World, PreferenceStore Prefs, ScriptedInput Input);

    /// <summary>A run of the game on the data folder of this test (a second call is the next start).</summary>
    private Run Start(string scene, Action<PreferenceStore>? edit = null)
    {
        // The old world and the static instances it published must be gone before a new one is
        // built, or the new run could find handlers of the old one.
        _world?.Dispose();
        PublishedInstances.ResetForTests();
        var world = new World();
        _world = world;
        var prefs = new PreferenceStore(_dataDir);
        // a player who has answered the first start's ad question: the menu is not covered by it
        if (!prefs.HasKey(PrefKeys.GDPRConsent)) prefs.SetInt(PrefKeys.GDPRConsent, 0);
        // The edit runs after the consent default, so a test may override that too, and before the
        // store is saved and installed, so the game boots with the edited values already in place.
        edit?.Invoke(prefs);
        prefs.Save();
        world.InstallPreferences(prefs);
        GameBoot.Install(world, AssetsRoot);
        var input = ScriptedInput.Attach(world);
        // A level is entered through StartLevel with level 1, other scenes by a plain replacement.
        // The one step after it gives the scene its first frame before the test looks at it.
        if (scene == "GamePlay") GameBoot.StartLevel(world, 1);
        else world.ReplaceScene(scene);
        world.Step(Frame);
        return new Run(world, prefs, input);
    }

    /// <summary>
    /// Searches the active scene by name and takes the first match. A missing object throws with
    /// the scene and object names, which reads better in a test report than a null reference.
    /// </summary>
    private static GameObject Find(World w, string name) =>
        w.ActiveScene.AllObjects().FirstOrDefault(o => o.Name == name)
        ?? throw new InvalidOperationException($"{w.ActiveScene.Name} has no object \"{name}\"");

    /// <summary>
    /// Refreshes the UI first so that the search sees the buttons as they are now, and finds shown
    /// buttons only. A button that refuses the click fails the assertion under its own name, and
    /// the closing step lets the click take effect.
    /// </summary>
    private static void Click(World w, string name)
    {
        UISystem.Of(w).Refresh();
        var b = UISystem.Of(w).FindButton(name) ?? throw new InvalidOperationException($"no shown button \"{name}\"");
        Assert.True(b.Click(), name);
        w.Step(Frame);
    }

    /// <summary>A level running, paused, with the settings screen open over the pause panel.</summary>
    private SettingsScreen OpenFromPause(Run r)
    {
        var flow = LevelContext.Of(r.World).Flow!;
        // The player must be active before the pause is opened, so the level's intro is played out
        // with one second to spare.
        r.World.Advance(GamePlayHandler.IntroTime(1) + 1f, Frame);
        Assert.True(flow.Player!.ActiveInHierarchy);
        LevelContext.Of(r.World).Ui!.OnGamePausePannelShow();
        // Time for the pause panel to appear, so that its SettingsButton can be clicked; the 1.2 s
        // after the click do the same for the settings screen.
        r.World.Advance(2f, Frame);
        Click(r.World, "SettingsButton");
        r.World.Advance(1.2f, Frame);
        var screen = Find(r.World, "SettingsScreen").GetComponent<SettingsScreen>()!;
        Assert.True(screen.GameObject.ActiveInHierarchy);
        return screen;
    }

    /// <summary>
    /// Switches section directly, without clicking a tab, then steps a frame so that the controls
    /// of that section can be found.
    /// </summary>
    private static void Show(SettingsScreen s, string section)
    {
        s.ShowSection(section);
        s.World.Step(Frame);
    }

    /// <summary>
    /// Value is in the control's own units and the stored value in the key's. Sensitivity 2 is a
    /// factor on the default, giving 0.24; a volume of 40 is a percentage stored as 0.4; toggles
    /// store 1 or 0. A render scale of 45 lies below 50 and is stored as 0.
    /// </summary>
    public static TheoryData<string, string, float, string, float> Controls => new()
    {
        // section, control, value set, stored key, stored value
        { "Controls", "SensitivitySlider", 2f, LookSettings.SensitivityKey, 0.24f },
        { "Controls", "PadSensitivitySlider", 0.5f, LookSettings.PadSensitivityKey, 70f },
        { "Controls", "InvertYToggle", 1f, LookSettings.InvertYKey, 1f },
        { "Picture", "FovSlider", 90f, LookSettings.FieldOfViewKey, 90f },
        { "Picture", "BrightnessSlider", 1.5f, PictureSettings.BrightnessKey, 1.5f },
        { "Picture", "HeadBobToggle", 0f, LookSettings.HeadBobKey, 0f },
        { "Picture", "DisplayModeToggle", 1f, SettingsScreen.FullscreenKey, 1f },
        { "Picture", "VSyncToggle", 0f, SettingsScreen.VSyncKey, 0f },
        { "Picture", "RenderScaleSlider", 70f, PictureSettings.RenderScaleKey, 0.7f },
        { "Picture", "RenderScaleSlider", 45f, PictureSettings.RenderScaleKey, 0f },   // the lowest stop: automatic
        { "Sound", "MasterVolumeSlider", 40f, SoundSettings.MasterKey, 0.4f },
        { "Sound", "MusicVolumeSlider", 30f, SoundSettings.MusicKey, 0.3f },
        { "Sound", "EffectsVolumeSlider", 20f, SoundSettings.EffectsKey, 0.2f },
        { "Accessibility", "CaptionsToggle", 1f, GameCaptions.EnabledKey, 1f },
        { "Accessibility", "CaptionSizeSlider", 150f, GameCaptions.SizeKey, 1.5f },
        { "Accessibility", "ReduceFlashesToggle", 1f, ComfortSettings.ReduceFlashesKey, 1f },
    };

    [Theory]
    [MemberData(nameof(Controls))]
    public void Each_control_over_the_pause_panel_stores_its_key_and_changes_the_running_game_at_once(
        string section, string control, float value, string key, float stored)
    {
        var r = Start("GamePlay");
        var screen = OpenFromPause(r);
        Show(screen, section);
        Assert.NotNull(UISystem.Of(r.World).FindControl(control));
        // Read before the control is touched, so that the NotEqual further down proves the running
        // game moved and was not already at the expected value.
        var before = RunningValue(r.World, control);
        if (control.EndsWith("Toggle", StringComparison.Ordinal))
        {
            var t = screen.ToggleOf(control);
            // Setting a toggle to the state it already has would be no change, so it is pressed
            // over to the other side first.
            if (t.IsOn == (value != 0)) t.Press();                    // start from the other side
            t.IsOn = value != 0;
            // The fallback of -1 matches no expected value, so a key that was not written fails
            // here instead of passing on a default.
            Assert.Equal(stored, r.Prefs.GetInt(key, -1));
        }
        else
        {
            var slider = screen.SliderOf(control);
            if (slider.Value == value) slider.Value = slider.MaxValue;  // start from elsewhere (automatic is the default)
            slider.Value = value;
            Assert.Equal(stored, r.Prefs.GetFloat(key, -1f), 4);
        }
        float after = RunningValue(r.World, control);
        Assert.Equal(Expected(control, value), after, 3);
        // These three are left out because their value may end where it began: the render scale
        // case of 45 ends at automatic, which is also the default, so before and after are both 0.
        if (control is not ("DisplayModeToggle" or "VSyncToggle" or "RenderScaleSlider")) Assert.NotEqual(before, after);
        Assert.False(string.IsNullOrEmpty(screen.Describe(control)));
    }

    /// <summary>What the running game holds for a control (the window's own settings: the stored keys it follows).</summary>
    private static float RunningValue(World w, string control)
    {
        // The player object can be inactive, so inactive objects are searched too. The index
        // throws if the world has no controller, so this works in a level only.
        var fpc = w.FindObjectsOfType<FirstPersonController>(includeInactive: true)[0];
        var mixer = AudioSystem.Of(w).Mixer;
        var prefs = w.Services.Get<PreferenceStore>();
        // Flattens each kind of state to a float so that one theory can compare them all. Booleans
        // become 1 or 0, and a null render scale, meaning automatic, becomes 0. A new row in
        // Controls needs a case here, or the lookup throws.
        return control switch
        {
            "SensitivitySlider" => fpc.MouseSensitivity,
            "PadSensitivitySlider" => fpc.StickLookSpeed,
            "InvertYToggle" => fpc.InvertY ? 1 : 0,
            "FovSlider" => fpc.FieldOfView,
            "HeadBobToggle" => fpc.HeadBob ? 1 : 0,
            "BrightnessSlider" => PictureSettings.Of(w).Gamma,
            "RenderScaleSlider" => PictureSettings.Of(w).RenderScale ?? 0f,
            "DisplayModeToggle" => prefs.GetInt(SettingsScreen.FullscreenKey, 0),
            "VSyncToggle" => prefs.GetInt(SettingsScreen.VSyncKey, 1),
            "MasterVolumeSlider" => mixer.MasterVolume,
            "MusicVolumeSlider" => mixer.BusVolume(AudioBus.Music),
            "EffectsVolumeSlider" => mixer.BusVolume(AudioBus.Effects),
            "CaptionsToggle" => GameCaptions.Of(w).Enabled ? 1 : 0,
            "CaptionSizeSlider" => GameCaptions.Of(w).Size,
            "ReduceFlashesToggle" => ComfortSettings.ReduceFlashes(w) ? 1 : 0,
            _ => throw new ArgumentException(control),
        };
    }

    /// <summary>
    /// Converts a control's value to what the game should hold, written out separately from the
    /// game's own conversion. Examples: volume 40 gives 0.4, render scale 70 gives 0.7 and 45 gives
    /// 0, sensitivity 3 gives 0.36 with a default of 0.12. Anything not listed, such as the field
    /// of view, passes through unchanged.
    /// </summary>
    private static float Expected(string control, float value) => control switch
    {
        "SensitivitySlider" => value * LookSettings.DefaultSensitivity,
        "PadSensitivitySlider" => value * LookSettings.DefaultPadSpeed,
        "RenderScaleSlider" => value < 50 ? 0f : value / 100f,
        "MasterVolumeSlider" or "MusicVolumeSlider" or "EffectsVolumeSlider" or "CaptionSizeSlider" => value / 100f,
        _ => value,
    };

    [Fact]
    public void Settings_survive_a_restart_and_the_next_run_starts_with_them()
    {
        var r = Start("GamePlay");
        var screen = OpenFromPause(r);
        screen.SliderOf("FovSlider").Value = 100;
        screen.SliderOf("SensitivitySlider").Value = 3;
        screen.SliderOf("MusicVolumeSlider").Value = 25;
        screen.SliderOf("BrightnessSlider").Value = 0.75f;
        screen.ToggleOf("CaptionsToggle").IsOn = true;
        screen.ToggleOf("InvertYToggle").IsOn = true;
        r.World.Step(Frame);                                           // the store writes at the end of the frame

        // Same folder, new world: whatever is right from here on was read back from the stored
        // file.
        var next = Start("GamePlay");
        next.World.Advance(GamePlayHandler.IntroTime(1) + 1f, Frame);
        var fpc = next.World.FindObjectOfType<FirstPersonController>()!;
        Assert.Equal(100f, fpc.FieldOfView);
        // Factor 3 times the default of 0.12. The screen turns it back into the factor and shows
        // "3.00x" below.
        Assert.Equal(0.36f, fpc.MouseSensitivity, 4);
        Assert.True(fpc.InvertY);
        Assert.Equal(0.25f, AudioSystem.Of(next.World).Mixer.BusVolume(AudioBus.Music), 4);
        Assert.Equal(0.75f, PictureSettings.Of(next.World).Gamma, 4);
        Assert.True(GameCaptions.Of(next.World).Enabled);
        var shown = OpenFromPause(next);
        Assert.Equal(100f, shown.SliderOf("FovSlider").Value);
        Assert.Equal("3.00x", shown.Describe("SensitivitySlider"));
    }

    /// <summary>
    /// Numbers out of range go to the nearest end, so 300 becomes 110 and -1 becomes MinFactor.
    /// Text that is not a number and infinity fall back to the default, while "150%" is still read
    /// as 150. The integer 35 for a volume is taken as a percentage. A render scale of 0.1 becomes
    /// 50, the lowest fixed scale, and not automatic.
    /// </summary>
    public static TheoryData<Action<PreferenceStore>, string, float> HandEdited => new()
    {
        // what a hand-edited file holds, the control, what the screen shows and the game uses
        { p => p.SetFloat(LookSettings.FieldOfViewKey, 300f), "FovSlider", 110f },
        { p => p.SetString(LookSettings.FieldOfViewKey, "wide"), "FovSlider", SettingsScreen.DefaultFieldOfView },
        { p => p.SetString(SoundSettings.MasterKey, "loud"), "MasterVolumeSlider", 100f },
        { p => p.SetInt(SoundSettings.EffectsKey, 35), "EffectsVolumeSlider", 35f },          // a percentage
        { p => p.SetInt(PictureSettings.BrightnessKey, 5), "BrightnessSlider", 2f },
        { p => p.SetFloat(PictureSettings.RenderScaleKey, 0.1f), "RenderScaleSlider", 50f },
        { p => p.SetString(GameCaptions.SizeKey, "150%"), "CaptionSizeSlider", 150f },
        { p => p.SetFloat(LookSettings.SensitivityKey, -1f), "SensitivitySlider", LookSettings.MinFactor },
        { p => p.SetFloat(LookSettings.PadSensitivityKey, float.PositiveInfinity), "PadSensitivitySlider", 1f },
    };

    [Theory]
    [MemberData(nameof(HandEdited))]
    public void Stored_values_out_of_range_or_of_the_wrong_type_are_brought_into_range(Action<PreferenceStore> edit, string control, float shown)
    {
        var r = Start("GamePlay", edit);
        var screen = OpenFromPause(r);
        Assert.Equal(shown, screen.SliderOf(control).Value, 3);
        // The screen and the game must agree on the corrected value, so the shown number goes
        // through the same conversion as a value set by hand.
        Assert.Equal(Expected(control, shown), RunningValue(r.World, control), 3);
        // A bad stored value is to be handled quietly, without an error in the log.
        Assert.DoesNotContain(r.World.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void A_control_pressed_for_another_action_changes_places_with_it_and_the_change_survives_a_restart()
    {
        var r = Start("GamePlay");
        var screen = OpenFromPause(r);
        Click(r.World, "ControlsButton");
        Assert.True(screen.ControlsOpen);
        // The click puts the screen into waiting for a key for grab, and the next key press is
        // taken as the new binding.
        Click(r.World, "Key_grab");
        Assert.Equal(ActionMap.Grab, screen.RebindingAction);
        r.Input.Press(KeyCode.E);
        r.World.Step(Frame);
        r.World.Step(Frame);
        Assert.Null(screen.RebindingAction);
        var map = InputSystem.Of(r.World).Actions;
        Assert.Equal("E", map[ActionMap.Grab].DesktopLabel);
        // Action had E, so it receives grab's old G and neither action is left without a key.
        Assert.Equal("G", map[ActionMap.Action].DesktopLabel);            // the swap
        // The label on the button must follow the new binding, not just the action map.
        Assert.Equal("E", Find(r.World, "Key_grab").Transform.Find("Label")!.GameObject.GetComponent<Text>()!.Content);
        Assert.True(screen.GameObject.ActiveInHierarchy, "the pressed E reached the game or the panel");

        Click(r.World, "Pad_jump");
        r.Input.Press(GamepadButton.North);
        r.World.Step(Frame);
        r.World.Step(Frame);
        Assert.Equal("Y", map[ActionMap.Jump].GamepadLabel);
        // One more frame before the restart, since the store writes at the end of a frame.
        r.World.Step(Frame);

        var next = Start("GamePlay");
        var after = InputSystem.Of(next.World).Actions;
        Assert.Equal("E", after[ActionMap.Grab].DesktopLabel);
        Assert.Equal("G", after[ActionMap.Action].DesktopLabel);
        Assert.Equal("Y", after[ActionMap.Jump].GamepadLabel);
        Assert.Equal("LB", after[ActionMap.Torch].GamepadLabel);            // torch had Y: it took jump's old LB
    }

    [Fact]
    public void Escape_while_waiting_for_a_key_cancels_and_reset_puts_one_device_back_as_shipped()
    {
        var r = Start("GamePlay");
        var screen = OpenFromPause(r);
        Click(r.World, "ControlsButton");
        Click(r.World, "Key_torch");
        // While the screen waits for a key, Esc means cancel: torch keeps F, and the controls list
        // must stay open.
        r.Input.Press(KeyCode.Escape);
        r.World.Step(Frame);
        r.World.Step(Frame);
        var map = InputSystem.Of(r.World).Actions;
        Assert.Null(screen.RebindingAction);
        Assert.Equal("F", map[ActionMap.Torch].DesktopLabel);
        Assert.True(screen.ControlsOpen, "the Esc that cancelled also closed the list");

        // Slot 0 holds the keyboard binding and slot 1 the gamepad one. Both are changed so that
        // resetting the keys can be seen to leave the pad's A in place until its own reset.
        map.RebindSwapping(ActionMap.Torch, 0, InputBinding.ForKey(KeyCode.T), out _);
        map.RebindSwapping(ActionMap.Torch, 1, InputBinding.ForGamepad(GamepadButton.South), out _);
        Click(r.World, "ResetKeysButton");
        Assert.Equal("F", map[ActionMap.Torch].DesktopLabel);
        Assert.Equal("A", map[ActionMap.Torch].GamepadLabel);                // the pad is left as it was
        Click(r.World, "ResetPadButton");
        // Covers the actions that lost a binding in the swaps as well as torch itself.
        Assert.True(map.Actions.All(a => a.IsDefault));
    }

    [Fact]
    public void Reset_asks_first_and_then_restores_every_setting()
    {
        var r = Start("GamePlay");
        var screen = OpenFromPause(r);
        // Changes are spread over several sections and the key bindings, so that a reset limited
        // to the open section would fail.
        screen.SliderOf("SensitivitySlider").Value = 3;
        Show(screen, "Sound");
        screen.SliderOf("MasterVolumeSlider").Value = 10;
        screen.ToggleOf("CaptionsToggle").IsOn = true;
        InputSystem.Of(r.World).Actions.RebindSwapping(ActionMap.Jump, 0, InputBinding.ForKey(KeyCode.K), out _);

        Click(r.World, "ResetDefaultsButton");
        Assert.True(Find(r.World, "ResetConfirm").ActiveSelf);
        Click(r.World, "ResetNoButton");
        // Answering No must leave the changed volume as it was.
        Assert.Equal(10f, screen.SliderOf("MasterVolumeSlider").Value);

        Click(r.World, "ResetDefaultsButton");
        Click(r.World, "ResetYesButton");
        Assert.Equal(1f, screen.SliderOf("SensitivitySlider").Value);
        Assert.Equal(100f, screen.SliderOf("MasterVolumeSlider").Value);
        Assert.Equal(1f, AudioSystem.Of(r.World).Mixer.MasterVolume);
        Assert.False(GameCaptions.Of(r.World).Enabled);
        Assert.Equal(LookSettings.DefaultSensitivity, r.World.FindObjectsOfType<FirstPersonController>(includeInactive: true)[0].MouseSensitivity);
        // The reset removes the key instead of writing the default into it.
        Assert.False(r.Prefs.HasKey(LookSettings.SensitivityKey));
        Assert.True(InputSystem.Of(r.World).Actions.Actions.All(a => a.IsDefault));
    }

    [Fact]
    public void Back_and_escape_close_the_screen_over_the_pause_panel_and_bring_the_pause_card_back()
    {
        var r = Start("GamePlay");
        OpenFromPause(r);
        var pauseCard = Find(r.World, "PausePanel").Transform.GetChild(0).GameObject;
        // The pause card is hidden while the settings lie over it and has to come back when they
        // close.
        Assert.False(pauseCard.ActiveSelf);
        // One press of Esc may close one layer only: the settings go, and the game stays paused.
        r.Input.Press(KeyCode.Escape);
        r.World.Advance(0.6f, Frame);
        Assert.False(Find(r.World, "PauseSettingsPanel").ActiveSelf);
        Assert.True(pauseCard.ActiveSelf);
        Assert.True(LevelContext.Of(r.World).Ui!.GamePaused, "the Esc that closed the settings also ended the pause");

        // The same closing again through the Back button, which also shows that the screen can be
        // opened a second time.
        Click(r.World, "SettingsButton");
        r.World.Advance(1.2f, Frame);
        Click(r.World, "SettingsBackButton");
        r.World.Advance(0.6f, Frame);
        Assert.False(Find(r.World, "PauseSettingsPanel").ActiveSelf);
    }

    [Fact]
    public void The_main_menus_settings_button_opens_the_same_screen_with_the_sound_switches_on_its_sound_page()
    {
        var r = Start("MainMenu");
        Click(r.World, "SettingsButton");
        r.World.Advance(1.2f, Frame);
        var screen = Find(r.World, "SettingsScreen").GetComponent<SettingsScreen>()!;
        Assert.Equal("Controls", screen.Section);
        Assert.NotNull(UISystem.Of(r.World).FindControl("SensitivitySlider"));
        // FindButton returns shown buttons only, so null here means the switch is hidden until the
        // Sound tab is opened.
        Assert.Null(UISystem.Of(r.World).FindButton("EffectsButton"));       // on the sound page only
        Click(r.World, "SoundTab");
        Assert.Equal(1.5f, Find(r.World, "Sound").Transform.LocalScale.X, 2);
        Click(r.World, "MusicButton");
        var sound = SoundManager.Instance!;
        Assert.False(sound.MusicEnabled);
        Assert.Equal(100f, screen.SliderOf("MusicVolumeSlider").Value);        // the switch keeps the volume
        // The switch mutes the music bus and leaves the volume slider at 100, so that switching
        // back on can restore the old level.
        Assert.True(AudioSystem.Of(r.World).Mixer.IsBusMuted(AudioBus.Music));
        screen.SliderOf("MusicVolumeSlider").Value = 60;                        // raising a volume switches it back on
        Assert.True(sound.MusicEnabled);
        Assert.Equal("icon:music", Find(r.World, "MusicButton").GetComponent<Image>()!.ActiveSprite!.Name);
    }

    [Fact]
    public void The_calibration_picture_follows_the_brightness_and_its_mark_is_the_darkest_patch()
    {
        var r = Start("MainMenu");
        Click(r.World, "SettingsButton");
        r.World.Advance(1.2f, Frame);
        var screen = Find(r.World, "SettingsScreen").GetComponent<SettingsScreen>()!;
        Click(r.World, "PictureTab");
        var mark = Find(r.World, "Patch0").GetComponent<Image>()!;
        var next = Find(r.World, "Patch1").GetComponent<Image>()!;
        screen.SliderOf("BrightnessSlider").Value = 1f;
        r.World.Step(Frame);
        // The mark's red channel at brightness 1 serves as the base for the comparison at
        // brightness 2.
        float dim = mark.Color.R;
        Assert.True(dim < next.Color.R);
        screen.SliderOf("BrightnessSlider").Value = 2f;
        r.World.Step(Frame);
        // The patch must show its calibration level passed through the same Apply function with
        // the new brightness, so the picture and the setting cannot drift apart.
        Assert.Equal(PictureSettings.Apply(screen.CalibrationLevels[0], 2f), mark.Color.R, 4);
        Assert.True(mark.Color.R > dim * 3, "a brighter setting lifts the darkest mark most");
    }

    [Fact]
    public void Keys_alone_work_the_screen_the_focus_steps_a_slider_and_flips_a_toggle_and_escape_leaves()
    {
        var r = Start("MainMenu");
        Click(r.World, "SettingsButton");
        r.World.Advance(1.2f, Frame);
        var ui = UISystem.Of(r.World);
        var screen = Find(r.World, "SettingsScreen").GetComponent<SettingsScreen>()!;
        // The screen opens with the focus on the first tab, and the key presses below count from
        // there.
        Assert.Equal("ControlsTab", (ui.FocusedControl as Component)?.Name);

        // from the tab down to the first slider, then right three times
        r.Input.Press(KeyCode.DownArrow);
        r.World.Step(Frame);
        r.World.Step(Frame);
        Assert.Same(screen.SliderOf("SensitivitySlider"), ui.FocusedControl);
        for (int i = 0; i < 3; i++)
        {
            r.Input.Press(KeyCode.RightArrow);
            r.World.Step(Frame);
            r.World.Step(Frame);
        }
        // Each press to the right adds 0.1, so three of them take the slider from 1 to 1.3; the
        // stored key holds 1.3 times the default.
        Assert.Equal(1.3f, screen.SliderOf("SensitivitySlider").Value, 3);
        Assert.Equal(1.3f * LookSettings.DefaultSensitivity, r.Prefs.GetFloat(LookSettings.SensitivityKey), 4);

        // One step down from the slider reaches the invert toggle, so this test depends on the
        // order of the controls on the page.
        r.Input.Press(KeyCode.DownArrow);
        r.World.Step(Frame);
        r.World.Step(Frame);
        Assert.Same(screen.ToggleOf("InvertYToggle"), ui.FocusedControl);
        r.Input.Press(KeyCode.Return);
        r.World.Step(Frame);
        r.World.Step(Frame);
        Assert.True(screen.ToggleOf("InvertYToggle").IsOn);

        r.Input.Press(KeyCode.Escape);
        r.World.Advance(1.2f, Frame);
        Assert.False(Find(r.World, "SettingsPanel").ActiveSelf);
        // The menu also listens for Esc, so the press that closed the settings must not open the
        // quit question as well.
        Assert.False(Find(r.World, "BackGround").ActiveSelf);                 // the menu's quit question stays away
    }
}
