using Pebblewick.Modules.CoreModule;
using PebblewickGames.Ads;
using PebblewickGames.Environment.Ads;
using Wrapper;

namespace CasWrapper;

/// <summary>The adapter's entry object: making it starts the SDK; once started it builds the ads service.</summary>
public sealed class CasSdkAds
{
    private readonly CASServiceBuilder _builder;
    private readonly ICreator _creator;
    private IAdsService? _adsService;

    /// <exception cref="ArgumentNullException"><paramref name="creator"/> is null.</exception>
    public CasSdkAds(ICreator creator)
    {
        ArgumentNullException.ThrowIfNull(creator);
        _creator = creator;
        _builder = creator.Instantiate<CASServiceBuilder>();
    }

    public CASServiceBuilder Builder => _builder;

    /// <summary>The service made by <see cref="CreateAdsService"/>; null before.</summary>
    public IAdsService? AdsService => _adsService;

    /// <summary>Builds the three units and the service over them, then asks every unit to load.</summary>
    /// <exception cref="InvalidOperationException">The SDK has not reported a successful start.</exception>
    public IAdsService CreateAdsService()
    {
        _builder.QuickBuild();
        _adsService = _builder.GetResult();
        foreach (IAdUnit? unit in _adsService.AdUnits)
        {
            unit?.Load();
        }
        return _adsService;
    }

    /// <summary>The revenue analytics over the service's interstitial and rewarded units.</summary>
    /// <exception cref="InvalidOperationException"><see cref="CreateAdsService"/> has not run.</exception>
    public IMediationNetworkAnalytics CreateAnalytics()
    {
        IAdsService service = _adsService ?? throw new InvalidOperationException("Create the ads service before its analytics.");
        return _creator.Instantiate<CasSdkAnalytics>(service);
    }
}
