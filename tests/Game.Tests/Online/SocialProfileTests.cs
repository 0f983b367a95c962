/*
 * Exercises the in-memory team cache without a server. With fills a cache with a fixed team, an
 * edit is applied, and Members turns the result into one string that shows order, scores, helps
 * and names together. The cache registers itself in the static service locator and keeps one value
 * in the saved settings, so the constructor and Dispose reset both around each test.
 */
using Engine;
using Game.Framework;
using Game.Online;

namespace Game.Tests.Online;

/// <summary>The team cache on its own.</summary>
public sealed class SocialProfileTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("team-cache-").FullName;

    /// <summary>
    /// Runs before any cache is made: creating a SocialProfile registers it in the locator, and its
    /// donation time is read from whichever settings store is in use.
    /// </summary>
    public SocialProfileTests()
    {
        CServiceLocator.ResetForTests();
        SavedSettings.Use(SettingsStore.Load(Path.Combine(_folder, SavedSettings.FileName)));
    }

    public void Dispose()
    {
        // The store is detached before the folder that its file belongs to is deleted.
        SavedSettings.Use(null);
        CServiceLocator.ResetForTests();
        Directory.Delete(_folder, true);
    }

    private static PlayerTeamMemeber M(long id, int level, int league, int helps = 0, string? name = null) => new(id, name ?? $"p{id}", level, league, helps);

    /// <summary>
    /// Writes each member as id:level/league/helps:name in list order; a member 1 with level 10 and
    /// league 5 becomes "1:10/5/0:p1".
    /// </summary>
    private static string Members(SocialProfile cache) => string.Join(",", cache.TeamMembers().Select(m => $"{m.playerId}:{m.levelIndex}/{m.leagueIndex}/{m.helps}:{m.PlayerName}"));

    private static SocialProfile With(params PlayerTeamMemeber[] members)
    {
        var cache = new SocialProfile();
        cache.SetTeamData(new PlayerTeamData(5, "Crew", "d", 1, 2, 10, 0, 0, "IR", 0), members);
        return cache;
    }

    [Fact]
    public void A_fresh_cache_is_empty_and_finds_nobody_but_still_counts_a_help()
    {
        var cache = new SocialProfile();
        Assert.Same(cache, CServiceLocator.Resolve<ISocialProfile>());
        // Without a team there are no members, the leader id is 0 and the team is not private, but
        // the capacity is already 50.
        Assert.Equal((0, 0L, false, 50), (cache.TeamMemberCount(), cache.TeamLeaderId(), cache.IsPrivateTeam(), cache.TeamMemberMaxCount()));
        Assert.Equal("", cache.GetMemberName(3));
        Assert.Equal("", cache.RemoveTeamMember(3, 0));
        // An unknown id yields -1, yet the team's weekly count still rises, as the next line
        // shows.
        Assert.Equal(-1, cache.AddPlayerHelpCount(3));
        Assert.Equal(1, cache.TeamInfo().weeklyHelps);
    }

    /// <summary>
    /// The order fits level plus league, highest first: B has 20 and A 15. Raising A to 30 puts it
    /// first and makes the team score 30 + 20 = 50; an update for an absent id changes nobody and
    /// gives 15 + 20 = 35. In the league reset, A first rises to 10 + 30 and leads, then drops to
    /// 10 but stays in front, because the reset does not sort; the sum is 30. Some edits also
    /// assert their own return values.
    /// </summary>
    public static TheoryData<string, Action<SocialProfile>, string, int, long> Edits => new()
    {
        // what, the edit on members A=1 (10/5), B=2 (20/0) listed B, A, the members after, the team score, the leader
        { "a score update re-sorts and sums", c => c.UpdateMemberScore(1, 30, 0), "1:30/0/0:p1,2:20/0/0:p2", 50, 1 },
        { "an absent id only recomputes the sum", c => c.UpdateMemberScore(9, 1, 1), "2:20/0/0:p2,1:10/5/0:p1", 35, 1 },
        { "a league reset keeps the order", c => { c.UpdateMemberScore(1, 10, 30); c.ResetLeagueScores(); }, "1:10/0/0:p1,2:20/0/0:p2", 30, 1 },
        { "a duplicate id gives two entries, the first is named and removed",
            c => { c.AddTeamMember(new AddMemberData { playerId = 2, name = "twin", levelScore = 1 }); Assert.Equal("p2", c.GetMemberName(2)); Assert.Equal("p2", c.RemoveTeamMember(2, 0)); },
            "1:10/5/0:p1,2:1/0/0:twin", 0, 1 },
        { "removing an absent id still records a leader", c => Assert.Equal("", c.RemoveTeamMember(9, 77)), "2:20/0/0:p2,1:10/5/0:p1", 0, 77 },
        { "a leader id of 0 keeps the leader", c => Assert.Equal("p1", c.RemoveTeamMember(1, 0)), "2:20/0/0:p2", 0, 1 },
        { "a rename changes the name alone", c => c.UpdatePlayerName("Ana", 9, 1), "2:20/0/0:p2,1:10/5/0:Ana", 0, 1 },
        { "a helps reset clears every member", c => { c.AddPlayerHelpCount(1); c.AddPlayerHelpCount(2); c.ResetTeamHelps(); }, "2:20/0/0:p2,1:10/5/0:p1", 0, 1 },
        { "a new member sorts in without changing the score", c => c.AddTeamMember(new AddMemberData { playerId = 3, name = "n", levelScore = 12, leagueScore = 4 }), "2:20/0/0:p2,3:12/4/0:n,1:10/5/0:p1", 0, 1 },
        { "creating a team leaves the creator alone", c => c.CreateTeam(8, "me", 3, 4, new PlayerTeamData(6, "New", "", 8, 0, 0, 1, 0, "", 0)), "8:3/4/0:me", 0, 8 },
    };

    /// <summary>
    /// An expected score of 0 marks the edits that do not recompute it: setting the team, adding,
    /// removing and renaming leave the number from the team data, whatever the members add up to.
    /// </summary>
    [Theory]
    [MemberData(nameof(Edits))]
    public void Each_edit_leaves_the_members_score_and_leader_as_expected(string what, Action<SocialProfile> edit, string members, int score, long leader)
    {
        var cache = With(M(1, 10, 5), M(2, 20, 0));
        // Pins the start, so a later difference is the work of the edit.
        Assert.Equal("2:20/0/0:p2,1:10/5/0:p1", Members(cache));
        edit(cache);
        // Uses a message instead of Assert.Equal so that a failure names the row as well as the
        // resulting list.
        Assert.True(Members(cache) == members, $"{what}: {Members(cache)}");
        Assert.Equal(score, cache.TeamInfo().teamScore);
        Assert.Equal(leader, cache.TeamLeaderId());
    }

    [Fact]
    public void Team_data_sorts_its_members_and_without_members_leaves_the_list_empty()
    {
        var cache = With(M(1, 12, 0), M(2, 40, 0), M(3, 20, 5));
        // The totals are 12, 40 and 25, so the third member moves ahead of the first.
        Assert.Equal("2,3,1", string.Join(",", cache.TeamMembers().Select(m => m.playerId)));
        var list = cache.TeamMembers();
        cache.SetTeamData(new PlayerTeamData(9, "Other", "x", 4, 0, 0, 1, 0, "", 0), null);
        // The cache empties its existing list and does not swap it for a new one, so code that
        // already holds the list sees the change.
        Assert.Same(list, cache.TeamMembers());
        Assert.Equal((0, 9L, true, "Other"), (cache.TeamMemberCount(), cache.TeamInfo().teamId, cache.IsPrivateTeam(), cache.TeamName()));
        cache.ClearData();
        Assert.Equal(default(PlayerTeamData).teamId, cache.TeamInfo().teamId);
        Assert.Equal("", cache.TeamName());
    }

    [Fact]
    public void A_help_for_the_third_of_five_yields_index_two_and_raises_both_counts()
    {
        var cache = With(M(1, 50, 0), M(2, 40, 0), M(3, 30, 0), M(4, 20, 0), M(5, 10, 0));
        // The result is the zero-based position in the sorted list, not the id.
        Assert.Equal(2, cache.AddPlayerHelpCount(3));
        Assert.Equal(1, cache.TeamMembers()[2].helps);
        Assert.Equal(1, cache.TeamInfo().weeklyHelps);
        Assert.Equal(0, cache.TeamMembers().Where(m => m.playerId != 3).Sum(m => m.helps));
    }

    [Fact]
    public void The_parallel_search_over_fifty_members_with_duplicate_ids_finds_the_lowest_index_and_a_fifty_first_fits()
    {
        // Every seventh member from index 3 on (3, 10, 17 and so on to 45) gets id 99. The scores
        // fall from 1000 by one each, so sorting leaves each member at its own index.
        var members = Enumerable.Range(0, 50).Select(i => M(i % 7 == 3 ? 99 : 100 + i, 1000 - i, 0)).ToArray();
        var cache = With(members);
        // A parallel search could meet a later 99 first, depending on timing. Repeating it 200
        // times makes it likely that such a result would show.
        for (var round = 0; round < 200; round++) Assert.Equal(3, cache.FindMember(99));
        Assert.Equal(3, cache.AddPlayerHelpCount(99));
        // The sum over the team is 1, so only the first of the seven entries was credited.
        Assert.Equal(1, cache.TeamMembers().Sum(m => m.helps));
        cache.UpdatePlayerName("first", 0, 99);
        Assert.Equal(["first", "p99"], cache.TeamMembers().Where(m => m.playerId == 99).Select(m => m.PlayerName).Take(2));

        cache.AddTeamMember(new AddMemberData { playerId = 500, name = "extra" });
        // The maximum of 50 is only reported; adding a member does not enforce it.
        Assert.Equal(51, cache.TeamMemberCount());
        Assert.Equal(50, cache.TeamMemberMaxCount());
    }

    [Fact]
    public void The_time_since_asking_for_lives_lives_in_saved_settings()
    {
        var cache = new SocialProfile();
        Assert.Equal(0f, cache.DonationPassedTime);
        SavedSettings.SetFloat(SocialProfile.ASK_DONATION_KEY, 12.5f);
        Assert.Equal(12.5f, cache.DonationPassedTime);
        cache.DonationPassedTime = 3f;
        // Reads with the literal key, not the constant, which pins the name under which the value
        // is stored.
        Assert.Equal(3f, SavedSettings.GetFloat("AskDK"));
    }
}
