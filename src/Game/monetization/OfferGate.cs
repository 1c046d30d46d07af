using PebblewickGames.Ads;
using PebblewickGames.Environment.Ads;
using Swarmline.Engine;
using Swarmline.Engine.Tracing;

namespace DefaultNamespace;

/// <summary>
/// The availability gate of one kind of offer: closed until the policy's start delay has passed, closed
/// for the cooldown after every offer taken, and closed for good once the cap is reached. What it
/// publishes is "open, enabled and an advert ready", at every recomputation, also when unchanged.
/// Traced as a "policy" event under <c>format</c>.
/// </summary>
internal sealed class OfferGate(EngineContext engine, IAdsService ads, AdType type, string format)
{

    /// <summary>Raised with the availability at every recomputation.</summary>
    public event Action<bool>? Changed;

    /// <summary>The policy in force for this kind; null until <see cref="Start"/>.</summary>
    public SharedServerAdUnit? Policy { get; private set; }

    /// <summary>Whether the gate itself is open (the start delay has passed and no cooldown runs).</summary>
    public bool IsOpen { get; private set; }

    /// <summary>Offers taken in this run.</summary>
    public int TakenCount { get; private set; }

    /// <summary>The last published availability.</summary>
    public bool Available { get; private set; }

    /// <summary>Puts the gate under <paramref name="policy"/>: when it is enabled, the gate opens after its start delay.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="policy"/> is null.</exception>
    public void Start(SharedServerAdUnit policy)
    {
        ArgumentNullException.ThrowIfNull(policy);
        Policy = policy;
        if (policy.Enabled)
        {
            After(policy.Delay_before_start, () =>
            {
                IsOpen = true;
                Publish();
            });
        }
    }

    /// <summary>Recomputes the availability and publishes it.</summary>
    public void Publish()
    {
        bool available = ads.IsAdReady(type) && Policy is { Enabled: true } && IsOpen;
        Available = available;
        Trace(available);
        Changed?.Invoke(available);
    }

    /// <summary>
    /// An offer is taken: the gate closes and counts it, publishes at once, and after the cooldown reopens
    /// while under the cap (-1: no cap). Before a policy is in force nothing reopens it but the start delay.
    /// </summary>
    public void Take()
    {
        IsOpen = false;
        TakenCount += 1;
        Publish();
        if (Policy is not { } policy)
        {
            return;
        }
        After(policy.Cooldown_time, () =>
        {
            if (policy.Max_count_show == -1 || TakenCount < policy.Max_count_show)
            {
                IsOpen = true;
            }
            Publish();
        });
    }

    // One-shot timers of real time. A policy from outside may carry a negative or non-finite delay; it is taken as no wait.
    private void After(float seconds, Action action) =>
        engine.Tweens.DelayedCall(float.IsFinite(seconds) && seconds > 0f ? seconds : 0f, action, ignoreTimeScale: true);

    private void Trace(bool available)
    {
        Trace trace = engine.Trace;
        if (!trace.Enabled)
        {
            return;
        }
        using TraceEvent e = trace.Begin("policy");
        e.Field("format", format);
        e.Field("available", available);
    }
}
