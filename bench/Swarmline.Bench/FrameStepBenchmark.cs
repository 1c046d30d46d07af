/*
 * Benchmarks a single engine step on a swarm scene that is built and warmed up once, then shared
 * by all iterations.
 */
using BenchmarkDotNet.Attributes;
using Swarmline.Engine;

namespace Swarmline.Bench;

/// <summary>One frame of 1/60 s with 10,000 moving components that carry colliders.</summary>
[MemoryDiagnoser]
public class FrameStepBenchmark
{
    private EngineContext _engine = null!;

    [GlobalSetup]
    public void Setup()
    {
        _engine = SwarmScene.Build(10_000);
        // Two simulated seconds of warm-up keep early buffer growth out of the figures.
        for (int i = 0; i < 120; i++)
        {
            _engine.Step(1f / 60f);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    [Benchmark]
    public void FrameStep() => _engine.Step(1f / 60f);
}
