/*
 * Gathers the values and the ending of a stream for assertions.
 */
namespace Quorbel.Web.Tests.Support;

/// <summary>Everything a stream delivered to one subscriber.</summary>
internal sealed class StreamResult<T>
{
    public List<T> Values { get; } = new();
    public Exception? Error { get; set; }
    public bool Completed { get; set; }
    public bool Ended => Completed || Error is not null;

    public static StreamResult<T> Collect(IObservable<T> stream)
    {
        var result = new StreamResult<T>();
        // Nothing waits here, and the subscription is disposed on return, so only what the stream
        // delivers during Subscribe is collected.
        using var _ = stream.Subscribe(result.Values.Add, e => result.Error = e, () => result.Completed = true);
        return result;
    }

    /// <summary>
    /// IsType demands the exact type; a derived exception fails.
    /// </summary>
    public TError ErrorOf<TError>() where TError : Exception =>
        Assert.IsType<TError>(Error ?? throw new Xunit.Sdk.XunitException("The stream did not fail."));
}
