using BenchmarkDotNet.Attributes;

namespace Swarmline.Bench;

/// <summary>
/// "Nearest collider whose body carries tag T within radius 10" for every bee of a crowd, asked for
/// the other tag and for its own: through the grid and by scanning every collider.
/// </summary>
[MemoryDiagnoser]
public class NearestQueryBenchmark
{
    private Crowd _crowd = null!;

    [Params(1_000, 10_000)]
    public int N { get; set; }

    [GlobalSetup]
    public void Setup() => _crowd = new Crowd(N);

    [GlobalCleanup]
    public void Cleanup() => _crowd.Dispose();

    [Benchmark(Baseline = true)]
    public int BruteForce() => _crowd.QueryAll(grid: false);

    [Benchmark]
    public int Grid() => _crowd.QueryAll(grid: true);
}
