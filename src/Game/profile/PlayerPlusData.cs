using Engine;

namespace Game.Profile;

/// <summary>The hearts record, file "Inside": hearts and the unlimited period share one word, plus the crown-rush streak.</summary>
public struct PlayerPlusData
{
    public const uint HEART_FILTER = 0xF;
    public const uint UNLIMIT_HEART_TIME_FILTER = 0xFFFFFFF0;
    public const int MAX_CROWN_RUSH_LEVEL = 3;
    private const int TimeShift = 4;

    [SerializeField] private int _crowRushLevel;
    [SerializeField] private bool _crownRushStartedInGamePlay;
    [SerializeField] private uint _heartDataHolder;

    public uint HeartDataHolder { readonly get => _heartDataHolder; set => _heartDataHolder = value; }

    public int HeartCount
    {
        readonly get => (int)(_heartDataHolder & HEART_FILTER);
        set => _heartDataHolder = (_heartDataHolder & UNLIMIT_HEART_TIME_FILTER) | ((uint)value & HEART_FILTER);
    }

    /// <summary>Seconds of the running unlimited-hearts period; 0 when none runs.</summary>
    public int UnlimitHeartTime
    {
        readonly get => (int)((_heartDataHolder & UNLIMIT_HEART_TIME_FILTER) >> TimeShift);
        set => _heartDataHolder = (_heartDataHolder & HEART_FILTER) | (((uint)value << TimeShift) & UNLIMIT_HEART_TIME_FILTER);
    }

    public int CrownRushLevel { readonly get => _crowRushLevel; set => _crowRushLevel = value; }

    public bool CrowRushResetFlag { readonly get => _crownRushStartedInGamePlay; set => _crownRushStartedInGamePlay = value; }

    /// <summary>After a full reset the player has 4 hearts, not 5, and no streak.</summary>
    public void Clear()
    {
        _crownRushStartedInGamePlay = false;
        _crowRushLevel = -1;
        _heartDataHolder = 4;
    }
}

/// <summary>The star-tournament rate; never saved.</summary>
public struct PlayerTournamentData
{
    private int _starTournamentRate;

    public readonly int StarTournamentRate => _starTournamentRate;

    public void SetStarTorunamentRate(int rate) => _starTournamentRate = rate;
}
