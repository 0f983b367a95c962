using System.Globalization;

namespace Game.Framework;

/// <summary>
/// Cached texts of counters, so counters refreshed every frame do not allocate: 0 to 100 made up
/// front, larger values below <see cref="CachedLimit"/> (scores, big goals) made once when first shown.
/// </summary>
public static class IntToString
{
    /// <summary>Values from here on are formatted afresh each time.</summary>
    public const int CachedLimit = 1_000_000;

    private static readonly string[] NUMBER_TEXT = Build();
    private static readonly string[] PERSIAN_NUMBER_TEXT = Array.ConvertAll(NUMBER_TEXT, CPersianConverter.ToPersianNumber);
    // Filled as values are shown: below BlockedLimit in small blocks, so the first large score
    // makes no large array (a lost race between threads only makes one string twice); above it, in
    // a table by value (scores, which are few and far apart).
    private const int BlockShift = 4;
    private const int BlockedLimit = 2048;
    private static readonly string?[]?[] _large = new string?[]?[BlockedLimit >> BlockShift];
    private static readonly string?[]?[] _largePersian = new string?[]?[BlockedLimit >> BlockShift];
    private static readonly Dictionary<int, string> _sparse = new(), _sparsePersian = new();

    private static string Sparse(Dictionary<int, string> table, int value, bool rtl)
    {
        lock (table)
        {
            if (!table.TryGetValue(value, out var text))
            {
                text = value.ToString(CultureInfo.InvariantCulture);
                if (rtl) text = CPersianConverter.ToPersianNumber(text);
                table[value] = text;
            }
            return text;
        }
    }

    private static ref string? Slot(string?[]?[] blocks, int value)
    {
        var block = blocks[value >> BlockShift] ??= new string?[1 << BlockShift];
        return ref block[value & ((1 << BlockShift) - 1)];
    }

    private static string[] Build()
    {
        var table = new string[101];
        for (var n = 0; n < table.Length; n++) table[n] = n.ToString(CultureInfo.InvariantCulture);
        return table;
    }

    public static IReadOnlyList<string> NumberString => NUMBER_TEXT;

    public static string ToCachedString(this int value)
    {
        if ((uint)value < (uint)NUMBER_TEXT.Length) return NUMBER_TEXT[value];
        if ((uint)value >= CachedLimit) return value.ToString(CultureInfo.InvariantCulture);
        if (value >= BlockedLimit) return Sparse(_sparse, value, rtl: false);
        return Slot(_large, value) ??= value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>In the language's digits: Persian for right-to-left text.</summary>
    public static string ToCachedString(this int value, bool rtl)
    {
        if (!rtl) return value.ToCachedString();
        if ((uint)value < (uint)PERSIAN_NUMBER_TEXT.Length) return PERSIAN_NUMBER_TEXT[value];
        if ((uint)value >= CachedLimit) return CPersianConverter.ToPersianNumber(value.ToString(CultureInfo.InvariantCulture));
        if (value >= BlockedLimit) return Sparse(_sparsePersian, value, rtl: true);
        return Slot(_largePersian, value) ??= CPersianConverter.ToPersianNumber(value.ToCachedString());
    }

    public static string ToCachedString(this uint value)
        => value < (uint)CachedLimit ? ((int)value).ToCachedString() : value.ToString(CultureInfo.InvariantCulture);
}
