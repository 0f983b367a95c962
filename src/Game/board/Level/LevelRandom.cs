namespace Game;

/// <summary>
/// The random draws of level data and random groups, in one place so that tests can script them.
/// </summary>
internal static class LevelRandom
{
    private static Random _fallback = new();

    /// <summary>Replaces the generator: integer draws (min included, max excluded) and real draws (both bounds included).</summary>
    internal static Func<int, int, int>? IntOverride;
    internal static Func<float, float, float>? FloatOverride;

    public static int Range(int minInclusive, int maxExclusive)
    {
        if (IntOverride != null) return IntOverride(minInclusive, maxExclusive);
        return maxExclusive <= minInclusive ? minInclusive : _fallback.Next(minInclusive, maxExclusive);
    }

    public static float Range(float min, float maxInclusive)
    {
        if (FloatOverride != null) return FloatOverride(min, maxInclusive);
        return min + (float)_fallback.NextDouble() * (maxInclusive - min);
    }
}
