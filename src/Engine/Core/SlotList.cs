namespace Swarmline.Engine;

/// <summary>An item that knows its place in one <see cref="SlotList{T}"/> (-1 when it is in none).</summary>
internal interface ISlotted
{
    int Slot { get; set; }
}

/// <summary>
/// An unordered list with O(1) add and remove: an item remembers its slot, and removal moves the
/// last item into the gap. For crowds that join and leave one by one (agents, renderers).
/// </summary>
internal sealed class SlotList<T> : IReadOnlyList<T>
    where T : class, ISlotted
{
    private T[] _items;

    public SlotList(int capacity) => _items = new T[Math.Max(1, capacity)];

    public int Count { get; private set; }

    public T this[int index] => _items[index];

    public IEnumerator<T> GetEnumerator()
    {
        for (int i = 0; i < Count; i++)
        {
            yield return _items[i];
        }
    }

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Makes room for <paramref name="capacity"/> items, so that adding them later allocates nothing.</summary>
    public void EnsureCapacity(int capacity)
    {
        if (capacity > _items.Length)
        {
            Array.Resize(ref _items, Math.Max(capacity, _items.Length * 2));
        }
    }

    public void Add(T item)
    {
        if (item.Slot >= 0)
        {
            return;
        }
        if (Count == _items.Length)
        {
            Array.Resize(ref _items, Count * 2);
        }
        item.Slot = Count;
        _items[Count++] = item;
    }

    public void Remove(T item)
    {
        int slot = item.Slot;
        if (slot < 0)
        {
            return;
        }
        T last = _items[--Count];
        _items[slot] = last;
        last.Slot = slot;
        _items[Count] = null!;
        item.Slot = -1;
    }
}
