/*
 * Checks the text effect that pops characters in one after another, and the episode unlocked
 * screen that uses it. The effect is tested on a single label in a small headless scene, by
 * comparing glyph corners with those of the plain layout. The screen is tested in a whole game:
 * the level is raised to 21, the handler announces episode 2, and the events heard are gathered in
 * a list whose order and counts matter. Both parts move time by running the host, and tests look
 * just before and just after a moment to pin it down.
 */
using System.Numerics;
using Engine;
using Game.Framework;
using Game.Profile;
using Game.Tests.GameFlow;

namespace Game.Tests.Profile;

public sealed class WaveScaleTests
{
    /// <summary>
    /// Builds the label with a fixed-width measurer, so the glyph positions do not hang on a font.
    /// Initialization hides the label and setting the text shows it again. The caller owns the
    /// returned host and must dispose it.
    /// </summary>
    private static (HeadlessHost Host, Label Label, TM_WaveScale Wave) Make(string text)
    {
        var host = new HeadlessHost();
        var canvas = UIFactory.CreateCanvas("Canvas", new Vector2(1080, 1920));
        var label = UIFactory.Add<Label>("Name", canvas.transform, Vector2.Zero, new Vector2(900, 120));
        label.Measurer = new FixedWidthMeasurer();
        label.FontSize = 60f;
        label.Alignment = TextAnchor.MiddleCenter;
        var wave = label.gameObject.AddComponent<TM_WaveScale>();
        wave.Initialization();
        Assert.False(label.gameObject.ActiveSelf);
        wave.SetText = text;
        Assert.True(label.gameObject.ActiveSelf);
        host.Step();
        return (host, label, wave);
    }

    /// <summary>
    /// Takes the resting corners from a fresh layout. Call it before Animate, because these quads
    /// are the yardstick for both the collapsed and the popped state.
    /// </summary>
    private static GlyphQuad[] Laid(Label label)
    {
        label.ForceMeshUpdate();
        return Enumerable.Range(0, label.QuadCount).Select(label.GetQuad).ToArray();
    }

    /// <summary>
    /// A collapsed character has its four corners on one point, the centre of its resting quad.
    /// </summary>
    private static bool AtCentre(GlyphQuad q, Vector2 centre) =>
        Enumerable.Range(0, 4).All(c => Vector2.Distance(q[c], centre) < 0.01f);

    private static bool AtRest(GlyphQuad q, GlyphQuad laid) =>
        Enumerable.Range(0, 4).All(c => Vector2.Distance(q[c], laid[c]) < 0.01f);

    [Fact]
    public void Every_character_starts_collapsed_on_its_centre_and_the_first_one_pops_at_once()
    {
        var (host, label, wave) = Make("AB");
        using var _ = host;
        var laid = Laid(label);
        wave.Animate();
        // No frame has run yet, so Animate itself must collapse the characters; otherwise the full
        // text would flash up first.
        for (int i = 0; i < 2; i++) Assert.True(AtCentre(label.GetQuad(i), laid[i].Center), "character " + i + " is not collapsed");

        host.Step();
        Assert.False(AtCentre(label.GetQuad(0), laid[0].Center));
        Assert.True(AtCentre(label.GetQuad(1), laid[1].Center));
    }

    [Fact]
    public void Ten_characters_have_popped_after_nine_delays_and_one_duration()
    {
        var (host, label, wave) = Make("ABCDEFGHIJ");
        using var _ = host;
        var laid = Laid(label);
        // The total is nine delays plus one duration, 0.57 s. At 0.54 s the tenth character is
        // still moving while the first is at rest, and at 0.6 s all ten are.
        Assert.Equal(0.57f, wave.TotalDuration(10), 4);
        wave.Animate();
        host.RunFor(0.54f);
        Assert.False(AtRest(label.GetQuad(9), laid[9]));
        Assert.True(AtRest(label.GetQuad(0), laid[0]));
        host.RunFor(0.06f);
        for (int i = 0; i < 10; i++) Assert.True(AtRest(label.GetQuad(i), laid[i]), "character " + i + " has not popped");
    }

    [Fact]
    public void A_right_to_left_text_pops_from_its_right_end()
    {
        var (host, label, wave) = Make("ABC");
        using var _ = host;
        var laid = Laid(label);
        // The direction is set before Animate. Index 2 is the rightmost of the three glyphs, so it
        // must move first while index 0 still waits.
        wave.RightToLeft = true;
        wave.Animate();
        host.Step();
        Assert.False(AtCentre(label.GetQuad(2), laid[2].Center));
        Assert.True(AtCentre(label.GetQuad(0), laid[0].Center));
    }

    [Fact]
    public void An_empty_text_starts_nothing()
    {
        var (host, label, wave) = Make("");
        using var _ = host;
        // The tween engine is reached statically and may already hold other tweens, so the count
        // is compared with its earlier value and not with zero.
        int before = Tweens.Engine.Count;
        wave.Animate();
        Assert.Equal(before, Tweens.Engine.Count);
        Assert.Equal(0, label.QuadCount);
    }
}

public sealed class EpisodeUnlockedTests
{
    // Reaches episode 2 the way a won level does, and steps until the screen has opened.
    private static EpisodeUnlocked Reach(GameFixture fx, List<string> heard)
    {
        // The listeners are in place before the level changes, so the list holds the events from
        // the announcement on, in the order they came.
        fx.Events.ListenToEvent(ETypeEvent.OnEpisodeUnlocked, () => heard.Add("unlocked"));
        fx.Events.ListenToEvent(ETypeEvent.OnAllStarCollectingDone, () => heard.Add("done"));
        fx.Events.ListenToEvent<string>(ETypeEvent.OnScreenOpend, key => heard.Add(key));
        EpisodeKit.Profile.SetCurrentLevel(21);
        Assert.True(CServiceLocator.Resolve<IEpisodeHandler>()!.CheckForEpisodeUnlock());
        Assert.True(fx.WaitFor(() => heard.Contains(EpisodeUnlocked.SCREEN_NAME), 5));
        // The handler opens the screen by itself and returns no reference, so it is picked out of
        // the open screens. Single also fails if it is open twice.
        return (EpisodeUnlocked)((FUIManagement)FUIElement.UIManagement!).OpenScreens.Single(s => s.Key == EpisodeUnlocked.SCREEN_NAME).Value;
    }

    [Fact]
    public void The_show_stages_the_title_the_picture_the_scroll_the_name_and_the_button_at_their_times()
    {
        using var fx = new GameFixture();
        var heard = new List<string>();
        var screen = Reach(fx, heard);
        var episodes = CServiceLocator.Resolve<IEpisodeHandler>()!;
        Assert.Equal(new[] { EpisodeUnlocked.SCREEN_NAME, "unlocked" }, heard);
        Assert.False(fx.Parts.Screens.MainMenu.gameObject.ActiveSelf);
        Assert.False(screen.Title!.ActiveSelf);
        Assert.False(screen.TextWave!.gameObject.ActiveSelf);
        Assert.False(screen.Glow!.gameObject.ActiveSelf);
        // Folded means a scale of 0 in x and y while z stays 1, so a comparison with Vector3.Zero
        // would not match.
        Assert.Equal(new Vector3(0, 0, 1), screen.MiddleContent!.LocalScale);
        Assert.Equal(new Vector3(0, 0, 1), screen.ButtonHolder!.LocalScale);
        Assert.Equal(0f, screen.Letter!.FillAmount);

        // each step starts a scheduler delay after the one before; a frame or two of the scheduler's own lag is allowed
        const float Lag = 0.25f;
        float now = 0f;
        // Takes a time counted from the opening and runs just the difference from the last one, so
        // the calls must go forward in time.
        void Until(float t)
        {
            fx.Host.RunFor(t - now);
            now = t;
        }
        // A stage starts when the clip before it ends, so the times add up from the real clip
        // lengths and still hold if a clip is made longer or shorter.
        float picture = 1f + screen.ClipLength(EpisodeUnlocked.TITLE_DANCE_ANIMATION_NAME);
        float scroll = picture + screen.ClipLength(EpisodeUnlocked.SHOW_BORDER_ANIMATION_NAME);
        float name = scroll + screen.ClipLength(EpisodeUnlocked.SCROLL_ROLL_ANIMATION_NAME);
        float button = name + EpisodeUnlocked.BUTTON_DELAY;

        Until(0.95f);
        Assert.False(screen.Title.ActiveSelf);
        Until(1f + Lag);
        Assert.True(screen.Title.ActiveSelf);
        Until(picture - 0.05f);
        Assert.False(screen.Glow.gameObject.ActiveSelf);
        Until(picture + Lag);
        Assert.True(screen.Glow.gameObject.ActiveSelf);
        Assert.Same(episodes.GetEpisodeBackground(2), screen.EpisodeBackground!.Sprite);
        Assert.NotNull(screen.EpisodeBackground.Sprite);
        Until(scroll - 0.05f);
        Assert.Equal(0f, screen.Letter.FillAmount);
        // The count is read just before the scroll stage, so exactly one more play afterwards ties
        // the torn paper to that stage.
        int plays = screen.TornPaper!.PlayCount;
        Until(scroll + Lag);
        Assert.Equal(plays + 1, screen.TornPaper.PlayCount);
        Until(name - 0.05f);
        Assert.False(screen.TextWave.gameObject.ActiveSelf);
        Until(name + Lag);
        Assert.True(screen.TextWave.gameObject.ActiveSelf);
        Assert.Equal(EpisodeKit.Localize.GetTermTranslationToPersianDetectColor("EpisodeName2"), screen.TextWave.Text!.Text);
        Assert.Equal(1f, screen.Letter.FillAmount);
        Until(button - 0.05f);
        Assert.Equal(new Vector3(0, 0, 1), screen.ButtonHolder.LocalScale);
        // The extra 0.4 s leaves the button time to grow from folded to full size.
        Until(button + 0.4f + Lag);
        Assert.Equal(Vector3.One, screen.ButtonHolder.LocalScale);
        Assert.Equal("Background2", ((EpisodeHandler)episodes).CurrentBackgrounds!.Name);
    }

    /// <summary>
    /// Level 20 is the last of episode 1, so the play button animates. Level 21 opens episode 2,
    /// and comparing the whole list shows that the button's event stays out.
    /// </summary>
    [Theory]
    [InlineData(20, false)]
    [InlineData(21, true)]
    public void After_a_wins_stars_a_new_episode_opens_its_screen_and_holds_the_play_button_back(int level, bool unlocked)
    {
        using var fx = new GameFixture();
        var heard = new List<string>();
        fx.Events.ListenToEvent(ETypeEvent.OnPlayButtonAnimate, () => heard.Add("animate"));
        fx.Events.ListenToEvent<string>(ETypeEvent.OnScreenOpend, heard.Add);
        EpisodeKit.Profile.SetCurrentLevel(level);
        fx.Events.BroadcastEvent(ETypeEvent.OnAllStarCollectingDone);
        // One second outlasts the half-second delay before the unlock screen opens.
        fx.Host.RunFor(1f);
        Assert.Equal(unlocked ? new[] { EpisodeUnlocked.SCREEN_NAME } : new[] { "animate" }, heard);
    }

    // The continue button waits at scale 0 while already interactable; folded, it must answer no tap.
    [Fact]
    public void Taps_anywhere_during_the_show_leave_it_running_and_only_the_grown_continue_button_ends_it()
    {
        using var fx = new GameFixture();
        var heard = new List<string>();
        var screen = Reach(fx, heard);
        var points = new[] { new Vector2(540, 960), new Vector2(540, 1500), new Vector2(100, 1800), new Vector2(980, 200) };
        float now = 0f;
        // The times count from the opening, and the loop runs the difference between them. At each
        // one the button must still be folded, which is what makes the taps a fair trial.
        foreach (float at in new[] { 0.2f, 1.5f, 2.8f })
        {
            fx.Host.RunFor(at - now);
            now = at;
            foreach (var p in points) fx.Host.Click(p);
            Assert.True(EpisodeKit.IsOpen(EpisodeUnlocked.SCREEN_NAME), $"a tap {at} s into the show ended it");
            Assert.Equal(new Vector3(0, 0, 1), screen.ButtonHolder!.LocalScale);
        }
        // Full size marks the end of the show. "done" must not have been heard before the tap, so
        // the tap is what brings it.
        Assert.True(fx.WaitFor(() => screen.ButtonHolder!.LocalScale == Vector3.One, 15));
        Assert.DoesNotContain("done", heard);
        fx.Host.ClickObject(screen.ContinueButton!.gameObject);
        Assert.True(fx.WaitFor(() => !EpisodeKit.IsOpen(EpisodeUnlocked.SCREEN_NAME) && heard.Contains("done"), 5));
        Assert.Equal(1, heard.Count(h => h == "done"));
    }

    /// <summary>
    /// The flag chooses the way out, continue button or back key, and the times fall into different
    /// stages of the show, before and after the title appears.
    /// </summary>
    [Theory]
    [InlineData(0.5f, false)]
    [InlineData(1.5f, false)]
    [InlineData(2.6f, false)]
    [InlineData(3.5f, true)]
    [InlineData(6f, true)]
    public void Continue_or_back_at_any_stage_closes_to_the_main_menu_once_and_stops_the_glow(float at, bool button)
    {
        using var fx = new GameFixture();
        var heard = new List<string>();
        var screen = Reach(fx, heard);
        fx.Host.RunFor(at);
        if (button) screen.ContinueButton!.Click();
        else screen.OnCancelButtonClick();
        // A second request follows at once, while the screen is already closing, and must not
        // bring a second "done".
        screen.OnCancelButtonClick();
        Assert.True(fx.WaitFor(() => !EpisodeKit.IsOpen(EpisodeUnlocked.SCREEN_NAME), 5));
        // The glow's rotation is read once the screen is gone. If its turning went on, six more
        // seconds would change the value.
        float turned = screen.Glow!.LocalRotation;
        fx.Host.RunFor(6f);

        Assert.Equal(1, heard.Count(h => h == "done"));
        Assert.Equal(1, heard.Count(h => h == "unlocked"));
        Assert.Equal(turned, screen.Glow.LocalRotation);
        Assert.True(fx.Parts.Screens.MainMenu.gameObject.ActiveSelf);
        // Leaving the show early still counts as announced, so the handler must not offer the
        // episode again.
        Assert.False(CServiceLocator.Resolve<IEpisodeHandler>()!.CheckForEpisodeUnlock());
    }
}
