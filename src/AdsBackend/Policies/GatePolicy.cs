namespace Swarmline.AdsBackend.Policies;

/// <summary>Policy of one offer gate (interstitial or rewarded): start delay and cooldown in seconds, and a cap.</summary>
/// <param name="Enabled">Whether the gate ever opens.</param>
/// <param name="DelayBeforeStart">Seconds from the policy's arrival to the first opening.</param>
/// <param name="CooldownTime">Seconds from an offer taken to the reopening.</param>
/// <param name="MaxCountShow">Offers per run after which the gate stays closed; -1 for no cap.</param>
public sealed record GatePolicy(bool Enabled, float DelayBeforeStart, float CooldownTime, int MaxCountShow);
