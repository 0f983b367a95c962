/*
 * Covers the daily bonus from the home button to the claimed card: the shuffle rule, when the
 * button appears, what a pick grants and how the cards are laid out and reused. The shuffle is
 * called directly with many seeds, the button logic runs on a plain button made here, and the rest
 * works on the shown screen while the host steps time. A pick is expected to grant once, write one
 * currency entry and restart the day through the recorded home service call.
 */
using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Profile;

namespace Game.Tests.Profile;

public sealed class DailyBonusTests : ChestFixture
{
    /// <summary>
    /// The 1.5 s let the dealing finish, after which the cards are face down and can be clicked. A
    /// test that watches the deal itself must show the screen without this helper.
    /// </summary>
    private DailyBonusScreen Open()
    {
        var screen = (DailyBonusScreen)Show(DailyBonusScreen.SCREEN_NAME)!;
        Seconds(1.5f);
        return screen;
    }

    /// <summary>
    /// Number of recorded calls that used up the day; a pick must make it 1, and leaving without a
    /// pick must keep it at 0.
    /// </summary>
    private int UseDailyCalls => CallCount("IMainMenuHome.UseDailyBonus");

    [Fact]
    public void Every_deal_shows_nine_kinds_with_coins_and_hearts_and_leaves_one_other_out_never_forcing_the_last_place()
    {
        int forced = 0;
        for (int seed = 1; seed <= 3000; seed++)
        {
            // the plain shuffle with the same draws, to see which forced card had to move
            GameRandom.Reset(seed);
            var plain = Enumerable.Range(0, 10).ToArray();
            // Swaps place i with a random place from i to 9, the upper bound being exclusive. The
            // loop must draw in the same order and ranges as the tested shuffle, or the comparison
            // means nothing.
            for (int i = 0; i < 10; i++)
            {
                int j = GameRandom.Range(i, 10);
                (plain[i], plain[j]) = (plain[j], plain[i]);
            }
            // The same seed again, so the tested shuffle receives the very numbers the plain one
            // used.
            GameRandom.Reset(seed);
            var kinds = Enumerable.Range(0, 10).ToArray();
            DailyBonusScreen.Shuffle(kinds);

            var shown = kinds.Take(9).ToArray();
            Assert.Equal(9, shown.Distinct().Count());
            Assert.Contains(0, shown);
            Assert.Contains(9, shown);
            // The tenth place is the card left out. It may be 1 to 8 but not 0 or 9, which have to
            // be shown.
            Assert.InRange(kinds[9], 1, 8);
            // Here the plain shuffle would have left out 0 or 9. The moved card must land in the
            // other half from its partner and not in place 8: with the partner at 2 it can be at
            // 5, 6 or 7, with the partner at 6 at 0 to 4.
            if (plain[9] is 0 or 9)
            {
                forced++;
                int at = Array.IndexOf(kinds, plain[9]);
                int other = Array.IndexOf(kinds, plain[9] == 0 ? 9 : 0);
                Assert.NotEqual(8, at);
                Assert.Equal(at < 5, other >= 5);
            }
        }
        // Two of ten cards can end in the last place, so about 3000 * 0.2 = 600 deals are
        // expected. The wide range only proves that the forced case really was exercised.
        Assert.InRange(forced, 300, 900);
    }

    /// <summary>
    /// An age of -1 stands for no stored stamp. Exactly 86400 seconds is not yet enough, 86401 is,
    /// and level 33 stays hidden whatever the age.
    /// </summary>
    [Theory]
    [InlineData(33, -1, false)]
    [InlineData(34, -1, true)]
    [InlineData(40, 86400, false)]
    [InlineData(40, 86401, true)]
    [InlineData(33, 86401, false)]
    public void The_button_shows_from_level_34_once_a_whole_day_has_passed(int level, int stampAge, bool shown)
    {
        Profile.Level = level;
        // The stamp has to exist before the button logic is initialized, because the visibility is
        // read straight after that.
        if (stampAge >= 0) new TimeManager().StartTimeCycle(MainMenuDaily.DAILY_TIME_KEY, stampAge);
        // the first time service made is the one the game resolves
        var time = CServiceLocator.Resolve<ITimeManager>() ?? new TimeManager();
        var button = StandInUIButton();
        var daily = new MainMenuDaily(button);
        int taps = 0;
        daily.Initialization(() => taps++);
        Assert.Equal(shown, daily.IsShown);
        // Activated by hand so the tap can be checked in the rows where the button was not shown
        // as well.
        daily.Activation = true;
        button.GetComponent<Button>()!.Click();
        Assert.Equal(1, taps);

        daily.UseDaily();
        Assert.False(daily.IsShown);
        // A count of zero means the day has started again, so the button stays away until a new
        // day has passed.
        Assert.Equal(0, time.UpdateTimeCycle(MainMenuDaily.DAILY_TIME_KEY));
    }

    /// <summary>
    /// Smallest object the button logic can work with here: an image and a clickable button on the
    /// canvas.
    /// </summary>
    private GameObject StandInUIButton()
    {
        var rt = UIFactory.Create("DailyButton", Canvas);
        rt.gameObject.AddComponent<Image>();
        rt.gameObject.AddComponent<Button>();
        return rt.gameObject;
    }

    /// <summary>
    /// Each row pairs a kind with the expected grant and currency entry, joined by a bar that the
    /// test splits. Coins give 50 and lives 5, the other kinds 1.
    /// </summary>
    public static TheoryData<EDailyRewardType, string> Kinds => new()
    {
        { EDailyRewardType.Coins, "Coin+50|Currency(Coin,50,Loot,Daily)" },
        { EDailyRewardType.Hammer, "Hammer+1|Currency(Hammer,1,Loot,Daily)" },
        { EDailyRewardType.Oven, "Oven+1|Currency(Oven,1,Loot,Daily)" },
        { EDailyRewardType.PizzaCutter, "PizzaCutter+1|Currency(PizzaCutter,1,Loot,Daily)" },
        { EDailyRewardType.Mixer, "Mixer+1|Currency(Mixer,1,Loot,Daily)" },
        { EDailyRewardType.Sauce, "Sauce+1|Currency(Sauce,1,Loot,Daily)" },
        { EDailyRewardType.Rocket, "Rocket+1|Currency(Rocket,1,Loot,Daily)" },
        { EDailyRewardType.Bomb, "Bomb+1|Currency(Bomb,1,Loot,Daily)" },
        { EDailyRewardType.Cube, "Cube+1|Currency(Cube,1,Loot,Daily)" },
        { EDailyRewardType.Life, "Life+5|Currency(Life,5,Loot,Daily)" },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_picked_card_grants_its_kind_once_and_restarts_the_day(EDailyRewardType kind, string expected)
    {
        Profile.Hearts = 2;
        DailyBonusScreen screen;
        int index;
        // a deal that holds the kind
        do
        {
            // One of the ten kinds is missing from every deal, so the screen is closed and dealt
            // again until the wanted kind is in it. Closing grants nothing, which keeps the exact
            // checks below valid.
            screen = Open();
            index = screen.Items.ToList().FindIndex(i => i!.RewardType == kind);
            if (index < 0) Close(DailyBonusScreen.SCREEN_NAME);
        } while (index < 0);
        Assert.Contains("OnDailyClickedToOpen", Heard);

        screen.OnClick(index);
        // Clicks the neighbour too, wrapping from card 8 to card 0. Only the first pick may count.
        screen.OnClick((index + 1) % 9);
        var parts = expected.Split('|');
        Assert.Equal(new[] { parts[0] }, Profile.Grants);
        Assert.Equal(new[] { parts[1] }, Currency());
        Assert.Equal(1, UseDailyCalls);
        Assert.Equal(kind, screen.Picked);
        Assert.All(screen.Items, i => Assert.False(i!.ButtonItem!.Interactable));
        // Starting from 2 hearts, the grant of 5 ends at 5 and not at 7.
        if (kind == EDailyRewardType.Life) Assert.Equal(5, Profile.Hearts);

        Seconds(2f);
        Assert.All(screen.Items, i => Assert.True(i!.IsFaceUp));
        Assert.Equal("[DailyDiscription]", screen.Description);
        Assert.Equal(DailyBonusScreen.RUN_TRIGGER, screen.ClaimAnimator!.CurrentState);

        screen.CloseScreen();
        Assert.True(Host.StepUntil(() => !IsOpen(DailyBonusScreen.SCREEN_NAME), 60));
        // Only a coin pick changes the header's number, so the refresh event must stay out for the
        // other kinds.
        Assert.Equal(kind == EDailyRewardType.Coins, Heard.Contains("UpdateCoinCountInHeader"));
    }

    [Fact]
    public void The_back_key_before_a_pick_grants_nothing_and_keeps_the_day()
    {
        var screen = Open();
        Assert.Equal("ChooseCard", screen.Description);
        Assert.All(screen.Items, i => Assert.True(i!.ButtonItem!.Interactable && !i.IsFaceUp));
        screen.OnCancelButtonClick();
        Assert.True(Host.StepUntil(() => !IsOpen(DailyBonusScreen.SCREEN_NAME), 60));
        Assert.Empty(Profile.Grants);
        Assert.Empty(Currency());
        Assert.Equal(0, UseDailyCalls);
        Assert.DoesNotContain("UpdateCoinCountInHeader", Heard);
    }

    [Fact]
    public void The_card_picked_last_time_is_back_in_the_grid_as_its_last_card_face_down()
    {
        var screen = Open();
        var picked = screen.Items[3]!;
        screen.OnClick(3);
        // The pick takes the card out of the grid, which is why the next opening has to put it
        // back.
        Assert.NotSame(screen.Grid, picked.transform.Parent);
        Seconds(2f);
        screen.CloseScreen();
        Assert.True(Host.StepUntil(() => !IsOpen(DailyBonusScreen.SCREEN_NAME), 60));

        screen = Open();
        Assert.Same(screen.Grid, picked.transform.Parent);
        // Index 8 is the last of nine: the card returns at the end of the grid and not in its old
        // place 3. The position is compared as well, since sibling order alone would not show a
        // card left lying elsewhere.
        Assert.Equal(8, picked.transform.GetSiblingIndex());
        Assert.True(System.Numerics.Vector2.Distance(DailyBonusScreen.SlotPosition(8), picked.GetComponent<RectTransform>()!.AnchoredPosition) < 0.01f);
        Assert.False(picked.IsFaceUp);
        Assert.Null(screen.Picked);
        Assert.True(picked.ButtonItem!.Interactable);
        Assert.Equal(DailyBonusScreen.IDLE_STATE, screen.ClaimAnimator!.CurrentState);
    }

    [Fact]
    public void The_cards_are_dealt_from_below_the_claim_button_and_settle_in_their_places()
    {
        // Shown without the helper, whose 1.5 s wait would skip the start of the deal.
        var screen = (DailyBonusScreen)Show(DailyBonusScreen.SCREEN_NAME)!;
        var claim = screen.ClaimButton!.GetComponent<RectTransform>()!.WorldPosition;
        Host.Step();
        var first = screen.Items[8]!.transform.Position;
        // After a single step the last card is still at the start point, 2 units below the claim
        // button.
        Assert.Equal(claim.Y - 2f, first.Y, 2);
        Seconds(2f);
        for (int i = 0; i < 9; i++)
            Assert.True(System.Numerics.Vector2.Distance(DailyBonusScreen.SlotPosition(i), screen.Items[i]!.GetComponent<RectTransform>()!.AnchoredPosition) < 0.01f, $"card {i} is off its place");
        Assert.Equal(9, Sounds().Count(s => s == "DailyCardSpread"));
    }
}
