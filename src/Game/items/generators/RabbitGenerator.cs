using Game.Board;

namespace Game.Items;

/// <summary>The rabbit generator: charged generators plant chocolate rabbits when the board settles.</summary>
public abstract partial class RabbitGenerator : Item, IDestroyable
{
    private static readonly List<RabbitGenerator> _chargedGenerators = new(9);
    private static bool _isGameEnded;

    public override EItemType Type => EItemType.RabitGenerator;

    protected static List<RabbitGenerator> ChargedGenerators => _chargedGenerators;

    protected static bool IsGameEnded => _isGameEnded;

    /// <summary>Lets every charged generator send its eggs, then forgets the charged generators.</summary>
    public static void GenerateRabbit()
    {
        for (int i = 0; i < _chargedGenerators.Count; i++)
            _chargedGenerators[i].PlantRabbits();
        _chargedGenerators.Clear();
    }

    /// <summary>Marks the game as ended for the rabbit generators.</summary>
    public static void ClearRabbitList() => _isGameEnded = true;

    protected abstract void PlantRabbits();

    public abstract bool IsBlastItem(Cell parentCell, EColor blasterColor, bool isFirstTime);

    public abstract void SetData();
}
