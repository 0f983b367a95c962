/*
 * Builds the whole game, then shows one screen over it, chosen by the key a subclass supplies.
 * Build itself opens nothing: it leaves a component in the scene that holds the game's parts and
 * the key. That component's Update checks each frame whether the game has started, and on the
 * first frame that it has, asks the screen manager for the screen.
 */
using Engine;
using Game;
using Game.Framework;
using Game.Gameplay;

namespace Desktop;

/// <summary>The game with one of the screens around a level opened over the menu once it is up.</summary>
public abstract class LevelScreenDemoScene : IDemoScene
{
    public abstract string Name { get; }

    protected abstract string ScreenKey { get; }

    public void Build()
    {
        var parts = GameScene.Build();
        var opener = new GameObject("ScreenOpener").AddComponent<Opener>();
        opener.Parts = parts;
        opener.Key = ScreenKey;
    }

    private sealed class Opener : Component
    {
        /// <summary>
        /// Assigned only after AddComponent returns, so Update takes null as not ready yet.
        /// </summary>
        public GameScene.Parts? Parts;
        public string Key = "";
        private bool _opened;

        public override void Update()
        {
            if (_opened || Parts == null || !Parts.Game.IsStarted) return;
            // Set before the call, so later frames do not ask again while the screen is still
            // opening or if opening it fails.
            _opened = true;
            _ = Parts.Screens.Manager.ShowAsync(Key, CanvasParent.ScreenCanvas, false, true, null);
        }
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
