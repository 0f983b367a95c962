/*
 * Posts JSON and text bodies to the loopback server while the settings hold no entries, then reads
 * back what the server saw. HashUtillity.GetValidationCode makes the code passed with each post,
 * and LoopbackServer.ReadEcho turns the reply into an Echo whose method and authorization can be
 * checked. The echoes gather in one list, and one log capture spans the whole run, so the warning
 * is counted over all the sends together.
 */
using Game.Framework;

namespace Game.Tests.Framework.Http;

/// <summary>Without signing keys the requests that sign go out unsigned, with one warning in all.</summary>
public sealed class UnsignedRequestTests : IClassFixture<LoopbackServer>
{
    private readonly LoopbackServer _server;

    public UnsignedRequestTests(LoopbackServer server) => _server = server;

    // The shapes of the signed requests: the game-data upload, the league completion and the lives requests.
    public sealed class GameDataUpload
    {
        public long PlayerId;
        public int Level;
    }

    public sealed class LeagueCompletion
    {
        public long PlayerId;
        public int LeagueLevel;
    }

    public sealed class LivesRequest
    {
        public long PlayerId;
        public int Count;
    }

    [Fact]
    public void Every_signing_call_sends_its_request_unsigned_and_the_missing_keys_are_reported_once()
    {
        // The empty settings and the log capture must both be in place before the first validation
        // code is made, or the missing keys would go unnoticed or unrecorded.
        using var settings = new TestSettings(new Dictionary<string, object>());
        using var log = Engine.Log.Capture();
        var url = _server.BaseUrl + "/echo";

        var sent = new List<LoopbackServer.Echo>
        {
            LoopbackServer.ReadEcho(HttpUtility.PostHttpJson(url, new GameDataUpload { PlayerId = 13, Level = 4 }, HashUtillity.GetValidationCode(13))),
            LoopbackServer.ReadEcho(HttpUtility.PostHttpJson(url, new LeagueCompletion { PlayerId = 20, LeagueLevel = 2 }, HashUtillity.GetValidationCode(20))),
        };
        for (long id = 1; id <= 3; id++)
            sent.Add(LoopbackServer.ReadEcho(HttpUtility.PostHttpJson(url, new LivesRequest { PlayerId = id, Count = 1 }, HashUtillity.GetValidationCode(id))));
        sent.Add(LoopbackServer.ReadEcho(HttpUtility.PostHttpText(url, "code", HashUtillity.GetValidationCode(7))));

        Assert.All(sent, echo =>
        {
            Assert.Equal("POST", echo.Method);
            Assert.Null(echo.Authorization);
        });
        // The echo carries the body as Base64, so it is decoded before the search. The first entry
        // is the upload for player 13.
        Assert.Contains("\"PlayerId\":13", System.Text.Encoding.UTF8.GetString(Convert.FromBase64String(sent[0].Body)));
        // Six requests were sent (2 + 3 + 1), so a warning per request would give six entries and
        // fail here.
        var warning = Assert.Single(log.Texts(Engine.LogLevel.Warning));
        Assert.Contains("unsigned", warning);
        Assert.Empty(log.Texts(Engine.LogLevel.Error));
    }
}
