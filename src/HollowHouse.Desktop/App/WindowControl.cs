using System.Numerics;
using HollowHouse.Desktop.Input;
using HollowHouse.Desktop.Rendering;
using HollowHouse.Engine;
using HollowHouse.Engine.Ads;
using Raylib_cs;

namespace HollowHouse.Desktop.App;

/// <summary>
/// The window's own keys and the pointer: F11 and Alt+Enter switch between the window and full screen
/// (borderless, at the monitor's size, so switching is instant and the desktop keeps its mode); the
/// pointer is captured while the game asks for it (play: mouse look) and free otherwise (panels, menus,
/// advertisements). The keys are read from the frame's raw input, so a script's "press F11" works the
/// same as the key.
/// <para>The display settings live in the preference store, so a settings screen changes them by
/// writing the keys and the next start keeps them: <see cref="FullscreenKey"/> and
/// <see cref="VsyncKey"/> (integers, 1 on, 0 off). The full-screen switch writes its key too.</para>
/// </summary>
public sealed class WindowControl
{
    public const string FullscreenKey = "display.fullscreen";
    public const string VsyncKey = "display.vsync";

    private readonly World _world;
    private readonly PreferenceStore? _prefs;
    private bool _pointerCaptured;
    private int _windowedWidth, _windowedHeight;
    private bool _vsync;

    public WindowControl(World world, bool vsync)
    {
        _world = world;
        _prefs = world.Services.Find<PreferenceStore>();
        _vsync = vsync;
        _windowedWidth = Raylib.GetScreenWidth();
        _windowedHeight = Raylib.GetScreenHeight();
    }

    /// <summary>Full screen at start: the command line's choice, else the saved setting, else a window.</summary>
    public static bool StartFullscreen(bool? commandLine, PreferenceStore? prefs) =>
        commandLine ?? (prefs?.GetInt(FullscreenKey, 0) == 1);

    /// <summary>Vertical sync at start: the saved setting, on by default.</summary>
    public static bool StartVsync(PreferenceStore? prefs) => prefs?.GetInt(VsyncKey, 1) != 0;

    public bool IsFullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen();

    public bool PointerCaptured => _pointerCaptured;

    /// <summary>True when the frame's input asks for the full-screen switch: F11, or Enter with Alt held.</summary>
    public static bool TogglePressed(InputState now, InputState before)
    {
        bool Down(KeyCode k) => now.PressedSince(before, k);
        bool alt = now.GetKey(KeyCode.LeftAlt) || now.GetKey(KeyCode.RightAlt);
        return Down(KeyCode.F11) || (alt && (Down(KeyCode.Return) || Down(KeyCode.KeypadEnter)));
    }

    /// <summary>After each frame: the switch keys and the pointer mode the game asked for.</summary>
    public void AfterStep(InputSystem input, RaylibInputSource devices)
    {
        if (TogglePressed(input.Raw, input.RawPrevious)) ToggleFullscreen();
        FollowSettings();
        CloseOverlayOnDrawnControl(input);

        bool want = AppServices.Of(_world).PointerLocked && Raylib.IsWindowFocused();
        if (want == _pointerCaptured) return;
        _pointerCaptured = want;
        if (want) Raylib.DisableCursor();
        else Raylib.EnableCursor();
        devices.PointerModeChanged();
    }

    /// <summary>
    /// The renderer draws an advertisement's close control where <see cref="OverlayLayout"/> puts it; a
    /// click there closes the show, wherever the overlay host itself listens.
    /// </summary>
    private void CloseOverlayOnDrawnControl(InputSystem input)
    {
        if (!_world.Services.TryGet<AdOverlayHost>(out var host) || host.Top is not { } top) return;
        var raw = input.Raw;
        if (!raw.HasPointer || !raw.PressedSince(input.RawPrevious, 0)) return;
        int w = Engine.Screen.Width, h = Engine.Screen.Height;
        var topLeft = new Vector2(raw.MousePosition.X, h - raw.MousePosition.Y);
        if (OverlayLayout.HitsClose(topLeft, w, h)) top.Close();
    }

    /// <summary>Applies display settings that changed in the preference store (a settings screen wrote them).</summary>
    private void FollowSettings()
    {
        if (_prefs == null) return;
        if (_prefs.HasKey(FullscreenKey) && (_prefs.GetInt(FullscreenKey) == 1) != IsFullscreen) ToggleFullscreen();
        if (_prefs.HasKey(VsyncKey) && (_prefs.GetInt(VsyncKey) != 0) != _vsync)
        {
            _vsync = !_vsync;
            if (_vsync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            _world.Log.Info(_vsync ? "Vertical sync on." : "Vertical sync off.");
        }
    }

    public void ToggleFullscreen()
    {
        bool goingFull = !IsFullscreen;
        if (goingFull)
        {
            _windowedWidth = Raylib.GetScreenWidth();
            _windowedHeight = Raylib.GetScreenHeight();
        }
        Raylib.ToggleBorderlessWindowed();
        if (!goingFull && _windowedWidth > 0 && _windowedHeight > 0)
            Raylib.SetWindowSize(_windowedWidth, _windowedHeight);
        _world.Log.Info(goingFull
            ? $"Full screen ({Raylib.GetScreenWidth()} x {Raylib.GetScreenHeight()})."
            : $"Windowed ({_windowedWidth} x {_windowedHeight}).");
        _prefs?.SetInt(FullscreenKey, goingFull ? 1 : 0);
    }
}
