/*
 * Drives the quit screen in a running game fixture and reads the outcome from the static counter
 * QuitRequests. Each test brings the screen up with the back key, presses a button or the key
 * again, and steps frames until the effect shows. More frames then run before the final count is
 * checked, so that a late extra request would still be caught.
 */
using Game.Menu;
using Game.Tests.GameFlow;

namespace Game.Tests.Menu;

public sealed class QuitScreenTests : IDisposable
{
    private readonly GameFixture _fx = new();

    /// <summary>
    /// The counter is static and outlives a fixture, so it is zeroed before each test; otherwise a
    /// quit counted by one test would show up in the next.
    /// </summary>
    public QuitScreenTests() => QuitMainMenuScreen.QuitRequests = 0;

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// With no matching key, FirstOrDefault gives a default entry whose Value is null, so a closed
    /// screen reads as null.
    /// </summary>
    private QuitMainMenuScreen? Open() =>
        _fx.Parts.Screens.Manager.OpenScreens.FirstOrDefault(s => s.Key == QuitMainMenuScreen.NAME_SCREEN).Value as QuitMainMenuScreen;

    private QuitMainMenuScreen BackKeyOpens()
    {
        _fx.Host.Back();
        QuitMainMenuScreen? screen = null;
        Assert.True(_fx.Host.StepUntil(() => (screen = Open()) != null, 60));
        _fx.Host.Step(20);
        return screen!;
    }

    [Fact]
    public void Two_quit_presses_in_quick_succession_quit_once()
    {
        var screen = BackKeyOpens();
        screen.QuitButton!.Click();
        // One frame passes between the presses, so the second arrives separately but before the
        // quit has to be counted.
        _fx.Host.Step();
        screen.QuitButton!.Click();
        Assert.True(_fx.Host.StepUntil(() => QuitMainMenuScreen.QuitRequests > 0, 60));
        _fx.Host.Step(30);
        Assert.Equal(1, QuitMainMenuScreen.QuitRequests);
    }

    [Fact]
    public void The_back_key_closes_the_screen_and_never_quits()
    {
        BackKeyOpens();
        _fx.Host.Back();
        Assert.True(_fx.Host.StepUntil(() => Open() == null, 60));
        _fx.Host.Step(30);
        Assert.Equal(0, QuitMainMenuScreen.QuitRequests);
        // the closing clip has run its course and the menu's back key opens it again
        var again = BackKeyOpens();
        Assert.False(again.IsClosing);
    }

    [Fact]
    public void The_back_key_during_the_closing_clip_leaves_a_working_screen_or_none()
    {
        var screen = BackKeyOpens();
        screen.BackButton!.Click();
        Assert.True(screen.IsClosing);
        _fx.Host.Back();
        _fx.Host.Step(30);
        Assert.Equal(0, QuitMainMenuScreen.QuitRequests);
        var open = Open();
        // whatever the key did, a screen in the list is one the player sees and can use
        if (open != null)
        {
            Assert.True(open.gameObject.ActiveInHierarchy);
            Assert.False(open.IsClosing);
            open.QuitButton!.Click();
            Assert.True(_fx.Host.StepUntil(() => QuitMainMenuScreen.QuitRequests == 1, 60));
        }
        else Assert.False(screen.gameObject.ActiveInHierarchy);
    }
}
