namespace Quorbel.Web.Client.Methods;

/// <summary>The name that logs and messages print for a method: in capitals, "GET".</summary>
internal static class HttpMethodNames
{
    public static string Of(HttpMethod method) => method.ToString().ToUpperInvariant();
}
