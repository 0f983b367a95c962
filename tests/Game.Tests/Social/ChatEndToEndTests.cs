/*
 * Runs the chat against a live socket session and checks what pushed messages do to its entries.
 * Rig wires the online service, the cached team and the team tab's chat section, then connects and
 * keeps the server's end of the session as Peer. Push sends a message through Peer, followed by a
 * marker, and returns once the marker has been counted, so a test can assert straight afterwards.
 */
using System.Numerics;
using Engine;
using Game.Framework;
using Game.Online;
using Game.Social;
using Game.Tests.Online;
using LocalServer;

namespace Game.Tests.Social;

/// <summary>
/// The chat on the real online service with its channel open to the local game server: what the
/// server pushes reaches the chat through the team tab's detail section.
/// </summary>
public sealed class ChatEndToEndTests : IClassFixture<GameServerFixture>
{
    /// <summary>
    /// The client registers a handler under this name for the test's own use; its arrival shows
    /// that the message sent before it was handled.
    /// </summary>
    private const string Marker = "ChatMarker";
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);
    private readonly GameServerHost _server;

    public ChatEndToEndTests(GameServerFixture fixture)
    {
        _server = fixture.Server;
        _server.RealTime.Scripted = true;
    }

    /// <summary>
    /// The order of the constructor matters: services are registered first, then the online service
    /// is initialised, the chat built, and the connection opened last, so that nothing arrives
    /// before there is a chat to take it.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public readonly OnlineFixture Fx;
        public readonly SocialProfile Cache = new();
        public readonly ChatTeamElement Chat;
        public readonly TeamDetailSection Section;
        public readonly SocketSession Peer;
        private int _markers;

        public Rig(GameServerHost server)
        {
            // Initialization is held back so that the social profile below is registered before
            // the online service starts up.
            Fx = new OnlineFixture(server, initialize: false);
            CServiceLocator.Register<ISocialProfile>(Cache);
            _ = new LocalizeDetect();
            Fx.Online.Initialization();
            Fx.Profile.Team = 5;
            // The members are the player, 42, and Sara, 7; the tests push messages under these
            // ids.
            Cache.SetTeamData(new PlayerTeamData(5, "Crew", "", 42, 2, 10, 1, 0, "IR", 4),
                [new(42, "me", 10, 0, 0), new(7, "Sara", 20, 5, 1)]);
            var canvas = UIFactory.CreateCanvas("Menu", new Vector2(1080, 1920));
            var tab = TeamMainMenuScreen.Build(canvas.transform);
            Section = tab.Detail!;
            Section.Initialization(null, Fx.Profile, CServiceLocator.Resolve<ITaskManager>(), Cache);
            Section.SetHasTeamState();
            Chat = Section.Chat!;
            Fx.RealTime.RegisterMethod(Marker, _ =>
            {
                _markers++;
                return Task.CompletedTask;
            });
            // The next session is asked for before the client starts, so its connection cannot
            // slip by unobserved.
            var next = server.RealTime.NextSession(Limit);
            Fx.RealTime.StartService(42, "token-42", "1", CancellationToken.None);
            Assert.True(Fx.WaitFor(() => next.IsCompleted && Fx.RealTime.IsStarted));
            // The wait above has seen the task complete, so this does not block.
            Peer = next.GetAwaiter().GetResult();
        }

        /// <summary>
        /// Relies on messages being handled in the order sent: once the marker count rises, the
        /// named message has been through its handler. The send is not awaited, because WaitFor has
        /// to keep the client running meanwhile. The two steps let the chat update its view.
        /// </summary>
        public void Push(string name, string data)
        {
            var before = _markers;
            _ = Peer.FloodAsync([RealTimeHub.Envelope(name, data), RealTimeHub.Envelope(Marker, "")]);
            Assert.True(Fx.WaitFor(() => _markers > before), $"{name} was not handled");
            Fx.Host.Step(2);
        }

        public void Dispose()
        {
            // The connection is cut before the fixture that owns the service is disposed.
            Fx.RealTime.Transport.ForceAbort();
            Fx.Dispose();
        }
    }

    [Fact]
    public void A_text_from_the_server_reaches_the_chat_and_scrolls_it()
    {
        using var rig = new Rig(_server);
        // Twelve older entries make the list long enough to scroll; otherwise the position check
        // at the end would prove nothing.
        for (int i = 0; i < 12; i++) rig.Chat.SetDataMessage(true, 42, 7, "Sara", "older " + i, 0, 0, true);
        rig.Fx.Host.Step(2);
        rig.Chat.RefreshScorll();
        rig.Fx.Host.Step();
        // Scrolls away from the newest entry, so the 0 expected later has to come from the push.
        rig.Chat.Scroll!.VerticalNormalizedPosition = 1f;
        // The payload has the sender's id but no name, so the title must be looked up on the
        // client.
        rig.Push("TextMessage", """{"ownerId":7,"context":"salam <b>all</b>","createTime":0}""");
        var entry = (ItemChatMessage)rig.Chat.Entries[^1];
        Assert.Equal(Engine.RichText.Strip(entry.TitleLabel(1)!.Text), entry.TitleLabel(1)!.Text);
        Assert.Equal(CPersianConverter.ToPersianWithoutNumber("Sara"), entry.TitleLabel(1)!.Text);
        // A zero-width space after the bracket breaks the tag, so it shows as typed instead of
        // making the text bold.
        Assert.StartsWith("salam <\u200Bb>all", entry.MessageLabel(1)!.Text);
        Assert.Equal(0f, rig.Chat.Scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void A_donation_from_the_server_moves_the_requests_bar()
    {
        using var rig = new Rig(_server);
        // The request belongs to 42 and starts at one life; the payload pairs that id with member
        // 7, which takes the count to 2 and the bar to 0.42.
        rig.Chat.SetDataRequestLife(true, true, 42, "t", "me", 1);
        rig.Push("DonateMember", "42&7");
        var request = (ItemChatMessage)rig.Chat.Entries[0];
        Assert.Equal(2, request.GetCountLifeRecived);
        Assert.Equal(0.42f, request.SliderValue, 3);
    }
}
