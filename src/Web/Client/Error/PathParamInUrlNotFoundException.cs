/*
 * Reports a path parameter missing from the URL, quoting only its key.
 */
namespace Quorbel.Web.Client.Error;

public class PathParamInUrlNotFoundException : Exception
{
    public PathParamInUrlNotFoundException(string key)
        : base("Param: " + key + " is not present in the url")
    {
    }
}
