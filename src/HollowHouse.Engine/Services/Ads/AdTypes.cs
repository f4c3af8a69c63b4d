namespace HollowHouse.Engine.Ads;

/// <summary>A display-ad request: the child-directed treatment flag and string extras ("npa" = "0" or "1").</summary>
public sealed class AdRequest
{
    private AdRequest(bool? childDirected, Dictionary<string, string> extras)
    {
        ChildDirectedTreatment = childDirected;
        Extras = extras;
    }

    /// <summary>True when the request is tagged for child-directed treatment; null when the tag was not set.</summary>
    public bool? ChildDirectedTreatment { get; }

    public IReadOnlyDictionary<string, string> Extras { get; }

    public string? Extra(string key) => Extras.TryGetValue(key, out var v) ? v : null;

    public override string ToString() =>
        $"request(child-directed: {ChildDirectedTreatment?.ToString() ?? "unset"}, extras: {string.Join(", ", Extras.Select(kv => kv.Key + "=" + kv.Value))})";

    public sealed class Builder
    {
        private bool? _childDirected;
        private readonly Dictionary<string, string> _extras = new(StringComparer.Ordinal);

        public Builder TagForChildDirectedTreatment(bool value)
        {
            _childDirected = value;
            return this;
        }

        /// <summary>Adds (or replaces) an extra.</summary>
        public Builder AddExtra(string key, string value)
        {
            ArgumentException.ThrowIfNullOrEmpty(key);
            _extras[key] = value ?? "";
            return this;
        }

        public AdRequest Build() => new(_childDirected, new Dictionary<string, string>(_extras, StringComparer.Ordinal));
    }
}

/// <summary>The size of a banner. The smart banner spans the screen's width at a height that suits the screen.</summary>
public sealed record AdSize(string Name, int Width, int Height)
{
    public static readonly AdSize Banner = new("banner", 320, 50);
    public static readonly AdSize LargeBanner = new("large banner", 320, 100);
    public static readonly AdSize MediumRectangle = new("medium rectangle", 300, 250);
    public static readonly AdSize Leaderboard = new("leaderboard", 728, 90);
    /// <summary>Full width; 32, 50 or 90 units high by screen height.</summary>
    public static readonly AdSize SmartBanner = new("smart banner", -1, -1);

    public bool IsSmart => Width < 0;

    /// <summary>The banner's size in pixels on a screen of this size (screen units are scaled so a 720-pixel
    /// high screen shows units at one pixel each).</summary>
    public (float Width, float Height) PixelSize(float screenWidth, float screenHeight)
    {
        float unit = Math.Max(0.5f, screenHeight / 720f);
        if (!IsSmart) return (Math.Min(screenWidth, Width * unit), Math.Min(screenHeight, Height * unit));
        float units = screenHeight / unit <= 400 ? 32 : screenHeight / unit <= 720 ? 50 : 90;
        return (screenWidth, units * unit);
    }
}

public enum AdPosition { Top, Bottom, TopLeft, TopRight, BottomLeft, BottomRight, Center }

/// <summary>Where an ad is in its life.</summary>
public enum AdState { Created, Loading, Loaded, FailedToLoad, Showing, Closed, Destroyed }

public sealed class AdErrorEventArgs : EventArgs
{
    public AdErrorEventArgs(string message) => Message = message;

    public string Message { get; }
}

/// <summary>What the display ad service reports at the end of initialisation.</summary>
public sealed class InitializationStatus
{
    internal InitializationStatus(bool ready, string description)
    {
        IsReady = ready;
        Description = description;
    }

    public bool IsReady { get; }

    public string Description { get; }
}

/// <summary>Video-ad service metadata: a category ("gdpr") with string key/value pairs ("consent" = "true").</summary>
public sealed class MetaData
{
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);

    public MetaData(string category)
    {
        ArgumentException.ThrowIfNullOrEmpty(category);
        Category = category;
    }

    public string Category { get; }

    public IReadOnlyDictionary<string, string> Values => _values;

    public MetaData Set(string key, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        _values[key] = value ?? "";
        return this;
    }

    public string? Get(string key) => _values.TryGetValue(key, out var v) ? v : null;

    internal MetaData Copy()
    {
        var m = new MetaData(Category);
        foreach (var kv in _values) m._values[kv.Key] = kv.Value;
        return m;
    }

    public override string ToString() => $"{Category}: {string.Join(", ", _values.Select(kv => kv.Key + "=" + kv.Value))}";
}

/// <summary>How a video show ended.</summary>
public enum ShowResult { Finished, Skipped, Failed }

/// <summary>
/// Switches a world's two offline ad stand-ins together. A desktop build has no ad network, so by default
/// both fail every load and nothing ever shows; placeholders bring back full-screen stand-in ads that fill
/// every request, show and close, for developers (<c>--ads placeholder</c>) and tests of the ad moments.
/// </summary>
public static class AdStandIns
{
    public static void UsePlaceholders(World world, bool on = true)
    {
        ArgumentNullException.ThrowIfNull(world);
        DisplayAdService.Of(world).Fills = on;
        VideoAdService.Of(world).Fills = on;
    }
}
