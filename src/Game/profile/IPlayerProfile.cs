using Game.Items;
using Game.Online;

namespace Game.Profile;

/// <summary>
/// The one owner of what the player has reached and owns. Every other part reads and changes that
/// state through these operations only.
/// </summary>
public interface IPlayerProfile
{
    int PlayerLeagueLevel { get; }

    /// <summary>Completed passes through the league's descriptions, counted in whole passes.</summary>
    int PlayerLeagueMulti { get; }

    /// <summary>-1 while the crown rush is off, otherwise the streak level.</summary>
    int CrownRushLevel { get; }

    /// <summary>Seconds between two life requests to the team.</summary>
    int AskLifeTimeLimit { get; }

    bool IsResetCrownRush { get; }

    bool IsGameDataChanged { get; }

    uint HeartCount { get; }

    uint CoinCount { get; }

    /// <summary>Stars toward the star chest, 0 to 39.</summary>
    int TotalStars { get; }

    bool IsBoostsLock { get; }

    /// <summary>The next level to play.</summary>
    int GetCurrentLevel();

    bool IsTeamMember { get; }

    /// <summary>The stored-lives array itself; its first <see cref="LiveCounts"/> entries are valid.</summary>
    ExtraLiveData[] LiveItems { get; }

    string PlayerTestTag { get; }

    int PlayerTestIndex { get; }

    void AddBoostCount(int amount, EBoostType boostType);

    /// <summary>0 while boosters are locked, else the stock.</summary>
    int GetBoostCount(EBoostType boostType);

    /// <summary>Takes one booster of that type away and broadcasts the change, when the player has one.</summary>
    void DecreaseBoostCount(EBoostType boostType);

    void AddPowerUpCount(int amount, EPowerUpType type);

    /// <summary>-1 while that power-up is locked.</summary>
    int GetPowerUpCount(EPowerUpType type);

    void DeacreasePowerUpCount(EPowerUpType type);

    void AddCoin(uint amount);

    void RemoveCoin(uint amount, bool isBroadcast);

    void AddHeart(int amount);

    void RemoveHeart(int amount);

    /// <summary>Writes "PGD" when progress changed; false when it could not.</summary>
    bool SaveGameData();

    /// <summary>Stores the won level's record and moves to the next level.</summary>
    void AddLevelIndex(LevelMetaData levelMeta);

    void SetRemoteGameData(PlayerServerData remoteGameData);

    void UnlockAllBoost();

    bool RateUs { get; set; }

    int UnlimitedHeartCycle { get; }

    long TeamId { get; }

    string PlayerNikeName { get; }

    long PlayerId { get; }

    int UsedExtraLiveCount { get; }

    bool HasLoginInfo { get; }

    string Email { get; }

    string Password { get; }

    bool HasPlayerId { get; }

    string SessionToken { get; }

    string ReferralCode { get; }

    /// <summary>Copies of the level records not yet sent; nothing when there are none.</summary>
    LevelMetaData[]? PlayerGameMetaData { get; }

    string ZoneId { get; }

    int LiveCounts { get; }

    bool IsUseReferralCode { get; }

    int StarTournamentRate { get; }

    int FlagId { get; }

    /// <summary>The stock, whatever the lock.</summary>
    int BoostCount(EBoostType boostType);

    bool PowerUpLockState(int index);

    void UnLockPowerUps(int index);

    void ResetUnlimitedHeart(int secondCount);

    void SetCurrentLevel(int levelId);

    void SetLeagueIndex(int leagueLevel);

    void AddStars(int starCount);

    void ClearTeamData();

    void SetNikeName(string playerName, int flag);

    void RemoveExtraLive(int index);

    string[] UsedLiveIds();

    void RemoveUsedLiveIds(int usedCount);

    void ClearLiveStorage();

    /// <summary>Forgets exactly these used ids (each once), as the server has now been told of them.</summary>
    void RemoveReportedLiveIds(IReadOnlyList<string> liveIds);

    void SetAllExtraLives(ExtraLiveData[] extraLives);

    void AddNewExtraLives(ExtraLiveData[] extraLives);

    void SetTeamId(long teamId);

    void SetCrownRushResetFlag();

    /// <summary>The streak goes back to -1; the crown rush itself stays on unless <paramref name="isDisable"/>.</summary>
    void ResetCrownRushLevel(bool isDisable);

    void AddCrownRushLevel();

    void CleanPlayerCookie();

    void SetPlayerAuthentication(long id, string sessionKey);

    void SetReferralCode(string referralCode);

    void ClearPlayerGameMeta(int syncToLevel);

    /// <summary>The whole game's reset of the profile's records; run on a worker task.</summary>
    void ResetData();

    /// <summary>The progress record with the unlock rules applied, for upload and comparison.</summary>
    PlayerGameData NormalizedGameData();

    void RefreshGamePlayerId(long playerId, bool isUpdateGameData);

    void SetABTestTag(long configsIndex);

    void SetReferralCodeState(bool state);

    void SetStarTournamentRate(int rate);

    void SetCrownRushState(bool state);

    void SetZoneId(string zoneId);

    void ClearZoneId();

    /// <summary>
    /// Runs a change that gives or takes something and writes everything it touched (the profile's records
    /// and the saved settings, time stamps included) as one: a kill keeps all of it or none.
    /// </summary>
    void GiveAsOne(Action change);
}
