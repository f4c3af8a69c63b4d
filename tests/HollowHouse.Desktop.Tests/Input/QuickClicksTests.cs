using HollowHouse.Desktop.Input;

namespace HollowHouse.Desktop.Tests.Input;

public class QuickClicksTests
{
    /// <summary>
    /// Frames of one button, each "held/presses/releases": whether raylib shows it held, and what the X
    /// server sent since the frame before; then which frames must report a click raylib did not see
    /// (1 for a tap).
    /// </summary>
    public static TheoryData<string, string, string> Sequences => new()
    {
        { "down and up between two frames", "0/0/0 0/1/1 0/0/0", "010" },
        { "held over frames, as raylib sees it", "0/0/0 1/1/0 1/0/0 0/0/1 0/0/0", "00000" },
        { "held, up, and down and up again before the next frame", "1/1/0 0/0/1 0/1/1", "001" },
        { "the server's press comes a frame before raylib shows it held", "0/1/0 1/0/0 0/0/1", "000" },
        // the press reaches the server after raylib read the window, the release before it reads again:
        // raylib never shows it held, and the server's count has the press in one frame, the release in the next
        { "a press and its release counted in two frames", "0/0/0 0/1/0 0/0/1 0/0/0", "0010" },
        { "a press counted, then held long, then released", "0/1/0 1/0/0 1/0/0 0/0/1", "0000" },
        { "raylib shows it held while the server already has the release", "1/1/1 0/0/0", "00" },
        { "two quick clicks between two frames are one tap", "0/2/2 0/0/0", "10" },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Clicks_raylib_never_showed_held_are_found_once(string what, string frames, string taps)
    {
        var clicks = new QuickClicks(1);
        var found = string.Concat(frames.Split(' ').Select(f =>
        {
            var v = f.Split('/').Select(int.Parse).ToArray();
            return clicks.Frame(0, v[0] == 1, v[1], v[2], pointerHere: true) ? '1' : '0';
        }));
        Assert.True(taps == found, $"{what}: taps {found}, expected {taps}");
    }

    [Fact]
    public void A_click_away_from_the_window_is_not_ours_even_when_the_pointer_comes_back_before_its_release()
    {
        var clicks = new QuickClicks(1);
        Assert.False(clicks.Frame(0, false, 1, 1, pointerHere: false));
        Assert.False(clicks.Frame(0, false, 1, 0, pointerHere: false));   // pressed elsewhere...
        Assert.False(clicks.Frame(0, false, 0, 1, pointerHere: true));    // ...released over the window
    }

    [Fact]
    public void A_press_counted_before_the_focus_went_is_forgotten()
    {
        var clicks = new QuickClicks(1);
        Assert.False(clicks.Frame(0, false, 1, 0, pointerHere: true));
        clicks.Reset();
        Assert.False(clicks.Frame(0, false, 0, 1, pointerHere: true));
    }

    [Fact]
    public void Buttons_are_told_apart()
    {
        var clicks = new QuickClicks(2);
        Assert.False(clicks.Frame(0, false, 1, 0, pointerHere: true));
        Assert.False(clicks.Frame(1, false, 0, 1, pointerHere: true));   // another button's release
        Assert.True(clicks.Frame(0, false, 0, 1, pointerHere: true));
    }
}
