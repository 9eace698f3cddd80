namespace Vantor.Base.Utils.Tests.Rx;

/// <summary>Records what a stream delivered, to compare frame by frame.</summary>
internal sealed class Recorder<T> : IObserver<T>
{
    public List<T> Values { get; } = new();

    public bool Completed { get; private set; }

    public Exception? Error { get; private set; }

    public void OnNext(T value) => Values.Add(value);

    public void OnCompleted() => Completed = true;

    public void OnError(Exception error) => Error = error;
}
