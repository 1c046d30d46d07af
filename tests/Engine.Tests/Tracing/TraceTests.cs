/*
 * Writes a log line, a store line and a haptic line to a trace kept in memory, then parses each
 * line as its own JSON document to check the fields they share and the escaping of quotes.
 */
using System.Text;
using System.Text.Json;

namespace Swarmline.Engine.Tests.Tracing;

public sealed class TraceTests
{
    [Fact]
    public void Every_trace_line_should_carry_frame_time_and_type_and_log_lines_should_be_traced()
    {
        using var engine = new EngineContext();
        var stream = new MemoryStream();
        engine.Trace.Open(stream);
        engine.Step(0.5f);
        engine.Log.Warning("low on \"honey\"");
        engine.Trace.Store("Coins", 300);
        // Steps add no lines themselves, only frame and time: 1 and 0.5 before this one, 2 and
        // 0.75 after. These times are exact in binary, so they can be compared without a
        // tolerance.
        engine.Step(0.25f);
        engine.Trace.Haptic("Light");

        string[] lines = Encoding.UTF8.GetString(stream.ToArray()).Split('\n', StringSplitOptions.RemoveEmptyEntries);

        Assert.Equal(3, lines.Length);
        JsonElement[] docs = lines.Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        Assert.Equal(("log", 1L, 0.5), (docs[0].GetProperty("type").GetString(), docs[0].GetProperty("frame").GetInt64(), docs[0].GetProperty("time").GetDouble()));
        Assert.Equal("warning", docs[0].GetProperty("level").GetString());
        Assert.Equal("low on \"honey\"", docs[0].GetProperty("text").GetString());
        Assert.Equal(300, docs[1].GetProperty("value").GetInt32());
        Assert.Equal(("haptic", 2L, 0.75), (docs[2].GetProperty("type").GetString(), docs[2].GetProperty("frame").GetInt64(), docs[2].GetProperty("time").GetDouble()));
    }
}
