/*
 * Checks the level chest widget on the home tab, which shows the next multiple of ten as its goal
 * and turns ready by a saved flag. The flag and the picture change separately: the flag is set by
 * the chest manager or the test, and the widget follows at the next redraw event. The tests send
 * these events themselves, then click the widget and look at the screen that opened.
 */
using System.Numerics;
using Engine;
using Game.Framework;
using Game.Profile;

namespace Game.Tests.Profile;

public sealed class LevelChestTests : ChestFixture
{
    /// <summary>
    /// The level is set before the widget is built. One step runs before the game-start event,
    /// whose broadcast makes the widget draw its first state.
    /// </summary>
    private MainMenuFoodChest Widget(int level)
    {
        Profile.Level = level;
        var widget = MainMenuFoodChest.Build(Canvas, Vector2.Zero);
        Host.Step();
        Events.BroadcastEvent(ETypeEvent.OnGameStart);
        return widget;
    }

    [Theory]
    [InlineData(ETypeEvent.OnPlayButtonUpdateInMainMenu)]
    [InlineData(ETypeEvent.OnClaimChest)]
    [InlineData(ETypeEvent.OnGameStart)]
    public void From_level_nine_to_ten_the_chest_turns_ready_at_the_next_redraw_and_shows_twenty_once_claimed(ETypeEvent redraw)
    {
        var widget = Widget(9);
        Assert.Equal(("10", false), (widget.LevelText, widget.IsReadyShown));

        // level 9 won: the home tab's show-up sets the flag
        Profile.Level = 10;
        // This only sets the flag. The widget keeps its closed picture until one of the redraw
        // events arrives, as the next lines show.
        Chests.ChecklLevelChestState();
        Assert.False(widget.IsReadyShown);
        Events.BroadcastEvent(redraw);
        Assert.True(widget.IsReadyShown);

        Host.Wait(widget.OnReadyToClaimClickedAsync());
        var panel = Top<MainMenuClaimChest>();
        Assert.Equal(EChestType.FOOD, panel.ChestType);
        Assert.True(ChestFlag);
        Seconds(1.8f);
        panel.OnOpenButtonClicked();
        Assert.True(Host.StepUntil(() => panel.CanClaim, 600));
        panel.OnClaimButtonClicked();
        Assert.False(ChestFlag);
        // No event is sent by the test here: the claim itself redraws the widget. At level 10 the
        // goal is already 20, not 10.
        Assert.Equal(("20", false), (widget.LevelText, widget.IsReadyShown));
    }

    [Fact]
    public void The_ready_chest_tapped_over_another_screen_stays_ready_and_opens_nothing()
    {
        SetChestFlag(true);
        var widget = Widget(20);
        Assert.True(widget.IsReadyShown);
        // Any open screen will do. It must block the tap before the event is sent and before the
        // flag is touched.
        Show(ChestBoxScreen.NAMESCREEN);
        Host.Wait(widget.OnReadyToClaimClickedAsync());
        Assert.False(IsOpen(MainMenuClaimChest.SCREEN_NAME));
        Assert.DoesNotContain("OnLevelChestClickedToOpen", Heard);
        Assert.True(ChestFlag);
        Assert.True(widget.IsReadyShown);
    }

    [Fact]
    public void The_closed_chest_opens_the_information_screen_with_its_level_and_the_click_after_it()
    {
        var widget = Widget(13);
        Host.Wait(widget.OnChestClickedAsync());
        var info = Top<ChestBoxScreen>();
        // From level 13 the next goal is 20, and false marks the level chest's version of the
        // screen.
        Assert.Equal((false, 20), (info.IsStarChest, info.count));
        Assert.Equal(new[] { "ButtonClick" }, Sounds());
    }

    [Fact]
    public void A_refresh_shows_the_closed_chest_under_its_own_parent_on_its_own_layer()
    {
        SetChestFlag(true);
        var widget = Widget(30);
        var parent = widget.transform.Parent;
        widget.ChangeSkeletonLayer("Foreground", int.MinValue);
        widget.transform.SetParent(UIFactory.Create("TutorialPanel", Canvas).transform, true);

        // Level 4 with the flag still set: the refresh must clear the flag and show 10, besides
        // undoing the changed layer and parent.
        Profile.Level = 4;
        Events.BroadcastEvent(ETypeEvent.OnRefreshProgress);
        Assert.Same(parent, widget.transform.Parent);
        Assert.Equal(SortingLayers.DefaultName, widget.Skeleton!.SortingLayerName);
        Assert.Equal(("10", false), (widget.LevelText, widget.IsReadyShown));
        Assert.False(ChestFlag);
    }

    [Fact]
    public void The_level_text_follows_the_language()
    {
        var widget = Widget(15);
        // No redraw event follows; the language change alone must rewrite the number.
        ChangeLanguage(true);
        Assert.Equal("۲۰", widget.LevelText);
    }
}
