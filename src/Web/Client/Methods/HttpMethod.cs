/*
 * Lists the request methods; HttpMethodNames prints a member's own name in capitals, so renaming
 * one changes logs.
 */
namespace Quorbel.Web.Client.Methods;

public enum HttpMethod
{
    Get = 0,
    Delete = 1,
    Post = 2,
    Put = 3,
    Patch = 4,
}
