
namespace Game.Menu;

/// <summary>Where the main menu shows a toast.</summary>
public enum MessagePopUpPlace
{
    Up = 0,
    Mid = 1,
    Down = 2,
}
