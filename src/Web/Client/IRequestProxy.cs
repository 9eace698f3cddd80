namespace Quorbel.Web.Client;

/// <summary>A step that may rewrite a request before it is sent.</summary>
public interface IRequestProxy
{
    IObservable<IHttpWebRequest> Proxy(IHttpWebRequest any);
}
