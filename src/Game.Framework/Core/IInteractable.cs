
namespace Game.Framework;

/// <summary>What the input bus's ray cast taps: the board's cells implement it.</summary>
public interface IInteractable
{
    void OnInteract();
}
