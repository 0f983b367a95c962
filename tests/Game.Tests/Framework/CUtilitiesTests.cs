/*
 * Pins down the text checks, the phone number clean-up and the percentage of CUtilities, all
 * static calls that need no set-up. The tables pair an input with its expected result, so a
 * changed rule shows up as a failing row. The checks answer with a bool, while the phone formatter
 * hands back text, or null when it finds no mobile number.
 */
using Game.Framework;

namespace Game.Tests.Framework;

public class CUtilitiesTests
{
    [Theory]
    [InlineData("Ali", true)]
    [InlineData("علی ۱۲۳", true)]
    [InlineData("player 7", true)]
    [InlineData("ali_reza", false)]
    [InlineData("ali/reza", false)]
    [InlineData("a\"b", false)]
    [InlineData("a'b", false)]
    [InlineData("a{b}", false)]
    [InlineData("a\\b", false)]
    [InlineData("   ", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void IsValidName(string? name, bool expected) => Assert.Equal(expected, CUtilities.IsValidName(name));

    [Theory]
    [InlineData("it's 10:30", true)]
    [InlineData("", true)]
    [InlineData("say \"hi\"", false)]
    [InlineData("[x]", false)]
    [InlineData("a}", false)]
    [InlineData("{", false)]
    public void IsValidText(string text, bool expected) => Assert.Equal(expected, CUtilities.IsValidText(text));

    /// <summary>
    /// The answer is reversed against the other checks: true means refuse. Empty and null give
    /// false, so a missing password is not reported here.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("secret", false)]
    [InlineData("what?", true)]
    [InlineData("a-b", true)]
    [InlineData("a:b", true)]
    [InlineData("a}b", true)]
    public void IsInvalidPassword(string? text, bool expected) => Assert.Equal(expected, CUtilities.IsInvalidPassword(text));

    [Theory]
    [InlineData("player@example.com", true)]
    [InlineData("PLAYER@EXAMPLE.COM", true)]
    [InlineData("first.last+tag@mail.example.co", true)]
    [InlineData("\"quoted name\"@example.com", true)]
    [InlineData("user@[192.168.0.1]", true)]
    [InlineData("first..last@example.com", false)]
    [InlineData(".first@example.com", false)]
    [InlineData("first.@example.com", false)]
    [InlineData("player@example", false)]
    [InlineData("player@-example.com", false)]
    [InlineData("player.example.com", false)]
    [InlineData("player@example.c", false)]
    [InlineData("player@my-host-.example.com", true)]
    [InlineData(null, false)]
    public void IsValidEmail(string? email, bool expected) => Assert.Equal(expected, CUtilities.IsValidEmail(email));

    [Fact]
    public void IsValidEmail_rejects_a_long_dotted_address_without_stalling()
    {
        // dozens of short labels and a bad ending: the stored pattern backtracked on this for minutes
        string hostile = "a@" + string.Concat(Enumerable.Repeat("aa.", 60)) + "-";
        // The text is 2 + 180 + 1 = 183 characters long. No time limit is set, so a stall would
        // show as a hanging run and not as a failed assert.
        Assert.False(CUtilities.IsValidEmail(hostile));
    }

    /// <summary>
    /// Nine digits after the plus pass and eight do not. A mobile number has ten digits from the 9
    /// on, with an optional 0 before them: 0912345678 has nine and 091234567890 eleven, so both
    /// fail.
    /// </summary>
    [Theory]
    [InlineData("+123456789", true, false)]
    [InlineData("+12345678", false, false)]
    [InlineData("123456789", false, false)]
    [InlineData("09123456789", false, true)]
    [InlineData("9123456789", false, true)]
    [InlineData("0912345678", false, false)]
    [InlineData("091234567890", false, false)]
    public void Phone_shapes(string number, bool phone, bool mobile)
    {
        Assert.Equal(phone, CUtilities.IsPhoneNumber(number));
        Assert.Equal(mobile, CUtilities.IsMobilePhoneNumber(number));
    }

    /// <summary>
    /// White space is dropped, and so is a 0 or +98 at the start of the text, while hyphens stay.
    /// </summary>
    [Theory]
    [InlineData("+98 912 345 6789", "9123456789")]
    [InlineData("0912-345-6789", "912-345-6789")]
    [InlineData("09123456789", "9123456789")]
    [InlineData("call me: 0935 123 4567 now", "callme:09351234567now")] // unanchored: the rest of the text stays
    [InlineData("09512345678", null)] // operator digit outside 1 to 4
    [InlineData("09|12345678", null)] // the bar is not an operator digit
    [InlineData("0912345", null)]
    public void GetFormatedMobilePhoneNumber(string number, string? expected) =>
        Assert.Equal(expected, CUtilities.GetFormatedMobilePhoneNumber(number));

    [Fact]
    public void RemoveWhiteSpaces_drops_every_run() => Assert.Equal("abc", CUtilities.RemoveWhiteSpaces(" a \t b\n\nc "));

    /// <summary>
    /// 300 / 200 = 1.5 is held to 1, and -5 / 200 to 0. A max of 0 needs its own answer: 5 / 0 is
    /// infinity in floats, and clamping that would give 1.
    /// </summary>
    [Theory]
    [InlineData(50, 200, 0.25f)]
    [InlineData(300, 200, 1f)]
    [InlineData(-5, 200, 0f)]
    [InlineData(5, 0, 0f)]
    public void GetPercent(float target, float max, float expected) => Assert.Equal(expected, CUtilities.GetPercent(target, max));
}
