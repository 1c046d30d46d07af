/*
 * Checks that a haptic pulse leaves a trace event, raises the counts and reaches its handlers. The
 * constructor opens the engine's trace on an in-memory capture before any pulse, and the tests
 * read that capture back as parsed JSON. Handlers are attached in two ways, through the event and
 * through a disposable subscription.
 */
using System.Text.Json;
using Swarmline.Engine.Logging;
using Swarmline.Engine.Platform;

namespace Swarmline.Engine.Tests.Platform;

public sealed class HapticsTests : IDisposable
{
    private readonly EngineContext _engine = new();
    private readonly TraceCapture _trace = new();

    public HapticsTests() => _engine.Trace.Open(_trace);

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void Each_pulse_is_traced_with_its_kind_name_counted_and_announced()
    {
        var announced = new List<HapticKind>();
        _engine.Haptics.Pulsed += announced.Add;

        _engine.Haptics.Pulse(HapticKind.Light);
        _engine.Haptics.Pulse(HapticKind.Success);
        _engine.Haptics.Pulse(HapticKind.Warning);
        _engine.Haptics.Pulse(HapticKind.Failure);
        _engine.Haptics.Pulse(HapticKind.Light);

        List<JsonElement> events = _trace.Events("haptic");
        Assert.Equal(["Light", "Success", "Warning", "Failure", "Light"], events.ConvertAll(e => e.GetProperty("kind").GetString()));
        Assert.Equal([HapticKind.Light, HapticKind.Success, HapticKind.Warning, HapticKind.Failure, HapticKind.Light], announced);
        Assert.Equal(2, _engine.Haptics.CountOf(HapticKind.Light));
        Assert.Equal(1, _engine.Haptics.CountOf(HapticKind.Failure));
        Assert.Equal(5, _engine.Haptics.TotalCount);
    }

    [Fact]
    public void An_undefined_kind_is_refused()
    {
        // The cast makes a value the enum does not define. It must be refused before any effect,
        // since neither the total nor the trace may change.
        Assert.Throws<ArgumentOutOfRangeException>(() => _engine.Haptics.Pulse((HapticKind)9));
        Assert.Equal(0, _engine.Haptics.TotalCount);
        Assert.Empty(_trace.Events("haptic"));
    }

    [Fact]
    public void A_failing_presenter_handler_is_logged_and_the_rest_still_hear_the_pulse()
    {
        var log = new MemoryLogSink();
        _engine.Log.AddSink(log);
        int heard = 0;
        // This exception must not leave Pulse, or it would end the test at the first call. It is
        // logged with its message instead.
        _engine.Haptics.Pulsed += _ => throw new InvalidOperationException("no shaker");
        using IDisposable subscription = _engine.Haptics.Subscribe(_ => heard++);

        _engine.Haptics.Pulse(HapticKind.Success);
        subscription.Dispose();
        // The failing handler is still attached here while the disposed one is not, so the count
        // stays at 1.
        _engine.Haptics.Pulse(HapticKind.Success);

        Assert.Equal(1, heard);
        Assert.True(log.Contains(LogLevel.Error, "no shaker"));
    }
}
