/*
 * Plays the real game from the home tab through two levels, using clicks on buttons and cells.
 * PlayToTheEnd does the work for each level: it taps the cell chosen by Largest whenever the board
 * is at rest and steps frames until an end screen opens. Level one must be won, because its
 * completed screen leads to level two, while level two only has to end. Log lines captured along
 * the way are checked last and also explain failures through Report.
 */
using Engine;
using Game.Tests.GameFlow;
using Game.Framework;
using Game.Gameplay;
using Game.Board;

namespace Game.Tests.GameEndToEnd;

public sealed class PlayLevelEndToEndTests
{
    /// <summary>
    /// Ceiling for one level, so a board that never settles fails with a report instead of hanging
    /// the run.
    /// </summary>
    private const int FrameLimit = 30000;

    [Fact]
    public void Level_one_started_from_the_home_tab_through_the_play_screen_and_played_by_taps_reaches_its_end_screen_without_errors()
    {
        using var cap = Log.Capture();
        using var fx = new GameFixture();
        Assert.Equal(EGameState.Home, fx.Game.GameState);

        var heard = new List<string>();
        // Both listeners are added before the click, and the list keeps the order of the events as
        // well as their presence.
        fx.Events.ListenToEvent(ETypeEvent.MainMenuPlayButtonClicked, () => heard.Add("home play"));
        fx.Events.ListenToEvent(ETypeEvent.OnStartLoadingGamePlay, () => heard.Add("loading"));
        var playScreen = fx.PressPlay();
        Assert.Equal(PlayScreen.SCREEN_NAME, fx.Parts.Screens.Manager.OpenScreens.First(s => s.Value == playScreen).Key);
        Assert.True(fx.WaitFor(() => fx.Game.GameState == EGameState.GamePlay), "the level did not load: " + Report(cap));
        Assert.Equal(new[] { "home play", "loading" }, heard);
        Assert.Equal(1, fx.Level.LevelId);
        // The win road plays the logo and the fireworks through these; without them it ends silently bare.
        Assert.NotNull(CServiceLocator.Resolve<IAnimationManagement>());
        Assert.NotNull(CServiceLocator.Resolve<IParticleManagement>());

        var orders = CServiceLocator.Resolve<IExecutionOrderManager>()!;
        PlayToTheEnd(fx, cap);
        // PlayToTheEnd also accepts the out-of-move screen, so the win needs its own check before
        // the continue button can be used.
        Assert.True(fx.Parts.Screens.Manager.IsScreenInList(LevelManager.LEVEL_COMPLETED_SCREEN_NAME), "level one was lost");

        // The completed screen's continue button leads straight into the next level, which plays to its end too.
        var completed = Assert.IsType<LevelCompletedScreen>(fx.Parts.Screens.Manager.OpenScreens[^1].Value);
        Assert.True(fx.WaitFor(() => completed.ContinueButton!.Interactable));
        fx.Host.ClickObject(completed.ContinueButton!.gameObject);
        // The GamePlay state alone could still be level one's. The completed screen must be gone
        // too, or PlayToTheEnd would see an end screen at once and stop without a tap.
        Assert.True(fx.WaitFor(() => fx.Game.GameState == EGameState.GamePlay && fx.Level.LevelId == 2 && !fx.Level.IsGameplayEnd
            && !fx.Parts.Screens.Manager.IsScreenInList(LevelManager.LEVEL_COMPLETED_SCREEN_NAME)), $"level two did not load: {fx.Game.GameState} level {fx.Level.LevelId} end {fx.Level.IsGameplayEnd} screens " + string.Join(",", fx.Parts.Screens.Manager.OpenScreens.Select(s => s.Key)) + " " + Report(cap));
        PlayToTheEnd(fx, cap);

        // Exactly zero is asked here, while Settled accepts less. A counter lowered more often
        // than it was raised would let the play go on but fails at this point.
        Assert.Equal(0, orders.MoverOrder);
        Assert.Equal(0, orders.RemainBoostForBlast);
        // The audio reads its configuration from a bundle; the win road's logo sound comes from the animation service.
        var sounds = ((Engine.RecordingAudioBackend)Engine.AudioSystem.Backend).Started.ToList();
        Assert.Contains(sounds, e => e.Loop && e.Clip == nameof(EClipName.MainMenuMusic));
        Assert.Contains(sounds, e => e.Loop && e.Clip.StartsWith("GameMusic"));
        Assert.Contains(sounds, e => !e.Loop && e.Clip == nameof(EClipName.EndLevelLogo));
        Assert.Empty(cap.Errors.Distinct());
        // A missing pool entry or clip only warns, but shows as a piece that never appears or never moves.
        Assert.DoesNotContain(cap.Warnings.Distinct(), w => w.Contains("no object", StringComparison.OrdinalIgnoreCase) || w.StartsWith("No clip"));
    }

    // Taps the largest group through a click on its cell whenever the board is at rest, until an end screen opens.
    private static void PlayToTheEnd(GameFixture fx, LogCapture cap)
    {
        // Read on every call, so the second level is not played on references taken during the
        // first.
        var grid = fx.Level.Grid!;
        var orders = CServiceLocator.Resolve<IExecutionOrderManager>()!;
        var hud = CServiceLocator.Resolve<IGameHUD>()!;
        int startMoves = fx.Level.RemainMove, taps = 0, frames = 0;
        // At rest means that no mover or boost is still counted and the HUD accepts input.
        bool Settled() => orders.MoverOrder <= 0 && orders.RemainBoostForBlast <= 0 && !hud.IsInputLock;
        bool Ended() => fx.Parts.Screens.Manager.IsScreenInList(LevelManager.LEVEL_COMPLETED_SCREEN_NAME)
            || fx.Parts.Screens.Manager.IsScreenInList(LevelManager.OUT_OF_MOVE_SCREEN_NAME);

        // A frame is stepped on every pass, tapped or not. If Largest finds nothing to tap, the
        // loop just steps on until an end screen opens or the limit is reached.
        while (!Ended() && frames < FrameLimit)
        {
            if (!fx.Level.IsGameplayEnd && Settled() && Largest(grid) is { } cell)
            {
                fx.Host.ClickObject(cell.gameObject);
                taps++;
            }
            fx.Host.Step();
            frames++;
        }

        Assert.True(Ended(), $"level {fx.Level.LevelId}: no end screen after {frames} frames and {taps} taps, {fx.Level.RemainMove} moves left: " + Report(cap));
        Assert.True(fx.Level.IsGameplayEnd);
        // Guards against a level that ends without any tap having cost a move.
        Assert.True(fx.Level.RemainMove < startMoves, "no tap was taken as a move");
    }

    private static string Report(LogCapture cap) => string.Join(" / ", cap.Lines.Where(l => l.Level != LogLevel.Info).Select(l => l.Text).Distinct());

    /// <summary>
    /// Picks the cell to tap, or null. The size starts at 1, so a lone bead is never chosen, and
    /// only a strictly larger group replaces the best: sizes 1, 3, 3 give the first 3. The first
    /// boost found is kept as a fallback for a board without a group of two.
    /// </summary>
    private static Cell? Largest(GridManager grid)
    {
        Cell? best = null, boost = null;
        int bestSize = 1;
        for (int x = 1; x <= 9; x++)
        {
            for (int y = 1; y <= 9; y++)
            {
                var cell = grid.GetCell(x, y);
                if (cell == null || !cell.IsUseable || cell.IsBlock) continue;
                if (cell.HaveBoostInside)
                {
                    boost ??= cell;
                    continue;
                }
                if (!cell.HaveBeadInside) continue;
                int size = grid.GetSameBeadCell(cell).Count;
                if (size > bestSize)
                {
                    bestSize = size;
                    best = cell;
                }
            }
        }
        return best ?? boost;
    }
}
