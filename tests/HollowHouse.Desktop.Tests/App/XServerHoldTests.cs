using System.Diagnostics;
using System.Runtime.InteropServices;
using HollowHouse.Desktop.App;

namespace HollowHouse.Desktop.Tests.App;

/// <summary>
/// A bare X server of its own (Xvfb, no window manager) starts again whenever its last client leaves,
/// and a connection that comes while it does is refused. The game's hold keeps it from doing so while
/// the graphics check's copy, its only other client, comes and goes. A reset shows as the root window
/// losing the name a client gave it.
/// </summary>
public sealed partial class XServerHoldTests
{
    private const string LibX11 = "libX11.so.6";

    [LibraryImport(LibX11, StringMarshalling = StringMarshalling.Utf8)] private static partial nint XOpenDisplay(string name);
    [LibraryImport(LibX11)] private static partial int XCloseDisplay(nint display);
    [LibraryImport(LibX11)] private static partial nuint XDefaultRootWindow(nint display);
    [LibraryImport(LibX11, StringMarshalling = StringMarshalling.Utf8)] private static partial int XStoreName(nint display, nuint window, string name);
    [LibraryImport(LibX11)] private static partial int XFetchName(nint display, nuint window, out nint name);
    [LibraryImport(LibX11)] private static partial int XFree(nint data);
    [LibraryImport(LibX11)] private static partial int XSync(nint display, int discard);

    /// <summary>A connection, waiting out a server that is starting (again).</summary>
    private static nint Connect(string display)
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (true)
        {
            var d = XOpenDisplay(display);
            if (d != 0) return d;
            Assert.True(DateTime.UtcNow < until, $"the test's own X server {display} never answered");
            Thread.Sleep(20);
        }
    }

    /// <summary>Names the root window from a client that then leaves.</summary>
    private static void NameRoot(string display, string name)
    {
        var d = Connect(display);
        XStoreName(d, XDefaultRootWindow(d), name);
        XSync(d, 0);
        XCloseDisplay(d);
    }

    private static string? RootName(string display)
    {
        var d = Connect(display);
        try
        {
            if (XFetchName(d, XDefaultRootWindow(d), out var name) == 0 || name == 0) return null;
            var s = Marshal.PtrToStringUTF8(name);
            XFree(name);
            return s;
        }
        finally
        {
            XCloseDisplay(d);
        }
    }

    [Fact]
    public void While_the_game_holds_a_bare_X_server_its_other_clients_leaving_do_not_start_it_again()
    {
        int number = Enumerable.Range(150, 100).First(n => !File.Exists($"/tmp/.X{n}-lock") && !File.Exists($"/tmp/.X11-unix/X{n}"));
        var display = $":{number}";
        Process server;
        try
        {
            server = Process.Start(new ProcessStartInfo("Xvfb", [display, "-screen", "0", "64x64x24"])
                { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false })!;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            Assert.Fail("this test runs an X server of its own: install Xvfb (Debian: apt-get install xvfb); ./test.sh does");
            throw;
        }
        try
        {
            // as it is: the last client gone, the name it gave is gone with the server's state
            NameRoot(display, "before");
            Assert.Null(RootName(display));

            using (var hold = XServerHold.Open(display))
            {
                Assert.NotNull(hold);
                NameRoot(display, "held");
                Assert.Equal("held", RootName(display));
            }
        }
        finally
        {
            server.Kill();
            server.WaitForExit();
            server.Dispose();
        }
    }
}
