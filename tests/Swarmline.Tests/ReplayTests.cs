/*
 * Checks that a recorded session can be played again with the same result, and that damaged files,
 * conflicting options and crashes are handled as promised. Most tests follow one path: Record
 * plays a seeded autoplay session into the "data" folder and returns its newest replay, Run plays
 * that replay with a second trace, and the two traces are compared after Masked has hidden the ids
 * that differ. Tests of damage edit the bytes in between, with WithHeader rebuilding the start of
 * the file when the header changes. By convention here a.jsonl is the recording's trace and
 * b.jsonl the replay's.
 */
using System.Buffers.Binary;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Swarmline.Engine.Files;
using Swarmline.Engine.Replay;

namespace Swarmline.Tests;

[Collection(nameof(ProcessEnvironment))]
public sealed partial class ReplayTests : IDisposable
{
    // Four levels of the autoplay bot, with rewarded and interstitial adverts shown and their revenue posted.
    private const int SessionFrames = 12_000;

    private readonly string _dir = Directory.CreateTempSubdirectory("swarmline-replays-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Replay_of_an_autoplay_session_should_end_with_its_summary_and_trace_and_leave_the_player_data_alone()
    {
        (string data, string replay, string recordedSummary) = Record("a.jsonl", SessionFrames);
        // Taken after the recording has ended and before the replay starts, so the comparison at
        // the end shows only what the replay did to the player's store.
        byte[] store = File.ReadAllBytes(Path.Combine(data, Engine.Storage.KeyValueStore.FileName));
        string[] recorded = Masked(Path.Combine(_dir, "a.jsonl"));

        var output = new StringWriter();
        ExitCode exit = Run(["--headless", "--replay", replay, "--trace", Path.Combine(_dir, "b.jsonl")], output, new StringWriter());

        Assert.Equal(ExitCode.Success, exit);
        Assert.Equal(recorded, Masked(Path.Combine(_dir, "b.jsonl")));
        Assert.Equal(WithoutWallTime(recordedSummary), WithoutWallTime(output.ToString()));
        // What makes the trace worth comparing: levels won, a rewarded advert watched to its end, revenue posted to the backend.
        Assert.True(recorded.Count(l => l.Contains("\"name\":\"WinGame\"", StringComparison.Ordinal)) >= 3);
        Assert.Contains(recorded, l => l.Contains("\"callback\":\"completed\"", StringComparison.Ordinal) && l.Contains("\"format\":\"rewarded\"", StringComparison.Ordinal));
        Assert.Contains(recorded, l => l.Contains("\"method\":\"POST\"", StringComparison.Ordinal) && l.Contains("\"status\":200", StringComparison.Ordinal));
        Assert.Equal(store, File.ReadAllBytes(Path.Combine(data, Engine.Storage.KeyValueStore.FileName)));
        // One file means that playing a replay did not add a recording of its own to the folder.
        Assert.Single(Directory.GetFiles(Path.Combine(data, SessionRecording.FolderName)));
    }

    [Fact]
    public void Replay_cut_short_by_a_kill_should_play_up_to_its_last_whole_block()
    {
        (_, string replay, _) = Record("a.jsonl", 3_000);
        // Has to be read before the file is overwritten below, as its frame count is the upper
        // bound for the cut one.
        var whole = ReplayFile.Read(replay);
        byte[] bytes = File.ReadAllBytes(replay);
        // Half-way through: where a kill leaves the file, inside a block.
        File.WriteAllBytes(replay, bytes[..(bytes.Length / 2)]);
        var cut = ReplayFile.Read(replay);

        var output = new StringWriter();
        ExitCode exit = Run(["--headless", "--replay", replay, "--trace", Path.Combine(_dir, "b.jsonl")], output, new StringWriter());

        Assert.Equal(ExitCode.Success, exit);
        Assert.True(cut.CutShort && !cut.Ended && whole.Ended);
        // At least 100 frames must survive, so that the trace comparison below has something to
        // compare, and at least one must be lost, or nothing was cut.
        Assert.InRange(cut.Frames, 100, whole.Frames - 1);
        using var summary = JsonDocument.Parse(output.ToString());
        // No --frames is given: the replay stops by itself when its recorded frames run out.
        Assert.Equal(cut.Frames, summary.RootElement.GetProperty("frames").GetInt64());
        string[] played = Masked(Path.Combine(_dir, "b.jsonl"));
        // Frames count from 0, so a replay of N frames covers 0 to N - 1, and the recording's
        // lines from frame N on are left out.
        Assert.Equal(Masked(Path.Combine(_dir, "a.jsonl")).Where(l => FrameOf(l) < cut.Frames), played);
        Assert.DoesNotContain(played, l => l.Contains("out of step", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("block", "damaged: the block at byte")]
    [InlineData("header", "damaged: its header does not match its checksum")]
    [InlineData("version", "was made by Swarmline 0.0.1")]
    [InlineData("format", "is of file format 9")]
    [InlineData("outside", "damaged: it holds a file named '../escape'")]
    [InlineData("nofiles", "damaged: its header lacks the session's files or settings")]
    [InlineData("empty", "does not begin as a replay file does")]
    public void Damaged_or_foreign_replay_should_be_refused_with_code_2_and_touch_nothing(string fault, string message)
    {
        (string data, string replay, _) = Record("a.jsonl", 600);
        byte[] bytes = File.ReadAllBytes(replay);
        var file = ReplayFile.Read(replay);
        // The header follows 18 fixed bytes: 8 that open the file, 2 for the format, 4 for the
        // header's length and 4 for its checksum. A header of 200 bytes would end at offset 218,
        // where the blocks begin.
        int headerEnd = 18 + file.Header.Length;
        switch (fault)
        {
            case "block":
                // One flipped bit shortly after the header falls within the first block, while the
                // header and its checksum still match.
                bytes[headerEnd + 8 + 3] ^= 0x40;
                break;
            case "header":
                // Offset 20 is the third byte of the header. Its checksum is left as it was, so
                // the two disagree.
                bytes[20] ^= 0x01;
                break;
            case "format":
                // Overwrites the two format bytes that follow the 8 opening ones.
                BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(8), 9);
                break;
            case "empty":
                bytes = [];
                break;
            default:
                // The remaining faults are in the header's content. The header is rebuilt with a
                // matching checksum, or the reader would stop at the checksum and never reach the
                // check under test.
                JsonNode header = JsonNode.Parse(file.Header)!;
                if (fault == "version")
                {
                    header["version"] = "0.0.1";
                }
                else if (fault == "nofiles")
                {
                    header["files"] = null;
                }
                else
                {
                    header["files"]!.AsObject()["../escape"] = Convert.ToBase64String([1, 2, 3]);
                }
                bytes = WithHeader(bytes, headerEnd, JsonSerializer.SerializeToUtf8Bytes(header));
                break;
        }
        File.WriteAllBytes(replay, bytes);
        // Listed after the altered replay is in place, so any difference later comes from the
        // refused run.
        string[] before = Directory.GetFileSystemEntries(data, "*", SearchOption.AllDirectories);
        var output = new StringWriter();
        var error = new StringWriter();

        ExitCode exit = Run(["--headless", "--replay", replay, "--trace", Path.Combine(_dir, "b.jsonl")], output, error);

        Assert.Equal(ExitCode.CannotRun, exit);
        Assert.Contains(message, error.ToString(), StringComparison.Ordinal);
        Assert.Equal("", output.ToString());
        // A refusal must come before the trace file is opened.
        Assert.False(File.Exists(Path.Combine(_dir, "b.jsonl")));
        Assert.Equal(before, Directory.GetFileSystemEntries(data, "*", SearchOption.AllDirectories));
        // An entry called "../escape", unpacked into a folder directly under the temporary path,
        // would land here.
        Assert.False(File.Exists(Path.Combine(Path.GetTempPath(), "escape")));
    }

    [Fact]
    public void Replay_that_goes_its_own_way_should_say_once_where_it_went_out_of_step()
    {
        (_, string replay, _) = Record("a.jsonl", 1200);
        byte[] bytes = File.ReadAllBytes(replay);
        var file = ReplayFile.Read(replay);
        JsonNode header = JsonNode.Parse(file.Header)!;
        // As a changed game would: the same inputs, another way of playing them.
        header["autoplay"] = false;
        // The new header gets a fresh length and checksum, so the file is accepted and the
        // difference shows up only during play.
        File.WriteAllBytes(replay, WithHeader(bytes, 18 + file.Header.Length, JsonSerializer.SerializeToUtf8Bytes(header)));

        ExitCode exit = Run(["--headless", "--replay", replay, "--trace", Path.Combine(_dir, "b.jsonl")], new StringWriter(), new StringWriter());

        // Going out of step is a warning, not a failure: the replay still runs to its end with
        // Success.
        Assert.Equal(ExitCode.Success, exit);
        // Once the two runs part, later frames may differ as well, yet the trace must hold a
        // single warning.
        string warning = Assert.Single(File.ReadAllLines(Path.Combine(_dir, "b.jsonl")), l => l.Contains("out of step", StringComparison.Ordinal));
        Assert.Contains("The replay went out of step at frame ", warning, StringComparison.Ordinal);
        Assert.DoesNotContain(File.ReadAllLines(Path.Combine(_dir, "a.jsonl")), l => l.Contains("out of step", StringComparison.Ordinal));
    }

    [Fact]
    public void Replay_should_open_the_panel_the_session_was_told_to_open()
    {
        string data = Path.Combine(_dir, "data");
        var output = new StringWriter();
        // Started without Record, because this session needs its own options and no autoplay. The
        // replay below gets neither --open-panel nor --no-shake, so it has to take them from the
        // file.
        Assert.Equal(ExitCode.Success, Run(["--headless", "--record", "--open-panel", "pause:3", "--no-shake", "--frames", "600", "--data-dir", data, "--trace", Path.Combine(_dir, "a.jsonl")], output, new StringWriter()));
        string replay = SessionRecording.Replays(Path.Combine(data, SessionRecording.FolderName))[^1];
        string[] recorded = Masked(Path.Combine(_dir, "a.jsonl"));

        Assert.Equal(ExitCode.Success, Run(["--headless", "--replay", replay, "--trace", Path.Combine(_dir, "b.jsonl")], new StringWriter(), new StringWriter()));

        // Without a pause in the recording, equal traces would say nothing about the panel.
        Assert.Contains(recorded, l => l.Contains("\"type\":\"pause\"", StringComparison.Ordinal));
        Assert.Equal(recorded, Masked(Path.Combine(_dir, "b.jsonl")));
    }

    [Theory]
    [InlineData("--open-panel pause:3", "--open-panel cannot be used with it")]
    [InlineData("--seed 4", "--seed cannot be used with it")]
    [InlineData("--set Coins=5", "--set cannot be used with it")]
    [InlineData("--stress 10", "--stress cannot be used with it")]
    [InlineData("--record", "--record cannot be used with it")]
    public void Replay_with_an_option_the_session_recorded_should_be_refused(string option, string message)
    {
        var error = new StringWriter();

        // The split turns "--seed 4" into two arguments and leaves "--record" as one. The replay
        // file does not exist, so the refusal has to come from parsing alone.
        GameOptions? options = CommandLine.Parse(["--replay", "x.swreplay", .. option.Split(' ')], TextWriter.Null, error, out ExitCode exit);

        Assert.Null(options);
        Assert.Equal(ExitCode.CannotRun, exit);
        Assert.Contains(message, error.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void Recording_should_keep_the_newest_sessions_only()
    {
        string data = Path.Combine(_dir, "data");
        string folder = Directory.CreateDirectory(Path.Combine(data, SessionRecording.FolderName)).FullName;
        // Five more than the limit, and the recording below adds another, so six must go for the
        // count to hold.
        for (int i = 0; i < SessionRecording.KeptSessions + 5; i++)
        {
            // The two-digit counter makes the order of names the order of age, and the year 2000
            // puts all of these before the new session.
            File.WriteAllText(Path.Combine(folder, $"session-20000101-0000{i:D2}-000-1{SessionRecording.Extension}"), "old");
        }
        // Not a replay, so the clean-up must leave it alone.
        File.WriteAllText(Path.Combine(folder, "notes.txt"), "mine");

        Record("a.jsonl", 30);

        string[] kept = SessionRecording.Replays(folder);
        Assert.Equal(SessionRecording.KeptSessions, kept.Length);
        // This is the name made for i = 0, the oldest of the planted files.
        Assert.DoesNotContain(kept, f => f.EndsWith("-000000-000-1.swreplay", StringComparison.Ordinal));
        // The planted files contain only the word "old", so a successful run proves that the last
        // entry is the session just recorded.
        Assert.Equal(ExitCode.Success, Run(["--headless", "--replay", kept[^1]], new StringWriter(), new StringWriter()));
        Assert.True(File.Exists(Path.Combine(folder, "notes.txt")));
    }

    [Fact]
    public void Replay_should_start_from_the_unsent_revenue_records_without_the_advertising_identifier()
    {
        const string id = "6f1c2a7e-58d4-4b1e-9c0a-3d2b1e4f5a69";
        string data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(Path.Combine(data, DefaultNamespace.RevenueOutbox.FolderName));
        // Plants a known identifier, so the test can search the replay for it afterwards.
        File.WriteAllText(Path.Combine(data, _Scripts.DesktopNativeClasses.AdvertisingIdFile), id);
        // An impression an earlier run could not deliver: this session sends it first.
        File.WriteAllText(Path.Combine(data, DefaultNamespace.RevenueOutbox.FolderName, "0123456789abcdef0123456789abcdef.json"),
            $"[[\"idfa\",\"{id}\"],[\"bundle_id\",\"com.brightmoor.swarmline\"],[\"revenue\",\"0.01\"],[\"ad_type\",\"rewarded\"],[\"device\",\"test\"],[\"countryCode\",\"US\"],[\"network\",\"Brightwater\"],[\"impression_time\",\"2026-12-01T10:00:00.0000000Z\"]]");
        (_, string replay, _) = Record("a.jsonl", 900);
        string[] recorded = Masked(Path.Combine(_dir, "a.jsonl"));

        ExitCode exit = Run(["--headless", "--replay", replay, "--trace", Path.Combine(_dir, "b.jsonl")], new StringWriter(), new StringWriter());

        Assert.Equal(ExitCode.Success, exit);
        Assert.Equal(recorded, Masked(Path.Combine(_dir, "b.jsonl")));
        // Shows that revenue was posted during the session, so the equal traces cover the sending
        // too.
        Assert.Contains(recorded, l => l.Contains("\"method\":\"POST\"", StringComparison.Ordinal));
        // Decoding the whole file as UTF-8 does not fail on binary parts: invalid bytes become
        // replacement characters, and plain ASCII text stays searchable.
        Assert.DoesNotContain(id, System.Text.Encoding.UTF8.GetString(File.ReadAllBytes(replay)), StringComparison.Ordinal);
    }

    [Fact]
    public void Crash_report_should_name_the_session_s_replay_in_the_log_and_on_standard_error()
    {
        string data = Path.Combine(_dir, "data");
        var error = new StringWriter();
        string replay = Path.Combine(data, SessionRecording.FolderName, "session-crash.swreplay");
        // Uses RunContext directly, without GameHost, so that a crash can be reported at a chosen
        // moment. The engine is opened first, then the player data, then the recording.
        using (var run = new RunContext(new GameOptions { DataDirectory = data, Headless = true }, TextWriter.Null, error))
        {
            run.OpenEngine();
            run.OpenPlayerData();
            run.Engine.Replay.StartRecording();
            run.Engine.Replay.OpenRecording(replay, "{}"u8);
            // One step gives the recording exactly one frame, the count expected at the end.
            run.Engine.Step(0.1f);

            // The exception is only handed over, not thrown, and this happens while the recording
            // is still open. The files are read after the context has been disposed.
            run.ReportCrash(new InvalidOperationException("the swarm went missing"));
        }

        string log = File.ReadAllText(Path.Combine(data, PlayerData.LogFolder, PlayerData.LogFileName));
        Assert.Contains($"Attach this session's replay to the bug report: '{replay}'", log, StringComparison.Ordinal);
        Assert.Contains("the swarm went missing", log, StringComparison.Ordinal);
        Assert.Contains(replay, error.ToString(), StringComparison.Ordinal);
        // What the crash left is a replay of the frames before it.
        Assert.Equal(1, ReplayFile.Read(replay).Frames);
    }

    /// <summary>
    /// Plays a seeded autoplay session and fails the test at once if it does not succeed. Every
    /// call uses the same "data" folder, so files a test has planted there beforehand are part of
    /// the session's start. The last entry of Replays is the newest, hence the one just made.
    /// </summary>
    private (string Data, string Replay, string Summary) Record(string trace, int frames)
    {
        string data = Path.Combine(_dir, "data");
        var output = new StringWriter();
        ExitCode exit = Run(["--headless", "--autoplay", "--record", "--seed", "3", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", data, "--trace", Path.Combine(_dir, trace)], output, new StringWriter());
        Assert.Equal(ExitCode.Success, exit);
        return (data, SessionRecording.Replays(Path.Combine(data, SessionRecording.FolderName))[^1], output.ToString());
    }

    /// <summary>
    /// Puts another header into a replay and keeps the blocks as they are. The new header may
    /// differ in length: if one of 200 bytes is replaced by one of 190, the blocks move from offset
    /// 218 to 208. headerEnd must be the end of the old header, not the new one.
    /// </summary>
    private static byte[] WithHeader(byte[] bytes, int headerEnd, byte[] header)
    {
        // A range on an array makes a copy, so the caller's bytes stay unchanged.
        byte[] preamble = bytes[..18];
        BinaryPrimitives.WriteUInt32LittleEndian(preamble.AsSpan(10), (uint)header.Length);
        // The checksum covers the header only, and must be taken from the new bytes or the reader
        // refuses the file.
        BinaryPrimitives.WriteUInt32LittleEndian(preamble.AsSpan(14), Crc32.Of(header));
        return [.. preamble, .. header, .. bytes[headerEnd..]];
    }

    // The advertising identifier is made per data folder and the revenue ids per record.
    private static string[] Masked(string trace) =>
        [.. File.ReadAllLines(trace).Select(l => Uuid().Replace(l, "UUID"))];

    /// <summary>
    /// Throws if a trace line has no "frame" property, so it relies on each record carrying one.
    /// </summary>
    private static long FrameOf(string line) => JsonDocument.Parse(line).RootElement.GetProperty("frame").GetInt64();

    /// <summary>
    /// The wall time differs between runs of the same session. Both summaries go through the same
    /// parsing and writing, so spacing and line ends cannot make them differ either.
    /// </summary>
    private static string WithoutWallTime(string summary)
    {
        JsonNode node = JsonNode.Parse(summary)!;
        node.AsObject().Remove("wall_seconds");
        return node.ToJsonString();
    }

    private static ExitCode Run(string[] args, TextWriter output, TextWriter error)
    {
        // Throws on refused arguments, so a CannotRun that a test receives was returned by the run
        // and not by a mistake in the test's own options.
        GameOptions options = CommandLine.Parse(args, TextWriter.Null, error, out ExitCode parsed)
            ?? throw new InvalidOperationException($"The arguments were refused ({parsed}): {error}");
        return GameHost.Run(options, output, error);
    }

    /// <summary>
    /// Matches lower-case ids with hyphens only; a run of 32 digits without hyphens stays visible
    /// in the comparison.
    /// </summary>
    [GeneratedRegex("[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}")]
    private static partial Regex Uuid();
}
