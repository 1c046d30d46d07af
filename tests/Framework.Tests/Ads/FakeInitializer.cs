/*
 * Plays a mediation network whose start-up the test controls: Initialize only counts the calls,
 * and ReportStarted later completes the start.
 */
using PebblewickGames.Environment.Ads;

namespace Swarmline.Framework.Tests.Ads;

internal sealed class FakeInitializer : IMediationNetworkInitializer
{
    public event Action? OnMediationInitialized;

    public bool IsInitialized { get; private set; }

    public int InitializeCalls { get; private set; }

    public void Initialize() => InitializeCalls++;

    public void ReportStarted()
    {
        // Set before the event is raised, so a handler that reads IsInitialized already sees true.
        IsInitialized = true;
        OnMediationInitialized?.Invoke();
    }
}
