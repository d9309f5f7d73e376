namespace QuarryHall.Engine;

/// <summary>The game's only random source: seeded by the host so a run can be replayed exactly.</summary>
public sealed class SeededRandom
{
    private Random rng;

    public SeededRandom(int seed) => rng = new Random(seed);

    public void Reseed(int seed) => rng = new Random(seed);

    /// <summary>A uniform integer in [minInclusive, maxExclusive); returns min when the range is empty.</summary>
    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : rng.Next(minInclusive, maxExclusive);

    /// <summary>A uniform float in [min, max].</summary>
    public float Range(float min, float max) => min + (float)rng.NextDouble() * (max - min);

    public double NextDouble() => rng.NextDouble();
}
