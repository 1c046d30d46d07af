using System.Collections;

namespace Pebblewick.Modules.CoreModule.Collections;

/// <summary>
/// A list whose order only a subclass's own operation changes: the list's ways of adding, inserting and
/// reordering elements are refused, also through the list interfaces, while counting, indexing,
/// enumeration, removal and searching work as on the list. The queue and the stack are built on it.
/// </summary>
public abstract class OrderKeepingCollection<T> : List<T>, IList<T>, ICollection<T>, IList
{
    /// <summary>The list's own append, for the subclass's adding operation.</summary>
    protected void Append(T item) => base.Add(item);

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

    // Through the list interfaces too, so a queue or stack handed out as a collection cannot be added to.
    void ICollection<T>.Add(T item) => throw new NotSupportedException();

    void IList<T>.Insert(int index, T item) => throw new NotSupportedException();

    int IList.Add(object? value) => throw new NotSupportedException();

    void IList.Insert(int index, object? value) => throw new NotSupportedException();
}
