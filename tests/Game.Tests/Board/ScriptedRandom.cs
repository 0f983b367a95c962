using Engine;

namespace Game.Tests.Board;

/// <summary>Scripts the global generator's raw draws for one test and counts them; restores it when disposed.</summary>
internal sealed class ScriptedRandom : IRandomSource, IDisposable
{
    private readonly IRandomSource _previous;
    private readonly uint[] _values;

    private ScriptedRandom(uint[] values)
    {
        _values = values;
        _previous = GameRandom.Source;
        GameRandom.Source = this;
    }

    public int Draws { get; private set; }

    /// <summary>Integer draws from 0 give these values in turn (the last one repeats); keep each below its range.</summary>
    public static ScriptedRandom Sequence(params uint[] values) => new(values);

    /// <summary>The raw draw that makes a real draw land at this fraction of its range.</summary>
    public static uint Fraction(double fraction) => (uint)Math.Round(fraction * 0x7FFFFF);

    public uint NextUInt() => _values[Math.Min(Draws++, _values.Length - 1)];

    public void InitState(int seed)
    {
    }

    public void Dispose() => GameRandom.Source = _previous;
}
