/*
 * Sends requests from the game's own client to a running local server and checks what comes back
 * once the game's record parser has read it. The constructor makes the online settings from the
 * fixture's server first and only then builds the client from GameSettingsFile.Current, and
 * Dispose releases those settings. The tests start from Authenticate, which supplies the player id
 * and session token the later calls need, except the one that asks for an unknown address. Where
 * an answer alone proves too little, a test looks into the server's model, changes it directly or
 * scripts a raw reply. The server belongs to the class fixture, so its state is shared by the
 * tests of the class.
 */
using System.Net;
using Engine;
using Game.Framework;
using Game.Online;
using Game.Profile;
using LocalServer;

namespace Game.Tests.Online;

/// <summary>The local server's own answers, read back through the game's client and records.</summary>
public sealed class ServerModelTests : IClassFixture<GameServerFixture>, IDisposable
{
    private readonly GameServerFixture _fixture;
    private readonly OnlineSettings _settings;
    private readonly OstrelServer _client;

    public ServerModelTests(GameServerFixture fixture)
    {
        _fixture = fixture;
        _settings = new OnlineSettings(fixture.Server);
        _client = new OstrelServer(GameSettingsFile.Current);
    }

    public void Dispose() => _settings.Dispose();

    /// <summary>
    /// Signs in as this device and parses the answer. A repeated call yields the same player id
    /// with a fresh session token and ends the earlier session, so a test must not go on using a
    /// token it got before its last call here.
    /// </summary>
    private async Task<AuthenticationResult> Authenticate()
    {
        // The 2 comes back as GroupId, which the progress test checks on its second sign-in.
        var result = await _client.AuthenticateByDevice(false, "Bazaar", 2);
        Assert.True(result.Success, result.ResultString);
        return RecordSerializer.FromJson<AuthenticationResult>(result.ResultString);
    }

    [Fact]
    public async Task A_device_keeps_its_player_and_gets_its_uploaded_progress_back()
    {
        var first = await Authenticate();
        var token = first.PlayerCookie.SessionToken;
        var id = first.PlayerCookie.PlayerId;
        // The values differ from a new player's, so they can be recognised on the way back: level
        // 12, 300 coins and one level record with id 11.
        var upload = new PlayerServerData { playerId = id, levelIndex = 12, coinCount = 300, levelsMeta = [new LevelMetaData(11, 20, DateTime.UtcNow)] };

        var sync = await _client.SyncGameData(token, upload);
        // an older copy is not kept: the server's, which is ahead, comes back for the game to take
        var behind = await _client.SyncGameData(token, new PlayerServerData { playerId = id, levelIndex = 3, coinCount = 10 });
        // Signs in after both uploads, so the answer shows which one the server kept: 12 and 300
        // from the first, not 3 and 10 from the second.
        var again = await Authenticate();

        Assert.Empty(_fixture.Server.Problems);
        Assert.True(sync.Success, sync.ResultString);
        // a kept upload is answered with nothing, so the game keeps its own progress
        Assert.Equal("", sync.ResultString);
        // the server's copy: the uploaded progress, with team, flag and locks its own (level 12 unlocks boosters and two power-ups)
        var copy = RecordSerializer.FromJson<PlayerServerData>(behind.ResultString);
        // Team and flag are the server's own choice, so the expected values are read from its
        // store instead of being written out here.
        var kept = _fixture.Server.Model.Store.Player(id)!;
        Assert.Equal((id, 12, 300u, kept.TeamId, kept.Flag, false), (copy.PlayerId, copy.LevelIndex, copy.CoinCount, copy.TeamId, copy.FlagId, copy.IsBoostLock));
        // False means unlocked: of the five power-ups, the first two are open at level 12 and the
        // other three stay locked.
        Assert.Equal([false, false, true, true, true], copy.IsPowerUpLock);
        Assert.Equal(id, again.PlayerCookie.PlayerId);
        Assert.Equal(2, again.GroupId);
        Assert.NotEqual(token, again.PlayerCookie.SessionToken);
        Assert.Equal((12, 300u, 11), (again.PlayerServerData.LevelIndex, again.PlayerServerData.CoinCount, again.PlayerServerData.LevelsMeta[0].LevelId));
        // The old session is over.
        Assert.Equal(HttpStatusCode.Unauthorized, (await _client.CheckTeamState(id, token)).ResultCode);
    }

    /// <summary>
    /// Follows one team through five answers: the creation, the player's team state, the full data,
    /// the search and the local leaderboard. Each must lead back to the same team id.
    /// </summary>
    [Fact]
    public async Task A_team_made_through_the_client_reads_back_as_the_games_records()
    {
        var me = (await Authenticate()).PlayerCookie;
        // The name is set before the team exists because the team's member list is later expected
        // to show it.
        Assert.True((await _client.SendNikeName(me.PlayerId, me.SessionToken, "\u0633\u0627\u0631\u0627", 3, "Iran")).Success);

        var created = await _client.CreateTeam(me.SessionToken, new CreateTeamData(me.PlayerId, "\u0642\u0647\u0631\u0645\u0627\u0646\u0627\u0646", "d", 4, 0, 0, "Iran"));
        // A successful creation answers with the bare team id as decimal text; anything else makes
        // the parse throw and ends the test here.
        var teamId = long.Parse(created.ResultString);
        var state = await _client.CheckTeamState(me.PlayerId, me.SessionToken);
        var full = RecordSerializer.FromJson<TeamFullData>((await _client.TeamFullData(me.PlayerId, teamId, me.SessionToken)).ResultString);
        // Searches with the first three letters of the team's name, so a partial match has to be
        // enough.
        var found = RecordSerializer.FromJson<TeamSearchResult>((await _client.FindTeams("\u0642\u0647\u0631", me.PlayerId, me.SessionToken)).ResultString);
        var board = RecordSerializer.FromJson<LeaderboardResult<TeamLeaderboard>>((await _client.TeamsLeaderboard(me.PlayerId, me.SessionToken, "Iran")).ResultString);

        Assert.Empty(_fixture.Server.Problems);
        Assert.Equal(teamId.ToString(), state.ResultString);
        Assert.True(full.IsValid);
        Assert.Equal("\u0633\u0627\u0631\u0627", Assert.Single(full.MembersData).PlayerName);
        // Contains leaves room for other teams in the answer; the pair of id and a member count of
        // 1 picks out this one.
        Assert.Contains(found.FoundTeams, t => t.TeamId == teamId && t.MemberCount == 1);
        Assert.Contains(board.LocalItems, t => t.TeamId == teamId);
        // The player already belongs to a team when asking for a second one. The answer is 252,
        // which HttpStatusCode has no name for, hence the cast.
        Assert.Equal((HttpStatusCode)252, (await _client.CreateTeam(me.SessionToken, new CreateTeamData(me.PlayerId, "x", "", 0, 0, 0, ""))).ResultCode);
    }

    [Fact]
    public async Task A_referral_code_used_by_another_player_rewards_its_owner_once()
    {
        var inviter = (await Authenticate()).PlayerCookie;
        var code = (await _client.GetReferralCode(inviter.SessionToken, inviter.PlayerId)).ResultString;
        // The second player is added straight to the server's state, because signing in again from
        // this device would only return the inviter. NextPlayerId++ takes the id and moves the
        // counter on, so a later player cannot receive the same one.
        var guest = _fixture.Server.Model.Change(s =>
        {
            var p = new LocalServer.PlayerState { Id = s.NextPlayerId++, Token = "guest-token" };
            s.Players.Add(p);
            return p;
        });

        // the codes the code screen reads: 204 no such code, 406 one's own, 208 already used
        Assert.Equal(HttpStatusCode.NoContent, await _client.TryToPromotePlayer(guest.Id, guest.Token, "NOSUCHCODE"));
        Assert.Equal(HttpStatusCode.NotAcceptable, await _client.TryToPromotePlayer(inviter.PlayerId, inviter.SessionToken, code));
        // The order counts: the two refusals above must leave the code usable for the guest, and
        // this success is what turns the identical call below into AlreadyReported.
        Assert.Equal(HttpStatusCode.OK, await _client.TryToPromotePlayer(guest.Id, guest.Token, code));
        Assert.Equal(HttpStatusCode.AlreadyReported, await _client.TryToPromotePlayer(guest.Id, guest.Token, code));
        var reward = await _client.GetReferralReward(inviter.SessionToken, inviter.PlayerId);
        // Reading the reward also uses it up: the first call yields 100 for the one guest, this
        // one 0.
        var later = await _client.GetReferralReward(inviter.SessionToken, inviter.PlayerId);

        Assert.Equal((100, code, HttpStatusCode.OK), (reward.Reward, reward.ReferralCode, reward.ErrorCode));
        Assert.Equal(0, later.Reward);
    }

    [Fact]
    public async Task The_tournament_state_is_refused_for_a_wrong_clock_and_answered_for_a_right_one()
    {
        var me = (await Authenticate()).PlayerCookie;
        // A second client whose clock runs two days behind; the player and session are the same,
        // so only the time can explain the different answer.
        var wrong = new OstrelServer(GameSettingsFile.Current, () => DateTime.UtcNow.AddDays(-2));

        Assert.Equal(HttpStatusCode.Conflict, (await wrong.SyncTournamentState(me.PlayerId, me.SessionToken)).ResultCode);
        var state = await _client.SyncTournamentState(me.PlayerId, me.SessionToken);
        Assert.True(state.Success, state.ResultString);
        Assert.Equal(0, RecordSerializer.FromJson<TournamentStateData>(state.ResultString).Count);
    }

    /// <summary>
    /// Tries both sides of the limit: exactly MaxAnswerBytes is still accepted, one byte more is
    /// refused, and so is a body of 100 MB.
    /// </summary>
    [Theory]
    [InlineData(HttpUtility.MaxAnswerBytes, HttpStatusCode.OK)]
    [InlineData(HttpUtility.MaxAnswerBytes + 1, HttpStatusCode.ExpectationFailed)]
    [InlineData(100 * 1024 * 1024, HttpStatusCode.ExpectationFailed)]
    public async Task An_answer_past_the_size_limit_is_not_read(int size, HttpStatusCode expected)
    {
        var me = (await Authenticate()).PlayerCookie;
        // a fault the server itself never makes, so a script sends it
        var bytes = new byte[size];
        // Each byte is a one-byte character, so for an accepted answer the length of the text
        // equals the number of bytes sent.
        Array.Fill(bytes, (byte)'7');
        _fixture.Server.Enqueue("GetReferralCode", ScriptedAnswer.Raw(bytes));

        var result = await _client.GetReferralCode(me.SessionToken, me.PlayerId);

        Assert.Equal(expected, result.ResultCode);
        // A refused answer must carry only a short text of under 100 characters, which shows that
        // the large body was not passed on.
        Assert.True(expected == HttpStatusCode.OK ? result.ResultString.Length == size : result.ResultString.Length < 100);
    }

    [Fact]
    public async Task An_unknown_address_is_404_and_recorded_as_unexpected()
    {
        var result = await Task.Run(() => HttpUtility.GetHttp(_fixture.Server.BaseAddress + "Team/Nothing/1"));

        Assert.Equal(HttpStatusCode.NotFound, result.ResultCode);
        // Assert.Single demands exactly one recorded problem and returns it, so the check covers
        // both the count and the text.
        Assert.Contains("unexpected GET /Team/Nothing/1", Assert.Single(_fixture.Server.Problems));
    }

    /// <summary>
    /// Follows one payment from request to consumption: a wrong token is refused, the authority is
    /// listed while unconsumed, the first consume succeeds, the second finds nothing and the list
    /// is empty again.
    /// </summary>
    [Fact]
    public async Task A_payment_authority_belongs_to_its_player_and_is_consumed_once()
    {
        var me = await Authenticate();
        var token = me.PlayerCookie.SessionToken;
        var id = me.PlayerCookie.PlayerId;
        // The address is static and has to be set before the first payment call; the finally block
        // clears it even when an assertion throws, so it does not outlive the test.
        PaymentServer.BaseAddress = _fixture.Server.BaseAddress;
        try
        {
            Assert.Equal(HttpStatusCode.Unauthorized, PaymentServer.TryToRequestPayment("Lumbrel", "1.0.0", "nobody", id, "pack1", "Farsi").Status);
            var (authority, status) = await Task.Run(() => PaymentServer.TryToRequestPayment("Lumbrel", "1.0.0", token, id, "pack1", "Farsi"));
            Assert.Equal(HttpStatusCode.OK, status);
            // An authority is the letter A followed by 16 lower-case hex digits, 17 characters in
            // all.
            Assert.Matches("^A[0-9a-f]{16}$", authority);
            // The open purchases come as a JSON array of authorities, compared as raw text, so a
            // second entry or added spacing would fail too.
            Assert.Equal($"[\"{authority}\"]", PaymentServer.GetUnconsumePurchases("Lumbrel", "1.0.0", id, token).Text);
            Assert.Equal(HttpStatusCode.OK, PaymentServer.TryToConsumePayment("Lumbrel", "1.0.0", id, token, authority));
            Assert.Equal(HttpStatusCode.NotFound, PaymentServer.TryToConsumePayment("Lumbrel", "1.0.0", id, token, authority));
            Assert.Equal("[]", PaymentServer.GetUnconsumePurchases("Lumbrel", "1.0.0", id, token).Text);
        }
        finally
        {
            PaymentServer.BaseAddress = "";
        }
    }
}
