/*
 * Plays one action against one obstacle and compares the outcome, written as a short sentence,
 * with a table. For each row the test sets the pot's drop and the board's first random group,
 * places the kind through ObstacleBoard, lets Act perform the action and has Describe turn the
 * piece, its cell and the recorded goals into text. The surroundings are laid only in Act, after
 * the piece is in place, so that each action decides which beads border it.
 */
using Game.Board;
using Game.Items;

namespace Game.Tests.Items.Obstacles;

/// <summary>Each kind at (5,5) met by a pop beside it, a pop touching it twice, a direct hit and a tap.</summary>
public sealed class ObstacleReactionTests : IDisposable
{
    private readonly ObstacleBoard _b = new();

    public void Dispose() => _b.Dispose();

    /// <summary>
    /// The kind string is read by ObstacleBoard.Place, the action by Act, and the result must equal
    /// Describe's text to the letter. "pop red on two sides" shows that one pop counts once: lego/2
    /// ends at 1 layer, not 0, although two of the popped beads touch it.
    /// </summary>
    public static TheoryData<string, string, string> Cases() => new()
    {
        { "ice", "pop red beside", "gone, 1 goal without flight" },
        { "ice", "pop red on two sides", "gone, 1 goal without flight" },
        { "ice", "hit", "gone, 1 goal without flight" },
        { "ice", "tap", "stays" },
        { "lego/2", "pop red beside", "layers 1" },
        { "lego/2", "pop blue beside", "layers 1" },
        { "lego/2", "pop red on two sides", "layers 1" },
        { "lego/2", "hit", "layers 1" },
        { "lego/2", "tap", "layers 2" },
        { "lego/0", "pop red beside", "gone, 1 goal with flight" },
        { "lego/0", "hit", "gone, 1 goal with flight" },
        { "colorlego/red/1", "pop red beside", "layers 0" },
        { "colorlego/red/1", "pop blue beside", "layers 1" },
        { "colorlego/red/1", "pop red on two sides", "layers 0" },
        { "colorlego/red/1", "hit", "layers 0" },
        { "colorlego/red/0", "pop red beside", "gone, 1 goal with flight" },
        { "colorlego/red/0", "pop blue beside", "layers 0" },
        { "metallego", "pop red beside", "stays" },
        { "metallego", "pop red on two sides", "stays" },
        { "metallego", "hit", "gone, 1 goal with flight" },
        { "metallego", "quiet removal", "gone, 1 goal with flight" },
        { "prison", "pop red beside", "gone, 1 goal with flight, then Bead Red" },
        { "prison", "pop blue beside", "gone, 1 goal with flight, then Bead Red" },
        { "prison", "hit", "gone, 1 goal with flight, then Bead Red" },
        { "prison", "tap", "stays" },
        { "pumpkin", "pop red beside", "hits 2" },
        { "pumpkin", "pop red on two sides", "hits 2" },
        { "pumpkin", "hit", "hits 2" },
        { "pumpkin", "tap", "hits 3" },
        { "chicken/2", "pop red beside", "lives 2" },
        { "chicken/2", "pop red on two sides", "lives 2" },
        { "chicken/2", "hit", "lives 1" },
        { "chicken/1", "hit", "gone, 1 goal with flight" },
        { "chicken/2", "tap", "lives 2" },
        { "candyjar/red", "pop red beside", "gone, 1 goal with flight" },
        { "candyjar/red", "pop blue beside", "stays" },
        { "candyjar/red", "pop red on two sides", "gone, 1 goal with flight" },
        { "candyjar/red", "hit", "gone, 1 goal with flight" },
        { "candyjar/red", "tap", "stays" },
        { "pot/red", "pop red beside", "gone, 1 goal with flight, then Bead Green" },
        { "pot/red", "pop blue beside", "stays" },
        { "pot/red", "pop red on two sides", "gone, 1 goal with flight, then Bead Green" },
        { "pot/red", "hit", "gone, 1 goal with flight, then Bead Green" },
        { "pot/red", "tap", "stays" },
        { "potion", "pop red beside", "liquid Red" },
        { "potion", "pop blue beside", "liquid Blue" },
        { "potion", "pop red on two sides", "liquid Red" },
        { "potion", "hit", "liquid Yellow" },
        { "potion", "tap", "liquid None" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_kind_answers_pops_hits_and_taps_as_its_rules_say(string kind, string action, string expected)
    {
        // A single threshold of 100 makes the green bead the only possible drop, so the pot rows
        // can name it.
        ColorPot.SetPotGenerationData([100], [new ItemData(EItemType.Bead, (uint)EColor.Green, 0)]);
        // An empty potion that takes a direct hit draws its colour from this group. Yellow is used
        // in none of the pops, so "liquid Yellow" can only come from here.
        _b.F.Board.Level.HeadGroup = new RandomGroupData { RandomItems = [new ItemData(EItemType.Bead, (uint)EColor.Yellow, 0)] };
        var piece = _b.Place(kind, 5, 5);
        Act(action);
        Assert.Equal(expected, Describe(piece, _b.Cell(5, 5)));
    }

    /// <summary>
    /// Performs the action and also checks what the tap returned: true for a pop, false for a tap
    /// on the obstacle itself.
    /// </summary>
    private void Act(string action)
    {
        switch (action)
        {
            case "pop red beside":
            case "pop blue beside":
            {
                var color = action.Contains("red") ? EColor.Red : EColor.Blue;
                // Only (5,6) borders the piece; (6,6) completes the pair, and the tap lands there,
                // away from the obstacle.
                _b.F.Bead(5, 6, color);
                _b.F.Bead(6, 6, color);
                _b.FillRest();
                Assert.True(_b.Tap(6, 6));
                break;
            }
            case "pop red on two sides":
                // An L of three: (4,5) and (5,6) both border the piece.
                _b.F.Bead(4, 5, EColor.Red);
                _b.F.Bead(4, 6, EColor.Red);
                _b.F.Bead(5, 6, EColor.Red);
                _b.FillRest();
                Assert.True(_b.Tap(4, 6));
                break;
            case "hit":
                _b.FillRest();
                // The direct hit and the quiet removal differ only in the first argument, true
                // here and false there.
                _b.Cell(5, 5).CollectLastItem(true, null);
                break;
            case "quiet removal":
                _b.Cell(5, 5).CollectLastItem(false, null);
                break;
            case "tap":
                _b.FillRest();
                Assert.False(_b.Tap(5, 5));
                break;
        }
    }

    /// <summary>
    /// Joins up to three parts: the piece's state or "gone", the goals counted for it, and what is
    /// left in the cell once it has gone. A broken prison gives "gone, 1 goal with flight, then
    /// Bead Red".
    /// </summary>
    private string Describe(Item piece, Cell cell)
    {
        // Both halves are needed: the piece must be active and still be held by one of the cell's
        // three slots. A piece that was switched off but not detached, or the reverse, reads as
        // "gone".
        bool present = piece.gameObject.ActiveSelf
            && (ReferenceEquals(cell.InsideItem, piece) || ReferenceEquals(cell.FillItem, piece) || ReferenceEquals(cell.TransparentItem, piece));
        var parts = new List<string> { present ? State(piece) : "gone" };
        var goals = _b.F.Collected.Where(c => ReferenceEquals(c.Item, piece)).ToList();
        // A goal counted without flight is recorded at a position far off the board to the left,
        // so an X above -100 means a real starting point.
        if (goals.Count > 0) parts.Add($"{goals.Count} goal " + (goals.All(g => g.Position.X > -100) ? "with flight" : "without flight"));
        if (!present && cell.LastItem is { } left) parts.Add($"then {left.Type} {(EColor)left.SubType}");
        return string.Join(", ", parts);
    }

    /// <summary>
    /// ColorLego is covered by the Lego arm, which is why its rows are also written in layers.
    /// Kinds without a counter of their own read "stays".
    /// </summary>
    private static string State(Item piece) => piece switch
    {
        Lego lego => $"layers {lego.PieceCount}",
        Pumpkin pumpkin => $"hits {pumpkin.HitsLeft}",
        Chicken chicken => $"lives {chicken.LifeCount}",
        Potion potion => $"liquid {potion.LiquidColor}",
        _ => "stays",
    };
}
