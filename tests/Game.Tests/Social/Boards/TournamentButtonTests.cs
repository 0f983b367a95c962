/*
 * Checks the two menu buttons that show a tournament's remaining time, one for the star tournament
 * and one for the team tournament. Buttons builds both on one canvas and runs Init, which hands
 * them the localizer, before a test sets a time or a place. Localize then renders again what was
 * set, and the two differ when no time was set at all.
 */
using System.Numerics;
using Engine;
using Game.Framework;
using Game.Social;

namespace Game.Tests.Social.Boards;

public sealed class TournamentButtonTests : IDisposable
{
    private readonly BoardsFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// The star is initialised without a hint here; the last test passes one.
    /// </summary>
    private (StarTournamentUIItem Star, TeamTournamentUIItem Team) Buttons()
    {
        var canvas = _fx.MenuCanvas();
        var star = StarTournamentUIItem.Build(canvas.transform, new Vector2(-300, 0));
        var team = TeamTournamentUIItem.Build(canvas.transform, new Vector2(300, 0));
        star.Init(_fx.Localize, null);
        team.Init(_fx.Localize);
        return (star, team);
    }

    /// <summary>
    /// The text is hours, minutes and seconds with two digits each: 3725 is 1 hour, 2 minutes and 5
    /// seconds. Zero and negative values both read as the end term.
    /// </summary>
    [Theory]
    [InlineData(1, "00 :00 :01")]
    [InlineData(3725, "01 :02 :05")]
    [InlineData(0, "Ended")]
    [InlineData(-4, "Ended")]
    public void A_remaining_time_shows_the_time_and_none_shows_End(int seconds, string text)
    {
        var (star, team) = Buttons();
        star.SetTimer(seconds);
        team.SetTimer(seconds);
        Assert.Equal(text, star.TimeText);
        Assert.Equal(text, team.TimeText);
    }

    [Fact]
    public void A_place_of_0_hides_the_place_text_and_a_place_shows_it()
    {
        var (star, _) = Buttons();
        star.SetRate("4");
        Assert.True(star.IsRateShown);
        Assert.Equal("4", star.RateText);
        // The place is passed as text, and the empty string is what hides it.
        star.SetRate("");
        Assert.False(star.IsRateShown);
    }

    [Fact]
    public void A_language_change_keeps_a_running_time_in_the_new_digits_and_looks_End_up_again()
    {
        var (star, team) = Buttons();
        // One button gets a running time and the other an ended one, so a single language change
        // covers both. 61 seconds must come back as one minute and one second in Persian digits.
        star.SetTimer(61);
        team.SetTimer(0);
        star.SetRate("12");
        _fx.Localize.SetCurrentLanguage(LanguageType.Frsi);
        star.Localize();
        team.Localize();
        Assert.Equal("۰۰ :۰۱ :۰۱", star.TimeText);
        Assert.Equal("۱۲", star.RateText);
        Assert.Equal(_fx.Localize.GetTermTranslation("End"), team.TimeText);
        // Guards against a term that was looked up once and kept in English.
        Assert.NotEqual("Ended", team.TimeText);
    }

    [Fact]
    public void An_empty_team_time_becomes_End_on_a_language_change_and_an_empty_star_time_stays_empty()
    {
        // SetTimer is deliberately not called, so Localize meets buttons that have no time yet.
        var (star, team) = Buttons();
        star.Localize();
        team.Localize();
        Assert.Equal("", star.TimeText);
        Assert.Equal("Ended", team.TimeText);
    }

    [Fact]
    public void The_buttons_report_a_press_and_the_star_takes_its_hint_as_first_child()
    {
        var canvas = _fx.MenuCanvas();
        var star = StarTournamentUIItem.Build(canvas.transform, Vector2.Zero);
        var hint = new GameObject("Hint");
        // Init renames the hint and moves it under the button, ahead of the children Build made.
        star.Init(_fx.Localize, hint);
        Assert.Equal(StarTournamentUIItem.HINT_NAME, hint.Name);
        Assert.Equal(0, hint.transform.GetSiblingIndex());
        int presses = 0;
        star.SetButtonEvent(() => presses++);
        star.Item!.GetComponent<Engine.Button>()!.Click();
        Assert.Equal(1, presses);
        star.SetActivation(false);
        Assert.False(star.Item.ActiveSelf);
    }
}
