/*
 * Stands in for an advert network's event source in the tests. Units subscribe to it as they would
 * to a real one, and the test calls a Raise method to play each event; handlers run synchronously,
 * so their effects are visible as soon as the call returns. The counters let a test check which
 * events a unit listens to.
 */
using PebblewickGames.Ads;

namespace Swarmline.Framework.Tests.Ads;

/// <summary>An event source the test raises by hand.</summary>
internal sealed class FakeAdUnitEvents : IAdUnitEvents
{
    public event Action<string?, IAdInfo?>? OnAdRevenuePaid;
    public event Action<string?, IAdInfo?>? OnAdLoaded;
    public event Action<string?, IAdErrorInfo?>? OnAdLoadFailed;
    public event Action<string?, IAdInfo?>? OnAdFinished;
    public event Action<string?, IAdInfo?>? OnAdClicked;
    public event Action<string?, IAdInfo?>? OnAdHidden;
    public event Action<string?, IAdErrorInfo?, IAdInfo?>? OnAdDisplayFailed;

    /// <summary>
    /// Counts handlers, not listeners: one unit that subscribes to six events adds six, and a
    /// second unit on the same source would add six more.
    /// </summary>
    public int SubscriberCount =>
        Count(OnAdRevenuePaid) + Count(OnAdLoaded) + Count(OnAdLoadFailed) + Count(OnAdFinished)
        + Count(OnAdClicked) + Count(OnAdHidden) + Count(OnAdDisplayFailed);

    public bool ClickedObserved => OnAdClicked is not null;

    /// <summary>
    /// C# lets only the declaring class invoke an event, hence these methods. Most arguments are
    /// null, so handlers must cope without an identifier or details. Raising an event nobody
    /// listens to does nothing.
    /// </summary>
    public void RaiseRevenuePaid(IAdInfo? info) => OnAdRevenuePaid?.Invoke(null, info);
    public void RaiseLoaded() => OnAdLoaded?.Invoke(null, null);
    public void RaiseLoadFailed() => OnAdLoadFailed?.Invoke(null, null);
    public void RaiseFinished() => OnAdFinished?.Invoke(null, null);
    public void RaiseClicked() => OnAdClicked?.Invoke(null, null);
    public void RaiseHidden() => OnAdHidden?.Invoke(null, null);
    public void RaiseDisplayFailed() => OnAdDisplayFailed?.Invoke("failed", null, null);

    /// <summary>
    /// An event without handlers is a null delegate, which counts as zero.
    /// </summary>
    private static int Count(Delegate? d) => d?.GetInvocationList().Length ?? 0;
}
