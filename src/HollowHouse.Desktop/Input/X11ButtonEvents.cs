using System.Runtime.InteropServices;

namespace HollowHouse.Desktop.Input;

/// <summary>
/// The pointer buttons' presses and releases as the X server sends them, read on a connection of our
/// own. raylib only keeps which buttons are down when it polls, once a frame, so a click that goes down
/// and up within one frame (a light tap on a touchpad, a tool driving the window, any click at a low
/// frame rate) would be lost; this listener counts the edges in between. It asks for the X Input
/// extension's raw button events on the root window, which any number of clients may select, so it
/// does not take anything from the window's own event handling. Where there is no X display or no X
/// Input 2 (another windowing system), <see cref="TryOpen"/> returns null and clicks are read as before.
/// </summary>
internal sealed unsafe class X11ButtonEvents : IDisposable
{
    private const string LibX11 = "libX11.so.6";
    private const string LibXi = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int XIAllMasterDevices = 1;
    private const int XI_RawButtonPress = 15;
    private const int XI_RawButtonRelease = 16;

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLen;
        public byte* Mask;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EvType;
        public uint Cookie;
        public void* Data;
    }

    // XIRawEvent up to the field read here: the button number.
    [StructLayout(LayoutKind.Sequential)]
    private struct XIRawEventHead
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EvType;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
    }

    [DllImport(LibX11)] private static extern nint XOpenDisplay(nint name);
    [DllImport(LibX11)] private static extern int XCloseDisplay(nint display);
    [DllImport(LibX11)] private static extern nuint XDefaultRootWindow(nint display);
    [DllImport(LibX11)] private static extern int XQueryExtension(nint display, [MarshalAs(UnmanagedType.LPStr)] string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport(LibX11)] private static extern int XPending(nint display);
    [DllImport(LibX11)] private static extern int XNextEvent(nint display, void* ev);
    [DllImport(LibX11)] private static extern int XGetEventData(nint display, XGenericEventCookie* cookie);
    [DllImport(LibX11)] private static extern void XFreeEventData(nint display, XGenericEventCookie* cookie);
    [DllImport(LibX11)] private static extern int XFlush(nint display);
    [DllImport(LibXi)] private static extern int XIQueryVersion(nint display, ref int major, ref int minor);
    [DllImport(LibXi)] private static extern int XISelectEvents(nint display, nuint window, XIEventMask* masks, int count);

    private readonly nint _display;
    private readonly int _opcode;
    private readonly int[] _presses = new int[10];
    private readonly int[] _releases = new int[10];
    private bool _taken;

    private X11ButtonEvents(nint display, int opcode)
    {
        _display = display;
        _opcode = opcode;
    }

    /// <summary>A listener on the display the window is on, or null where there is none to be had.</summary>
    public static X11ButtonEvents? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        nint display = 0;
        try
        {
            display = XOpenDisplay(0);
            if (display == 0) return null;
            if (XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) == 0) { XCloseDisplay(display); return null; }
            int major = 2, minor = 2;
            if (XIQueryVersion(display, ref major, ref minor) != 0 || major < 2) { XCloseDisplay(display); return null; }
            byte* bits = stackalloc byte[4];
            for (int i = 0; i < 4; i++) bits[i] = 0;
            bits[XI_RawButtonPress >> 3] |= (byte)(1 << (XI_RawButtonPress & 7));
            bits[XI_RawButtonRelease >> 3] |= (byte)(1 << (XI_RawButtonRelease & 7));
            var mask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLen = 4, Mask = bits };
            XISelectEvents(display, XDefaultRootWindow(display), &mask, 1);
            XFlush(display);
            return new X11ButtonEvents(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            if (display != 0) XCloseDisplay(display);
            return null;
        }
    }

    /// <summary>Counts what arrived since the last read, adding to what <see cref="Take"/> has not taken yet.</summary>
    public void Collect()
    {
        if (_taken)
        {
            Array.Clear(_presses);
            Array.Clear(_releases);
            _taken = false;
        }
        byte* ev = stackalloc byte[192]; // sizeof(XEvent) on 64-bit systems
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, ev);
            var cookie = (XGenericEventCookie*)ev;
            if (cookie->Type != GenericEvent || cookie->Extension != _opcode) continue;
            if (XGetEventData(_display, cookie) == 0) continue;
            if (cookie->EvType is XI_RawButtonPress or XI_RawButtonRelease)
            {
                int button = ((XIRawEventHead*)cookie->Data)->Detail;
                if ((uint)button < (uint)_presses.Length)
                {
                    if (cookie->EvType == XI_RawButtonPress) _presses[button]++;
                    else _releases[button]++;
                }
            }
            XFreeEventData(_display, cookie);
        }
    }

    /// <summary>What was collected since the last take: per X button number (1 left, 2 middle, 3 right,
    /// 8 back, 9 forward), how often it went down and up. The spans hold until the next collect.</summary>
    public void Take(out ReadOnlySpan<int> presses, out ReadOnlySpan<int> releases)
    {
        if (_taken)
        {
            Array.Clear(_presses);
            Array.Clear(_releases);
        }
        _taken = true;
        presses = _presses;
        releases = _releases;
    }

    public void Dispose() => XCloseDisplay(_display);
}
