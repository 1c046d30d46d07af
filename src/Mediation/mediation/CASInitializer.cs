using CasWrapper;
using PebblewickGames.Environment.Ads;
using Swarmline.MediationSdk;

namespace Wrapper;

/// <summary>Starts the SDK with its own configuration, keeps its manager and announces a successful start.</summary>
public sealed class CASInitializer : IMediationNetworkInitializer
{
    private IMediationManager? _mediationManager;

    public CASInitializer()
    {
    }

    public event Action? OnMediationInitialized;

    /// <summary>The SDK's manager; set once <see cref="Initialize"/> has run.</summary>
    public IMediationManager? MediationManager => _mediationManager;

    public bool IsInitialized { get; private set; }

    /// <exception cref="InvalidOperationException">The SDK is not set up.</exception>
    public void Initialize()
    {
        ManagerBuilder builder = AdMediation.BuildManager();
        builder.WithManagerId(AdMediation.ManagerIds[0]);
        builder.WithCompletionListener(OnInitialized);
        _mediationManager = builder.Build();
    }

    private void OnInitialized(InitialConfiguration config)
    {
        if (!string.IsNullOrEmpty(config.Error))
        {
            PlatformLog.Error("CAS init ERROR: " + config.Error);
            return;
        }
        PlatformLog.Warning("CAS country code: " + config.CountryCode);
        PlatformLog.Warning("cas init!");
        // A start reported inside the start call arrives before Build has returned the manager.
        _mediationManager ??= config.Manager;
        IsInitialized = true;
        OnMediationInitialized?.Invoke();
    }
}
