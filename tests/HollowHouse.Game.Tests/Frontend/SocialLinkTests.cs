/*
 * Checks which addresses CompanyInfo asks to open for its social buttons, and when the
 * cross-promotion widget appears. Start supplies a fixture, a CompanyInfo with its links filled in
 * and a list of the application names asked about; a test then overwrites the fields it needs and
 * calls the button methods. Results are read at two points: App.OpenRequests holds what the game
 * asked for, Launcher.Opened what was really passed on. The test that receives the fixture owns it
 * and disposes it.
 */
using HollowHouse.Engine;
using HollowHouse.Game;

namespace HollowHouse.Game.Tests.Frontend;

[Collection(GameStatics.Name)]
public class SocialLinkTests
{
    private static (FrontendFixture f, CompanyInfo info, List<string> asked) Start(Func<string, bool>? installed = null)
    {
        var f = new FrontendFixture();
        var asked = new List<string>();
        // The name is recorded before the answer is given, so the list shows each question
        // whatever the answer. Without an argument nothing counts as installed.
        f.App.InstalledApplicationQuery = p => { asked.Add(p); return installed?.Invoke(p) ?? false; };
        var info = new GameObject("Info", f.World).AddComponent<CompanyInfo>();
        info.FacebookLink = "https://example.org/fb";
        info.FacebookPageNumber = "1234";
        info.TwitterLink = "https://example.org/tw";
        info.TwitterPageId = "5678";
        info.YoutubeLink = "https://example.org/yt";
        return (f, info, asked);
    }

    public static TheoryData<bool, string, string, bool, string[]> Facebook => new()
    {
        // facebook, web address, page number, application installed, addresses asked for
        { true, "https://example.org/fb", "1234", false, ["https://example.org/fb"] },
        { true, "https://example.org/fb", "1234", true, ["fb://page/1234"] },
        { true, "", "1234", false, [] },
        { true, "", "", true, [] },
        { false, "https://example.org/tw", "5678", false, ["https://example.org/tw"] },
        { false, "https://example.org/tw", "5678", true, ["twitter://user?user_id=5678"] },
        { false, "", "5678", false, [] },
        { false, "", "", true, [] },
    };

    [Theory]
    [MemberData(nameof(Facebook))]
    public void A_social_button_opens_the_application_link_when_installed_else_the_web_page(bool facebook, string web, string id, bool installed, string[] expected)
    {
        var (f, info, asked) = Start(_ => installed);
        using var _ = f;
        // Only the pair under test is replaced; the other network keeps the values from Start.
        if (facebook) (info.FacebookLink, info.FacebookPageNumber) = (web, id);
        else (info.TwitterLink, info.TwitterPageId) = (web, id);
        if (facebook) info.LikeUsFaceBook(); else info.LikeUsTwitter();
        Assert.Equal(expected, f.App.OpenRequests);
        // One filled field is enough for the question to be asked: with no web address, id 1234
        // and no application, the query is made once and still nothing opens. With both fields
        // empty it is not made.
        bool askedAtAll = web.Length > 0 || id.Length > 0;
        Assert.Equal(askedAtAll ? [facebook ? "com.facebook.katana" : "com.twitter.android"] : [], asked);
        // application links are not web addresses: the desktop refuses them, so nothing outside opens
        Assert.Equal(expected.Where(UrlPolicy.IsAllowed), f.Launcher.Opened);
    }

    [Fact]
    public void On_the_desktop_no_application_counts_as_installed_so_the_web_pages_open()
    {
        var f = new FrontendFixture();
        using var _ = f;
        // Built by hand rather than with Start, which would replace the installed-application
        // query that this test is about.
        var info = new GameObject("Info", f.World).AddComponent<CompanyInfo>();
        info.FacebookLink = "https://example.org/fb";
        info.FacebookPageNumber = "1234";
        info.LikeUsFaceBook();
        Assert.Equal(["https://example.org/fb"], f.Launcher.Opened);
    }

    [Fact]
    public void A_failing_installed_application_query_opens_nothing()
    {
        var (f, info, _) = Start(_ => throw new InvalidOperationException("no activity"));
        using var _f = f;
        // The exception must not reach the caller, and the web addresses set by Start must not
        // open as a fallback; a warning carrying the exception's text is the only trace.
        info.LikeUsFaceBook();
        info.LikeUsTwitter();
        Assert.Empty(f.App.OpenRequests);
        Assert.Contains(f.World.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("no activity"));
    }

    [Theory]
    [InlineData("https://example.org/yt", new[] { "https://example.org/yt" })]
    [InlineData("", new string[0])]
    public void The_youtube_button_opens_its_address_when_set(string link, string[] expected)
    {
        var (f, info, asked) = Start();
        using var _ = f;
        info.YoutubeLink = link;
        info.LikeUsYoutube();
        Assert.Equal(expected, f.App.OpenRequests);
        // YouTube has no application link, so the query is not made even when the address is set.
        Assert.Empty(asked);
    }

    [Fact]
    public void The_cross_promotion_widget_shows_after_four_and_a_half_real_seconds_even_while_frozen()
    {
        var f = new FrontendFixture();
        using var _ = f;
        f.Scene("MainMenu", """
            objects:
              - id: Promo
                components:
                  - CrossProHandler: {IconImage: "@Icon", PlayButton: "@Play", ADBtn: "@Ad", Text: "@Caption"}
              - {id: Icon, active: false}
              - {id: Play, active: false}
              - {id: Ad, active: false}
              - {id: Caption, active: false}
            """);
        // Game time stands still from before the scene starts, so only real time can bring the
        // widget up.
        f.World.Clock.TimeScale = 0;
        f.Start("MainMenu");
        string[] parts = ["Icon", "Play", "Ad", "Caption"];
        // The two advances bracket the moment: hidden at 4.4 s, shown by 4.55 s.
        f.Advance(4.4f);
        Assert.All(parts, p => Assert.False(f.Object(p).ActiveSelf));
        f.Advance(0.15f);
        Assert.All(parts, p => Assert.True(f.Object(p).ActiveSelf));
    }
}
