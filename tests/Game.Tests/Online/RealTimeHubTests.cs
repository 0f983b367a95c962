/*
 * Connects real socket clients to the in-process game server and checks what its team channel
 * answers while it works from its model. The constructor puts two players and their shared team
 * into the model before a test runs, Connect opens a client with one player's token, and Next
 * reads what that client receives. The server outlives a single test, so old sessions and records
 * have to be cleared before the new ones go in.
 */
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Game.Online;
using LocalServer;

namespace Game.Tests.Online;

/// <summary>The game server's team channel answering from its model, as in the local run.</summary>
public sealed class RealTimeHubTests : IClassFixture<GameServerFixture>
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);
    private readonly GameServerHost _server;

    public RealTimeHubTests(GameServerFixture fixture)
    {
        _server = fixture.Server;
        _server.RealTime.Reset();
        _server.RealTime.Scripted = false;
        // Removal comes first because xUnit builds this class anew for each test while the
        // fixture's model lives on. Without it the second test would find ids 501, 502 and 900
        // twice.
        _server.Model.Change(s =>
        {
            s.Players.RemoveAll(p => p.Id is 501 or 502);
            s.Teams.RemoveAll(t => t.Id == 900);
            s.Players.Add(new PlayerState { Id = 501, Token = "tok-a", Nickname = "Ana", LevelScore = 10, TeamId = 900 });
            s.Players.Add(new PlayerState { Id = 502, Token = "tok-b", Nickname = "Bo", LevelScore = 30, TeamId = 900 });
            s.Teams.Add(new TeamState { Id = 900, Name = "Crew", LeaderId = 501, Members = [501, 502] });
            return 0;
        });
    }

    private async Task<(SocketHandler Socket, CancellationTokenSource Source)> Connect(long id, string token)
    {
        var socket = new SocketHandler();
        // ConnectAsync hands a failure back as a value instead of throwing it, so null means
        // connected. WaitAsync turns a hang into a TimeoutException after ten seconds.
        var failure = await socket.ConnectAsync(new Uri($"{_server.RealTimeAddress}?PlayerId={id}&SessionToken={token}&AppVersion=1"), CancellationToken.None).WaitAsync(Limit);
        Assert.Null(failure);
        var source = new CancellationTokenSource();
        // Not awaited, since it has to keep running beside the test while Next waits for messages.
        _ = socket.ProcessSocket(source);
        return (socket, source);
    }

    /// <summary>The next message other than an online count, which comes whenever a member connects or leaves.</summary>
    private static async Task<RealTimeMessage> Next(SocketHandler socket, CancellationTokenSource source)
    {
        while (true)
        {
            var m = RealTimeMessage.FromBytes((await socket.WaitForMessage(source).WaitAsync(Limit))!);
            if (m.MethodName != "UpdateOnlineCount") return m;
        }
    }

    [Fact]
    public async Task Members_get_their_team_status_on_connect_and_a_chat_line_is_passed_on_to_the_team()
    {
        var (a, sa) = await Connect(501, "tok-a");
        var status = await Next(a, sa);
        Assert.Equal("TeamStatus", status.MethodName);
        var social = Engine.RecordSerializer.FromJson<PlayerSocialData>(status.Data);
        // Members follows the model's order [501, 502], so index 1 is player 502.
        Assert.Equal((900L, 501L, 2, 502L), (social.TeamId, social.teamInfo.leaderId, social.TeamMemeberCount, social.Members[1].playerId));

        var (b, sb) = await Connect(502, "tok-b");
        Assert.Equal("TeamStatus", (await Next(b, sb)).MethodName);
        a.AttachMessage(new RealTimeMessage("TextMessage", "salam").ToBytes());

        var line = await Next(b, sb);
        Assert.Equal("TextMessage", line.MethodName);
        var chat = Engine.RecordSerializer.FromJson<ChatMessageData>(line.Data);
        Assert.Equal((501L, "salam"), (chat.ownerId, chat.MessageContext));
        // the time is a date code of now, which the game reads as seconds ago
        Assert.InRange((DateTime.UtcNow - DateCode.ToUtc(chat.createTime)).TotalSeconds, -1, 10);
        // The line goes to the whole team, its sender included.
        Assert.Equal("TextMessage", (await Next(a, sa)).MethodName);

        await a.CloseConnection();
        await b.CloseConnection();
    }

    [Theory]
    [InlineData("PlayerId=501&SessionToken=wrong&AppVersion=1")]
    [InlineData("PlayerId=501&SessionToken=tok-a")]
    [InlineData("PlayerId=501&SessionToken=tok-a&AppVersion=1&Extra=2")]
    [InlineData("PlayerId=x&SessionToken=tok-a&AppVersion=1")]
    public async Task A_handshake_without_the_three_keys_or_with_a_wrong_token_is_refused(string query)
    {
        var socket = new SocketHandler();
        var failure = await socket.ConnectAsync(new Uri($"{_server.RealTimeAddress}?{query}"), CancellationToken.None).WaitAsync(Limit);
        Assert.IsType<WebSocketException>(failure);
        // A refusal must also leave no session behind on the server, not just fail on the client.
        Assert.Empty(_server.RealTime.Sessions);
    }
}
