namespace Engine.RaylibHost;

/// <summary>A rectangle of the window, in window pixels.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height);

/// <summary>
/// Where the game's screen sits in the window. The game sees the whole window as long as its
/// shape is one a phone could have, so the app's aspect-dependent rules meet real aspects;
/// beyond that range the screen keeps the nearest phone shape and the rest is bars.
/// </summary>
public static class ScreenFit
{
    // Width over height of a portrait phone: from the tallest (about 9:21) to the squarest
    // foldable (3:4).
    public const float NarrowestAspect = 9f / 21f;
    public const float WidestAspect = 3f / 4f;

    public static PixelRect Fit(int windowWidth, int windowHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0) return new PixelRect(0, 0, 0, 0);
        float aspect = (float)windowWidth / windowHeight;
        if (aspect > WidestAspect)
        {
            int width = Math.Max(1, (int)MathF.Round(windowHeight * WidestAspect));
            return new PixelRect((windowWidth - width) / 2, 0, width, windowHeight);
        }
        if (aspect < NarrowestAspect)
        {
            int height = Math.Max(1, (int)MathF.Round(windowWidth / NarrowestAspect));
            return new PixelRect(0, (windowHeight - height) / 2, windowWidth, height);
        }
        return new PixelRect(0, 0, windowWidth, windowHeight);
    }
}
