using Game.Framework;

namespace Game.Online;

/// <summary>A notice to the team, as the real-time channel carries it.</summary>
[EventPayload(ETypeEvent.OnNotificationReceived, typeof(NotificationMessageData))]
public struct NotificationMessageData
{
    public string context;

    public readonly string MessageContext => context ?? string.Empty;
}
