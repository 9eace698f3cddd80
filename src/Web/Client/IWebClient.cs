/*
 * Hands out requests that carry the proxies set so far; in ReactiveWebClient, later changes do not
 * reach them.
 */
namespace Quorbel.Web.Client;

public interface IWebClient
{
    void SetRequestProxy(IRequestProxy requestProxy);
    /// <summary>
    /// ReactiveWebClient replaces its whole list here, while SetRequestProxy appends.
    /// </summary>
    void SetRequestProxies(List<IRequestProxy> requestProxies);
    void SetResponseProxy(IResponseProxy? responseProxy);
    IHttpWebRequest Get(string uri);
    IHttpWebRequest Post(string uri);
    IHttpWebRequest Delete(string uri);
    IHttpWebRequest Put(string uri);
}
