/*
 * Checks the exact text produced for numbers and durations, plus the conversions between dates and
 * Unix time. Each test passes literal inputs to static helpers and compares whole results, so the
 * spaces around the colons in the expected strings are part of the contract. Nothing is set up or
 * torn down, and the tests can run in any order.
 */
using Game.Framework;

namespace Game.Tests.Framework.Text;

public class NumberTextTests
{
    [Theory]
    [InlineData(0, "0")]
    [InlineData(7, "7")]
    [InlineData(100, "100")]
    [InlineData(101, "101")]
    [InlineData(-1, "-1")]
    [InlineData(int.MinValue, "-2147483648")]
    public void Cached_texts_match_the_decimal_text(int value, string expected)
    {
        Assert.Equal(expected, value.ToCachedString());
        // Negative rows skip the unsigned overload, because casting -1 to uint gives 4294967295,
        // which has a different text.
        if (value >= 0) Assert.Equal(expected, ((uint)value).ToCachedString());
    }

    [Fact]
    public void Small_numbers_hand_out_the_same_text_object_every_time()
    {
        for (var n = 0; n <= 100; n++)
        {
            Assert.Same(n.ToCachedString(), n.ToCachedString());
            Assert.Same(n.ToCachedString(), ((uint)n).ToCachedString());
        }
        // The table covers 0 to 100 inclusive, hence 101 entries. 4000000000 is above
        // int.MaxValue, so the next line fails if the unsigned overload narrows to int.
        Assert.Equal(101, IntToString.NumberString.Count);
        Assert.Equal("4000000000", 4000000000u.ToCachedString());
    }

    [Theory]
    [InlineData(0, false, "00 :00 :00")]
    [InlineData(59, false, "00 :00 :59")]
    [InlineData(3725, false, "01 :02 :05")]
    [InlineData(86399, true, "\u06F2\u06F3 :\u06F5\u06F9 :\u06F5\u06F9")]
    [InlineData(90000, false, "25 :00 :00")] // hours are not wrapped at 24
    [InlineData(359999, false, "99 :59 :59")]
    // Beyond what the template shows: clamped rather than garbled.
    [InlineData(360000, false, "99 :59 :59")]
    [InlineData(-5, false, "00 :00 :00")]
    public void Remaining_time_fills_the_template(int seconds, bool rtl, string expected)
    {
        // 3725 is 1 x 3600 + 2 x 60 + 5, which gives 01, 02 and 05.
        Assert.Equal(expected, TextUtillity.ToRemainTime(seconds, rtl));
    }

    [Fact]
    public void Remaining_time_in_rtl_is_the_localized_form_of_the_ltr_text()
    {
        // 45296 seconds is 12:34:56, so six different digits go through the conversion.
        Assert.Equal(CPersianConverter.ToPersianNumber(TextUtillity.ToRemainTime(45296, false)), TextUtillity.ToRemainTime(45296, true));
    }

    [Theory]
    [InlineData(65, ":", "01:05")]
    [InlineData(600, " - ", "10 - 00")]
    [InlineData(7500, ":", "125:00")]
    [InlineData(9, ":", "00:09")]
    public void Time_left_is_minutes_and_seconds(int seconds, string separator, string expected)
    {
        // Minutes never carry into hours here: 7500 / 60 is 125, printed with three digits.
        Assert.Equal(expected, DateTimeExtensions.FormatTimeLeft(seconds, separator));
    }

    [Fact]
    public void Unix_time_helpers_count_from_1970()
    {
        Assert.Equal(0, new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc).TotalSeconds());
        // Taking 500 ms from 23:59:59.500 leaves exactly one whole second before the epoch.
        Assert.Equal(-1, new DateTime(1969, 12, 31, 23, 59, 59, 500, DateTimeKind.Utc).AddMilliseconds(-500).TotalSeconds());
        Assert.Equal(0, new DateTime(1969, 12, 31, 23, 59, 59, 500, DateTimeKind.Utc).TotalSeconds()); // truncated toward zero
        Assert.Equal(new DateTime(1970, 1, 1, 0, 0, 1, 500, DateTimeKind.Utc), DateTimeExtensions.FromUnixTimeMiliseconds(1500));
        // DateTime equality compares ticks and ignores Kind, so the kind needs its own assertion.
        Assert.Equal(DateTimeKind.Utc, DateTimeExtensions.FromUnixTimeMiliseconds(1500).Kind);
    }
}
