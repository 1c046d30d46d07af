namespace Pebblewick.Modules.CoreModule.Collections;

/// <summary>
/// A last-in-first-out stack that is also a list: the top is the last element, the bottom element 0.
/// The list's own ways of adding and reordering elements are refused, so only <see cref="Push"/>
/// changes the order; counting, indexing, enumeration, removal and searching work as on the list.
/// </summary>
public class LStack<T> : OrderKeepingCollection<T>
{
    /// <summary>Puts <paramref name="item"/> on top.</summary>
    public void Push(T item) => Append(item);

    /// <summary>Removes and returns the top element.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The stack is empty.</exception>
    public T Pop()
    {
        int last = Count - 1;
        T item = this[last];
        RemoveAt(last);
        return item;
    }

    /// <summary>The top element.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The stack is empty.</exception>
    public T Peek() => this[Count - 1];

    /// <summary>
    /// The first element counted from the bottom that <paramref name="predicate"/> accepts, or the
    /// bottom element (not the top) when none does. The predicate sees every element.
    /// </summary>
    /// <exception cref="ArgumentNullException"><paramref name="predicate"/> is null.</exception>
    /// <exception cref="ArgumentOutOfRangeException">The stack is empty.</exception>
    public T Peek(Func<T, bool> predicate) => ListOrder.FirstMatchOrFirst(this, predicate);

    public bool TryPeek(out T item)
    {
        if (Count == 0)
        {
            item = default!;
            return false;
        }
        item = Peek();
        return true;
    }

    public bool TryPop(out T item)
    {
        if (Count == 0)
        {
            item = default!;
            return false;
        }
        item = Pop();
        return true;
    }
}
