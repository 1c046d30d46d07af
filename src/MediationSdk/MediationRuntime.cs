using Swarmline.Engine.Threading;
using Swarmline.MediationSdk.Settings;

namespace Swarmline.MediationSdk;

/// <summary>
/// The simulated SDK's process-wide state: its settings, clock, seeded random source and the way back
/// to the main thread. Making one makes it current for <see cref="AdMediation"/> in the current engine context.
/// </summary>
public sealed class MediationRuntime
{
    private readonly MainThreadDispatcher _dispatcher;
    private readonly List<IMediationManager> _managers = new();
    private readonly Action<string, Exception>? _report;

    /// <param name="settings">The SDK's configuration.</param>
    /// <param name="scheduler">The clock its timers run on.</param>
    /// <param name="dispatcher">Every callback reaches the game through it, on the main thread.</param>
    /// <param name="autoCloseAdverts">Close full-screen adverts by themselves once they may be closed (headless).</param>
    /// <param name="report">Told about a failure inside the simulation.</param>
    /// <exception cref="ArgumentNullException">Settings, scheduler or dispatcher is null.</exception>
    /// <exception cref="ArgumentException">The settings are not usable.</exception>
    /// <exception cref="InvalidOperationException">No engine context is current.</exception>
    public MediationRuntime(
        MediationSettings settings,
        ISdkScheduler scheduler,
        MainThreadDispatcher dispatcher,
        bool autoCloseAdverts = false,
        Action<string, Exception>? report = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(scheduler);
        ArgumentNullException.ThrowIfNull(dispatcher);
        List<string> problems = settings.Check();
        if (problems.Count > 0)
        {
            throw new ArgumentException("The mediation settings are not usable: " + string.Join(" ", problems), nameof(settings));
        }
        Settings = settings;
        Scheduler = scheduler;
        _dispatcher = dispatcher;
        AutoCloseAdverts = autoCloseAdverts;
        _report = report;
        Random = new Random(settings.Seed);
        AdMediation.Current = this;
    }

    public MediationSettings Settings { get; }

    /// <summary>The managers started on this runtime, in the order they were built; what a presenter shows.</summary>
    public IReadOnlyList<IMediationManager> Managers => _managers;

    public ISdkScheduler Scheduler { get; }

    public bool AutoCloseAdverts { get; }

    /// <summary>Raised on the main thread just before a callback's handlers run.</summary>
    public event Action<SdkCallbackRecord>? CallbackDelivered;

    /// <summary>Raised on the calling thread when the game asks for a show.</summary>
    public event Action<SdkCallbackRecord>? ShowRequested;

    /// <summary>Guards the simulation's state, which the worker and the main thread both touch.</summary>
    internal object Gate { get; } = new();

    internal Random Random { get; }

    public void MakeCurrent() => AdMediation.Current = this;

    internal void AddManager(IMediationManager manager) => _managers.Add(manager);

    internal void Schedule(double delaySeconds, Action action) =>
        Scheduler.Schedule(delaySeconds, () =>
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                _report?.Invoke("The mediation SDK's simulation failed", e);
            }
        });

    /// <summary>Hands a callback to the main thread.</summary>
    internal void Deliver(SdkCallbackRecord record, Action invoke) =>
        _dispatcher.Post(() =>
        {
            CallbackDelivered?.Invoke(record);
            invoke();
        });

    internal void OnShowRequested(SdkCallbackRecord record) => ShowRequested?.Invoke(record);

    /// <summary>A network chosen by weight; call under <see cref="Gate"/>.</summary>
    internal NetworkSettings PickNetwork()
    {
        double total = 0;
        foreach (NetworkSettings n in Settings.Networks)
        {
            total += n.Weight;
        }
        double roll = Random.NextDouble() * total;
        foreach (NetworkSettings n in Settings.Networks)
        {
            roll -= n.Weight;
            if (roll < 0)
            {
                return n;
            }
        }
        return Settings.Networks[^1];
    }

    internal double RetryDelay(int failures)
    {
        double delay = Settings.RetryDelaySeconds.Min * Math.Pow(2, Math.Min(failures, 30));
        return Math.Min(delay, Settings.RetryDelaySeconds.Max);
    }
}
