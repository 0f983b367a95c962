
namespace Game.Items;

public partial class RabbitGenerator
{
    /// <summary>Bought extra moves: the generators charge again.</summary>
    public static void KeepPlay() => _isEndGame = false;
}
