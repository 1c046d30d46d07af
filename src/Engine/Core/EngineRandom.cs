namespace Swarmline.Engine;

/// <summary>The context's one seeded random source, so a headless run repeats exactly.</summary>
public sealed class EngineRandom
{
    private readonly Random _random;

    /// <summary>A source whose sequence is fixed by <paramref name="seed"/>.</summary>
    public EngineRandom(int seed) => _random = new Random(seed);

    /// <summary>A float in [min, max], both ends included.</summary>
    public float Range(float min, float max) => min + (float)_random.NextDouble() * (max - min);
}
