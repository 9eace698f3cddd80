using System.Collections;

namespace Vantor.Base.Utils.Tests;

/// <summary>A sequence that records how far it was read, to check laziness and early stops.</summary>
internal sealed class Probe<T>(params T[] items) : IEnumerable<T>
{
    public int Reads { get; private set; }

    public int Walks { get; private set; }

    public int Disposals { get; private set; }

    public IEnumerator<T> GetEnumerator()
    {
        Walks++;
        try
        {
            foreach (var item in items)
            {
                Reads++;
                yield return item;
            }
        }
        finally
        {
            Disposals++;
        }
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
