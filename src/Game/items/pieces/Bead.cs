using System.Numerics;
using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Board;

namespace Game.Items;

/// <summary>
/// The plain coloured piece. A tap pops the group of touching beads of its colour; five or more
/// beads merge into a booster. The colour-changing bead and the movement bomb derive from it and
/// count as beads wherever the board tests for one.
/// </summary>
public class Bead : Item, IColorChangeable
{
    public const string PARTICLE_OBJECT_POOLNAME = "ParticleBead";
    public const string SHAKE_ANIMATION_NAME = "ShakeAnimation";
    public const string ITEM_GETING_SMALL = "ItemGetingSmall";
    public const string HINT_ANIMATION_NAME = "BeadHintBeat";

    public static readonly EClipName[] CLIP_NAMES =
        [EClipName.BeadBlast1, EClipName.BeadBlast2, EClipName.BeadBlast3, EClipName.BeadBlast4];

    // Only one merge runs at a time (taps are refused meanwhile); the tapped bead may be handed
    // out again by its pool before the merge lands, so the colour is kept here.
    private static EColor _mergeColor;

    protected EColor _toyColor;

    // Made with the bead (in the pool's fill): pooled beads each merge for the first time deep into a level.
    private Action<Cell> _createRocket, _createBomb, _createCube;

    public Bead() => MakeMergeSteps();

    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(_createRocket), nameof(_createBomb), nameof(_createCube))]
    private void MakeMergeSteps()
    {
        _createRocket = CreateRocket;
        _createBomb = CreateBomb;
        _createCube = CreateCube;
    }

    // A copy's steps must build on the copy.
    protected override void OnCloned(Component original)
    {
        base.OnCloned(original);
        MakeMergeSteps();
    }

    public override bool InstanceCollecting => false;

    public override EItemType Type => EItemType.Bead;

    public override uint SubType => (uint)_toyColor;

    public override bool IsPutCellMask => true;

    public virtual EColor ItemColor
    {
        get => _toyColor;
        set
        {
            SetToy(value, EStateBead.Normal);
            _toyColor = value;
        }
    }

    Vector3 IColorChangeable.Position
    {
        get => Position;
        set => Position = value;
    }

    public virtual void PlayAnimation(string clipName) => Animation?.Play(clipName, PlayMode.StopSameLayer);

    public void PlayAnimation(string clipName, int layer)
    {
        var state = Animation?[clipName];
        if (state != null) state.Layer = layer;
        PlayAnimation(clipName);
    }

    /// <summary>Shows the picture of the booster the bead's group would make.</summary>
    public virtual void SetToy(EColor toyColor, EStateBead stateBead)
    {
        var view = SpriteView;
        if (view != null)
        {
            view.transform.LocalRotation = 0f;
            view.transform.LocalScale = Vector3.One;
        }
        Animation?.Stop(SHAKE_ANIMATION_NAME);
        if (view != null && _spriteDataBase != null)
        {
            view.Sprite = stateBead switch
            {
                EStateBead.Rocket => _spriteDataBase.GetExtantRocketBead(toyColor),
                EStateBead.Bomb => _spriteDataBase.GetExtantBombBead(toyColor),
                EStateBead.Cube => _spriteDataBase.GetExtantCubeBead(toyColor),
                _ => _spriteDataBase.GetToySprite(toyColor),
            };
        }
        _toyColor = toyColor;
    }

    public virtual void ShowHintBeat() => Animation?.Play(HINT_ANIMATION_NAME, PlayMode.StopSameLayer);

    public virtual void StopHintBeat()
    {
        Animation?.Stop(HINT_ANIMATION_NAME);
        if (SpriteView != null) SpriteView.Color = Color.White;
    }

    public void PlayShakeAnimation() => Animation?.Play(SHAKE_ANIMATION_NAME, PlayMode.StopSameLayer);

    /// <summary>Shrinks the bead, then runs <paramref name="changeToBoost"/> when the clip has played.</summary>
    public void GetingSmallerAnimation(Action changeToBoost)
    {
        Animation?.Play(ITEM_GETING_SMALL, PlayMode.StopSameLayer);
        float length = Animation?.GetLength(ITEM_GETING_SMALL) ?? 0f;
        if (_taskManager != null) _taskManager.StartDelayTask(changeToBoost, length);
        else changeToBoost();
    }

    public override EExcuteResult Execute(Cell cell)
    {
        if (_visualManager != null && _visualManager.IsBoostInMergin)
        {
            // The level controller gives its own lock back for an invalid tap; this one the settle returns.
            _gameHUD?.SetLockInput();
            return EExcuteResult.Invalid;
        }
        var group = _gridManager!.GetSameBeadCell(cell);
        int count = group.Count;
        _eventManager?.BroadcastEvent(ETypeEvent.OnExecuteItem, count);
        if (count <= 1)
        {
            ShakeInvalid();
            return EExcuteResult.Invalid;
        }
        _eventManager?.BroadcastEvent(ETypeEvent.StartCollectItems);
        _scoreManager?.AddScore(count, cell.Position, _toyColor);
        if (count <= 4)
        {
            _audioManager?.PlayOnShotClip(CLIP_NAMES[GameRandom.Range(0, CLIP_NAMES.Length)]);
            if (_levelManager != null && _levelManager.RemainMove >= 2) _gameHUD?.SetUnlockInput();
            while (group.Count > 0) group.Pop().CollectInsideItem(true, null);
            _gridManager.SetRefreshFlag(true);
            return EExcuteResult.Match;
        }
        _mergeColor = _toyColor;
        Action<Cell> onMerged;
        EExcuteResult result;
        if (count <= 6)
        {
            onMerged = _createRocket;
            result = EExcuteResult.HRocket;
        }
        else if (count <= 8)
        {
            onMerged = _createBomb;
            result = EExcuteResult.Bomb;
        }
        else
        {
            onMerged = _createCube;
            result = EExcuteResult.BCube;
        }
        _audioManager?.PlayOnShotClip(EClipName.BeadToBoost);
        _visualManager!.MergeBeadTogether(group, cell, SpriteView?.Sprite, onMerged);
        _gameHUD?.SetLockInput();
        return result;
    }

    public void CreateRocket(Cell cell)
    {
        // Reseeded by frame so that two rocket taps of one frame point the same way.
        GameRandom.InitState(Time.FrameCount);
        int draw = GameRandom.Range(0, 100);
        _gridManager?.AddRocketInGrid(cell, draw >= 50 ? ETypeRoket.Vertical : ETypeRoket.Horizontal);
        FinishMerge();
    }

    public void CreateBomb(Cell cell)
    {
        _gridManager?.AddBombInGrid(cell);
        FinishMerge();
    }

    public void CreateCube(Cell cell)
    {
        _gridManager?.AddCubeInGrid(cell, _mergeColor);
        FinishMerge();
    }

    private void FinishMerge()
    {
        _gridManager?.SetRefreshFlag(true);
        _gameHUD?.SetUnlockInput();
    }

    public override void DestroyItem(bool isEmit, bool isCountAsObjective)
    {
        var goalPosition = new Vector2(-20000f, 0f);
        if (isEmit)
        {
            var at = Position;
            goalPosition = new Vector2(at.X, at.Y);
            PlayBlastParticle(at);
        }
        if (isCountAsObjective) _eventManager?.BroadcastEvent<Item, Vector2>(ETypeEvent.OnItemCollect, this, goalPosition);
        StopMovement();
        gameObject.SetActive(false);
    }

    private void PlayBlastParticle(Vector3 at)
    {
        var particle = _objectsPool?.GetObject(PARTICLE_OBJECT_POOLNAME);
        if (particle == null) return;
        particle.transform.Position = at;
        var color = _spriteDataBase?.GetParticleColor((int)_toyColor) ?? Color.White;
        var system = particle.GetComponent<ParticleSystem>();
        if (system != null)
        {
            system.SetStartColor(color, false);
            if (particle.transform.ChildCount > 0)
                particle.transform.GetChild(0).gameObject.GetComponent<ParticleSystem>()?.SetStartColor(color, false);
            system.Restart(false);
        }
        particle.SetActive(true);
    }

    public override bool OnCollectItem(Cell collectorCell, bool isEmit, Item? collectorItem)
    {
        collectorCell.CollectTransparentItem(true, null);
        DestroyItem(isEmit, true);
        return true;
    }
}
