using System.Collections;
using Engine;
using Game.Framework;

namespace Game.Online;

/// <summary>The player's team as the game last heard of it, kept in memory only.</summary>
public interface ISocialProfile
{
    long TeamLeaderId();

    int TeamMemberCount();

    string TeamName();

    int TeamFlagId();

    string TeamDescription();

    int TeamType();

    int RequireLevel();

    PlayerTeamData TeamInfo();

    /// <summary>The members themselves, highest total first; an index stays valid until the next change.</summary>
    IReadOnlyList<PlayerTeamMemeber> TeamMembers();

    int TeamMemberMaxCount();

    bool IsPrivateTeam();

    void CreateTeam(long playerId, string playerName, int levelIndex, int leagueIndex, PlayerTeamData teamData);

    void SetTeamData(PlayerTeamData teamData, PlayerTeamMemeber[]? teamMembers);

    void RefreshSocialData(string description, int type, int requireLevel);

    void UpdateMemberScore(long playerId, int levelScore, int leagueScore);

    void AddTeamMember(AddMemberData memberData);

    /// <summary>Removes the first member with the id and yields its name (empty when none); a leader id above 0 is recorded first.</summary>
    string RemoveTeamMember(long playerId, long leaderId);

    string GetMemberName(long senderId);

    void ClearData();

    /// <summary>Counts one help for the team and the member; yields the member's index or -1.</summary>
    int AddPlayerHelpCount(long playerId);

    void ResetTeamHelps();

    void ResetLeagueScores();

    void UpdatePlayerName(string name, int flagId, long playerId);
}

/// <summary>
/// The team cache. The members live in an array with a count rather than a <see cref="List{T}"/>:
/// three member loops run in parallel and write members at their own indices, and a list's indexer
/// bumps a shared version counter on every write.
/// </summary>
public class SocialProfile : ISocialProfile
{
    public const string ASK_DONATION_KEY = "AskDK";
    public const int MaxMembers = 50;

    private PlayerTeamData _teamInfo;
    private readonly Members _membersInfo = new(MaxMembers);

    public SocialProfile()
    {
        CServiceLocator.Register<ISocialProfile>(this);
    }

    /// <summary>Seconds since the player last asked for lives, kept in saved settings.</summary>
    public float DonationPassedTime
    {
        get => SavedSettings.GetFloat(ASK_DONATION_KEY);
        set => SavedSettings.SetFloat(ASK_DONATION_KEY, value);
    }

    public long TeamLeaderId() => _teamInfo.leaderId;

    public int TeamMemberCount() => _membersInfo.Count;

    public string TeamName() => _teamInfo.Name;

    public int TeamFlagId() => _teamInfo.teamFlagId;

    public string TeamDescription() => _teamInfo.Description;

    public int TeamType() => _teamInfo.teamType;

    public int RequireLevel() => _teamInfo.requierLevel;

    public PlayerTeamData TeamInfo() => _teamInfo;

    public IReadOnlyList<PlayerTeamMemeber> TeamMembers() => _membersInfo;

    public int TeamMemberMaxCount() => MaxMembers;

    public bool IsPrivateTeam() => _teamInfo.teamType == 1;

    public void CreateTeam(long playerId, string playerName, int levelIndex, int leagueIndex, PlayerTeamData teamData)
    {
        _teamInfo = teamData;
        _membersInfo.Clear();
        _membersInfo.Add(new PlayerTeamMemeber(playerId, playerName, levelIndex, leagueIndex, 0));
    }

    public void SetTeamData(PlayerTeamData teamData, PlayerTeamMemeber[]? teamMembers)
    {
        _teamInfo = teamData;
        _membersInfo.Clear();
        if (teamMembers is null) return;
        foreach (var member in teamMembers) _membersInfo.Add(member);
        _membersInfo.Sort();
    }

    public void RefreshSocialData(string description, int type, int requireLevel) => _teamInfo.SetEditData(description, type, requireLevel);

    public void UpdateMemberScore(long playerId, int levelScore, int leagueScore)
    {
        var items = _membersInfo.Items;
        var sum = 0;
        for (var i = 0; i < _membersInfo.Count; i++)
        {
            if (items[i].playerId == playerId)
            {
                items[i].levelIndex = levelScore;
                items[i].leagueIndex = leagueScore;
            }
            sum += items[i].TotalScore;
        }
        _teamInfo.teamScore = sum;
        _membersInfo.Sort();
    }

    public void AddTeamMember(AddMemberData memberData)
    {
        _membersInfo.Add(new PlayerTeamMemeber(memberData.playerId, memberData.Name, memberData.levelScore, memberData.leagueScore, 0));
        _membersInfo.Sort();
    }

    public string RemoveTeamMember(long playerId, long leaderId)
    {
        if (leaderId > 0) _teamInfo.SetLeaderId(leaderId);
        var items = _membersInfo.Items;
        for (var i = 0; i < _membersInfo.Count; i++)
        {
            if (items[i].playerId != playerId) continue;
            var name = items[i].PlayerName;
            _membersInfo.RemoveAt(i);
            return name;
        }
        return string.Empty;
    }

    public string GetMemberName(long senderId)
    {
        var items = _membersInfo.Items;
        for (var i = 0; i < _membersInfo.Count; i++)
            if (items[i].playerId == senderId) return items[i].PlayerName;
        return string.Empty;
    }

    public void ClearData()
    {
        _teamInfo = default;
        _membersInfo.Clear();
    }

    public int AddPlayerHelpCount(long playerId)
    {
        _teamInfo.weeklyHelps++;
        var index = FindMember(playerId);
        if (index >= 0) _membersInfo.Items[index].helps++;
        return index;
    }

    public void ResetTeamHelps()
    {
        _teamInfo.weeklyHelps = 0;
        var items = _membersInfo.Items;
        Parallel.For(0, _membersInfo.Count, i => items[i].SetPlayerHelp(0));
    }

    public void ResetLeagueScores()
    {
        var items = _membersInfo.Items;
        var sum = 0;
        for (var i = 0; i < _membersInfo.Count; i++)
        {
            items[i].leagueIndex = 0;
            sum += items[i].levelIndex;
        }
        _teamInfo.teamScore = sum;
    }

    public void UpdatePlayerName(string name, int flagId, long playerId)
    {
        var index = FindMember(playerId);
        if (index >= 0) _membersInfo.Items[index].PlayerName = name;
    }

    /// <summary>The lowest index holding the id, searched in parallel; -1 when none does.</summary>
    internal int FindMember(long playerId)
    {
        var items = _membersInfo.Items;
        var result = Parallel.For(0, _membersInfo.Count, (i, state) =>
        {
            if (items[i].playerId == playerId) state.Break();
        });
        return result.LowestBreakIteration is { } lowest ? (int)lowest : -1;
    }

    /// <summary>A growable array of members that the cache writes and everyone else only reads.</summary>
    private sealed class Members : IReadOnlyList<PlayerTeamMemeber>
    {
        private PlayerTeamMemeber[] _items;

        public Members(int capacity) => _items = new PlayerTeamMemeber[capacity];

        public PlayerTeamMemeber[] Items => _items;

        public int Count { get; private set; }

        public PlayerTeamMemeber this[int index] => (uint)index < (uint)Count ? _items[index] : throw new ArgumentOutOfRangeException(nameof(index));

        public void Add(PlayerTeamMemeber member)
        {
            if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
            _items[Count++] = member;
        }

        public void RemoveAt(int index)
        {
            Count--;
            if (index < Count) Array.Copy(_items, index + 1, _items, index, Count - index);
            _items[Count] = default;
        }

        public void Clear()
        {
            Array.Clear(_items, 0, Count);
            Count = 0;
        }

        public void Sort() => Array.Sort(_items, 0, Count);

        public IEnumerator<PlayerTeamMemeber> GetEnumerator()
        {
            for (var i = 0; i < Count; i++) yield return _items[i];
        }

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
