/*
 * Tests the advert service that holds the inter, rewarded and banner units and directs calls to
 * them by type, together with the list helpers for positions, key search and validation. Units are
 * TestAdUnit instances whose counters show which one was reached, and any of them may be absent.
 * Running the service starts the fake initializer, and the units load only after the test reports
 * that it has started.
 */
using PebblewickGames.Ads;
using PebblewickGames.Ads.Collections.Extensions;
using PebblewickGames.Ads.Common;
using PebblewickGames.Environment.Ads;
using Swarmline.Engine;

namespace Swarmline.Framework.Tests.Ads;

public sealed class AdsServiceTests : IDisposable
{
    private readonly EngineContext _context = new();
    private readonly FakeInitializer _initializer = new();

    public void Dispose() => _context.Dispose();

    /// <summary>
    /// Each unit gets its own event source, so an event meant for one could not reach the others.
    /// </summary>
    private TestAdUnit Unit(string? key = null, bool ready = false) =>
        new(key is null ? null : new AdUnitKey(key), new FakeAdUnitEvents(), new EngineRoutineRunner(_context)) { Ready = ready };

    /// <summary>
    /// Absent units stay as null entries instead of being dropped. Positions 0, 1 and 2 stand for
    /// inter, rewarded and banner, so closing the gap would make a type pick the wrong unit.
    /// </summary>
    [Fact]
    public void Units_keep_their_positions_with_absent_ones_in_place()
    {
        TestAdUnit rewarded = Unit();
        var service = new AdsService(_initializer, null, rewarded, null);

        Assert.Equal(3, service.AdUnits.Count);
        Assert.Null(service.AdUnits[0]);
        Assert.Same(rewarded, service.AdUnits[1]);
        Assert.Null(service.AdUnits[2]);
        Assert.Same(_initializer, service.Initializer);
    }

    /// <summary>
    /// The three flags serve twice: they make just the unit of the type ready, and they are also
    /// the expected pattern of shows. For Rewarded, readiness and shows are both false, true,
    /// false.
    /// </summary>
    [Theory]
    [InlineData(AdType.Inter, true, false, false)]
    [InlineData(AdType.Rewarded, false, true, false)]
    [InlineData(AdType.Banner, false, false, true)]
    public void ShowAd_and_IsAdReady_pick_the_unit_of_the_type(AdType type, bool inter, bool rewarded, bool banner)
    {
        TestAdUnit i = Unit(ready: inter), r = Unit(ready: rewarded), b = Unit(ready: banner);
        var service = new AdsService(_initializer, i, r, b);

        Assert.True(service.IsAdReady(type));
        service.ShowAd(type, new AdUnitPlace(), null);

        Assert.Equal(new[] { inter, rewarded, banner }, new[] { i.ShowAdCalls == 1, r.ShowAdCalls == 1, b.ShowAdCalls == 1 });
    }

    /// <summary>
    /// Readiness is set through Unit and read back through IsAdReady, so the two lookups must agree
    /// on the position. The count shows that no other unit was touched.
    /// </summary>
    [Theory]
    [InlineData(AdType.Inter)]
    [InlineData(AdType.Rewarded)]
    [InlineData(AdType.Banner)]
    public void Unit_Should_take_the_unit_that_IsAdReady_asks_for_the_same_type(AdType type)
    {
        TestAdUnit i = Unit(), r = Unit(), b = Unit();
        var service = new AdsService(_initializer, i, r, b);
        ((TestAdUnit)service.Unit(type)!).Ready = true;

        Assert.True(service.IsAdReady(type));
        Assert.Equal(1, new[] { i, r, b }.Count(u => u.Ready));
    }

    /// <summary>
    /// RequireAll checks that the list has a place for each type, not that the places are filled:
    /// three nulls pass and two entries fail. The exception carries the parameter name given by the
    /// caller.
    /// </summary>
    [Fact]
    public void Unit_positions_Should_refuse_a_type_without_a_place_and_a_list_too_short()
    {
        var service = new AdsService(_initializer, null, null, null);
        Assert.Throws<ArgumentOutOfRangeException>(() => service.Unit((AdType)3));
        AdUnitPositions.RequireAll(service, "service");

        var shortList = new ShortService(_initializer);
        ArgumentException e = Assert.Throws<ArgumentException>(() => AdUnitPositions.RequireAll(shortList, "ads"));
        Assert.Equal("ads", e.ParamName);
    }

    /// <summary>
    /// Here 3 is simply ignored, unlike in Unit, which throws for the same value.
    /// </summary>
    [Fact]
    public void A_type_outside_the_three_is_never_ready_and_shows_nothing()
    {
        TestAdUnit i = Unit(ready: true), r = Unit(ready: true), b = Unit(ready: true);
        var service = new AdsService(_initializer, i, r, b);

        Assert.False(service.IsAdReady((AdType)3));
        service.ShowAd((AdType)3, new AdUnitPlace(), null);

        Assert.Equal(0, i.ShowAdCalls + r.ShowAdCalls + b.ShowAdCalls);
    }

    /// <summary>
    /// An absent unit gives no failure report either, so a caller must not wait for the callback to
    /// learn that nothing was shown.
    /// </summary>
    [Fact]
    public void Showing_a_type_whose_unit_is_absent_never_calls_back()
    {
        var service = new AdsService(_initializer, null, null, null);
        bool called = false;

        service.ShowAd(AdType.Inter, new AdUnitPlace(), _ => called = true);

        Assert.False(called);
        Assert.False(service.IsAdReady(AdType.Inter));
    }

    [Fact]
    public void Run_starts_the_backend_and_loads_the_present_units_in_order_once_it_has_started()
    {
        var order = new List<string>();
        TestAdUnit i = Unit(), b = Unit();
        i.OnLoad = () => order.Add("inter");
        b.OnLoad = () => order.Add("banner");
        var service = new AdsService(_initializer, i, null, b);

        // Run calls the initializer but loads nothing yet. The loads follow its started event, in
        // position order and skipping the absent rewarded unit.
        service.Run();
        Assert.Equal(1, _initializer.InitializeCalls);
        Assert.Empty(order);
        _initializer.ReportStarted();

        Assert.Equal(new[] { "inter", "banner" }, order);
    }

    /// <summary>
    /// The null entry and the keyless unit come first, so the search has to step over both.
    /// Searching for null finds nothing, not even the keyless unit.
    /// </summary>
    [Fact]
    public void FindByKey_returns_the_first_unit_whose_key_matches()
    {
        TestAdUnit a = Unit("a"), b = Unit("b"), keyless = Unit();
        IReadOnlyList<IAdUnit?> list = new IAdUnit?[] { null, keyless, a, b };

        Assert.Same(b, list.FindByKey("b"));
        Assert.Same(a, list.FindByKey("a"));
        Assert.Null(list.FindByKey("c"));
        Assert.Null(list.FindByKey(null));
    }

    /// <summary>
    /// An absent unit is allowed, but a present one needs a usable key. A single bad unit fails the
    /// whole list, even after a good one.
    /// </summary>
    [Fact]
    public void Validate_ignores_null_entries_and_fails_on_missing_or_empty_keys()
    {
        Assert.True(new IAdUnit?[] { null }.Validate());
        Assert.True(Array.Empty<IAdUnit?>().Validate());
        Assert.True(new IAdUnit?[] { Unit("a"), null, Unit("b") }.Validate());
        Assert.False(new IAdUnit?[] { Unit("") }.Validate());
        Assert.False(new IAdUnit?[] { Unit("a"), Unit() }.Validate());
    }

    /// <summary>
    /// A service with two positions where three are needed, used to make RequireAll fail. Its other
    /// members do nothing, because the check reads the list.
    /// </summary>
    private sealed class ShortService(IMediationNetworkInitializer initializer) : IAdsService
    {
        public IMediationNetworkInitializer Initializer => initializer;

        public IReadOnlyList<IAdUnit?> AdUnits => [null, null];

        public void Run()
        {
        }

        public void ShowAd(AdType adType, IAdUnitPlace from, Action<AdShowInfo>? callback)
        {
        }

        public bool IsAdReady(AdType type) => false;
    }
}
