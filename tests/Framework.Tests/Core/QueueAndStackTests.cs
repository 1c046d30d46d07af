/*
 * Checks LQueue and LStack, two collections that offer a list's members but restrict how elements
 * get in. Both keep elements in arrival order from index 0: the queue takes from the front, the
 * stack from the end. Enqueue and Push are the ways in that these tests use, while the list's
 * adding, inserting and reordering calls are refused. Indexing, searching, removing and clearing
 * still work as on a list.
 */
using System.Collections;
using Pebblewick.Modules.CoreModule.Collections;

namespace Swarmline.Framework.Tests.Core;

public sealed class QueueAndStackTests
{
    /// <summary>
    /// Fills through Enqueue, because a collection initializer would call Add, which is refused.
    /// Stack below uses Push for the same reason.
    /// </summary>
    private static LQueue<int> Queue(params int[] items)
    {
        var queue = new LQueue<int>();
        foreach (int item in items)
        {
            queue.Enqueue(item);
        }
        return queue;
    }

    private static LStack<int> Stack(params int[] items)
    {
        var stack = new LStack<int>();
        foreach (int item in items)
        {
            stack.Push(item);
        }
        return stack;
    }

    [Fact]
    public void A_queue_should_hand_out_its_oldest_element_first()
    {
        LQueue<int> queue = Queue(1, 2, 3);

        Assert.Equal(1, queue.Dequeue());
        Assert.Equal(2, queue.Peek());
        Assert.Equal(2, queue.Count);
    }

    [Fact]
    public void A_stack_should_hand_out_its_newest_element_first()
    {
        LStack<int> stack = Stack(1, 2, 3);

        Assert.Equal(3, stack.Pop());
        Assert.Equal(2, stack.Peek());
        // Enumeration runs from bottom to top, the reverse of the .NET Stack class.
        Assert.Equal(new[] { 1, 2 }, stack);
    }

    /// <summary>
    /// With 4, 5, 6 the odd test picks 5; the test for values above 9 matches nothing, so the front
    /// element 4 is returned, with no sign that it is a fallback.
    /// </summary>
    [Theory]
    [InlineData(true, 5)]
    [InlineData(false, 4)]
    public void Peek_with_a_predicate_on_a_queue_should_give_the_first_match_or_the_front(bool odd, int expected)
    {
        LQueue<int> queue = Queue(4, 5, 6);
        int seen = 0;
        Func<int, bool> accepts = odd ? x => x % 2 == 1 : x => x > 9;

        int result = queue.Peek(x => { seen++; return accepts(x); });

        Assert.Equal(expected, result);
        // The predicate runs on all three elements even though 5 matches second, so it should not
        // rely on stopping at the match. Nothing is removed.
        Assert.Equal(3, seen);
        Assert.Equal(3, queue.Count);
    }

    [Fact]
    public void Peek_with_a_predicate_on_a_stack_should_count_from_the_bottom_and_fall_back_to_the_bottom()
    {
        LStack<int> stack = Stack(1, 2, 3);
        int seen = 0;

        // Both 1 and 3 are odd, and the bottom one wins. The fallback in the next call is the
        // bottom as well, although Peek without a predicate returns the top.
        Assert.Equal(1, stack.Peek(x => { seen++; return x % 2 == 1; }));
        Assert.Equal(1, stack.Peek(x => x > 5));
        // Counts the first call alone, since the second predicate does not increment it; again the
        // walk goes past the match.
        Assert.Equal(3, seen);
        Assert.Equal(3, stack.Peek());
    }

    [Fact]
    public void TryPop_and_TryPeek_on_an_empty_stack_should_answer_false_with_the_default()
    {
        var stack = new LStack<string>();

        // The Try methods report emptiness by returning false and setting the out value to its
        // default, here null, where Pop and Peek throw.
        Assert.False(stack.TryPop(out string? popped));
        Assert.False(stack.TryPeek(out string? peeked));
        Assert.Null(popped);
        Assert.Null(peeked);
        Assert.Empty(stack);

        stack.Push("a");
        // Peeking leaves "a" in place, so the pop after it still succeeds.
        Assert.True(stack.TryPeek(out peeked));
        Assert.True(stack.TryPop(out popped));
        Assert.Equal(("a", "a"), (peeked, popped));
        Assert.Empty(stack);
    }

    [Fact]
    public void Taking_from_an_empty_collection_should_fail_with_the_index_error()
    {
        var queue = new LQueue<int>();
        var stack = new LStack<int>();

        // The error is a list's index error, not the InvalidOperationException that the .NET Queue
        // and Stack throw. With a predicate it is the same, as there is no element to fall back
        // on.
        Assert.Throws<ArgumentOutOfRangeException>(() => queue.Dequeue());
        Assert.Throws<ArgumentOutOfRangeException>(() => queue.Peek());
        Assert.Throws<ArgumentOutOfRangeException>(() => queue.Peek(_ => true));
        Assert.Throws<ArgumentOutOfRangeException>(() => stack.Pop());
        Assert.Throws<ArgumentOutOfRangeException>(() => stack.Peek());
        Assert.Throws<ArgumentOutOfRangeException>(() => stack.Peek(_ => true));
    }

    /// <summary>
    /// Each row pairs a name with the same operation on both types. The rows that cast to an
    /// interface are needed because a call through ICollection or IList can reach a different
    /// method than a call on the class. Ranges of length zero are included, so even an operation
    /// that would change nothing must be refused.
    /// </summary>
    public static TheoryData<string, Action<LQueue<int>>, Action<LStack<int>>> Rejected => new()
    {
        { "Add", q => q.Add(1), s => s.Add(1) },
        { "AddRange", q => q.AddRange(new List<int> { 1 }), s => s.AddRange(new List<int> { 1 }) },
        { "Insert", q => q.Insert(0, 1), s => s.Insert(0, 1) },
        { "InsertRange", q => q.InsertRange(0, new List<int> { 1 }), s => s.InsertRange(0, new List<int> { 1 }) },
        { "Reverse", q => q.Reverse(), s => s.Reverse() },
        { "Reverse range", q => q.Reverse(0, 0), s => s.Reverse(0, 0) },
        { "Sort", q => q.Sort(), s => s.Sort() },
        { "Sort comparison", q => q.Sort((a, b) => a - b), s => s.Sort((a, b) => a - b) },
        { "Sort comparer", q => q.Sort(Comparer<int>.Default), s => s.Sort(Comparer<int>.Default) },
        { "Sort range", q => q.Sort(0, 0, Comparer<int>.Default), s => s.Sort(0, 0, Comparer<int>.Default) },
        { "ICollection.Add", q => ((ICollection<int>)q).Add(1), s => ((ICollection<int>)s).Add(1) },
        { "IList.Insert", q => ((IList<int>)q).Insert(0, 1), s => ((IList<int>)s).Insert(0, 1) },
        { "IList.Add untyped", q => ((IList)q).Add(1), s => ((IList)s).Add(1) },
        { "IList.Insert untyped", q => ((IList)q).Insert(0, 1), s => ((IList)s).Insert(0, 1) },
    };

    [Theory]
    [MemberData(nameof(Rejected))]
    public void The_lists_own_ways_of_adding_and_reordering_should_be_refused_on_both(string operation, Action<LQueue<int>> onQueue, Action<LStack<int>> onStack)
    {
        // The order 3, 1, 2 is neither sorted nor symmetric, so a sort or reversal that ran before
        // the refusal would be seen.
        LQueue<int> filledQueue = Queue(3, 1, 2);
        LStack<int> filledStack = Stack(3, 1, 2);
        // Each operation is tried on an empty and a filled collection, so the refusal cannot
        // depend on the contents.
        var failures = new List<NotSupportedException>
        {
            Assert.Throws<NotSupportedException>(() => onQueue(new LQueue<int>())),
            Assert.Throws<NotSupportedException>(() => onQueue(filledQueue)),
            Assert.Throws<NotSupportedException>(() => onStack(new LStack<int>())),
            Assert.Throws<NotSupportedException>(() => onStack(filledStack)),
        };

        Assert.All(failures, e => Assert.Equal(new NotSupportedException().Message, e.Message));
        // The operation name serves as the failure message, because the delegates would not
        // identify the row.
        Assert.True(filledQueue.SequenceEqual([3, 1, 2]), operation);
        Assert.True(filledStack.SequenceEqual([3, 1, 2]), operation);
    }

    [Fact]
    public void Spans_should_be_refused_too()
    {
        // Starting with one element lets the final checks show that neither 2 nor 3 got in before
        // the exception.
        LQueue<int> queue = Queue(1);
        LStack<int> stack = Stack(1);

        Assert.Throws<NotSupportedException>(() => queue.AddRange([2, 3]));
        Assert.Throws<NotSupportedException>(() => stack.InsertRange(0, [2, 3]));
        Assert.Single(queue);
        Assert.Single(stack);
    }

    [Fact]
    public void Indexing_removal_search_and_clearing_should_work_as_on_the_list()
    {
        LQueue<int> queue = Queue(4, 5, 6);
        LStack<int> stack = Stack(1, 2, 3);

        // The queue goes from 4, 5, 6 to 4, 50, 6, then to 50, 6 once 4 is removed, which moves 6
        // to index 1.
        queue[1] = 50;
        Assert.True(queue.Remove(4));
        Assert.Equal(new[] { 50, 6 }, queue);
        Assert.Equal(1, queue.IndexOf(6));
        Assert.Equal(50, queue.Dequeue());

        // Index 0 is the bottom: 1, 2, 3 becomes 10, 2, 3, and removing index 1 takes out the 2.
        stack[0] = 10;
        Assert.Contains(10, stack);
        stack.RemoveAt(1);
        Assert.Equal(new[] { 10, 3 }, stack.ToArray());
        stack.Clear();
        Assert.Empty(stack);
    }
}
