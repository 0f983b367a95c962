
namespace Game.Gameplay;

/// <summary>The tutorial overlay's service. Partial: its operations join it where the tutorial screen is built.</summary>
public partial interface ITutorialUI
{
}
