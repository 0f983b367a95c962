/*
 * Feeds LevelValidator.Validate one level at a time and checks its verdict. Cases pairs a name
 * with a change that breaks a level and a piece of the expected message; SoundCases pairs a name
 * with a change that must still pass. Both theories receive just the name, look up the change,
 * apply it in place to a level from TestLevels.Valid() and then validate. The helpers at the top
 * keep the rest of the level sound, so that a reported problem can be tied to one rule.
 */
using Game.Items;
using Game.Board;

namespace Game.Tests.Board;

public class LevelValidatorTests
{
    /// <summary>
    /// Uses random group 0, which the base level has, so a portal case cannot trip the random group
    /// check instead.
    /// </summary>
    private static CellData Portal(EPortalState state, uint id) => new(ECellType.Dynamic, 0, state, id);

    /// <summary>
    /// Takes the corner before the sub-type, the reverse of the ItemData constructor, so that the
    /// sub-type can be left out. Corner 3 of a Hanoi passes its sub-type too, which the validator
    /// reads as the number of tower pieces: 4 is accepted and 3 rejected.
    /// </summary>
    private static ItemData Corner(EItemType type, uint corner, uint subType = 0) => new(type, subType, corner);

    // Lays static pieces on cells; set-up hands out the item list column by column, each from the top down.
    private static void Statics(LevelData level, params (int X, int Y, ItemData Item)[] pieces)
    {
        // Mark all the cells first: the order below is worked out from the cell array and would
        // miss a cell that is not Static yet.
        foreach (var (x, y, _) in pieces) level.SetCell(x, y, new CellData(ECellType.Static));
        // The order comes from the validator itself, so each item lands on the cell that Validate
        // pairs with it. Pieces on (2,9) and (1,9) give (1,9) first, whatever order the caller
        // lists them in.
        var order = LevelValidator.StaticCellOrder(level.CellArray).ToList();
        // Single throws when a static cell has no piece in this call or when two pieces name the
        // same cell. The level must therefore have no other static cells, and a second call with
        // different cells on the same level fails. The old item list is replaced, not extended.
        level.Items = order.Select(c => pieces.Single(p => p.X == c.X && p.Y == c.Y).Item).ToArray();
    }

    private static RandomGroupData Refill() => new() { RandomItems = new[] { TestLevels.Red }, UseForDrop = true };

    /// <summary>
    /// The group has a piece and feeds the refill, so the condition's type or operator is what a
    /// broken case gets reported for.
    /// </summary>
    private static RandomGroupData WithCondition(EConditionType type, EConditionOperator op) => new()
    {
        RandomItems = new[] { TestLevels.Red },
        UseForDrop = true,
        RandomConditions = new[] { new RandomCondition(type, op, 3) },
    };

    /// <summary>
    /// Places the named corners of one box whose corner 1 belongs at (left, top); leaving a corner
    /// out makes an incomplete box.
    /// </summary>
    private static void Pepsi(LevelData level, int left, int top, params uint[] corners)
    {
        var cells = new (int, int, ItemData)[corners.Length];
        for (int i = 0; i < corners.Length; i++)
        {
            uint c = corners[i];
            // Corners run 1 top left, 2 top right, 3 bottom left, 4 bottom right, and y grows
            // upwards, so the lower row is top - 1. With left 4 and top 6, corner 1 goes to (4,6)
            // and corner 4 to (5,5).
            int x = c is 1 or 3 ? left : left + 1, y = c is 1 or 2 ? top : top - 1;
            cells[i] = (x, y, Corner(EItemType.PepsiBox, c));
        }
        Statics(level, cells);
    }

    /// <summary>
    /// Expected is a fragment of the message. Where it gives a cell index, the index follows from a
    /// 9 by 9 board stored row by row from y = 1: cell (2,9) is 8 * 9 + 1 = 73. Validate returns
    /// one problem, so a change that breaks several rules must expect the one that is reported
    /// first.
    /// </summary>
    private static readonly Dictionary<string, (Action<LevelData> Break, string Expected)> Cases = new()
    {
        ["80 cells"] = (l => l.CellArray = l.CellArray[..80], "_cellArray: holds 80 cells"),
        ["82 cells"] = (l => l.CellArray = l.CellArray.Append(new CellData()).ToArray(), "_cellArray: holds 82 cells"),
        ["unknown cell type"] = (l => l.SetCell(2, 1, new CellData(7)), "_cellArray[1] (cell 2,1): has cell type 7"),
        ["static cell without its item"] = (l =>
        {
            // Both cells are in the top row; column 1 comes first, so Red belongs to (1,9) and
            // Blue to (2,9).
            Statics(l, (1, 9, TestLevels.Red), (2, 9, TestLevels.Blue));
            // Cutting the list to one entry still serves (1,9) and leaves (2,9) without an item.
            l.Items = l.Items[..1];
        }, "_cellArray[73] (cell 2,9): is Static but _items has only 1 entries"),
        ["dynamic group outside the list"] = (l => l.SetCell(3, 2, new CellData(ECellType.Dynamic, 1)), "(cell 3,2): is Dynamic with random group 1, but the level has 1 groups"),
        ["dynamic group without pieces"] = (l =>
        {
            // Group 0 is kept and an empty group added as number 1, so the index is within the
            // list and the missing pieces are what gets reported.
            l.RandomGroups = new[] { l.RandomGroups[0], new RandomGroupData() };
            l.SetCell(3, 2, new CellData(ECellType.Dynamic, 1));
        }, "(cell 3,2): is Dynamic with random group 1, which holds no piece"),
        ["portal id 0"] = (l => l.SetCell(1, 1, Portal(EPortalState.Input, 0)), "(cell 1,1): has portal id 0"),
        ["portal id 25"] = (l => l.SetCell(1, 1, Portal(EPortalState.Output, 25)), "has portal id 25; portal ids run from 1 to 24"),
        ["portal state 3"] = (l => l.SetCell(1, 1, new CellData(0x6001 | (1u << 15))), "has portal state 3"),
        ["portal without output"] = (l => l.SetCell(1, 5, Portal(EPortalState.Input, 3)), "portal 3 has 1 input and 0 output cells"),
        ["portal with two inputs"] = (l =>
        {
            // Portal 3 also gets its output below, so the surplus input is the one fault in the
            // pair.
            l.SetCell(1, 5, Portal(EPortalState.Input, 3));
            l.SetCell(2, 5, Portal(EPortalState.Input, 3));
            l.SetCell(3, 9, Portal(EPortalState.Output, 3));
        }, "portal 3 has 2 input and 1 output cells"),
        ["eleven refill groups"] = (l => l.RandomGroups = Enumerable.Range(0, 11).Select(_ => Refill()).ToArray(), "_randomGroups: 11 groups feed the refill"),
        ["no refill group"] = (l => l.RandomGroups[0].UseForDrop = false, "_randomGroups: no group feeds the refill"),
        ["condition type None"] = (l => l.RandomGroups = new[] { WithCondition(EConditionType.None, EConditionOperator.Bigger) }, "_randomGroups[0]: condition 0 has type 0"),
        ["condition type 16"] = (l => l.RandomGroups = new[] { WithCondition((EConditionType)16, EConditionOperator.Bigger) }, "condition 0 has type 16"),
        ["count compared with None"] = (l => l.RandomGroups = new[] { WithCondition(EConditionType.CountOfDoll, EConditionOperator.None) }, "condition 0 (CountOfDoll) compares with None"),
        ["count compared with Or"] = (l => l.RandomGroups = new[] { WithCondition(EConditionType.CountOfMovesLeft, EConditionOperator.Or) }, "compares with Or"),
        ["count compared with NotEqual"] = (l => l.RandomGroups = new[] { WithCondition(EConditionType.CountOfBladder, EConditionOperator.NotEqual) }, "compares with NotEqual"),
        ["count compared with operator 9"] = (l => l.RandomGroups = new[] { WithCondition(EConditionType.CountOfSoap, (EConditionOperator)9) }, "compares with operator 9"),
        ["stars not rising"] = (l => l.StartScoreLimit = new[] { 1000, 1000, 3000 }, "_startScoreLimit[1]: 1000 does not rise"),
        ["stars falling"] = (l => l.StartScoreLimit = new[] { 3000, 2000 }, "_startScoreLimit[1]: 2000 does not rise"),
        ["five stars"] = (l => l.StartScoreLimit = new[] { 1, 2, 3, 4, 5 }, "_startScoreLimit: holds 5 thresholds"),
        ["last star not above 0"] = (l => l.StartScoreLimit = new[] { -5, 0 }, "_startScoreLimit[1]: the last threshold is 0"),
        ["five objectives"] = (l => l.Objectives = Enumerable.Range(1, 5).Select(c => new ObjectiveData(EItemType.Bead, (uint)c, 10)).ToArray(), "_objectivesData: holds 5 objectives"),
        ["repeated objective"] = (l => l.Objectives = new[] { new ObjectiveData(EItemType.Ice, 0, 5), new ObjectiveData(EItemType.Bead, 4, 5), new ObjectiveData(EItemType.Ice, 0, 9) }, "_objectivesData[2]: repeats objective 0 (Ice, sub-type 0)"),
        ["objective count 1024"] = (l => l.Objectives = new[] { new ObjectiveData(EItemType.Bead, 4, 1024) }, "_objectivesData[0]: asks for 1024 pieces"),
        ["objective kind 42"] = (l => l.Objectives = new[] { new ObjectiveData((EItemType)42, 0, 5) }, "_objectivesData[0]: names piece kind 42"),
        ["item kind 42"] = (l => Statics(l, (4, 4, new ItemData((EItemType)42))), "_items[0] (cell 4,4): has piece kind 42"),
        ["group piece kind 300"] = (l => l.RandomGroups[0].RandomItems = new[] { TestLevels.Red, new ItemData((EItemType)300) }, "_randomGroups[0]: piece 1: has piece kind 300"),
        ["overlay kind 42"] = (l => l.TransparentItem = new[] { new StaticItemData(new ItemData((EItemType)42), new IndexData(5, 5)) }, "_transparentItems[0] (cell 5,5): has piece kind 42"),
        ["overlay off the board"] = (l => l.TransparentItem = new[] { new StaticItemData(new ItemData(EItemType.Bubble), new IndexData(10, 5)) }, "_transparentItems[0]: lies on cell (10, 5)"),
        ["spinner of 3"] = (l => Statics(l, (4, 4, new ItemData(EItemType.Spinner, 3, 0))), "_items[0] (cell 4,4): is a spinner of sub-type 3"),
        ["spinner of 6 in a group"] = (l => l.RandomGroups[0].RandomItems = new[] { new ItemData(EItemType.Spinner, 6, 0) }, "_randomGroups[0]: piece 0: is a spinner of sub-type 6"),
        ["box without its bottom-right corner"] = (l => Pepsi(l, 4, 6, 1, 2, 3), "is corner 1 of a PepsiBox whose corner 4 is missing at cell (5, 5)"),
        ["box corner alone"] = (l => Pepsi(l, 4, 6, 4), "(cell 5,5): is corner 4 of a PepsiBox whose corner 1 is missing at cell (4, 6)"),
        ["box at the top edge"] = (l => Statics(l, (4, 9, Corner(EItemType.PepsiBox, 3))), "corner 1 is missing at cell (4, 10)"),
        ["box corner 5"] = (l => Statics(l, (4, 9, Corner(EItemType.PepsiBox, 5))), "is a PepsiBox with corner 5"),
        ["box corners of two kinds"] = (l => Statics(l,
            (4, 6, Corner(EItemType.PepsiBox, 1)), (5, 6, Corner(EItemType.PepsiBox, 2)),
            (4, 5, Corner(EItemType.Hanoi, 3, 4)), (5, 5, Corner(EItemType.PepsiBox, 4))), "corner 3 is missing at cell (4, 5)"),
        ["tower of three"] = (l => Statics(l,
            (4, 6, Corner(EItemType.Hanoi, 1)), (5, 6, Corner(EItemType.Hanoi, 2)),
            (4, 5, Corner(EItemType.Hanoi, 3, 3)), (5, 5, Corner(EItemType.Hanoi, 4))), "(cell 4,5): gives the tower 3 pieces"),
        ["box corner in a group"] = (l => l.RandomGroups[0].RandomItems = new[] { TestLevels.Red, Corner(EItemType.PepsiBox, 1) }, "piece 1: is a corner of a 2 by 2 PepsiBox"),
        ["pot chances shorter than pot items"] = (l =>
        {
            // A ColorPot in the level is what brings the pot table under check; the sound case
            // without pots passes with one pot piece and no thresholds.
            Statics(l, (4, 4, new ItemData(EItemType.ColorPot, 4, 0)));
            l.PotItems = new[] { TestLevels.Red, new ItemData(EItemType.Bomb) };
            // One threshold for two pieces: the counts have to match.
            l.PotItemChance = new[] { 10 };
        }, "_potItemChance: holds 1 thresholds for 2 pot pieces"),
        ["pot chances not ascending"] = (l =>
        {
            // Here the pot is in a random group and not on a cell, which must trigger the same
            // check.
            l.RandomGroups[0].RandomItems = new[] { TestLevels.Red, new ItemData(EItemType.ColorPot, 4, 0) };
            l.PotItems = new[] { TestLevels.Red, new ItemData(EItemType.Bomb), new ItemData(EItemType.Rocket) };
            // The step from 10 to 30 is fine; 20 after 30 is the first that does not rise, hence
            // index 2 in the message.
            l.PotItemChance = new[] { 10, 30, 20 };
        }, "_potItemChance[2]: 20 does not rise above the threshold before it (30)"),
        ["pot chances starting at 0"] = (l =>
        {
            Statics(l, (4, 4, new ItemData(EItemType.ColorPot, 4, 0)));
            l.PotItems = new[] { TestLevels.Red, new ItemData(EItemType.Bomb) };
            // The count matches and the values rise, which leaves the first threshold of 0 as the
            // reason for the rejection.
            l.PotItemChance = new[] { 0, 10 };
        }, "_potItemChance[0]: starts at 0"),
        ["pot level without a pot table"] = (l => Statics(l, (4, 4, new ItemData(EItemType.ColorPot, 4, 0))), "_potItemChance: holds 0 thresholds for 0 pot pieces"),
    };

    /// <summary>
    /// Passes names instead of delegates, since xUnit can list and serialise strings as separate
    /// test cases. It is built from the keys, so a new table entry becomes a test with no further
    /// change.
    /// </summary>
    public static TheoryData<string> CaseNames => new(Cases.Keys);

    /// <summary>
    /// Applies one breaking change and checks that the problem found names the level and contains
    /// the expected fragment.
    /// </summary>
    [Theory]
    [MemberData(nameof(CaseNames))]
    public void A_broken_level_is_rejected_with_its_field(string name)
    {
        var (breakIt, expected) = Cases[name];
        var level = TestLevels.Valid();
        breakIt(level);
        var problem = LevelValidator.Validate(level);
        Assert.NotNull(problem);
        // Describe puts the level name passed here in front of the message, which is checked apart
        // from the fragment.
        var text = problem.Value.Describe("Level7");
        Assert.StartsWith("Level7: ", text);
        Assert.Contains(expected, text);
    }

    /// <summary>
    /// Holds the accepted side of limits tested in Cases: 1023 pieces against 1024, ten refill
    /// groups against eleven, portal id 24 against 25, four objectives against five. Other entries
    /// show where a rule stops applying. Star thresholds may begin below 0 as long as the last is
    /// above 0, portal id 40 passes on a cell whose portal state is None, and TargetColumns and
    /// GenerateCake accept operators that are rejected for counts.
    /// </summary>
    private static readonly Dictionary<string, Action<LevelData>> SoundCases = new()
    {
        ["plain"] = _ => { },
        ["no star thresholds"] = l => l.StartScoreLimit = Array.Empty<int>(),
        ["four star thresholds"] = l => l.StartScoreLimit = new[] { -10, 5, 6, 7 },
        ["absent objectives"] = l => l.Objectives = null,
        ["no objectives"] = l => l.Objectives = Array.Empty<ObjectiveData>(),
        ["four objectives, one per key"] = l => l.Objectives = new[]
        {
            new ObjectiveData(EItemType.Bead, 0, 1023), new ObjectiveData(EItemType.Bead, 4, 5),
            new ObjectiveData(EItemType.Ice, 0, 5), new ObjectiveData(EItemType.Ice, 1, 5),
        },
        ["ten refill groups and more that do not feed it"] = l => l.RandomGroups = Enumerable.Range(0, 12)
            .Select(i => new RandomGroupData { RandomItems = new[] { TestLevels.Red }, UseForDrop = i < 10 }).ToArray(),
        ["groups with sound conditions"] = l => l.RandomGroups = new[]
        {
            WithCondition(EConditionType.CountOfDoll, EConditionOperator.Smaller),
            WithCondition(EConditionType.TargetColumns, EConditionOperator.None),
            WithCondition(EConditionType.GenerateCake, EConditionOperator.Or),
            WithCondition(EConditionType.CountOfMovesLeft, EConditionOperator.And),
        },
        ["portal pair"] = l => { l.SetCell(1, 5, Portal(EPortalState.Input, 24)); l.SetCell(3, 9, Portal(EPortalState.Output, 24)); },
        ["portal id on a cell without a portal"] = l => l.SetCell(1, 1, new CellData(ECellType.Empty, 0, EPortalState.None, 40)),
        ["every cell type"] = l =>
        {
            // These three types take no entry from the item list, so they need no matching item.
            l.SetCell(1, 1, new CellData(ECellType.Ignore));
            l.SetCell(2, 1, new CellData(ECellType.Free));
            l.SetCell(3, 1, new CellData(ECellType.Empty));
            // A static cell does need an entry, but the kind of that entry may be None.
            Statics(l, (4, 1, new ItemData(EItemType.None)));
        },
        ["more items than static cells"] = l => { Statics(l, (4, 4, TestLevels.Red)); l.Items = new[] { TestLevels.Red, TestLevels.Blue }; },
        ["spinners of 4 and 5"] = l => Statics(l, (4, 4, new ItemData(EItemType.Spinner, 4, 0)), (5, 4, new ItemData(EItemType.Spinner, 5, 0))),
        ["whole box"] = l => Pepsi(l, 4, 6, 1, 2, 3, 4),
        ["tower of four"] = l => Statics(l,
            (8, 2, Corner(EItemType.Hanoi, 1)), (9, 2, Corner(EItemType.Hanoi, 2)),
            (8, 1, Corner(EItemType.Hanoi, 3, 4)), (9, 1, Corner(EItemType.Hanoi, 4))),
        ["pot table without pots"] = l => { l.PotItems = new[] { TestLevels.Red }; l.PotItemChance = Array.Empty<int>(); },
        ["pots with their table"] = l =>
        {
            // Two pieces with two rising thresholds above 0 satisfy the checks that a pot switches
            // on.
            Statics(l, (4, 4, new ItemData(EItemType.ColorPot, 4, 0)));
            l.PotItems = new[] { TestLevels.Red, new ItemData(EItemType.Bomb) };
            l.PotItemChance = new[] { 10, 12 };
        },
    };

    public static TheoryData<string> SoundNames => new(SoundCases.Keys);

    /// <summary>
    /// Catches a rule that has become too strict: each change here has to leave the level without a
    /// problem.
    /// </summary>
    [Theory]
    [MemberData(nameof(SoundNames))]
    public void A_sound_level_passes(string name)
    {
        var level = TestLevels.Valid();
        SoundCases[name](level);
        var problem = LevelValidator.Validate(level);
        // Uses True instead of Null so that a failure prints the validator's own description of
        // the problem.
        Assert.True(problem == null, problem?.Describe("Level7"));
    }
}
