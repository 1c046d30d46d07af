/*
 * Tests delayed calls and routines by stepping the engine by hand and noting the frame in which
 * something happened. Caller records when its delayed call fired and also serves as a plain owner
 * for routines. Steps is the shared routine: it logs a frame, waits once, and logs again.
 * FrameCount is 0 during the first Step and 1 once it returns, and the expected frame numbers rest
 * on that.
 */
using Swarmline.Engine.Timing;

namespace Swarmline.Engine.Tests.Timing;

public sealed class TimingTests : IDisposable
{
    private readonly EngineContext _engine = new(seed: 1);

    public void Dispose() => _engine.Dispose();

    private sealed class Caller : Component
    {
        /// <summary>
        /// -1 means never fired, since 0 is a real frame.
        /// </summary>
        public long FiredInFrame = -1;

        public void Fire() => FiredInFrame = Engine.Time.FrameCount;
    }

    /// <summary>
    /// The wait comes as a function so that it is created when the routine reaches it. An
    /// iterator's body does not run until it is advanced, so "begin" shows when the engine first
    /// does that.
    /// </summary>
    private static IEnumerator<Wait> Steps(List<string> log, Func<Wait> wait, EngineContext engine)
    {
        log.Add($"begin {engine.Time.FrameCount}");
        yield return wait();
        log.Add($"resumed {engine.Time.FrameCount}");
    }

    /// <summary>
    /// The delay is 0.5 s. Steps of 0.1 need five frames and steps of 1/60 need thirty, each with
    /// one more allowed for rounding; steps of 0.3 pass it clearly on the second.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 5, 6)]
    [InlineData(1f / 60f, 30, 31)]
    [InlineData(0.3f, 2, 2)]
    public void A_delayed_call_should_fire_after_its_delay_and_never_earlier(float frameTime, int earliest, int latest)
    {
        Caller caller = new GameObject(_engine, "caller").AddComponent<Caller>();
        _engine.Step(frameTime);
        long scheduledIn = _engine.Time.FrameCount;
        caller.Invoke(nameof(Caller.Fire), 0.5f);

        // Runs past the latest allowed frame, so a late call is recorded as late.
        for (int i = 0; i < latest + 2; i++)
        {
            _engine.Step(frameTime);
        }

        // The count read after a Step is already the coming frame's number, hence the 1 added.
        // Scheduled at 1 and fired in frame 5 is five frames later; a call that never fired gives
        // -1 and fails.
        long framesLater = caller.FiredInFrame - scheduledIn + 1;
        Assert.InRange(framesLater, earliest, latest);
    }

    [Fact]
    public void A_delayed_call_should_be_dropped_when_its_component_is_destroyed_and_unknown_names_should_be_logged()
    {
        var sink = new Logging.MemoryLogSink();
        _engine.Log.AddSink(sink);
        var go = new GameObject(_engine, "doomed");
        Caller caller = go.AddComponent<Caller>();
        caller.Invoke(nameof(Caller.Fire), 0.1f);
        // An unknown name must not throw, only log an error.
        caller.Invoke("NoSuchMethod", 0.1f);
        Assert.True(caller.IsInvoking(nameof(Caller.Fire)));

        _engine.Destroy(go);
        for (int i = 0; i < 5; i++)
        {
            _engine.Step(0.1f);
        }

        Assert.Equal(-1, caller.FiredInFrame);
        Assert.True(sink.Contains(Logging.LogLevel.Error, "NoSuchMethod"));
    }

    [Fact]
    public void Real_time_waits_should_ignore_the_time_scale_and_game_waits_should_not()
    {
        var log = new List<string>();
        Caller host = new GameObject(_engine, "host").AddComponent<Caller>();
        // Game time stands still while real time goes on. At 0.1 s a step, 0.25 s is passed in the
        // third step, which is frame 2.
        _engine.Time.TimeScale = 0f;
        host.StartRoutine(Steps(log, () => Wait.RealSeconds(0.25), _engine));
        var gameLog = new List<string>();
        host.StartRoutine(Steps(gameLog, () => Wait.Seconds(0.25), _engine));

        for (int i = 0; i < 5; i++)
        {
            _engine.Step(0.1f);
        }

        Assert.Equal(new[] { "begin 0", "resumed 2" }, log);
        Assert.Equal(new[] { "begin 0" }, gameLog);
    }

    [Fact]
    public void A_routine_should_run_its_first_step_at_once_and_stop_through_its_handle_or_its_owner()
    {
        var log = new List<string>();
        var go = new GameObject(_engine, "host");
        Caller host = go.AddComponent<Caller>();
        RoutineHandle stopped = host.StartRoutine(Steps(log, () => Wait.NextFrame, _engine));
        // No Step has run yet, so StartRoutine itself ran the first part.
        Assert.Equal(new[] { "begin 0" }, log);
        stopped.Stop();

        var otherLog = new List<string>();
        RoutineHandle owned = host.StartRoutine(Steps(otherLog, () => Wait.Seconds(1), _engine));
        // Deactivating the owner ends its routine for good; the 1.5 s stepped below would
        // otherwise be enough for the one second wait.
        go.SetActive(false);
        for (int i = 0; i < 15; i++)
        {
            _engine.Step(0.1f);
        }

        Assert.Equal(new[] { "begin 0" }, log);
        Assert.Equal(new[] { "begin 0" }, otherLog);
        Assert.True(stopped.IsDone);
        Assert.True(owned.IsDone);
    }

    [Fact]
    public void A_routine_should_wait_until_a_request_is_done()
    {
        var request = new FakeRequest();
        var log = new List<string>();
        new GameObject(_engine, "host").AddComponent<Caller>().StartRoutine(Steps(log, () => Wait.Until(request), _engine));
        _engine.Step(0.1f);
        _engine.Step(0.1f);
        // Two frames pass with the request open, so the routine resumes in the third, frame 2.
        request.IsDone = true;
        _engine.Step(0.1f);
        Assert.Equal(new[] { "begin 0", "resumed 2" }, log);
    }

    private sealed class Starter : Component
    {
        public Func<IEnumerator<Wait>>? Routine;

        protected override void Update()
        {
            if (Routine is not null)
            {
                StartRoutine(Routine());
                // Cleared so that the routine is started only once.
                Routine = null;
            }
        }
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(-1.0)]
    public void A_routine_started_in_an_update_should_resume_in_the_next_frame_at_the_earliest(double seconds)
    {
        var log = new List<string>();
        Starter starter = new GameObject(_engine, "starter").AddComponent<Starter>();
        // A negative value selects NextFrame; zero tests a wait that is already over when it
        // starts, which still must not resume in the same frame.
        starter.Routine = () => Steps(log, () => seconds < 0 ? Wait.NextFrame : Wait.Seconds(seconds), _engine);

        _engine.Step(0.1f);
        _engine.Step(0.1f);

        Assert.Equal(new[] { "begin 0", "resumed 1" }, log);
    }

    private sealed class FakeRequest : IAwaitable
    {
        public bool IsDone { get; set; }
    }
}
