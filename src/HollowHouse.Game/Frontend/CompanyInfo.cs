using System.Collections;
using HollowHouse.Engine;

namespace HollowHouse.Game;

/// <summary>
/// Opens the company's social pages. When the social application is installed, the page opens inside it
/// through the application's own link; otherwise the web address opens. On the desktop no application
/// counts as installed, so the web pages open.
/// </summary>
public class CompanyInfo : Behaviour
{
    public const string FacebookPackage = "com.facebook.katana";
    public const string TwitterPackage = "com.twitter.android";

    public string FacebookLink = "";
    public string TwitterLink = "";
    public string YoutubeLink = "";
    public string FacebookPageNumber = "";
    public string TwitterPageId = "";

    /// <summary>The Facebook application's link to a page.</summary>
    public static string FacebookAppLink(string pageNumber) => "fb://page/" + pageNumber;

    /// <summary>The Twitter application's link to a user.</summary>
    public static string TwitterAppLink(string userId) => "twitter://user?user_id=" + userId;

    public void LikeUsFaceBook() => OpenSocial(FacebookLink, FacebookPageNumber, FacebookPackage, FacebookAppLink);

    public void LikeUsTwitter() => OpenSocial(TwitterLink, TwitterPageId, TwitterPackage, TwitterAppLink);

    public void LikeUsYoutube()
    {
        if (!string.IsNullOrEmpty(YoutubeLink)) AppServices.Of(World).OpenUrl(YoutubeLink);
    }

    private void OpenSocial(string webLink, string appId, string package, Func<string, string> appLink)
    {
        if (string.IsNullOrEmpty(webLink) && string.IsNullOrEmpty(appId)) return;
        bool installed;
        try
        {
            installed = checkPackageAppIsPresent(package);
        }
        catch (Exception e)
        {
            // No platform to ask (or it failed): open nothing rather than guess.
            Log.Warning($"Could not ask whether {package} is installed: {e.Message}");
            return;
        }
        if (installed)
        {
            AppServices.Of(World).OpenUrl(appLink(appId));
            return;
        }
        if (string.IsNullOrEmpty(webLink)) return;
        AppServices.Of(World).OpenUrl(webLink);
    }

    /// <summary>Whether an application with this package identifier is installed; throws when the
    /// platform cannot be asked.</summary>
    private bool checkPackageAppIsPresent(string package) =>
        AppServices.Of(World).InstalledApplicationQuery(package);
}

/// <summary>Shows the cross-promotion widget 4.5 s of real time after its scene starts.</summary>
public class CrossProHandler : Behaviour
{
    public const float RevealSeconds = 4.5f;

    public GameObject? IconImage;
    public GameObject? PlayButton;
    public GameObject? ADBtn;
    public GameObject? Text;

    protected override void Start() => StartCoroutine(Reveal());

    private IEnumerator Reveal()
    {
        yield return Wait.Realtime(RevealSeconds);
        IconImage?.SetActive(true);
        PlayButton?.SetActive(true);
        ADBtn?.SetActive(true);
        Text?.SetActive(true);
    }
}
