using Engine;
using Game.Framework;

namespace Game.Social;

/// <summary>The texts the chat entries share: the time since a message was sent, notices and the font shrink.</summary>
public static class ChatTexts
{
    public const string HOURS = "HourAgo";
    public const string MINUTE = "MinutesAgo";
    public const string ALAN = "Now";
    public const string DAY = "Day";
    public const string Ago = "Ago";

    private const long TicksMask = 0x3FFF_FFFF_FFFF_FFFF;

    // a shrink below half would leave a message unreadable (and past a factor of 2 the size would turn negative)
    public const float MIN_FONT_FACTOR = 0.5f;

    /// <summary>
    /// The time since a send time, as "1 d 5 min ago" in the reading order of the language; "Now" under
    /// a minute, for a time ahead of the clock, and for a code no date can hold (negative, or ticks past
    /// the calendar's end).
    /// </summary>
    public static string TimeText(long createTime, ILocalizeDetect? localize)
    {
        string now = TeamUI.Term(localize, ALAN);
        if (createTime < 0 || (createTime & TicksMask) > DateTime.MaxValue.Ticks) return now;
        var span = Clock.UtcNow - Online.DateCode.ToUtc(createTime);
        if (span.Ticks <= 0) return now;
        int days = (int)Math.Min(span.TotalDays, int.MaxValue);
        int hours = span.Hours, minutes = span.Minutes;
        if (days <= 0 && hours <= 0 && minutes <= 0) return now;
        bool rtl = TeamUI.IsRtl(localize);
        string dn = Part(days, localize, rtl), du = Unit(days, DAY, localize);
        string hn = Part(hours, localize, rtl), hu = Unit(hours, HOURS, localize);
        string mn = Part(minutes, localize, rtl), mu = Unit(minutes, MINUTE, localize);
        string ago = TeamUI.Term(localize, Ago);
        return rtl
            ? string.Concat(ago, " ", mu, mn, hu, hn, du, dn)
            : string.Concat(dn, du, hn, hu, mn, mu, " ", ago);
    }

    private static string Part(int value, ILocalizeDetect? localize, bool rtl) =>
        value > 0 ? " " + CPersianConverter.GetNumberByLocalize(IntToString.ToCachedString(value), rtl) : "";

    private static string Unit(int value, string term, ILocalizeDetect? localize) =>
        value > 0 ? " " + TeamUI.Term(localize, term) : "";

    /// <summary>A notice: the term, a space and the name in a right-to-left language; the name first otherwise.</summary>
    public static string Notice(string term, string name, ILocalizeDetect? localize)
    {
        string text = TeamUI.Term(localize, term);
        string shown = TextUtillity.EscapeRichText(name);
        return LocalizeDetect.IsRight2Left ? text + " " + shown : shown + " " + text;
    }

    /// <summary>Message texts narrow on screens wider than the layout's own aspect.</summary>
    public static void Shrink(Label? label, float baseAspect, float currentAspect)
    {
        if (label == null || !(baseAspect < currentAspect) || baseAspect <= 0) return;
        float factor = MathF.Max(MIN_FONT_FACTOR, 2f - currentAspect / baseAspect);
        label.FontSize = MathF.Min(label.FontSize, factor * label.FontSize);
    }

    /// <summary>A message text for its label: raw for one that shapes itself, shaped otherwise; tags break either way.</summary>
    public static string Message(Label label, string message) =>
        label is RtlLabel ? TeamUI.Raw(message) : TextUtillity.EscapeRichText(CPersianConverter.ToPersian(message ?? ""));
}
