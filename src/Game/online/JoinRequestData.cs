using Game.Framework;

namespace Game.Online;

/// <summary>A player asking to join, shown to the leader.</summary>
[EventPayload(ETypeEvent.OnJoinRequest, typeof(JoinRequestData))]
public struct JoinRequestData
{
    public long applicatorId;
    public string senderName;

    public readonly long ApplicatorId => applicatorId;
    public readonly string SenderName => senderName ?? string.Empty;
    public readonly bool IsValid => applicatorId >= 1;
}
