namespace Engine.Net;

/// <summary>
/// Headers that carry a credential: they never go to another origin on a redirect, and logs show a
/// placeholder in place of their values. Names are matched without regard to case, as HTTP does.
/// </summary>
public static class CredentialHeaders
{
    private static readonly HashSet<string> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        "Authorization", "Proxy-Authorization", "Cookie", "Set-Cookie", "Cookie2", "Set-Cookie2",
        "X-Api-Key", "Api-Key", "X-Auth-Token", "X-Access-Token", "X-Csrf-Token", "X-Xsrf-Token", "X-Amz-Security-Token",
    };

    // Vendors name their own credential headers; these parts of a name mark one just as well.
    private static readonly string[] Telling =
    [
        "auth", "token", "secret", "password", "passwd", "apikey", "api-key", "api_key", "session", "credential", "signature", "cookie",
    ];

    public static bool IsCredential(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (Named.Contains(name)) return true;
        foreach (var part in Telling)
        {
            if (name.Contains(part, StringComparison.OrdinalIgnoreCase)) return true;
        }
        return false;
    }
}
