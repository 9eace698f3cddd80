using Engine.Core;

namespace Engine.Net;

/// <summary>The running send of a request; a routine yields it to wait for the answer.</summary>
public sealed class NetRequestOperation : LoadOperation
{
    internal NetRequestOperation(NetRequest request) => Request = request;

    public NetRequest Request { get; }

    internal void Finish() => Complete();
}
