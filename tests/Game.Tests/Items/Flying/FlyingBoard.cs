/*
 * Builds a board on which saucers, balloons, pockets and cakes can be laid, filled and flown, and
 * records the goal slots handed out. The constructor sets up the fake audio and configuration and
 * clears the static saucer and pocket state before a piece is laid. The placing helpers take a
 * piece from its pool, set its data and then attach it to a cell. Dispose clears the static state
 * again, so old listeners do not reach the next test.
 */
using System.Numerics;
using Engine;
using Game.Board;
using Game.Framework;
using Game.Items;
using Game.Tests.Items.Obstacles;

namespace Game.Tests.Items.Flying;

/// <summary>
/// The obstacle board with the real objectives and a HUD stand-in that hands a collected piece its goal slot as
/// the game's HUD does: a flight to the slot's place while the goal is open, nothing once it is met.
/// </summary>
public sealed class FlyingBoard : IDisposable
{
    public readonly ObstacleBoard B = new();
    public readonly ObjectiveManager Objectives;
    public readonly UFOConfigurationData UfoConfig = new();
    /// <summary>
    /// Grows when a slot is handed out, not when the piece lands. Tests clear it to look at later
    /// pieces alone.
    /// </summary>
    public readonly List<(string Kind, int Index)> Flights = new();

    /// <summary>
    /// Slots lie 1.5 apart along the top: index 0 gives x -1.5, index 1 gives 0 and index 2 gives
    /// 1.5.
    /// </summary>
    public static Vector2 GoalPosition(int index) => new(-1.5f + 1.5f * index, 4.5f);

    public readonly Game.Tests.LevelEnd.FakeAudio Audio;

    public FlyingBoard(bool withUfoConfig = true)
    {
        Audio = new Game.Tests.LevelEnd.FakeAudio();
        // The pieces resolve their services once; the sounds must reach this stand-in.
        Item.ResetSharedServicesForTests();
        if (withUfoConfig) B.F.Board.Config.Add(UFOConfigurationData.ASSET_NAME, UfoConfig);
        UFO.ResetForLevel();
        CakePocket.ResetForLevel();
        Objectives = new ObjectiveManager();
        B.F.Board.Hud.OnCollectObjective = (item, index, position, _) =>
        {
            // An x of -100 or less stands for no open slot: StartMovement is not called and no
            // flight is recorded, so the piece has to leave by itself.
            if (position.X <= -100f || item is not IObjectiveMover mover) return;
            Flights.Add((item.Type.ToString(), index));
            mover.StartMovement(GoalPosition(index), index);
        };
    }

    public PieceFixture F => B.F;

    public Cell Cell(int x, int y) => B.Cell(x, y);

    public void Goals(params (EItemType Type, uint SubType, uint Count)[] goals) =>
        Objectives.SetObjectives(goals.Select(g => new ObjectiveData(g.Type, g.SubType, g.Count)).ToArray());

    public UFO Ufo(int x, int y)
    {
        var ufo = F.Take<UFO>(Generator.UFO_POOL);
        ufo.SetData();
        Cell(x, y).AttachInsideItem(ufo, true);
        return ufo;
    }

    public Bladder Balloon(int x, int y, EColor color)
    {
        var balloon = F.Take<Bladder>(Generator.BLADDER_POOL);
        balloon.SetData(color);
        Cell(x, y).AttachInsideItem(balloon, true);
        return balloon;
    }

    public CakePocket Pocket(int x, int y)
    {
        var pocket = F.Take<CakePocket>(Generator.CAKE_POCKET_POOL);
        pocket.SetData();
        Cell(x, y).AttachInsideItem(pocket, true);
        return pocket;
    }

    public Cake Cake(int x, int y)
    {
        var cake = F.Take<Cake>(Generator.CAKE_POOL);
        cake.SetData();
        Cell(x, y).AttachInsideItem(cake, true);
        return cake;
    }

    public bool Tap(int x, int y) => B.Tap(x, y);

    public void FillRest() => B.FillRest();

    /// <summary>
    /// The result of StepUntil is dropped, so a board still moving after the given frames does not
    /// fail here but in the caller's next check.
    /// </summary>
    public void Settle(int frames = 600) => F.Host.StepUntil(() => F.Settled && !F.Board.Grid.RefreshFlag, frames);

    public void Step(int frames) => F.Host.Step(frames);

    /// <summary>
    /// Raises the fill event without a move. Listening pockets take their cakes inside this call,
    /// before a frame is stepped.
    /// </summary>
    public void StartFill() => F.Board.Events.BroadcastEvent(ETypeEvent.OnStartShifterFillDown);

    public void Dispose()
    {
        UFO.ResetForLevel();
        CakePocket.ResetForLevel();
        B.Dispose();
    }
}
