using Pebblewick.Modules.CoreModule;
using PebblewickGames.Ads;
using PebblewickGames.Environment.Ads;

namespace Wrapper;

/// <summary>
/// Starts the SDK as it is made and builds the three units once it has started. Its handler of the
/// start event is subscribed first, so the unit factory exists before anyone else hears the event.
/// </summary>
public sealed class CASServiceBuilder : IAdsServiceBuilder
{
    private readonly CASInitializer _initializer;
    private IAdUnit? _inter;
    private IAdUnit? _rewarded;
    private IAdUnit? _banner;
    private CasSdkAdUnitsFactory? _adUnitsFactory;

    /// <exception cref="ArgumentNullException"><paramref name="coroutineRunner"/> is null.</exception>
    public CASServiceBuilder(ICoroutineRunner coroutineRunner)
    {
        ArgumentNullException.ThrowIfNull(coroutineRunner);
        _initializer = new CASInitializer();
        _initializer.Initialize();
        if (_initializer.IsInitialized)
        {
            _adUnitsFactory = new CasSdkAdUnitsFactory(coroutineRunner, _initializer.MediationManager!);
        }
        else
        {
            _initializer.OnMediationInitialized += () =>
                _adUnitsFactory = new CasSdkAdUnitsFactory(coroutineRunner, _initializer.MediationManager!);
        }
    }

    public IMediationNetworkInitializer Initializer => _initializer;

    /// <exception cref="InvalidOperationException">The SDK has not reported a successful start.</exception>
    public void BuildInterAdUnit() => _inter = Factory().CreateInterAdUnit();

    /// <exception cref="InvalidOperationException">The SDK has not reported a successful start.</exception>
    public void BuildRewardedAdUnit() => _rewarded = Factory().CreateRewardedAdUnit();

    /// <exception cref="InvalidOperationException">The SDK has not reported a successful start.</exception>
    public void BuildBannerAdUnit() => _banner = Factory().CreateBannerAdUnit();

    /// <summary>Builds the interstitial, rewarded and banner units, in that order.</summary>
    /// <exception cref="InvalidOperationException">The SDK has not reported a successful start.</exception>
    public void QuickBuild()
    {
        BuildInterAdUnit();
        BuildRewardedAdUnit();
        BuildBannerAdUnit();
    }

    /// <summary>A new service over the units built so far; a unit not built is absent.</summary>
    public IAdsService GetResult() => new AdsService(_initializer, _inter, _rewarded, _banner);

    private CasSdkAdUnitsFactory Factory() =>
        _adUnitsFactory ?? throw new InvalidOperationException("Ad units can be built only after the mediation SDK has reported a successful start.");
}
