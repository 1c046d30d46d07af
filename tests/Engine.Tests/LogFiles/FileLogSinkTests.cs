/*
 * Checks that a log sink whose file cannot be written gives up with one console warning while the
 * engine goes on logging.
 */
using Swarmline.Engine.Logging;

namespace Swarmline.Engine.Tests.LogFiles;

public sealed class FileLogSinkTests
{
    [Fact]
    public void A_full_disk_drops_the_file_with_one_warning_and_nothing_throws()
    {
        var console = new StringWriter();
        // /dev/full opens normally, but writes to it fail as if the disk were full.
        var sink = new FileLogSink("/dev/full", new FileStream("/dev/full", FileMode.Open, FileAccess.Write), console);
        var engine = new EngineContext();
        engine.Log.AddSink(sink);

        engine.Log.Error("first");
        engine.Log.Error("second");
        sink.Dispose();
        engine.Dispose();

        Assert.False(sink.IsWriting);
        string[] warnings = console.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        string warning = Assert.Single(warnings);
        Assert.Contains("'/dev/full' cannot be written", warning, StringComparison.Ordinal);
        // Both errors are still counted, so losing the file does not affect the log itself.
        Assert.Equal(2, engine.Log.ErrorCount);
    }
}
