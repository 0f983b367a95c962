/*
 * Checks the scrolling episode map: which rows are unlocked, where it opens, what its rows say and
 * how it is entered and left. A test sets the profile's level and opens the map on the main
 * canvas, and the map then reads that level for its locks and scroll position. Later changes reach
 * an open map through broadcast events or a language switch, so those tests keep the same map and
 * read it again.
 */
using System.Numerics;
using Engine;
using Game.Framework;
using Game.Profile;
using Game.Tests.GameFlow;

namespace Game.Tests.Profile;

public sealed class EpisodeMapTests
{
    private static EpisodeScrollMap Open(GameFixture fx) =>
        EpisodeKit.Open<EpisodeScrollMap>(fx, EpisodeScrollMap.SCREEN_NAME, CanvasParent.MainCanvas);

    /// <summary>
    /// The position is (episode - 1) / 10, with 0 at the bottom: level 45 lies in episode 3 and
    /// gives 0.2. Level 250 is in the champion episode at the top, 1, while the unlocked count
    /// stays at 10 because the champion row is held apart from the numbered ones.
    /// </summary>
    [Theory]
    [InlineData(45, 3, 0.2f)]
    [InlineData(1, 1, 0f)]
    [InlineData(190, 10, 0.9f)]
    [InlineData(250, 10, 1f)]
    public void Rows_up_to_the_players_episode_are_unlocked_and_the_map_opens_on_it(int level, int unlocked, float position)
    {
        using var fx = new GameFixture();
        EpisodeKit.Profile.SetCurrentLevel(level);
        var map = Open(fx);
        Assert.Equal(10, map.Sections.Count);
        Assert.Equal(Enumerable.Range(1, 10).Select(e => e <= unlocked), map.Sections.Select(s => s.IsUnlocked));
        Assert.Equal(Enumerable.Range(1, 10), map.Sections.Select(s => s.EpisodeId));
        // The champion row counts as unlocked whatever the level, even for a player at level 1.
        Assert.True(map.Champion!.IsUnlocked);
        Assert.Equal(position, map.Scroll!.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void The_rows_stand_champion_first_then_ten_down_to_one_and_each_can_be_scrolled_into_view()
    {
        using var fx = new GameFixture();
        var map = Open(fx);
        var content = map.Scroll!.Content!;
        var order = Enumerable.Range(0, content.transform.ChildCount).Select(i => content.transform.GetChild(i).gameObject.Name).ToArray();
        Assert.Equal(new[] { "Champion" }.Concat(Enumerable.Range(1, 10).Reverse().Select(e => "Episode" + e)), order);

        var view = map.Scroll.gameObject.GetComponent<RectMask>()!;
        // The champion row is added by hand because Sections holds just the ten numbered rows.
        foreach (var row in map.Sections.Append(map.Champion!))
        {
            // the row's own position, from the bottom (0) to the top (1)
            float place = row.EpisodeId == EpisodeHandler.CHAMPION_EPISODE ? 1f : (row.EpisodeId - 1) / 10f;
            map.Scroll.VerticalNormalizedPosition = place;
            fx.Host.Step();
            var rect = WorldRect(row.gameObject.GetComponent<RectTransform>()!);
            var visible = view.WorldRect();
            // Both edges must lie within the mask, with 0.01 of slack for rounding, so a row that
            // is cut off fails as well.
            Assert.True(rect.Y >= visible.Y - 0.01f && rect.YMax <= visible.YMax + 0.01f, $"episode {row.EpisodeId} lies outside the view at {place}: {rect.Y} {rect.YMax} / {visible.Y} {visible.YMax} content {WorldRect(content).Y} {WorldRect(content).YMax}");
        }
    }

    /// <summary>
    /// Carries two opposite corners into world space and sorts them again, so the result keeps its
    /// minimum below its maximum even if a transform flips an axis.
    /// </summary>
    private static Rect WorldRect(RectTransform rt)
    {
        var r = rt.Rect;
        var a = rt.transform.TransformPoint(new Vector2(r.X, r.Y));
        var b = rt.transform.TransformPoint(new Vector2(r.XMax, r.YMax));
        return Rect.MinMax(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
    }

    [Fact]
    public void A_row_reads_its_number_name_and_levels_in_both_languages()
    {
        using var fx = new GameFixture();
        var map = Open(fx);
        var localize = EpisodeKit.Localize;
        // Sections run upwards from episode 1, so index 2 is episode 3 with levels 41 to 60.
        var third = map.Sections[2];
        Assert.Equal("۳ " + localize.GetTermTranslation("Episode"), third.NumberText);
        Assert.Equal("۴۱-۶۰ " + localize.GetTermTranslation("Level"), third.LevelBoundText);
        Assert.Equal(localize.GetTermTranslationToPersianDetectColor("EpisodeName3"), third.TitleText);
        Assert.Equal(localize.GetTermTranslation("ChampionsSeason"), map.Champion!.NumberText);
        Assert.Equal("***", map.Champion.LevelBoundText);
        Assert.Equal(TextAnchor.LowerCenter, map.Champion.LevelBoundLabel!.Alignment);
        Assert.NotNull(map.Champion.Picture);

        // The map stays open during the switch, so the rows already held must rewrite their own
        // texts.
        EpisodeKit.Language(LanguageType.English);
        Assert.Equal("Episode 3", third.NumberText);
        Assert.Equal("Level 41-60", third.LevelBoundText);
        Assert.Equal("Pizza Town", third.TitleText);
        Assert.Equal("Champions season", map.Champion.NumberText);
        Assert.Equal("Close", map.CloseButton!.GetComponentInChildren<Label>()!.Text);
    }

    [Fact]
    public void A_new_episode_unlocks_its_row_and_a_refresh_to_a_lower_level_locks_the_rows_past_it()
    {
        using var fx = new GameFixture();
        var profile = EpisodeKit.Profile;
        profile.SetCurrentLevel(45);
        var map = Open(fx);
        profile.SetCurrentLevel(65);
        // The level is set before the broadcast, since the rows work out their locks from the
        // profile when the event arrives. No frame is run in between, so they must do it within
        // the broadcast.
        fx.Events.BroadcastEvent(ETypeEvent.OnEpisodeUnlocked);
        Assert.Equal(4, map.Sections.Count(s => s.IsUnlocked));

        profile.SetCurrentLevel(5);
        fx.Events.BroadcastEvent(ETypeEvent.OnRefreshProgress);
        Assert.Equal(Enumerable.Range(1, 10).Select(e => e == 1), map.Sections.Select(s => s.IsUnlocked));
    }

    [Fact]
    public void The_close_button_returns_to_the_main_menu_and_the_back_key_does_nothing_while_closing()
    {
        using var fx = new GameFixture();
        using var cap = Log.Capture();
        // The main menu is closed first, so that finding it active at the end proves that the map
        // brought it back.
        FUIElement.UIManagement!.CloseMainMenu();
        var map = Open(fx);
        map.CloseButton!.Click();
        Assert.False(map.CloseButton.Interactable);
        // The back key comes while the first closing is still running. A second closing would look
        // for a screen already gone, which the log check further down would reveal.
        map.OnCancelButtonClick();
        Assert.True(fx.WaitFor(() => !EpisodeKit.IsOpen(EpisodeScrollMap.SCREEN_NAME), 5));
        fx.Host.RunFor(0.5f);
        Assert.True(fx.Parts.Screens.MainMenu.gameObject.ActiveSelf);
        Assert.DoesNotContain(cap.Lines, l => l.Text.Contains("can't be find"));

        // opened again, the back key closes it
        map = Open(fx);
        // The first closing switched the button off, so an opening has to switch it on again.
        Assert.True(map.CloseButton!.Interactable);
        map.OnCancelButtonClick();
        Assert.True(fx.WaitFor(() => !EpisodeKit.IsOpen(EpisodeScrollMap.SCREEN_NAME), 5));
    }

    [Fact]
    public void A_tap_on_the_home_background_closes_the_menu_and_opens_the_map()
    {
        using var fx = new GameFixture();
        fx.Parts.Home.BackgroundButton!.Click();
        Assert.True(fx.WaitFor(() => EpisodeKit.IsOpen(EpisodeScrollMap.SCREEN_NAME), 5));
        Assert.False(fx.Parts.Screens.MainMenu.gameObject.ActiveSelf);
    }
}
