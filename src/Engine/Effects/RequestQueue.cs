namespace Swarmline.Engine.Effects;

/// <summary>
/// A bounded first-in first-out buffer of requests for the presenter. When nobody drains it (a
/// headless run) the oldest requests make room for new ones, so it never grows.
/// </summary>
internal sealed class RequestQueue<T>
    where T : struct
{
    private readonly T[] _items;
    private int _head;

    public RequestQueue(int capacity) => _items = new T[capacity];

    public int Count { get; private set; }

    /// <summary>Requests overwritten before anyone took them.</summary>
    public long Dropped { get; private set; }

    public void Enqueue(in T item)
    {
        if (Count == _items.Length)
        {
            _head = (_head + 1) % _items.Length;
            Count--;
            Dropped++;
        }
        _items[(_head + Count) % _items.Length] = item;
        Count++;
    }

    public bool TryDequeue(out T item)
    {
        if (Count == 0)
        {
            item = default;
            return false;
        }
        item = _items[_head];
        _items[_head] = default;
        _head = (_head + 1) % _items.Length;
        Count--;
        return true;
    }

    /// <summary>Moves every pending request into <paramref name="into"/> (appended) and returns how many.</summary>
    public int Drain(List<T> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        int n = 0;
        while (TryDequeue(out T item))
        {
            into.Add(item);
            n++;
        }
        return n;
    }

    public void Clear()
    {
        while (TryDequeue(out _))
        {
        }
    }
}
