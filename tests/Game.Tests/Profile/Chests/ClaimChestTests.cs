/*
 * Drives the claim panel through the chest's fall, the open button, the dealing of the reward
 * cards, the claim and the close, by stepping the test host's clock. The two helpers bring the
 * panel to a known point: one just shown, one with the claim button ready. Profile values are set
 * before the panel opens, because its rewards can already be read at that moment. The checks then
 * compare the panel with what the profile was granted, the currency entries and the events and
 * sounds that were recorded.
 */
using Engine;
using Game.Framework;
using Game.Profile;

namespace Game.Tests.Profile;

public sealed class ClaimChestTests : ChestFixture
{
    /// <summary>
    /// Shows the panel by its screen name and gives it the chest type at once. Level, hearts and
    /// stars must be set in the profile before this call, since callers read the rewards as soon as
    /// it returns.
    /// </summary>
    private MainMenuClaimChest Open(EChestType type)
    {
        var panel = (MainMenuClaimChest)Show(MainMenuClaimChest.SCREEN_NAME)!;
        panel.SetType(type);
        return panel;
    }

    // Opens, waits for the open button, deals every card and waits for the claim button.
    private MainMenuClaimChest Dealt(EChestType type)
    {
        var panel = Open(type);
        // The open button becomes usable between 1.72 and 1.8 s after the show, so a shorter wait
        // here would make the click below do nothing.
        Seconds(1.8f);
        panel.OnOpenButtonClicked();
        Assert.True(Host.StepUntil(() => panel.CanClaim, 900));
        return panel;
    }

    [Fact]
    public void The_chest_falls_then_shakes_from_1_23_s_and_the_open_button_works_once_it_has_grown()
    {
        Profile.Level = 20;
        // Taken before the panel is shown, so the 1.72 to 1.8 s window further down is measured
        // from the start of the fall.
        float opened = Engine.Time.TimeSinceStart;
        var panel = Open(EChestType.STAR);
        Seconds(1.2f);
        Assert.Equal("StarFall", panel.Skeleton!.Current);
        Assert.True(panel.Skeleton.gameObject.ActiveSelf);
        // 1.2 + 0.1 = 1.3 s, just past the 1.23 s at which the fall ends and the random idle loop
        // takes over.
        Seconds(0.1f);
        Assert.Contains(panel.Skeleton.Current, new[] { "StarIdle", "StarShake", "StarWobble", "StarJump", "StarSquash" });
        // At about 1.6 s the button is still growing. The click is sent anyway to prove that the
        // panel itself refuses it, not only the button.
        Seconds(0.3f);
        Assert.False(panel.OpenButton!.Interactable);
        panel.OnOpenButtonClicked();
        Assert.False(panel.HasOpened);
        Assert.True(Host.StepUntil(() => panel.OpenButton.Interactable, 30));
        Assert.InRange(Engine.Time.TimeSinceStart - opened, 1.72f, 1.8f);
        Assert.Equal(1f, panel.OpenButton.transform.LocalScale.X, 3);

        panel.OnOpenButtonClicked();
        Assert.True(panel.HasOpened);
        Assert.Equal("StarOpenFirst", panel.Skeleton.Current);
        // the shake loop ends at its next pass
        Seconds(2f);
        Assert.DoesNotContain(panel.Skeleton.Current, new[] { "StarShake", "StarWobble", "StarJump", "StarSquash", "StarIdle" });
    }

    /// <summary>
    /// A food chest gives two cards at level 5 and three at level 20, so both card counts go
    /// through the same checks.
    /// </summary>
    [Theory]
    [InlineData(EChestType.FOOD, 5, 2)]
    [InlineData(EChestType.FOOD, 20, 3)]
    [InlineData(EChestType.STAR, 20, 3)]
    public void Each_reward_becomes_one_card_and_the_claim_button_comes_only_after_the_last_card_has_landed(EChestType type, int level, int cards)
    {
        Profile.Level = level;
        var panel = Open(type);
        Assert.Equal(cards, panel.Rewards.Count);
        Seconds(1.8f);
        panel.OnOpenButtonClicked();
        // Highest number of cards seen in any frame. It must end equal to the expected count,
        // which also catches an extra card that appears and is gone again before the loop ends.
        int most = 0;
        // A claim sent while the cards are still to be dealt must grant nothing.
        panel.OnClaimButtonClicked();
        Assert.Empty(Profile.Grants);
        for (int frame = 0; frame < 900 && !panel.CanClaim; frame++)
        {
            Host.Step();
            most = Math.Max(most, panel.Cards.Count);
            // A scale above zero means the claim button has begun to grow, so from this frame on
            // the cards must be complete and exactly on their places.
            if (panel.ClaimButton!.transform.LocalScale.X > 0f)
            {
                // growing: every card is already in its place
                Assert.Equal(cards, panel.Cards.Count);
                for (int i = 0; i < cards; i++)
                    Assert.Equal(panel.CardPlaces[i].transform.LocalPosition, panel.Cards[i].transform.LocalPosition);
            }
        }
        Assert.True(panel.CanClaim && panel.ClaimButton!.Interactable);
        Assert.Equal(cards, panel.Cards.Count);
        Assert.Equal(cards, most);
        for (int i = 0; i < cards; i++)
        {
            var card = panel.Cards[i].GetComponent<MainMenuChestCard>()!;
            Assert.True(card.FrontFace!.ActiveSelf);
            // Card i belongs to reward i, so the order of dealing has to follow the order of the
            // reward list.
            Assert.Equal("+" + panel.Rewards[i].Amount, card.CountText);
        }
        Assert.Equal(cards, Sounds().Count(s => s == "ChestCardPlacement"));
    }

    public static TheoryData<int> Seeds => new() { 1, 2, 3, 4, 5, 6, 7, 8 };

    [Theory]
    [MemberData(nameof(Seeds))]
    public void The_claim_takes_the_stars_then_grants_each_reward_with_one_announcement(int seed)
    {
        // The seed is set before the panel opens so that the same rewards are drawn on each run.
        // Hearts come from seed % 6: seed 5 starts with 5 hearts, seed 6 with none.
        GameRandom.Reset(seed);
        Profile.Level = 40;
        Profile.Hearts = seed % 6;
        Profile.Stars = 26;
        var panel = Dealt(EChestType.STAR);
        var rewards = panel.Rewards.ToArray();
        // Dealing the cards only shows the rewards. Stars and grants stay untouched until the
        // claim click.
        Assert.Empty(Profile.Grants);
        Assert.Equal(26, Profile.Stars);

        panel.OnClaimButtonClicked();
        // The second click must change nothing: 26 - 20 leaves 6 stars, and the grants, the
        // currency entries and the event below are expected once.
        panel.OnClaimButtonClicked();
        Assert.Equal(6, Profile.Stars);
        // Builds the grant and currency text for the drawn rewards in their order. Coins and lives
        // carry their amount, other kinds are granted as 1. The single "Save" has to follow the
        // last grant.
        var expected = rewards.Select(r => r.Type switch
        {
            ERewardType.Coins => ($"Coin+{r.Amount}", $"Currency(Coin,{r.Amount},Loot,Chest)"),
            ERewardType.Life => ($"Life+{r.Amount}", $"Currency(Life,{r.Amount},Loot,Chest)"),
            var kind => ($"{kind}+1", $"Currency({kind},1,Loot,Chest)"),
        }).ToArray();
        Assert.Equal(expected.Select(e => e.Item1).Append("Save"), Profile.Grants);
        Assert.Equal(expected.Select(e => e.Item2), Currency());
        Assert.Equal(1, Heard.Count(h => h == "OnClaimChest"));
        // Not every seed draws lives, so the hearts are checked only when one did; they must then
        // be full at 5.
        if (rewards.Any(r => r.Type == ERewardType.Life)) Assert.Equal(5, Profile.Hearts);

        Assert.True(Host.StepUntil(() => !IsOpen(MainMenuClaimChest.SCREEN_NAME), 300));
        Assert.Contains("UpdateCoinCountInHeader", Heard);
        Assert.Empty(panel.Cards);
    }

    [Fact]
    public void A_star_chest_drawn_with_three_hearts_fills_them_to_five()
    {
        Profile.Level = 20;
        Profile.Hearts = 3;
        Profile.Stars = 20;
        var panel = Dealt(EChestType.STAR);
        // The reward is the gap to full hearts, 5 - 3 = 2, and stands in the third place.
        Assert.Equal((ERewardType.Life, 2), panel.Rewards[2]);
        Assert.Equal("+2", panel.Cards[2].GetComponent<MainMenuChestCard>()!.CountText);
        panel.OnClaimButtonClicked();
        Assert.Equal(5, Profile.Hearts);
        Assert.Equal(3, Currency().Length);
        Assert.Equal(0, Profile.Stars);
    }

    [Theory]
    [InlineData(EChestType.STAR, false)]
    [InlineData(EChestType.FOOD, false)]
    [InlineData(EChestType.STAR, true)]
    [InlineData(EChestType.FOOD, true)]
    public void A_panel_closed_before_the_claim_grants_nothing_keeps_the_chest_and_opens_empty_next_time(EChestType type, bool dealt)
    {
        Profile.Level = 30;
        Profile.Stars = 22;
        SetChestFlag(true);
        // Covers two moments of closing: right after the show, while the chest is still falling,
        // and after the cards are dealt but not claimed.
        var panel = dealt ? Dealt(type) : Open(type);
        Close(MainMenuClaimChest.SCREEN_NAME);
        Seconds(1f);
        Assert.Empty(Profile.Grants);
        Assert.Empty(Currency());
        Assert.Equal((22, true), (Profile.Stars, ChestFlag));
        Assert.DoesNotContain("OnClaimChest", Heard);

        var again = Open(type);
        // The same panel object is shown again, so whatever the first showing left behind would
        // still be there. The checks below prove that cards, index, opened state and claim button
        // were reset and rewards filled anew.
        Assert.Same(panel, again);
        Assert.Empty(again.Cards);
        Assert.Equal(0, again.RewardIndex);
        Assert.False(again.HasOpened);
        Assert.Equal(3, again.Rewards.Count);
        Assert.Equal(0f, again.ClaimButton!.transform.LocalScale.X);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void Only_a_running_tutorial_hears_the_stars_done_when_the_panel_closes(bool tutorial, int heard)
    {
        TutorialRunning = tutorial;
        Profile.Level = 12;
        SetChestFlag(true);
        var panel = Dealt(EChestType.FOOD);
        panel.OnClaimButtonClicked();
        Assert.True(Host.StepUntil(() => !IsOpen(MainMenuClaimChest.SCREEN_NAME), 300));
        // Two more steps after the close let a late event arrive, so the expected zero is not
        // simply read too early.
        Host.Step(2);
        Assert.Equal(heard, Heard.Count(h => h == "OnAllStarCollectingDone"));
        Assert.False(ChestFlag);
    }

    [Theory]
    [InlineData(ERewardType.Coins, "Coin")]
    [InlineData(ERewardType.Life, "Healt")]
    [InlineData(ERewardType.Hammer, "Hammer")]
    [InlineData(ERewardType.PizzaCutter, "PizzaCutter")]
    [InlineData(ERewardType.Oven, "Oven")]
    [InlineData(ERewardType.Mixer, "Mixer")]
    [InlineData(ERewardType.Sauce, "Sauce")]
    [InlineData(ERewardType.Rocket, "Rocket")]
    [InlineData(ERewardType.Bomb, "Bomb")]
    [InlineData(ERewardType.Cube, "Rubic")]
    public void A_card_names_its_reward_by_its_term_and_counts_it_in_the_current_digits(ERewardType kind, string term)
    {
        // The card is built directly on the canvas, without a claim panel. Right-to-left is
        // switched on before the content is set, so 15 is written as ۱۵.
        var card = MainMenuChestCard.Build(Canvas);
        Rtl = true;
        card.SetContent(kind, 15, CServiceLocator.Resolve<ILocalizeDetect>());
        // The title is the localization term, which can differ from the enum name: Life gives
        // "Healt" and Cube gives "Rubic". A changed term has to be changed in the rows above too.
        Assert.Equal((term, "+۱۵"), (card.TitleText, card.CountText));
    }
}
