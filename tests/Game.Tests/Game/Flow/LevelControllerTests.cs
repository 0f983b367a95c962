/*
 * Checks the rules a level applies when it starts: its cost in hearts, its move budget, its
 * default objective and the cut for league play. The tests hand made-up LevelData straight to
 * InitializeLevel, listen to the events it sends and query the level afterwards. League play is
 * set up through the game's current level and the profile's league index, both of which must be in
 * place before InitializeLevel runs.
 */
using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Items;
using Game.Board;

namespace Game.Tests.GameFlow;

public sealed class LevelControllerTests
{
    private static LevelData Level(int moves, ObjectiveData[]? objectives)
    {
        var level = new LevelData();
        level.SetData(new CellData[LevelData.CellCount], [1000, 2000, 3000], objectives, moves);
        return level;
    }

    /// <summary>
    /// A pass costs a tenth of the full budget and the fraction is dropped: 45 - 3 × 4.5 = 31.5
    /// gives 31. Seven passes give 13.5, so 13, and ten passes are held at seven. Half a pass on 20
    /// costs 1 and leaves 19.
    /// </summary>
    [Theory]
    [InlineData(45, 0f, 45)]
    [InlineData(45, 3f, 31)]
    [InlineData(45, 7f, 13)]
    [InlineData(45, 10f, 13)]
    [InlineData(20, 0.5f, 19)]
    public void Each_league_pass_cuts_a_tenth_of_the_budget_and_at_most_seven(int budget, float multi, int expected) =>
        Assert.Equal(expected, LevelManager.LeagueBudget(budget, multi));

    [Fact]
    public void A_level_start_takes_a_heart_sets_the_budget_and_the_default_objective()
    {
        using var fx = new GameFixture();
        var hearts = new List<int>();
        var moves = new List<int>();
        var objectives = new List<(EItemType, uint, uint)>();
        fx.Events.ListenToEvent<int>(ETypeEvent.OnRemoveHeart, hearts.Add);
        fx.Events.ListenToEvent<int>(ETypeEvent.OnMoveCountUpdate, moves.Add);
        fx.Events.ListenToEvent<EItemType, uint, uint>(ETypeEvent.OnObjectivesSet, (k, s, c) => objectives.Add((k, s, c)));

        // Zero moves and a null objective list both mean "not given": the level falls back to
        // DEFAULT_MOVE_COUNT and to 50 green beads. An empty list is different, as the second
        // start shows.
        fx.Level.InitializeLevel(Level(0, null), 4);
        Assert.Equal(new[] { 1 }, hearts);
        Assert.Equal(new[] { LevelManager.DEFAULT_MOVE_COUNT }, moves);
        Assert.Equal(new[] { (EItemType.Bead, (uint)EColor.Green, 50u) }, objectives);
        Assert.Equal(4, fx.Level.LevelId);
        Assert.False(fx.Level.IsGameplayEnd);

        // An empty list has every objective met: the first settle wins.
        fx.Level.InitializeLevel(Level(12, []), 5);
        Assert.True(fx.Level.IsLevelEnd());
        Assert.True(fx.Level.IsGameplayEnd);
        Assert.True(fx.Level.IsObjectiveAchive(EItemType.Bead, 3));
        Assert.Equal(0, fx.Level.RemainObjectiveAchive(EItemType.Bead, 3));
    }

    [Fact]
    public void A_league_level_cuts_the_budget_and_starts_the_league_at_one()
    {
        using var fx = new GameFixture();
        // Level 241 makes this a league game, while 200 is the description being played. League
        // index 0 is raised to 1, and the first round leaves the 45 moves uncut.
        fx.Game.SetCurrentLevel(241);
        fx.Game.Profile!.SetLeagueIndex(0);
        fx.Level.InitializeLevel(Level(45, []), 200);
        Assert.Equal(1, fx.Level.PlayerLeagueLevel);
        Assert.Equal(1, fx.Level.LastPlayedLeagueLevel);
        Assert.Equal(45, fx.Level.RemainMove);
        Assert.True(fx.Level.IsLeague);

        // Three passes through the forty league descriptions.
        fx.Game.Profile!.SetLeagueIndex(121);
        // Index 121 lies three rounds of forty in, so the budget is 45 - 13.5 = 31.5, cut to 31.
        fx.Level.InitializeLevel(Level(45, []), 200);
        Assert.Equal(31, fx.Level.RemainMove);
    }

    [Fact]
    public void Objective_queries_fall_back_to_the_kind_and_report_none_as_met()
    {
        using var fx = new GameFixture();
        fx.Level.InitializeLevel(Level(10, [new ObjectiveData(EItemType.Bead, 0, 5), new ObjectiveData(EItemType.Bead, 4, 2)]), 1);
        Assert.Equal(1, fx.Level.GetObjectiveIndex(EItemType.Bead, 4));
        // No objective names sub-type 2, so the query falls back to the first bead objective,
        // index 0. Ice has no objective of its kind, which gives -1 and counts as met.
        Assert.Equal(0, fx.Level.GetObjectiveIndex(EItemType.Bead, 2));
        Assert.Equal(-1, fx.Level.GetObjectiveIndex(EItemType.Ice, 0));
        Assert.Equal(2, fx.Level.RemainObjectiveAchive(EItemType.Bead, 4));
        Assert.False(fx.Level.IsObjectiveAchive(EItemType.Bead, 4));
        Assert.True(fx.Level.IsObjectiveAchive(EItemType.Ice, 0));
    }

    [Fact]
    public void A_restart_takes_another_heart_and_replays_the_same_description()
    {
        using var fx = new GameFixture();
        int hearts = 0, loaded = 0;
        fx.Events.ListenToEvent<int>(ETypeEvent.OnRemoveHeart, _ => hearts++);
        fx.Events.ListenToEvent(ETypeEvent.OnGamePlayLoaded, () => loaded++);
        fx.Level.InitializeLevel(Level(9, [new ObjectiveData(EItemType.Bead, 1, 5)]), 6);
        fx.Inputs.BroadcastInput(EInputEvent.OnGameResetClick);
        // One heart is for the first start and one for the restart. OnGamePlayLoaded came once
        // because InitializeLevel on its own does not send it.
        Assert.Equal(2, hearts);
        Assert.Equal(1, loaded);
        Assert.Equal(9, fx.Level.RemainMove);
        Assert.Equal(6, fx.Level.LevelId);
    }
}
