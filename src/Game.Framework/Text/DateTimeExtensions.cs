/*
 * Converts dates to Unix seconds and Unix milliseconds to UTC dates, and formats a countdown as
 * minutes and seconds.
 */
using System.Globalization;

namespace Game.Framework;

public static class DateTimeExtensions
{
    private static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Subtraction ignores Kind, so pass UTC; a fraction of a second is dropped.
    /// </summary>
    public static long TotalSeconds(this DateTime dateTime) => (long)(dateTime - Epoch).TotalSeconds;

    public static long NowInTotalSeconds() => Engine.Clock.UtcNow.TotalSeconds();

    public static DateTime FromUnixTimeMiliseconds(long unixTime) => Epoch.AddMilliseconds(unixTime);

    /// <summary>
    /// Minutes do not roll over into hours: 3725 with ":" gives "62:05".
    /// </summary>
    public static string FormatTimeLeft(int totalSeconds, string seperator)
    {
        var minutes = (int)MathF.Floor(totalSeconds / 60f);
        var seconds = totalSeconds % 60;
        return Two(minutes) + seperator + Two(seconds);
    }

    private static string Two(int value)
        => value is >= 0 and < 10 ? "0" + value.ToString(CultureInfo.InvariantCulture) : value.ToString(CultureInfo.InvariantCulture);
}
