using Game.Board;
using Game.Framework;
using Game.Items;

namespace Game.Tests.Items.Generators;

/// <summary>The real board and templates, with helpers that lay the generator kinds as the board's set-up does.</summary>
public sealed class GeneratorBoard : IDisposable
{
    public readonly PieceFixture F;

    public GeneratorBoard(float frameDelta = 0.01f)
    {
        F = new PieceFixture(frameDelta);
        GeneratorKinds.ResetForLevel();
        F.Board.Layout();
    }

    public Cell Cell(int x, int y) => F.Cell(x, y);

    public int Locks => F.Board.Hud.LockCount;

    public int DeadLockChecks => F.Board.Log.Calls.Count(c => c == "IsDeadLock");

    /// <summary>A goal of the running level, as the level controller reports what is left of it.</summary>
    public void Goal(EItemType type, uint subType, int remain) => F.Board.Level.Objectives.Add((type, subType, remain));

    /// <summary>Makes a piece through the board's own generator, with its set-up call, in place of what the cell held.</summary>
    public T Put<T>(EItemType type, int x, int y, uint subType = 0, uint meta = 0) where T : Item
    {
        var cell = Cell(x, y);
        cell.ClearInsideItem(false, false);
        F.Board.Grid.GenerateItem(new ItemData(type, subType, meta), cell);
        return (T)(cell.InsideItem is T inside ? inside : cell.FillItem!);
    }

    /// <summary>Fills the empty cells with a yellow and purple chequer, which never makes a group.</summary>
    public void FillRest()
    {
        for (int x = 1; x <= 9; x++)
            for (int y = 1; y <= 9; y++)
                if (Cell(x, y).IsEmpty) F.Bead(x, y, (x + y) % 2 == 0 ? EColor.Yellow : EColor.Purple);
    }

    public int Count<T>() where T : Item
    {
        int n = 0;
        for (int x = 1; x <= 9; x++)
            for (int y = 1; y <= 9; y++)
                if (Cell(x, y).InsideItem is T || Cell(x, y).TransparentItem is T) n++;
        return n;
    }

    /// <summary>A tap as the level controller makes it: one input lock, given back when the tap was no move.</summary>
    public bool Tap(int x, int y)
    {
        F.Board.Hud.SetLockInput();
        bool move = Cell(x, y).ExecuteByInteraction();
        if (!move) F.Board.Hud.SetUnlockInput();
        return move;
    }

    /// <summary>The board has come to rest: every generator's spawning step runs.</summary>
    public void Settle() => F.Board.Events.BroadcastEvent(ETypeEvent.OnFinishAllMoveItems);

    public void Dispose()
    {
        GeneratorKinds.ResetForLevel();
        F.Dispose();
    }
}
