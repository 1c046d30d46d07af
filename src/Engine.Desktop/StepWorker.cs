using System.Diagnostics;
using System.Runtime.ExceptionServices;

namespace Swarmline.Engine.Desktop;

/// <summary>
/// Runs the engine step on a thread of its own, so that the window's thread can hand the previous
/// frame to the rasteriser (the buffer swap, where a software renderer does its work) meanwhile.
/// Only one step is ever in flight and the window's thread waits for it before it reads the engine,
/// so the engine still runs one frame at a time; the stepping thread is the engine's main thread
/// while a step runs. Nothing is allocated per step.
/// </summary>
internal sealed class StepWorker : IDisposable
{
    private readonly EngineContext _engine;
    private readonly Thread _thread;
    private readonly SemaphoreSlim _go = new(0, 1);
    private readonly SemaphoreSlim _done = new(0, 1);
    private float _deltaTime;
    private bool _running;
    private bool _stopping;
    private ExceptionDispatchInfo? _failure;

    public StepWorker(EngineContext engine)
    {
        _engine = engine;
        _thread = new Thread(Loop) { Name = "Engine step", IsBackground = true };
        _thread.Start();
    }

    /// <summary>Runs on the stepping thread right after each step that did not throw; the window's thread waits for it too.</summary>
    public Action? AfterStep { get; init; }

    /// <summary>Milliseconds the last step took on the stepping thread.</summary>
    public double LastStepMilliseconds { get; private set; }

    /// <summary>Managed bytes the steps allocated so far (what runs after them not counted).</summary>
    public long AllocatedBytes { get; private set; }

    /// <summary>Managed bytes <see cref="AfterStep"/> allocated so far.</summary>
    public long AfterStepAllocatedBytes { get; private set; }

    /// <summary>Starts one step of <paramref name="deltaTime"/>; <see cref="Wait"/> must follow before the engine is read.</summary>
    public void Start(float deltaTime)
    {
        if (_running)
        {
            throw new InvalidOperationException("A step is already running.");
        }
        _deltaTime = deltaTime;
        _running = true;
        _go.Release();
    }

    /// <summary>Waits for the step started last and makes the calling thread the engine's main thread again; a step's exception is thrown here.</summary>
    public void Wait()
    {
        if (!_running)
        {
            return;
        }
        _done.Wait();
        _running = false;
        _engine.MakeCurrent();
        ExceptionDispatchInfo? failure = _failure;
        _failure = null;
        failure?.Throw();
    }

    public void Dispose()
    {
        Wait();
        _stopping = true;
        _go.Release();
        _thread.Join();
        _go.Dispose();
        _done.Dispose();
    }

    private void Loop()
    {
        while (true)
        {
            _go.Wait();
            if (_stopping)
            {
                return;
            }
            // Callbacks made during the step (network completions) run inline here, as on the window's thread before.
            _engine.MakeCurrent();
            long allocated = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            try
            {
                _engine.Step(_deltaTime);
                LastStepMilliseconds = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                long stepped = GC.GetAllocatedBytesForCurrentThread();
                AllocatedBytes += stepped - allocated;
                AfterStep?.Invoke();
                AfterStepAllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - stepped;
            }
            catch (Exception e)
            {
                _failure = ExceptionDispatchInfo.Capture(e);
            }
            _done.Release();
        }
    }
}
