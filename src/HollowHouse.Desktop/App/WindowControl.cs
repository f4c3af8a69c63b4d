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
/// </summary>
public sealed class WindowControl
{
    private readonly World _world;
    private bool _pointerCaptured;
    private int _windowedWidth, _windowedHeight;

    public WindowControl(World world)
    {
        _world = world;
        _windowedWidth = Raylib.GetScreenWidth();
        _windowedHeight = Raylib.GetScreenHeight();
    }

    public bool IsFullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen();

    public bool PointerCaptured => _pointerCaptured;

    /// <summary>True when the frame's input asks for the full-screen switch: F11, or Enter with Alt held.</summary>
    public static bool TogglePressed(InputState now, InputState before)
    {
        bool Down(KeyCode k) => now.GetKey(k) && !before.GetKey(k);
        bool alt = now.GetKey(KeyCode.LeftAlt) || now.GetKey(KeyCode.RightAlt);
        return Down(KeyCode.F11) || (alt && (Down(KeyCode.Return) || Down(KeyCode.KeypadEnter)));
    }

    /// <summary>After each frame: the switch keys and the pointer mode the game asked for.</summary>
    public void AfterStep(InputSystem input, RaylibInputSource devices)
    {
        if (TogglePressed(input.Raw, input.RawPrevious)) ToggleFullscreen();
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
        if (!raw.HasPointer || !raw.GetMouseButton(0) || input.RawPrevious.GetMouseButton(0)) return;
        int w = Engine.Screen.Width, h = Engine.Screen.Height;
        var topLeft = new Vector2(raw.MousePosition.X, h - raw.MousePosition.Y);
        if (OverlayLayout.HitsClose(topLeft, w, h)) top.Close();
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
    }
}
