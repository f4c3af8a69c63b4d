using HollowHouse.Desktop.Rendering;

namespace HollowHouse.Desktop.Tests.Rendering;

[Collection("Raylib window")]
public class GraphicsStartupTests(RaylibWindowFixture window)
{
    [Fact]
    public void Without_a_display_no_window_is_opened_and_one_plain_sentence_says_why()
    {
        Assert.True(window.Opened, window.Error);
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        try
        {
            Environment.SetEnvironmentVariable("DISPLAY", null);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
            Assert.False(GraphicsStartup.HasDisplay());
            Assert.False(GraphicsStartup.TryOpenWindow(640, 360, "t", hidden: true, resizable: false, vsync: false, out var error));
            Assert.Equal(GraphicsStartup.NoDisplayMessage, error);
            Assert.DoesNotContain("\n", error);
            Assert.EndsWith(".", error);
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);
        }
        Assert.True(GraphicsStartup.HasDisplay());
    }

    [Fact]
    public void The_driver_of_the_test_display_is_named_and_the_3D_view_follows_the_requested_scale()
    {
        var renderer = window.Renderer;
        Assert.NotNull(renderer);
        Assert.False(string.IsNullOrWhiteSpace(renderer.GraphicsDevice));
        Assert.Equal(1f, renderer.RenderScale);
    }
}
