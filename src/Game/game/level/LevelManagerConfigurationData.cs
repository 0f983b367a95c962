/*
 * Holds the level controller's tuning values in private serialized fields and exposes them through
 * properties. LevelManager takes its end-of-level delays from here and falls back on its own
 * numbers when it has no asset.
 */
using Engine;

namespace Game.Gameplay;

/// <summary>The level controller's configuration asset "LevelManagerConfiguration".</summary>
public class LevelManagerConfigurationData : RecordAsset
{
    public const string ASSET_NAME = LeagueRange.AssetName;

    [SerializeField] private int _maxLevel = 240;
    [SerializeField] private float _endGameParticleInterval = 1.5f;
    [SerializeField] private float _showWinMenuDelay = 2f;
    [SerializeField] private float _showWinTextDelay = 1f;
    [SerializeField] private float _showEndMoveDelay = 1f;
    [SerializeField] private float _plantingBoostDelay = 1.5f;
    [SerializeField] private int _coinForRetryByMovementBomb = 100;
    [SerializeField] private float _hintWaitingTime = 5f;
    [SerializeField] private int _leagueStartIndex = 299;

    /// <summary>
    /// The setter stores any number as it is. The league range is compared only when
    /// CheckLeagueRange is called.
    /// </summary>
    public int MaxLevel { get => _maxLevel; set => _maxLevel = value; }
    public float EndGameParticleInterval => _endGameParticleInterval;
    public float ShowWinMenuDelay => _showWinMenuDelay;
    public float ShowWinTextDelay => _showWinTextDelay;
    public float ShowEndMoveDelay => _showEndMoveDelay;
    public float PlantingBoostDelay => _plantingBoostDelay;
    public int CoinForRetryByMovementBomb => _coinForRetryByMovementBomb;
    public float HintWaitingTime => _hintWaitingTime;
    public int LeagueStartIndex { get => _leagueStartIndex; set => _leagueStartIndex = value; }

    /// <summary>
    /// Takes the pair as arguments, so values can be tried before they are stored.
    /// </summary>
    public static string? CheckLeagueRange(int maxLevel, int leagueStartIndex) => LeagueRange.Check(maxLevel, leagueStartIndex);

    /// <summary>
    /// Checks the pair held now, 240 and 299 with the defaults, so set both first.
    /// </summary>
    public string? CheckLeagueRange() => LeagueRange.Check(_maxLevel, _leagueStartIndex);
}
