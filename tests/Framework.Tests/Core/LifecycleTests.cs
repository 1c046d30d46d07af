/*
 * Checks that the Lifecycle component passes the engine's focus, pause and quit notifications on
 * to its own events. The constructor attaches the component to a game object in a fresh engine;
 * each test then adds listeners, calls the Notify methods and looks at what was heard. Listener
 * failures are expected in the engine log and not as exceptions, so some tests read the log as
 * well.
 */
using Pebblewick.Modules.CoreModule;
using Swarmline.Engine;
using Swarmline.Engine.Logging;

namespace Swarmline.Framework.Tests.Core;

public sealed class LifecycleTests : IDisposable
{
    private readonly EngineContext _engine = new(seed: 1);
    private readonly Lifecycle _lifecycle;

    public LifecycleTests() => _lifecycle = new GameObject(_engine, "lifecycle").AddComponent<Lifecycle>();

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void Focus_pause_and_quit_notifications_should_reach_the_three_events_with_their_state()
    {
        var heard = new List<string>();
        // Subscribing through the interface shows that its events are the ones the component
        // raises.
        ILifecycle lifecycle = _lifecycle;
        lifecycle.onApplicationFocus += focus => heard.Add($"focus {focus}");
        lifecycle.onApplicationPause += paused => heard.Add($"pause {paused}");
        lifecycle.onApplicationQuit += () => heard.Add("quit");

        _engine.Application.NotifyFocus(false);
        _engine.Application.NotifyPause(true);
        _engine.Application.NotifyPause(false);
        _engine.Application.NotifyFocus(true);
        _engine.Application.NotifyQuit();

        // One list collects from all three events, so their order relative to each other is
        // checked too.
        Assert.Equal(new[] { "focus False", "pause True", "pause False", "focus True", "quit" }, heard);
    }

    [Fact]
    public void A_removed_listener_should_not_be_called_and_a_notification_without_listeners_should_do_nothing()
    {
        int calls = 0;
        Action<bool> listener = _ => calls++;
        _engine.Application.NotifyFocus(false);
        _lifecycle.onApplicationFocus += listener;
        _lifecycle.onApplicationFocus -= listener;

        _engine.Application.NotifyFocus(true);
        _engine.Application.NotifyQuit();

        Assert.Equal(0, calls);
        // Focus is sent before a listener exists and again after its removal, and quit never has
        // one. The error count matters because a failure while forwarding could end up in the log
        // without reaching the test.
        Assert.Equal(0, _engine.Log.ErrorCount);
    }

    [Fact]
    public void A_failing_listener_should_be_logged_and_the_others_still_called()
    {
        var sink = new MemoryLogSink();
        _engine.Log.AddSink(sink);
        bool laterCalled = false;
        // The failing listener is added first on purpose: a plain multicast call would stop at its
        // exception and leave laterCalled false.
        _lifecycle.onApplicationPause += _ => throw new InvalidOperationException("broken listener");
        _lifecycle.onApplicationPause += _ => laterCalled = true;

        _engine.Application.NotifyPause(true);

        Assert.True(laterCalled);
        Assert.True(sink.Contains(LogLevel.Error, "onApplicationPause"));
    }

    [Fact]
    public void A_destroyed_lifecycle_should_stop_forwarding()
    {
        int calls = 0;
        _lifecycle.onApplicationQuit += () => calls++;

        _engine.Destroy(_lifecycle.GameObject);
        // No frame runs between the destroy and this call, so forwarding must end at once.
        _engine.Application.NotifyQuit();

        Assert.Equal(0, calls);
    }

    [Fact]
    public void Listeners_added_and_removed_from_several_threads_at_once_should_all_be_kept_or_dropped()
    {
        const int threads = 8;
        const int perThread = 2000;
        int calls = 0;
        var handlers = new Action<bool>[threads][];
        for (int t = 0; t < threads; t++)
        {
            handlers[t] = new Action<bool>[perThread];
            for (int i = 0; i < perThread; i++)
            {
                // The handlers share one closure and body, so they compare equal and a removal
                // drops one matching entry. The test therefore relies on the number of entries,
                // not on which ones remain.
                handlers[t][i] = _ => Interlocked.Increment(ref calls);
            }
        }
        // Each loop body waits here for all eight, so the adding overlaps. A lower degree of
        // parallelism than the barrier's count would wait forever.
        using var start = new Barrier(threads);

        Parallel.For(0, threads, new ParallelOptions { MaxDegreeOfParallelism = threads }, t =>
        {
            start.SignalAndWait();
            for (int i = 0; i < perThread; i++)
            {
                _lifecycle.onApplicationFocus += handlers[t][i];
            }
            // Odd handlers leave again while the other threads are still adding theirs.
            for (int i = 1; i < perThread; i += 2)
            {
                _lifecycle.onApplicationFocus -= handlers[t][i];
            }
        });
        _engine.Application.NotifyFocus(false);

        // 8 x 2000 = 16000 are added and 8 x 1000 removed, leaving 8000. An update lost between
        // threads would change this count.
        Assert.Equal(threads * perThread / 2, calls);
    }
}
