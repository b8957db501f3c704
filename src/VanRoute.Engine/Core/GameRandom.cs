namespace VanRoute.Engine;

/// <summary>Uniform random numbers for the game, seedable for repeatable runs.</summary>
public static class GameRandom
{
    private static System.Random _random = new(WallClock.Seed());

    /// <summary>Restarts the sequence from a seed; the same seed gives the same numbers.</summary>
    public static void InitState(int seed) => _random = new System.Random(seed);

    /// <summary>A whole number in [minInclusive, maxExclusive); minInclusive when the range is empty.</summary>
    public static int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : _random.Next(minInclusive, maxExclusive);

    /// <summary>A number in [min, max], both ends included.</summary>
    public static float Range(float min, float max) => min + ((max - min) * (float)_random.NextDouble());

    /// <summary>A number in [0, 1].</summary>
    public static float Value => (float)_random.NextDouble();
}
