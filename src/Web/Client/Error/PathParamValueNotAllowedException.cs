namespace Quorbel.Web.Client.Error;

/// <summary>
/// A path parameter's value that no encoding can keep inside its segment: "." and ".." are dot segments,
/// which clients and servers resolve, so "/users/:id" with id ".." would address "/".
/// </summary>
public class PathParamValueNotAllowedException : ArgumentException
{
    public PathParamValueNotAllowedException(string key, string value)
        : base("Param: " + key + " cannot be \"" + value + "\": a dot segment would move the path")
    {
        Key = key;
        Value = value;
    }

    public string Key { get; }
    public string Value { get; }
}
