using Game.Board;
using Game.Gameplay;
using Game.Items;

namespace Game.Testing;

/// <summary>
/// What a fake level controller answers unless it says otherwise: a normal level 1 of 240 (the league
/// replaying from description 299), no extra-moves offer made, no objective, no booster chosen.
/// A fake derives from it and implements <see cref="ILevelManager"/> itself.
/// </summary>
public abstract class LevelManagerFakeBase
{
    public virtual int CountCoinForRetry => 0;
    public virtual int RetryCount => 0;
    public virtual bool LoseByEndMoved => false;
    public virtual int MaxGameLevel => 240;
    public virtual int CurrentLevel => 1;
    public virtual int LeagueStartIndex => 299;
    public virtual bool IsLeague => false;
    public virtual int LastPlayedLeagueLevel => 0;

    public virtual void SkipWinAnimation() { }

    public virtual IEnumerator<IObjective> GetObjectives() => Enumerable.Empty<IObjective>().GetEnumerator();

    public virtual void SetBoost(EBoostType boostType, bool isBoost) { }

    public abstract int RemainObjectiveAchive(EItemType itemType, uint subType);

    public virtual bool IsObjectiveAchive(EItemType itemType, uint subType) => RemainObjectiveAchive(itemType, subType) == 0;
}
