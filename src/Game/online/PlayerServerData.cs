
namespace Game.Online;

// Placeholder: a value record of the game server; its fields come with the online services.
public struct PlayerServerData
{
    public long playerId;

    public long PlayerId
    {
        readonly get => playerId;
        set => playerId = value;
    }
}
