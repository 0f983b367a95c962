/*
 * Drives menu and shop parts through a running GameFixture, and checks which test group a player
 * gets at start-up. The menu tests call a part as its callers do, then read back its texts, events
 * or state. The start-up tests create the fixture unstarted, because the settings and the saved
 * record must be in place before the profile loads.
 */
using Engine;
using Game.Framework;
using Game.Menu;
using Game.Profile;
using Game.Social;
using Game.Tests.GameFlow;

namespace Game.Tests.Profile;

public sealed class NeighbourStandInTests
{
    [Fact]
    public void A_life_row_names_its_sender_or_the_daily_gift_and_its_button_takes_the_life_once()
    {
        using var game = new GameFixture();
        var taken = new List<int>();
        game.Inputs.ListenToInput<int>(EInputEvent.OnLiveItemClick, taken.Add);
        var row = new GameObject("Row").AddComponent<ItemTeams>();
        row.Initialization(true);
        // Sender id 0 with an empty name gives the daily gift texts; sender 77 further down gives
        // the name and the line for a sent heart.
        row.LiveItem(3, 0, "");
        var localize = CServiceLocator.Resolve<ILocalizeDetect>()!;
        Assert.Equal((localize.GetTermTranslation("DailyReward"), localize.GetTermTranslation("FreeHeart"), localize.GetTermTranslation("Get")), (row.NameText, row.LineText, row.ButtonText));
        row.LiveItem(4, 77, "Sara");
        Assert.Equal(("Sara", localize.GetTermTranslation("HeSendHeartForYou")), (row.NameText, row.LineText));

        row.OnButtonClick();
        // The first click blocks the button, so the second adds nothing to the list until
        // SetInteractable opens it again.
        row.OnButtonClick();
        Assert.Equal(new[] { 4 }, taken);
        row.SetInteractable();
        row.OnButtonClick();
        Assert.Equal(new[] { 4, 4 }, taken);
    }

    [Fact]
    public void The_pager_the_home_tab_and_the_in_game_shop_answer_their_callers()
    {
        using var game = new GameFixture();
        // The cast to the concrete pager is needed to reach CurrentTab and the event that reports
        // each move.
        var pager = (MainMenuContent)CServiceLocator.Resolve<IMainMenuScroll>()!;
        var sent = new List<int>();
        pager.OnMoveToContentCalled += sent.Add;
        pager.MoveToContent(MainMenuScroll.LIVES_TAB);
        Assert.Equal(1, pager.CurrentTab);
        Assert.Equal(new[] { 1 }, sent);

        var home = CServiceLocator.Resolve<IMainMenuHome>()!;
        home.CrownRsuhState(true);
        Assert.True(game.Parts.Home.IsCrownRushShown);
        game.Parts.Home.DailyButton!.SetActive(true);
        home.UseDailyBonus();
        Assert.False(game.Parts.Home.DailyButton.ActiveSelf);

        bool closed = false;
        var screen = (GameShopScreen)game.Host.Wait(FUIElement.UIManagement!.ShowAsync(GameShopScreen.TEMPLATE_NAME, CanvasParent.ScreenCanvas, false, true, null))!;
        screen.Init(() => closed = true);
        screen.OnCancelButtonClick();
        // The callback may come some frames after the click, so the test waits for it instead of
        // checking at once.
        Assert.True(game.WaitFor(() => closed));
        Assert.False(FUIElement.UIManagement!.IsAnyScreenOpen);
    }

    /// <summary>
    /// A price of 10 at ratio 0.8 gives 8 and 20 percent off. A price of 2.5 at ratio 1 gives the
    /// whole number 2 and no discount.
    /// </summary>
    [Theory]
    [InlineData(10f, 0.8f, 8, 20)]
    [InlineData(2.5f, 1f, 2, 0)]
    public void A_shop_item_reports_the_store_price_and_its_discount(float money, float ratio, int offPrice, int discount)
    {
        var item = new PackageItem { Money = money };
        item.SetOffValue(ratio);
        Assert.Equal((offPrice, discount), (item.OffPrice, item.Discount));
    }
}

public sealed class ProfileStartUpTests
{
    /// <summary>
    /// With neither a stored index nor an id the player gets 7; a stored 2 is kept; a player with
    /// id 12 stays at -1.
    /// </summary>
    [Theory]
    [InlineData(-1, false, 7)]
    [InlineData(2, false, 2)]
    [InlineData(-1, true, -1)]
    public void Only_a_player_without_an_id_and_without_a_test_group_joins_group_seven(int storedIndex, bool hasId, int expected)
    {
        using var game = new GameFixture(start: false);
        // A negative index stands for nothing stored, so the key is not written at all.
        if (storedIndex >= 0) SavedSettings.SetInt(PlayerProfile.AB_TEST_INDEX_KEY, storedIndex);
        if (hasId)
        {
            // An earlier version's plain record, in the saved-file container: length, text, a zero byte.
            var text = """{"playerId":12,"avatarName":"","playerUserName":"","playerPassword":"","sessionToken":""}"""u8.ToArray();
            // The text is 89 bytes long, so its length fits the single byte in front.
            File.WriteAllBytes(Path.Combine(AppPaths.DataFolder, "PLAYER.bin"), [(byte)text.Length, .. text, 0]);
        }
        game.Start();
        var profile = (IPlayerProfile)CServiceLocator.Resolve<IPlayerProfile>()!;
        Assert.Equal(expected, profile.PlayerTestIndex);
        Assert.Equal(hasId ? 12 : 0, profile.PlayerId);
    }
}
