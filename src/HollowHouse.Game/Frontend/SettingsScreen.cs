using System.Globalization;
using HollowHouse.Engine;

namespace HollowHouse.Game;

/// <summary>What holds a settings screen: the main menu's settings panel, the pause panel's.</summary>
public interface ISettingsHost
{
    /// <summary>The screen's back button (or Esc, pad B) was pressed with nothing of its own left open.</summary>
    void CloseSettings();
}

/// <summary>
/// The settings screen, shared by the main menu and the pause panel: four sections (controls, picture,
/// sound, accessibility) of sliders and toggles, the list of controls to rebind, a reset of everything and
/// the way back. Every control acts at once and is stored in the preference store under its key, so the
/// next run starts with it; the screen shows what is stored (values a hand-edited file holds out of range
/// are shown, and applied, brought into range).
/// <para>The controls are found by their object names (see <see cref="SliderNames"/> and
/// <see cref="ToggleNames"/>); their ranges are set here. Next to each control a text named "Value" in the
/// same row shows its value. The buttons call <see cref="ShowSection"/>, <see cref="OpenControls"/>,
/// <see cref="AskReset"/>, <see cref="ConfirmReset"/>, <see cref="CancelReset"/>, <see cref="Back"/>,
/// <see cref="ToggleEffects"/> and <see cref="ToggleMusic"/>.</para>
/// </summary>
public sealed class SettingsScreen : Behaviour
{
    public static readonly string[] Sections = ["Controls", "Picture", "Sound", "Accessibility"];

    public static readonly string[] SliderNames =
    [
        "SensitivitySlider", "PadSensitivitySlider", "FovSlider", "BrightnessSlider", "RenderScaleSlider",
        "MasterVolumeSlider", "MusicVolumeSlider", "EffectsVolumeSlider", "CaptionSizeSlider",
    ];

    public static readonly string[] ToggleNames =
    [
        "InvertYToggle", "HeadBobToggle", "DisplayModeToggle", "VSyncToggle", "CaptionsToggle", "ReduceFlashesToggle",
    ];

    public const string FullscreenKey = "display.fullscreen";
    public const string VSyncKey = "display.vsync";

    /// <summary>The render-scale slider's lowest stop, shown as "Auto" (the renderer picks).</summary>
    public const float RenderScaleAuto = 45f;

    /// <summary>Font size of the caption sample at 100 % (the captions' own size in the level).</summary>
    public float CaptionFontSize = 30f;

    /// <summary>The section shown when the screen opens for the first time.</summary>
    public string StartSection = "Controls";

    public Color TabColor = new(0.16f, 0.05f, 0.07f, 0.94f);
    public Color SelectedTabColor = new(0.49f, 0.05f, 0.08f, 0.98f);

    /// <summary>Grey levels of the calibration patches before the brightness (the first is the mark that
    /// should be barely visible).</summary>
    public float[] CalibrationLevels = [0.035f, 0.07f, 0.14f, 0.28f];

    [NonSerialized] private readonly Dictionary<string, Slider> _sliders = new();
    [NonSerialized] private readonly Dictionary<string, Toggle> _toggles = new();
    [NonSerialized] private string _section = "";
    [NonSerialized] private bool _wired;
    [NonSerialized] private RebindList? _rebind;

    /// <summary>The section shown now.</summary>
    public string Section => _section;

    public Slider SliderOf(string name) => _sliders[name];

    public Toggle ToggleOf(string name) => _toggles[name];

    private PreferenceStore? Prefs => World.Services.Find<PreferenceStore>();

    protected override void Awake() => Wire();

    protected override void OnEnable()
    {
        Wire();
        ShowValues();
        ShowSection(string.IsNullOrEmpty(_section) ? StartSection : _section);
        Part("ResetConfirm")?.SetActive(false);
        _rebind?.Close();
    }

    protected override void OnDisable() => _rebind?.Close();

    protected override void Update()
    {
        // what can change from elsewhere while the screen is up: F11 moves the window toggle, the menu's
        // switches the sound icons
        var prefs = Prefs;
        if (prefs != null && _toggles.TryGetValue("DisplayModeToggle", out var display))
        {
            bool full = StoredValues.ReadBool(prefs, FullscreenKey, false);
            if (display.IsOn != full)
            {
                display.SetIsOnWithoutNotify(full);
                ShowValue("DisplayModeToggle");
            }
        }
        ShowSwitchFaces();
        ShowCalibration();
        _rebind?.Update();
        GuideFocus();
    }

    [NonSerialized] private INavigable? _lastFocus;

    /// <summary>
    /// The tabs stand in a row above the page, so the nearest control below a tab can be the footer: a focus
    /// that leaves a tab downward goes to the page's first control instead, and one that leaves the page
    /// upward goes to the tab of the page shown.
    /// </summary>
    private void GuideFocus()
    {
        var ui = UISystem.Of(World);
        var now = ui.FocusedControl;
        var before = _lastFocus;
        _lastFocus = now;
        if (now == null || before == null || ReferenceEquals(now, before) || ControlsOpen) return;
        var page = Part(_section + "Page");
        if (page == null) return;
        bool wasTab = IsTab(before), isTab = IsTab(now);
        bool wasInPage = (before as Component)?.Transform.IsChildOf(page.Transform) == true;
        bool isInPage = (now as Component)?.Transform.IsChildOf(page.Transform) == true;
        INavigable? target = null;
        if (wasTab && !isTab && !isInPage) target = FirstControlOf(page);
        else if (wasInPage && isTab) target = Part(_section + "Tab")?.GetComponent<Button>();
        if (target == null || ReferenceEquals(target, now)) return;
        ui.SetFocus(target);
        _lastFocus = target;
    }

    private static bool IsTab(INavigable c) => c is Component { Name: var n } && n.EndsWith("Tab", StringComparison.Ordinal);

    /// <summary>The page's top-most control.</summary>
    private static INavigable? FirstControlOf(GameObject page)
    {
        INavigable? best = null;
        float top = float.NegativeInfinity;
        foreach (var c in page.GetComponentsInChildren<Component>())
        {
            if (c is not INavigable n || !n.IsInteractable()) continue;
            var rt = c.GetComponent<RectTransform>();
            if (rt == null) continue;
            float y = rt.ScreenRect.Center.Y;
            if (y > top + 0.5f) { top = y; best = n; }
        }
        return best;
    }

    // ---- set-up -----------------------------------------------------------------------------------------

    private void Wire()
    {
        if (_wired) return;
        _wired = true;
        foreach (var name in SliderNames)
        {
            var s = Part(name)?.GetComponent<Slider>();
            if (s == null) continue;
            _sliders[name] = s;
            Configure(name, s);
            s.OnValueChanged.AddListener(v => OnSlider(name, v));
        }
        foreach (var name in ToggleNames)
        {
            var t = Part(name)?.GetComponent<Toggle>();
            if (t == null) continue;
            _toggles[name] = t;
            t.OnValueChanged.AddListener(on => OnToggle(name, on));
        }
        var list = Part("RebindList");
        if (list != null)
        {
            _rebind = new RebindList(this, Part("RebindPanel")!, list);
            _rebind.Closed = () => Part(_section + "Page")?.SetActive(true);
        }
    }

    private static void Configure(string name, Slider s)
    {
        (float min, float max, bool whole, float step) = name switch
        {
            "SensitivitySlider" or "PadSensitivitySlider" => (LookSettings.MinFactor, LookSettings.MaxFactor, false, 0.1f),
            "FovSlider" => (LookSettings.MinFieldOfView, LookSettings.MaxFieldOfView, true, 1f),
            "BrightnessSlider" => (PictureSettings.MinGamma, PictureSettings.MaxGamma, false, 0.05f),
            "RenderScaleSlider" => (RenderScaleAuto, 100f, true, 5f),
            "CaptionSizeSlider" => (Captions.MinSize * 100f, Captions.MaxSize * 100f, true, 5f),
            _ => (0f, 100f, true, 5f), // the volumes, in percent
        };
        s.MinValue = min;
        s.MaxValue = max;
        s.WholeNumbers = whole;
        s.KeyStep = step / (max - min);
    }

    /// <summary>An object of the screen by name, active or not.</summary>
    public GameObject? Part(string name) => Transform.FindDeep(name)?.GameObject;

    // ---- showing what is stored ------------------------------------------------------------------------

    /// <summary>Puts every control at the stored (or running) value without acting on it.</summary>
    public void ShowValues()
    {
        var prefs = Prefs ?? PreferenceStore.InMemory();
        var look = ReadLook(prefs);
        Show("SensitivitySlider", look.Mouse / LookSettings.DefaultSensitivity);
        Show("PadSensitivitySlider", look.Pad / LookSettings.DefaultPadSpeed);
        Show("FovSlider", look.Fov);
        ShowToggle("InvertYToggle", look.InvertY);
        ShowToggle("HeadBobToggle", look.HeadBob);

        var picture = PictureSettings.Of(World);
        Show("BrightnessSlider", picture.Gamma);
        Show("RenderScaleSlider", picture.RenderScale is { } r ? r * 100f : RenderScaleAuto);
        ShowToggle("DisplayModeToggle", StoredValues.ReadBool(prefs, FullscreenKey, false));
        ShowToggle("VSyncToggle", StoredValues.ReadBool(prefs, VSyncKey, true));

        var (master, music, effects) = SoundSettings.Read(prefs);
        Show("MasterVolumeSlider", master * 100f);
        Show("MusicVolumeSlider", music * 100f);
        Show("EffectsVolumeSlider", effects * 100f);

        var captions = Captions.Of(World);
        ShowToggle("CaptionsToggle", captions.Enabled);
        Show("CaptionSizeSlider", captions.Size * 100f);
        ShowToggle("ReduceFlashesToggle", ComfortSettings.ReduceFlashes(World));
        ShowSwitchFaces();
        ShowCalibration();
    }

    /// <summary>The look settings in force: the stored ones over the player's own (scene) values.</summary>
    private (float Mouse, float Pad, float Fov, bool InvertY, bool HeadBob) ReadLook(PreferenceStore prefs)
    {
        var fpc = World.FindObjectOfType<FirstPersonController>();
        float mouse = fpc?.MouseSensitivity ?? LookSettings.DefaultSensitivity;
        float pad = fpc?.StickLookSpeed ?? LookSettings.DefaultPadSpeed;
        float fov = fpc?.FieldOfView ?? DefaultFieldOfView;
        return (StoredValues.ReadFloat(prefs, LookSettings.SensitivityKey, mouse, LookSettings.MinSensitivity, LookSettings.MaxSensitivity),
            StoredValues.ReadFloat(prefs, LookSettings.PadSensitivityKey, pad, LookSettings.MinPadSpeed, LookSettings.MaxPadSpeed),
            StoredValues.ReadFloat(prefs, LookSettings.FieldOfViewKey, fov, LookSettings.MinFieldOfView, LookSettings.MaxFieldOfView),
            StoredValues.ReadBool(prefs, LookSettings.InvertYKey, fpc?.InvertY ?? false),
            StoredValues.ReadBool(prefs, LookSettings.HeadBobKey, fpc?.HeadBob ?? true));
    }

    /// <summary>The player's field of view in the shipped level scene, the default of the setting.</summary>
    public const float DefaultFieldOfView = 62f;

    private void Show(string name, float value)
    {
        if (!_sliders.TryGetValue(name, out var s)) return;
        s.SetValueWithoutNotify(value);
        ShowValue(name);
    }

    private void ShowToggle(string name, bool on)
    {
        if (!_toggles.TryGetValue(name, out var t)) return;
        t.SetIsOnWithoutNotify(on);
        ShowValue(name);
    }

    /// <summary>Writes the control's value into the "Value" text of its row.</summary>
    private void ShowValue(string name)
    {
        Component? control = _sliders.TryGetValue(name, out var s) ? s : _toggles.TryGetValue(name, out var t) ? t : null;
        if (name == "CaptionSizeSlider" && Part("CaptionPreview")?.GetComponent<Text>() is { } sample)
            sample.FontSize = (int)MathF.Round(CaptionFontSize * _sliders[name].Value / 100f);
        var text = control?.Transform.Parent?.Find("Value")?.GameObject.GetComponent<Text>();
        if (text == null) return;
        text.Content = Describe(name);
    }

    /// <summary>The value of a control as the screen shows it ("1.00x", "62°", "80 %", "Auto", "On").</summary>
    public string Describe(string name)
    {
        var c = CultureInfo.InvariantCulture;
        if (_toggles.TryGetValue(name, out var t))
            return name == "DisplayModeToggle" ? (t.IsOn ? "Full screen" : "Window") : t.IsOn ? "On" : "Off";
        if (!_sliders.TryGetValue(name, out var s)) return "";
        float v = s.Value;
        return name switch
        {
            "SensitivitySlider" or "PadSensitivitySlider" => v.ToString("0.00", c) + "x",
            "FovSlider" => v.ToString("0", c) + "°",
            "BrightnessSlider" => v.ToString("0.00", c),
            "RenderScaleSlider" => v < 50f ? "Auto" : v.ToString("0", c) + " %",
            _ => v.ToString("0", c) + " %",
        };
    }

    // ---- acting on a change ----------------------------------------------------------------------------

    private void OnSlider(string name, float v)
    {
        var prefs = Prefs;
        ShowValue(name);
        switch (name)
        {
            case "SensitivitySlider":
                prefs?.SetFloat(LookSettings.SensitivityKey, v * LookSettings.DefaultSensitivity);
                ApplyLook();
                break;
            case "PadSensitivitySlider":
                prefs?.SetFloat(LookSettings.PadSensitivityKey, v * LookSettings.DefaultPadSpeed);
                ApplyLook();
                break;
            case "FovSlider":
                prefs?.SetFloat(LookSettings.FieldOfViewKey, v);
                ApplyLook();
                break;
            case "BrightnessSlider":
                PictureSettings.Of(World).Gamma = v;
                SavePicture();
                ShowCalibration();
                break;
            case "RenderScaleSlider":
                PictureSettings.Of(World).RenderScale = v < 50f ? null : v / 100f;
                SavePicture();
                break;
            case "MasterVolumeSlider": SoundSettings.Set(World, SoundSettings.MasterKey, v / 100f); break;
            case "MusicVolumeSlider":
                SoundSettings.Set(World, SoundSettings.MusicKey, v / 100f);
                // a volume raised while its switch is off brings the music back: the two never disagree
                if (v > 0 && SoundManager.Instance is { MusicEnabled: false }) ToggleMusic();
                break;
            case "EffectsVolumeSlider":
                SoundSettings.Set(World, SoundSettings.EffectsKey, v / 100f);
                if (v > 0 && SoundManager.Instance is { EffectsEnabled: false }) ToggleEffects();
                break;
            case "CaptionSizeSlider":
                prefs?.SetFloat(Captions.SizeKey, v / 100f);
                Captions.Of(World).Size = v / 100f;
                break;
        }
    }

    private void OnToggle(string name, bool on)
    {
        var prefs = Prefs;
        ShowValue(name);
        int flag = on ? 1 : 0;
        switch (name)
        {
            case "InvertYToggle": prefs?.SetInt(LookSettings.InvertYKey, flag); ApplyLook(); break;
            case "HeadBobToggle": prefs?.SetInt(LookSettings.HeadBobKey, flag); ApplyLook(); break;
            // the window follows these keys at the end of the frame (and F11 writes the first back)
            case "DisplayModeToggle": prefs?.SetInt(FullscreenKey, flag); break;
            case "VSyncToggle": prefs?.SetInt(VSyncKey, flag); break;
            case "CaptionsToggle":
                prefs?.SetInt(Captions.EnabledKey, flag);
                Captions.Of(World).Enabled = on;
                break;
            case "ReduceFlashesToggle": prefs?.SetInt(ComfortSettings.ReduceFlashesKey, flag); break;
        }
    }

    private void ApplyLook()
    {
        if (Prefs != null) LookSettings.Apply(World);
    }

    private void SavePicture()
    {
        if (Prefs is { } prefs) PictureSettings.Of(World).Save(prefs);
    }

    // ---- the calibration picture -----------------------------------------------------------------------

    /// <summary>The patches of the calibration picture as the brightness will show them (the renderer's gamma
    /// falls on the 3D view only, so the picture is given the same curve here).</summary>
    private void ShowCalibration()
    {
        var picture = Part("CalibrationPicture");
        if (picture == null || !picture.ActiveInHierarchy) return;
        float gamma = PictureSettings.Of(World).Gamma;
        for (int i = 0; i < CalibrationLevels.Length; i++)
        {
            var image = picture.Transform.Find("Patch" + i)?.GameObject.GetComponent<Image>();
            if (image == null) continue;
            float v = PictureSettings.Apply(CalibrationLevels[i], gamma);
            image.Color = new Color(v, v, v, 1f);
        }
    }

    // ---- sections, reset, back -------------------------------------------------------------------------

    /// <summary>Shows one section ("Controls", "Picture", "Sound", "Accessibility") and marks its tab.</summary>
    public void ShowSection(string section)
    {
        var found = Sections.FirstOrDefault(s => string.Equals(s, section, StringComparison.OrdinalIgnoreCase)) ?? Sections[0];
        _section = found;
        _rebind?.Close();
        foreach (var s in Sections)
        {
            Part(s + "Page")?.SetActive(s == found);
            if (Part(s + "Tab")?.GetComponent<Image>() is { } tab) tab.Color = s == found ? SelectedTabColor : TabColor;
        }
        ShowCalibration();
    }

    /// <summary>The controls button: the rebinding list.</summary>
    public void OpenControls()
    {
        MenuChain.Click(World);
        if (_rebind == null) return;
        // the list takes the page's place
        Part(_section + "Page")?.SetActive(false);
        _rebind.Open();
    }

    public void CloseControls()
    {
        MenuChain.Click(World);
        _rebind?.Close();
    }

    /// <summary>The rebinding list's reset of the keyboard and mouse controls.</summary>
    public void ResetKeys() => _rebind?.Reset(BindingDevice.KeyboardMouse);

    /// <summary>The rebinding list's reset of the gamepad controls.</summary>
    public void ResetPad() => _rebind?.Reset(BindingDevice.Gamepad);

    /// <summary>Starts rebinding an action's key ("KeyboardMouse") or pad control ("Gamepad"), as its row's buttons do.</summary>
    public void Rebind(string action, BindingDevice device) => _rebind?.Bind(action, device);

    /// <summary>The action whose new control the list waits for, or null.</summary>
    public string? RebindingAction => _rebind?.WaitingFor;

    public bool ControlsOpen => _rebind?.IsOpen == true;

    public void AskReset()
    {
        MenuChain.Click(World);
        Part("ResetConfirm")?.SetActive(true);
    }

    public void CancelReset()
    {
        MenuChain.Click(World);
        Part("ResetConfirm")?.SetActive(false);
    }

    /// <summary>Every setting of the screen back to its default, the controls included.</summary>
    public void ConfirmReset()
    {
        MenuChain.Click(World);
        Part("ResetConfirm")?.SetActive(false);
        var prefs = Prefs;
        if (prefs != null)
        {
            foreach (var key in new[]
                     {
                         LookSettings.SensitivityKey, LookSettings.PadSensitivityKey, LookSettings.InvertYKey,
                         LookSettings.FieldOfViewKey, LookSettings.HeadBobKey, PictureSettings.BrightnessKey,
                         PictureSettings.RenderScaleKey, SoundSettings.MasterKey, SoundSettings.MusicKey,
                         SoundSettings.EffectsKey, Captions.EnabledKey, Captions.SizeKey, ComfortSettings.ReduceFlashesKey,
                     })
                prefs.DeleteKey(key);
            prefs.SetInt(FullscreenKey, 0);
            prefs.SetInt(VSyncKey, 1);
        }
        // the controllers take back their scene's look: the defaults of the game
        foreach (var c in World.FindObjectsOfType<FirstPersonController>(includeInactive: true))
        {
            c.MouseSensitivity = LookSettings.DefaultSensitivity;
            c.StickLookSpeed = LookSettings.DefaultPadSpeed;
            c.FieldOfView = DefaultFieldOfView;
            c.InvertY = false;
            c.HeadBob = true;
        }
        var picture = PictureSettings.Of(World);
        picture.Gamma = PictureSettings.DefaultGamma;
        picture.RenderScale = null;
        SoundSettings.Apply(World);
        var captions = Captions.Of(World);
        captions.Enabled = false;
        captions.Size = 1f;
        InputSystem.Of(World).Actions.ResetAllToDefaults();
        ShowValues();
        _rebind?.Refresh();
    }

    /// <summary>Back (the back button, Esc, pad B): closes what is open inside the screen, else the screen.</summary>
    public void Back()
    {
        if (Part("ResetConfirm") is { ActiveSelf: true } confirm)
        {
            confirm.SetActive(false);
            MenuChain.Click(World);
            return;
        }
        if (_rebind?.IsOpen == true)
        {
            _rebind.Close();
            MenuChain.Click(World);
            return;
        }
        var host = GetComponentInParent<ISettingsHost>() ?? FindHost();
        host?.CloseSettings();
    }

    private ISettingsHost? FindHost()
    {
        for (var t = Transform.Parent; t != null; t = t.Parent)
            foreach (var c in t.GameObject.Components)
                if (c is ISettingsHost h) return h;
        return null;
    }

    // ---- the menu's effects and music switches ---------------------------------------------------------

    /// <summary>The effects switch: on the main menu its own handler acts (and keeps its face); elsewhere the
    /// sound manager is switched here.</summary>
    public void ToggleEffects()
    {
        var menu = LevelContext.Of(World).Menu;
        if (menu != null)
        {
            menu.EffectsEnable();
            menu.SoundOnOffButtonClick();
        }
        else if (SoundManager.Instance is { } sound)
        {
            sound.EffectsEnabled = !sound.EffectsEnabled;
            MenuChain.Click(World);
        }
        ShowSwitchFaces();
    }

    public void ToggleMusic()
    {
        var menu = LevelContext.Of(World).Menu;
        if (menu != null)
        {
            menu.MusicEnable();
            menu.MusicOnOffButtonClick();
        }
        else if (SoundManager.Instance is { } sound)
        {
            sound.MusicEnabled = !sound.MusicEnabled;
            MenuChain.Click(World);
        }
        ShowSwitchFaces();
    }

    /// <summary>The switches' icons show the sound manager's state, wherever it was changed.</summary>
    private void ShowSwitchFaces()
    {
        var sound = SoundManager.Peek(World);
        if (sound == null) return;
        Face("EffectsButton", sound.EffectsEnabled ? "icon:sound" : "icon:sound-off");
        Face("MusicButton", sound.MusicEnabled ? "icon:music" : "icon:music-off");
    }

    private void Face(string name, string sprite)
    {
        var image = Part(name)?.GetComponent<Image>();
        if (image == null || image.ActiveSprite?.Name == sprite) return;
        image.OverrideSprite = Sprite.Parse(sprite);
    }
}
