/*
 * Brings the game to one shop or account screen and leaves it there in a chosen state. Most scenes
 * derive from MenuScreenDemo, whose Act starts opening the screen named by Key and hands it to
 * AfterOpen, where a subclass types text or presses a button. Saved state that a screen shows is
 * prepared in Progress instead. The scrolled shop works directly on the menu's footer tab, and the
 * in-game shop starts from the out-of-moves screen.
 */
using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Menu;

namespace Game.Scenes;

/// <summary>The shop tab scrolled down to the large bundles and the coin packs.</summary>
public sealed class MainMenuShopScrolledDemo : EpisodeDemoScene
{
    public override string Name => "main-menu-shop-scrolled";

    protected override void Act(GameScene.Parts parts)
    {
        parts.Screens.MainMenu.FooterTabs[0].Button?.Click();
        // Scrolls only if the shop content exists after the click. Position 0 is the end of a
        // list, so 0.45 lands a little past the middle.
        if (parts.Screens.MainMenu.Content?.Shop?.ShopScroll is { } scroll) scroll.VerticalNormalizedPosition = 0.45f;
    }
}

/// <summary>One of the menu's screens opened by its key over the home tab.</summary>
public abstract class MenuScreenDemo : EpisodeDemoScene
{
    protected abstract string Key { get; }

    /// <summary>
    /// Does nothing by default, so a subclass that gives only Key, such as SettingsDemoScene, shows
    /// its screen just as it opens.
    /// </summary>
    protected virtual void AfterOpen(FUIElement screen) { }

    /// <summary>
    /// The task is dropped, so Act can return before the screen is up; work that needs the screen
    /// belongs in AfterOpen.
    /// </summary>
    protected override void Act(GameScene.Parts parts) => _ = OpenAsync(parts);

    private async Task OpenAsync(GameScene.Parts parts)
    {
        var screen = await parts.Screens.Manager.ShowAsync(Key, CanvasParent.ScreenCanvas, false, true, null);
        if (screen != null) AfterOpen(screen);
    }
}

public sealed class InGameShopDemoScene : LevelScreenDemoScene
{
    public override string Name => "in-game-shop";
    protected override string ScreenKey => OutOfMoveScreen.NAME_SCREEN;
    protected override void AfterOpen(FUIElement screen) => _ = (screen as OutOfMoveScreen)?.OpenShopScreen();
}

/// <summary>The login screen after a press with a malformed address: the field red and the toast up.</summary>
public class LoginDemoScene : MenuScreenDemo
{
    public override string Name => "login";
    protected override string Key => LoginScreen.SCREEN_NAME;

    protected override void AfterOpen(FUIElement screen)
    {
        if (screen is not LoginScreen login) return;
        // The missing @ sign is what makes the address malformed. The fields have to be filled
        // before the press below.
        login.Email!.Text = "player-at-example";
        login.Password!.Text = "secret";
        login.OnLoginButtonClick();
    }
}

/// <summary>
/// The steps are inherited whole and only the name differs, so a change to LoginDemoScene changes
/// this scene too.
/// </summary>
public sealed class LoginEnglishDemoScene : LoginDemoScene
{
    public override string Name => "login-en";
}

public sealed class RegistrationDemoScene : MenuScreenDemo
{
    public override string Name => "registration";
    protected override string Key => RegisterationScreen.SCREEN_NAME;

    protected override void AfterOpen(FUIElement screen)
    {
        if (screen is not RegisterationScreen r) return;
        r.Email!.Text = "player@example.com";
        // The address is well formed and the passwords match, which leaves this seven-digit number
        // as the value that stands out.
        r.Phone!.Text = "0912345";
        r.Password!.Text = "secret";
        r.RepeatPassword!.Text = "secret";
        r.OnSigninClick();
    }
}

public sealed class SettingsDemoScene : MenuScreenDemo
{
    public override string Name => "settings";
    protected override string Key => SettingMainMenuScreen.SCREEN_NAME;
}

public class FreeCoinsDemoScene : MenuScreenDemo
{
    public override string Name => "free-coins";
    protected override string Key => FreeCoinScreen.SCREEN_NAME;
}

/// <summary>The free-coins screen once both social rewards were paid: no markers.</summary>
public sealed class FreeCoinsPaidDemoScene : MenuScreenDemo
{
    public override string Name => "free-coins-paid";
    protected override string Key => FreeCoinScreen.SCREEN_NAME;

    protected override void Progress(Game.Profile.PlayerProfile profile)
    {
        SavedSettings.SetInt(FreeCoinScreen.TELEGRAM_KEY, 1);
        SavedSettings.SetInt(FreeCoinScreen.INSTAGRAM_KEY, 1);
    }
}

public sealed class SupportDemoScene : MenuScreenDemo
{
    public override string Name => "support";
    protected override string Key => SupportScreen.NAME_SCREEN;

    protected override void AfterOpen(FUIElement screen)
    {
        if (screen is not SupportScreen support) return;
        // The form is only filled in; nothing here sends the message.
        support.EmailInput!.Text = "player@example.com";
        support.MessageInput!.Text = "سلام، مرحله‌ی ۱۲ خیلی سخت است. لطفاً راهنمایی کنید.";
    }
}
