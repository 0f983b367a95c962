/*
 * Starts a fresh game and goes from the home tab to the play screen by pressing its button,
 * printing what the pointer sees before and after for reading in the test log.
 */
using Game.Testing;

namespace Game.Campaign;

public sealed class DriverSmokeTests
{
    [Fact]
    public void A_fresh_game_shows_the_home_tab_and_its_play_button_opens_the_play_screen()
    {
        using var session = new GameSession();
        Assert.True(session.Start(out var trace), trace);
        var p = session.Pointer;
        p.RunFor(3);
        var view = p.Look();
        Console.WriteLine(view);
        var play = p.Find("PlayButton");
        Assert.NotNull(play);
        p.Press(play!);
        Assert.True(p.WaitForScreen("PlayScreen"), p.Look().ToString());
        p.RunFor(1);
        Console.WriteLine(p.Look());
    }
}
