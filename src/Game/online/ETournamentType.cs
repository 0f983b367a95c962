
namespace Game.Online;

// Values are fixed game-wide; the tournaments themselves come with the online services.
public enum ETournamentType
{
    Star = 0,
    Team = 1,
    Chest = 2,
}
