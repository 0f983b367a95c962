using Game.Framework;

namespace Game.Online;

// Values are fixed game-wide; the tournaments themselves come with the online services.
[InputPayload(EInputEvent.OnTournamentClick, typeof(ETournamentType))]
[InputPayload(EInputEvent.OnClaimTourRewardClick, typeof(ETournamentType), typeof(bool))]
public enum ETournamentType
{
    Star = 0,
    Team = 1,
    Chest = 2,
}
