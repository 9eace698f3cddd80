/*
 * Ends the stream when a request's method is not GET, DELETE, POST or PUT, before sending.
 */
using Quorbel.Web.Client.Methods;

namespace Quorbel.Web.Client.Error;

public class HttpMethodNotSupportedException : Exception
{
    public HttpMethodNotSupportedException(HttpMethod method)
        : base("HttpMethod: " + method + " is not supported by the client.")
    {
    }
}
