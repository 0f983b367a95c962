using Game.Framework;

namespace Game.Online;

// Placeholder: a value record of the game server; its fields come with the online services.
[EventPayload(ETypeEvent.OnPlayerLogin, typeof(PlayerServerData), typeof(PlayerCookie), typeof(int))]
[EventPayload(ETypeEvent.OnPlayerAuthenticate, typeof(PlayerServerData), typeof(int))]
public struct PlayerServerData
{
    public long playerId;

    public long PlayerId
    {
        readonly get => playerId;
        set => playerId = value;
    }
}
