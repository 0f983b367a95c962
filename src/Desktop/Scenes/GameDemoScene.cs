namespace Desktop;

/// <summary>The game itself, which the desktop build starts when no other scene is asked for.</summary>
public sealed class GameDemoScene : IDemoScene
{
    public const string SceneName = "game";

    public string Name => SceneName;

    public void Build() => Game.GameScene.Build();
}
