namespace Quorbel.Web.Client;

/// <summary>The transport that carries a request to the server.</summary>
public interface IRequestService
{
    IObservable<HttpWebResponse> Execute(IHttpWebRequest httpWebRequest);
}
