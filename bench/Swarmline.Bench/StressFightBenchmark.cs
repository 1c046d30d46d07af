using BenchmarkDotNet.Attributes;

namespace Swarmline.Bench;

/// <summary>
/// One 1/60 s frame of the stress level's enemy fight (logic, physics step, searches, navigation)
/// with 1,000 bees (the baseline) and with 10,000, side by side, over frames 30 to 630 of the fight
/// (it lasts about 1,600): an iteration that would run past them starts a fresh level and steps it
/// back into the fight first.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(StressFightBenchmark.FramesPerIteration)]
public class StressFightBenchmark
{
    public const int FramesPerIteration = 120;

    /// <summary>
    /// Frames into the fight after which a fresh level is built: the quick mode's window (frames 30
    /// to 630 of the fight). Later on the enemies thin out and the small swarm's frame gets cheaper
    /// faster than the large one's, so the ratio depends on the stretch measured.
    /// </summary>
    private const int FightFrames = StressFight.FightWarmup + 600;

    private StressFight? _fight;

    [IterationSetup(Target = nameof(Fight1k))]
    public void Setup1k() => Ensure(1_000);

    [IterationSetup(Target = nameof(Fight10k))]
    public void Setup10k() => Ensure(10_000);

    [GlobalCleanup]
    public void Cleanup() => _fight?.Dispose();

    [Benchmark(Baseline = true)]
    public void Fight1k() => _fight!.Step();

    [Benchmark]
    public void Fight10k() => _fight!.Step();

    private void Ensure(int bees)
    {
        if (_fight is not null && _fight.Bees == bees && _fight.InFight
            && _fight.Engine.Time.FrameCount + FramesPerIteration < _fight.FightStartFrame + FightFrames)
        {
            return;
        }
        _fight?.Dispose();
        _fight = null;
        _fight = new StressFight(bees);
    }
}
