/*
 * Follows a balloon through its two steps: the first valid hit turns it into a dog, and the second
 * collects it. FlyingBoard supplies the cells, goals and a list of flights, and tests drive the
 * balloon through its cell with colour pops, direct hits or taps. A collected balloon flies only
 * while a goal still needs it, and the goal is lowered on arrival; otherwise it is put away at
 * once. Tests that don't step the host see only what happens immediately.
 */
using Engine;
using Game.Board;
using Game.Framework;
using Game.Items;

namespace Game.Tests.Items.Flying;

public sealed class BalloonTests : IDisposable
{
    private readonly FlyingBoard _b = new();

    public void Dispose() => _b.Dispose();

    /// <summary>
    /// Derived from what can be observed, and the order matters: an inactive balloon is gone, an
    /// active one no longer in its cell is flying, and only one still in place is told apart by
    /// IsPopped. It works only for a balloon placed at (5,5).
    /// </summary>
    private string State(Bladder balloon) => !balloon.gameObject.ActiveSelf ? "gone"
        : !ReferenceEquals(_b.Cell(5, 5).InsideItem, balloon) ? "flying"
        : balloon.IsPopped ? "dog" : "balloon";

    /// <summary>
    /// A pop counts only in the balloon's own colour, even once it is a dog, so "blue pop, red pop"
    /// stops at the dog. Direct hits ignore colour and mix freely with pops.
    /// </summary>
    [Theory]
    [InlineData("blue pop", "dog")]
    [InlineData("red pop", "balloon")]
    [InlineData("blue pop, blue pop", "flying")]
    [InlineData("blue pop, red pop", "dog")]
    [InlineData("hit", "dog")]
    [InlineData("blue pop, hit", "flying")]
    [InlineData("hit, hit", "flying")]
    [InlineData("tap", "balloon")]
    public void Pops_of_its_colour_and_direct_hits_turn_it_into_its_dog_and_then_collect_it(string actions, string expected)
    {
        // A goal with subtype 0 accepts this blue balloon, and the red one in the goal-met case
        // below.
        _b.Goals((EItemType.Bladder, 0, 1));
        var balloon = _b.Balloon(5, 5, EColor.Blue);
        _b.FillRest();
        foreach (var action in actions.Split(", "))
        {
            switch (action)
            {
                case "blue pop": _b.Cell(5, 5).BlastLastItem(EColor.Blue, true, null); break;
                case "red pop": _b.Cell(5, 5).BlastLastItem(EColor.Red, true, null); break;
                case "hit": _b.Cell(5, 5).CollectLastItem(true, null); break;
                case "tap": Assert.False(_b.Tap(5, 5)); break;
            }
        }
        Assert.Equal(expected, State(balloon));
        Assert.Equal(expected == "flying" ? 1 : 0, _b.Flights.Count);
        Assert.Empty(_b.Audio.Clips);
    }

    /// <summary>
    /// The same pop sent again with false as its second argument must not count. Step goes from 2
    /// to 1 and stays there, whereas two pops with true would collect the balloon.
    /// </summary>
    [Fact]
    public void A_pops_second_delivery_leaves_it_alone()
    {
        var balloon = _b.Balloon(5, 5, EColor.Blue);
        _b.Cell(5, 5).BlastLastItem(EColor.Blue, true, null);
        _b.Cell(5, 5).BlastLastItem(EColor.Blue, false, null);
        Assert.Equal(1, balloon.Step);
    }

    [Fact]
    public void Two_rockets_in_one_move_collect_it_and_it_flies_lowers_its_goal_and_leaves_on_arrival()
    {
        _b.Goals((EItemType.Bladder, (uint)EColor.Blue, 1));
        var balloon = _b.Balloon(5, 5, EColor.Blue);
        // Two rockets crossing its cell in one move: each is a direct hit with the rocket as the collector.
        var first = _b.F.Rocket(5, 9, ETypeRoket.Vertical);
        // The rockets are never set off; they are only passed in as collectors.
        var second = _b.F.Rocket(1, 5, ETypeRoket.Horizontal);
        _b.FillRest();
        // The result tells whether the item was collected: false for the hit that only turns it
        // into a dog, true for the one that finishes it.
        Assert.False(_b.Cell(5, 5).CollectLastItem(true, first));
        Assert.True(_b.Cell(5, 5).CollectLastItem(true, second));
        Assert.Equal([("Bladder", 0)], _b.Flights);
        // The flight has started but the goal is untouched. The update of -1 may come only once
        // the balloon has landed and been switched off.
        Assert.Empty(_b.F.ObjectiveUpdates);
        Assert.True(balloon.gameObject.ActiveSelf);
        Assert.True(_b.F.Host.StepUntil(() => !balloon.gameObject.ActiveInHierarchy, 600));
        Assert.Equal([(0, -1)], _b.F.ObjectiveUpdates);
        Assert.False(balloon.gameObject.ActiveSelf);
        // Taken again, it is a fresh balloon out of any flier.
        var again = _b.F.Take<Bladder>(Generator.BLADDER_POOL);
        // The pool must hand back the very same object, otherwise the checks on its parent, Step
        // and IsPopped would say nothing about reuse.
        Assert.Same(balloon, again);
        again.SetData(EColor.Red);
        Assert.Null(again.transform.Parent);
        Assert.Equal((2, false), (again.Step, again.IsPopped));
    }

    [Theory]
    [InlineData("goal met")]
    [InlineData("no goal")]
    public void A_balloon_collected_without_a_goal_to_fly_to_is_put_away_at_once(string level)
    {
        if (level == "goal met")
        {
            // Uses up the only goal with another balloon, which needs two hits. Its flight is then
            // cleared from the list, so the empty check below concerns just the second balloon.
            _b.Goals((EItemType.Bladder, 0, 1));
            _b.Balloon(8, 8, EColor.Red);
            _b.Cell(8, 8).CollectLastItem(true, null);
            _b.Cell(8, 8).CollectLastItem(true, null);
            Assert.True(_b.Objectives.CheckForObjectiveAchivment());
            _b.Flights.Clear();
        }
        var balloon = _b.Balloon(5, 5, EColor.Blue);
        _b.Cell(5, 5).CollectLastItem(true, null);
        Assert.True(_b.Cell(5, 5).CollectLastItem(true, null));
        Assert.Empty(_b.Flights);
        // No frame has been stepped, so the balloon must be inactive and its cell empty by the
        // time the collecting call returns.
        Assert.False(balloon.gameObject.ActiveSelf);
        Assert.Null(_b.Cell(5, 5).InsideItem);
    }

    [Fact]
    public void Popped_its_order_follows_the_dog_while_the_hidden_balloon_keeps_its_own()
    {
        var balloon = _b.Balloon(5, 5, EColor.Green);
        _b.Cell(5, 5).CollectLastItem(true, null);
        balloon.SetSortLayer(3);
        // The first value belongs to the balloon's own sprite and the second to the dog's, so
        // layer 3 must show as 40 on the dog while the balloon's sprite stands at 50.
        Assert.Equal((50, 40), (balloon.SpriteView!.SortingOrder, balloon.DogSprites[0].SortingOrder));
    }
}
