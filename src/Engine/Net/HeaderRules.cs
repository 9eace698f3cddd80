namespace Engine.Net;

/// <summary>What a request header may hold, checked before anything is sent.</summary>
public static class HeaderRules
{
    /// <summary>
    /// A header name is an HTTP token: letters, digits and <c>!#$%&amp;'*+-.^_`|~</c>. A space, a colon or a
    /// line break would change how the server splits the header line.
    /// </summary>
    public static bool IsValidName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return false;
        foreach (var c in name)
        {
            if (!IsTokenChar(c)) return false;
        }
        return true;
    }

    /// <summary>A header value holds no line break and no NUL, which would let it smuggle further headers or a body in.</summary>
    public static bool IsValidValue(string? value)
    {
        if (value is null) return false;
        foreach (var c in value)
        {
            if (c is '\r' or '\n' or '\0') return false;
        }
        return true;
    }

    private static bool IsTokenChar(char c) =>
        c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9'
            or '!' or '#' or '$' or '%' or '&' or '\'' or '*' or '+' or '-' or '.' or '^' or '_' or '`' or '|' or '~';
}
