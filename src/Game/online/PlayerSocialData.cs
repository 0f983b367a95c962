using Game.Framework;

namespace Game.Online;

/// <summary>The status of the player's team with its chat log (each log text is the JSON of one entry).</summary>
[EventPayload(ETypeEvent.OnSocialDataSynced, typeof(PlayerSocialData))]
public struct PlayerSocialData
{
    public PlayerTeamData teamInfo;
    public PlayerTeamMemeber[] teamMembers;
    public string[] teamMessages;
    public int onlinePlayers;
    public long donateDate;
    public bool hasReward;
    public int repLimit;

    public readonly PlayerTeamData TeamInfo => teamInfo;
    public readonly PlayerTeamMemeber[] Members => teamMembers ?? [];
    public readonly string[] TeamMessages => teamMessages ?? [];
    public readonly int OnlinePlayers => onlinePlayers;
    public readonly int ReportLimit => repLimit;
    public readonly long TeamId => teamInfo.teamId;
    public readonly int TeamType => teamInfo.teamType;
    public bool HasTeamReward { readonly get => hasReward; set => hasReward = value; }
    public readonly bool IsValid => teamInfo.teamId >= 1;
    public readonly int TeamMemeberCount => teamMembers?.Length ?? 0;
    public readonly int MessageCount => teamMessages?.Length ?? 0;

    /// <summary>Seconds since the player last asked team mates for lives.</summary>
    public readonly double LastDonateDate => (DateTime.UtcNow - DateCode.ToUtc(donateDate)).TotalSeconds;
}
