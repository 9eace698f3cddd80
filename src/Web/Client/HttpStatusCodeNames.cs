namespace Quorbel.Web.Client;

/// <summary>The name a log prints for a status code.</summary>
internal static class HttpStatusCodeNames
{
    public static string NameOf(int statusCode) => statusCode switch
    {
        // Five statuses carry two names; the log always prints the current one, not whichever the runtime picks.
        300 => nameof(HttpStatusCode.MultipleChoices),
        301 => nameof(HttpStatusCode.MovedPermanently),
        302 => nameof(HttpStatusCode.Found),
        303 => nameof(HttpStatusCode.SeeOther),
        307 => nameof(HttpStatusCode.TemporaryRedirect),
        _ => Enum.IsDefined(typeof(HttpStatusCode), statusCode)
            ? ((HttpStatusCode)statusCode).ToString()
            : statusCode.ToString(System.Globalization.CultureInfo.InvariantCulture),
    };
}
