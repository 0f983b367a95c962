/*
 * Defines the kinds of chat entry and one interface that covers messages, join requests and life
 * requests, so a caller can hold them all by the same type. Content goes in through the Set
 * methods, state is read back through get-only properties, and clicks come back through the
 * callbacks handed over with the data.
 */
using Engine;

namespace Game.Social;

/// <summary>The kinds of chat entries; the last three are also what a notice tells.</summary>
public enum TypeChatTeam
{
    RequestLife = 0,
    RequestJoin = 1,
    Message = 2,
    Join = 3,
    Leave = 4,
    Delete = 5,
}

/// <summary>One entry of the team chat, as the chat drives it whatever it shows.</summary>
public interface IChatElement
{
    bool IsActive { get; }

    Transform transform { get; }

    long SenderId { get; }

    bool HelpButtonState { get; }

    float HeightRectTransform { get; }

    int GetCountLifeRecived { get; }

    TypeChatTeam GetTypeChat { get; }

    string SenderName { get; }

    long TimeTick { get; }

    bool CanReport { get; }

    int ReportCount { get; }

    void SetHelpButtonState(bool state);

    void SetActive(bool state);

    void SetType(TypeChatTeam type);

    void SetHeight();

    void UpdateTime(bool v);

    void AddCountLifeRecived(int v);

    void Initialization(float baseAspect, float v);

    void SetDataMessage(string messageContent);

    /// <summary>
    /// Takes the same enum as SetType, so the compiler cannot catch a kind passed to the wrong one.
    /// </summary>
    void SetSubTypeChat(TypeChatTeam subType);

    void SetDataMessage(long senderId, bool v, string title, string message, long createTime, Action<IChatElement>? reportClick, int reportCount, bool canReport);

    /// <summary>
    /// The request callbacks receive an ItemChatMessage, whereas the report callback receives the
    /// interface.
    /// </summary>
    void SetDataRequestJoin(string empty, long applicatorId, string title, string applicatorName, Action<ItemChatMessage>? acceptJoinRequest, Action<ItemChatMessage>? rejectJoinRequest);

    void SetDataRequestLife(string empty, bool canDonate, long senderId, string title, string senderName, int donateCount, Action<ItemChatMessage>? donateTeamMate);

    void OnLocalize();

    bool AddAbuseCount(long playerId, int reportLimit, bool isMyReprot);

    void SetSenderName(string name);
}
