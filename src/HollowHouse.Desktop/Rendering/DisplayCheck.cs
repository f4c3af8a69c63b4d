using System.Net;
using System.Net.Sockets;

namespace HollowHouse.Desktop.Rendering;

/// <summary>
/// Whether the display named in the environment answers, asked before raylib is: raylib (through GLFW)
/// ends the process inside window creation when DISPLAY names no X server, which would read as a broken
/// graphics driver. Both an X11 and a Wayland display are sockets that must accept a connection.
/// </summary>
public static class DisplayCheck
{
    /// <summary>Null when the display can be opened (or cannot be checked), else one sentence for the player.</summary>
    public static string? Problem(Func<string, string?>? environment = null)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        environment ??= Environment.GetEnvironmentVariable;
        var x = environment("DISPLAY");
        var wayland = environment("WAYLAND_DISPLAY");
        if (!string.IsNullOrEmpty(x))
        {
            // the game's raylib draws through X11 (XWayland on a Wayland desktop): DISPLAY is what counts
            return XAnswers(x) == false
                ? $"HollowHouse cannot open the display \"{Shown(x)}\" named by DISPLAY: no X server answers there."
                : null;
        }
        if (!string.IsNullOrEmpty(wayland))
        {
            return WaylandAnswers(wayland, environment("XDG_RUNTIME_DIR"))
                ? "HollowHouse cannot open the display: WAYLAND_DISPLAY is set but DISPLAY is not, and the game draws through X11 (XWayland)."
                : $"HollowHouse cannot open the display \"{Shown(wayland)}\" named by WAYLAND_DISPLAY: no Wayland compositor answers there, and DISPLAY is not set.";
        }
        return null;
    }

    private static string Shown(string value) => App.Quoted.Short(value);

    /// <summary>
    /// Whether an X server accepts a connection at the address DISPLAY names ("[host]:N[.S]"): the local
    /// socket /tmp/.X11-unix/XN (or its abstract twin), or TCP port 6000+N on a host. Asked with a bare
    /// socket rather than Xlib, whose state in this process must be left to the window system.
    /// </summary>
    private static bool? XAnswers(string display)
    {
        var colon = display.LastIndexOf(':');
        if (colon < 0) return false;
        var host = display[..colon];
        var rest = display[(colon + 1)..];
        var dot = rest.IndexOf('.');
        if (!int.TryParse(dot < 0 ? rest : rest[..dot], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var number) || number > 10000)
            return false;
        if (host.Length == 0 || host == "unix")
        {
            var path = $"/tmp/.X11-unix/X{number}";
            return Connects(new UnixDomainSocketEndPoint(path)) || Connects(new UnixDomainSocketEndPoint("\0" + path));
        }
        if (host.StartsWith('/')) return Connects(new UnixDomainSocketEndPoint(display)) ? true : null; // a launchd-style path
        try
        {
            using var client = new TcpClient();
            return client.ConnectAsync(host.Trim('[', ']'), 6000 + number).Wait(TimeSpan.FromSeconds(3)) && client.Connected;
        }
        catch (Exception e) when (e is AggregateException or SocketException or ArgumentException)
        {
            return false;
        }
    }

    private static bool Connects(EndPoint endPoint)
    {
        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.Connect(endPoint);
            return true;
        }
        catch (Exception e) when (e is SocketException or ArgumentException or IOException)
        {
            return false;
        }
    }

    private static bool WaylandAnswers(string display, string? runtimeDir)
    {
        var path = Path.IsPathRooted(display) ? display : string.IsNullOrEmpty(runtimeDir) ? null : Path.Combine(runtimeDir, display);
        if (path == null || path.Length > 100) return false; // longer than a socket address can be
        return Connects(new UnixDomainSocketEndPoint(path));
    }
}
