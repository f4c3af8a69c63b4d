using HollowHouse.Engine;

namespace HollowHouse.Engine.Tests.Services;

public class AppServicesTests
{
    [Theory]
    [InlineData("https://example.com/hollowhouse", true)]
    [InlineData("http://example.com", true)]
    [InlineData("HTTPS://EXAMPLE.COM/Page?x=1&y=2", true)]
    [InlineData("mailto:support@example.com?subject=Hello%20there", true)]
    [InlineData("https://example.com/$(id)`reboot`;ls|cat", true)]          // passed as one argument, never to a shell
    [InlineData("", false)]
    [InlineData("   ", false)]
    [InlineData("www.example.com", false)]
    [InlineData("fb://page/123456", false)]
    [InlineData("twitter://user?user_id=42", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("--help", false)]
    [InlineData("https://example.com/a b", false)]
    [InlineData("https://example.com/\nrm -rf ~", false)]
    [InlineData("https://user:secret@example.com", false)]
    [InlineData("https:///nohost", false)]
    [InlineData("mailto:", false)]
    [InlineData("market://details?id=com.example.game", false)]
    public void Only_http_https_and_mailto_addresses_are_opened(string url, bool allowed)
    {
        Assert.Equal(allowed, UrlPolicy.Check(url, out var reason));
        Assert.Equal(allowed, reason.Length == 0);
    }

    [Fact]
    public void Opening_goes_to_the_launcher_and_a_refusal_or_failure_is_a_log_line()
    {
        using var world = new World();
        var app = AppServices.Of(world);
        var launcher = new RecordingUrlLauncher();
        app.Launcher = launcher;

        Assert.True(app.OpenUrl("https://example.com/privacy"));
        Assert.False(app.OpenUrl("fb://page/1"));
        Assert.False(app.OpenUrl(""));
        Assert.False(app.OpenUrl(null));
        launcher.Succeeds = false;
        Assert.False(app.OpenUrl("https://example.com/store"));

        Assert.Equal(["https://example.com/privacy"], launcher.Opened);
        Assert.Equal(["https://example.com/privacy", "fb://page/1", "", "", "https://example.com/store"], app.OpenRequests);
        var warnings = world.Log.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text).ToArray();
        Assert.Equal(4, warnings.Length);
        Assert.Contains("only http, https and mailto", warnings[0]);
        Assert.Contains("empty", warnings[1]);
        Assert.Contains("no handler is installed", warnings[3]);
    }

    [Fact]
    public void A_headless_world_records_addresses_instead_of_opening_them()
    {
        using var world = new World();
        Assert.IsType<RecordingUrlLauncher>(AppServices.Of(world).Launcher);
        Assert.True(Application.OpenUrl("https://example.com"));
        Assert.Equal(["https://example.com"], ((RecordingUrlLauncher)AppServices.Of(world).Launcher).Opened);
    }

    [Fact]
    public void Quit_is_asked_once_and_the_installed_application_query_is_false_on_desktop()
    {
        using var world = new World();
        var app = AppServices.Of(world);
        var quits = 0;
        app.Quitting += () => quits++;
        Application.Quit();
        Application.Quit();
        Assert.True(app.QuitRequested);
        Assert.Equal(1, quits);
        Assert.False(Application.IsApplicationInstalled("com.facebook.katana"));

        app.InstalledApplicationQuery = _ => throw new InvalidOperationException("no bridge");
        Assert.False(app.IsApplicationInstalled("com.twitter.android"));
        Assert.Contains(world.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("no bridge"));
    }

    [Fact]
    public void The_pointer_is_locked_on_request_and_freed_while_an_overlay_needs_it()
    {
        using var world = new World();
        var app = AppServices.Of(world);
        Assert.False(app.PointerLocked);
        Application.LockPointer();
        Assert.True(Application.PointerLocked);
        app.SetModalOverlayCount(1);
        Assert.False(app.PointerLocked);
        Assert.True(app.PointerLockRequested);
        app.SetModalOverlayCount(0);
        Assert.True(app.PointerLocked);
        Application.UnlockPointer();
        Assert.False(app.PointerLocked);
    }
}
