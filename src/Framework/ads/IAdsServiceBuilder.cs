using PebblewickGames.Environment.Ads;

namespace PebblewickGames.Ads;

/// <summary>Builds the units it is asked for and hands out a service made of them.</summary>
public interface IAdsServiceBuilder
{
    void BuildInterAdUnit();

    void BuildRewardedAdUnit();

    IAdsService GetResult();

    IMediationNetworkInitializer Initializer { get; }
}
