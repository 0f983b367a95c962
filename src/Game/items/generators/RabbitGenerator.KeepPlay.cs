
namespace Game.Items;

public abstract partial class RabbitGenerator
{
    /// <summary>Bought extra moves: the generators leave their level-ended state.</summary>
    public static void KeepPlay() => _isGameEnded = false;
}
