/*
 * Checks that a diagnostic looks like an error in the log sink and in the trace, but has a counter
 * of its own.
 */
using System.Text;
using Swarmline.Engine.Logging;

namespace Swarmline.Engine.Tests.Core;

public sealed class LogCountTests
{
    [Fact]
    public void A_diagnostic_should_be_written_as_an_error_line_but_counted_apart_from_errors()
    {
        using var engine = new EngineContext();
        var sink = new MemoryLogSink();
        engine.Log.AddSink(sink);
        var stream = new MemoryStream();
        engine.Trace.Open(stream);

        // The braces must come through as plain text, not be taken for a format placeholder.
        engine.Log.Diagnostic("Type ads - {}");
        engine.Log.Diagnostic("Banner revenue: 0.0005");
        engine.Log.Error("the store could not be written");
        engine.Log.Warning("slow frame");

        Assert.Equal((1, 1, 2), (engine.Log.ErrorCount, engine.Log.WarningCount, engine.Log.DiagnosticCount));
        Assert.Equal((LogLevel.Error, "Type ads - {}"), sink.Lines[0]);
        // Read while the trace is still open, so its lines must already have reached the stream.
        string[] traced = Encoding.UTF8.GetString(stream.ToArray()).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Two diagnostics and one real error; the warning has another level.
        Assert.Equal(3, traced.Count(l => l.Contains("\"level\":\"error\"", StringComparison.Ordinal)));
    }
}
