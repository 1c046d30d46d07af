namespace Swarmline.Engine;

/// <summary>The context's one seeded random source, so a headless run repeats exactly.</summary>
public sealed class EngineRandom
{
    private Random _random;

    public EngineRandom(int seed)
    {
        Seed = seed;
        _random = new Random(seed);
    }

    public int Seed { get; private set; }

    public void Reseed(int seed)
    {
        Seed = seed;
        _random = new Random(seed);
    }

    /// <summary>A float in [min, max], both ends included.</summary>
    public float Range(float min, float max) => min + (float)_random.NextDouble() * (max - min);

    /// <summary>An integer in [min, max): the upper end is excluded.</summary>
    public int Range(int min, int max) => max <= min ? min : _random.Next(min, max);

    /// <summary>A float in [0, 1].</summary>
    public float Value => (float)_random.NextDouble();

    public double NextDouble() => _random.NextDouble();
}
