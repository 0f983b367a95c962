/*
 * Gives the analyser tests a board, a real Analyzer and doubles that record what it does to them.
 * PictureBead and LitRocket store the pictures, pulses, flights and highlights they receive,
 * FakeProfile stands in for the player, and AnalyzerFixture writes the loss-related inputs and
 * events to Broadcasts as text, in order of arrival. Tests place their special pieces first and
 * call FillNoMoves afterwards, since it fills just the cells that are still empty.
 */
using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Items;
using Game.Profile;
using Game.Board;

namespace Game.Tests.Board.DeadLock;

// Records the picture, the pulse and the shuffle flight the analysis gives it.
public sealed class PictureBead : TestBead
{
    public EStateBead State = EStateBead.Normal;
    public int ToyCalls;
    public bool Pulsing;
    /// <summary>
    /// Stays null for a bead that was not sent flying, which the shuffle test reads as "still in
    /// its old cell".
    /// </summary>
    public Cell? ShuffleTarget;

    public override void SetToy(EColor toyColor, EStateBead stateBead)
    {
        ToyCalls++;
        State = stateBead;
        base.SetToy(toyColor, stateBead);
    }

    public override void ShowHintBeat() => Pulsing = true;

    public override void StopHintBeat() => Pulsing = false;

    public override void StartShuffelMove(Cell targetCell) => ShuffleTarget = targetCell;
}

public sealed class LitRocket : TestRocket
{
    /// <summary>
    /// Null means neither method was called, so a test can tell an untouched rocket from one that
    /// was switched off.
    /// </summary>
    public bool? Lit;

    public override void HighlightBoost() => Lit = true;

    public override void DisableHighlight() => Lit = false;
}

public sealed class FakeProfile : StubProfile
{
    /// <summary>
    /// Creating the profile is enough to register it as the IPlayerProfile service.
    /// </summary>
    public FakeProfile() => CServiceLocator.Register<IPlayerProfile>(this);

    public int CrownRush { get; set; } = -1;
    public int CurrentLevel { get; set; } = 12;
    public readonly List<EBoostType> Spent = new();

    public override int CrownRushLevel => CrownRush;

    public override void DecreaseBoostCount(EBoostType boostType) => Spent.Add(boostType);

    public override int GetCurrentLevel() => CurrentLevel;
}

/// <summary>A laid-out 9 by 9 board with the real analyser and a record of what it broadcasts.</summary>
public sealed class AnalyzerFixture : IDisposable
{
    public readonly BoardFixture Board = new();
    public readonly Analyzer Analyzer;
    public readonly FakeProfile? Profile;
    public readonly List<string> Broadcasts = new();

    /// <summary>
    /// Board is created by its field initialiser, so it exists before this body runs. Without a
    /// profile, the constructor registers none and Profile stays null.
    /// </summary>
    public AnalyzerFixture(bool layout = true, bool withProfile = true)
    {
        if (withProfile) Profile = new FakeProfile();
        Analyzer = new Analyzer(Board.Grid);
        // The grid must use this same instance, or its settle step would act on an analyser the
        // tests cannot see.
        Board.Grid.SetAnalyzerForTests(Analyzer);
        Board.Inputs.ListenToInput(EInputEvent.RetireGamePlayClick, () => Broadcasts.Add("RetireGamePlayClick"));
        Board.Events.ListenToEvent<int, bool>(ETypeEvent.OnLoseGamePlay, (level, b) => Broadcasts.Add($"OnLoseGamePlay({level},{b})"));
        Board.Events.ListenToEvent<string, int, string, string>(ETypeEvent.OnCurrencyChange,
            (a, b, c, d) => Broadcasts.Add($"OnCurrencyChange({a},{b},{c},{d})"));
        if (layout) Board.Layout();
    }

    public PictureBead Bead(int x, int y, EColor color)
    {
        var bead = Board.Make<PictureBead>($"b{x}{y}");
        bead.ItemColor = color;
        Board.Cell(x, y).AttachInsideItem(bead, true);
        return bead;
    }

    public LitRocket Rocket(int x, int y)
    {
        var rocket = Board.Make<LitRocket>($"r{x}{y}");
        Board.Cell(x, y).AttachInsideItem(rocket, true);
        return rocket;
    }

    /// <summary>Fills every empty play cell so that no two neighbours share a colour (five colours on diagonals).</summary>
    public void FillNoMoves()
    {
        // A step in x changes the sum by 1 and a step in y by 2, and neither is a multiple of 5,
        // so fillers cannot match each other: (1, 1) gets colour 4, (2, 1) gets 5 and (1, 2) gets
        // 1. Beads placed earlier are not considered, so a filler may touch one of its own colour.
        for (int x = 1; x <= 9; x++)
            for (int y = 1; y <= 9; y++)
                if (Board.Cell(x, y).IsEmpty) Bead(x, y, (EColor)(1 + (x + 2 * y) % 5));
    }

    /// <summary>
    /// The cast throws for a rocket or another kind of piece, so use it just where a PictureBead is
    /// known to be.
    /// </summary>
    public PictureBead BeadAt(int x, int y) => (PictureBead)Board.Cell(x, y).InsideItem!;

    public void Dispose() => Board.Dispose();
}
