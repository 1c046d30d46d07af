/*
 * Keeps an event's handlers in an array that is replaced, not edited, on each change. Adding and
 * removing build the new array under one lock, so concurrent changes can't overwrite each other,
 * while raising and counting read the current array without it. Disposing a subscription token
 * goes back through the same removal as a direct call.
 */
using Swarmline.Engine.Logging;

namespace Swarmline.Engine.Platform;

/// <summary>
/// Subscribers of one engine event. Each handler is called on its own, so one that throws is logged
/// and the rest still run; subscribing returns a token that unsubscribes.
/// </summary>
internal sealed class HandlerList<THandler>
    where THandler : Delegate
{
    private readonly object _gate = new();
    private readonly Log _log;
    private readonly string _eventName;
    /// <summary>
    /// Don't write to a published array in place: a raise may still be walking it.
    /// </summary>
    private THandler[] _handlers = [];

    public HandlerList(Log log, string eventName)
    {
        _log = log;
        _eventName = eventName;
    }

    public int Count => Volatile.Read(ref _handlers).Length;

    public void Add(THandler? handler)
    {
        if (handler is null)
        {
            return;
        }
        lock (_gate)
        {
            var next = new THandler[_handlers.Length + 1];
            _handlers.CopyTo(next, 0);
            next[^1] = handler;
            _handlers = next;
        }
    }

    public void Remove(THandler? handler)
    {
        if (handler is null)
        {
            return;
        }
        lock (_gate)
        {
            // Delegates are equal when target and method match, so the instance may differ; of
            // duplicates, only the latest goes.
            int i = Array.LastIndexOf(_handlers, handler);
            if (i < 0)
            {
                return;
            }
            var next = new THandler[_handlers.Length - 1];
            Array.Copy(_handlers, 0, next, 0, i);
            // Closes the gap: removing index 1 of 3 moves one item from index 2 to 1.
            Array.Copy(_handlers, i + 1, next, i, _handlers.Length - i - 1);
            _handlers = next;
        }
    }

    public IDisposable Subscribe(THandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        Add(handler);
        return new Subscription(this, handler);
    }

    /// <summary>Calls the handlers subscribed when the call starts; with a static <paramref name="invoke"/>, no allocation.</summary>
    public void Raise<TArgument>(TArgument argument, Action<THandler, TArgument> invoke)
    {
        // A handler removed during this pass is still called; one added waits for the next raise.
        THandler[] handlers = Volatile.Read(ref _handlers);
        for (int i = 0; i < handlers.Length; i++)
        {
            try
            {
                invoke(handlers[i], argument);
            }
            catch (Exception e)
            {
                _log.Exception($"A handler of {_eventName} failed", e);
            }
        }
    }

    private sealed class Subscription : IDisposable
    {
        private HandlerList<THandler>? _owner;
        private readonly THandler _handler;

        public Subscription(HandlerList<THandler> owner, THandler handler)
        {
            _owner = owner;
            _handler = handler;
        }

        public void Dispose()
        {
            _owner?.Remove(_handler);
            // Makes a second Dispose do nothing, rather than remove another equal handler.
            _owner = null;
        }
    }
}
