/*
 * Checks how ObjectiveManager counts collected pieces against goals, what it announces and what it
 * tells the HUD. Each test starts with a reset service locator, an event bus, a RecordingHud and a
 * listener for OnObjectivesSet, and then creates its own manager. The manager looks for the bus
 * while it is being constructed, so the services must be in place first. Pieces reach it as
 * OnItemCollect events through Collect or by direct AddObjectiveCount calls. Results are read from
 * the goals, the HUD's Calls and the _announced list.
 */
using System.Numerics;
using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Items;
using Game.Board;

namespace Game.Tests.Board;

/// <summary>
/// Carries just the type and sub-type, the two values that goals are matched on; the other
/// overrides are inert.
/// </summary>
internal sealed class TestPiece : Item
{
    private readonly EItemType _type;
    private readonly uint _subType;

    public TestPiece(EItemType type, uint subType = 0)
    {
        _type = type;
        _subType = subType;
    }

    public override EItemType Type => _type;

    public override uint SubType => _subType;

    public override bool InstanceCollecting => false;

    public override EExcuteResult Execute(Cell cell) => EExcuteResult.Invalid;

    public override void DestroyItem(bool isEmit, bool isCountAsObjective) { }

    public override bool OnCollectItem(Cell collectorCell, bool isEmit, Item? collectorItem) => false;
}

/// <summary>
/// Listing IGameHUD on this class ties its members to the public methods below, and HudFakeBase
/// supplies any that are not declared here.
/// </summary>
internal sealed class RecordingHud : HudFakeBase, IGameHUD
{
    /// <summary>
    /// Keeps the calls in order as text. A "fly" entry comes from the overload with a piece and a
    /// position, a "number" entry from the one with just an index, so tests can tell which was
    /// used.
    /// </summary>
    public List<string> Calls { get; } = new();

    public void CollectObjctive(Item item, int index, Vector2 position, int count) =>
        Calls.Add($"fly {item.Type}/{item.SubType} to {index} from {position.X},{position.Y} by {count}");

    public void CollectObjctive(int index, int count) => Calls.Add($"number {index} by {count}");

    public bool IsInputLock => false;
    public void SetLockInput() { }
    public void SetUnlockInput() { }
    public void ResetInputLock() { }
    public void SetLockBackButtonState(bool lockState) { }
}

public class ObjectiveManagerTests : IDisposable
{
    private static readonly uint Red = (uint)EColor.Red, Blue = (uint)EColor.Blue;
    private readonly EventManager _events;
    private readonly RecordingHud _hud = new();
    private readonly List<(EItemType, uint, uint)> _announced = new();

    public ObjectiveManagerTests()
    {
        // Clear the locator first, as it is shared static state; a reset after the registrations
        // would drop them again.
        CServiceLocator.ResetForTests();
        _events = new EventManager();
        CServiceLocator.Register<IGameHUD>(_hud);
        _events.ListenToEvent<EItemType, uint, uint>(ETypeEvent.OnObjectivesSet, Announced);
    }

    private void Announced(EItemType type, uint subType, uint count) => _announced.Add((type, subType, count));

    /// <summary>
    /// Leaves no services behind in the shared locator for the tests that run next.
    /// </summary>
    public void Dispose() => CServiceLocator.ResetForTests();

    private static ObjectiveData Goal(EItemType type, uint subType, uint count) => new(type, subType, count);

    /// <summary>
    /// Sends the piece as Item, not as the TestPiece that type inference would pick.
    /// </summary>
    private void Collect(EItemType type, uint subType = 0, float x = 1, float y = 2) =>
        _events.BroadcastEvent<Item, Vector2>(ETypeEvent.OnItemCollect, new TestPiece(type, subType), new Vector2(x, y));

    [Fact]
    public void A_repeated_key_installs_only_the_first_and_later_goals_keep_their_positions()
    {
        var objectives = new ObjectiveManager();
        objectives.SetObjectives(new[]
        {
            Goal(EItemType.Bead, Red, 20), Goal(EItemType.Bead, Red, 5), Goal(EItemType.Ice, 0, 7), Goal(EItemType.Bead, 0, 30),
        });

        var installed = new List<IObjective>();
        using (var e = objectives.GetObjectives()) while (e.MoveNext()) installed.Add(e.Current);
        // The second goal repeats the key (Bead, Red) and is dropped with its count of 5. Indexes
        // are positions in the list passed in, so Ice keeps 2 and does not move up to 1.
        Assert.Equal(new[] { (0, 20), (2, 7), (3, 30) }, installed.Select(o => (o.Index, o.RemainCount)));
        Assert.Equal(new ItemData(EItemType.Ice), installed[1].Item);
        Assert.Equal(new[] { (EItemType.Bead, Red, 20u), (EItemType.Ice, 0u, 7u), (EItemType.Bead, 0u, 30u) }, _announced);
    }

    [Fact]
    public void A_piece_counts_for_its_exact_key_first_then_for_its_kind()
    {
        var objectives = new ObjectiveManager();
        objectives.SetObjectives(new[] { Goal(EItemType.Bead, 0, 10), Goal(EItemType.Bead, Red, 5) });

        // Red has its own goal, which drops from 5 to 4 while the sub-type 0 goal stays at 10.
        // Blue has none and falls back to sub-type 0, taking it from 10 to 9. Ice matches nothing.
        Collect(EItemType.Bead, Red);
        Collect(EItemType.Bead, Blue, -20000, 0);
        Collect(EItemType.Ice);

        Assert.Equal(4, objectives.GetObjectiveState(EItemType.Bead, Red)!.RemainCount);
        Assert.Equal(9, objectives.GetObjectiveState(EItemType.Bead, 0)!.RemainCount);
        // GetObjectiveState looks up the exact key alone, while FindObjective also falls back to
        // sub-type 0.
        Assert.Null(objectives.GetObjectiveState(EItemType.Bead, Blue));
        Assert.Same(objectives.GetObjectiveState(EItemType.Bead, 0), objectives.FindObjective(EItemType.Bead, Blue));
        Assert.Equal(new[] { "fly Bead/4 to 1 from 1,2 by -1", "fly Bead/1 to 0 from -20000,0 by -1" }, _hud.Calls);
    }

    [Fact]
    public void A_finished_goal_still_takes_pieces_until_the_check_marks_it()
    {
        var objectives = new ObjectiveManager();
        objectives.SetObjectives(new[] { Goal(EItemType.Bead, Red, 1), Goal(EItemType.Bead, Blue, 1) });

        Collect(EItemType.Bead, Red);
        // The goal is already at 0 but not yet marked, so this piece still matches: the count
        // stays at 0 and the HUD gets a second call.
        Collect(EItemType.Bead, Red);
        Assert.Equal(0, objectives.GetObjectiveState(EItemType.Bead, Red)!.RemainCount);
        Assert.Equal(2, _hud.Calls.Count);

        // The check marks finished goals and returns true once all are achieved; here Blue still
        // needs one piece.
        Assert.False(objectives.CheckForObjectiveAchivment());
        Assert.True(objectives.GetObjectiveState(EItemType.Bead, Red)!.IsAchive);
        Collect(EItemType.Bead, Red);
        Assert.Equal(2, _hud.Calls.Count);

        Collect(EItemType.Bead, Blue);
        Assert.True(objectives.CheckForObjectiveAchivment());
        Assert.True(objectives.CheckForObjectiveAchivment());
    }

    [Fact]
    public void Count_changes_show_on_the_goal_and_stop_once_it_is_achieved()
    {
        var objectives = new ObjectiveManager();
        objectives.SetObjectives(new[] { Goal(EItemType.Ice, 0, 3), Goal(EItemType.Bead, Red, 1) });

        objectives.AddObjectiveCount(new TestPiece(EItemType.Ice), 2);
        // No goal exists for Ice sub-type 5, so the change goes to the sub-type 0 goal: 3 + 2 - 4
        // = 1.
        objectives.AddObjectiveCount(EItemType.Ice, 5, -4);
        Assert.Equal(1, objectives.GetObjectiveState(EItemType.Ice, 0)!.RemainCount);
        Assert.Equal(new[] { "fly Ice/0 to 0 from -1000,-1000 by 2", "number 0 by -4" }, _hud.Calls);

        objectives.AddObjectiveCount(EItemType.Ice, 0, -10);
        Assert.Equal(0, objectives.GetObjectiveState(EItemType.Ice, 0)!.RemainCount);

        objectives.AddObjectiveCount(EItemType.Bead, Red, -1);
        objectives.CheckForObjectiveAchivment();
        _hud.Calls.Clear();
        // Red was marked by the check and Pig has no goal, so neither call changes a count or
        // reaches the HUD.
        objectives.AddObjectiveCount(EItemType.Bead, Red, 3);
        objectives.AddObjectiveCount(EItemType.Pig, 0, 3);
        Assert.Empty(_hud.Calls);
        Assert.Equal(0, objectives.GetObjectiveState(EItemType.Bead, Red)!.RemainCount);
    }

    [Fact]
    public void A_count_above_the_field_is_held_at_1023_instead_of_wrapping()
    {
        var objectives = new ObjectiveManager();
        // 1023 is the largest ten-bit number: without the limit 1030 would wrap to 6, and 1023 + 5
        // to 4.
        objectives.SetObjectives(new[] { Goal(EItemType.Bead, Red, 1030) });
        var goal = objectives.GetObjectiveState(EItemType.Bead, Red)!;
        Assert.Equal(1023, goal.RemainCount);
        objectives.AddObjectiveCount(EItemType.Bead, Red, 5);
        Assert.Equal(1023, goal.RemainCount);
        Assert.False(objectives.CheckForObjectiveAchivment());
    }

    [Fact]
    public void A_new_level_replaces_the_objectives()
    {
        var objectives = new ObjectiveManager();
        objectives.SetObjectives(new[] { Goal(EItemType.Bead, Red, 1) });
        Collect(EItemType.Bead, Red);
        objectives.CheckForObjectiveAchivment();
        // Same key as before, but the achieved mark must not carry over.
        objectives.SetObjectives(new[] { Goal(EItemType.Bead, Red, 2) });
        Assert.False(objectives.GetObjectiveState(EItemType.Bead, Red)!.IsAchive);
        Assert.False(objectives.CheckForObjectiveAchivment());
        // With no goals nothing is left open, so the check answers true.
        objectives.SetObjectives(Array.Empty<ObjectiveData>());
        Assert.True(objectives.CheckForObjectiveAchivment());
    }

    [Fact]
    public void Without_an_event_bus_the_error_is_logged_and_nothing_is_counted()
    {
        CServiceLocator.ResetForTests();
        // Start capturing before the manager exists, because the error is logged in its
        // constructor.
        using var cap = Log.Capture();
        var objectives = new ObjectiveManager();
        Assert.Equal(new[] { "Event Manager is null" }, cap.Errors);
        objectives.SetObjectives(new[] { Goal(EItemType.Bead, Red, 3) });
        // The event still goes out on _events, but this manager has no subscription to it.
        Collect(EItemType.Bead, Red);
        Assert.Equal(3, objectives.GetObjectiveState(EItemType.Bead, Red)!.RemainCount);
        Assert.Empty(_announced);
    }

    [Fact]
    public void Without_a_hud_counting_still_works()
    {
        CServiceLocator.ResetForTests();
        // The reset removed the services; put back the same bus that Collect broadcasts on and
        // leave the HUD out.
        CServiceLocator.Register<IEventManager>(_events);
        var objectives = new ObjectiveManager();
        objectives.SetObjectives(new[] { Goal(EItemType.Bead, Red, 3) });
        Collect(EItemType.Bead, Red);
        objectives.AddObjectiveCount(EItemType.Bead, Red, 2);
        // One piece collected and two added: 3 - 1 + 2 = 4.
        Assert.Equal(4, objectives.GetObjectiveState(EItemType.Bead, Red)!.RemainCount);
        Assert.Empty(_hud.Calls);
    }
}
