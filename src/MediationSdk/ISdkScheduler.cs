namespace Swarmline.MediationSdk;

/// <summary>The SDK's own clock and timers; actions run off the main thread in a real run.</summary>
public interface ISdkScheduler
{
    /// <summary>Seconds on the SDK's clock.</summary>
    double Now { get; }

    /// <summary>Runs <paramref name="action"/> once <paramref name="delaySeconds"/> have passed on this clock.</summary>
    void Schedule(double delaySeconds, Action action);
}
