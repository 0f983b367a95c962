/*
 * Drives the main menu into one state by calling the handlers its own controls would use. Tab
 * scenes supply an index and share one Act that clicks that footer tab, while the toast and quit
 * scenes call the menu directly.
 */
using Game.Gameplay;
using Game.Framework;
using Game.Menu;

namespace Game.Scenes;

/// <summary>The main menu turned to one tab through its footer, or with its toasts or quit screen up.</summary>
public abstract class MainMenuTabDemo : EpisodeDemoScene
{
    /// <summary>
    /// Zero-based position in FooterTabs; a value outside that list throws when Act indexes it.
    /// </summary>
    protected abstract int Tab { get; }

    /// <summary>
    /// Clicking the button runs whatever is attached to it, as a player's press would; a tab
    /// without a button leaves the menu unchanged.
    /// </summary>
    protected override void Act(GameScene.Parts parts) =>
        parts.Screens.MainMenu.FooterTabs[Tab].Button?.Click();
}

public sealed class MainMenuShopDemo : MainMenuTabDemo { public override string Name => "main-menu-shop"; protected override int Tab => 0; }
public sealed class MainMenuLivesDemo : MainMenuTabDemo { public override string Name => "main-menu-lives"; protected override int Tab => 1; }
public sealed class MainMenuTeamDemo : MainMenuTabDemo { public override string Name => "main-menu-team"; protected override int Tab => 3; }
public sealed class MainMenuLeaderboardDemo : MainMenuTabDemo { public override string Name => "main-menu-leaderboard"; protected override int Tab => 4; }

public sealed class MainMenuToastsDemo : EpisodeDemoScene
{
    public override string Name => "main-menu-toasts";

    protected override void Act(GameScene.Parts parts)
    {
        parts.Screens.MainMenu.ShowNoInternetPopup();
        parts.Screens.MainMenu.ShowTryAgianPopup();
    }
}

public sealed class MainMenuQuitDemo : EpisodeDemoScene
{
    public override string Name => "main-menu-quit";

    protected override void Act(GameScene.Parts parts) => parts.Screens.MainMenu.OnCancelButtonClick();
}
