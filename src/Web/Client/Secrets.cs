using Engine.Net;

namespace Quorbel.Web.Client;

/// <summary>
/// Which names carry a secret: the credential headers (<see cref="CredentialHeaders"/>), the well-known
/// secret query parameters, and whatever a request marked with <see cref="IHttpWebRequest.MarkSecret"/>.
/// Names are compared without regard to case.
/// </summary>
internal static class Secrets
{
    private static readonly HashSet<string> NamedQuery = new(StringComparer.OrdinalIgnoreCase)
    {
        "key", "api_key", "apikey", "api-key", "access_token", "refresh_token", "id_token", "token", "auth", "auth_token",
        "secret", "client_secret", "password", "passwd", "pwd", "pass", "sig", "signature", "session", "sessionid",
        "session_id", "sid", "x-amz-signature", "x-amz-credential", "x-amz-security-token", "code_verifier",
    };

    // Vendors name their own: these parts of a query name mark one just as well.
    private static readonly string[] TellingQuery =
    [
        "token", "secret", "password", "passwd", "apikey", "api_key", "api-key", "signature", "credential",
    ];

    public static bool IsSecretQuery(string name, IReadOnlySet<string> marked)
    {
        if (marked.Contains(name) || NamedQuery.Contains(name)) return true;
        foreach (var part in TellingQuery)
        {
            if (name.Contains(part, StringComparison.OrdinalIgnoreCase)) return true;
        }
        return false;
    }

    public static bool IsSecretHeader(string name, IReadOnlySet<string> marked) =>
        marked.Contains(name) || CredentialHeaders.IsCredential(name);

    /// <summary>A marked name as kept: a path parameter's leading colon dropped, so ":id" and "id" are one name.</summary>
    public static string Normalize(string name) => name.StartsWith(':') ? name[1..] : name;
}
