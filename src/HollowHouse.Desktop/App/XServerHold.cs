using System.Runtime.InteropServices;

namespace HollowHouse.Desktop.App;

/// <summary>
/// A connection to the X server kept open from before the graphics check until the game ends. An X
/// server with no window manager (Xvfb, a bare session) starts itself again whenever its last client
/// leaves, and refuses connections while it does: the check's copy of the game is often its only client,
/// so its exit used to reset the server just as the game opened its window, and raylib, finding no
/// display, crashed inside window creation. While this connection stands the server never has no client.
/// </summary>
internal sealed partial class XServerHold : IDisposable
{
    private const string LibX11 = "libX11.so.6";

    /// <summary>Tries to connect for about this long: a server that is starting again answers within it.</summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(1);

    private nint _display;

    private XServerHold(nint display) => _display = display;

    [LibraryImport(LibX11)] private static partial int XInitThreads();
    [LibraryImport(LibX11, StringMarshalling = StringMarshalling.Utf8)] private static partial nint XOpenDisplay(string? name);
    [LibraryImport(LibX11)] private static partial int XCloseDisplay(nint display);

    /// <summary>A connection to <paramref name="display"/> (default: the one DISPLAY names), or null where
    /// there is no X display to hold (another system, no DISPLAY, no libX11, or a server that does not
    /// answer: the checks after this one say so to the player).</summary>
    public static XServerHold? Open(string? display = null)
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(display ?? Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            // the window system's Xlib calls come later from more than one thread: this is the first call
            XInitThreads();
            var until = DateTime.UtcNow + Patience;
            while (true)
            {
                var connection = XOpenDisplay(display);
                if (connection != 0) return new XServerHold(connection);
                if (DateTime.UtcNow >= until) return null;
                Thread.Sleep(20);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    public void Dispose()
    {
        if (_display == 0) return;
        XCloseDisplay(_display);
        _display = 0;
    }
}
