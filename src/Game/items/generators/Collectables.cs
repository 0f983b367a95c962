using Engine;
using Game.Board;
using Game.Framework;
using Game.Gameplay;

namespace Game.Items;

/// <summary>A ball of the inside layer: it falls like a bead, cannot be tapped, and any blast beside it collects it.</summary>
public class Ball : Item, IDestroyable
{
    public const string PARTICLEOBJECSTPOOLNAME = "ParticleBall";
    public static readonly EClipName[] CLIP_NAMES = [EClipName.BallBlast1, EClipName.BallBlast2, EClipName.BallBlast3];

    public override EItemType Type => EItemType.Ball;

    public override bool InstanceCollecting => false;

    public override uint SubType => 0;

    public override bool CouldFreeze() => false;

    public override EExcuteResult Execute(Cell cell)
    {
        ShakeInvalid();
        return EExcuteResult.Invalid;
    }

    public virtual bool IsBlastItem(Cell parentCell, EColor blasterColor, bool isFirstTime) => true;

    public override bool OnCollectItem(Cell collectorCell, bool isEmit, Item? collectorItem)
    {
        DestroyItem(isEmit, true);
        return true;
    }

    public override void DestroyItem(bool isEmit, bool isCountAsObjective)
    {
        ResetLayer();
        if (isEmit) PlaceEffect(PARTICLEOBJECSTPOOLNAME, Position);
        _audioManager?.PlayOnShotClip(CLIP_NAMES[GameRandom.Range(0, CLIP_NAMES.Length)]);
        // Balls never fly to the goal panel, even when their burst shows.
        if (isCountAsObjective) ReportCollect(false, Position);
        _eventManager?.BroadcastEvent(ETypeEvent.OnBallCollect);
        Deactivate();
    }

    public override void SetSortLayer(int yIndex)
    {
        if (SpriteView != null) SpriteView.SortingOrder = 200 - 10 * yIndex;
    }
}

/// <summary>A doll: blasts cannot remove it; it is collected when the settled board has it in its column's bottom usable row.</summary>
public class Doll : Item, IInvulnerable
{
    protected EDollsType _dollType;

    public override EItemType Type => EItemType.Doll;

    public override bool InstanceCollecting => true;

    public override uint SubType => (uint)_dollType;

    public EDollsType DollType => _dollType;

    public override bool CouldFreeze() => false;

    public override EExcuteResult Execute(Cell cell)
    {
        ShakeInvalid();
        return EExcuteResult.Invalid;
    }

    public override bool OnCollectItem(Cell collectorCell, bool isEmit, Item? collectorItem) => false;

    public virtual bool ForceCollect(Cell collectorCell, bool isEmit)
    {
        DestroyItem(isEmit, true);
        return true;
    }

    public override void DestroyItem(bool isEmit, bool isCountAsObjective)
    {
        ResetLayer();
        var at = Position;
        gameObject.SetActive(false);
        // A doll always flies to its goal from where it left.
        if (isCountAsObjective) ReportCollect(true, at);
        _eventManager?.BroadcastEvent(ETypeEvent.OnDollCollect);
        StopMovement();
    }

    /// <summary>Sets the doll's kind and picture.</summary>
    public virtual void SetDoll(EDollsType dollType)
    {
        _dollType = dollType;
        if (_transform != null) _transform.LocalScale = System.Numerics.Vector3.One;
        // The catalogue indexes its pictures by kind - 1; the level check refuses other kinds.
        if (SpriteView != null && _spriteDataBase != null && dollType is >= EDollsType.Type1 and <= EDollsType.Type9)
            SpriteView.Sprite = _spriteDataBase.GetDollSprite(dollType);
    }

    public override void SetSortLayer(int yIndex)
    {
        if (SpriteView != null) SpriteView.SortingOrder = 200 - 10 * yIndex;
    }
}

/// <summary>A chocolate rabbit: the first blast or hit unwraps it, the second collects it.</summary>
public class ChocolateRabbit : Item, IDestroyable
{
    public enum ERabbitState
    {
        Pack = 0,
        UnPack = 1,
    }

    public const string GOLDEN_RABBIT_PARTICLE = "GoldenRabbitParticle";
    public const string CHOCOLATE_RABBIT_PARTICLE = "ChocolateRabbitParticle";

    protected ERabbitState _rabitState;

    public override EItemType Type => EItemType.ChocolateRabbit;

    public override bool InstanceCollecting => false;

    public override uint SubType => 0;

    public ERabbitState State => _rabitState;

    public override bool CouldFreeze() => false;

    /// <summary>Sets the rabbit to its first, packed state.</summary>
    public virtual void SetData()
    {
        _rabitState = ERabbitState.Pack;
        ShowState();
    }

    public void ChangeState(ERabbitState state)
    {
        PlaceEffect(_rabitState == ERabbitState.UnPack ? CHOCOLATE_RABBIT_PARTICLE : GOLDEN_RABBIT_PARTICLE, Position);
        _rabitState = state;
        ShowState();
    }

    private void ShowState()
    {
        if (SpriteView != null && _spriteDataBase != null) SpriteView.Sprite = _spriteDataBase.GetChocolateRabbitSprite((int)_rabitState);
    }

    public override EExcuteResult Execute(Cell cell)
    {
        ShakeInvalid();
        return EExcuteResult.Invalid;
    }

    public virtual bool IsBlastItem(Cell parentCell, EColor blasterColor, bool isFirstTime)
    {
        if (!isFirstTime) return false;
        if (_rabitState == ERabbitState.UnPack) return true;
        ChangeState(ERabbitState.UnPack);
        return false;
    }

    public override bool OnCollectItem(Cell collectorCell, bool isEmit, Item? collectorItem)
    {
        if (_rabitState == ERabbitState.UnPack)
        {
            _audioManager?.PlayOnShotClip(EClipName.ChocolateRabbitBlast);
            DestroyItem(isEmit, true);
            return true;
        }
        ChangeState(ERabbitState.UnPack);
        _audioManager?.PlayOnShotClip(EClipName.ChocolateRabbitHit);
        return false;
    }

    public override void DestroyItem(bool isEmit, bool isCountAsObjective)
    {
        if (isCountAsObjective) ReportCollect(isEmit, Position);
        _eventManager?.BroadcastEvent(ETypeEvent.OnRabbitCollect);
        gameObject.SetActive(false);
        StopMovement();
        // Back to the wrapped picture for its next use, leaving its crumbs behind.
        ChangeState(ERabbitState.Pack);
    }

    public override void SetSortLayer(int yIndex)
    {
        if (SpriteView != null) SpriteView.SortingOrder = 200 - 10 * yIndex;
    }

    public override Engine.Sprite? GetObjectiveSprite() => _spriteDataBase?.GetChocolateRabbitSprite(1) ?? base.GetObjectiveSprite();
}
