namespace Game.Profile;

/// <summary>One life a team mate donated, as the server lists it and the life storage keeps it.</summary>
public struct ExtraLiveData
{
    public string liveId;
    public long senderId;
    public string senderName;

    public ExtraLiveData(string liveId, long senderId, string senderName)
    {
        this.liveId = liveId ?? string.Empty;
        this.senderId = senderId;
        this.senderName = senderName ?? string.Empty;
    }

    public readonly string LiveId => liveId ?? string.Empty;
    public readonly long SenderId => senderId;
    public readonly string SenderName => senderName ?? string.Empty;

    public void Clear()
    {
        liveId = string.Empty;
        senderId = 0;
        senderName = string.Empty;
    }
}
