namespace CandyWorks.Engine.Hosting;

/// <summary>What a <see cref="CompactingList{T}"/> keeps when it closes its gaps.</summary>
public interface ICompactRule<in T>
{
    /// <summary>Whether <paramref name="item"/> stays in the list.</summary>
    bool Keep(T item);

    /// <summary>Called for each item the list lets go of (to clear the item's own "listed" mark, say).</summary>
    void Dropped(T item);
}

/// <summary>
/// A list whose items leave lazily: an item that stops taking part is only marked (by its owner),
/// the list notes that it has a gap, and <see cref="Compact{TRule}"/> later closes the gaps in one
/// pass, keeping the order of the rest. Loops over the list skip marked items until then. Adding,
/// reading and compacting allocate nothing once the list has grown to its size.
/// </summary>
public sealed class CompactingList<T> where T : class
{
    private readonly List<T> _items = [];

    public int Count => _items.Count;

    public T this[int index] => _items[index];

    /// <summary>Whether an item was marked as leaving since the last compaction.</summary>
    public bool HasGaps { get; private set; }

    public void Add(T item) => _items.Add(item);

    /// <summary>Notes that an item stopped taking part; the next <see cref="Compact{TRule}"/> drops it.</summary>
    public void MarkGap() => HasGaps = true;

    /// <summary>Keeps, in order, the items <paramref name="rule"/> keeps and tells it about the others.</summary>
    public void Compact<TRule>(TRule rule) where TRule : struct, ICompactRule<T>
    {
        HasGaps = false;
        var write = 0;
        for (var i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            if (rule.Keep(item))
            {
                _items[write++] = item;
            }
            else
            {
                rule.Dropped(item);
            }
        }

        _items.RemoveRange(write, _items.Count - write);
    }

    /// <summary>Compacts only when an item was marked as leaving.</summary>
    public void CompactIfGaps<TRule>(TRule rule) where TRule : struct, ICompactRule<T>
    {
        if (HasGaps)
        {
            Compact(rule);
        }
    }

    /// <summary>Copies the items into <paramref name="target"/> (cleared first), for a loop that may change the list.</summary>
    public void CopyTo(List<T> target)
    {
        target.Clear();
        target.AddRange(_items);
    }

    public void Clear()
    {
        _items.Clear();
        HasGaps = false;
    }
}
