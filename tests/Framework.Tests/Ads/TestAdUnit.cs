/*
 * Gives the tests a concrete unit on top of the shared AdUnitLogic: readiness is a switch, and
 * loads and shows are only counted. Neither ends by itself, so the test must raise the outcome on
 * the event source.
 */
using Pebblewick.Modules.CoreModule;
using PebblewickGames.Ads;
using PebblewickGames.Ads.AdUnits;

namespace Swarmline.Framework.Tests.Ads;

/// <summary>A format whose readiness the test sets and whose hooks it counts.</summary>
internal sealed class TestAdUnit : AdUnitLogic
{
    public TestAdUnit(IAdUnitKey? key, IAdUnitEvents events, ICoroutineRunner runner)
        : base(key, events, runner)
    {
    }

    public bool Ready { get; set; }

    public int ShowAdCalls { get; private set; }

    public int LoadCalls { get; private set; }

    public Action? OnLoad { get; set; }

    public override void Load()
    {
        // Counted before the hook runs, because the hook may raise a failure or read the count.
        LoadCalls++;
        OnLoad?.Invoke();
    }

    protected override bool IsAdReady() => Ready;

    protected override void ShowAd() => ShowAdCalls++;
}
