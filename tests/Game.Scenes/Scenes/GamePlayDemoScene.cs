using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Board;

namespace Game.Scenes;

/// <summary>
/// The game with a scripted player for looking at a level: it presses play once the menu is up and
/// then presses board cells, one every 0.6 s, scanning the board so that most presses find a group.
/// </summary>
public sealed class GamePlayDemoScene : IDemoScene
{
    private int _taps;
    private int _scan;

    public string Name => "game-play";

    public void Build()
    {
        DemoProgress.SkipTutorials();
        var parts = GameScene.Build();
        DemoPlay.IntoLevel(parts)
            .WaitFor("the level", () => parts.Game.GameState == EGameState.GamePlay, within: 30f)
            .Wait(5f)
            .Repeat("press cells until the level ends", 0.6f, NextCell, () => CServiceLocator.Resolve<ILevelManager>() is { IsGameplayEnd: true })
            .Play("ScriptedPlayer");
    }

    /// <summary>Start-up lasts until the first press on the board: the frames after it are the level in play.</summary>
    public Func<bool>? Measured => _measured ??= () => _taps > 0;
    private Func<bool>? _measured;

    private System.Numerics.Vector3? NextCell()
    {
        var next = DemoPlay.NextBead(ref _scan);
        if (next != null) _taps++;
        return next;
    }
}
