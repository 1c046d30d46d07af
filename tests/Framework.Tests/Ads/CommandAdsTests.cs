/*
 * Tests the commands that show an advert and announce it through the factory's AdShowed event. A
 * command either skips the advert, when the condition given to the factory returns true, or shows
 * it through a real AdsService and waits for the unit's events. The tests raise those events by
 * hand and write both the caller's reports and the announcements into one list, so their relative
 * order can be checked.
 */
using PebblewickGames.Ads;
using PebblewickGames.Ads.Common;
using PebblewickGames.Environment.Ads;
using Swarmline.Engine;

namespace Swarmline.Framework.Tests.Ads;

public sealed class CommandAdsTests : IDisposable
{
    private readonly EngineContext _context = new();
    private readonly FakeAdUnitEvents _rewardedEvents = new();
    private readonly TestAdUnit _rewarded;
    private readonly AdsService _service;
    private readonly List<string> _heard = new();

    /// <summary>
    /// Only the rewarded unit exists and it is always ready, so a show succeeds for that type and
    /// finds nothing for the other two.
    /// </summary>
    public CommandAdsTests()
    {
        _rewarded = new TestAdUnit(null, _rewardedEvents, new EngineRoutineRunner(_context)) { Ready = true };
        _service = new AdsService(new FakeInitializer(), null, _rewarded, null);
    }

    public void Dispose() => _context.Dispose();

    /// <summary>
    /// Skipping counts as success: the caller hears true and the announcement follows, though the
    /// ready unit is never asked to show.
    /// </summary>
    [Fact]
    public void Skip_condition_true_reports_true_then_announces_without_showing()
    {
        var factory = new CommandAdsFactory(_service, () => true);
        factory.AdShowed += t => _heard.Add($"AdShowed({t})");

        factory.ShowReward(new AdUnitPlace("Ads")).Execute(ok => _heard.Add($"onShowed({ok})"));

        Assert.Equal(new[] { "onShowed(True)", "AdShowed(Rewarded)" }, _heard);
        Assert.Equal(0, _rewarded.ShowAdCalls);
    }

    /// <summary>
    /// The unit reports true on finishing and false on closing. Announcing both would count one
    /// advert twice, so the false report is left out. Execute also accepts a null callback.
    /// </summary>
    [Fact]
    public void A_shown_and_closed_advert_is_announced_once_for_the_true_report()
    {
        var factory = new CommandAdsFactory(_service, () => false);
        factory.AdShowed += t => _heard.Add($"AdShowed({t})");

        factory.ShowReward(new AdUnitPlace("Ads")).Execute(null);
        _rewardedEvents.RaiseFinished();
        _rewardedEvents.RaiseHidden();

        Assert.Equal(1, _rewarded.ShowAdCalls);
        Assert.Equal(new[] { "AdShowed(Rewarded)" }, _heard);
    }

    /// <summary>
    /// The caller does hear the later false, so code that reacts to the callback must check its
    /// argument and not assume a single call.
    /// </summary>
    [Fact]
    public void The_callers_callback_hears_every_outcome_before_the_announcement()
    {
        var factory = new CommandAdsFactory(_service, () => false);
        factory.AdShowed += t => _heard.Add($"AdShowed({t})");

        factory.ShowReward(new AdUnitPlace("Ads")).Execute(ok => _heard.Add($"onShowed({ok})"));
        _rewardedEvents.RaiseFinished();
        _rewardedEvents.RaiseHidden();

        Assert.Equal(new[] { "onShowed(True)", "AdShowed(Rewarded)", "onShowed(False)" }, _heard);
    }

    /// <summary>
    /// The skip condition is true because the service has no inter or banner unit. Without it
    /// nothing would be announced.
    /// </summary>
    [Theory]
    [InlineData(AdType.Inter)]
    [InlineData(AdType.Banner)]
    public void Each_factory_operation_announces_its_own_type(AdType type)
    {
        var factory = new CommandAdsFactory(_service, () => true);
        AdType? announced = null;
        factory.AdShowed += t => announced = t;

        CommandAds command = type == AdType.Inter ? factory.ShowInter(new AdUnitPlace()) : factory.ShowBanner(new AdUnitPlace());
        command.Execute(null);

        Assert.Equal(type, announced);
    }

    /// <summary>
    /// With no skip and no unit there is no outcome at all, neither a false report nor an
    /// announcement.
    /// </summary>
    [Fact]
    public void Showing_a_type_without_a_unit_reports_nothing()
    {
        var factory = new CommandAdsFactory(_service, () => false);
        factory.AdShowed += t => _heard.Add($"AdShowed({t})");

        factory.ShowInter(new AdUnitPlace()).Execute(ok => _heard.Add($"onShowed({ok})"));

        Assert.Empty(_heard);
    }
}
