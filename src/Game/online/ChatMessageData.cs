/*
 * Holds one chat text with its sender and a coded creation time, which DateCode turns into a UTC
 * instant on each read.
 */
using Game.Framework;

namespace Game.Online;

/// <summary>A chat text as the real-time channel carries it.</summary>
[EventPayload(ETypeEvent.OnTextMessageReceived, typeof(string), typeof(ChatMessageData))]
public struct ChatMessageData
{
    public long ownerId;
    public string context;
    public long createTime;

    public readonly long SenderId => ownerId;
    public readonly string MessageContext => context ?? string.Empty;
    public readonly DateTime CreateTime => DateCode.ToUtc(createTime);
    /// <summary>
    /// A default message has owner 0 and so is not valid.
    /// </summary>
    public readonly bool IsValid => ownerId >= 1;
}
