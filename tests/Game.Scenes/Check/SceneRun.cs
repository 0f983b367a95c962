using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Testing;

namespace Game.Scenes;

/// <summary>
/// The window shapes every scene is checked at, as the game's screen: the default portrait, a tall
/// phone and a wide desktop window, where the window keeps the widest phone shape it allows and
/// draws bars beside it.
/// </summary>
public static class WindowShapes
{
    public static readonly IReadOnlyDictionary<string, (int Width, int Height)> All = new Dictionary<string, (int, int)>
    {
        ["portrait"] = (1080, 1920),
        ["tall"] = (1080, 2340),
        ["wide"] = GameScreen(1920, 1080),
    };

    private static (int, int) GameScreen(int windowWidth, int windowHeight)
    {
        var fit = Engine.RaylibHost.ScreenFit.Fit(windowWidth, windowHeight);
        return (fit.Width, fit.Height);
    }
}

/// <summary>
/// One scene built on the headless host at one window shape and played until it has come to rest:
/// the game (when the scene builds one) has started and the scene's own steps have had their time.
/// </summary>
public sealed class SceneRun : IDisposable
{
    // What a scene's scripted steps take at most before the screen they show is up and still:
    // press play, wait for the level, open a screen, let its opening clip finish.
    public const float SettleSeconds = 9f;

    private readonly HeadlessGame _game;

    public SceneRun(string name, int width, int height, float settleSeconds = SettleSeconds)
    {
        Scene = SceneRegistry.Find(name) ?? throw new ArgumentException($"no scene '{name}'");
        _game = new HeadlessGame(width, height, tutorials: true);
        Host.ThrowOnError = false;
        Scene.Build();
        Host.Step();
        // Bundles open on worker threads: give them real time while the game starts.
        var until = DateTime.UtcNow.AddSeconds(30);
        while (Host.IsRunning && CServiceLocator.Resolve<ITavrinGameManager>() is GameManager { IsStarted: false } && DateTime.UtcNow < until)
        {
            Host.Step();
            Thread.Sleep(1);
        }
        Host.RunFor(settleSeconds);
    }

    public IDemoScene Scene { get; }

    public HeadlessHost Host => _game.Host;

    public string DataFolder => _game.DataFolder;

    public void Dispose() => _game.Dispose();
}
