/*
 * Subscribes one handler to both of the runtime's record events at construction and removes it
 * from both on disposal. While tracing is enabled, each record becomes one "ad" event with its
 * format and callback, plus network and revenue when the record has them.
 */
using Swarmline.Engine.Tracing;
using Swarmline.MediationSdk;

namespace Swarmline.Mediation;

/// <summary>Writes the SDK's callbacks and show requests as "ad" trace lines, so a tool can follow a show to its outcome.</summary>
public sealed class SdkTraceWriter : IDisposable
{
    private readonly MediationRuntime _runtime;
    private readonly Trace _trace;

    /// <exception cref="ArgumentNullException">An argument is null.</exception>
    public SdkTraceWriter(MediationRuntime runtime, Trace trace)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(trace);
        _runtime = runtime;
        _trace = trace;
        runtime.CallbackDelivered += Write;
        runtime.ShowRequested += Write;
    }

    public void Dispose()
    {
        _runtime.CallbackDelivered -= Write;
        _runtime.ShowRequested -= Write;
    }

    private void Write(SdkCallbackRecord record)
    {
        // Checked first, so with tracing off no event is begun and no name is formatted.
        if (!_trace.Enabled)
        {
            return;
        }
        using TraceEvent e = _trace.Begin("ad");
        e.Field("format", FormatName(record.Format));
        e.Field("callback", record.Callback);
        if (record.Network is AdNetwork network)
        {
            e.Field("network", network.ToString());
        }
        if (record.Revenue is double revenue)
        {
            e.Field("revenue", revenue);
        }
    }

    /// <summary>
    /// AppOpen needs its own case because lower-casing alone would give "appopen", without the
    /// underscore; Interstitial simply becomes "interstitial".
    /// </summary>
    private static string FormatName(AdFormat format) => format switch
    {
        AdFormat.AppOpen => "app_open",
        _ => format.ToString().ToLowerInvariant(),
    };
}
