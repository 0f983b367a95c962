using System.Globalization;

namespace Game.Framework;

/// <summary>Cached texts of 0 to 100, so counters refreshed every frame do not allocate.</summary>
public static class IntToString
{
    private static readonly string[] NUMBER_TEXT = Build();
    private static readonly string[] PERSIAN_NUMBER_TEXT = Array.ConvertAll(NUMBER_TEXT, CPersianConverter.ToPersianNumber);

    private static string[] Build()
    {
        var table = new string[101];
        for (var n = 0; n < table.Length; n++) table[n] = n.ToString(CultureInfo.InvariantCulture);
        return table;
    }

    public static IReadOnlyList<string> NumberString => NUMBER_TEXT;

    public static string ToCachedString(this int value)
        => (uint)value < (uint)NUMBER_TEXT.Length ? NUMBER_TEXT[value] : value.ToString(CultureInfo.InvariantCulture);

    /// <summary>In the language's digits: Persian for right-to-left text.</summary>
    public static string ToCachedString(this int value, bool rtl)
    {
        if (!rtl) return value.ToCachedString();
        return (uint)value < (uint)PERSIAN_NUMBER_TEXT.Length ? PERSIAN_NUMBER_TEXT[value] : CPersianConverter.ToPersianNumber(value.ToString(CultureInfo.InvariantCulture));
    }

    public static string ToCachedString(this uint value)
        => value < (uint)NUMBER_TEXT.Length ? NUMBER_TEXT[value] : value.ToString(CultureInfo.InvariantCulture);
}
