namespace Engine;

/// <summary>A random generator behind <see cref="GameRandom"/>; replace it to script draws in tests.</summary>
public interface IRandomSource
{
    /// <summary>Uniform over all 32-bit values.</summary>
    uint NextUInt();

    void InitState(int seed);
}

/// <summary>
/// The one global random generator. Integer ranges exclude the upper bound, float ranges include it.
/// </summary>
public static class GameRandom
{
    public static IRandomSource Source { get; set; } = new XorShift128(Environment.TickCount);

    public static void InitState(int seed) => Source.InitState(seed);

    /// <summary>min (included) to max (excluded); min when the range is empty. A reversed range draws from (max, min].</summary>
    public static int Range(int minInclusive, int maxExclusive)
    {
        if (minInclusive == maxExclusive) return minInclusive;
        if (maxExclusive > minInclusive)
        {
            uint span = (uint)((long)maxExclusive - minInclusive);
            return (int)(minInclusive + Source.NextUInt() % span);
        }
        uint back = (uint)((long)minInclusive - maxExclusive);
        return (int)(minInclusive - Source.NextUInt() % back);
    }

    /// <summary>min to max, both included.</summary>
    public static float Range(float min, float maxInclusive) => min + (maxInclusive - min) * Value;

    /// <summary>0 to 1, both included.</summary>
    public static float Value => (Source.NextUInt() & 0x7FFFFFu) / 8388607f;

    /// <summary>Back to the default generator seeded with <paramref name="seed"/>.</summary>
    public static void Reset(int seed) => Source = new XorShift128(seed);
}

/// <summary>Marsaglia's xorshift128, seeded through a 32-bit linear recurrence.</summary>
public sealed class XorShift128 : IRandomSource
{
    private uint _x, _y, _z, _w;

    public XorShift128(int seed) => InitState(seed);

    public void InitState(int seed)
    {
        _x = (uint)seed;
        _y = _x * 1812433253u + 1u;
        _z = _y * 1812433253u + 1u;
        _w = _z * 1812433253u + 1u;
    }

    public uint NextUInt()
    {
        uint t = _x ^ (_x << 11);
        _x = _y; _y = _z; _z = _w;
        _w = _w ^ (_w >> 19) ^ t ^ (t >> 8);
        return _w;
    }
}
