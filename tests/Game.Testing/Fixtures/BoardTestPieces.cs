/*
 * Supplies simple board pieces whose behaviour tests can set and whose hooks write to a shared
 * CallLog as "label.Hook" entries. BoardFixture.Make gives a piece its Log and Label; without a
 * log the pieces work the same but record nothing. Ordinary pieces deactivate themselves when
 * collected, while the three boosts go through TestBoosts: collection adds them to the execution
 * order manager, and ImmediateBlast later reports them done and switches their object off. Return
 * values matter as much as the log, since they tell the caller whether a tap is a move and whether
 * a collected piece has gone.
 */
using System.Numerics;
using Engine;
using Game.Framework;
using Game.Items;
using Game.Board;

namespace Game.Testing;

/// <summary>A shared record of calls, so tests can check the order things happened in.</summary>
public sealed class CallLog
{
    /// <summary>
    /// Entries stay in call order and duplicates are kept, so a test can check both sequence and
    /// number of calls. Clear it after setup to leave out the entries made while pieces were
    /// attached.
    /// </summary>
    public readonly List<string> Calls = new();

    public void Add(string call) => Calls.Add(call);

    public void Clear() => Calls.Clear();
}

/// <summary>What every test piece records: hooks, hits and collections.</summary>
public interface ITestPiece
{
    string Label { get; set; }
    CallLog? Log { get; set; }
}

// A plain bead: a tap pops its group of two or more, a lone bead is no move; a hit takes it.
public class TestBead : Bead, ITestPiece
{
    public string Label { get; set; } = "bead";
    public CallLog? Log { get; set; }
    public bool PutsMask { get; set; }
    public override bool InstanceCollecting => false;
    public override bool IsPutCellMask => PutsMask;

    public override Vector3 Position
    {
        get => base.Position;
        set
        {
            // Logged before the base setter runs, so the entry comes ahead of anything the move
            // itself records. An assignment made before Log is set passes unrecorded.
            Log?.Add($"{Label}.Position");
            base.Position = value;
        }
    }

    public override void OnActive(Cell parentCell)
    {
        Log?.Add($"{Label}.OnActive");
        base.OnActive(parentCell);
    }

    public override void SetSortLayer(int yIndex)
    {
        Log?.Add($"{Label}.SetSortLayer({yIndex})");
        base.SetSortLayer(yIndex);
    }

    public override EExcuteResult Execute(Cell cell)
    {
        Log?.Add($"{Label}.Execute");
        // Only judges the tap and removes nothing. A group of 1 gives Invalid and a group of 2
        // gives Match. The grid manager must already be known to the bead, as a null one throws
        // here.
        var group = _gridManager!.GetSameBeadCell(cell);
        return group.Count >= 2 ? EExcuteResult.Match : EExcuteResult.Invalid;
    }

    public override void DestroyItem(bool isEmit, bool isCountAsObjective)
    {
        // Broadcast before Deactivate, while the bead is still active. The cast makes the
        // argument's static type Item rather than TestBead. Without emission, listeners get the
        // far-off point (-20000, 0) in place of the bead's position; with isCountAsObjective
        // false, nothing is sent.
        if (isCountAsObjective)
            _eventManager?.BroadcastEvent(ETypeEvent.OnItemCollect, (Item)this, isEmit ? new Vector2(Position.X, Position.Y) : new Vector2(-20000, 0));
        Deactivate();
    }

    public override bool OnCollectItem(Cell collectorCell, bool isEmit, Item? collectorItem)
    {
        Log?.Add($"{Label}.Collect");
        // Passes true, so a collected bead always announces itself as a goal piece; calling
        // DestroyItem directly with false removes it silently.
        DestroyItem(isEmit, true);
        return true;
    }
}

// A blocker with a number of lives: every accepted blast or hit takes one; it leaves at 0.
public class TestBlocker : Item, IDestroyable, ITestPiece
{
    public string Label { get; set; } = "blocker";
    public CallLog? Log { get; set; }
    public int Lives { get; set; } = 1;
    public bool AcceptsBlasts { get; set; } = true;
    public EItemType Kind { get; set; } = EItemType.Lego;
    public bool Freezable { get; set; } = true;
    public bool HostsBubble { get; set; } = true;
    public bool PutsMask { get; set; }
    /// <summary>
    /// Holds refused blasts as well as accepted ones, with the blaster's colour, which the log
    /// entry leaves out.
    /// </summary>
    public readonly List<(EColor Color, bool FirstTime)> Blasts = new();

    public override bool InstanceCollecting => false;
    public override EItemType Type => Kind;
    public override uint SubType => 0;
    public override bool CanHostBubble => HostsBubble;
    public override bool IsPutCellMask => PutsMask;
    public override bool CouldFreeze() => Freezable;

    public override Vector3 Position
    {
        get => base.Position;
        set
        {
            Log?.Add($"{Label}.Position");
            base.Position = value;
        }
    }

    public override void OnActive(Cell parentCell)
    {
        Log?.Add($"{Label}.OnActive");
        base.OnActive(parentCell);
    }

    public override void SetSortLayer(int yIndex)
    {
        Log?.Add($"{Label}.SetSortLayer({yIndex})");
        base.SetSortLayer(yIndex);
    }

    public bool IsBlastItem(Cell parentCell, EColor blasterColor, bool isFirstTime)
    {
        Blasts.Add((blasterColor, isFirstTime));
        Log?.Add($"{Label}.Blast({isFirstTime})");
        // Only the first call of a blast can be accepted, and only while AcceptsBlasts is on.
        // Lives is not touched here; it drops in OnCollectItem.
        return AcceptsBlasts && isFirstTime;
    }

    public override EExcuteResult Execute(Cell cell)
    {
        Log?.Add($"{Label}.Execute");
        return EExcuteResult.Match;
    }

    /// <summary>
    /// Ignores both flags and broadcasts no OnItemCollect, unlike TestBead, so a blocker's removal
    /// does not reach listeners of that event from here.
    /// </summary>
    public override void DestroyItem(bool isEmit, bool isCountAsObjective) => Deactivate();

    public override bool OnCollectItem(Cell collectorCell, bool isEmit, Item? collectorItem)
    {
        Log?.Add($"{Label}.Collect");
        // Lowered first, then tested. With Lives at 2, the first hit leaves 1 and returns false,
        // so the blocker stays; the second leaves 0, deactivates it and returns true. A blocker
        // set to 0 also goes at its first hit.
        if (--Lives > 0) return false;
        DestroyItem(isEmit, true);
        return true;
    }
}

// An overlay that taps and pops pass by; a direct collection removes it.
public class TestBubble : Bubble, ITestPiece
{
    public string Label { get; set; } = "bubble";
    public CallLog? Log { get; set; }
    public override bool InstanceCollecting => false;
    public override uint SubType => 0;
    /// <summary>
    /// Invalid whatever the cell holds, so a tap on the bubble itself is no move.
    /// </summary>
    public override EExcuteResult Execute(Cell cell) => EExcuteResult.Invalid;
    public override void DestroyItem(bool isEmit, bool isCountAsObjective) => Deactivate();

    public override bool OnCollectItem(Cell collectorCell, bool isEmit, Item? collectorItem)
    {
        Log?.Add($"{Label}.Collect");
        Deactivate();
        return true;
    }
}

// A piece that leaves only at the bottom row.
public class TestDoll : Doll, ITestPiece
{
    public string Label { get; set; } = "doll";
    public CallLog? Log { get; set; }
    public override bool InstanceCollecting => false;
    public override uint SubType => 0;
    public override EExcuteResult Execute(Cell cell) => EExcuteResult.Invalid;
    public override void DestroyItem(bool isEmit, bool isCountAsObjective) => Deactivate();
    /// <summary>
    /// Refuses every ordinary collection and logs nothing; ForceCollect is the call that removes
    /// the doll and says so in the log.
    /// </summary>
    public override bool OnCollectItem(Cell collectorCell, bool isEmit, Item? collectorItem) => false;

    /// <summary>
    /// Records the requested kind without storing it or calling the base, so the log is the place
    /// to check it.
    /// </summary>
    public override void SetDoll(EDollsType dollType) => Log?.Add($"{Label}.SetDoll({dollType})");

    public override bool ForceCollect(Cell collectorCell, bool isEmit)
    {
        Log?.Add($"{Label}.ForceCollect");
        Deactivate();
        return true;
    }
}

// Boosts count themselves in as a pending blast when collected and report done after a tail time.
public class TestRocket : Rocket, ITestPiece
{
    public string Label { get; set; } = "rocket";
    public CallLog? Log { get; set; }
    public float BlastTime { get; set; } = 0.1f;
    public override bool InstanceCollecting => false;
    /// <summary>
    /// Follows RocketType, so changing the direction also changes which goal sub-type the rocket
    /// stands for. Execute does not follow it and answers HRocket for each direction.
    /// </summary>
    public override uint SubType => (uint)RocketType;
    public override ETypeRoket RocketType { get; set; }
    public override string BoostName => "Rocket";
    public override EExcuteResult Execute(Cell cell) => EExcuteResult.HRocket;
    public override void ExcuteComboBoost(Cell cell, Boost secondBoost) { }
    public override void DestroyItem(bool isEmit, bool isCountAsObjective) => Deactivate();

    public override bool OnCollectItem(Cell collectorCell, bool isEmit, Item? collectorItem)
    {
        Log?.Add($"{Label}.Fire");
        // Returns true at once although the rocket's object is still active; it is switched off
        // only when ImmediateBlast runs.
        TestBoosts.Fire(this, BlastTime);
        return true;
    }

    public override void ImmediateBlast() => TestBoosts.Blast(this, BlastTime);
}

/// <summary>
/// Works like TestRocket but has a single sub-type, 0, so goals do not tell one bomb from another.
/// </summary>
public class TestBomb : Bomb, ITestPiece
{
    public string Label { get; set; } = "bomb";
    public CallLog? Log { get; set; }
    public float BlastTime { get; set; } = 0.1f;
    public override bool InstanceCollecting => false;
    public override uint SubType => 0;
    public override string BoostName => "Bomb";
    public override EExcuteResult Execute(Cell cell) => EExcuteResult.Bomb;
    public override void ExcuteComboBoost(Cell cell, Boost secondBoost) { }
    public override void DestroyItem(bool isEmit, bool isCountAsObjective) => Deactivate();

    public override bool OnCollectItem(Cell collectorCell, bool isEmit, Item? collectorItem)
    {
        Log?.Add($"{Label}.Fire");
        TestBoosts.Fire(this, BlastTime);
        return true;
    }

    public override void ImmediateBlast() => TestBoosts.Blast(this, BlastTime);
}

/// <summary>
/// Works like TestRocket, with the sub-type taken from ColorType, so cubes of different colours
/// count as different goal pieces.
/// </summary>
public class TestCube : Cube, ITestPiece
{
    public string Label { get; set; } = "cube";
    public CallLog? Log { get; set; }
    public float BlastTime { get; set; } = 0.1f;
    public override bool InstanceCollecting => false;
    public override uint SubType => (uint)ColorType;
    public override EColor ColorType { get; set; }
    public override string BoostName => "Cube";
    public override EExcuteResult Execute(Cell cell) => EExcuteResult.BCube;
    public override void ExcuteComboBoost(Cell cell, Boost secondBoost) { }
    public override void DestroyItem(bool isEmit, bool isCountAsObjective) => Deactivate();

    public override bool OnCollectItem(Cell collectorCell, bool isEmit, Item? collectorItem)
    {
        Log?.Add($"{Label}.Fire");
        TestBoosts.Fire(this, BlastTime);
        return true;
    }

    public override void ImmediateBlast() => TestBoosts.Blast(this, BlastTime);
}

/// <summary>
/// Holds the two halves of a boost's life for the rocket, bomb and cube. Both need an
/// IExecutionOrderManager in the locator and throw without one. Each Fire should be followed by one
/// Blast, so that what was added to the execution order is also taken out.
/// </summary>
internal static class TestBoosts
{
    // A collected boost counts itself in as a pending blast and blasts at once.
    public static void Fire(Boost boost, float blastTime) =>
        CServiceLocator.Resolve<IExecutionOrderManager>()!.AddBoostToExecutionList(boost);

    // Its work done, the blast reports back after its tail time and the boost leaves the scene.
    public static void Blast(Boost boost, float blastTime)
    {
        // The tail time goes to the manager, so the boost's object can be switched off straight
        // away instead of staying active for the delay, 0.1 by default.
        CServiceLocator.Resolve<IExecutionOrderManager>()!.RemoveFromExecutionOrder(blastTime);
        boost.gameObject.SetActive(false);
    }
}
