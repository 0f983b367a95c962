using System.Numerics;
using Game.Board;
using Game.Framework;
using Game.Gameplay;
using Game.Items;
using Game.Tests.LevelEnd;

namespace Game.Tests.Items.Obstacles.Behaviour;

/// <summary>
/// The real board and templates with a sound recorder; kinds are laid by the board's own generator, and a goal
/// stand-in answers collect reports with a flight the way the HUD does for pieces that fly their own parts.
/// </summary>
public sealed class KindBoard : IDisposable
{
    public readonly ObstacleBoard B = new();
    public readonly FakeAudio Audio = new();
    public readonly Vector2 Goal = new(0f, 4f);

    /// <summary>While true, a report with a board position gets its flight, as while the goal is open.</summary>
    public bool GoalOpen = true;

    public int FlightsAsked;

    public KindBoard()
    {
        SwapperPig.RemoveEventListener();
        Snowman.ClearSnowmen();
        F.Board.Hud.FloorAtZero = true;
        F.Board.Events.ListenToEvent<Item, Vector2>(ETypeEvent.OnItemCollect, (item, at) =>
        {
            if (!GoalOpen || at.X <= -100f || item is not IObjectiveMover mover) return;
            FlightsAsked++;
            mover.StartMovement(Goal, 0);
        });
    }

    public PieceFixture F => B.F;

    public Cell Cell(int x, int y) => B.Cell(x, y);

    private Generator Gen => F.Board.Grid.BoardGenerator!;

    public T Lay<T>(int x, int y, EItemType type, uint subType = 0) where T : Item
    {
        var cell = Cell(x, y);
        var inside = type == EItemType.SwapperPig ? Gen.GenerateInsideItem(type, subType, 0) : null;
        if (inside != null)
        {
            cell.AttachInsideItem(inside, true);
            return (T)inside;
        }
        Gen.GenerateFillItem(cell, type, subType, 0);
        return (T)cell.FillItem!;
    }

    /// <summary>A 2 by 2 piece with its top-left corner at (x, top), laid corner by corner as the set-up does.</summary>
    public T LayBlock<T>(int x, int top, EItemType type, uint subType) where T : Item
    {
        Gen.GenerateFillItem(Cell(x, top), type, subType, 1);
        Gen.GenerateFillItem(Cell(x, top - 1), type, subType, 3);
        Gen.GenerateFillItem(Cell(x + 1, top), type, subType, 2);
        Gen.GenerateFillItem(Cell(x + 1, top - 1), type, subType, 4);
        return (T)Cell(x, top).FillItem!;
    }

    public int Sounds(EClipName clip) => Audio.Clips.Count(c => c == clip);

    public int Reports(Item piece) => F.Collected.Count(c => ReferenceEquals(c.Item, piece));

    /// <summary>Lays beads of a colour and pops them with a tap on the first.</summary>
    public void Pop(EColor color, params (int X, int Y)[] cells)
    {
        foreach (var (x, y) in cells) F.Bead(x, y, color);
        B.FillRest();
        Assert.True(B.Tap(cells[0].X, cells[0].Y));
    }

    public void Settle() => F.Host.StepUntil(() => F.Settled, 2000);

    public void Dispose()
    {
        SwapperPig.RemoveEventListener();
        Snowman.ClearSnowmen();
        B.Dispose();
    }
}
