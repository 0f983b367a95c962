/*
 * Starts the whole game and opens one screen over it, so that screen can be looked at by itself. A
 * subclass names a screen key and may ask for the league look; Build hands these to a component
 * that polls each frame until the game has started, enters a level if the screen needs one, and
 * then shows the screen once. The player's level is changed just before the screen opens and put
 * back after, so those steps must keep their order. The option menu scene follows the same polling
 * pattern with its own component, clicking a HUD button instead of showing a key.
 */
using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Board;

namespace Game.Scenes;

/// <summary>The game with one of the screens around a level opened over the menu once it is up.</summary>
public abstract class LevelScreenDemoScene : IDemoScene
{
    public abstract string Name { get; }

    protected abstract string ScreenKey { get; }

    /// <summary>Shows the league look: the player stands past the last level.</summary>
    protected virtual bool League => false;

    public void Build()
    {
        DemoProgress.SkipTutorials();
        var parts = GameScene.Build();
        var opener = new GameObject("ScreenOpener").AddComponent<Opener>();
        opener.Parts = parts;
        opener.Key = ScreenKey;
        opener.League = League;
        // The play screen opens straight over the menu; any other key first needs a level in play,
        // so a new subclass gets that wait without asking for it.
        opener.InLevel = ScreenKey != PlayScreen.SCREEN_NAME;
        // Passed as a delegate, so a subclass's override runs on the opened screen although the
        // component knows nothing of the subclass.
        opener.AfterOpen = AfterOpen;
    }

    /// <summary>What the scene does with the screen once it is open.</summary>
    protected virtual void AfterOpen(FUIElement screen) { }

    private sealed class Opener : Component
    {
        public GameScene.Parts? Parts;
        public string Key = "";
        public bool League;
        private bool _opened;

        /// <summary>
        /// Works as a small state machine, one stage per frame: wait for the start, press play,
        /// wait for GamePlay, let three seconds pass, open. Each early return leaves the stage to
        /// be tried again on the next frame.
        /// </summary>
        public override void Update()
        {
            if (_opened || Parts == null || !Parts.Game.IsStarted) return;
            // the screens of a level open over level 1 once its objective intro has gone
            if (InLevel)
            {
                if (!_pressed)
                {
                    _pressed = true;
                    DemoPlay.Press(Parts);
                    return;
                }
                if (Parts.Game.GameState != EGameState.GamePlay) return;
                // The delay counts from the first frame seen in GamePlay, not from the press: if
                // play begins at 20 s, the screen opens at 23 s.
                if (_openAt < 0f) _openAt = Time.TimeSinceStart + 3f;
                if (Time.TimeSinceStart < _openAt) return;
            }
            // Set before the asynchronous opening begins, because Update keeps running while the
            // screen loads and would otherwise open it again.
            _opened = true;
            // The retry offer below is advanced by reflection, whichever key is used. Its method
            // is looked up by name, so renaming it compiles and merely skips the step.
            if (CServiceLocator.Resolve<ILevelManager>() is LevelManager level)
            {
                if (CServiceLocator.Resolve<Game.Profile.IPlayerProfile>() is Game.Profile.PlayerProfile profile)
                {
                    // the screen names the level as after its road: past the last level for the league look,
                    // one on after a win; then back, so the saved progress stays as it was
                    _restoreLevel = profile.GetCurrentLevel();
                    if (League)
                    {
                        // With a last level of 240, the player is put on 241.
                        profile.SetCurrentLevel(level.MaxGameLevel + 1);
                        if (profile.PlayerLeagueLevel < 1) profile.SetLeagueIndex(1);
                    }
                    else if (Key == LevelCompletedScreen.SCREEN_NAME) profile.SetCurrentLevel(_restoreLevel + 1);
                }
                // the first offer of a lost level, with its price
                typeof(LevelManager).GetMethod("AdvanceRetryOffer", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)?.Invoke(level, null);
            }
            _ = OpenAsync();
        }

        private async Task OpenAsync()
        {
            var screen = await Parts!.Screens.Manager.ShowAsync(Key, CanvasParent.ScreenCanvas, false, true, null);
            // Must come after the await, so the screen is opened while the changed level is still
            // in place. Zero means no level was recorded, and nothing is written back.
            if (_restoreLevel > 0 && CServiceLocator.Resolve<Game.Profile.IPlayerProfile>() is Game.Profile.PlayerProfile profile)
                profile.SetCurrentLevel(_restoreLevel);
            if (screen != null) AfterOpen?.Invoke(screen);
        }

        private int _restoreLevel;

        public Action<FUIElement>? AfterOpen;
        public bool InLevel;
        private bool _pressed;
        /// <summary>
        /// Negative means the countdown has not begun; the first GamePlay frame replaces it with a
        /// time.
        /// </summary>
        private float _openAt = -1f;
    }
}

public sealed class LevelCompletedDemoScene : LevelScreenDemoScene
{
    public override string Name => "level-completed";
    protected override string ScreenKey => LevelCompletedScreen.SCREEN_NAME;
}

public sealed class OutOfMoveDemoScene : LevelScreenDemoScene
{
    public override string Name => "out-of-moves";
    protected override string ScreenKey => OutOfMoveScreen.NAME_SCREEN;
}

public sealed class TryAgainDemoScene : LevelScreenDemoScene
{
    public override string Name => "try-again";
    protected override string ScreenKey => TryAgainScreen.SCREEN_NAME;
}

public sealed class PlayScreenDemoScene : LevelScreenDemoScene
{
    public override string Name => "play-screen";
    protected override string ScreenKey => PlayScreen.SCREEN_NAME;
}

public sealed class QuitLevelDemoScene : LevelScreenDemoScene
{
    public override string Name => "quit-level";
    protected override string ScreenKey => QuitInGameScreen.SCREEN_NAME;
}

public sealed class LevelCompletedLeagueDemoScene : LevelScreenDemoScene
{
    public override string Name => "level-completed-league";
    protected override string ScreenKey => LevelCompletedScreen.SCREEN_NAME;
    protected override bool League => true;
}

public sealed class TryAgainLeagueDemoScene : LevelScreenDemoScene
{
    public override string Name => "try-again-league";
    protected override string ScreenKey => TryAgainScreen.SCREEN_NAME;
    protected override bool League => true;
}

public sealed class QuitLevelLeagueDemoScene : LevelScreenDemoScene
{
    public override string Name => "quit-level-league";
    protected override string ScreenKey => QuitInGameScreen.SCREEN_NAME;
    protected override bool League => true;
}

/// <summary>The game with a level started and the HUD's option menu opened over it.</summary>
public sealed class OptionMenuDemoScene : IDemoScene
{
    public string Name => "option-menu";

    public void Build()
    {
        DemoProgress.SkipTutorials();
        var parts = GameScene.Build();
        new GameObject("OptionOpener").AddComponent<Opener>().Parts = parts;
    }

    private sealed class Opener : Component
    {
        public GameScene.Parts? Parts;
        private float _openAt = -1f;
        private bool _done;

        /// <summary>
        /// Here the countdown starts at the press, and GamePlay is a second condition. Pressed at
        /// 10 s, the menu opens at 16 s, or at 18 s if the level is only in play by then.
        /// </summary>
        public override void Update()
        {
            if (_done || Parts == null || !Parts.Game.IsStarted) return;
            if (_openAt < 0f)
            {
                DemoPlay.Press(Parts);
                _openAt = Time.TimeSinceStart + 6f;
                return;
            }
            if (Time.TimeSinceStart < _openAt || Parts.Game.GameState != EGameState.GamePlay) return;
            // Marked done before the click, so a missing panel or button ends the attempt instead
            // of repeating it each frame.
            _done = true;
            Parts.Screens.HUD.FooterBar?.OptionPanel?.OptionButton?.Click();
        }
    }
}

public sealed class BuyBoosterDemoScene : LevelScreenDemoScene
{
    public override string Name => "buy-booster";
    protected override string ScreenKey => PlayScreen.SCREEN_NAME;

    // a booster the player has none of leads to its purchase screen
    protected override void AfterOpen(FUIElement screen) => (screen as PlayScreen)?.SelectBoost(Game.Items.EBoostType.Bomb);
}

public sealed class OutOfMoveLeagueDemoScene : LevelScreenDemoScene
{
    public override string Name => "out-of-moves-league";
    protected override string ScreenKey => OutOfMoveScreen.NAME_SCREEN;
    protected override bool League => true;
}

public sealed class PlayScreenLeagueDemoScene : LevelScreenDemoScene
{
    public override string Name => "play-screen-league";
    protected override string ScreenKey => PlayScreen.SCREEN_NAME;
    protected override bool League => true;
}

public sealed class BuyBoosterLeagueDemoScene : LevelScreenDemoScene
{
    public override string Name => "buy-booster-league";
    protected override string ScreenKey => PlayScreen.SCREEN_NAME;
    protected override bool League => true;

    protected override void AfterOpen(FUIElement screen) => (screen as PlayScreen)?.SelectBoost(Game.Items.EBoostType.Bomb);
}
