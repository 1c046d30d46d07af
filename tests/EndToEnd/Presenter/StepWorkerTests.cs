/*
 * Runs engine steps through a StepWorker and checks which thread they use, their order and how a
 * failure comes back. The test thread calls Start and then Wait for a step; in between, a Recorder
 * component notes in Update what the step saw, and the AfterStep callback adds the frame count to
 * the same Recorder. The tests read these notes after Wait has returned, which is why the Recorder
 * has no lock.
 */
using Swarmline.Engine;
using Swarmline.Engine.Desktop;

namespace Swarmline.EndToEnd.Tests.Presenter;

public sealed class StepWorkerTests : IDisposable
{
    private readonly EngineContext _engine = new(1);
    private readonly StepWorker _worker;
    private readonly Recorder _recorder;
    private readonly int _caller = Environment.CurrentManagedThreadId;

    public StepWorkerTests()
    {
        _recorder = new GameObject(_engine, "Recorder").AddComponent<Recorder>();
        _worker = new StepWorker(_engine) { AfterStep = () => _recorder.AfterStepFrames.Add(_engine.Time.FrameCount) };
    }

    public void Dispose()
    {
        // The worker goes first because it steps the engine that is disposed after it.
        _worker.Dispose();
        _engine.Dispose();
    }

    [Fact]
    public void A_step_Should_run_on_the_stepping_thread_as_the_engines_main_thread_and_hand_it_back()
    {
        _worker.Start(1f / 60f);
        _worker.Wait();

        Assert.NotEqual(_caller, _recorder.Thread);
        Assert.True(_recorder.WasMainThread);
        Assert.Same(_engine, _recorder.Current);
        Assert.True(_engine.Dispatcher.IsMainThread);
    }

    [Fact]
    public void Steps_Should_run_one_after_another_each_followed_by_what_runs_after_it()
    {
        for (int i = 0; i < 5; i++)
        {
            _worker.Start(1f / 60f);
            _worker.Wait();
        }

        Assert.Equal(5, _recorder.Updates);
        Assert.Equal(5, _recorder.AfterStepFrames.Count);
        Assert.Equal(_recorder.AfterStepFrames.Order(), _recorder.AfterStepFrames);
        // Five steps of 1/60 s make about 0.0833 s; four decimals leave room for float rounding in
        // the sum.
        Assert.Equal(5f / 60f, (float)_engine.Time.Time, 4);
    }

    [Fact]
    public void A_failing_step_Should_throw_on_the_waiting_thread_and_leave_the_worker_usable()
    {
        // Start accepts the negative delta without throwing; the exception comes out of Wait.
        _worker.Start(-1f);

        Assert.Throws<ArgumentOutOfRangeException>(_worker.Wait);
        Assert.True(_engine.Dispatcher.IsMainThread);
        _worker.Start(1f / 60f);
        _worker.Wait();
        // One update, not two: the failed step never reached Update.
        Assert.Equal(1, _recorder.Updates);
    }

    [Fact]
    public void A_second_start_before_the_wait_Should_be_refused()
    {
        _worker.Start(1f / 60f);

        Assert.Throws<InvalidOperationException>(() => _worker.Start(1f / 60f));
        // The refused Start leaves the first step outstanding, so it still has to be waited for
        // before Dispose.
        _worker.Wait();
    }

    private sealed class Recorder : Component
    {
        public int Thread { get; private set; }

        public bool WasMainThread { get; private set; }

        public EngineContext? Current { get; private set; }

        public int Updates { get; private set; }

        public List<long> AfterStepFrames { get; } = [];

        protected override void Update()
        {
            Thread = Environment.CurrentManagedThreadId;
            WasMainThread = Engine.Dispatcher.IsMainThread;
            Current = EngineContext.CurrentOrNull;
            Updates++;
        }
    }
}
