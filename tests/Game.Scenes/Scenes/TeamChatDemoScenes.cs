/*
 * Fills the team screens with made-up data so that they can be looked at without a server.
 * TeamDemo supplies the members, the team records, past timestamps and a backdrop page. Some
 * scenes build a single element on that page and feed it directly, while others open a real screen
 * by its key and initialise it in AfterOpen. TeamTabChatDemo goes furthest: it puts a whole team
 * status together and broadcasts it as events, so the real menu tab fills itself.
 */
using System.Numerics;
using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Online;
using Game.Profile;
using Game.Menu;
using Game.Social;

namespace Game.Scenes;

/// <summary>What the team screens' demo scenes share: a team, its members and a chat log.</summary>
internal static class TeamDemo
{
    /// <summary>
    /// Shared by several scenes, so order and ids matter: the first entry, id 7, stands for the
    /// player in the chat scenes. The third name carries a colour tag to show how a row treats
    /// markup in a player's name.
    /// </summary>
    public static readonly PlayerTeamMemeber[] Members =
    [
        new(7, "Sara", 240, 35, 12),
        new(8, "امید", 310, 0, 4),
        new(9, "Reza <color=#ff0000>red</color>", 180, 12, 9),
        new(10, "نگار", 150, 0, 2),
        new(11, "Ali", 95, 0, 0),
    ];

    /// <summary>
    /// The member count is just a number on the card and is not tied to the length of Members. The
    /// size tag at the end of the description shows how the card treats markup in a team's own
    /// text.
    /// </summary>
    public static TeamPrimaryData Team(int members = 5, int required = 50) => new()
    {
        teamId = 31, teamName = "شیرهای طلایی", teamDescription = "یک تیم دوستانه برای همه. هر روز به هم جان بدهیم! <size=300%>", teamRequierLevel = required,
        teamFlagId = 12, teamType = 0, teamScore = 18420, teamWeeklyHelps = 57, teamMemberCount = members,
    };

    public static PlayerTeamData OwnTeam() => new(31, "شیرهای طلایی", "یک تیم دوستانه برای همه. هر روز به هم جان بدهیم!", 7, 12, 100, 1, 18420, "IR", 57);

    /// <summary>
    /// Turns an age in seconds into a date code by counting back from now, so the entries keep the
    /// same age whenever the scene runs. For example, 86400 + 300 gives one day and five minutes
    /// ago.
    /// </summary>
    public static long Ago(double seconds) => DateCode.FromUtc(Clock.UtcNow.AddSeconds(-seconds));

    /// <summary>A page of the team tab, standing alone over the menu.</summary>
    public static Transform Page(GameScene.Parts parts, string name)
    {
        // the page fits a wide window's short canvas as the team tab it stands for does
        var fit = UIFactory.Create(name + "Fit", parts.Screens.ScreenCanvas.transform).Stretch();
        // Attached to an outer holder rather than to the backdrop, so the backdrop and the page
        // inside it are fitted together.
        ReferenceHeightFit.Attach(fit.gameObject);
        var back = UIFactory.Add<Image>(name, fit.transform, new Vector2(0, -40), new Vector2(1080, 1560));
        back.Color = new Color(0.16f, 0.27f, 0.5f);
        var page = UIFactory.Create("Section", back.transform);
        // The page is 40 units smaller than the backdrop in both directions, which leaves a border
        // of the backdrop's colour.
        page.SizeDelta = new Vector2(1040, 1520);
        return page.transform;
    }
}

public sealed class TeamChatDemo : EpisodeDemoScene
{
    public override string Name => "team-chat";

    /// <summary>
    /// Stands in for the chat's owner with fixed answers: a report limit of three, and asking for
    /// lives always allowed.
    /// </summary>
    private sealed class Owner : ITeamChatOwner
    {
        public int ReportLimit => 3;
        public bool CanAskForDonate() => true;
    }

    protected override void Progress(PlayerProfile profile) => profile.SetCurrentLevel(240);

    protected override void Act(GameScene.Parts parts)
    {
        var chat = ChatTeamElement.Build(TeamDemo.Page(parts, "ChatPage"));
        chat.Initialization(new Owner());
        chat.ChangeJoinTeam(CServiceLocator.Resolve<ISpriteDataBase>()?.GetBadgeSprite(12), "شیرهای طلایی");
        chat.ChanegeCountOnline(3, 12);
        // Matches Sara in TeamDemo.Members. Messages whose sender equals this id are the player's
        // own, the others come from team mates.
        long me = 7;
        chat.SetNotificationMessage(true, me, CPersianConverter.ToPersianWithoutNumber("نگار"), TypeChatTeam.Join);
        // The entries are added oldest first among the dated messages: 3 h 2 min, 2 h, then
        // further down 20 seconds. The day-old one in between is the exception.
        chat.SetDataMessage(true, me, 8, "امید", "سلام به همه!", TeamDemo.Ago(3 * 3600 + 120), 0, true);
        chat.SetDataMessage(true, me, me, "Sara", "سلام امید، امروز مرحله صد و بیست را رد کردم. کسی جان اضافه دارد؟ لطفا کمکم کنید تا به لیگ برسم.", TeamDemo.Ago(2 * 3600), 0, true);
        chat.SetDataRequestLife(true, true, 8, "درخواست جان", "امید", 2);
        chat.SetDataRequestLife(true, false, 10, "درخواست جان", "نگار", 4);
        // Both the name and the text carry markup, so one entry shows how the chat treats tags in
        // either place.
        chat.SetDataMessage(true, me, 9, "Reza <color=#ff0000>red</color>", "<size=300%>HUGE</size> text", TeamDemo.Ago(86400 + 300), 1, true);
        chat.SetDataRequestJoin(true, 40, "درخواست عضویت", "مهسا");
        chat.SetNotificationMessage(true, me, CPersianConverter.ToPersianWithoutNumber("Ali"), TypeChatTeam.Leave);
        chat.SetNotificationMessage(true, me, CPersianConverter.ToPersianWithoutNumber("کاوه"), TypeChatTeam.Delete);
        chat.SetDataMessage(true, me, me, "Sara", "ممنون!", TeamDemo.Ago(20), 0, true);
        chat.StartTimer(3600);
        // Waits for the next frame, when the entries added above are all in place, before the
        // scroll is refreshed.
        CServiceLocator.Resolve<ITaskManager>()?.DoNextFrame(chat.RefreshScorll);
    }
}

public sealed class TeamMembersKickDemo : EpisodeDemoScene
{
    public override string Name => "team-members-kick";

    protected override void Act(GameScene.Parts parts)
    {
        var panel = MyTeamElement.Build(TeamDemo.Page(parts, "MembersPage"));
        panel.Initialization();
        panel.ActiveTeamInfoButton = true;
        panel.ChangeJoinTeam(CServiceLocator.Resolve<ISpriteDataBase>()?.GetBadgeSprite(12), "شیرهای طلایی");
        // ToArray makes a new array, so sorting leaves the order of the shared Members as it was.
        var members = TeamDemo.Members.OrderByDescending(m => m.TotalScore).ToArray();
        long me = CServiceLocator.Resolve<IPlayerProfile>()?.PlayerId ?? 0;
        // The second member by score takes the local player's id, so the list holds a row for the
        // player that is not the first one. Without a profile the id is 0 both here and in Init,
        // so the two still agree.
        members[1].playerId = me;
        panel.Init(12, 50, me, me, members);
        // The popup is asked for half a second later, once the panel has been filled and had some
        // frames to settle.
        CServiceLocator.Resolve<ITaskManager>()?.StartDelayTask(() => panel.ShowKickPopup(2), 0.5);
    }
}

/// <summary>Any team's card over the menu; the variants show each face of the join button.</summary>
public abstract class TeamInfoDemoBase : MenuScreenDemo
{
    protected override string Key => TeamInfoScreen.SCREEN_NAME;
    protected virtual int Level => 240;
    protected virtual int MemberCount => 5;
    protected virtual int Required => 50;
    protected virtual bool HasTeam => false;

    /// <summary>
    /// The profile's level is set to the same value that Init receives, so the card and the profile
    /// agree. Each variant overrides one input and leaves the rest at level 240, 5 members, level
    /// 50 required and no team.
    /// </summary>
    protected override void AfterOpen(FUIElement screen)
    {
        if (screen is not TeamInfoScreen info) return;
        if (CServiceLocator.Resolve<IPlayerProfile>() is PlayerProfile profile) profile.SetCurrentLevel(Level);
        info.ClearData(_ => { });
        info.Init(TeamDemo.Team(MemberCount, Required), Level, HasTeam, null);
        // The id 31 is the one TeamDemo.Team gives its record, so the members belong to the team
        // on the card.
        info.GetMemberSucess(31, TeamDemo.Members);
    }
}

public sealed class TeamInfoDemo : TeamInfoDemoBase
{
    public override string Name => "team-info";
}

public sealed class TeamInfoFullDemo : TeamInfoDemoBase
{
    public override string Name => "team-info-full";
    /// <summary>
    /// Only the count rises to 50; the list handed to the card still has the five entries of
    /// Members.
    /// </summary>
    protected override int MemberCount => 50;
}

public sealed class TeamInfoLowLevelDemo : TeamInfoDemoBase
{
    public override string Name => "team-info-low-level";
    /// <summary>
    /// The player's level stays at 240, which is 60 short of this requirement.
    /// </summary>
    protected override int Required => 300;
}

public sealed class TeamInfoMemberDemo : TeamInfoDemoBase
{
    public override string Name => "team-info-member";
    protected override bool HasTeam => true;
}

public sealed class MyTeamInfoDemo : MenuScreenDemo
{
    public override string Name => "my-team-info";
    protected override string Key => MyTeamInfoScreen.NAMESCREEN;

    /// <summary>
    /// If the opened screen is of another type the cast gives null and nothing is filled in. The
    /// callbacks are null, as the scene only shows the card.
    /// </summary>
    protected override void AfterOpen(FUIElement screen) =>
        (screen as MyTeamInfoScreen)?.Init(TeamDemo.OwnTeam(), 12, true, null, null, null);
}

public sealed class EditTeamDemo : MenuScreenDemo
{
    public override string Name => "edit-team";
    protected override string Key => EditTeamScreen.NAME_SCREEN;

    protected override void AfterOpen(FUIElement screen)
    {
        if (CServiceLocator.Resolve<IPlayerProfile>() is PlayerProfile profile) profile.SetCurrentLevel(240);
        (screen as EditTeamScreen)?.Init("شیرهای طلایی", CServiceLocator.Resolve<ISpriteDataBase>()?.GetBadgeSprite(12),
            "یک تیم دوستانه برای همه. هر روز به هم جان بدهیم!", false, 100, null, null, null);
    }
}

/// <summary>
/// The team tab of the real menu on its chat page, as the channel's team status fills it: every kind
/// of entry, a countdown and a join request for the leader. No server runs; the status is handed in
/// the way the online service hands it on.
/// </summary>
public sealed class TeamTabChatDemo : EpisodeDemoScene
{
    public override string Name => "team-tab-chat";

    /// <summary>
    /// The message is JSON inside JSON: the chat text is serialised first and stored as a string in
    /// meta, then the outer record is serialised.
    /// </summary>
    private static string Text(long sender, string text, double ago) => Engine.RecordSerializer.ToJson(new MessageContent
    {
        type = EMessageType.Chat, senderId = sender, createTime = TeamDemo.Ago(ago),
        meta = Engine.RecordSerializer.ToJson(new ChatMessage { text = text, abuse = [] }),
    });

    /// <summary>
    /// Same nesting as Text, with the ids of those who already gave a life in meta. The request is
    /// always ten minutes old.
    /// </summary>
    private static string Life(long sender, params long[] donors) => Engine.RecordSerializer.ToJson(new MessageContent
    {
        type = EMessageType.DonateRequest, senderId = sender, createTime = TeamDemo.Ago(600),
        meta = Engine.RecordSerializer.ToJson(new DonatePlayersData { donatorsId = donors }),
    });

    protected override void Progress(PlayerProfile profile)
    {
        profile.SetCurrentLevel(240);
        // the team's leader, so that the join request shows
        if (!profile.HasPlayerId) profile.RefreshGamePlayerId(7, false);
    }

    protected override void Act(GameScene.Parts parts)
    {
        var profile = CServiceLocator.Resolve<IPlayerProfile>()!;
        // Read from the profile rather than taken to be 7, because Progress keeps an id that is
        // already there.
        long me = profile.PlayerId;
        // The first member is replaced by a new record with the player's id, so the player appears
        // in the team and the shared Members keeps its entry.
        var members = TeamDemo.Members.Select((m, i) => i == 0 ? new PlayerTeamMemeber(me, m.PlayerName, m.levelIndex, m.leagueIndex, m.helps) : m).ToArray();
        var info = TeamDemo.OwnTeam();
        // The leader has to be the same id as the player, since the join request below is meant
        // for the leader.
        info.SetLeaderId(me);
        // The last donation lies 5400 seconds, or 90 minutes, back, which gives the countdown its
        // start. The join request differs from the other messages in that its meta is the bare
        // name, not nested JSON.
        var status = new PlayerSocialData
        {
            teamInfo = info,
            teamMembers = members,
            onlinePlayers = 3,
            donateDate = DateCode.FromUtc(DateTime.UtcNow.AddSeconds(-5400)),
            repLimit = 3,
            teamMessages =
            [
                Text(8, "سلام به همه!", 3 * 3600),
                Text(me, "سلام امید، امروز مرحله صد و بیست را رد کردم. کسی جان اضافه دارد؟", 2 * 3600),
                Life(8, 9, 10),
                Text(9, "<size=300%>HUGE</size> <color=#ff0000>red</color>", 86400 + 300),
                Engine.RecordSerializer.ToJson(new MessageContent { type = EMessageType.JoinReqeust, senderId = 40, createTime = TeamDemo.Ago(60), meta = "مهسا" }),
                Text(10, "ممنون!", 20),
            ],
        };
        // The profile and the social profile learn of the team before the tab is turned to and
        // before the events go out, so that they all describe the same team.
        profile.SetTeamId(info.teamId);
        CServiceLocator.Resolve<ISocialProfile>()?.SetTeamData(info, members);
        CServiceLocator.Resolve<IMainMenuScroll>()?.MoveToContent(3);
        var events = CServiceLocator.Resolve<IEventManager>()!;
        // The events wait 0.6 s, leaving the menu time to move to the tab. The service start is
        // announced first, then the status, then the notification.
        CServiceLocator.Resolve<ITaskManager>()?.StartDelayTask(() =>
        {
            events.BroadcastEvent(ETypeEvent.OnRealtimeServiceStart);
            events.BroadcastEvent(ETypeEvent.OnSocialDataSynced, status);
            events.BroadcastEvent(ETypeEvent.OnNotificationReceived, new NotificationMessageData { context = "نگار" });
        }, 0.6);
    }
}
