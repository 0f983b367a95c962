using Engine;

namespace Game.Gameplay;

/// <summary>An episode's two backgrounds: the home tab's and the board's.</summary>
public class BackgroundElement
{
    public Sprite? MenuBackground;
    public Sprite? GameBackground;
}
