/*
 * Holds the behaviour tests shared by the game server's stores, written against IGameStore so that
 * the same cases run on SQLite and PostgreSQL. A test gets its store from Fresh, or from
 * WithPlayers, which fills it by replacing the whole state, and then acts through the store's own
 * methods. Fresh remembers the stores it made and Dispose closes them after the test. Times,
 * tokens, ids of gifts and size limits are passed in by the tests, so results do not hang on the
 * clock or on server settings.
 */
using System.Text.Json;
using LocalServer;
using LocalServer.Data;

namespace Game.Tests.Server;

/// <summary>
/// What every store of the game server must do, whatever keeps its data. A store runs these by
/// deriving a class that makes a fresh, empty store of its kind.
/// </summary>
public abstract class GameStoreContract : IDisposable
{
    private readonly List<IGameStore> _made = new();

    /// <summary>A new, empty store.</summary>
    protected abstract IGameStore CreateStore();

    /// <summary>
    /// Tests take stores from here and not from CreateStore, because a store that is not noted in
    /// the list would stay open after the test.
    /// </summary>
    protected IGameStore Fresh()
    {
        var store = CreateStore();
        _made.Add(store);
        return store;
    }

    public void Dispose()
    {
        foreach (var s in _made) s.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// A fixed UTC time makes exact comparison possible, as with the DonateDate check, and later
    /// moments are derived from it with AddSeconds.
    /// </summary>
    private static readonly DateTime Now = new(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>Players 1..n with nicknames and level scores, and nothing else.</summary>
    protected IGameStore WithPlayers(int n, int level = 50)
    {
        var store = Fresh();
        var s = new ModelState();
        // Scores rise with the id: at the default level of 50, players 1, 2 and 3 have 50, 100 and
        // 150. Device, token and nickname follow the id too, so tests can write "t2" or "P2"
        // directly.
        for (var i = 1; i <= n; i++) s.Players.Add(new PlayerState { Id = i, DeviceId = "d" + i, Token = "t" + i, Nickname = "P" + i, LevelScore = level * i });
        // The ids above were set by hand, so the counter has to be moved past them; with three
        // players the next id is 4.
        s.NextPlayerId = n + 1;
        store.Replace(s);
        return store;
    }

    /// <summary>
    /// The team is named after its leader's id, such as "T1". The leader must already be in the
    /// store, since a refused creation gives null and Value would then throw.
    /// </summary>
    private static long Team(IGameStore store, long leader, int type = 0, int requireLevel = 0) =>
        store.CreateTeam(leader, new NewTeam("T" + leader, "d", requireLevel, 3, type, "Iran"))!.Value;

    [SkippableFact]
    public void A_device_keeps_its_player_and_a_new_device_gets_the_next_id()
    {
        var store = Fresh();
        var first = store.AuthenticateDevice("dev-a", 2, "tok-1", 50);
        var again = store.AuthenticateDevice("dev-a", null, "tok-2", 50);
        var other = store.AuthenticateDevice("dev-b", null, "tok-3", 50);

        Assert.Equal(first.Id, again.Id);
        // The second call passed null as the group, so the 2 from the first call stays, while the
        // token is replaced and the old one stops finding the player.
        Assert.Equal((2, "tok-2"), (again.Group, again.Token));
        Assert.NotEqual(first.Id, other.Id);
        Assert.Null(store.PlayerByToken("tok-1"));
        Assert.Equal(first.Id, store.PlayerByToken("tok-2")!.Id);
    }

    [SkippableFact]
    public void Progress_sets_the_scores_the_boards_and_the_team_score_read()
    {
        var store = WithPlayers(3);
        var team = Team(store, 1);
        Assert.Equal(JoinOutcome.Joined, store.Join(2, team, 50, Now));
        store.SaveProgress(2, "{}", 400, 7);

        Assert.Equal((400, 7), (store.Player(2)!.LevelScore, store.Player(2)!.LeagueScore));
        // The team score adds level and league scores of its members: 50 for the leader and 400 +
        // 7 for player 2, together 457.
        Assert.Equal(50 + 407, store.Team(team)!.Score);
        Assert.Equal(2L, store.TopPlayers(null, 2)[0].Player.Id);
        Assert.Equal("T1", store.TopPlayers(null, 1)[0].TeamName);
        Assert.Equal(10, store.RaiseLeagueScore(2, 10));
        // RaiseLeagueScore keeps the higher value and returns it: 7 goes up to 10, and the later 4
        // leaves it at 10.
        Assert.Equal(10, store.RaiseLeagueScore(2, 4));
    }

    /// <summary>
    /// Player 2 has a level score of 100 in all four rows. Type 0 lets him in, type 1 turns the
    /// join into a request, a required level of 1000 is above his score, and room 0 leaves no place
    /// beside the leader.
    /// </summary>
    [SkippableTheory]
    [InlineData(0, 0, 1, JoinOutcome.Joined)]
    [InlineData(1, 0, 1, JoinOutcome.Requested)]
    [InlineData(0, 1000, 1, JoinOutcome.LevelTooLow)]
    [InlineData(0, 0, 0, JoinOutcome.Full)]
    public void Joining_a_team_follows_its_type_level_and_room(int type, int requireLevel, int room, JoinOutcome expected)
    {
        var store = WithPlayers(3);
        var team = Team(store, 1, type, requireLevel);

        // The limit counts the leader, so 1 + room is the team size allowed: room 0 gives a limit
        // of 1, which the leader already fills.
        Assert.Equal(expected, store.Join(2, team, 1 + room, Now));
        // A TeamId of 0 stands for a player without a team; a mere request leaves it at 0 and does
        // not add to MemberCount.
        Assert.Equal(expected == JoinOutcome.Joined ? team : 0, store.Player(2)!.TeamId);
        Assert.Equal(expected == JoinOutcome.Joined ? 2 : 1, store.Team(team)!.MemberCount);
    }

    [SkippableFact]
    public void A_closed_teams_request_waits_once_and_the_leader_alone_answers_it()
    {
        var store = WithPlayers(4);
        var team = Team(store, 1, type: 1);
        // nothing to accept before a request
        Assert.Equal(JoinOutcome.NoTeam, store.Accept(1, 2, 50).Outcome);

        Assert.Equal(JoinOutcome.Requested, store.Join(2, team, 50, Now));
        Assert.Equal(JoinOutcome.AlreadyRequested, store.Join(2, team, 50, Now));
        Assert.Equal(JoinOutcome.Requested, store.Join(3, team, 50, Now));
        // A join request is kept in the team's message log as an entry of Kind 1, sent by the
        // applicant and with his nickname as its text.
        var request = Assert.Single(store.Messages(team), m => m.Kind == 1 && m.SenderId == 2);
        Assert.Equal("P2", request.Text);

        // Player 3 has only asked to join, so he cannot accept anybody. The attempt must leave
        // player 2's request in place for the leader's call that follows.
        Assert.Equal(JoinOutcome.NoTeam, store.Accept(3, 2, 50).Outcome);
        Assert.Equal(JoinOutcome.Joined, store.Accept(1, 2, 50).Outcome);
        Assert.True(store.Deny(1, 3));
        // The first Deny used up the request, so a repeat finds nothing and reports false.
        Assert.False(store.Deny(1, 3));

        Assert.Equal(team, store.Player(2)!.TeamId);
        Assert.Equal(0, store.Player(3)!.TeamId);
        Assert.DoesNotContain(store.Messages(team), m => m.Kind == 1);
    }

    [SkippableFact]
    public void Only_the_leader_kicks_and_edits_and_a_leaving_leader_passes_the_team_on()
    {
        var store = WithPlayers(3);
        var team = Team(store, 1);
        store.Join(2, team, 50, Now);
        store.Join(3, team, 50, Now);

        Assert.Equal(TeamEditOutcome.NotLeader, store.Kick(2, 1));
        Assert.Equal(TeamEditOutcome.NotLeader, store.Edit(2, "x", 1, 5));
        // The leader cannot kick himself out; he is answered as if he were not a member to be
        // kicked, and Leave is the way for him to go.
        Assert.Equal(TeamEditOutcome.NotMember, store.Kick(1, 1));
        Assert.Equal(TeamEditOutcome.Done, store.Edit(1, "new", 1, 5));
        Assert.Equal(TeamEditOutcome.Done, store.Kick(1, 2));
        Assert.Equal(("new", 1, 5, 2), (store.Team(team)!.Description, store.Team(team)!.Type, store.Team(team)!.RequireLevel, store.Team(team)!.MemberCount));
        Assert.Equal(0, store.Player(2)!.TeamId);

        // Player 2 was kicked before, so player 3 is the one left to take over the lead. When he
        // goes too, the team is removed, and leaving without a team gives null.
        var left = store.Leave(1)!;
        Assert.Equal((team, 3L, false), (left.TeamId, left.LeaderId, left.TeamRemoved));
        Assert.True(store.Leave(3)!.TeamRemoved);
        Assert.Null(store.Team(team));
        Assert.Null(store.Leave(3));
    }

    [SkippableFact]
    public void A_request_for_lives_takes_one_life_from_each_team_mate_and_counts_the_help()
    {
        var store = WithPlayers(4);
        var team = Team(store, 1);
        store.Join(2, team, 50, Now);
        store.Join(3, team, 50, Now);

        Assert.Equal(DonateOutcome.NoRequest, store.Donate(2, 1, "l0", 30).Outcome);
        Assert.NotNull(store.AskDonation(1, Now, 60));
        Assert.Equal(Now, store.Player(1)!.DonateDate);
        Assert.Equal(DonateOutcome.Done, store.Donate(2, 1, "l1", 30).Outcome);
        Assert.Equal(DonateOutcome.AlreadyGave, store.Donate(2, 1, "l2", 30).Outcome);
        Assert.Equal(DonateOutcome.OwnRequest, store.Donate(1, 1, "l3", 30).Outcome);
        Assert.Equal(DonateOutcome.NotTeamMates, store.Donate(4, 1, "l4", 30).Outcome);
        // Player 3 has not given yet, so it is the limit that refuses him: player 1 already has
        // "l1" waiting, which fills a storage of 1.
        Assert.Equal(DonateOutcome.StorageLimit, store.Donate(3, 1, "l5", 1).Outcome);

        // The request is a log entry of Kind 2 whose Marks list the members who gave. The refused
        // gifts must leave no mark and must not raise the help counters.
        Assert.Equal([2L], Assert.Single(store.Messages(team), m => m.Kind == 2).Marks);
        Assert.Equal((1, 1), (store.Player(2)!.Helps, store.Team(team)!.WeeklyHelps));
        // Fetching a life does not use it up. With onlyNew it is handed out once, without onlyNew
        // it is returned again, and it goes away when its id is passed in the list, as "l1" is in
        // the last call.
        var lives = store.TakeLives(1, [], onlyNew: true);
        Assert.Equal(("l1", 2L, "P2"), (Assert.Single(lives).LiveId, lives[0].SenderId, lives[0].SenderName));
        Assert.Empty(store.TakeLives(1, [], onlyNew: true));
        Assert.Single(store.TakeLives(1, [], onlyNew: false));
        Assert.Empty(store.TakeLives(1, ["l1"], onlyNew: false));
    }

    [SkippableFact]
    public void A_chat_line_is_reported_once_by_each_team_mate()
    {
        var store = WithPlayers(3);
        var team = Team(store, 1);
        store.Join(2, team, 50, Now);
        var line = store.AddMessage(team, 0, 1, Now, "hi", 60);

        // A line is found by its sender and its CreatedAt. The refusals are, in order, a repeat, a
        // reporter outside the team and a time at which no line was written.
        Assert.True(store.Report(2, 1, line.CreatedAt));
        Assert.False(store.Report(2, 1, line.CreatedAt));
        Assert.False(store.Report(3, 1, line.CreatedAt));
        Assert.False(store.Report(2, 1, Now.AddSeconds(1)));
        Assert.Equal([2L], store.Messages(team).Single().Marks);
    }

    [SkippableFact]
    public void The_log_keeps_only_its_newest_entries()
    {
        var store = WithPlayers(1);
        var team = Team(store, 1);
        // The last argument caps the log at four entries, so after m0 to m9 the six oldest are
        // gone and m6 to m9 remain in order.
        for (var i = 0; i < 10; i++) store.AddMessage(team, 0, 1, Now.AddSeconds(i), "m" + i, 4);

        Assert.Equal(["m6", "m7", "m8", "m9"], store.Messages(team).Select(m => m.Text));
    }

    [SkippableFact]
    public void An_email_belongs_to_one_account_and_its_credentials_are_kept_as_hashes()
    {
        var store = WithPlayers(2);
        var hash = Passwords.Hash("pw");
        Assert.True(store.Register(1, "a@b.c", hash));
        // Both sides are unique: another player cannot take the address, and player 1 cannot
        // register a second time, be it with the same address or a new one.
        Assert.False(store.Register(2, "a@b.c", Passwords.Hash("other")));
        Assert.False(store.Register(1, "a@b.c", Passwords.Hash("other")));
        Assert.False(store.Register(1, "new@b.c", Passwords.Hash("other")));
        var account = store.Account("a@b.c")!;
        Assert.Equal(1L, account.PlayerId);
        Assert.True(Passwords.Verify("pw", account.Password));
        Assert.False(Passwords.Verify("pW", account.Password));

        var key = Passwords.CredentialHash("cred");
        store.AddCredential(1, key);
        Assert.True(store.HasCredential(1, key));
        // A credential counts for the player it was added to; the same hash must not open another
        // account.
        Assert.False(store.HasCredential(2, key));
        store.RemoveCredential(1, key);
        Assert.False(store.HasCredential(1, key));
    }

    [SkippableFact]
    public void A_referral_code_is_used_once_and_never_by_its_owner()
    {
        var store = WithPlayers(3);
        var code = store.ReferralCode(1, () => "CODE1");
        // The function is a source for a new code and matters just the first time. Once the player
        // has a code, "OTHER" is ignored.
        Assert.Equal(code, store.ReferralCode(1, () => "OTHER"));

        Assert.Equal(PromoteOutcome.NoCode, store.Promote(2, "NOPE", 100));
        Assert.Equal(PromoteOutcome.OwnCode, store.Promote(1, code, 100));
        Assert.Equal(PromoteOutcome.Done, store.Promote(2, code, 100));
        Assert.Equal(PromoteOutcome.AlreadyPromoted, store.Promote(2, code, 100));
        // The 100 given with the successful Promote waits for the owner of the code, and taking it
        // empties the balance, so a second call gets 0. The refused attempts must not add to it.
        Assert.Equal(100, store.TakeReferralReward(1));
        Assert.Equal(0, store.TakeReferralReward(1));
    }

    [SkippableFact]
    public void A_tournament_reward_and_a_payment_are_taken_once()
    {
        var store = Fresh();
        var s = new ModelState();
        s.Players.Add(new PlayerState { Id = 1, Token = "t" });
        s.Tournaments.Add(new TournamentState { Type = 0, TournamentId = 4, IsDone = true, Rewards = [5], OpenEntry = true });
        store.Replace(s);
        store.Enter(0, 1, 9, 5);
        // A later entry with a lower score and no reward must neither pull the 9 down nor lose the
        // reward of 5 that is claimed below.
        store.Enter(0, 1, 1, null);
        store.AddPayment("A1", 1);

        Assert.Equal(9, Assert.Single(store.Entries(0)).Score);
        Assert.Equal(5, store.Claim(0, 1));
        Assert.Null(store.Claim(0, 1));
        // A payment is tied to its player. The attempt by player 2 fails and must leave it
        // unspent, so that player 1 can still consume it.
        Assert.False(store.ConsumePayment("A1", 2));
        Assert.Equal(["A1"], store.Payments(1));
        Assert.True(store.ConsumePayment("A1", 1));
        Assert.False(store.ConsumePayment("A1", 1));
    }

    [SkippableFact]
    public void A_snapshot_put_back_reads_back_the_same()
    {
        var store = WithPlayers(3);
        var team = Team(store, 1, type: 1);
        store.Join(2, team, 50, Now);
        store.AskDonation(1, Now, 60);
        store.AddMessage(team, 0, 1, Now, "salam", 60);
        store.Register(3, "x@y.z", Passwords.Hash("pw"));
        store.AddCredential(3, Passwords.CredentialHash("c"));
        // Comparing the serialised text covers all exported values at once, the order of lists
        // included.
        var before = JsonSerializer.Serialize(store.Export());

        store.Replace(store.Export());

        Assert.Equal(before, JsonSerializer.Serialize(store.Export()));
        Assert.True(Passwords.Verify("pw", store.Account("x@y.z")!.Password));
        Assert.True(store.HasCredential(3, Passwords.CredentialHash("c")));
        // an id handed out once is not handed out again
        store.Leave(1);
        // Player 2 had merely asked to join the closed team, so the leader's leaving removed it.
        // The new team must still get another id, even though the counter came from a replaced
        // snapshot.
        Assert.NotEqual(team, Team(store, 3));
    }

    [SkippableFact]
    public async Task Joins_racing_for_the_last_place_let_exactly_one_in()
    {
        var store = WithPlayers(21);
        var team = Team(store, 1);
        // The limit of 2 leaves one place beside the leader for twenty callers. Checking the room
        // and taking the place must therefore be one indivisible step in the store.
        var outcomes = await Task.WhenAll(Enumerable.Range(2, 20).Select(p => Task.Run(() => store.Join(p, team, 2, Now))));

        Assert.Equal(1, outcomes.Count(o => o == JoinOutcome.Joined));
        Assert.Equal(2, store.Team(team)!.MemberCount);
    }

    [SkippableFact]
    public async Task Gifts_racing_for_one_request_each_count_once()
    {
        var store = WithPlayers(2);
        var team = Team(store, 1);
        store.Join(2, team, 50, Now);
        store.AskDonation(1, Now, 60);
        // Each gift has its own id, from g0 to g9, so a unique gift id cannot be what stops the
        // repeats; the store has to refuse them by donor and request.
        var outcomes = await Task.WhenAll(Enumerable.Range(0, 10).Select(i => Task.Run(() => store.Donate(2, 1, "g" + i, 30).Outcome)));

        Assert.Equal(1, outcomes.Count(o => o == DonateOutcome.Done));
        Assert.Single(store.TakeLives(1, [], onlyNew: false));
    }
}

public sealed class SqliteGameStoreTests : GameStoreContract
{
    protected override IGameStore CreateStore() => SqliteGameStore.InMemory();
}

/// <summary>
/// IDisposable is listed again so that the explicit Dispose below takes over for callers using the
/// interface, such as the test runner; without it the inherited method would run and the schemas
/// would stay.
/// </summary>
public sealed class PostgresGameStoreTests : GameStoreContract, IDisposable
{
    private readonly List<string> _schemas = new();

    protected override IGameStore CreateStore()
    {
        // Each store gets a schema of its own, noted before opening so that it is dropped even if
        // Open throws.
        var connection = TestPostgres.NewSchema();
        _schemas.Add(connection);
        return PostgresGameStore.Open(connection);
    }

    void IDisposable.Dispose()
    {
        // This calls the public base method, not itself, since an explicit implementation cannot
        // be reached by its plain name. The stores must be closed before their schemas are
        // dropped.
        Dispose();
        foreach (var s in _schemas) TestPostgres.DropSchema(s);
    }
}
