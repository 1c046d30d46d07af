/*
 * Checks how the engine's application object turns reports from the host into events and readable
 * state. A test plays the host by calling the Notify methods, then compares what its handlers
 * collected with the state left behind. Handlers run inside the notify call, so the assertions
 * need no frame step. xUnit builds a new instance for each test, so each starts from a fresh
 * engine.
 */
using Swarmline.Engine.Platform;

namespace Swarmline.Engine.Tests.Platform;

public sealed class ApplicationEventsTests : IDisposable
{
    private readonly EngineContext _engine = new();

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void Quitting_is_announced_once_however_often_the_host_reports_it()
    {
        int quits = 0;
        _engine.Application.Quitting += () => quits++;

        _engine.Application.NotifyQuit();
        _engine.Application.NotifyQuit();

        Assert.Equal(1, quits);
        Assert.True(_engine.Application.IsQuitting);
    }

    [Fact]
    public void Focus_and_pause_are_announced_when_they_change()
    {
        var seen = new List<string>();
        using IDisposable focus = _engine.Application.OnFocusChanged(f => seen.Add($"focus {f}"));
        using IDisposable pause = _engine.Application.OnPauseChanged(p => seen.Add($"pause {p}"));

        // Focus starts out as true, so this report changes nothing and is not announced. The
        // repeated false below is dropped the same way, which leaves four entries from six calls.
        _engine.Application.NotifyFocus(true);
        _engine.Application.NotifyFocus(false);
        _engine.Application.NotifyFocus(false);
        _engine.Application.NotifyPause(true);
        _engine.Application.NotifyPause(false);
        _engine.Application.NotifyFocus(true);

        Assert.Equal(["focus False", "pause True", "pause False", "focus True"], seen);
        Assert.True(_engine.Application.HasFocus);
        Assert.False(_engine.Application.IsPaused);
    }

    [Fact]
    public void A_disposed_subscription_hears_nothing_more()
    {
        int calls = 0;
        IDisposable subscription = _engine.Application.OnPauseChanged(_ => calls++);

        _engine.Application.NotifyPause(true);
        subscription.Dispose();
        // Disposing twice must be harmless. The pause report that follows is a real change, so a
        // live handler would raise the count to 2.
        subscription.Dispose();
        _engine.Application.NotifyPause(false);

        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_handler_that_unsubscribes_another_during_the_event_does_not_break_it()
    {
        var seen = new List<int>();
        // Declared ahead so the first handler can capture it; it is assigned before the first
        // report, so the handler never meets the null.
        IDisposable? second = null;
        using IDisposable first = _engine.Application.OnFocusChanged(_ =>
        {
            seen.Add(1);
            second!.Dispose();
        });
        second = _engine.Application.OnFocusChanged(_ => seen.Add(2));

        // The second handler still hears the event during which it is removed, giving 1 then 2.
        // The next report reaches the first handler alone and adds the last 1.
        _engine.Application.NotifyFocus(false);
        _engine.Application.NotifyFocus(true);

        Assert.Equal([1, 2, 1], seen);
    }

    [Fact]
    public void The_app_info_is_set_by_the_host_and_refuses_empty_values()
    {
        ApplicationInfo info = _engine.Application.Info;
        Assert.False(string.IsNullOrWhiteSpace(info.Identifier));
        Assert.False(string.IsNullOrWhiteSpace(info.DeviceModel));
        Assert.False(string.IsNullOrWhiteSpace(info.Platform));

        info.Identifier = "com.example.bees";
        info.DeviceModel = "Test Rig";

        Assert.Equal("com.example.bees", _engine.Application.Info.Identifier);
        Assert.Equal("Test Rig", _engine.Application.Info.DeviceModel);
        Assert.Throws<ArgumentException>(() => info.Identifier = " ");
    }
}
