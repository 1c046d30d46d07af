using System.Collections.Concurrent;
using System.Reflection;

namespace Swarmline.Engine.Timing;

/// <summary>
/// Calls after a delay in game seconds: a component's own parameterless method by name, or an action.
/// A call fires in the first frame whose game time has reached its due time, never earlier, and is
/// dropped when its component is destroyed first.
/// </summary>
public sealed class DelayedCalls
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Methods = new();

    private readonly EngineContext _context;
    private readonly List<Entry> _entries = new();
    private readonly List<Entry> _due = new();

    // Earliest due first; equal due times in the order they were made. Made with the context: a
    // lambda's cached delegate is made at its first use, which would be the first frame with a call due.
    private readonly Comparison<Entry> _byDue = static (a, b) => a.DueAt != b.DueAt ? a.DueAt.CompareTo(b.DueAt) : a.Sequence.CompareTo(b.Sequence);
    private long _sequence;

    internal DelayedCalls(EngineContext context) => _context = context;

    /// <summary>Calls scheduled and not yet fired or cancelled.</summary>
    public int PendingCount => _entries.Count;

    /// <summary>
    /// Calls the owner's parameterless void method <paramref name="methodName"/> (of any access, found on its
    /// type or a base) after <paramref name="delay"/> game seconds; a negative delay counts as 0. A missing
    /// method is logged as an error and nothing is scheduled.
    /// </summary>
    /// <exception cref="ArgumentNullException">The owner is null.</exception>
    /// <exception cref="ArgumentException">The method name is null or empty.</exception>
    public void Schedule(Component owner, string methodName, float delay)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        MethodInfo? method = Methods.GetOrAdd((owner.GetType(), methodName), static key => FindMethod(key.Item1, key.Item2));
        if (method is null)
        {
            _context.Log.Error($"Invoke: {owner.GetType().Name} on '{owner.GameObject.Name}' has no parameterless method '{methodName}'.");
            return;
        }
        var action = (Action)Delegate.CreateDelegate(typeof(Action), owner, method);
        Add(owner, methodName, action, delay);
    }

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> game seconds (negative counts as 0); with an owner, only if it still lives then.</summary>
    /// <exception cref="ArgumentNullException">The action is null.</exception>
    public void Schedule(Component? owner, Action action, float delay)
    {
        ArgumentNullException.ThrowIfNull(action);
        Add(owner, null, action, delay);
    }

    /// <summary>Calls that can wait at once, and fall due in one frame, before a buffer grows.</summary>
    internal int Capacity => Math.Min(_entries.Capacity, _due.Capacity);

    /// <summary>
    /// Makes room for <paramref name="pending"/> calls waiting at once, and as many falling due in one
    /// frame, so that scheduling up to that many grows no buffer. Never shrinks.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">The count is negative.</exception>
    public void EnsureCapacity(int pending)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(pending);
        // Exactly this much: List.EnsureCapacity would double a list that is a little short.
        if (_entries.Capacity < pending)
        {
            _entries.Capacity = pending;
        }
        if (_due.Capacity < pending)
        {
            _due.Capacity = pending;
        }
    }

    /// <summary>True while a call of <paramref name="methodName"/> scheduled by name for <paramref name="owner"/> waits.</summary>
    public bool IsPending(Component owner, string methodName)
    {
        foreach (Entry e in _entries)
        {
            if (e.Owner == owner && e.Name == methodName)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Cancels the owner's calls of one method, or all of its calls when the name is null.</summary>
    public void Cancel(Component owner, string? methodName)
    {
        for (int i = _entries.Count - 1; i >= 0; i--)
        {
            Entry e = _entries[i];
            if (e.Owner == owner && (methodName is null || e.Name == methodName))
            {
                _entries.RemoveAt(i);
            }
        }
    }

    internal void Tick()
    {
        if (_entries.Count == 0)
        {
            return;
        }
        double now = _context.Time.Time;
        _due.Clear();
        for (int i = _entries.Count - 1; i >= 0; i--)
        {
            Entry e = _entries[i];
            if (now >= e.DueAt)
            {
                _due.Add(e);
                _entries.RemoveAt(i);
            }
        }
        if (_due.Count == 0)
        {
            return;
        }
        _due.Sort(_byDue);
        foreach (Entry e in _due)
        {
            if (e.Owner is not null && e.Owner.IsDestroyed)
            {
                continue;
            }
            try
            {
                e.Action();
            }
            catch (Exception ex)
            {
                string who = e.Owner is null ? "a delayed call" : $"{e.Owner.GetType().Name}.{e.Name ?? "delayed call"} on '{e.Owner.GameObject.Name}'";
                _context.Log.Exception($"{who} failed", ex);
            }
        }
        _due.Clear();
    }

    private void Add(Component? owner, string? name, Action action, float delay)
    {
        double due = _context.Time.Time + Math.Max(0f, delay);
        _entries.Add(new Entry(owner, name, action, due, _sequence++));
    }

    private static MethodInfo? FindMethod(Type type, string name)
    {
        for (Type? t = type; t is not null; t = t.BaseType)
        {
            MethodInfo? m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m is not null && m.ReturnType == typeof(void))
            {
                return m;
            }
        }
        return null;
    }

    private readonly record struct Entry(Component? Owner, string? Name, Action Action, double DueAt, long Sequence);
}
