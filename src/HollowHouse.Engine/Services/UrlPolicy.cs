namespace HollowHouse.Engine;

/// <summary>
/// Which addresses the game may hand to the desktop: absolute http and https addresses with a host, and
/// mailto addresses. Anything else (files, scripts, application schemes, bare words, option-like text)
/// is refused, as is text with spaces or control characters.
/// </summary>
public static class UrlPolicy
{
    public const int MaxLength = 2048;

    public static bool IsAllowed(string? url) => Check(url, out _);

    /// <summary>True when <paramref name="url"/> may be opened; otherwise <paramref name="reason"/> says why not.</summary>
    public static bool Check(string? url, out string reason)
    {
        if (string.IsNullOrEmpty(url)) { reason = "the address is empty"; return false; }
        if (url.Length > MaxLength) { reason = $"the address is longer than {MaxLength} characters"; return false; }
        foreach (var c in url)
        {
            if (char.IsControl(c) || char.IsWhiteSpace(c))
            {
                reason = "the address contains spaces or control characters";
                return false;
            }
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            reason = "it is not a complete address";
            return false;
        }
        switch (uri.Scheme)
        {
            case "http":
            case "https":
                if (string.IsNullOrEmpty(uri.Host)) { reason = "the address has no host"; return false; }
                // Refuse credentials in the address: they are a classic way to disguise the real host.
                if (!string.IsNullOrEmpty(uri.UserInfo)) { reason = "the address carries a user name"; return false; }
                reason = "";
                return true;
            case "mailto":
                if (url.Length <= "mailto:".Length) { reason = "the mail address is empty"; return false; }
                reason = "";
                return true;
            default:
                reason = $"only http, https and mailto addresses are opened, not \"{uri.Scheme}:\"";
                return false;
        }
    }
}
