using Game.Gameplay;

namespace Desktop;

/// <summary>The real game, as a player gets it: what the desktop build starts when no other scene is asked for.</summary>
public sealed class RealGameScene : IDemoScene
{
    public const string SceneName = "game";

    // The object pools go on filling in the background for a moment after the menu shows.
    private const int SettlingFrames = 120;

    private GameScene.Parts? _parts;
    private Engine.GameObject? _splash;
    private int _startedFor;

    // The splash picture and the term table come from the built-in bundle: it opens while the window does.
    public RealGameScene() => Task.Run(() => Engine.BuiltinResources.Preload(typeof(GameScene).Assembly));

    public string Name => SceneName;

    // The splash alone is the first frame; the menu, the HUD and the services come behind it.
    public void Build() => _splash = GameScene.BuildStartUpSplash();

    public void BuildAfterFirstFrame() => _parts ??= GameScene.BuildBehindSplash(_splash ?? GameScene.BuildStartUpSplash());

    public Func<bool>? Measured => _measured ??= () => (_parts?.Game.IsStarted ?? false) && ++_startedFor > SettlingFrames;
    private Func<bool>? _measured;
}
