/*
 * Carries one team's summary in public fields, with read-only properties over them that turn a
 * missing string into an empty one, so readers of the properties need no null check.
 */
using Game.Framework;

namespace Game.Online;

/// <summary>A team as search results and a team's summary show it.</summary>
[InputPayload(EInputEvent.OnTeamInfoClick, typeof(TeamPrimaryData))]
public struct TeamPrimaryData
{
    public long teamId;
    public string teamName;
    public string teamDescription;
    public int teamRequierLevel;
    public int teamFlagId;
    public int teamType;
    public int teamScore;
    public int teamWeeklyHelps;
    public int teamMemberCount;

    public readonly long TeamId => teamId;
    /// <summary>
    /// The struct's default value, or data without a name, leaves the field null; only this
    /// property hides that, so code reading teamName directly can still meet null.
    /// </summary>
    public readonly string TeamName => teamName ?? string.Empty;
    public readonly string TeamDescription => teamDescription ?? string.Empty;
    public readonly int TeamRequierLevel => teamRequierLevel;
    public readonly int TeamFlagId => teamFlagId;
    public readonly int TeamType => teamType;
    public readonly int TeamScore => teamScore;
    public readonly int TeamWeeklyHelps => teamWeeklyHelps;
    public readonly int MemberCount => teamMemberCount;
}
