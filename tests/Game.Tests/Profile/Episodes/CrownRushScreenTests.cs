/*
 * Exercises the crown rush screen inside a whole running game, in its static view and in the one
 * that fills by itself. A test puts the crown rush level into the profile, chooses the view
 * through a static flag and then opens the screen by its key, because the screen takes both into
 * account as it opens. Time passes only as the fixture's host is run, so the waits below are game
 * seconds. Shown and Lit turn active flags into index lists that are compared with the step
 * expected.
 */
using Engine;
using Game.Framework;
using Game.Menu;
using Game.Profile;
using Game.Tests.GameFlow;

namespace Game.Tests.Profile;

public sealed class CrownRushScreenTests
{
    /// <summary>
    /// The view flag is static and outlives a test, so each opening here sets it afresh before the
    /// screen is shown.
    /// </summary>
    private static CrownRushScreen Open(GameFixture fx, int crownRush, bool dynamic)
    {
        EpisodeKit.SetCrownRush(crownRush);
        CrownRushScreen.IsFillDynamic = dynamic;
        return EpisodeKit.Open<CrownRushScreen>(fx, CrownRushScreen.NAME_SCREEN);
    }

    private static int[] Lit(CrownRushScreen screen) => Enumerable.Range(0, 9).Where(i => screen.LitArrows[i]).ToArray();

    private static int[] Shown(IReadOnlyList<GameObject> objects) => Enumerable.Range(0, objects.Count).Where(i => objects[i].ActiveSelf).ToArray();

    /// <summary>
    /// Step k owns arrows 3k to 3k+2, so step 1 lights 3, 4 and 5. Level 4 gives the same result as
    /// level 2, the last step, and -1 stands for the crown rush being off: no bar, step or arrow.
    /// </summary>
    [Theory]
    [InlineData(-1, false, 0f, 0f, -1)]
    [InlineData(0, true, 0.122f, 0f, 0)]
    [InlineData(1, true, 0.458f, 0f, 1)]
    [InlineData(2, true, 0.859f, 1f, 2)]
    [InlineData(4, true, 0.859f, 1f, 2)]
    public void The_static_view_shows_the_step_reached(int crownRush, bool bar, float value, float endFill, int step)
    {
        using var fx = new GameFixture();
        var screen = Open(fx, crownRush, dynamic: false);
        Assert.Equal(bar, screen.IsBarShown);
        if (bar) Assert.Equal(value, screen.BarValue, 3);
        Assert.Equal(endFill, screen.EndFill);
        int[] expected = step < 0 ? [] : [step];
        Assert.Equal(expected, Shown(screen.Steps));
        Assert.Equal(expected, Shown(screen.Glows));
        Assert.Equal(step < 0 ? [] : new[] { 3 * step, 3 * step + 1, 3 * step + 2 }, Lit(screen));
        Assert.False(screen.IsFilling);
    }

    /// <summary>
    /// A negative start value marks the rows whose starting bar value is not checked. Level 3 is
    /// capped to step 2, as in the static view.
    /// </summary>
    [Theory]
    [InlineData(0, 0f, 0.122f, 0f)]
    [InlineData(1, 0.122f, 0.458f, 0f)]
    [InlineData(2, -1f, 0.859f, 1f)]
    [InlineData(3, -1f, 0.859f, 1f)]
    public void The_animated_view_fills_from_the_step_before_on_the_fixed_tick_and_ends_once(int crownRush, float from, float to, float endFill)
    {
        using var fx = new GameFixture();
        var menu = fx.Parts.Screens.MainMenu;
        // Two lock layers are taken so that the one given back at the opening leaves 1. A second
        // release later would show as 0, which the last lock check rules out.
        menu.SetLockInput();
        menu.SetLockInput();
        int step = Math.Min(crownRush, 2);
        var screen = Open(fx, crownRush, dynamic: true);
        if (from >= 0) Assert.Equal(from, screen.BarValue, 3);
        Assert.Equal(to, screen.TargetValue);
        Assert.Equal(0f, screen.EndFill);
        Assert.Equal(step == 0 ? [] : new[] { step - 1 }, Shown(screen.Steps));
        Assert.Equal(1, menu.InputLockLayer);
        Assert.False(screen.IsFilling);

        // The two runs bracket the wait before the fill: not begun after 0.45 s, under way after
        // 0.55 s.
        fx.Host.RunFor(0.45f);
        Assert.False(screen.IsFilling);
        fx.Host.RunFor(0.1f);
        Assert.True(screen.IsFilling);
        float before = screen.BarValue;
        fx.Host.Step(3);
        Assert.True(screen.BarValue > before && screen.BarValue < to);

        Assert.True(fx.WaitFor(() => !screen.IsFilling, 5));
        // The fill may stop a little short of or past its target, so the end value is compared
        // within the screen's own tolerance.
        Assert.InRange(screen.BarValue, to - CrownRushScreen.FILL_CLOSE_ENOUGH, to + CrownRushScreen.FILL_CLOSE_ENOUGH);
        Assert.Equal(endFill, screen.EndFill);
        // The step before is still playing its fade-out, so the new step needs to be among those
        // shown, not alone.
        Assert.Contains(step, Shown(screen.Steps));
        Assert.True(screen.StepAnimations[step].IsPlayingClip(CrownRushScreen.FADE_IN_ANIMATION));
        if (step > 0) Assert.True(screen.StepAnimations[step - 1].IsPlayingClip(CrownRushScreen.FADE_OUT_ANIMATION));
        Assert.True(screen.CrownEffects[step].IsPlaying);

        // the ending ran once: the fill stays off and the lock is not given back again
        fx.Host.RunFor(1f);
        Assert.False(screen.IsFilling);
        Assert.Equal(1, menu.InputLockLayer);
        Assert.Equal(new[] { 3 * step, 3 * step + 1, 3 * step + 2 }, Lit(screen));
    }

    [Fact]
    public void With_the_crown_rush_off_the_animated_view_shows_an_empty_bar_and_never_fills()
    {
        using var fx = new GameFixture();
        var screen = Open(fx, -1, dynamic: true);
        Assert.False(screen.IsBarShown);
        Assert.Empty(Shown(screen.Steps));
        Assert.Empty(Lit(screen));
        fx.Host.RunFor(1.5f);
        Assert.False(screen.IsFilling);
    }

    [Fact]
    public void Closing_during_the_wait_stops_the_fill_and_the_continue_button_and_back_key_close()
    {
        using var fx = new GameFixture();
        var screen = Open(fx, 1, dynamic: true);
        screen.OnCancelButtonClick();
        Assert.True(fx.WaitFor(() => !EpisodeKit.IsOpen(CrownRushScreen.NAME_SCREEN), 5));
        // 0.6 s outlasts the wait of about half a second, so a fill that survived the closing
        // would have started by now.
        fx.Host.RunFor(0.6f);
        Assert.False(screen.IsFilling);
        Assert.All(screen.Glows, g => Assert.False(g.ActiveSelf));

        screen = Open(fx, 2, dynamic: false);
        screen.ContinueButton!.Click();
        Assert.True(fx.WaitFor(() => !EpisodeKit.IsOpen(CrownRushScreen.NAME_SCREEN), 5));
    }

    [Fact]
    public void A_step_faded_out_by_the_fill_shows_at_full_size_at_the_next_opening()
    {
        using var fx = new GameFixture();
        var screen = Open(fx, 1, dynamic: true);
        // IsFilling is also false during the wait before the fill. The bar value, which goes from
        // 0.122 to 0.458 here, tells the finished fill from one not yet begun.
        Assert.True(fx.WaitFor(() => !screen.IsFilling && screen.BarValue > 0.4f, 5));
        fx.Host.RunFor(1f);
        screen.OnCancelButtonClick();
        Assert.True(fx.WaitFor(() => !EpisodeKit.IsOpen(CrownRushScreen.NAME_SCREEN), 5));

        // Level 0 shows step 0, the very step that the fill to step 1 faded out, so a scale left
        // over from the fade would show here.
        screen = Open(fx, 0, dynamic: false);
        Assert.True(screen.Steps[0].ActiveSelf);
        Assert.Equal(System.Numerics.Vector3.One, screen.Steps[0].transform.LocalScale);
    }

    [Fact]
    public void Without_a_continue_button_the_screen_warns()
    {
        using var fx = new GameFixture();
        using var cap = Log.Capture();
        CrownRushScreen.Build(null, withContinue: false).Initialization();
        Assert.Contains("ContinueButton is null", cap.Warnings);
    }
}
