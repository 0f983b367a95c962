/*
 * Plays the first level of the running game and presses the real footer buttons, checking that the
 * panel, the manager, the profile and the screens agree. The constructor sets the stock, attaches
 * the listeners, loads the level and waits until it accepts input; xUnit creates the class anew
 * for each test, so every test starts from that state. Presses go in as clicks at world positions,
 * and the host is then stepped or waited on, because animations, screens and locks take frames to
 * finish.
 */
using Engine;
using Game.Board;
using Game.Framework;
using Game.Gameplay;
using Game.Items;
using Game.Profile;
using Game.Tests.GameFlow;

namespace Game.Tests.Items.PowerUps;

/// <summary>The footer's power-up panel in the running game, over the first shipped level.</summary>
public sealed class PowerUpPanelTests : IDisposable
{
    private readonly GameFixture _fx = new(start: false);
    private readonly List<string> _currency = new();
    private int _dataChanges;

    public PowerUpPanelTests()
    {
        _fx.Start();
        // Set before the listeners are attached, so these changes appear in neither _currency nor
        // _dataChanges. The other three types are left locked.
        SetCount(EPowerUpType.Hammer, 3);
        SetCount(EPowerUpType.PizzaCutter, 0);
        // Joins the four values into one line, such as "Hammer -1 GamePlay Powerup", so amounts,
        // reasons and order can be compared together.
        _fx.Events.ListenToEvent<string, int, string, string>(ETypeEvent.OnCurrencyChange, (k, n, a, b) => _currency.Add($"{k} {n} {a} {b}"));
        _fx.Events.ListenToEvent(ETypeEvent.OnGameDataChange, () => _dataChanges++);
        _fx.Game.StartLoadingLevel(1);
        // All three conditions are needed: a click sent while input is locked, the intro is
        // showing or the game is in another state would not test the panel.
        Assert.True(_fx.WaitFor(() => !Hud.IsInputLock && !Hud.ObjectiveIntro!.gameObject.ActiveSelf && _fx.Game.GameState == EGameState.GamePlay));
    }

    public void Dispose() => _fx.Dispose();

    private static IPlayerProfile Profile => CServiceLocator.Resolve<IPlayerProfile>()!;

    private static int Count(EPowerUpType type) => Profile.GetPowerUpCount(type);

    private static void SetCount(EPowerUpType type, int count)
    {
        Profile.UnLockPowerUps((int)type);
        // The profile offers an addition, so the difference is added: from 3 to 5 adds 2, from 3
        // to 0 adds -3. A negative reading counts as zero.
        Profile.AddPowerUpCount(count - Math.Max(0, Profile.GetPowerUpCount(type)), type);
    }

    private static void SetCoins(uint coins)
    {
        // Empties the purse first, so the balance afterwards is exactly the given amount.
        Profile.RemoveCoin(Profile.CoinCount, false);
        Profile.AddCoin(coins);
    }

    private GameHUD Hud => _fx.Parts.Screens.HUD;
    private PowerUpPanel Panel => Hud.FooterBar!.PowerUps!;
    private PowerUpBound Button(EPowerUpType type) => Panel.Item((int)type)!;
    /// <summary>
    /// Counters are shown in localised digits, so they are converted before being compared with
    /// plain ones such as "3".
    /// </summary>
    private static string Ascii(string text) => CPersianConverter.GetNumberByLocalize(text, false);
    private PowerUpManager Manager => (PowerUpManager)CServiceLocator.Resolve<IPowerUpManager>()!;

    private void Press(EPowerUpType type)
    {
        // Clicks the place where the button stands, so the press takes the same input path as a
        // player's and a button that is not interactable does not react.
        _fx.Host.ClickWorld(Button(type).Position);
        _fx.Host.Step(2);
    }

    [Fact]
    public void Buttons_show_the_stock_a_plus_or_the_lock_and_only_a_locked_one_cannot_be_pressed()
    {
        Assert.Equal(5, Panel.BoundsCount);
        Assert.Equal("3", Ascii(Button(EPowerUpType.Hammer).CountText));
        Assert.Equal(PowerUpBound.PLUS, Button(EPowerUpType.PizzaCutter).CountText);
        Assert.True(Button(EPowerUpType.PizzaCutter).Button!.Interactable);
        foreach (var type in new[] { EPowerUpType.Oven, EPowerUpType.Mixer, EPowerUpType.Sauce })
        {
            var button = Button(type);
            // A locked type shows the lock in place of its own picture and hides both count and
            // background.
            Assert.Same(Panel.LockSprite, button.Icon);
            Assert.Equal("", button.CountText);
            Assert.False(button.IsCountShown);
            Assert.False(button.IsBackgroundShown);
            Assert.False(button.Button!.Interactable);
        }
        Assert.NotSame(Panel.LockSprite, Button(EPowerUpType.Hammer).Icon);

        Press(EPowerUpType.Oven);
        // The press on the locked button neither selects the Oven nor opens the purchase screen.
        Assert.False(Manager.IsPowerUpActive);
        Assert.Empty(_fx.Parts.Screens.Manager.OpenScreens);
    }

    [Fact]
    public void A_hammer_used_on_the_board_lifts_its_button_then_costs_a_unit_and_no_move()
    {
        // Remembered before the hammer is used, to show at the end that it cost no move.
        int moves = _fx.Level.RemainMove;
        Press(EPowerUpType.Hammer);

        Assert.True(Manager.IsPowerUpActive);
        var button = Button(EPowerUpType.Hammer);
        // The selected button is moved under the black panel while it is lifted, and must be back
        // under the footer panel once the hammer is used.
        Assert.Same(Hud.BackgroundBlackPanel!.transform, button.transform.Parent);
        Assert.True(Hud.BackgroundBlackPanel.IsActive);
        Assert.False(button.IsCountShown);
        Assert.True(Panel.HighLight!.ActiveSelf);
        Assert.True((Panel.HighLight.transform.Position - button.Position).Length() < 0.01f, Panel.HighLight.transform.Position + " vs " + button.Position);
        var statement = Hud.Statement!;
        Assert.True(statement.IsShow);
        Assert.Equal(CServiceLocator.Resolve<ILocalizeDetect>()!.GetTermTranslation("Hammer"), statement.Title);

        var cell = _fx.Level.Grid!.GetCell(5, 5);
        // Kept before the click, because another piece may occupy the cell by the time it is
        // checked.
        var piece = cell.LastItem;
        // A lock left over at this point would swallow the click on the board, so it is ruled out
        // first and the message gives its layer.
        Assert.False(Hud.IsInputLock, "locked " + Hud.InputLockLayer + " " + _fx.Level.IsGameplayEnd);
        _fx.Host.ClickWorld(cell.Position);
        _fx.Host.Step();
        Assert.True(Manager.IsPowerUpActive == false, "still selected, lock " + Hud.InputLockLayer);
        // The selection ends within a step of the click, but the unit is taken later, so the count
        // has to be waited for.
        Assert.True(_fx.WaitFor(() => Count(EPowerUpType.Hammer) == 2, 5), "count " + Count(EPowerUpType.Hammer) + " lock " + Hud.InputLockLayer);
        Assert.True(_fx.WaitFor(() => !Hud.IsInputLock, 10));

        // The piece counts as gone when it is inactive or when the cell's last item is a different
        // one.
        Assert.False(piece!.gameObject.ActiveSelf && ReferenceEquals(cell.LastItem, piece));
        Assert.Equal(moves, _fx.Level.RemainMove);
        Assert.Equal("2", Ascii(button.CountText));
        Assert.True(button.IsCountShown);
        Assert.Same(Panel.transform, button.transform.Parent);
        Assert.False(Panel.HighLight.ActiveSelf);
        Assert.False(statement.IsShow);
        // One entry in the list shows that the unit was booked once.
        Assert.Equal(new[] { "Hammer -1 GamePlay Powerup" }, _currency);
        Assert.Equal(0, Hud.InputLockLayer);
    }

    [Fact]
    public void The_back_key_cancels_a_selection_and_otherwise_opens_the_quit_dialog()
    {
        Press(EPowerUpType.Hammer);
        Assert.True(Manager.IsPowerUpActive);

        // The first press is used up by the selection. The two steps give a wrongly opened quit
        // dialog time to appear before its absence is checked.
        Hud.OnCancelButtonClick();
        _fx.Host.Step(2);
        Assert.False(Manager.IsPowerUpActive);
        Assert.False(Hud.Statement!.IsShow);
        Assert.False(_fx.Parts.Screens.Manager.IsScreenInList(QuitInGameScreen.SCREEN_NAME));

        Hud.OnCancelButtonClick();
        Assert.True(_fx.WaitFor(() => _fx.Parts.Screens.Manager.IsScreenInList(QuitInGameScreen.SCREEN_NAME), 5));
    }

    [Fact]
    public void A_refresh_of_the_counters_never_writes_a_zero_and_a_purchase_in_the_level_adds_three()
    {
        SetCount(EPowerUpType.Hammer, 0);
        _fx.Events.BroadcastEvent(ETypeEvent.RefreshPowerUp, 0);
        // The stock is 0 but the button still reads 3, the text from the start of the level: a
        // refresh leaves the counter alone when there are no units.
        Assert.Equal("3", Ascii(Button(EPowerUpType.Hammer).CountText));
        SetCount(EPowerUpType.Hammer, 5);
        SetCount(EPowerUpType.PizzaCutter, 0);
        // With index 0 one button was refreshed; -1 refreshes without naming one. The hammer's
        // counter now follows its stock of 5.
        _fx.Events.BroadcastEvent(ETypeEvent.RefreshPowerUp, -1);
        Assert.Equal("5", Ascii(Button(EPowerUpType.Hammer).CountText));
        Assert.Equal(PowerUpBound.PLUS, Button(EPowerUpType.PizzaCutter).CountText);

        // Goes from 0 to 3 units, updates the button without a separate refresh, and reports one
        // data change.
        _fx.Events.BroadcastEvent(ETypeEvent.AddPowerUp, EPowerUpType.PizzaCutter);
        Assert.Equal(3, Count(EPowerUpType.PizzaCutter));
        Assert.Equal("3", Ascii(Button(EPowerUpType.PizzaCutter).CountText));
        Assert.Equal(1, _dataChanges);
    }

    [Fact]
    public void An_empty_power_up_bought_for_coins_in_the_level_is_selected_at_once()
    {
        // Exactly the price of the purchase, so the balance must end at 0.
        SetCoins(300);
        Press(EPowerUpType.PizzaCutter);
        var screens = _fx.Parts.Screens.Manager;
        Assert.True(_fx.WaitFor(() => screens.IsScreenInList(BuyPowerUpScreen.SCREEN_NAME), 5));
        _fx.Host.Step(2);
        // The click on an empty type leaves nothing selected once the purchase screen is open; the
        // selection comes after the purchase.
        Assert.False(Manager.IsPowerUpActive);
        var buy = (BuyPowerUpScreen)screens.OpenScreens.Last().Value;
        Assert.Equal((BuyPowerUpScreen.typeScreen.powerup, 1), (buy.Kind, buy.Index));

        buy.BuyButton!.Click();
        // Waits for the screen to close, since the selection and the lifted button are checked in
        // the level behind it.
        Assert.True(_fx.WaitFor(() => !screens.IsScreenInList(BuyPowerUpScreen.SCREEN_NAME), 5));

        Assert.Equal(0u, Profile.CoinCount);
        Assert.Equal(3, Count(EPowerUpType.PizzaCutter));
        Assert.Equal("3", Ascii(Button(EPowerUpType.PizzaCutter).CountText));
        Assert.True(Manager.IsPowerUpActive);
        Assert.Same(Hud.BackgroundBlackPanel!.transform, Button(EPowerUpType.PizzaCutter).transform.Parent);
        // The order matters here: the three units are booked before the 300 coins are taken off.
        Assert.Equal(new[] { "PizzaCutter 3 Convert Coin", "Coin -300 Convert Powerup" }, _currency);
    }
}
