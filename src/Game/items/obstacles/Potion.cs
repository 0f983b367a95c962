using Engine;
using Game.Board;
using Game.Gameplay;

namespace Game.Items;

/// <summary>
/// An empty flask of the inside layer: the first hit fills it with a colour (a pop's colour, or one drawn
/// from the level's first random group for a direct hit), a later pop of that colour or any hit breaks it.
/// Only the first delivery of a pop counts, so one pop never both fills and breaks it.
/// </summary>
public class Potion : Item, IDestroyable
{
    public const string POTION_DESTROY_PARTICLE = "PotionDestoryParticle";
    public const string POTION_DEFAULT_STATE_ANIMATION = "PotionDefaultState";
    public const string POTION_CHANGE_COLOR_ANIMATION = "PotionAnimation";
    public const string POTION_COLORED_SHAKE_ANIMATION = "PotionColoredShakeAnimation";
    public const string POTION_EMPTY_SHAKE_ANIMATION = "PotionEmptyShakeAnimation";

    protected EColor _color;

    public override EItemType Type => EItemType.Potion;

    public override bool InstanceCollecting => true;

    public override uint SubType => 0;

    public EColor LiquidColor => _color;

    /// <summary>The mask that keeps the liquid inside the glass; the template sets these parts.</summary>
    public SpriteMask? SolveMask { get; set; }

    public SpriteRenderer? PotionColoredSprite { get; set; }

    public SpriteRenderer? PotionHeadColoredSprite { get; set; }

    public ParticleSystem? BlastParticle { get; set; }

    public ParticleSystem? BubbleParticle { get; set; }

    /// <summary>The sprite drawers of the flask's parts, back to front.</summary>
    public List<SpriteRenderer> ChildsSpriteRenderers { get; } = new(4);

    public override bool CouldFreeze() => false;

    public override void SetUpItem()
    {
        if (Animation != null)
        {
            SetClipLayer(POTION_EMPTY_SHAKE_ANIMATION, 1);
            SetClipLayer(POTION_COLORED_SHAKE_ANIMATION, 1);
            SetClipLayer(POTION_CHANGE_COLOR_ANIMATION, 2);
        }
        base.SetUpItem();
    }

    private void SetClipLayer(string clip, int layer)
    {
        var state = Animation?[clip];
        if (state != null) state.Layer = layer;
    }

    public virtual void ResetData()
    {
        _color = EColor.None;
        SolveMask?.gameObject.SetActive(false);
        Animation?.Play(POTION_DEFAULT_STATE_ANIMATION, PlayMode.StopSameLayer);
    }

    public void ChangeColor(EColor color)
    {
        _color = color;
        if (PotionColoredSprite != null)
        {
            if (_spriteDataBase != null) PotionColoredSprite.Sprite = _spriteDataBase.GetPotionSprite(color);
            PotionColoredSprite.gameObject.SetActive(true);
        }
        SolveMask?.gameObject.SetActive(true);
        if (PotionHeadColoredSprite != null && _spriteDataBase != null) PotionHeadColoredSprite.Sprite = _spriteDataBase.GetPotionHeadSprite(color);
        Animation?.Play(POTION_CHANGE_COLOR_ANIMATION, PlayMode.StopSameLayer);
        if (BlastParticle != null)
        {
            BlastParticle.SetStartColor(_spriteDataBase?.GetParticleColor((int)color) ?? Color.White, false);
            BlastParticle.Restart(false);
        }
        BubbleParticle?.Restart(false);
    }

    public override EExcuteResult Execute(Cell cell)
    {
        ShakeInvalid();
        return EExcuteResult.Invalid;
    }

    public virtual bool IsBlastItem(Cell parentCell, EColor blasterColor, bool isFirstTime)
    {
        if (!isFirstTime) return false;
        if (_color == EColor.None)
        {
            if (IsBeadColor(blasterColor)) ChangeColor(blasterColor);
            return false;
        }
        return blasterColor == _color;
    }

    public override bool OnCollectItem(Cell collectorCell, bool isEmit, Item? collectorItem)
    {
        if (_color != EColor.None)
        {
            DestroyItem(isEmit, true);
            return true;
        }
        var drawn = DrawColor();
        if (drawn != EColor.None) ChangeColor(drawn);
        return false;
    }

    // A hit fills the flask with a bead colour of the level's first random group.
    private static EColor DrawColor()
    {
        var group = _levelManager?.GetHeadRandomGroup();
        if (group == null || group.RandomItems.Length == 0) return EColor.None;
        var item = group.GetRandomBeadItem();
        if (item.ItemType == EItemType.Bead && IsBeadColor((EColor)item.ItemSubType)) return (EColor)item.ItemSubType;
        foreach (var piece in group.RandomItems)
            if (piece.ItemType == EItemType.Bead && IsBeadColor((EColor)piece.ItemSubType)) return (EColor)piece.ItemSubType;
        return EColor.None;
    }

    private static bool IsBeadColor(EColor color) => color is >= EColor.Blue and <= EColor.Purple;

    public override void DestroyItem(bool isEmit, bool isCountAsObjective)
    {
        foreach (var view in ChildsSpriteRenderers) view.SortingLayer = 0;
        ResetLayer();
        if (isEmit)
        {
            var effect = TakeEffect(POTION_DESTROY_PARTICLE);
            if (effect != null)
            {
                // An empty flask breaks into the plain shards the effect already carries.
                if (_color != EColor.None) effect.GetComponent<PotionParticleHandler>()?.Init(_spriteDataBase?.GetPotionParticleSprite(_color));
                ShowEffect(effect, Position);
            }
        }
        if (isCountAsObjective) ReportCollect(false, Position);
        Deactivate();
    }

    public override void PlayElasticAnimation() =>
        Animation?.Play(_color != EColor.None ? POTION_COLORED_SHAKE_ANIMATION : POTION_EMPTY_SHAKE_ANIMATION, PlayMode.StopSameLayer);

    public override void SetSortLayer(int yIndex)
    {
        for (int i = 0; i < ChildsSpriteRenderers.Count; i++) ChildsSpriteRenderers[i].SortingOrder = 201 + i - 10 * yIndex;
        if (SolveMask != null)
        {
            SolveMask.FrontSortingOrder = 206 - 10 * yIndex;
            SolveMask.BackSortingOrder = 202 - 10 * yIndex;
        }
    }

    public override void SetLowerSortLayer(int order)
    {
        for (int i = 0; i < ChildsSpriteRenderers.Count; i++) ChildsSpriteRenderers[i].SortingOrder = order + i - 4;
    }

    public override void ChangeLayer(int layerId)
    {
        foreach (var view in ChildsSpriteRenderers) view.SortingLayer = layerId;
        base.ChangeLayer(layerId);
    }

    public override Sprite? GetObjectiveSprite() => _spriteDataBase?.GetItemSprite(EItemType.Potion, 0) ?? base.GetObjectiveSprite();
}

/// <summary>The potion's breaking effect: its particle systems take the broken potion's shard picture.</summary>
public class PotionParticleHandler : Component
{
    public List<ParticleSystem> Particles { get; } = new(2);

    public void Init(Sprite? picture)
    {
        foreach (var system in Particles) system.SetSheetSprite(0, picture);
    }
}
