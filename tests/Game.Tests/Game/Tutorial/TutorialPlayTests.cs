/*
 * Plays levels one and two through their tutorials in one long run, by clicks on the masked cells,
 * and then finishes each level with a simple tapping loop. Static start and finish events fill a
 * shared list of stage marks, which the test compares with the expected order and clears between
 * the levels. The steps depend on each other: level two is reached through level one's completed
 * screen, and the analytics check at the end reads what both levels recorded.
 */
using Engine;
using Game.Board;
using Game.Framework;
using Game.Gameplay;
using Game.Tests.GameFlow;

namespace Game.Tests.GameTutorial;

/// <summary>The first two levels played through their tutorials by taps, as a new player meets them.</summary>
public sealed class TutorialPlayTests : IDisposable
{
    /// <summary>
    /// Stage events in the order they arrive, "+" for a start and "-" for a finish, as in
    /// "+Level1Tutorial.stage1".
    /// </summary>
    private readonly List<string> _stages = new();

    public TutorialPlayTests()
    {
        TutorialSpot.OnTutorialStarted += Started;
        TutorialSpot.OnTutorialFinished += Finished;
    }

    /// <summary>
    /// The events are static and would keep this instance and its handlers alive after the test, so
    /// each subscription is taken back.
    /// </summary>
    public void Dispose()
    {
        TutorialSpot.OnTutorialStarted -= Started;
        TutorialSpot.OnTutorialFinished -= Finished;
    }

    private void Started(string name, string stage) => _stages.Add($"+{name}.{stage}");

    private void Finished(string name, string stage) => _stages.Add($"-{name}.{stage}");

    [Fact]
    public void Levels_one_and_two_play_through_their_tutorials_by_taps_on_the_masked_cells()
    {
        using var cap = Log.Capture();
        using var fx = new GameFixture(tutorials: true);
        var analytics = Game.Services.AnalyticsBackends.Shared.Recorder;
        // The recorder is shared by the whole process. Clearing it here leaves only what is
        // recorded from this point on.
        analytics.Clear();
        var manager = (TutorialManager)CServiceLocator.Resolve<ITutorialManager>()!;
        var ui = (TutorialUI)CServiceLocator.Resolve<ITutorialUI>()!;
        Assert.Equal(0, manager.CurrentIndex);

        fx.Game.StartLoadingLevel(1);
        Assert.True(fx.WaitFor(() => manager.IsTutorialRuning && ui.Masks.Count > 0), "the level-one tutorial did not start: " + string.Join(" / ", cap.Errors));
        Assert.True(ui.IsDimmed);
        // One more frame, so the recorded draw commands come from a frame in which the dimming is
        // already up.
        fx.Host.Step();
        var drawn = fx.Host.Recorder.Commands.ToArray();
        int dim = Array.FindIndex(drawn, c => c.ObjectName == "TutorialBlackPanel");
        Assert.True(dim >= 0, "the dimming panel is not drawn");
        // Drawn over the board, with holes where the highlighted beads are.
        Assert.Equal(SpriteMaskInteraction.VisibleOutsideMask, drawn[dim].MaskInteraction);
        // Commands are kept in drawing order, so those before the panel's index are painted
        // beneath it.
        Assert.Contains(drawn.Take(dim), c => c.ObjectName == "Cell");
        Assert.True(manager.Spot!.Hand!.gameObject.ActiveSelf);
        Assert.False(string.IsNullOrEmpty(ui.Message!.Text));
        Assert.True(ui.Masks.Count >= 3, $"{ui.Masks.Count} masks");

        // A tap beside the highlighted group lands on the dimming and is no move.
        int moves = fx.Level.RemainMove;
        var outside = fx.Level.Grid!.GetCell(7, 2);
        fx.Host.ClickObject(outside.gameObject);
        fx.Host.Step();
        Assert.Equal(moves, fx.Level.RemainMove);

        // The masks are up before input opens, so the tap has to wait for the lock and the intro
        // to go.
        Assert.True(fx.WaitFor(() => !CServiceLocator.Resolve<IGameHUD>()!.IsInputLock && !fx.Parts.Screens.HUD.ObjectiveIntro!.gameObject.ActiveSelf));
        var maskAt = ui.Masks[0].transform.Position;
        // Taken before the tap, because the masks may be gone by the time the failure message is
        // built.
        var hitsBefore = Hits(fx, maskAt);
        fx.Host.ClickObject(ui.Masks[0].gameObject);
        Assert.True(fx.WaitFor(() => ui.Message!.gameObject.ActiveSelf && ui.Message.HasButton), $"the goal stage did not show: {string.Join(",", _stages)} moves {fx.Level.RemainMove} lock {CServiceLocator.Resolve<IGameHUD>()!.IsInputLock} msg {ui.Message!.gameObject.ActiveSelf} hits before {hitsBefore}");
        // One tap on the highlighted group costs one move, which also shows that the earlier tap
        // beside it cost nothing.
        Assert.Equal(moves - 1, fx.Level.RemainMove);
        Assert.Empty(ui.Masks);
        ui.Message!.ContinueButton!.Click();
        fx.Host.Step();
        Assert.False(manager.IsTutorialRuning);
        Assert.False(ui.IsDimmed);
        Assert.Equal(1, SavedSettings.GetInt(TutorialManager.TUTORIAL_LEVEL_KEY));
        // Compares the whole list, so a stage that starts before the previous one has finished, or
        // that is reported twice, fails here.
        Assert.Equal(["+Level1Tutorial.stage1", "-Level1Tutorial.stage1", "+Level1Tutorial.stage2", "-Level1Tutorial.stage2",
            "+Level1Tutorial.stage3", "-Level1Tutorial.stage3"], _stages);
        PlayToTheEnd(fx);

        _stages.Clear();
        // The loop above also stops on the out-of-moves screen, so the win has to be checked
        // separately.
        Assert.True(fx.Parts.Screens.Manager.IsScreenInList(LevelManager.LEVEL_COMPLETED_SCREEN_NAME), "level one was lost");
        var completed = Assert.IsType<LevelCompletedScreen>(fx.Parts.Screens.Manager.OpenScreens[^1].Value);
        Assert.True(fx.WaitFor(() => completed.ContinueButton!.Interactable));
        fx.Host.ClickObject(completed.ContinueButton!.gameObject);
        Assert.True(fx.WaitFor(() => manager.IsTutorialRuning && ui.Masks.Count > 0), "the level-two tutorial did not start");
        Assert.True(ui.Masks.Count >= 5, $"{ui.Masks.Count} masks");
        var tapAt = ui.Masks[2].transform.Position;
        var hits2 = Hits(fx, tapAt);
        Assert.True(fx.WaitFor(() => !CServiceLocator.Resolve<IGameHUD>()!.IsInputLock && !fx.Parts.Screens.HUD.ObjectiveIntro!.gameObject.ActiveSelf));
        fx.Host.ClickObject(ui.Masks[2].gameObject);
        Assert.True(fx.WaitFor(() => _stages.Contains("+Level2Tutorial.stage3")), "the rocket stage did not start: " + string.Join(",", _stages) + " hits " + hits2 + " lock " + CServiceLocator.Resolve<IGameHUD>()!.IsInputLock + " moves " + fx.Level.RemainMove + " end " + fx.Level.IsGameplayEnd + " cell " + ui.Masks.FirstOrDefault()?.Cell?.Index + " bead " + ui.Masks.FirstOrDefault()?.Cell?.HaveBeadInside + " group " + (ui.Masks.Count > 0 ? fx.Level.Grid!.GetSameBeadCell(ui.Masks[0].Cell!).Count : -1) + " masks " + ui.Masks.Count);
        // The rocket stage lights a single cell. Its boost shows that the tap on the group of five
        // or more left a rocket there.
        var rocket = Assert.Single(ui.Masks);
        Assert.True(rocket.Cell!.HaveBoostInside);
        fx.Host.ClickObject(rocket.gameObject);
        Assert.True(fx.WaitFor(() => !manager.IsTutorialRuning));
        Assert.Equal(2, SavedSettings.GetInt(TutorialManager.TUTORIAL_LEVEL_KEY));
        Assert.Contains("-Level2Tutorial.stage3", _stages);
        PlayToTheEnd(fx);
        Assert.Empty(cap.Errors);

        // The first-levels trackers follow stages 1 and 3 of both tutorials.
        var steps = analytics.For(Engine.GameAnalyticsStandIn.Service).Where(c => c.Kind == "progression")
            .Select(c => $"{c.Name} {(string?)c.Payload!["p1"]} {(string?)c.Payload!["p2"]}").ToArray();
        // Looks each step up on its own, so other progression events may lie between them and
        // their order is not checked.
        foreach (var step in new[]
                 {
                     "Start Level1Tutorial ShowCube_1", "Complete Level1Tutorial ShowCubeDone_2", "Start Level1Tutorial ShowQuest_3",
                     "Complete Level1Tutorial ShowQuestDone_4", "Start Level2Tutorial ShowCube_1", "Complete Level2Tutorial ShowCubeDone_2",
                     "Start Level2Tutorial ShowRocket_3", "Complete Level2Tutorial ShowRocketDone_4",
                 })
            Assert.Contains(step, steps);
    }

    /// <summary>
    /// Taps a playable cell whenever the board is at rest and steps one frame at a time. The limit
    /// of 30000 frames turns a level that hangs into a failure with its number.
    /// </summary>
    private static void PlayToTheEnd(GameFixture fx)
    {
        var orders = CServiceLocator.Resolve<IExecutionOrderManager>()!;
        var hud = CServiceLocator.Resolve<IGameHUD>()!;
        // A lost level counts as ended too, so a caller that needs a win checks for the completed
        // screen itself.
        bool Ended() => fx.Parts.Screens.Manager.IsScreenInList(LevelManager.LEVEL_COMPLETED_SCREEN_NAME)
            || fx.Parts.Screens.Manager.IsScreenInList(LevelManager.OUT_OF_MOVE_SCREEN_NAME);
        for (int frame = 0; frame < 30000 && !Ended(); frame++)
        {
            // The search for a cell stands last, so the board is scanned only when play is open,
            // both order counters are at zero and input is unlocked. A tap during a fall could hit
            // a cell whose bead is about to change.
            if (!fx.Level.IsGameplayEnd && orders.MoverOrder <= 0 && orders.RemainBoostForBlast <= 0 && !hud.IsInputLock && Tappable(fx.Level.Grid!) is { } cell)
                fx.Host.ClickObject(cell.gameObject);
            fx.Host.Step();
        }
        Assert.True(Ended(), $"level {fx.Level.LevelId} did not end");
    }

    private static string Hits(GameFixture fx, System.Numerics.Vector3 world)
    {
        var hits = new List<PointerHit>();
        Scene.Current.RaycastAll(fx.Host.WorldToScreen(world), hits);
        return string.Join(",", hits.Select(h => h.Target.Name + ":" + h.SortingLayer + "/" + h.SortingOrder));
    }

    /// <summary>
    /// Scans column by column from (1, 1) to (9, 9) and returns the first cell that holds a boost
    /// or a bead in a group of at least two. Null means there is no tap this frame, and the caller
    /// just steps on.
    /// </summary>
    private static Cell? Tappable(GridManager grid)
    {
        for (int x = 1; x <= 9; x++)
            for (int y = 1; y <= 9; y++)
            {
                var cell = grid.GetCell(x, y);
                // The grid can have gaps, so a missing cell is passed over before its properties
                // are read.
                if (cell == null || !cell.IsUseable || cell.IsBlock) continue;
                if (cell.HaveBoostInside || (cell.HaveBeadInside && grid.GetSameBeadCell(cell).Count > 1)) return cell;
            }
        return null;
    }
}
