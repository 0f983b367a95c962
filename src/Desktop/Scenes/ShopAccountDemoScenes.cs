using Engine;
using Game;
using Game.Framework;
using Game.Gameplay;
using Game.Menu;

namespace Desktop;

/// <summary>The shop tab scrolled down to the large bundles and the coin packs.</summary>
public sealed class MainMenuShopScrolledDemo : EpisodeDemoScene
{
    public override string Name => "main-menu-shop-scrolled";

    protected override void Act(GameScene.Parts parts)
    {
        parts.Screens.MainMenu.FooterTabs[0].Button?.Click();
        if (parts.Screens.MainMenu.Content?.Shop?.ShopScroll is { } scroll) scroll.VerticalNormalizedPosition = 0.45f;
    }
}

/// <summary>One of the menu's screens opened by its key over the home tab.</summary>
public abstract class MenuScreenDemo : EpisodeDemoScene
{
    protected abstract string Key { get; }

    protected virtual void AfterOpen(FUIElement screen) { }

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
