namespace HollowHouse.Engine.Ads;

/// <summary>
/// The offline stand-in for the display ad service (interstitials and banners). It behaves as the game
/// relies on the real one:
/// <list type="bullet">
/// <item><see cref="Initialize"/> returns at once; the completion callback arrives later on a thread-pool
///   thread, never on the main thread, so the caller must hand it over (<c>World.Dispatcher.Post</c>);</item>
/// <item>a load ends <see cref="LoadFrames"/> frames later (and not before initialisation has completed):
///   by default it fails with no fill, as a real service does on a machine that cannot reach its ad
///   network; with <see cref="Fills"/> set it succeeds with a placeholder ad, unless told to fail
///   (<see cref="FailLoads"/>, <see cref="FailNextLoads"/>);</item>
/// <item>loaded, failed-to-load, opening and closed events are raised on the main thread during a frame;</item>
/// <item>a shown interstitial is a full-screen <see cref="AdOverlay"/> that the window draws;</item>
/// <item>everything asked of it is recorded (<see cref="Requests"/>, <see cref="History"/>) for tests.</item>
/// </list>
/// Nothing touches the network.
/// </summary>
public sealed class DisplayAdService : IWorldSystem
{
    private readonly List<(IAdLoad Ad, int FramesLeft)> _loads = new();
    private readonly List<(string AdUnitId, AdRequest Request)> _requests = new();
    private readonly List<string> _history = new();
    private readonly List<InterstitialAd> _interstitials = new();
    private readonly List<BannerView> _banners = new();
    private readonly ManualResetEventSlim _initDone = new(false);
    private volatile bool _initialized;
    private int _initializeCalls;
    private int _lastCallbackThread;

    private DisplayAdService(World world) => World = world;

    public World World { get; }

    public int Order => SystemOrder.DisplayAds;

    public bool RunsWhileSuspended => true;

    public static DisplayAdService Of(World world) => world.Services.Find<DisplayAdService>() ?? Make(world);

    // apart from Of: its lambda's closure would be made on every call
    private static DisplayAdService Make(World world) => world.SystemOf(w => new DisplayAdService(w), _ => AdOverlayHost.Of(world));

    // Behaviour settings (tests change them)

    /// <summary>Real time from <see cref="Initialize"/> to the completion callback.</summary>
    public TimeSpan InitializationDelay { get; set; } = TimeSpan.FromMilliseconds(150);

    /// <summary>Frames a load takes once the service is initialised: a load started in frame F completes at the
    /// start of frame F + LoadFrames (at least the next frame).</summary>
    public int LoadFrames { get; set; } = 30;

    /// <summary>Whether loads succeed with a placeholder ad. Off by default: there is no ad network to
    /// reach, so every load fails with no fill after its usual delay and nothing is ever shown.</summary>
    public bool Fills { get; set; }

    /// <summary>Every load fails while set (as with no fill), even with <see cref="Fills"/> on.</summary>
    public bool FailLoads { get; set; }

    /// <summary>The next this many loads fail, then loads work again.</summary>
    public int FailNextLoads { get; set; }

    /// <summary>Real seconds before a shown interstitial's close control works.</summary>
    public float InterstitialCloseDelay { get; set; } = 1f;

    // What happened

    public bool IsInitialized => _initialized;

    public int InitializeCalls => Volatile.Read(ref _initializeCalls);

    /// <summary>Managed thread id of the last completion callback.</summary>
    public int LastCallbackThreadId => Volatile.Read(ref _lastCallbackThread);

    /// <summary>Every load request, in order, with the ad unit it was for.</summary>
    public IReadOnlyList<(string AdUnitId, AdRequest Request)> Requests => _requests;

    /// <summary>A line for each thing asked and each event raised ("load interstitial ...", "show ...").</summary>
    public IReadOnlyList<string> History => _history;

    public IReadOnlyList<InterstitialAd> Interstitials => _interstitials;

    public IReadOnlyList<BannerView> Banners => _banners;

    /// <summary>Interstitials actually put on screen.</summary>
    public int InterstitialsShown { get; private set; }

    /// <summary>Starts initialisation. <paramref name="onComplete"/> runs on a worker thread when it is done;
    /// an exception from it is reported in the log on the next frame.</summary>
    public void Initialize(Action<InitializationStatus>? onComplete)
    {
        Interlocked.Increment(ref _initializeCalls);
        Note("initialize");
        var delay = InitializationDelay;
        var dispatcher = World.Dispatcher;
        var log = World.Log;
        Task.Run(async () =>
        {
            if (delay > TimeSpan.Zero) await Task.Delay(delay).ConfigureAwait(false);
            _initialized = true;
            Volatile.Write(ref _lastCallbackThread, Environment.CurrentManagedThreadId);
            try
            {
                onComplete?.Invoke(new InitializationStatus(true, "offline display ad service ready"));
            }
            catch (Exception e)
            {
                dispatcher.Post(() => log.Error($"The display ad service's initialisation callback failed: {e.GetType().Name}: {e.Message}"));
            }
            finally
            {
                _initDone.Set();
            }
        });
    }

    /// <summary>Blocks until an initialisation callback has returned (tests); false on time-out.</summary>
    public bool WaitForInitialization(TimeSpan timeout) => _initDone.Wait(timeout);

    public InterstitialAd CreateInterstitial(string adUnitId)
    {
        var ad = new InterstitialAd(this, adUnitId ?? "");
        _interstitials.Add(ad);
        Note($"create interstitial {ad.AdUnitId}");
        return ad;
    }

    public BannerView CreateBanner(string adUnitId, AdSize size, AdPosition position)
    {
        var b = new BannerView(this, adUnitId ?? "", size ?? AdSize.SmartBanner, position);
        _banners.Add(b);
        AdOverlayHost.Of(World).AddBanner(b);
        Note($"create banner {b.AdUnitId} ({b.Size.Name}, {position})");
        return b;
    }

    internal void Note(string line) => _history.Add(line);

    internal void StartLoad(IAdLoad ad, string adUnitId, AdRequest request)
    {
        _requests.Add((adUnitId, request));
        _loads.RemoveAll(l => ReferenceEquals(l.Ad, ad));
        _loads.Add((ad, Math.Max(0, LoadFrames)));
    }

    internal void CancelLoad(IAdLoad ad) => _loads.RemoveAll(l => ReferenceEquals(l.Ad, ad));

    internal void ShowInterstitial(InterstitialAd ad)
    {
        InterstitialsShown++;
        var overlay = new AdOverlay(AdOverlayKind.Interstitial, ad.AdUnitId, "Advertisement",
            "A full-screen advertisement would be shown here.", InterstitialCloseDelay, null);
        ad.AttachOverlay(overlay);
        AdOverlayHost.Of(World).Open(overlay);
    }

    void IWorldSystem.PreUpdate()
    {
        if (_loads.Count == 0 || !_initialized) return;
        var due = new List<IAdLoad>();
        for (int i = 0; i < _loads.Count; i++)
        {
            var (ad, left) = _loads[i];
            left--;
            if (left <= 0) due.Add(ad);
            else _loads[i] = (ad, left);
        }
        if (due.Count == 0) return;
        _loads.RemoveAll(l => due.Contains(l.Ad));
        foreach (var ad in due)
        {
            bool told = FailLoads || FailNextLoads > 0;
            if (FailNextLoads > 0) FailNextLoads--;
            if (!Fills) ad.CompleteLoad(false, "no fill (no ad network)");
            else if (told) ad.CompleteLoad(false, "no fill (the offline service was told to fail)");
            else ad.CompleteLoad(true, "");
        }
    }

    internal void Raise(string what, Action raise)
    {
        Note(what);
        try
        {
            raise();
        }
        catch (Exception e)
        {
            World.Log.Error($"A handler of the display ad service's \"{what}\" failed: {e.GetType().Name}: {e.Message}");
            if (World.RethrowExceptions) throw;
        }
    }
}

internal interface IAdLoad
{
    void CompleteLoad(bool ok, string error);
}

/// <summary>A full-screen display ad: create, load with a request, ask whether it is loaded, show, destroy.</summary>
public sealed class InterstitialAd : IAdLoad
{
    private readonly DisplayAdService _service;
    private AdOverlay? _overlay;

    internal InterstitialAd(DisplayAdService service, string adUnitId)
    {
        _service = service;
        AdUnitId = adUnitId;
    }

    public string AdUnitId { get; }

    public AdState State { get; private set; } = AdState.Created;

    public AdRequest? LastRequest { get; private set; }

    /// <summary>The overlay while the ad is on screen.</summary>
    public AdOverlay? Overlay => _overlay;

    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdErrorEventArgs>? OnAdFailedToLoad;
    public event EventHandler<EventArgs>? OnAdOpening;
    public event EventHandler<EventArgs>? OnAdClosed;

    /// <summary>How many handlers each event has: loaded, opening, closed (tests check unsubscription).</summary>
    public (int Loaded, int Opening, int Closed) HandlerCounts =>
        (OnAdLoaded?.GetInvocationList().Length ?? 0, OnAdOpening?.GetInvocationList().Length ?? 0, OnAdClosed?.GetInvocationList().Length ?? 0);

    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (State is AdState.Destroyed or AdState.Showing)
        {
            _service.Note($"load interstitial {AdUnitId} ignored ({State})");
            return;
        }
        LastRequest = request;
        State = AdState.Loading;
        _service.Note($"load interstitial {AdUnitId} {request}");
        _service.StartLoad(this, AdUnitId, request);
    }

    public bool IsLoaded() => State == AdState.Loaded;

    /// <summary>Shows the ad full-screen when it is loaded; otherwise nothing happens (the service's choice,
    /// recorded in the history).</summary>
    public void Show()
    {
        if (State != AdState.Loaded)
        {
            _service.Note($"show interstitial {AdUnitId} refused ({State})");
            return;
        }
        State = AdState.Showing;
        _service.Note($"show interstitial {AdUnitId}");
        _service.ShowInterstitial(this);
        _service.Raise($"opening {AdUnitId}", () => OnAdOpening?.Invoke(this, EventArgs.Empty));
    }

    public void Destroy()
    {
        if (State == AdState.Destroyed) return;
        _service.CancelLoad(this);
        var overlay = _overlay;
        State = AdState.Destroyed;
        _overlay = null;
        overlay?.Dismiss();
        _service.Note($"destroy interstitial {AdUnitId}");
    }

    internal void AttachOverlay(AdOverlay overlay)
    {
        _overlay = overlay;
        overlay.ClosedInternal += _ =>
        {
            if (State != AdState.Showing) return;
            _overlay = null;
            State = AdState.Closed;
            _service.Raise($"closed {AdUnitId}", () => OnAdClosed?.Invoke(this, EventArgs.Empty));
        };
    }

    void IAdLoad.CompleteLoad(bool ok, string error)
    {
        if (State != AdState.Loading) return;
        if (ok)
        {
            State = AdState.Loaded;
            _service.Raise($"loaded {AdUnitId}", () => OnAdLoaded?.Invoke(this, EventArgs.Empty));
        }
        else
        {
            State = AdState.FailedToLoad;
            _service.Raise($"failed to load {AdUnitId}: {error}", () => OnAdFailedToLoad?.Invoke(this, new AdErrorEventArgs(error)));
        }
    }

    public override string ToString() => $"interstitial {AdUnitId} ({State})";
}

/// <summary>A banner: created for an ad unit with a size and a screen position; load, show, hide, destroy.
/// A loaded banner is drawn unless hidden. Banners do not take clicks.</summary>
public sealed class BannerView : IAdLoad
{
    private readonly DisplayAdService _service;

    internal BannerView(DisplayAdService service, string adUnitId, AdSize size, AdPosition position)
    {
        _service = service;
        AdUnitId = adUnitId;
        Size = size;
        Position = position;
    }

    public string AdUnitId { get; }

    public AdSize Size { get; }

    public AdPosition Position { get; }

    public AdState State { get; private set; } = AdState.Created;

    public AdRequest? LastRequest { get; private set; }

    public bool Hidden { get; private set; }

    public bool IsVisible => State == AdState.Loaded && !Hidden;

    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdErrorEventArgs>? OnAdFailedToLoad;

    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (State == AdState.Destroyed) { _service.Note($"load banner {AdUnitId} ignored (Destroyed)"); return; }
        LastRequest = request;
        State = AdState.Loading;
        _service.Note($"load banner {AdUnitId} {request}");
        _service.StartLoad(this, AdUnitId, request);
    }

    public void Show()
    {
        Hidden = false;
        _service.Note($"show banner {AdUnitId}");
    }

    public void Hide()
    {
        Hidden = true;
        _service.Note($"hide banner {AdUnitId}");
    }

    public void Destroy()
    {
        if (State == AdState.Destroyed) return;
        _service.CancelLoad(this);
        State = AdState.Destroyed;
        AdOverlayHost.Of(_service.World).RemoveBanner(this);
        _service.Note($"destroy banner {AdUnitId}");
    }

    void IAdLoad.CompleteLoad(bool ok, string error)
    {
        if (State != AdState.Loading) return;
        if (ok)
        {
            State = AdState.Loaded;
            _service.Raise($"loaded banner {AdUnitId}", () => OnAdLoaded?.Invoke(this, EventArgs.Empty));
        }
        else
        {
            State = AdState.FailedToLoad;
            _service.Raise($"failed to load banner {AdUnitId}: {error}", () => OnAdFailedToLoad?.Invoke(this, new AdErrorEventArgs(error)));
        }
    }

    public override string ToString() => $"banner {AdUnitId} ({State}{(Hidden ? ", hidden" : "")})";
}
