namespace Sdks.NativePopups;

/// <summary>
/// Which links the plug-in passes on to the desktop: absolute http, https and store (market) links, and
/// nothing else. A link comes from app code, and the desktop opener would happily run a file or a
/// program link, so anything else is refused before it reaches the opener.
/// </summary>
public static class LinkPolicy
{
    public const int MaxLength = 2048;

    private static readonly string[] AllowedSchemes = { "http", "https", "market" };

    /// <summary>True when the link may be opened; otherwise the reason it may not.</summary>
    public static bool IsAllowed(string? link, out string reason)
    {
        if (string.IsNullOrEmpty(link))
        {
            reason = "the link is empty";
            return false;
        }
        if (link.Length > MaxLength)
        {
            reason = $"the link is longer than {MaxLength} characters";
            return false;
        }
        foreach (var c in link)
        {
            if (char.IsControl(c) || char.IsWhiteSpace(c))
            {
                reason = "the link holds spaces or control characters";
                return false;
            }
        }
        if (!Uri.TryCreate(link, UriKind.Absolute, out var uri))
        {
            reason = "the link is not an absolute address";
            return false;
        }
        if (!AllowedSchemes.Contains(uri.Scheme, StringComparer.OrdinalIgnoreCase))
        {
            reason = $"links of the scheme '{uri.Scheme}' are not opened";
            return false;
        }
        if (uri.Scheme is "http" or "https" && string.IsNullOrEmpty(uri.Host))
        {
            reason = "the web address has no host";
            return false;
        }
        reason = "";
        return true;
    }
}
