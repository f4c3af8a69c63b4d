
namespace HollowHouse.Engine.Ads;

public enum AdOverlayKind { Interstitial, Video }

/// <summary>
/// A full-screen advertisement as the window draws it: a card over the whole screen with a title, a line
/// of text, a progress bar for videos and a close control in the top-right corner. It is closed by a click
/// on the close control or by Esc once <see cref="CanClose"/>; a video also ends by itself when it has run
/// its length. Times are real seconds (the game may be paused underneath).
/// </summary>
public sealed class AdOverlay
{
    internal AdOverlay(AdOverlayKind kind, string source, string title, string body, float closableAfter, float? duration)
    {
        Kind = kind;
        Source = source;
        Title = title;
        Body = body;
        ClosableAfter = Math.Max(0, closableAfter);
        Duration = duration;
    }

    public AdOverlayKind Kind { get; }

    /// <summary>The ad unit or placement it came from.</summary>
    public string Source { get; }

    public string Title { get; }

    public string Body { get; }

    /// <summary>Real seconds since it opened.</summary>
    public float Elapsed { get; private set; }

    /// <summary>Seconds after opening from which the close control works.</summary>
    public float ClosableAfter { get; }

    /// <summary>The length of a video; null for an interstitial (it stays until closed).</summary>
    public float? Duration { get; }

    public bool CanClose => !IsClosed && Elapsed >= ClosableAfter;

    public bool IsClosed { get; private set; }

    /// <summary>True when a video ran to its end before it closed.</summary>
    public bool Completed { get; private set; }

    /// <summary>0..1 through a video; 0 for an interstitial.</summary>
    public float Progress => Duration is > 0 ? Math.Clamp(Elapsed / Duration.Value, 0, 1) : 0;

    /// <summary>Seconds until the close control works (0 when it does).</summary>
    public float CloseCountdown => Math.Max(0, ClosableAfter - Elapsed);

    /// <summary>The close control as fractions of the screen (x, y from the bottom-left, width, height).</summary>
    public static Rect CloseControlArea(float screenWidth, float screenHeight)
    {
        float side = Math.Max(24f, Math.Min(screenWidth, screenHeight) * 0.08f);
        float margin = side * 0.35f;
        return new Rect(screenWidth - margin - side, screenHeight - margin - side, side, side);
    }

    /// <summary>Raised once when the overlay closes, before the ad's own closed event.</summary>
    public event Action<AdOverlay>? Closing;

    internal event Action<AdOverlay>? ClosedInternal;

    internal void Advance(float realSeconds)
    {
        if (IsClosed) return;
        Elapsed += Math.Max(0, realSeconds);
        if (Duration is { } d && Elapsed >= d)
        {
            Completed = true;
            Finish();
        }
    }

    /// <summary>Closes the overlay when its close control works; returns whether it closed.</summary>
    public bool Close()
    {
        if (!CanClose) return false;
        Finish();
        return true;
    }

    /// <summary>Takes the overlay down at once (the ad was destroyed underneath it).</summary>
    internal void Dismiss() => Finish();

    private void Finish()
    {
        if (IsClosed) return;
        IsClosed = true;
        Closing?.Invoke(this);
        ClosedInternal?.Invoke(this);
    }

    public override string ToString() => $"{Kind} overlay from {Source} ({Elapsed:0.0} s{(IsClosed ? ", closed" : "")})";
}

/// <summary>
/// Puts full-screen ads above everything: while one is up it holds the input (nothing reaches the canvas or
/// the game, the pointer is freed so the close control can be clicked), counts its real time, and closes it
/// on a click on the close control or on Esc. The renderer draws <see cref="Overlays"/> (last on top) and
/// <see cref="VisibleBanners"/>.
/// </summary>
public sealed class AdOverlayHost : IWorldSystem
{
    private readonly List<AdOverlay> _overlays = new();
    private readonly List<BannerView> _banners = new();

    private AdOverlayHost(World world) => World = world;

    public World World { get; }

    public int Order => SystemOrder.AdOverlays;

    public bool RunsWhileSuspended => true;

    // A full-screen advertisement holds the game, as a phone holds an app in the background.
    public static AdOverlayHost Of(World world) => world.Services.Find<AdOverlayHost>() ?? Make(world);

    // apart from Of: its lambda's closure would be made on every call
    private static AdOverlayHost Make(World world) =>
        world.SystemOf(w => new AdOverlayHost(w), host => world.AddSuspender(() => host.IsShowing));

    /// <summary>Open overlays, bottom first.</summary>
    public IReadOnlyList<AdOverlay> Overlays => _overlays;

    public AdOverlay? Top => _overlays.Count > 0 ? _overlays[^1] : null;

    public bool IsShowing => _overlays.Count > 0;

    /// <summary>Banners that are loaded, not hidden and not destroyed.</summary>
    public IEnumerable<BannerView> VisibleBanners => _banners.Where(b => b.IsVisible);

    internal void Open(AdOverlay overlay)
    {
        _overlays.Add(overlay);
        overlay.ClosedInternal += o => _overlays.Remove(o);
        AppServices.Of(World).SetModalOverlayCount(_overlays.Count);
    }

    internal void AddBanner(BannerView b)
    {
        if (!_banners.Contains(b)) _banners.Add(b);
    }

    internal void RemoveBanner(BannerView b) => _banners.Remove(b);

    void IWorldSystem.PreUpdate()
    {
        var input = InputSystem.Of(World);
        var top = Top;
        if (top != null)
        {
            input.BlockAll();
            foreach (var o in _overlays.ToArray()) o.Advance(World.Clock.UnscaledDeltaTime);
            top = Top;
            if (top != null)
            {
                var raw = input.Raw;
                var before = input.RawPrevious;
                bool esc = raw.PressedSince(before, KeyCode.Escape);
                bool padBack = raw.PressedSince(before, GamepadButton.East);
                bool click = raw.PressedSince(before, 0) && raw.HasPointer;
                if (esc || padBack) top.Close();
                else if (click)
                {
                    var screen = UIScreen.Size(World);
                    if (AdOverlay.CloseControlArea(screen.X, screen.Y).Contains(raw.MousePosition)) top.Close();
                }
            }
        }
        AppServices.Of(World).SetModalOverlayCount(_overlays.Count);
    }

    /// <summary>The pixel rectangle of a visible banner on the current screen.</summary>
    public Rect BannerRect(BannerView banner)
    {
        var screen = UIScreen.Size(World);
        var (w, h) = banner.Size.PixelSize(screen.X, screen.Y);
        float x = banner.Position switch
        {
            AdPosition.TopLeft or AdPosition.BottomLeft => 0,
            AdPosition.TopRight or AdPosition.BottomRight => screen.X - w,
            _ => (screen.X - w) / 2,
        };
        float y = banner.Position switch
        {
            AdPosition.Top or AdPosition.TopLeft or AdPosition.TopRight => screen.Y - h,
            AdPosition.Center => (screen.Y - h) / 2,
            _ => 0,
        };
        return new Rect(x, y, w, h);
    }

}
