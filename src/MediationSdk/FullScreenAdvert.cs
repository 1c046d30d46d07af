namespace Swarmline.MediationSdk;

/// <summary>
/// A full-screen advert while it shows: what the presenter draws (network, countdown) and what the
/// player can do (click; close once the countdown has ended). Headless runs close it by itself.
/// </summary>
public sealed class FullScreenAdvert
{
    private readonly FullScreenSlot _slot;
    private readonly ISdkScheduler _clock;
    private readonly double _shownAt;

    internal FullScreenAdvert(FullScreenSlot slot, ISdkScheduler clock, AdNetwork network, string creativeId, double runTimeSeconds)
    {
        _slot = slot;
        _clock = clock;
        _shownAt = clock.Now;
        Network = network;
        CreativeId = creativeId;
        RunTimeSeconds = runTimeSeconds;
    }

    public AdFormat Format => _slot.Format;

    public AdNetwork Network { get; }

    public string CreativeId { get; }

    public double RunTimeSeconds { get; }

    /// <summary>Seconds until it can be closed; 0 once it can.</summary>
    public double RemainingSeconds => CanClose ? 0 : Math.Max(0, RunTimeSeconds - (_clock.Now - _shownAt));

    public bool CanClose { get; internal set; }

    public bool IsClosed { get; internal set; }

    /// <summary>Closes the advert if its countdown has ended; false while it cannot be closed yet.</summary>
    public bool Close() => _slot.TryClose(this);

    /// <summary>The player tapped the advert.</summary>
    public void Click() => _slot.Click(this);
}
