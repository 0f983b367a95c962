/*
 * Checks the star chest widget, its fly-in animation and the claim it leads to. The profile
 * already holds a level's stars while they are still flying, so the widget is told how many are on
 * their way and counts up by one at each arrival event. Twenty stars make it ready; the stars are
 * only spent by the claim. A refresh event drops this counting and shows the profile's plain state
 * again.
 */
using System.Numerics;
using Engine;
using Game.Framework;
using Game.Profile;

namespace Game.Tests.Profile;

public sealed class StarChestTests : ChestFixture
{
    /// <summary>
    /// Level and stars go into the profile before the widget is initialized, as it takes its first
    /// count, bar and visibility from there.
    /// </summary>
    private MainMenuStarChest Widget(int level, int stars)
    {
        Profile.Level = level;
        Profile.Stars = stars;
        var widget = MainMenuStarChest.Build(Canvas, Vector2.Zero);
        widget.Initialization();
        Host.Step();
        return widget;
    }

    private int TutorialChecks => CallCount("ITutorialManager.CheckForOpenChestTutorial");

    [Theory]
    [InlineData(false, "19/20")]
    [InlineData(true, "۱۹/۲۰")]
    public void Nineteen_stars_and_a_three_star_level_turn_the_chest_ready_at_the_first_arrival(bool rtl, string count)
    {
        Rtl = rtl;
        var widget = Widget(5, 19);
        // 19 / 20 = 0.95 on the bar, one star short of ready.
        Assert.Equal((false, count, 0.95f), (widget.IsChestReadyToOpen, widget.CountText, widget.SliderValue));
        Assert.True(widget.Normal!.ActiveSelf);

        // the profile holds the level's stars before they fly
        Profile.AddStars(3);
        // The profile now holds 22, but the widget must go on from 19, so it is told that three
        // stars are still in the air.
        widget.ResetStarChest(3);
        Events.BroadcastEvent(ETypeEvent.OnStarCollectedToChest);
        Assert.True(widget.IsChestReadyToOpen);
        Assert.True(widget.ReadyToOpen!.ActiveSelf);
        Assert.False(widget.Normal.ActiveSelf);
        // The chest is full after the first arrival. The other two may only add their sounds; the
        // tutorial check must not run again.
        Events.BroadcastEvent(ETypeEvent.OnStarCollectedToChest);
        Events.BroadcastEvent(ETypeEvent.OnStarCollectedToChest);
        Assert.True(widget.IsChestReadyToOpen);
        Assert.Equal(1, TutorialChecks);
        Assert.Equal(new[] { "StarsMoveToBox0", "StarsMoveToBox1", "StarsMoveToBox2" }, Sounds());
        // Once ready, the count is no longer rewritten, so it still shows the text from before the
        // first arrival.
        Assert.Equal(count, widget.CountText);
    }

    [Fact]
    public void The_bar_climbs_one_star_per_arrival_up_to_the_profile_total()
    {
        var widget = Widget(5, 4);
        Profile.AddStars(2);
        // 6 in the profile less 2 in flight leaves 4 shown. The arrivals then give 5 and 6, and 6
        // / 20 = 0.3.
        widget.ResetStarChest(2);
        Events.BroadcastEvent(ETypeEvent.OnStarCollectedToChest);
        Assert.Equal("5/20", widget.CountText);
        Events.BroadcastEvent(ETypeEvent.OnStarCollectedToChest);
        Assert.Equal(("6/20", 0.3f), (widget.CountText, widget.SliderValue));
        Assert.Equal(0, TutorialChecks);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    [InlineData(40, true)]
    public void The_widget_shows_from_level_three(int level, bool shown)
    {
        var widget = Widget(level, 0);
        Assert.Equal(shown, widget.gameObject.ActiveSelf);
        // For levels 1 and 2 the widget is hidden at this point, so it must hear the event while
        // inactive to come back.
        Profile.Level = 3;
        Events.BroadcastEvent(ETypeEvent.OnQuitGamePlay);
        Assert.True(widget.gameObject.ActiveSelf);
    }

    [Fact]
    public void The_filling_chest_opens_the_information_screen_with_the_stars_still_missing()
    {
        var widget = Widget(5, 7);
        Host.Wait(widget.OnChestClickedAsync());
        var info = Top<ChestBoxScreen>();
        // 20 - 7 = 13 stars are still missing, and true marks the star chest's version of the
        // screen.
        Assert.Equal((true, 13), (info.IsStarChest, info.count));
        Assert.Equal("ButtonClick", Sounds()[0]);
    }

    [Fact]
    public void The_ready_chest_opens_the_claim_panel_unless_a_screen_is_open_and_the_stars_stay_until_the_claim()
    {
        var widget = Widget(5, 23);
        // With another screen open the tap must do nothing. The same tap is repeated after closing
        // it, which shows that the open screen was the only obstacle.
        Show(ChestBoxScreen.NAMESCREEN);
        Host.Wait(widget.OnReadyToClaimClickedAsync());
        Assert.False(IsOpen(MainMenuClaimChest.SCREEN_NAME));
        Assert.DoesNotContain("OnStarChestClickedToOpen", Heard);
        Close(ChestBoxScreen.NAMESCREEN);

        Host.Wait(widget.OnReadyToClaimClickedAsync());
        var panel = Top<MainMenuClaimChest>();
        Assert.Equal(EChestType.STAR, panel.ChestType);
        Assert.Equal(3, panel.Rewards.Count);
        Assert.Contains("OnStarChestClickedToOpen", Heard);
        // Opening the panel costs nothing, so a player who leaves it keeps all 23 stars and a
        // ready chest.
        Assert.Equal(23, Profile.Stars);
        Assert.True(widget.IsChestReadyToOpen);
    }

    [Fact]
    public void A_refresh_puts_the_lifted_widget_back_on_its_own_layer_interactable_with_the_profile_stars()
    {
        var widget = Widget(5, 23);
        var parent = widget.transform.Parent;
        var lift = UIFactory.Create("TutorialPanel", Canvas);
        // Puts the widget in a lifted state: click off, another layer, another parent. The single
        // refresh below has to undo all three.
        widget.SetInteraction(false);
        widget.ChangeSkeletonLayer("Foreground", int.MinValue);
        widget.transform.SetParent(lift.transform, true);
        Assert.Equal("Foreground", widget.Skeleton!.SortingLayerName);

        Profile.Stars = 8;
        // Level 2 is under the limit of 3, so the refresh must also hide the widget while it
        // brings the rest up to date.
        Profile.Level = 2;
        Events.BroadcastEvent(ETypeEvent.OnRefreshProgress);
        Assert.Same(parent, widget.transform.Parent);
        Assert.True(widget.ChestButton!.Interactable);
        Assert.Equal(SortingLayers.DefaultName, widget.Skeleton.SortingLayerName);
        Assert.Equal((false, "8/20", 0, 0), (widget.IsChestReadyToOpen, widget.CountText, widget.StarCounter, widget.LevelStarsInFlight));
        Assert.False(widget.gameObject.ActiveSelf);
    }

    [Fact]
    public void The_ready_chest_plays_its_idle_animations_while_it_is_on_screen()
    {
        var widget = Widget(5, 20);
        Seconds(3f);
        string[] idle = ["StarIdle", "StarShake", "StarWobble", "StarJump", "StarSquash"];
        Assert.Contains(widget.Skeleton!.Current, idle);
        Profile.Stars = 0;
        // The stars were emptied without telling the widget; this event makes it read them again
        // and show the normal chest.
        Events.BroadcastEvent(ETypeEvent.OnClaimChest);
        Assert.True(widget.Normal!.ActiveSelf);
        Assert.False(widget.IsChestReadyToOpen);
    }

    [Fact]
    public void Each_star_flies_at_most_ten_units_a_second_shrinks_to_four_tenths_and_lands_once()
    {
        var widget = Widget(5, 12);
        var relay = StarAnimationEvents.Build(Canvas, new Vector2(0, 365));
        relay.SetChest(widget.StarBox);
        Profile.AddStars(3);
        // Must follow the added stars and come before the play: the profile holds 15 and the
        // widget starts at 15 - 3 = 12.
        widget.ResetStarChest(3);
        var landed = new List<float>();
        int done = 0;
        Events.ListenToEvent(ETypeEvent.OnStarCollectedToChest, () => landed.Add(Engine.Time.TimeSinceStart));
        Events.ListenToEvent(ETypeEvent.OnAllStarCollectingDone, () => done++);

        relay.Play(3);
        var target = widget.StarBox.GetComponent<RectTransform>()!.WorldPosition;
        var last = new Vector3[3];
        // Marks copies already seen in flight. A copy's first visible frame has no earlier
        // position to compare with, so its speed counts from the second frame on.
        bool[] flying = new bool[3];
        float maxStep = 0f, minScale = 1f;
        for (int frame = 0; frame < 600 && done == 0; frame++)
        {
            Host.Step();
            for (int k = 0; k < 3; k++)
            {
                var copy = relay.Copies[k];
                // Inactive copies are skipped, so the last visible position stays stored for the
                // landing check at the end.
                if (!copy.gameObject.ActiveSelf) continue;
                var at = copy.Position;
                if (flying[k]) maxStep = MathF.Max(maxStep, Vector2.Distance(new(at.X, at.Y), new(last[k].X, last[k].Y)));
                flying[k] = true;
                last[k] = at;
                minScale = MathF.Min(minScale, copy.LocalScale.X);
            }
        }
        Host.Step(5);

        Assert.Equal(3, landed.Count);
        Assert.Equal(1, done);
        Assert.Equal(2, relay.IndexEnd);
        // Ten units a second at 60 steps a second is 10 / 60, about 0.167 per step, plus a little
        // for rounding. The lower limit proves that the stars moved at all.
        Assert.InRange(maxStep, 0.01f, 10f / 60f + 1e-4f);
        // The lower end is the allowed smallest scale of 0.4; the upper end of 0.9 proves that a
        // star really shrank.
        Assert.InRange(minScale, 0.4f - 1e-4f, 0.9f);
        Assert.True(widget.IsChestReadyToOpen is false);
        Assert.Equal("15/20", widget.CountText);
        for (int k = 0; k < 3; k++) Assert.True(Vector2.Distance(new(last[k].X, last[k].Y), new(target.X, target.Y)) < 0.02f, $"star {k} did not reach the chest");
        Assert.Contains("StarsStartMainMenu", Sounds());

        // the copies are gone a second after they land
        Seconds(1.2f);
        Assert.All(relay.Copies, c => Assert.False(c.gameObject.ActiveSelf));
    }

    /// <summary>
    /// Counts above three use the three-star trigger, as the row with 5 shows.
    /// </summary>
    [Theory]
    [InlineData(1, "OneStar")]
    [InlineData(2, "TwoStar")]
    [InlineData(3, "ThreeStar")]
    [InlineData(5, "ThreeStar")]
    public void The_fly_in_is_started_by_one_trigger_per_star_count(int stars, string trigger) =>
        Assert.Equal(trigger, StarAnimationEvents.TriggerFor(stars));
}
