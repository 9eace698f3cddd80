using System.Runtime.InteropServices;

namespace Engine.Rendering;

/// <summary>
/// The order the world's sprites are drawn in, the same for every back end: lower sorting orders first;
/// within one order, the order the sprites were made in. Only sprites with a picture that are active and
/// enabled take part. The list is kept between frames so that a frame allocates nothing.
/// </summary>
public sealed class SpriteOrder
{
    private readonly List<(int Order, int Index, SpriteView Sprite)> entries = new();

    /// <summary>The sprites of the last <see cref="Collect"/>, in drawing order.</summary>
    public ReadOnlySpan<(int Order, int Index, SpriteView Sprite)> Sprites => CollectionsMarshal.AsSpan(entries);

    /// <summary>Whether the last <see cref="Collect"/> found the sprites out of order and had to sort them.</summary>
    public bool Sorted { get; private set; }

    /// <summary>Takes the drawable sprites of <paramref name="sprites"/> (in the order they were made) into drawing order.</summary>
    public void Collect(IReadOnlyList<SpriteView> sprites)
    {
        entries.Clear();
        // Usually every sprite of a later order was also made later (a crowd of thousands shares one order):
        // then the list is in drawing order already and the sort, thousands of comparisons a frame, is skipped.
        var inOrder = true;
        var lastOrder = int.MinValue;
        for (var i = 0; i < sprites.Count; i++)
        {
            var s = sprites[i];
            if (s.Sprite is null || !s.IsRunning) continue;
            entries.Add((s.SortingOrder, i, s));
            if (s.SortingOrder < lastOrder) inOrder = false;
            lastOrder = s.SortingOrder;
        }
        // The indices are unique, so the sort (not a stable one) has one answer.
        if (!inOrder) entries.Sort(static (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Index.CompareTo(b.Index));
        Sorted = !inOrder;
    }

    /// <summary>Lets go of the sprites, so that none is held between frames.</summary>
    public void Clear() => entries.Clear();
}
