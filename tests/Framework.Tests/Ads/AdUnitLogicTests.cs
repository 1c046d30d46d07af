/*
 * Pins down the shared behaviour of an advert unit: when it shows, what it reports to the caller,
 * and when it loads again. A TestAdUnit listens to a FakeAdUnitEvents source, and each test raises
 * the network's events by hand, then looks at the unit's counters and the collected reports. Retry
 * waits run on the engine context through the routine runner, so they elapse only when a test
 * steps that context.
 */
using PebblewickGames.Ads;
using PebblewickGames.Ads.Common;
using Swarmline.Engine;

namespace Swarmline.Framework.Tests.Ads;

public sealed class AdUnitLogicTests : IDisposable
{
    private readonly EngineContext _context = new();
    private readonly FakeAdUnitEvents _events = new();
    private readonly TestAdUnit _unit;
    private readonly List<AdShowInfo> _first = new();
    private readonly List<AdShowInfo> _second = new();

    /// <summary>
    /// The field initialisers have already run here, so the context and event source exist before
    /// the unit subscribes to them.
    /// </summary>
    public AdUnitLogicTests() => _unit = new TestAdUnit(new AdUnitKey("inter"), _events, new EngineRoutineRunner(_context));

    public void Dispose() => _context.Dispose();

    [Fact]
    public void Construction_subscribes_to_six_events_and_not_to_clicks()
    {
        Assert.Equal(6, _events.SubscriberCount);
        Assert.False(_events.ClickedObserved);
    }

    /// <summary>
    /// Being not ready blocks the show and the callback, but the place is stored before that check
    /// matters, so UnitPlace already names the refused request.
    /// </summary>
    [Fact]
    public void Show_when_not_ready_is_silent_but_keeps_the_new_place()
    {
        var place = new AdUnitPlace("Ads");

        _unit.Show(place, _first.Add);

        Assert.Equal(0, _unit.ShowAdCalls);
        Assert.Empty(_first);
        Assert.Same(place, _unit.UnitPlace);
    }

    [Fact]
    public void Show_when_ready_shows_once()
    {
        _unit.Ready = true;

        _unit.Show(new AdUnitPlace(), _first.Add);

        Assert.Equal(1, _unit.ShowAdCalls);
        Assert.Empty(_first);
    }

    /// <summary>
    /// The unit holds one callback and one place. A second show replaces both, so the first caller
    /// never hears an outcome.
    /// </summary>
    [Fact]
    public void Two_shows_in_a_row_report_to_the_second_callback_only()
    {
        _unit.Ready = true;
        _unit.Show(new AdUnitPlace("a"), _first.Add);
        var second = new AdUnitPlace("b");
        _unit.Show(second, _second.Add);

        _events.RaiseFinished();

        Assert.Empty(_first);
        AdShowInfo info = Assert.Single(_second);
        Assert.True(info.Success);
        Assert.Same(second, info.From);
        Assert.Equal("inter", info.Key!.StringValue);
    }

    /// <summary>
    /// The callback stays registered after the first report, so a rewarded and then closed advert
    /// calls it twice, with true and then false. Callers must expect both. Each of the two events
    /// also asks for a load.
    /// </summary>
    [Fact]
    public void Finished_then_hidden_reports_true_then_false_and_loads_twice()
    {
        _unit.Ready = true;
        _unit.Show(new AdUnitPlace(), _first.Add);

        _events.RaiseFinished();
        _events.RaiseHidden();

        Assert.Equal(new[] { true, false }, _first.Select(i => i.Success));
        Assert.Equal(2, _unit.LoadCalls);
    }

    [Fact]
    public void Display_failure_reports_false_and_asks_for_a_load()
    {
        _unit.Ready = true;
        _unit.Show(new AdUnitPlace(), _first.Add);

        _events.RaiseDisplayFailed();

        Assert.False(Assert.Single(_first).Success);
        Assert.Equal(1, _unit.LoadCalls);
    }

    /// <summary>
    /// Loading does not depend on a show: both events ask for a load even though there is no
    /// callback to report to.
    /// </summary>
    [Fact]
    public void Outcome_on_a_unit_never_shown_reports_nothing_but_still_loads()
    {
        _events.RaiseFinished();
        _events.RaiseHidden();

        Assert.Empty(_first);
        Assert.Equal(2, _unit.LoadCalls);
    }

    [Fact]
    public void Outcome_of_a_unit_without_key_carries_a_null_key()
    {
        var unit = new TestAdUnit(null, _events, new EngineRoutineRunner(_context)) { Ready = true };
        unit.Show(new AdUnitPlace(), _first.Add);

        _events.RaiseFinished();

        // Both units hear the shared source; only the one shown reports.
        Assert.Null(Assert.Single(_first).Key);
    }

    /// <summary>
    /// Assert.Same is needed because TestAdInfo is a record, and an equality check would also
    /// accept a copy.
    /// </summary>
    [Fact]
    public void Loaded_event_is_raised_and_revenue_is_passed_on_with_the_same_info()
    {
        int loaded = 0;
        IAdInfo? paid = null;
        _unit.Loaded += () => loaded++;
        _unit.OnAdRevenuePaid += info => paid = info;
        var info = new TestAdInfo(0.01);

        _events.RaiseLoaded();
        _events.RaiseRevenuePaid(info);

        Assert.Equal(1, loaded);
        Assert.Same(info, paid);
    }

    /// <summary>
    /// Each failed load starts the next wait, doubling from 1 s up to 64 s.
    /// </summary>
    [Fact]
    public void Ten_failures_retry_after_doubling_real_time_delays_capped_at_64_s()
    {
        var loadTimes = new List<double>();
        // Failing again from inside the load keeps the chain going. The tenth load does not fail,
        // which ends it.
        _unit.OnLoad = () =>
        {
            loadTimes.Add(_context.Time.UnscaledTime);
            if (loadTimes.Count < 10)
            {
                _events.RaiseLoadFailed();
            }
        };
        // A paused game clock must not stretch the waits.
        _context.Time.TimeScale = 0f;

        _events.RaiseLoadFailed();
        // 2000 steps of 0.25 s give 500 s, more than the 319 s that the ten waits add up to. A
        // quarter is exact in binary, so the times can be compared without a tolerance.
        for (int i = 0; i < 2000; i++)
        {
            _context.Step(0.25f);
        }

        double[] delays = loadTimes.Select((t, i) => i == 0 ? t : t - loadTimes[i - 1]).ToArray();
        // The first wait began before the first frame, at time 0.
        Assert.Equal(new double[] { 1, 2, 4, 8, 16, 32, 64, 64, 64, 64 }, delays);
    }

    /// <summary>
    /// A success resets the attempt count but leaves waits already running alone, which is why two
    /// loads arrive at 1 s.
    /// </summary>
    [Fact]
    public void A_successful_load_resets_the_delay_to_one_second()
    {
        var loadTimes = new List<double>();
        _unit.OnLoad = () => loadTimes.Add(_context.Time.UnscaledTime);

        for (int i = 0; i < 3; i++)
        {
            _events.RaiseLoadFailed();
        }
        Assert.Equal(3, _unit.RetryAttempt);
        _events.RaiseLoaded();
        Assert.Equal(0, _unit.RetryAttempt);
        _events.RaiseLoadFailed();
        _context.Step(0.5f);
        _context.Step(0.5f);

        // The three early waits (1, 2, 4 s) and the one after the success (1 s) all started at 0.
        Assert.Equal(new double[] { 1, 1 }, loadTimes);
        Assert.Equal(1, _unit.RetryAttempt);
    }

    [Fact]
    public void Show_with_a_null_place_is_refused()
    {
        Assert.Throws<ArgumentNullException>(() => _unit.Show(null!, _first.Add));
    }
}
