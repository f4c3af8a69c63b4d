namespace HollowHouse.Desktop.Input;

/// <summary>
/// Finds the pointer clicks raylib could not see: raylib keeps only which buttons are down when it reads
/// the window's events, so a button that went down and up between two reads never shows held. The X
/// server's own count of presses and releases (<see cref="X11ButtonEvents"/>) tells them apart.
/// </summary>
/// <remarks>
/// The two are read at different moments, so a press can reach the count in one frame and its release
/// in the next while raylib, reading both at once, never shows the button held. Such a press is kept
/// until raylib shows it held or its release comes, so the click is taken a frame late instead of lost.
/// </remarks>
internal sealed class QuickClicks(int buttons)
{
    private readonly bool[] _heldBefore = new bool[buttons];
    private readonly bool[] _pressUnseen = new bool[buttons];

    /// <summary>One frame of one button: whether raylib shows it held, and the presses and releases the
    /// server sent since the last frame. True when a click went by that raylib never showed held. The
    /// pointer must be over the window (or captured by it): the root window hears every click.</summary>
    public bool Frame(int button, bool down, int presses, int releases, bool pointerHere)
    {
        bool unseen = _pressUnseen[button];
        bool tap = !down && !_heldBefore[button] && (presses > 0 || unseen) && releases > 0 && pointerHere;
        // presses and releases take turns, so the count ends pressed when it has more presses, or as many
        // of each after a press it already had
        bool serverHolds = presses > releases || (presses == releases && presses > 0 && unseen);
        _pressUnseen[button] = !down && (serverHolds || (unseen && presses == 0 && releases == 0)) && pointerHere;
        _heldBefore[button] = down;
        return tap;
    }

    /// <summary>Forgets every button (the window lost the focus: what happens elsewhere is not ours).</summary>
    public void Reset()
    {
        Array.Clear(_heldBefore);
        Array.Clear(_pressUnseen);
    }
}
