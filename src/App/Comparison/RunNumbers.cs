namespace Vantor.App.Comparison;

/// <summary>
/// The run numbers of a batch or of its slice, First, First + Step, ... (Count of them), computed when
/// asked for instead of held in a list, so that the size of a batch never becomes the size of memory.
/// </summary>
public sealed class RunNumbers : IReadOnlyList<int>
{
    public RunNumbers(int first, int step, int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(first);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(step);
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        First = first;
        Step = step;
        Count = count;
    }

    /// <summary>Runs 0 to <paramref name="total"/> - 1.</summary>
    public static RunNumbers All(int total) => new(0, 1, total);

    /// <summary>The runs below <paramref name="end"/>, from <paramref name="first"/> on, every <paramref name="step"/>.</summary>
    public static RunNumbers Below(int end, int first, int step) => new(first, step, end <= first ? 0 : (int)(((long)end - first + step - 1) / step));

    public int First { get; }
    public int Step { get; }
    public int Count { get; }

    public int this[int index] => (uint)index < (uint)Count ? (int)(First + (long)index * Step) : throw new ArgumentOutOfRangeException(nameof(index));

    public IEnumerator<int> GetEnumerator()
    {
        for (var i = 0; i < Count; i++) yield return this[i];
    }

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
}
