using Raylib_cs;

namespace HollowHouse.Desktop.Rendering;

/// <summary>
/// Opens the raylib window safely: raylib ends the process when there is no display, so the display is
/// checked first, and a context older than OpenGL 3.3 is reported instead of drawing garbage.
/// </summary>
public static class GraphicsStartup
{
    /// <summary>True when an X11 or Wayland display is named in the environment (the process's own, or
    /// the lookup given: tests ask about other environments without changing the one they run in).</summary>
    public static bool HasDisplay(Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        return !string.IsNullOrEmpty(environment("DISPLAY")) || !string.IsNullOrEmpty(environment("WAYLAND_DISPLAY")) ||
            OperatingSystem.IsWindows() || OperatingSystem.IsMacOS();
    }

    public const string NoDisplayMessage =
        "HollowHouse needs a graphical display to open its window, and none was found (DISPLAY and WAYLAND_DISPLAY are not set).";

    public const string NoOpenGlMessage =
        "HollowHouse needs OpenGL 3.3 or newer, and this machine's graphics driver offers an older version.";

    /// <summary>
    /// Opens the window; on failure returns false with one plain sentence for the player and leaves no
    /// window open. <paramref name="hidden"/> windows still render (tests and benchmarks under Xvfb).
    /// <paramref name="environment"/> looks up the display's variables (default: the process's environment).
    /// </summary>
    public static bool TryOpenWindow(int width, int height, string title, bool hidden, bool resizable, bool vsync, out string? error,
        Func<string, string?>? environment = null)
    {
        error = null;
        if (!HasDisplay(environment))
        {
            error = NoDisplayMessage;
            return false;
        }
        if (DisplayCheck.Problem(environment) is { } problem)
        {
            error = problem;
            return false;
        }
        // No multisampling for the window: every frame is composed in render textures and only copied to
        // the window as one full-window picture, which multisampling cannot smooth; it would only make the
        // window's own buffers four times larger (about 22 MB at 1280 x 720 under a software renderer).
        var flags = (ConfigFlags)0;
        if (hidden) flags |= ConfigFlags.HiddenWindow;
        if (resizable) flags |= ConfigFlags.ResizableWindow;
        if (vsync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady())
        {
            error = "HollowHouse could not open its window on this display.";
            return false;
        }
        var version = Rlgl.GetVersion();
        if (version is GlVersion.OpenGl11 or GlVersion.OpenGl21 or GlVersion.OpenGlEs20)
        {
            Raylib.CloseWindow();
            error = NoOpenGlMessage;
            return false;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        return true;
    }
}
