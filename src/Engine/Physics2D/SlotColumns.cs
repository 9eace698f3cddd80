using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Physics2D;

/// <summary>One array of a structure of arrays: one value per slot (per disc, or per box).</summary>
internal interface ISlotColumn
{
    void Grow(int capacity);

    void CopySlot(int from, int to);

    void ClearSlot(int slot);

    void Permute(int[] order, int count);
}

/// <summary>
/// One per-slot array. <see cref="Data"/> is the array itself, for loops that walk it; the indexer is for
/// single reads and writes. Permuting swaps <see cref="Data"/> with a scratch array: read it anew after one.
/// </summary>
internal sealed class SlotColumn<T>(int capacity) : ISlotColumn
{
    public T[] Data = new T[capacity];
    private T[] reordered = new T[capacity];

    public ref T this[int slot]
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => ref Data[slot];
    }

    public void Grow(int capacity)
    {
        Array.Resize(ref Data, capacity);
        reordered = new T[capacity];
    }

    public void CopySlot(int from, int to) => Data[to] = Data[from];

    public void ClearSlot(int slot) => Data[slot] = default!;

    /// <summary>Trades contents with another array of the same set (this step's values become last step's).</summary>
    public void SwapWith(SlotColumn<T> other) => (Data, other.Data) = (other.Data, Data);

    /// <summary>Slot s takes the value of slot order[s].</summary>
    public void Permute(int[] order, int count)
    {
        var from = Data;
        var to = reordered;
        // Both arrays and the order hold at least count values, and every entry of the order is a slot
        // below count (the order is a permutation of the slots in use), so the gather runs without bounds checks.
        if ((uint)count > (uint)from.Length || (uint)count > (uint)to.Length || (uint)count > (uint)order.Length)
            throw new ArgumentOutOfRangeException(nameof(count));
        ref var source = ref MemoryMarshal.GetArrayDataReference(from);
        ref var target = ref MemoryMarshal.GetArrayDataReference(to);
        ref var slots = ref MemoryMarshal.GetArrayDataReference(order);
        for (var s = 0; s < count; s++) Unsafe.Add(ref target, s) = Unsafe.Add(ref source, Unsafe.Add(ref slots, s));
        Data = to;
        reordered = from;
    }
}

/// <summary>
/// The per-slot arrays of one kind of body, so that a field is declared once (with
/// <see cref="Kept{T}"/> or <see cref="Scratch{T}"/>) and adding, removing, reordering and growing reach
/// every array without being told of it.
/// </summary>
internal sealed class SlotColumns(int capacity)
{
    private readonly List<ISlotColumn> kept = new();
    private readonly List<ISlotColumn> scratch = new();

    public int Capacity { get; private set; } = capacity;

    public int Count { get; private set; }

    /// <summary>An array whose values belong to the body in the slot: they move with it.</summary>
    public SlotColumn<T> Kept<T>()
    {
        var column = new SlotColumn<T>(Capacity);
        kept.Add(column);
        return column;
    }

    /// <summary>A work array of a step, one value per slot, that holds nothing between steps: it only grows.</summary>
    public SlotColumn<T> Scratch<T>()
    {
        var column = new SlotColumn<T>(Capacity);
        scratch.Add(column);
        return column;
    }

    /// <summary>Takes the next free slot, every kept value of it zero, growing every array when they are full.</summary>
    public int AddSlot()
    {
        if (Count == Capacity)
        {
            Capacity *= 2;
            foreach (var c in kept) c.Grow(Capacity);
            foreach (var c in scratch) c.Grow(Capacity);
        }
        foreach (var c in kept) c.ClearSlot(Count);
        return Count++;
    }

    /// <summary>Frees the slot; the last slot's values move into it. Returns the slot that moved (or -1).</summary>
    public int RemoveSlot(int slot)
    {
        var last = --Count;
        if (slot == last) return -1;
        foreach (var c in kept) c.CopySlot(last, slot);
        return last;
    }

    /// <summary>Slot s takes the body of slot order[s], for every kept array.</summary>
    public void Permute(int[] order)
    {
        foreach (var c in kept) c.Permute(order, Count);
    }
}
