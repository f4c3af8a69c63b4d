namespace HollowHouse.Desktop.Rendering;

/// <summary>
/// Hands out horizontal strips of a shadow atlas: each lamp's six faces lie side by side in one strip as
/// tall as its faces, so lamps of short reach take thin strips and more of them fit. First fit from the
/// top; a strip given back joins the free space around it.
/// </summary>
internal sealed class AtlasStrips(int height)
{
    private readonly List<(int Y, int Height)> _used = new();

    public int Height { get; } = height;

    /// <summary>Texel rows not handed out.</summary>
    public int FreeRows
    {
        get
        {
            int used = 0;
            foreach (var s in _used) used += s.Height;
            return Height - used;
        }
    }

    /// <summary>The first free run of <paramref name="rows"/> rows; false when none is that tall.</summary>
    public bool TryTake(int rows, out int y)
    {
        y = -1;
        if (rows <= 0 || rows > Height) return false;
        int top = 0;
        for (int i = 0; i <= _used.Count; i++)
        {
            int next = i < _used.Count ? _used[i].Y : Height;
            if (next - top >= rows)
            {
                _used.Insert(i, (top, rows));
                y = top;
                return true;
            }
            if (i < _used.Count) top = _used[i].Y + _used[i].Height;
        }
        return false;
    }

    /// <summary>Gives back the strip that starts at row <paramref name="y"/>.</summary>
    public void Release(int y)
    {
        for (int i = 0; i < _used.Count; i++)
            if (_used[i].Y == y)
            {
                _used.RemoveAt(i);
                return;
            }
        throw new InvalidOperationException($"No strip of the atlas starts at row {y}.");
    }
}
