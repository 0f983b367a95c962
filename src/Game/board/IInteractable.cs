
namespace Game.Board;

// Placeholder: the board's tap interface; what implements it comes with the board.
public interface IInteractable
{
    void OnInteract();
}
