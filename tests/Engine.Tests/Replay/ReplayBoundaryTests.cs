/*
 * Checks that a session recorded by the engine plays back the same. While recording, host calls,
 * frame times, HTTP answers and clock readings go to a file; ReplayFile.Read loads it, and Play
 * feeds it to a second engine in place of what the host supplies. Three tests compare what was
 * observed in both engines, and two bound the size of the recording. Recording follows an order:
 * StartRecording, OpenRecording with a header, the frames, then EndRecording before the file is
 * read.
 */
using System.Numerics;
using Swarmline.Engine.Input;
using Swarmline.Engine.Net;
using Swarmline.Engine.Replay;
using Swarmline.Engine.Tests.Net;
using Swarmline.Engine.UI;

namespace Swarmline.Engine.Tests.Replay;

public sealed class ReplayBoundaryTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("swarmline-boundary-").FullName;

    /// <summary>
    /// Engines are local to the tests and disposed before this runs, so no recording is still open
    /// when its directory is deleted.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Playback_should_feed_the_recorded_host_calls_and_frame_times_in_place_of_the_hosts()
    {
        string path = Path.Combine(_dir, "a.swreplay");
        var recorded = new List<string>();
        using (var engine = new EngineContext(1))
        {
            new GameObject(engine, "probe").AddComponent(new FrameProbe { States = recorded });
            engine.Replay.StartRecording();
            // Calls made before the file opens wait for it.
            engine.UI.Screen.SetSize(720, 1280);
            engine.Replay.OpenRecording(path, "header"u8);
            // The different periods make the inputs change out of step with each other, so a
            // record handed to the wrong frame would show in the probe's lines.
            for (int f = 0; f < 40; f++)
            {
                engine.UI.Screen.SetSafeArea(new Rect(0f, f % 7, 720f, 1200f));
                engine.Input.SetPointer(f % 5 < 2, new Vector2(f * 3f, 1000f - f));
                engine.Input.SetKeyboardAxis((f % 3) - 1, 0.5f);
                engine.Input.SetWindowState(f % 9 != 4, minimised: f % 13 == 5);
                // Seven frames press a key: Pause at 1, 13, 25 and 37, Escape at 7, 19 and 31.
                if (f % 6 == 1)
                {
                    engine.Input.PressKey(f % 12 == 1 ? InputKey.Pause : InputKey.Escape);
                }
                engine.Step(0.01f + (f % 4 * 0.005f));
            }
            engine.Replay.EndRecording(quit: true);
        }

        var file = ReplayFile.Read(path);
        var played = new List<string>();
        using (var engine = new EngineContext(1))
        {
            new GameObject(engine, "probe").AddComponent(new FrameProbe { States = played });
            engine.Replay.Play(file);
            // Applies what was recorded ahead of the first frame, so the width is already 720
            // before any step.
            engine.Replay.CatchUp();
            Assert.Equal(720, engine.UI.Screen.Width);
            while (!engine.Replay.Finished)
            {
                // A window under the replay still reports its own devices; they must not count.
                engine.Input.SetPointer(true, new Vector2(1f, 1f));
                engine.UI.Screen.SetSize(300, 300);
                engine.Input.PressKey(InputKey.Pause);
                engine.Input.SetWindowState(false, true);
                // The one second must not count either: the probe has to see the recorded frame
                // times of 0.01 to 0.025.
                engine.Step(1f);
            }
            Assert.True(engine.Replay.EndedByQuit);
        }

        Assert.Equal("header"u8.ToArray(), file.Header);
        Assert.Equal(40, file.Frames);
        Assert.Equal(40, recorded.Count);
        // Frames that saw the Pause key and a minimised window, as the session reported them.
        Assert.Equal(4, recorded.Count(s => s.Split(' ')[2] == "True"));
        // Minimised at f = 5, 18 and 31, the values below 40 where f % 13 is 5. The two counts
        // make sure the lists compared below really hold these inputs.
        Assert.Equal(3, recorded.Count(s => s.Split(' ')[5] == "True"));
        Assert.Equal(recorded, played);
    }

    [Fact]
    public void Repeated_host_calls_should_cost_a_byte_each()
    {
        string path = Path.Combine(_dir, "a.swreplay");
        using var engine = new EngineContext(1);
        engine.Replay.StartRecording();
        engine.Replay.OpenRecording(path, ""u8);
        // Taken after opening, so what opening wrote is not counted.
        long start = engine.Replay.RecordedBytes;
        const int frames = 1000;
        for (int f = 0; f < frames; f++)
        {
            engine.UI.Screen.SetSize(540, 960);
            engine.UI.Screen.SetSafeArea(new Rect(0f, 24f, 540f, 900f));
            engine.Input.SetKeyboardAxis(0f, 0f);
            engine.Input.SetPointer(false, new Vector2(10f, 10f));
            engine.Step(1f / 60f);
        }

        // Five records a frame, one byte each after the first, a block header every ten frames and a check every sixty.
        long most = (frames * 5) + (frames / ReplayBoundary.FramesPerBlock * 8) + (frames / ReplayBoundary.FramesPerCheck * 17) + 64;
        // For 1000 frames the integer divisions give 100 blocks and 16 checks, so the limit is
        // 5000 + 800 + 272 + 64 = 6136 bytes.
        Assert.InRange(engine.Replay.RecordedBytes - start, frames * 5, most);
    }

    [Fact]
    public void Ten_minutes_of_a_window_dragged_every_frame_should_take_under_a_megabyte()
    {
        string path = Path.Combine(_dir, "a.swreplay");
        using var engine = new EngineContext(1);
        engine.Replay.StartRecording();
        engine.Replay.OpenRecording(path, ""u8);
        // A fixed seed gives the same moves in each run, so the size under test does not vary by
        // chance.
        var random = new Random(7);
        // The worst a player makes of it: the pointer and the frame time change every frame, at 60 frames a second.
        for (int f = 0; f < 36_000; f++)
        {
            engine.UI.Screen.SetSize(540, 960);
            engine.UI.Screen.SetSafeArea(new Rect(0f, 0f, 540f, 960f));
            // Half a second of steering every ten seconds, at 60 frames a second.
            engine.Input.SetKeyboardAxis(f % 600 < 30 ? -1f : 0f, 0f);
            engine.Input.SetPointer(true, new Vector2(random.Next(540), random.Next(960)));
            engine.Step(0.014f + (float)(random.NextDouble() * 0.005));
        }
        engine.Replay.EndRecording(quit: true);

        // The limit of 1,048,576 bytes over 36,000 frames leaves about 29 bytes a frame.
        Assert.InRange(new FileInfo(path).Length, 1, 1 << 20);
    }

    [Fact]
    public void Playback_should_hand_an_http_answer_to_the_frame_and_callback_place_it_reached_without_asking_the_network()
    {
        using var server = new TestHttpServer(_ => TestHttpServer.Answer(200, "OK", "policy"));
        string path = Path.Combine(_dir, "a.swreplay");
        List<string> recorded;
        using (var engine = new EngineContext(1))
        {
            engine.Replay.StartRecording();
            engine.Replay.OpenRecording(path, ""u8);
            // The 300 frames are an upper limit; the session stops earlier once the answer is in.
            recorded = Session(engine, server.Url("/ads_config"), f => f < 300);
            engine.Replay.EndRecording(quit: false);
        }
        // Counted before playback, so a request sent during it would show as a difference.
        int asked = server.Requests.Count;

        var file = ReplayFile.Read(path);
        List<string> played;
        using (var engine = new EngineContext(1))
        {
            engine.Replay.Play(file);
            played = Session(engine, server.Url("/ads_config"), _ => !engine.Replay.Finished);
        }

        // Without this, two sessions in which no answer came would compare as equal and prove
        // nothing.
        Assert.Contains(recorded, e => e.EndsWith("answer 200 policy", StringComparison.Ordinal));
        Assert.Equal(recorded, played);
        Assert.Equal(asked, server.Requests.Count);
    }

    [Fact]
    public void Playback_should_hand_back_the_wall_clock_the_session_read()
    {
        string path = Path.Combine(_dir, "a.swreplay");
        var recorded = new List<DateTimeOffset>();
        using (var engine = new EngineContext(1))
        {
            engine.Replay.StartRecording();
            engine.Replay.OpenRecording(path, ""u8);
            recorded.Add(engine.WallClock.GetUtcNow());
            engine.Step(0.5f);
            // Puts real time between the two readings, so that they differ and a playback that
            // repeats the first one fails.
            Thread.Sleep(20);
            recorded.Add(engine.WallClock.GetUtcNow());
            engine.Step(0.5f);
            engine.Replay.EndRecording(quit: false);
        }

        using var player = new EngineContext(1);
        player.Replay.Play(ReplayFile.Read(path));
        // Playback asks at the same points as the recording did: once before the first step and
        // once after it.
        var played = new List<DateTimeOffset> { player.WallClock.GetUtcNow() };
        player.Step(1f);
        played.Add(player.WallClock.GetUtcNow());

        Assert.Equal(recorded, played);
        Assert.True(recorded[1] > recorded[0]);
    }

    // A request at frame 2 and a callback posted every frame; what happened, frame by frame, in order.
    private static List<string> Session(EngineContext engine, string url, Func<int, bool> more)
    {
        var events = new List<string>();
        HttpRequest? request = null;
        for (int f = 0; more(f); f++)
        {
            // Copied before posting, so a callback's line names the frame it was posted in, while
            // the answer's line reads the counter when the answer arrives.
            long frame = engine.Time.FrameCount;
            engine.Dispatcher.Post(() => events.Add($"{frame} callback"));
            if (f == 2)
            {
                request = engine.Http.Get(url);
                request.OnCompleted(r => events.Add($"{engine.Time.FrameCount} answer {r.Status} {r.Text}"));
            }
            engine.Step(1f / 60f);
            // This exit is for recording alone and waits for both the answer and frame 60.
            // Playback runs on until the caller's condition ends it, so it covers the recorded
            // frames.
            if (request?.IsDone == true && engine.Replay.State == ReplayState.Recording && f > 60)
            {
                break;
            }
            // The answer takes real time to come; playback must not need it.
            Thread.Sleep(engine.Replay.State == ReplayState.Recording ? 2 : 0);
        }
        return events;
    }

    // What the frame sees of the host, from inside it: presses and keys count for the frame they reach.
    private sealed class FrameProbe : Component
    {
        /// <summary>
        /// The list belongs to the test, so it can be compared after the engine is disposed.
        /// </summary>
        public required List<string> States { get; init; }

        protected override void Update() => States.Add(State(Engine));
    }

    /// <summary>
    /// The first six fields hold no spaces, so splitting at spaces finds the Pause key at index 2
    /// and the minimised flag at 5. A field put in ahead of them would shift those indexes.
    /// </summary>
    private static string State(EngineContext e) =>
        $"{e.Time.FrameCount} {e.Time.UnscaledDeltaTime} {e.Input.KeyWentDown(InputKey.Pause)} {e.Input.KeyWentDown(InputKey.Escape)} {e.Input.WindowFocused} {e.Input.WindowMinimised} {e.Input.Held} {e.Input.WentDownThisFrame} {e.Input.WentUpThisFrame} {e.Input.Position} {e.Input.KeyboardAxis} {e.UI.Screen.Width}x{e.UI.Screen.Height} {e.UI.Screen.SafeArea}";
}
