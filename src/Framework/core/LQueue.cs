using System.Collections;

/// <summary>
/// A first-in-first-out queue that is also a list: the front is element 0. The list's own ways of
/// adding and reordering elements are refused, so only <see cref="Enqueue"/> changes the order;
/// counting, indexing, enumeration, removal and searching work as on the list.
/// </summary>
public class LQueue<T> : List<T>, IList<T>, ICollection<T>, IList
{
    /// <summary>Appends <paramref name="item"/> at the back.</summary>
    public void Enqueue(T item) => base.Add(item);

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

    /// <exception cref="NotSupportedException">Always.</exception>
    public new void Add(T item) => throw new NotSupportedException();

    /// <exception cref="NotSupportedException">Always.</exception>
    public new void AddRange(IEnumerable<T> collection) => throw new NotSupportedException();

    /// <exception cref="NotSupportedException">Always.</exception>
    public void AddRange(ReadOnlySpan<T> source) => throw new NotSupportedException();

    /// <exception cref="NotSupportedException">Always.</exception>
    public new void Insert(int index, T item) => throw new NotSupportedException();

    /// <exception cref="NotSupportedException">Always.</exception>
    public new void InsertRange(int index, IEnumerable<T> collection) => throw new NotSupportedException();

    /// <exception cref="NotSupportedException">Always.</exception>
    public void InsertRange(int index, ReadOnlySpan<T> source) => throw new NotSupportedException();

    /// <exception cref="NotSupportedException">Always.</exception>
    public new void Reverse() => throw new NotSupportedException();

    /// <exception cref="NotSupportedException">Always.</exception>
    public new void Reverse(int index, int count) => throw new NotSupportedException();

    /// <exception cref="NotSupportedException">Always.</exception>
    public new void Sort() => throw new NotSupportedException();

    /// <exception cref="NotSupportedException">Always.</exception>
    public new void Sort(Comparison<T> comparison) => throw new NotSupportedException();

    /// <exception cref="NotSupportedException">Always.</exception>
    public new void Sort(IComparer<T>? comparer) => throw new NotSupportedException();

    /// <exception cref="NotSupportedException">Always.</exception>
    public new void Sort(int index, int count, IComparer<T>? comparer) => throw new NotSupportedException();

    // Through the list interfaces too, so a queue handed out as a collection cannot be added to.
    void ICollection<T>.Add(T item) => throw new NotSupportedException();

    void IList<T>.Insert(int index, T item) => throw new NotSupportedException();

    int IList.Add(object? value) => throw new NotSupportedException();

    void IList.Insert(int index, object? value) => throw new NotSupportedException();
}
