namespace Game.Online;

/// <summary>A notice to the team, as the real-time channel carries it.</summary>
public struct NotificationMessageData
{
    public string context;

    public readonly string MessageContext => context ?? string.Empty;
}
