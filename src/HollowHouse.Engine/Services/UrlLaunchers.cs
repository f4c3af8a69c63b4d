namespace HollowHouse.Engine;

/// <summary>Hands an address that passed <see cref="UrlPolicy"/> to something that opens it.</summary>
public interface IUrlLauncher
{
    /// <summary>Starts opening <paramref name="url"/>; false (with <paramref name="error"/>) when that could
    /// not even be started. Must not block.</summary>
    bool Launch(string url, out string error);
}

/// <summary>Keeps the addresses it is given instead of opening them: for tests and headless runs.</summary>
public sealed class RecordingUrlLauncher : IUrlLauncher
{
    private readonly List<string> _opened = new();

    /// <summary>When false, every launch fails (as when no handler is installed).</summary>
    public bool Succeeds { get; set; } = true;

    public IReadOnlyList<string> Opened => _opened;

    public bool Launch(string url, out string error)
    {
        if (!Succeeds) { error = "no handler is installed"; return false; }
        _opened.Add(url);
        error = "";
        return true;
    }
}
