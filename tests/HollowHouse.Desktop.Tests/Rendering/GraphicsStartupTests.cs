/*
 * Checks how GraphicsStartup answers when no display can be found, and that the shared window runs
 * on a named graphics device. The lookup of environment variables is passed in as a function, so a
 * refusal can be tested while the real window stays open.
 */
using HollowHouse.Desktop.Rendering;

namespace HollowHouse.Desktop.Tests.Rendering;

[Collection("Raylib window")]
public class GraphicsStartupTests(RaylibWindowFixture window)
{
    [Fact]
    public void Without_a_display_no_window_is_opened_and_one_plain_sentence_says_why()
    {
        Assert.True(window.Opened, window.Error);
        // an environment without a display is looked up, not made: changing the test process's own
        // would reach the game processes other tests start meanwhile
        static string? noDisplay(string name) => name is "DISPLAY" or "WAYLAND_DISPLAY" ? null : Environment.GetEnvironmentVariable(name);
        Assert.False(GraphicsStartup.HasDisplay(noDisplay));
        Assert.False(GraphicsStartup.TryOpenWindow(640, 360, "t", hidden: true, resizable: false, vsync: false, out var error, noDisplay));
        Assert.Equal(GraphicsStartup.NoDisplayMessage, error);
        Assert.DoesNotContain("\n", error);
        Assert.EndsWith(".", error);
        // Without an argument the real environment is asked, which must have a display since the
        // shared window is open.
        Assert.True(GraphicsStartup.HasDisplay());
        Assert.True(Raylib_cs.Raylib.IsWindowReady(), "the refusal closed the window the other tests draw in");
    }

    [Fact]
    public void The_driver_of_the_test_display_is_named_and_the_3D_view_follows_the_requested_scale()
    {
        var renderer = window.Renderer;
        Assert.NotNull(renderer);
        Assert.False(string.IsNullOrWhiteSpace(renderer.GraphicsDevice));
        // The fixture asks for a scale of 1.
        Assert.Equal(1f, renderer.RenderScale);
    }
}
