namespace Tamsi.Platform.Engine;

/// <summary>The engine's random numbers; seeded by the host so test runs repeat.</summary>
public sealed class RandomNumbers
{
    private Random _random;

    public RandomNumbers(int? seed = null)
    {
        _random = seed is { } s ? new Random(s) : new Random();
    }

    /// <summary>Starts the sequence again from <paramref name="seed"/>.</summary>
    public void Reseed(int seed) => _random = new Random(seed);

    /// <summary>A number in [0, 1].</summary>
    public float Value => (float)_random.NextDouble();

    /// <summary>A number in [min, max].</summary>
    public float Range(float min, float max) => min + (float)_random.NextDouble() * (max - min);

    /// <summary>An integer in [min, max) (max excluded).</summary>
    public int Range(int min, int max) => max <= min ? min : _random.Next(min, max);
}
