/*
 * Stands in for an ad unit while the test plays the ad network: it sets readiness, raises the
 * loaded and revenue events, and ends a show by hand. Show only notes the place and keeps the
 * callback, so nothing is reported until Finish is called.
 */
using PebblewickGames.Ads;

namespace Swarmline.Game.Tests.Monetization;

/// <summary>A unit whose readiness the test sets; it records shows and lets the test finish them and pay.</summary>
internal sealed class FakeAdUnit : IAdUnit
{
    /// <summary>
    /// Entries stay here after Finish, so a second Finish without a new show calls the same
    /// callback again.
    /// </summary>
    private readonly List<Action<AdShowInfo>?> _pending = new();

    public bool Ready { get; set; }

    public int Shows { get; private set; }

    public IAdUnitKey? Key => null;

    public IAdUnitPlace? UnitPlace { get; set; }

    public IAdUnitEvents Events => throw new NotSupportedException("The policy and the reporter use the unit's own events.");

    public IReadOnlyList<string?> ShownFrom => _shownFrom;

    private readonly List<string?> _shownFrom = new();

    public event Action? Loaded;

    public event Action<IAdInfo?>? OnAdRevenuePaid;

    /// <summary>
    /// An event without handlers is null, which the fallback turns into 0.
    /// </summary>
    public int LoadedSubscribers => Loaded?.GetInvocationList().Length ?? 0;

    public int RevenueSubscribers => OnAdRevenuePaid?.GetInvocationList().Length ?? 0;

    public void Show(IAdUnitPlace from, Action<AdShowInfo>? callback)
    {
        Shows++;
        _shownFrom.Add(from.StringValue);
        _pending.Add(callback);
    }

    public void Load()
    {
    }

    public bool IsReady() => Ready;

    public void RaiseLoaded()
    {
        // Set before the event, so a handler that asks IsReady already gets true.
        Ready = true;
        Loaded?.Invoke();
    }

    public void Pay(IAdInfo info) => OnAdRevenuePaid?.Invoke(info);

    /// <summary>Reports <paramref name="success"/> to the callback of the last show.</summary>
    public void Finish(bool success) => _pending[^1]?.Invoke(new AdShowInfo(null, success, null));
}
