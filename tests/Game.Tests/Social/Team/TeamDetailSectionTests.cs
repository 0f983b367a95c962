/*
 * Checks that team events and whole team data sent through the fixture end up in the right chat
 * entries and member rows. The signed-in player has id 7 and the other starting member, Ali, has
 * id 8; ids such as 12 and 13 belong to outsiders. A test usually calls InTeam first, then
 * broadcasts an event or sends new team data, and reads the entries and rows afterwards. A second
 * class starts the same tab while another page is showing and presses its buttons by position.
 */
using System.Net;
using System.Numerics;
using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Menu;
using Game.Online;
using Game.Social;

namespace Game.Tests.Social.Team;

/// <summary>The detail section's routing of the team events to the chat and the member list.</summary>
public sealed class TeamDetailSectionTests : IDisposable
{
    private readonly TeamTabFixture _fx = new();

    public TeamDetailSectionTests()
    {
        _fx.Start(30, 9);
        _fx.Page(TeamMainMenuScreen.TAB_INDEX);
    }

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Read from the detail section at each use, so the tests do not hold on to an element from
    /// before.
    /// </summary>
    private ChatTeamElement Chat => _fx.Detail.Chat!;

    private MyTeamElement Members => _fx.Detail.MyTeam!;

    /// <summary>
    /// Puts player 7 into a team and runs one step. With the default leader the player leads the
    /// team and so sees join requests. Team type 0 is an open team and 1 a closed one, as the team
    /// type test shows.
    /// </summary>
    private void InTeam(long leader = 7, int type = 0, string[]? messages = null)
    {
        var data = _fx.TeamData(leader: leader, messages: messages);
        data.teamInfo.teamType = type;
        _fx.SendTeamData(data);
        _fx.Step();
    }

    /// <summary>
    /// A stored message is JSON whose meta is itself a string: nested JSON for chat texts and life
    /// requests, but the plain applicant name for join requests. Either layer can therefore be
    /// unreadable by itself.
    /// </summary>
    private static string Entry(EMessageType type, long sender, string meta, long time = 100) =>
        RecordSerializer.ToJson(new MessageContent { type = type, senderId = sender, createTime = time, meta = meta });

    /// <summary>
    /// The abuse list holds the ids of the players who reported the message. Its length becomes the
    /// report count, and finding 7 in it stops the player from reporting again.
    /// </summary>
    private static string ChatText(string text, params long[] abuse) => RecordSerializer.ToJson(new ChatMessage { text = text, abuse = abuse });

    private static string Donors(params long[] ids) => RecordSerializer.ToJson(new DonatePlayersData { donatorsId = ids });

    /// <summary>
    /// Keeps the chat's own order, which the tests on message order rely on. Notices are entries of
    /// another class and need their own query.
    /// </summary>
    private ItemChatMessage[] Entries(TypeChatTeam kind) => Chat.Entries.OfType<ItemChatMessage>().Where(e => e.GetTypeChat == kind).ToArray();

    private ChatNotification[] Notices => Chat.Entries.OfType<ChatNotification>().ToArray();

    private ItemMyTeam[] Rows => Members.ShownRows.ToArray();

    private static string Shaped(string name) => CPersianConverter.ToPersianWithoutNumber(name);

    /// <summary>
    /// Each name selects a case in up to three switches of the test below: preparation, broadcast
    /// and check. The switches have no default, so a name added here without a broadcast and a
    /// check would pass without testing anything.
    /// </summary>
    public static TheoryData<string> Events => new()
    {
        "text", "notice", "added", "leave", "kick", "ownleave", "score", "online", "ask", "donated",
        "join", "deny", "stop", "helps", "league", "rename", "report", "ownreport",
    };

    /// <summary>
    /// Runs one event per name against a fresh team of players 7 and 8, with 7 as leader. Events
    /// that change something already there first get an entry, timer or cached change to act on.
    /// </summary>
    [Theory]
    [MemberData(nameof(Events))]
    public void Each_team_event_reaches_the_chat_and_the_member_list(string name)
    {
        InTeam();
        var bus = _fx.Events;
        // what some events act on
        switch (name)
        {
            // Gives the chat something to lose, because the check expects it to be empty once
            // player 7 has left.
            case "ownleave": Chat.SetDataMessage(true, 7, 8, "Ali", "before", 5, 0, true); break;
            case "donated": Chat.SetDataRequestLife(true, true, 8, "t", "Ali", 0); break;
            case "deny": Chat.SetDataRequestJoin(true, 12, "t", "Reza"); break;
            // Starts the timer so that the later check for task id 0 shows it was stopped and not
            // merely never started.
            case "stop": Chat.StartTimer(100); break;
            case "rename": Chat.SetDataMessage(true, 7, 8, "Ali", "hi", 5, 0, true); break;
            case "report": Chat.SetDataMessage(true, 7, 12, "Reza", "hi", 55, 0, true); break;
            case "ownreport": Chat.SetDataMessage(true, 7, 7, "Sara", "mine", 55, 0, true); break;
            // Changes of members and scores go into the social data before the event is sent. The
            // score event carries no values at all, so the row can only get its 99 from there.
            case "added": _fx.Social.AddTeamMember(new AddMemberData { playerId = 12, name = "Reza", levelScore = 40 }); break;
            case "leave" or "kick": _fx.Social.RemoveTeamMember(8, 0); break;
            case "score": _fx.Social.UpdateMemberScore(8, 99, 0); break;
        }
        switch (name)
        {
            case "text": bus.BroadcastEvent(ETypeEvent.OnTextMessageReceived, "Ali", new ChatMessageData { ownerId = 8, context = "hi", createTime = 5 }); break;
            case "notice": bus.BroadcastEvent(ETypeEvent.OnNotificationReceived, new NotificationMessageData { context = "Reza" }); break;
            case "added": bus.BroadcastEvent(ETypeEvent.OnUserAdded, new AddMemberData { playerId = 12, name = "Reza", levelScore = 40 }); break;
            case "leave": bus.BroadcastEvent(ETypeEvent.OnUserLeave, 8L, "Ali"); break;
            case "kick": bus.BroadcastEvent(ETypeEvent.OnUserKicked, 8L, "Ali"); break;
            case "ownleave": bus.BroadcastEvent(ETypeEvent.OnUserLeave, 7L, ""); break;
            case "score": bus.BroadcastEvent(ETypeEvent.OnMemberScoreUpdate); break;
            case "online": bus.BroadcastEvent(ETypeEvent.OnOnlineMemberChanged, 2); break;
            case "ask": bus.BroadcastEvent(ETypeEvent.OnAskDonation, 8L, "Ali"); break;
            case "donated": bus.BroadcastEvent(ETypeEvent.OnPlayerDonated, 8L, 7L, 0); break;
            case "join": bus.BroadcastEvent(ETypeEvent.OnJoinRequest, new JoinRequestData { applicatorId = 12, senderName = "Reza" }); break;
            case "deny": bus.BroadcastEvent(ETypeEvent.OnDenyJoinRequest, 12L); break;
            case "stop": bus.BroadcastEvent(ETypeEvent.OnRealTimeServiceStop, HttpStatusCode.Unauthorized); break;
            case "helps": bus.BroadcastEvent(ETypeEvent.OnTeamHelpsReset); break;
            case "league": bus.BroadcastEvent(ETypeEvent.OnLeagueReset); break;
            case "rename": bus.BroadcastEvent(ETypeEvent.OnPlayerNameChange, "Alireza", 4, 8L); break;
            case "report": bus.BroadcastEvent(ETypeEvent.OnReportAbuse, 8L, 12L, 55L); break;
            case "ownreport": bus.BroadcastEvent(ETypeEvent.OnReportAbuse, 8L, 7L, 55L); break;
        }
        _fx.RunFor(1f);
        switch (name)
        {
            case "text":
                var text = Assert.Single(Entries(TypeChatTeam.Message));
                Assert.Equal((8L, "hi", Shaped("Ali")), (text.SenderId, text.MessageLabel(1)!.Text, text.TitleLabel(1)!.Text));
                break;
            case "notice": Assert.Equal(TypeChatTeam.Join, Assert.Single(Notices).SubType); break;
            case "added":
                // Players 7 and 8 plus the added 12.
                Assert.Equal(3, Rows.Length);
                Assert.Equal(TypeChatTeam.Join, Assert.Single(Notices).SubType);
                break;
            case "leave" or "kick":
                Assert.Equal([7L], Rows.Select(r => r.PlayerId));
                // Leaving and being kicked change the rows in the same way and differ only in the
                // kind of notice.
                Assert.Equal(name == "kick" ? TypeChatTeam.Delete : TypeChatTeam.Leave, Assert.Single(Notices).SubType);
                break;
            case "ownleave": Assert.Empty(Chat.Entries); break;
            case "score": Assert.Contains(Rows, r => r.LevelText == "۹۹"); break;
            // Persian digits for "2 / 2": two online out of two members.
            case "online": Assert.Contains("۲ / ۲", Chat.OnlineText); break;
            case "ask":
                var ask = Assert.Single(Entries(TypeChatTeam.RequestLife));
                // The help button is on because the request comes from 8 and player 7 has not
                // given a life yet.
                Assert.Equal((8L, true), (ask.SenderId, ask.HelpButtonState));
                break;
            case "donated":
                var given = Assert.Single(Entries(TypeChatTeam.RequestLife));
                // The event says that 7 gave a life to 8. The count rises from 0 to 1 and the
                // button goes off, since the player has now donated to this request.
                Assert.Equal((1, false), (given.GetCountLifeRecived, given.HelpButtonState));
                break;
            case "join": Assert.Equal(12L, Assert.Single(Entries(TypeChatTeam.RequestJoin)).SenderId); break;
            case "deny": Assert.Empty(Entries(TypeChatTeam.RequestJoin)); break;
            case "stop": Assert.Equal(0u, Chat.TimerTaskId); break;
            case "helps": Assert.All(Rows, r => Assert.Equal("۰", r.HelpText)); break;
            case "league": Assert.All(Rows, r => Assert.False(r.IsLeagueShown)); break;
            case "rename":
                // One event has to change the name in three places: the social data, the title of
                // messages already in the chat, and the member row.
                Assert.Equal("Alireza", _fx.Social.GetMemberName(8));
                Assert.Equal(Shaped("Alireza"), Entries(TypeChatTeam.Message)[0].TitleLabel(1)!.Text);
                Assert.Contains(Rows, r => r.NameText == Shaped("Alireza"));
                break;
            // The report names owner 12 and time 55, which match the prepared message. In the next
            // case the message belongs to player 7, and a report against it must leave the count
            // at 0.
            case "report": Assert.Equal(1, Entries(TypeChatTeam.Message)[0].ReportCount); break;
            case "ownreport": Assert.Equal(0, Entries(TypeChatTeam.Message)[0].ReportCount); break;
        }
    }

    /// <summary>
    /// Messages m0 to m59 arrive in order of time. The first five are dropped, so m5 to m59 remain
    /// with the oldest on top.
    /// </summary>
    [Fact]
    public void Team_data_of_sixty_messages_shows_the_last_fifty_five_oldest_first()
    {
        var messages = Enumerable.Range(0, 60).Select(i => Entry(EMessageType.Chat, 8, ChatText("m" + i), i)).ToArray();
        InTeam();
        _fx.SendTeamData(_fx.TeamData(messages: messages));
        var shown = Entries(TypeChatTeam.Message);
        Assert.Equal(Enumerable.Range(5, 55).Select(i => "m" + i), shown.Select(e => e.MessageLabel(1)!.Text));
        Assert.Equal(Shaped("Ali"), shown[0].TitleLabel(1)!.Text);
        Assert.Equal(3, _fx.Detail.ReportLimit);
    }

    /// <summary>
    /// Damage is tried in the outer JSON, in the nested meta and as an empty string, between
    /// entries that must survive. A failure in one entry may not stop the ones after it.
    /// </summary>
    [Fact]
    public void Unreadable_entries_are_skipped_with_one_warning_and_absent_lists_count_as_empty()
    {
        InTeam();
        string[] messages =
        [
            "not json",
            Entry(EMessageType.Chat, 8, "{broken"),
            Entry(EMessageType.Chat, 8, ChatText("kept", 7)),
            Entry(EMessageType.DonateRequest, 8, "{}"),
            "",
            Entry(EMessageType.Chat, 8, "{\"text\":\"no reports\"}"),
        ];
        // The log may already hold such warnings, so the test compares with the count before. All
        // the bad entries together may add only one.
        int warnings = _fx.Profiles.Log.Lines.Count(l => l.Text.Contains("could not be read"));
        _fx.SendTeamData(_fx.TeamData(messages: messages));
        Assert.Equal(warnings + 1, _fx.Profiles.Log.Lines.Count(l => l.Text.Contains("could not be read")));
        var chats = Entries(TypeChatTeam.Message);
        Assert.Equal(["kept", "no reports"], chats.Select(e => e.MessageLabel(1)!.Text));
        // "kept" was reported by 7, so it counts one report and the player cannot report it again.
        // The last message has no abuse list at all, which counts as no reports and leaves
        // reporting possible.
        Assert.Equal([1, 0], chats.Select(e => e.ReportCount));
        Assert.Equal([false, true], chats.Select(e => e.CanReport));
        var life = Assert.Single(Entries(TypeChatTeam.RequestLife));
        Assert.True(life.HelpButtonState);
        Assert.Equal(0, life.GetCountLifeRecived);

        // team data without any message list
        _fx.SendTeamData(_fx.TeamData(messages: null));
        // A missing list also replaces the old content: the entries from the previous data must be
        // gone.
        Assert.Empty(Chat.Entries);
    }

    /// <summary>
    /// Four donors still leave room for a fifth, and five close the request. The button is also off
    /// when 7 is among the donors or made the request.
    /// </summary>
    [Theory]
    [InlineData(8L, new long[] { 1, 2, 3, 4 }, true)]
    [InlineData(8L, new long[] { 1, 2, 3, 4, 5 }, false)]
    [InlineData(8L, new long[] { 7 }, false)]
    [InlineData(7L, new long[] { }, false)]
    public void A_life_request_takes_a_donation_from_a_member_who_is_not_its_owner_nor_among_four_donors(long sender, long[] donors, bool canDonate)
    {
        InTeam();
        _fx.SendTeamData(_fx.TeamData(messages: [Entry(EMessageType.DonateRequest, sender, Donors(donors))]));
        var request = Assert.Single(Entries(TypeChatTeam.RequestLife));
        Assert.Equal(canDonate, request.HelpButtonState);
        Assert.Equal(donors.Length, request.GetCountLifeRecived);
        Assert.Equal(TeamTabFixture.Term("RequestHeart"), request.Heading);
    }

    /// <summary>
    /// One request comes with the team data and one through the channel, so a leader sees two and
    /// any other member none. Both routes must apply the same leader check.
    /// </summary>
    [Theory]
    [InlineData(7L, 1)]
    [InlineData(8L, 0)]
    public void Join_requests_show_for_the_leader_only_from_the_data_and_from_the_channel(long leader, int shown)
    {
        InTeam(leader);
        _fx.SendTeamData(_fx.TeamData(leader: leader, messages: [Entry(EMessageType.JoinReqeust, 12, "Reza")]));
        _fx.Events.BroadcastEvent(ETypeEvent.OnJoinRequest, new JoinRequestData { applicatorId = 13, senderName = "Mina" });
        var requests = Entries(TypeChatTeam.RequestJoin);
        Assert.Equal(shown * 2, requests.Length);
        if (shown > 0) Assert.Equal((12L, Shaped("Reza")), (requests[0].SenderId, requests[0].SenderName));
    }

    /// <summary>
    /// Two requests are waiting. Type 0 removes both (2 - 2 * 1 = 0) and type 1 keeps both (2 - 2 *
    /// 0 = 2).
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 0)]
    public void A_team_turned_open_drops_every_join_request_and_one_turned_closed_none(int type, int removals)
    {
        InTeam();
        Chat.SetDataRequestJoin(true, 12, "t", "Reza");
        Chat.SetDataRequestJoin(true, 13, "t", "Mina");
        var info = _fx.Social.TeamInfo();
        info.teamType = type;
        // The new type has to be stored before the event is sent, because the event carries no
        // type of its own.
        _fx.Social.SetTeamData(info, _fx.Social.TeamMembers().ToArray());
        _fx.Events.BroadcastEvent(ETypeEvent.OnTeamTypeChanged);
        Assert.Equal(2 - 2 * removals, Entries(TypeChatTeam.RequestJoin).Length);
    }

    /// <summary>
    /// Terms about membership include the applicant's name, while those about a full team or a low
    /// level do not. A reason that is not known gives no toast.
    /// </summary>
    [Theory]
    [InlineData("Full", true, "TheTeamCapacityIsComplete", false)]
    [InlineData("Member", true, "MemberOfTeam", true)]
    [InlineData("Member", false, "MemberOfTeam", true)]
    [InlineData("OtherTeam", true, "MemberOfAnotherTeam", true)]
    [InlineData("OtherTeam", false, "MemberOfAnotherTeam", true)]
    [InlineData("Level", true, "LowLevel", false)]
    [InlineData("Else", true, null, false)]
    public void A_refused_acceptance_removes_its_request_and_says_why_in_the_languages_order(string reason, bool persian, string? term, bool withName)
    {
        InTeam();
        var localize = (LocalizeDetect)CServiceLocator.Resolve<ILocalizeDetect>()!;
        localize.SetCurrentLanguage(persian ? LanguageType.Frsi : LanguageType.English);
        try
        {
            _fx.Events.BroadcastEvent(ETypeEvent.OnJoinRequest, new JoinRequestData { applicatorId = 12, senderName = "<b>Reza" });
            // The fixture's toasts pile up, so only those after this point are compared.
            int before = _fx.Toasts().Length;
            _fx.Events.BroadcastEvent(ETypeEvent.OnAcceptJoinError, reason, 12L);
            var toasts = _fx.Toasts().Skip(before).ToArray();
            if (term == null)
            {
                Assert.Empty(toasts);
                return;
            }
            // Looked up after the language was switched, so the expected text is in the language
            // the toast should use.
            string text = TeamTabFixture.Term(term);
            // the name as the request shows it: shaped, then escaped
            string name = TextUtillity.EscapeRichText(Shaped("<b>Reza"));
            // Persian puts the name after the text and English puts it before. Only the order
            // changes; the name is shaped and escaped in both.
            string expected = !withName ? text : persian ? text + " " + name : name + " " + text;
            Assert.Equal([(MessagePopUpPlace.Mid, expected)], toasts);
            Assert.Empty(Entries(TypeChatTeam.RequestJoin));
        }
        finally
        {
            // The localizer is reached through the shared service locator, so Persian is restored
            // even when an assertion fails. Otherwise later tests could read the wrong language.
            localize.SetCurrentLanguage(LanguageType.Frsi);
        }
    }

    /// <summary>
    /// Eight stored lives allow asking without a toast. With nine the same call refuses and shows
    /// exactly one.
    /// </summary>
    [Theory]
    [InlineData(8, true)]
    [InlineData(9, false)]
    public void Lives_may_be_asked_for_below_nine_stored(int stored, bool can)
    {
        _fx.Profile.SetAllExtraLives(Enumerable.Range(0, stored).Select(i => new Game.Profile.ExtraLiveData("l" + i, 8, "Ali")).ToArray());
        int before = _fx.Toasts().Length;
        Assert.Equal(can, _fx.Detail.CanAskForDonate());
        Assert.Equal(can ? 0 : 1, _fx.Toasts().Length - before);
        // An ask event with sender id -2 leads to the full-storage toast, also in the row where
        // only eight lives are stored.
        _fx.Events.BroadcastEvent(ETypeEvent.OnAskDonation, -2L, "");
        Assert.Equal(TeamTabFixture.Term("FullLiveStorage"), _fx.Toasts().Last().Text);
    }

    /// <summary>
    /// The page is checked straight after the broadcast, before any step, since the chat is visible
    /// for that one frame only. After the step the search page is back and the chat's scroll stands
    /// at 0.
    /// </summary>
    [Fact]
    public void Team_data_arriving_on_the_search_tab_shows_the_chat_page_for_one_frame()
    {
        InTeam();
        _fx.Detail.RefreshTap(2);
        Assert.False(_fx.Detail.IsTapShown(0));
        _fx.Events.BroadcastEvent(ETypeEvent.OnSocialDataSynced, _fx.TeamData());
        Assert.True(_fx.Detail.IsTapShown(0));
        _fx.Step();
        Assert.False(_fx.Detail.IsTapShown(0));
        Assert.True(_fx.Detail.IsTapShown(2));
        Assert.Equal(0f, Chat.Scroll!.VerticalNormalizedPosition, 3);
    }

    /// <summary>
    /// Checks the resting state once the data has arrived: three titles in tab order, the leader's
    /// row first with its mark, and the team name on both pages.
    /// </summary>
    [Fact]
    public void The_team_face_shows_the_chat_and_members_with_the_cached_team()
    {
        InTeam();
        _fx.SendTeamData(_fx.TeamData());
        Assert.Equal(new[] { "Chat", "MyTeam", "Search" }.Select(TeamTabFixture.Term), _fx.Detail.TapTitles.Select(t => t!.Text));
        Assert.Equal([7L, 8L], Rows.Select(r => r.PlayerId));
        Assert.True(Rows[0].IsLeaderMarkShown);
        Assert.Equal(CPersianConverter.GetNumberByLocalize("2 / 50", true), Members.MemberText);
        Assert.Equal(Shaped("Lions"), Chat.TeamNameText);
        Assert.Equal(Shaped("Lions"), Members.TeamNameText);
    }
}

/// <summary>The team tab as the main menu builds it: initialised on a page the player has not turned to yet.</summary>
public sealed class TeamTabOffPageTests : IDisposable
{
    private readonly TeamTabFixture _fx = new();

    public TeamTabOffPageTests()
    {
        // Starts with the tab off the visible page and turns to it only afterwards. The team data
        // comes last, so the page is filled after it was built out of view.
        _fx.Start(30, 9, offPage: true);
        _fx.Page(TeamMainMenuScreen.TAB_INDEX);
        _fx.SendTeamData(_fx.TeamData());
        _fx.Step();
    }

    public void Dispose() => _fx.Dispose();

    private MyTeamElement Members => _fx.Detail.MyTeam!;

    // A pointer press at the middle of what the player sees of the button.
    private void Press(Component button)
    {
        // Corners 0 and 2 lie diagonally opposite, so half their sum is the centre. The click goes
        // to that point and not to the button object, and so depends on where the layout really
        // put things.
        Span<Vector3> c = stackalloc Vector3[4];
        button.GetComponent<RectTransform>()!.GetWorldCorners(c);
        var middle = (c[0] + c[2]) / 2;
        _fx.Host.ClickWorld(middle);
        _fx.Settle();
    }

    /// <summary>
    /// The first press has to open the member page, because the info button belongs to it and can
    /// only be pressed by position while that page is showing.
    /// </summary>
    [Fact]
    public void The_member_page_names_its_info_button_and_a_press_there_opens_the_team_info()
    {
        Press(_fx.Detail.TapButtons[1]!);
        Assert.True(_fx.Detail.IsTapShown(1));
        Assert.Equal(TeamTabFixture.Term("TeamInfo"), Members.InfoButton!.GetComponentInChildren<Label>()!.Text);
        Press(Members.InfoButton!);
        Assert.NotNull(_fx.Screen<MyTeamInfoScreen>());
    }
}
