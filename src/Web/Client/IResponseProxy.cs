namespace Quorbel.Web.Client;

/// <summary>A step that may rewrite a response before it is logged and judged.</summary>
public interface IResponseProxy
{
    IObservable<HttpWebResponse> Proxy(IHttpWebRequest request, HttpWebResponse response);
}
