using Engine.Core;

namespace Engine.Net;

/// <summary>The running send of a web request; a routine yields it to wait for the answer.</summary>
public sealed class WebRequestAsyncOperation : LoadOperation
{
    internal WebRequestAsyncOperation(WebRequest webRequest) => this.webRequest = webRequest;

    public WebRequest webRequest { get; }

    internal void Finish() => Complete();
}
