using System.Numerics;
using Engine;
using Game.Framework;
using Game.Online;
using Game.Social;

namespace Game.Tests.Social;

/// <summary>The owner's two answers, set by the test.</summary>
public sealed class ChatOwner : ITeamChatOwner
{
    public int ReportLimit { get; set; } = 3;
    public bool Allow { get; set; } = true;
    public int Asked { get; private set; }

    public bool CanAskForDonate()
    {
        Asked++;
        return Allow;
    }
}

/// <summary>The chat page on a canvas of the team fixture, set up as its section sets it up.</summary>
public class ChatFixture : TeamFixture
{
    public readonly ChatOwner Owner = new();
    public readonly ChatTeamElement Chat;
    public readonly Dictionary<long, string> Members = new() { [7] = "Me", [8] = "Sara", [9] = "Omid" };
    public long Leader = 7;

    public ChatFixture(string[]? screens = null) : base(screens ?? [])
    {
        Social.Answers["GetMemberName"] = a => Members.TryGetValue((long)a[0]!, out var n) ? n : "";
        Social.Answers["TeamLeaderId"] = _ => Leader;
        Social.Answers["TeamMemberCount"] = _ => Members.Count;
        var canvas = UIFactory.CreateCanvas("Menu", new Vector2(1080, 1920));
        var page = UIFactory.Create("ChatSection", canvas.transform);
        page.SizeDelta = new Vector2(1040, 1500);
        Chat = ChatTeamElement.Build(page.transform);
        Chat.Initialization(Owner);
        Host.Step();
    }

    public static string Text(long sender, string text, long time, params long[] reporters) => RecordSerializer.ToJson(new MessageContent
    {
        type = EMessageType.Chat, senderId = sender, createTime = time,
        meta = RecordSerializer.ToJson(new ChatMessage { text = text, abuse = reporters }),
    });

    public static string Life(long sender, params long[] donors) => RecordSerializer.ToJson(new MessageContent
    {
        type = EMessageType.DonateRequest, senderId = sender, createTime = 0,
        meta = RecordSerializer.ToJson(new DonatePlayersData { donatorsId = donors }),
    });

    public static string Join(long sender, string name) => RecordSerializer.ToJson(new MessageContent
    {
        type = EMessageType.JoinReqeust, senderId = sender, createTime = 0, meta = name,
    });

    public long Ago(double seconds) => DateCode.FromUtc(Clock.UtcNow.AddSeconds(-seconds));

    public PlayerSocialData Status(string[] messages, double lastAskAgo = 20000, int online = 2, int reportLimit = 3) => new()
    {
        teamInfo = new PlayerTeamData(3, "Owls", "", Leader, 4, 0, 1, 0, "", 0),
        teamMessages = messages,
        onlinePlayers = online,
        // the status measures its age on the system clock
        donateDate = DateCode.FromUtc(DateTime.UtcNow.AddSeconds(-lastAskAgo)),
        repLimit = reportLimit,
    };

    public void Rebuild(PlayerSocialData data)
    {
        Owner.ReportLimit = data.ReportLimit;
        Chat.RebuildFromTeamState(data, Social.Service, Profile.PlayerId);
        Tasks.DoNextFrame(Chat.RefreshScorll);
        Host.Step(2);
    }

    /// <summary>A pointer press on a button of the page once new entries have popped in and the list is laid out.</summary>
    public void Press(Button button)
    {
        Tasks.DoNextFrame(Chat.RefreshScorll);
        Host.RunFor(ChatTeamElement.POP_IN_TIME + 0.1f);
        Host.ClickObject(button.gameObject);
    }

    // a notice reads as kind 0 too, so only the message class counts
    public ItemChatMessage[] Items(TypeChatTeam kind) => Chat.Entries.OfType<ItemChatMessage>().Where(e => e.GetTypeChat == kind).ToArray();

    public string[] Sent(string call) => Named("IOnlineService." + call);
}
