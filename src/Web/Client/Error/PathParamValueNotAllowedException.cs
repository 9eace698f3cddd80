namespace Quorbel.Web.Client.Error;

/// <summary>
/// A path parameter's value that no encoding can keep inside its segment: "." and ".." are dot segments,
/// which clients and servers resolve, so "/users/:id" with id ".." would address "/"; an empty value
/// leaves the segment out, so "DELETE /users/:id" with id "" would address the whole collection.
/// </summary>
public class PathParamValueNotAllowedException : ArgumentException
{
    public PathParamValueNotAllowedException(string key, string value)
        : base(value.Length == 0
            ? "Param: " + key + " cannot be empty: the path would lose a segment"
            : "Param: " + key + " cannot be \"" + value + "\": a dot segment would move the path")
    {
        Key = key;
        Value = value;
    }

    public string Key { get; }
    public string Value { get; }
}
