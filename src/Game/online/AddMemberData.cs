/*
 * Carries a new team member's id, name and scores as the payload of OnUserAdded.
 */
using Game.Framework;

namespace Game.Online;

/// <summary>A new member of the team.</summary>
[EventPayload(ETypeEvent.OnUserAdded, typeof(AddMemberData))]
public struct AddMemberData
{
    public long playerId;
    public string name;
    public int levelScore;
    public int leagueScore;

    public readonly long PlayerId => playerId;
    /// <summary>
    /// A default struct holds a null name, so readers get empty text.
    /// </summary>
    public readonly string Name => name ?? string.Empty;
    public readonly int LevelScore => levelScore;
    public readonly int LeagueScore => leagueScore;
    /// <summary>
    /// Ids start at 1, so a default value is not valid.
    /// </summary>
    public readonly bool IsValid => playerId >= 1;
}
