namespace Quorbel.Web.Client.Error;

/// <summary>
/// A request header that cannot go out as it is: a name that is no HTTP token (a space, a colon, a line
/// break...), or a value with a line break or NUL (either would let it change the request's other lines)
/// or with a character that is not printable ASCII (the platform's client refuses those). Nothing is
/// sent. The message names the header, never its value.
/// </summary>
public class InvalidHeaderException : ArgumentException
{
    public InvalidHeaderException(string headerName, bool nameIsInvalid)
        : base(nameIsInvalid
            ? "Header name \"" + Utilities.UrlText.Printable(headerName) + "\" is not allowed: a name holds only letters, digits and !#$%&'*+-.^_`|~"
            : "The value of header \"" + Utilities.UrlText.Printable(headerName) + "\" holds a line break, a control character or a non-ASCII character")
    {
        HeaderName = headerName;
        NameIsInvalid = nameIsInvalid;
    }

    public string HeaderName { get; }

    /// <summary>True when the name is at fault, false when the value is.</summary>
    public bool NameIsInvalid { get; }
}
