/*
 * Tests how the board puts boosters into bead cells at the start of a level, after a paid continue
 * and in the end bonus. A pool that builds test boosters is registered before the layout, and a
 * fake profile and two listeners record what is spent and reported. The tests start a placement,
 * step the host in frames of 0.05 s and look at the cells at chosen moments. The n-th booster of a
 * placement comes after 0.333 * (n + 1) seconds, and input is released 1.333 s after the last.
 */
using Engine;
using Game.Tests.Board.DeadLock;
using Game.Framework;
using Game.Items;
using Game.Board;

namespace Game.Tests.Board.Boosters;

// Hands out a new test booster for each request of the three booster pools.
internal sealed class BoosterPool : IObjectsPool
{
    private readonly BoardFixture _board;

    /// <summary>
    /// Creating the pool also registers it with the service locator, so callers need not keep the
    /// instance.
    /// </summary>
    public BoosterPool(BoardFixture board)
    {
        _board = board;
        CServiceLocator.Register<IObjectsPool>(this);
    }

    /// <summary>
    /// A name outside these three yields null, and the generic overload passes that null on.
    /// </summary>
    public GameObject? GetObject(string pool) => pool switch
    {
        "Rocket" => _board.Make<TestRocket>("rocket").gameObject,
        "Bomb" => _board.Make<TestBomb>("bomb").gameObject,
        "Cube" => _board.Make<TestCube>("cube").gameObject,
        _ => null,
    };

    public T? GetObject<T>(string pool) where T : class => GetObject(pool)?.GetComponent<T>();
    public void StartPoolingAsync() { }
    public void StartPooling2() { }
    public void AddListenerToLoadProcess(LoadProcessListener listener) { }
}

public class BoosterPlacementTests : IDisposable
{
    /// <summary>
    /// Seconds between the last booster of a placement and the release of the input.
    /// </summary>
    private const float Unlock = 1.333f;
    private readonly BoardFixture _f = new();
    private readonly FakeProfile _profile = new();
    private readonly List<string> _events = new();

    public BoosterPlacementTests()
    {
        new BoosterPool(_f);
        _f.Layout();
        _f.Events.ListenToEvent<string, int, string, string>(ETypeEvent.OnCurrencyChange, (a, b, c, d) => _events.Add($"{a},{b},{c},{d}"));
        _f.Events.ListenToEvent(ETypeEvent.OnGamePlayStartUp, () => _events.Add("OnGamePlayStartUp"));
    }

    public void Dispose() => _f.Dispose();

    private void Beads(int count)
    {
        // Fills rows from the bottom, nine beads each, and cycles through five colours: index 0
        // goes to (1, 1), index 9 to (1, 2).
        for (int i = 0; i < count; i++) _f.Bead(1 + i % 9, 1 + i / 9, (EColor)(1 + i % 5));
    }

    private List<Boost> Boosts()
    {
        // The result follows cell order, column by column, not the order of placement.
        var list = new List<Boost>();
        for (int x = 1; x <= 9; x++)
            for (int y = 1; y <= 9; y++)
                if (_f.Cell(x, y).BoostInside is { } b) list.Add(b);
        return list;
    }

    // Runs whole 0.05 s frames up to a moment after the placement started.
    private void RunTo(float seconds, ref float now)
    {
        // Rounding absorbs float error in the division, which could otherwise add or lose a frame.
        // The caller's clock advances by whole frames, so later calls can name absolute times.
        int frames = (int)Math.Round((seconds - now) / 0.05f);
        _f.Host.Step(frames);
        now += frames * 0.05f;
    }

    /// <summary>
    /// Counts from the current moment, unlike RunTo, and rounds up so that at least the given time
    /// passes.
    /// </summary>
    private void Run(float seconds) => _f.Host.Step((int)Math.Ceiling(seconds / 0.05f));

    private static bool[] Choice(bool rocket, bool bomb, bool cube) => [rocket, bomb, cube];

    [Fact]
    public void Chosen_boosters_come_one_after_another_are_spent_and_reported_and_then_the_input_is_released()
    {
        Beads(30);
        float now = 0;
        _f.Grid.SetUpBoost(Choice(true, false, true));
        // No frame has run yet: spending and reporting happen when the placement is set up, before
        // any booster appears.
        Assert.Equal([EBoostType.Rocket, EBoostType.Cube], _profile.Spent);
        Assert.Equal(["Rocket,-1,GamePlay,Start", "Cube,-1,GamePlay,Start"], _events);

        // The rocket is due at 0.666 s and the cube at 0.999 s, so each is checked just before and
        // just after its moment.
        RunTo(0.65f, ref now);
        Assert.Empty(Boosts());
        RunTo(0.70f, ref now);
        Assert.IsAssignableFrom<Rocket>(Assert.Single(Boosts()));
        RunTo(0.95f, ref now);
        Assert.Single(Boosts());
        RunTo(1.0f, ref now);
        Assert.Equal(2, Boosts().Count);
        Assert.Contains(Boosts(), b => b is Cube);

        // The release is due at 0.999 + 1.333 = 2.332 s. Input is unlocked first, then the board
        // is checked for a deadlock, and the start event comes last.
        RunTo(2.3f, ref now);
        Assert.DoesNotContain("SetUnlockInput", _f.Log.Calls);
        RunTo(2.35f, ref now);
        Assert.Equal(["SetUnlockInput", "IsDeadLock"], _f.Log.Calls.Where(c => c is "SetUnlockInput" or "IsDeadLock"));
        Assert.Equal("OnGamePlayStartUp", _events[^1]);
    }

    [Theory]
    [InlineData(1, 4)]
    [InlineData(5, 6)]
    [InlineData(0, 2)]
    public void A_running_crown_rush_adds_rocket_and_bomb_pairs_that_are_neither_spent_nor_reported(int level, int expected)
    {
        _profile.CrownRush = level;
        Beads(30);
        _f.Grid.SetUpBoost(Choice(false, false, false));
        // Runs just past the last booster: four of them are due by 0.333 * 5 = 1.665 s. Level 0
        // still brings one pair.
        Run(0.333f * (expected + 1) + 0.05f);
        var boosts = Boosts();
        Assert.Equal(expected, boosts.Count);
        Assert.Equal(expected / 2, boosts.Count(b => b is Rocket));
        Assert.Empty(_profile.Spent);
        Assert.DoesNotContain(_events, e => e.StartsWith("Rocket") || e.StartsWith("Bomb"));
    }

    [Fact]
    public void With_too_few_bead_cells_the_list_is_taken_from_its_end_and_a_booster_left_over_is_not_spent()
    {
        _f.Bead(3, 2, EColor.Red);
        _f.Bead(5, 7, EColor.Blue);
        // Three boosters are chosen for two bead cells. The rocket takes the last cell in the
        // list, the bomb the one before, and the cube finds none, so it is neither spent nor
        // reported.
        _f.Grid.SetUpBoost(Choice(true, true, true));
        Run(1.2f);
        Assert.IsAssignableFrom<Rocket>(_f.Cell(5, 7).InsideItem);
        Assert.IsAssignableFrom<Bomb>(_f.Cell(3, 2).InsideItem);
        Assert.Equal([EBoostType.Rocket, EBoostType.Bomb], _profile.Spent);
        Assert.Equal(2, _events.Count(e => e.EndsWith("Start")));
    }

    [Fact]
    public void Nothing_to_place_releases_the_input_on_the_next_frame()
    {
        Beads(30);
        _f.Grid.SetUpBoost(Choice(false, false, false));
        // With no booster to wait for, the 1.333 s delay does not apply.
        _f.Host.Step(2);
        Assert.Contains("SetUnlockInput", _f.Log.Calls);
        Assert.Equal(["OnGamePlayStartUp"], _events);
    }

    [Fact]
    public void The_fourth_continue_places_six_boosters_in_six_cells_and_releases_the_input_twice()
    {
        Beads(20);
        // Value 4 starts two placements of three boosters side by side, and each holds its own
        // input lock. Both finish at 1.332 + 1.333 s, so every count below is for the two
        // together.
        _f.Inputs.BroadcastInput(EInputEvent.ContinuGamePlay, 4);
        Assert.Equal(2, _f.Hud.LockCount);
        Run(1.332f + Unlock + 0.05f);
        var boosts = Boosts();
        Assert.Equal(6, boosts.Count);
        Assert.Equal(2, boosts.Count(b => b is Rocket));
        Assert.Equal(2, boosts.Count(b => b is Cube));
        Assert.Equal(0, _f.Hud.LockCount);
        Assert.Equal(2, _events.Count(e => e == "OnGamePlayStartUp"));
        Assert.Empty(_profile.Spent);
        Assert.DoesNotContain(_events, e => e.EndsWith("Start"));
    }

    [Theory]
    [InlineData(6, 6)]
    [InlineData(4, 4)]
    public void A_second_continue_placement_reuses_chosen_cells_only_when_no_other_is_free(int beads, int boosts)
    {
        // Draws of 0 keep every shuffle in list order, so both placements would pick the same cells.
        using var random = ScriptedRandom.Sequence(0);
        // With six beads the second placement finds three unused cells. With four, one is left and
        // two boosters replace earlier ones, so four cells hold a boost.
        Beads(beads);
        _f.Inputs.BroadcastInput(EInputEvent.ContinuGamePlay, 4);
        Run(1.332f + Unlock + 0.05f);
        Assert.Equal(boosts, Boosts().Count);
    }

    [Theory]
    [InlineData(0, "none")]
    [InlineData(1, "R")]
    [InlineData(2, "RB")]
    [InlineData(3, "RBC")]
    [InlineData(5, "none")]
    public void A_continue_places_the_boosters_of_its_row(int countBoost, string expected)
    {
        Beads(20);
        _f.Inputs.BroadcastInput(EInputEvent.ContinuGamePlay, countBoost);
        Run(1.332f + Unlock + 0.05f);
        // Boosts come in cell order, so the letters are sorted into rocket, bomb, cube before
        // comparing.
        var kinds = string.Concat(Boosts().Select(b => b is Rocket ? "R" : b is Bomb ? "B" : "C").OrderBy(k => "RBC".IndexOf(k[0])));
        Assert.Equal(expected == "none" ? "" : expected, kinds);
        // The lock is released even when the row places nothing.
        Assert.Equal(0, _f.Hud.LockCount);
    }

    [Theory]
    [InlineData("quit")]
    [InlineData("cleared")]
    public void Leaving_the_level_cancels_every_booster_and_the_unlock_still_waiting(string how)
    {
        Beads(30);
        _f.Grid.SetUpBoost(Choice(true, true, true));
        // By 0.7 s just the first booster is in place; the other two and the unlock are still
        // waiting.
        Run(0.7f);
        Assert.Single(Boosts());
        if (how == "quit") _f.Events.BroadcastEvent(ETypeEvent.OnQuitGamePlay);
        else _f.Grid.SetEmptyAllCells();
        // Counted after leaving, because clearing the board may itself remove boosters. The 4 s
        // that follow outlast every pending delay.
        int placed = Boosts().Count;
        Run(4f);
        Assert.Equal(placed, Boosts().Count);
        Assert.DoesNotContain("IsDeadLock", _f.Log.Calls);
        Assert.DoesNotContain("OnGamePlayStartUp", _events);
    }

    [Fact]
    public void After_a_progress_refresh_the_placement_ids_are_forgotten_not_removed()
    {
        Beads(30);
        _f.Grid.SetUpBoost(Choice(true, false, false));
        // Flushing drops the pending placement, so the ids kept by the board no longer belong to
        // it. If the refresh did not forget them, quitting could cancel the unrelated task started
        // next.
        _f.Tasks.FlushAllTasks();
        _f.Events.BroadcastEvent(ETypeEvent.OnRefreshProgress);
        bool ran = false;
        _f.Tasks.StartDelayTask(() => ran = true, 0.1);
        _f.Events.BroadcastEvent(ETypeEvent.OnQuitGamePlay);
        Run(0.3f);
        Assert.True(ran);
        Assert.Empty(Boosts());
    }

    [Fact]
    public void A_cube_whose_head_group_has_no_bead_takes_the_colour_of_the_bead_it_replaces()
    {
        _f.Bead(4, 4, EColor.Purple);
        _f.Grid.SetUpBoost(Choice(false, false, true));
        // The only bead is the one being replaced, so its colour has to be taken over before it is
        // gone.
        Run(0.8f);
        var cube = Assert.IsAssignableFrom<Cube>(_f.Cell(4, 4).InsideItem);
        Assert.Equal(EColor.Purple, cube.ColorType);
    }

    [Theory]
    [InlineData(EItemType.Bomb, typeof(Bomb))]
    [InlineData(EItemType.Rocket, typeof(Rocket))]
    [InlineData(EItemType.Cube, typeof(TestBead))]
    public void The_end_of_level_bonus_puts_a_bomb_or_a_rocket_and_leaves_a_cell_asked_for_anything_else(EItemType kind, Type expected)
    {
        var bead = _f.Bead(6, 6, EColor.Red);
        _f.Grid.AddBoostAtTheEnd(_f.Cell(6, 6), kind);
        Assert.IsAssignableFrom(expected, _f.Cell(6, 6).InsideItem);
        // The replaced bead's object is switched off; for a cube request nothing is placed and the
        // bead stays active.
        Assert.Equal(kind == EItemType.Cube, bead.gameObject.ActiveSelf);
    }
}
