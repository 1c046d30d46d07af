using Pebblewick.Modules.CoreModule.Collections;

/// <summary>
/// A first-in-first-out queue that is also a list: the front is element 0. The list's own ways of
/// adding and reordering elements are refused, so only <see cref="Enqueue"/> changes the order;
/// counting, indexing, enumeration, removal and searching work as on the list.
/// </summary>
public class LQueue<T> : OrderKeepingCollection<T>
{
    /// <summary>Appends <paramref name="item"/> at the back.</summary>
    public void Enqueue(T item) => Append(item);

    /// <summary>Removes and returns the front element.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The queue is empty.</exception>
    public T Dequeue()
    {
        T item = this[0];
        RemoveAt(0);
        return item;
    }

    /// <summary>The front element.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The queue is empty.</exception>
    public T Peek() => this[0];

    /// <summary>
    /// The first element from the front that <paramref name="predicate"/> accepts, or the front element
    /// when none does. The predicate sees every element.
    /// </summary>
    /// <exception cref="ArgumentNullException"><paramref name="predicate"/> is null.</exception>
    /// <exception cref="ArgumentOutOfRangeException">The queue is empty.</exception>
    public T Peek(Func<T, bool> predicate) => ListOrder.FirstMatchOrFirst(this, predicate);
}
