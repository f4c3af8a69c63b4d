namespace HollowHouse.Engine;

/// <summary>
/// What the game asks of the application around it: open an address, quit, capture or free the pointer,
/// and whether another application is installed. One per world (<see cref="Of"/>); the desktop backend
/// installs the real launcher and reads <see cref="QuitRequested"/> and <see cref="PointerLocked"/> each
/// frame. A world without a backend records addresses instead of opening them.
/// </summary>
public sealed class AppServices
{
    private bool _pointerLockRequested;
    private int _modalOverlays;

    public AppServices(World world) => World = world;

    public World World { get; }

    /// <summary>Opens addresses. Headless worlds start with a recording launcher so no test ever opens a browser.</summary>
    public IUrlLauncher Launcher { get; set; } = new RecordingUrlLauncher();

    /// <summary>Answers the installed-application query; the desktop has no such query, so it is false.</summary>
    public Func<string, bool> InstalledApplicationQuery { get; set; } = static _ => false;

    /// <summary>Platform name for game code that differs by platform ("desktop" here).</summary>
    public string Platform { get; set; } = "desktop";

    /// <summary>Set by <see cref="Quit"/>; the backend closes the window (saving preferences) when it sees it.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Raised once by the first <see cref="Quit"/>.</summary>
    public event Action? Quitting;

    /// <summary>Every address the game asked to open, allowed or not, in order (for tests and diagnostics).</summary>
    public List<string> OpenRequests { get; } = new();

    public static AppServices Of(World world) => world.Services.GetOrAdd(world, static w => new AppServices(w));

    /// <summary>
    /// Opens <paramref name="url"/> with the desktop's default handler when it is an http, https or mailto
    /// address; anything else is refused with a log line. Returns whether opening was started.
    /// </summary>
    public bool OpenUrl(string? url)
    {
        OpenRequests.Add(url ?? "");
        if (!UrlPolicy.Check(url, out var reason))
        {
            World.Log.Warning($"Not opening \"{Shorten(url)}\": {reason}.");
            ShowNotice(LinkFailedNotice);
            return false;
        }
        if (!Launcher.Launch(url!, out var error))
        {
            World.Log.Warning($"Could not open \"{Shorten(url)}\": {error}.");
            ShowNotice(LinkFailedNotice);
            return false;
        }
        World.Log.Info($"Opened \"{Shorten(url)}\".");
        return true;
    }

    private static string Shorten(string? s)
    {
        if (s == null) return "";
        var clean = new string(s.Select(c => char.IsControl(c) ? '?' : c).ToArray());
        return clean.Length <= 200 ? clean : clean[..200] + "...";
    }

    /// <summary>What the player is told on screen when an address cannot be opened.</summary>
    public const string LinkFailedNotice = "The link could not be opened on this computer.";

    /// <summary>Seconds a notice stays on screen.</summary>
    public const float NoticeSeconds = 4f;

    /// <summary>A short line the window shows over everything for a few seconds (null: none now).</summary>
    public string? Notice => _notice != null && World.Clock.RealTimeAsDouble < _noticeUntil ? _notice : null;

    /// <summary>Real seconds the current notice has left (0 without one).</summary>
    public float NoticeTimeLeft => Notice == null ? 0f : (float)(_noticeUntil - World.Clock.RealTimeAsDouble);

    /// <summary>Shows a short line to the player for <paramref name="seconds"/> of real time.</summary>
    public void ShowNotice(string text, float seconds = NoticeSeconds)
    {
        _notice = text;
        _noticeUntil = World.Clock.RealTimeAsDouble + Math.Max(0.1f, seconds);
    }

    private string? _notice;
    private double _noticeUntil;

    /// <summary>Whether the window has the input focus (always, without a window).</summary>
    public bool HasFocus { get; private set; } = true;

    /// <summary>Raised when the window gains (true) or loses (false) the input focus.</summary>
    public event Action<bool>? FocusChanged;

    /// <summary>The backend reports the window's focus before each frame; a change raises <see cref="FocusChanged"/>.</summary>
    public void SetFocused(bool focused)
    {
        if (focused == HasFocus) return;
        HasFocus = focused;
        FocusChanged?.Invoke(focused);
    }

    /// <summary>Asks the application to end after this frame.</summary>
    public void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        World.Log.Info("Quit requested.");
        Quitting?.Invoke();
    }

    /// <summary>Captures the pointer (play: mouse look).</summary>
    public void LockPointer() => _pointerLockRequested = true;

    /// <summary>Frees the pointer (menus and panels).</summary>
    public void UnlockPointer() => _pointerLockRequested = false;

    /// <summary>What the game asked for.</summary>
    public bool PointerLockRequested => _pointerLockRequested;

    /// <summary>What the backend should do now: captured when the game asked for it and no full-screen
    /// overlay (an advertisement) needs the pointer to be clicked.</summary>
    public bool PointerLocked => _pointerLockRequested && _modalOverlays == 0;

    /// <summary>Full-screen overlays take the pointer while they are up.</summary>
    internal void SetModalOverlayCount(int count) => _modalOverlays = Math.Max(0, count);

    public bool IsApplicationInstalled(string packageId)
    {
        try
        {
            return !string.IsNullOrEmpty(packageId) && InstalledApplicationQuery(packageId);
        }
        catch (Exception e)
        {
            World.Log.Warning($"The installed-application query for \"{packageId}\" failed: {e.Message}");
            return false;
        }
    }
}

/// <summary>The application services of the current world, for game code.</summary>
public static class Application
{
    private static AppServices Current =>
        AppServices.Of(World.Current ?? throw new InvalidOperationException("no world is running"));

    /// <summary>Opens an http, https or mailto address with the desktop's default handler.</summary>
    public static bool OpenUrl(string? url) => Current.OpenUrl(url);

    public static void Quit() => Current.Quit();

    public static void LockPointer() => Current.LockPointer();

    public static void UnlockPointer() => Current.UnlockPointer();

    public static bool PointerLocked => Current.PointerLocked;

    /// <summary>Whether an application with this package identifier is installed (always false on desktop).</summary>
    public static bool IsApplicationInstalled(string packageId) => Current.IsApplicationInstalled(packageId);

    public static string Platform => Current.Platform;
}
