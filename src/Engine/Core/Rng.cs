namespace Engine;

/// <summary>The one random source of the game; seed it for repeatable runs.</summary>
public static class Rng
{
    private const int DefaultSeed = 12345;
    private static System.Random _random = new(DefaultSeed);

    static Rng() => RunReset.Register(static () => _random = new System.Random(DefaultSeed));

    public static void InitState(int seed) => _random = new System.Random(seed);

    /// <summary>An integer in [minInclusive, maxExclusive); min when the range is empty.</summary>
    public static int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : _random.Next(minInclusive, maxExclusive);

    /// <summary>A float in [min, max].</summary>
    public static float Range(float min, float max) => min + (float)_random.NextDouble() * (max - min);

    public static float Value => (float)_random.NextDouble();
}
