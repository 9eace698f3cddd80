using System.Collections;

namespace Vantor.App.Comparison;

/// <summary>
/// The rows of one side's run, kept in blocks small enough to stay off the large-object heap: a list of
/// a whole run's rows would be one array of about 170 KB per side, which only a full collection frees,
/// and an ensemble's workers make two per run. Blocks are made as the rows come, or ahead with
/// <see cref="Reserve"/>.
/// </summary>
public sealed class CountRowList : IReadOnlyList<CountRow>
{
    // 1,024 rows of 72 bytes: below the 85,000 bytes from which arrays go to the large-object heap.
    private const int BlockShift = 10;
    private const int BlockSize = 1 << BlockShift;

    private readonly List<CountRow[]> blocks = new();
    private int count;

    public int Count => count;

    public CountRow this[int index]
    {
        get
        {
            if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index));
            return blocks[index >> BlockShift][index & (BlockSize - 1)];
        }
    }

    public void Add(CountRow row)
    {
        var block = count >> BlockShift;
        if (block == blocks.Count) blocks.Add(new CountRow[BlockSize]);
        blocks[block][count & (BlockSize - 1)] = row;
        count++;
    }

    /// <summary>Makes the blocks for <paramref name="rows"/> rows at once.</summary>
    public void Reserve(int rows)
    {
        while ((long)blocks.Count * BlockSize < rows) blocks.Add(new CountRow[BlockSize]);
    }

    /// <summary>A list of the same rows that later changes to this one leave as it is.</summary>
    public CountRowList Copy()
    {
        var copy = new CountRowList();
        copy.Reserve(count);
        for (var b = 0; b * BlockSize < count; b++)
            Array.Copy(blocks[b], copy.blocks[b], Math.Min(BlockSize, count - b * BlockSize));
        copy.count = count;
        return copy;
    }

    /// <summary>Forgets the rows and keeps the blocks for the next run.</summary>
    public void Clear() => count = 0;

    public IEnumerator<CountRow> GetEnumerator()
    {
        for (var i = 0; i < count; i++) yield return blocks[i >> BlockShift][i & (BlockSize - 1)];
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
