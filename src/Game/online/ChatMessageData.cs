using Game.Framework;

namespace Game.Online;

// Placeholder: a value record of the game server; its fields come with the online services.
[EventPayload(ETypeEvent.OnTextMessageReceived, typeof(string), typeof(ChatMessageData))]
public struct ChatMessageData
{
}
