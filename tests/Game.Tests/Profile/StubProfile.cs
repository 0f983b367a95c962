/*
 * Lets a test supply an IPlayerProfile by overriding just the members it cares about. Readers
 * return fixed values and mutators have empty bodies, so the two are not connected: after
 * AddCoin(5), CoinCount still gives 0. A fake that needs a change to show must override the
 * mutator and its reader together and hold the state itself. The exceptions are GiveAsOne, which
 * runs the callback it is given, and RateUs, which stores what is written to it.
 */
using Game.Items;
using Game.Online;
using Game.Profile;

namespace Game.Tests;

/// <summary>A profile that answers every operation with an empty value; fakes override what their tests read.</summary>
public class StubProfile : IPlayerProfile
{
    /// <summary>
    /// Runs the callback synchronously, so its effects are in place when the call returns and an
    /// exception from it reaches the caller. Nothing is grouped or undone here; a fake that has to
    /// observe the grouping must override this.
    /// </summary>
    public virtual void GiveAsOne(Action change) => change();

    public virtual int PlayerLeagueLevel => 0;

    public virtual int PlayerLeagueMulti => 0;

    /// <summary>
    /// Gives -1 where the neighbouring counts give 0, so a comparison with 0 comes out differently;
    /// AddCrownRushLevel does not move it.
    /// </summary>
    public virtual int CrownRushLevel => -1;

    public virtual int AskLifeTimeLimit => 0;

    public virtual bool IsResetCrownRush => false;

    public virtual bool IsGameDataChanged => false;

    public virtual uint HeartCount => 0;

    public virtual uint CoinCount => 0;

    public virtual int TotalStars => 0;

    public virtual bool IsBoostsLock => false;

    /// <summary>
    /// Starts at level 1, not 0, and stays there after SetCurrentLevel or AddLevelIndex.
    /// </summary>
    public virtual int GetCurrentLevel() => 1;

    public virtual bool IsTeamMember => false;

    public virtual ExtraLiveData[] LiveItems => [];

    public virtual string PlayerTestTag => "";

    public virtual int PlayerTestIndex => -1;

    public virtual void AddBoostCount(int amount, EBoostType boostType) { }

    /// <summary>
    /// Not linked to BoostCount, which returns its own 0: a fake must override both if the code
    /// under test may read either.
    /// </summary>
    public virtual int GetBoostCount(EBoostType boostType) => 0;

    public virtual void DecreaseBoostCount(EBoostType boostType) { }

    public virtual void AddPowerUpCount(int amount, EPowerUpType type) { }

    public virtual int GetPowerUpCount(EPowerUpType type) => 0;

    public virtual void DeacreasePowerUpCount(EPowerUpType type) { }

    public virtual void AddCoin(uint amount) { }

    public virtual void RemoveCoin(uint amount, bool isBroadcast) { }

    public virtual void AddHeart(int amount) { }

    public virtual void RemoveHeart(int amount) { }

    /// <summary>
    /// Reports success although nothing is written; a test of a failed save has to override it with
    /// false.
    /// </summary>
    public virtual bool SaveGameData() => true;

    public virtual void AddLevelIndex(LevelMetaData levelMeta) { }

    public virtual void SetRemoteGameData(PlayerServerData remoteGameData) { }

    public virtual void UnlockAllBoost() { }

    /// <summary>
    /// Starts as false and keeps the last value set on this instance.
    /// </summary>
    public virtual bool RateUs { get; set; }

    public virtual int UnlimitedHeartCycle => 0;

    public virtual long TeamId => 0;

    public virtual string PlayerNikeName => "";

    public virtual long PlayerId => 0;

    public virtual int UsedExtraLiveCount => 0;

    public virtual bool HasLoginInfo => false;

    public virtual string Email => "";

    public virtual string Password => "";

    public virtual bool HasPlayerId => false;

    public virtual string SessionToken => "";

    public virtual string ReferralCode => "";

    /// <summary>
    /// Null, whereas LiveItems and UsedLiveIds give empty arrays, so a reader must allow for a
    /// missing array here.
    /// </summary>
    public virtual LevelMetaData[]? PlayerGameMetaData => null;

    public virtual string ZoneId => "";

    public virtual int LiveCounts => 0;

    public virtual bool IsUseReferralCode => false;

    public virtual int StarTournamentRate => 0;

    public virtual int FlagId => 0;

    public virtual int BoostCount(EBoostType boostType) => 0;

    /// <summary>
    /// True for any index, negative ones included, and UnLockPowerUps does not change that.
    /// </summary>
    public virtual bool PowerUpLockState(int index) => true;

    public virtual void UnLockPowerUps(int index) { }

    public virtual void ResetUnlimitedHeart(int secondCount) { }

    public virtual void SetCurrentLevel(int levelId) { }

    public virtual void SetLeagueIndex(int leagueLevel) { }

    public virtual void AddStars(int starCount) { }

    public virtual void ClearTeamData() { }

    public virtual void SetNikeName(string playerName, int flag) { }

    public virtual void RemoveExtraLive(int index) { }

    public virtual string[] UsedLiveIds() => [];

    public virtual void RemoveUsedLiveIds(int usedCount) { }

    public virtual void ClearLiveStorage() { }

    public virtual void RemoveReportedLiveIds(IReadOnlyList<string> liveIds) { }

    public virtual void SetAllExtraLives(ExtraLiveData[] extraLives) { }

    public virtual void AddNewExtraLives(ExtraLiveData[] extraLives) { }

    public virtual void SetTeamId(long teamId) { }

    public virtual void SetCrownRushResetFlag() { }

    public virtual void ResetCrownRushLevel(bool isDisable) { }

    public virtual void AddCrownRushLevel() { }

    public virtual void CleanPlayerCookie() { }

    public virtual void SetPlayerAuthentication(long id, string sessionKey) { }

    public virtual void SetReferralCode(string referralCode) { }

    public virtual void ClearPlayerGameMeta(int syncToLevel) { }

    public virtual void ResetData() { }

    public virtual PlayerGameData NormalizedGameData() => default;

    public virtual void RefreshGamePlayerId(long playerId, bool isUpdateGameData) { }

    public virtual void SetABTestTag(long configsIndex) { }

    public virtual void SetReferralCodeState(bool state) { }

    public virtual void SetStarTournamentRate(int rate) { }

    public virtual void SetCrownRushState(bool state) { }

    public virtual void SetZoneId(string zoneId) { }

    public virtual void ClearZoneId() { }
}
