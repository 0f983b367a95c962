using Game;

namespace Game.Tests.Board;

/// <summary>Scripts the level draws for one test and counts them; restores the generator when disposed.</summary>
internal sealed class ScriptedRandom : IDisposable
{
    private readonly Func<int, int, int> _ints;
    private readonly Func<float, float, float> _floats;

    public ScriptedRandom(Func<int, int, int>? ints = null, Func<float, float, float>? floats = null)
    {
        _ints = ints ?? ((min, _) => min);
        _floats = floats ?? ((min, _) => min);
        LevelRandom.IntOverride = (min, max) => { IntDraws++; return _ints(min, max); };
        LevelRandom.FloatOverride = (min, max) => { FloatDraws++; LastFloatMax = max; return _floats(min, max); };
    }

    public int IntDraws { get; private set; }
    public int FloatDraws { get; private set; }
    public float LastFloatMax { get; private set; }

    public static ScriptedRandom Sequence(params int[] values)
    {
        int i = 0;
        return new ScriptedRandom((min, max) => values[Math.Min(i++, values.Length - 1)]);
    }

    public void Dispose()
    {
        LevelRandom.IntOverride = null;
        LevelRandom.FloatOverride = null;
    }
}
