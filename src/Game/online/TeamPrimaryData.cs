using Game.Framework;

namespace Game.Online;

// Placeholder: a value record of the game server; its fields come with the online services.
[InputPayload(EInputEvent.OnTeamInfoClick, typeof(TeamPrimaryData))]
public struct TeamPrimaryData
{
}
