/*
 * Opens one dialog or system screen per scene over the running main menu. The base class builds
 * the game and calls Act, which starts Open; Open shows the screen by key and, where the screen
 * needs it, fills it through Init. The "-en" subclasses change nothing but the name, whose suffix
 * makes the base class switch to English. The quit and wheel scenes derive from the episode base
 * directly and act on the menu itself.
 */
using System.Numerics;
using Game.Gameplay;
using Game.Framework;
using Game.Menu;

namespace Game.Scenes;

/// <summary>A shared dialog or system screen opened over the main menu, in Persian or (with "-en") English.</summary>
public abstract class DialogDemo : EpisodeDemoScene
{
    protected static ILocalizeDetect? Localize => CServiceLocator.Resolve<ILocalizeDetect>();

    /// <summary>
    /// Used here for titles and button captions. Without a localization service, or when the lookup
    /// returns null, the key itself is shown.
    /// </summary>
    protected static string Shaped(string key) => Localize?.GetTermTranslation(key) ?? key;

    /// <summary>
    /// The dialogs' message bodies go through this other lookup, with the same fallback to the key.
    /// </summary>
    protected static string Raw(string key) => Localize?.GetTermTranslationNoneTopersian(key) ?? key;

    /// <summary>
    /// Act is called from a frame update and cannot wait, so the task is started and dropped; the
    /// screen may come up in a later frame.
    /// </summary>
    protected override void Act(GameScene.Parts parts) => _ = Open(parts);

    protected abstract Task Open(GameScene.Parts parts);

    /// <summary>
    /// The result is nullable and typed as the base element, so callers test for their own screen
    /// type and skip Init when it does not match.
    /// </summary>
    protected static Task<FUIElement?> Show(GameScene.Parts parts, string key) =>
        parts.Screens.Manager.ShowAsync(key, CanvasParent.ScreenCanvas, false, true, null);
}

public class DialogOneDemo : DialogDemo
{
    public override string Name => "dialog-one";

    protected override async Task Open(GameScene.Parts parts)
    {
        if (await Show(parts, DialogScreen.ScreenName) is DialogScreen dialog)
            dialog.Init(Shaped("Level"), Raw("NotConnectToServer") + " " + Raw("IThinkYouHaveNoInternet"), Shaped("Ok"), null);
    }
}

public sealed class DialogOneDemoEn : DialogOneDemo { public override string Name => "dialog-one-en"; }

public class DialogYesNoDemo : DialogDemo
{
    public override string Name => "dialog-yesno";

    protected override async Task Open(GameScene.Parts parts)
    {
        // Both answers get empty callbacks, so the buttons have something to call and the scene
        // does nothing further.
        if (await Show(parts, MessageYesNoScreen.SCREEN_NAME) is MessageYesNoScreen dialog)
            dialog.Init(Shaped("AreYourSure"), Raw("JoinTeamAgainForLives"), Shaped("Yes"), Shaped("No"), () => { }, () => { });
    }
}

public sealed class DialogYesNoDemoEn : DialogYesNoDemo { public override string Name => "dialog-yesno-en"; }

public class WaitDemo : DialogDemo
{
    public override string Name => "dialog-wait";

    protected override Task Open(GameScene.Parts parts) => Show(parts, WaitScreen.ScreenName);
}

public sealed class WaitDemoEn : WaitDemo { public override string Name => "dialog-wait-en"; }

public class ConnectionDemo : DialogDemo
{
    public override string Name => "dialog-connection";
    /// <summary>
    /// Handed to Init as the connection result; ConnectionOkDemo overrides it to show the other
    /// outcome with the same code.
    /// </summary>
    protected virtual bool Success => false;

    protected override async Task Open(GameScene.Parts parts)
    {
        if (await Show(parts, InternetConnectionScreen.ScreenName) is InternetConnectionScreen screen)
            screen.Init(Success, () => { }, () => { });
    }
}

public sealed class ConnectionDemoEn : ConnectionDemo { public override string Name => "dialog-connection-en"; }
public class ConnectionOkDemo : ConnectionDemo { public override string Name => "dialog-connection-ok"; protected override bool Success => true; }
public sealed class ConnectionOkDemoEn : ConnectionOkDemo { public override string Name => "dialog-connection-ok-en"; }

public class LoadingDemo : DialogDemo
{
    public override string Name => "dialog-loading";
    protected virtual bool IntoLevel => true;

    protected override async Task Open(GameScene.Parts parts)
    {
        // The flag belongs to the type, not to an instance, so it can be set before the screen is
        // created and is already in place when it shows.
        if (!IntoLevel) LoadingScreen.WinLoseState = true;
        if (await Show(parts, LoadingScreen.NAMESCREEN) is LoadingScreen screen) screen.Init(IntoLevel);
    }
}

public sealed class LoadingDemoEn : LoadingDemo { public override string Name => "dialog-loading-en"; }
public class LoadingWinDemo : LoadingDemo { public override string Name => "dialog-loading-win"; protected override bool IntoLevel => false; }
public sealed class LoadingWinDemoEn : LoadingWinDemo { public override string Name => "dialog-loading-win-en"; }

public class RateUsDemo : DialogDemo
{
    public override string Name => "dialog-rate-us";

    protected override Task Open(GameScene.Parts parts) => Show(parts, RateUsScreen.SCREEN_NAME);
}

public sealed class RateUsDemoEn : RateUsDemo { public override string Name => "dialog-rate-us-en"; }

public class RefreshDemo : DialogDemo
{
    public override string Name => "dialog-refresh";

    protected override Task Open(GameScene.Parts parts) => Show(parts, RefreshScreen.ScreenName);
}

public sealed class RefreshDemoEn : RefreshDemo { public override string Name => "dialog-refresh-en"; }

public sealed class MainMenuQuitDemoEn : EpisodeDemoScene
{
    public override string Name => "main-menu-quit-en";

    /// <summary>
    /// Calls the menu's cancel handler directly, with no key press or click simulated.
    /// </summary>
    protected override void Act(GameScene.Parts parts) => parts.Screens.MainMenu.OnCancelButtonClick();
}

/// <summary>Two wheel notches a few frames apart: the pager is caught mid-glide on its way two tabs on.</summary>
public sealed class MainMenuWheelDemo : EpisodeDemoScene
{
    public override string Name => "main-menu-wheel";

    protected override void Act(GameScene.Parts parts) => new Engine.GameObject("Wheel").AddComponent<Notches>();

    private sealed class Notches : Engine.Component
    {
        /// <summary>
        /// Counts this component's own updates from zero. Notches go out at 0 and 4, so four
        /// updates lie between them; afterwards it just counts on.
        /// </summary>
        private int _frame;

        // the window's middle, in its own pixels
        public override void Update()
        {
            if (_frame == 0) Console.WriteLine($"The first wheel notch turns at frame {Engine.Time.FrameCount}.");
            if (_frame == 0 || _frame == 4)
                Engine.Scene.Current.SendWheel(new Vector2(Engine.Application.ScreenWidth / 2f, Engine.Application.ScreenHeight / 2f), new Vector2(0, -1));
            _frame++;
        }
    }
}
