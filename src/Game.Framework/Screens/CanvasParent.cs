
namespace Game.Framework;

/// <summary>The canvas a shown screen is placed on.</summary>
public enum CanvasParent
{
    MainCanvas = 0,
    ScreenCanvas = 1,
}
