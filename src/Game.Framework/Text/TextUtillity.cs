using System.Text;

namespace Game.Framework;

/// <summary>Remaining-time texts for the tournament timers, edited in one shared builder.</summary>
public static class TextUtillity
{
    public static readonly char[] NUMBERS = ['0', '1', '2', '3', '4', '5', '6', '7', '8', '9'];

    private const string Template = "00 :00 :00";

    // The template shows at most 99 hours.
    private const int MaxSeconds = 99 * 3600 + 59 * 60 + 59;

    private static readonly StringBuilder BUILDER = new(Template);

    /// <summary>Main thread only: writes into the shared builder.</summary>
    public static string ToRemainTime(int totalSecond, bool isRtl)
    {
        // Outside what the template can show: a negative count reads as no time left and a longer
        // one as the longest time the template holds, rather than garbled digits.
        totalSecond = Math.Clamp(totalSecond, 0, MaxSeconds);
        var hours = totalSecond / 3600;
        var minutes = totalSecond / 60 % 60;
        var seconds = totalSecond % 60;

        // Writing the localized digit directly gives what converting the ASCII text would, in one allocation.
        var digits = isRtl ? CPersianConverter.fa : NUMBERS;
        BUILDER[0] = digits[hours / 10];
        BUILDER[1] = digits[hours % 10];
        BUILDER[4] = digits[minutes / 10];
        BUILDER[5] = digits[minutes % 10];
        BUILDER[8] = digits[seconds / 10];
        BUILDER[9] = digits[seconds % 10];
        return BUILDER.ToString();
    }

    public static string ToRemainTime(int totalSecond) => ToRemainTime(totalSecond, LocalizeDetect.IsRight2Left);

    /// <summary>Breaks every tag opener with an invisible zero-width space, so the renderer shows the text as it came.</summary>
    public static string EscapeRichText(string? text)
    {
        if (string.IsNullOrEmpty(text) || !text.Contains('<')) return text ?? "";
        var sb = new StringBuilder(text.Length + 8);
        foreach (char c in text)
        {
            sb.Append(c);
            if (c == '<') sb.Append('\u200B');
        }
        return sb.ToString();
    }
}
