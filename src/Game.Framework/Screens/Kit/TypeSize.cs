namespace Game.Framework;

/// <summary>The type sizes of the screens, in units of the 1080 by 1920 reference canvas.</summary>
public static class TypeSize
{
    /// <summary>The least a shrinking one-line label goes down to.</summary>
    public const float Least = 16f;
    public const float Tiny = 30f;
    public const float Small = 36f;
    public const float Note = 40f;
    public const float Body = 46f;
    public const float Text = 52f;
    public const float Large = 56f;
    public const float Heading = 60f;
    /// <summary>A button's caption, which shrinks to its pill.</summary>
    public const float Button = 64f;
    /// <summary>A ribbon's title.</summary>
    public const float Title = 72f;
    public const float Banner = 80f;
    public const float Huge = 96f;
    /// <summary>The big number of a counter, such as the moves left.</summary>
    public const float Count = 120f;
    public const float Giant = 130f;
}
