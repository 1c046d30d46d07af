using System.Collections.Concurrent;
using Swarmline.Engine.Replay;

namespace Swarmline.Engine.Threading;

/// <summary>
/// Callbacks from other threads (network completions, the ads SDK) posted here run on the main
/// thread at the start of the next frame.
/// </summary>
public sealed class MainThreadDispatcher
{
    private readonly ConcurrentQueue<Action> _queue = new();
    private readonly Action<string, Exception> _report;

    internal MainThreadDispatcher(Action<string, Exception> report)
    {
        _report = report;
        MainThreadId = Environment.CurrentManagedThreadId;
    }

    /// <summary>The thread that runs the frame loop; the one that made the context until the loop claims it.</summary>
    public int MainThreadId { get; internal set; }

    /// <summary>True when called on the thread that runs the frame loop.</summary>
    public bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    /// <summary>Callbacks posted and not yet run; may be stale by the time it is read off the main thread.</summary>
    public int PendingCount => _queue.Count;

    /// <summary>
    /// Queues <paramref name="action"/> from any thread; it runs on the main thread at the start of the
    /// next frame, in posting order, even when posted from the main thread. An exception is logged.
    /// </summary>
    /// <exception cref="ArgumentNullException">The action is null.</exception>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _queue.Enqueue(action);
    }

    /// <summary>Where a replay records or feeds the outside completions among the callbacks; null for a bare dispatcher.</summary>
    internal ReplayBoundary? Replay { get; set; }

    /// <summary>How many callbacks this frame's drain has run before the one running now.</summary>
    internal int Place { get; private set; }

    /// <summary>Runs the callbacks queued before this call; later ones wait for the next frame.</summary>
    internal void Drain()
    {
        int n = _queue.Count;
        ReplayBoundary? replay = Replay;
        for (int i = 0, place = 0; ; place++)
        {
            Place = place;
            // A replay puts each recorded answer back at the place it took among the callbacks.
            if (replay is not null && replay.TryRunHttp(place))
            {
                continue;
            }
            if (i >= n || !_queue.TryDequeue(out Action? action))
            {
                break;
            }
            i++;
            try
            {
                action();
            }
            catch (Exception e)
            {
                _report("A main-thread callback failed", e);
            }
        }
    }
}
