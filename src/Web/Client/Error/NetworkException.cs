namespace Quorbel.Web.Client.Error;

/// <summary>The request got no answer: the transport's own error text is in <see cref="Description"/>.</summary>
public class NetworkException : Exception
{
    public NetworkException(string? description) => Description = description;

    public string? Description { get; }
}
