/*
 * Checks two answers about a player's progress through the game's client: the flag sent at sign-in
 * and the level that follows a won league level. The settings are made from the fixture's server
 * before the client is built from them, and Dispose releases them.
 */
using System.Net;
using Engine;
using Game.Framework;
using Game.Online;

namespace Game.Tests.Online;

/// <summary>What the server answers of a player's progress: no flag until one is chosen, and a won league level moving the player on once.</summary>
public sealed class ServerProgressTests : IClassFixture<GameServerFixture>, IDisposable
{
    private readonly OnlineSettings _settings;
    private readonly OstrelServer _client;

    public ServerProgressTests(GameServerFixture fixture)
    {
        _settings = new OnlineSettings(fixture.Server);
        _client = new OstrelServer(GameSettingsFile.Current);
    }

    public void Dispose() => _settings.Dispose();

    [Fact]
    public async Task A_new_player_has_no_flag_until_one_is_chosen()
    {
        var auth = await _client.AuthenticateByDevice(false, "Bazaar", 1);
        Assert.True(auth.Success, auth.ResultString);
        // Looks at the raw JSON, so the -1 is proved to be sent and not filled in by the record.
        Assert.Contains("\"flagId\":-1", auth.ResultString);
    }

    [Fact]
    public async Task Each_won_league_level_answers_the_next_and_a_repeated_report_moves_nothing()
    {
        var auth = await _client.AuthenticateByDevice(false, "Bazaar", 1);
        Assert.True(auth.Success, auth.ResultString);
        var me = RecordSerializer.FromJson<AuthenticationResult>(auth.ResultString).PlayerCookie;

        // Reports a win of the given level and returns the server's answer, which is the player's
        // next level as text.
        async Task<string> Won(int league)
        {
            var r = await _client.CompleteLeague(me.SessionToken, new PlayerLeagueData(me.PlayerId, 240, league, default));
            Assert.True(r.Success, r.ResultString);
            return r.ResultString;
        }

        // The awaits run from left to right, and the order is the test: 1 answers 2, 2 answers 3,
        // the repeated 2 answers 3 again, and 3 then answers 4, so the repeat has not moved the
        // player.
        Assert.Equal(["2", "3", "3", "4"], [await Won(1), await Won(2), await Won(2), await Won(3)]);
        // League level 0 is refused.
        var bad = await _client.CompleteLeague(me.SessionToken, new PlayerLeagueData(me.PlayerId, 240, 0, default));
        Assert.Equal(HttpStatusCode.NotAcceptable, bad.ResultCode);
    }
}
