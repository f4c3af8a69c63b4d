namespace HollowHouse.Engine.Ads;

/// <summary>
/// The offline stand-in for the video ad service. <see cref="Initialize"/> (game id, test mode) completes
/// on a worker thread after <see cref="InitializationDelay"/>; the default placement then loads over
/// <see cref="LoadFrames"/> frames. By default that load fails with no fill, as a real service does on a
/// machine that cannot reach its ad network, and nothing is ever ready; with <see cref="Fills"/> set the
/// placement is ready with a placeholder video. <see cref="Show()"/> puts a ready video on screen as a
/// full-screen <see cref="AdOverlay"/> that runs <see cref="VideoSeconds"/> of real time, can be skipped
/// after <see cref="SkippableAfterSeconds"/>, and reloads when it ends. Consent and other metadata are
/// kept as set. Every call is recorded; nothing touches the network.
/// </summary>
public sealed class VideoAdService : IWorldSystem
{
    public const string DefaultPlacement = "video";

    private readonly Dictionary<string, Placement> _placements = new(StringComparer.Ordinal);
    private readonly List<MetaData> _metaData = new();
    private readonly List<string> _history = new();
    private readonly ManualResetEventSlim _initDone = new(false);
    private volatile bool _initialized;
    private bool _loadsStarted;
    private int _initializeCalls;

    private sealed class Placement
    {
        public bool Ready;
        public int FramesLeft = -1;
        public AdOverlay? Showing;
    }

    private VideoAdService(World world) => World = world;

    public World World { get; }

    public int Order => SystemOrder.VideoAds;

    public bool RunsWhileSuspended => true;

    public static VideoAdService Of(World world) => world.Services.Find<VideoAdService>() ?? Make(world);

    // apart from Of: its lambda's closure would be made on every call
    private static VideoAdService Make(World world) => world.SystemOf(w => new VideoAdService(w), _ => AdOverlayHost.Of(world));

    public TimeSpan InitializationDelay { get; set; } = TimeSpan.FromMilliseconds(150);

    /// <summary>Frames a placement takes to load after initialisation and after each show.</summary>
    public int LoadFrames { get; set; } = 60;

    /// <summary>Whether placements load a placeholder video. Off by default: each load fails with no fill
    /// after its usual frames and the placement is never ready.</summary>
    public bool Fills { get; set; }

    /// <summary>While set, placements never become ready.</summary>
    public bool FailLoads { get; set; }

    public float VideoSeconds { get; set; } = 15f;

    public float SkippableAfterSeconds { get; set; } = 5f;

    public bool IsInitialized => _initialized;

    public int InitializeCalls => _initializeCalls;

    public string? GameId { get; private set; }

    public bool? TestMode { get; private set; }

    public IReadOnlyList<MetaData> MetaDataSet => _metaData;

    /// <summary>The last value set for a metadata key in a category ("gdpr", "consent").</summary>
    public string? MetaDataValue(string category, string key)
    {
        for (int i = _metaData.Count - 1; i >= 0; i--)
            if (_metaData[i].Category == category && _metaData[i].Get(key) is { } v) return v;
        return null;
    }

    public IReadOnlyList<string> History => _history;

    public int VideosShown { get; private set; }

    public int ShowRequests { get; private set; }

    /// <summary>Raised on the main thread when a shown video ends.</summary>
    public event Action<string, ShowResult>? Finished;

    /// <summary>Raised on the main thread when a placement becomes ready.</summary>
    public event Action<string>? Ready;

    public void Initialize(string gameId, bool testMode)
    {
        _initializeCalls++;
        GameId = gameId;
        TestMode = testMode;
        _history.Add($"initialize {gameId} test mode {(testMode ? "on" : "off")}");
        var delay = InitializationDelay;
        Task.Run(async () =>
        {
            if (delay > TimeSpan.Zero) await Task.Delay(delay).ConfigureAwait(false);
            _initialized = true;
            _initDone.Set();
        });
    }

    public bool WaitForInitialization(TimeSpan timeout) => _initDone.Wait(timeout);

    public bool IsReady() => IsReady(DefaultPlacement);

    public bool IsReady(string placementId) =>
        _initialized && _placements.TryGetValue(placementId, out var p) && p.Ready && p.Showing == null;

    public void Show() => Show(DefaultPlacement);

    /// <summary>Shows a ready placement; asked for one that is not ready, the service shows nothing (recorded).</summary>
    public void Show(string placementId)
    {
        ShowRequests++;
        if (!IsReady(placementId))
        {
            _history.Add($"show {placementId} refused (not ready)");
            return;
        }
        var p = _placements[placementId];
        p.Ready = false;
        VideosShown++;
        _history.Add($"show {placementId}");
        var overlay = new AdOverlay(AdOverlayKind.Video, placementId, "Video advertisement",
            "A video advertisement would play here.", SkippableAfterSeconds, Math.Max(0.01f, VideoSeconds));
        p.Showing = overlay;
        overlay.ClosedInternal += o =>
        {
            p.Showing = null;
            var result = o.Completed ? ShowResult.Finished : ShowResult.Skipped;
            _history.Add($"finished {placementId} {result}");
            p.FramesLeft = Math.Max(1, LoadFrames);
            Finished?.Invoke(placementId, result);
        };
        AdOverlayHost.Of(World).Open(overlay);
    }

    /// <summary>Keeps metadata for the service (a copy: later changes to <paramref name="metaData"/> do not count).</summary>
    public void SetMetaData(MetaData metaData)
    {
        ArgumentNullException.ThrowIfNull(metaData);
        _metaData.Add(metaData.Copy());
        _history.Add($"metadata {metaData}");
    }

    void IWorldSystem.PreUpdate()
    {
        if (!_initialized) return;
        if (!_loadsStarted)
        {
            _loadsStarted = true;
            if (!_placements.ContainsKey(DefaultPlacement)) _placements[DefaultPlacement] = new Placement();
            foreach (var p in _placements.Values) p.FramesLeft = Math.Max(1, LoadFrames);
        }
        foreach (var (id, p) in _placements)
        {
            if (p.Ready || p.Showing != null || p.FramesLeft < 0 || FailLoads) continue;
            if (--p.FramesLeft > 0) continue;
            p.FramesLeft = -1;
            if (!Fills)
            {
                _history.Add($"load failed {id}: no fill (no ad network)");
                continue;
            }
            p.Ready = true;
            _history.Add($"ready {id}");
            Ready?.Invoke(id);
        }
    }

    /// <summary>Adds a placement that loads like the default one.</summary>
    public void AddPlacement(string placementId)
    {
        if (_placements.ContainsKey(placementId)) return;
        _placements[placementId] = new Placement { FramesLeft = _loadsStarted ? Math.Max(1, LoadFrames) : -1 };
    }
}
