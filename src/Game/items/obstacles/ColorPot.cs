using System.Numerics;
using Engine;
using Game.Board;
using Game.Gameplay;

namespace Game.Items;

/// <summary>
/// A pot of one colour in the fill layer: a pop of its colour beside it, or any direct hit, breaks it, and
/// it leaves a piece drawn from the level's pot table in its cell. The sauce may recolour it.
/// </summary>
public class ColorPot : Item, IDestroyable, IColorChangeable
{
    public const string PARTICLE_NAME = "PotParticle";

    private static int[] _chanceArray = [];
    private static ItemData[] _itemDataArray = [];

    protected EColor _potColor;

    public override EItemType Type => EItemType.ColorPot;

    public override bool InstanceCollecting => false;

    public override uint SubType => (uint)_potColor;

    protected static int[] PotItemChance => _chanceArray;

    protected static ItemData[] PotItems => _itemDataArray;

    /// <summary>The level's pot table, shared by every pot: cumulative thresholds and the pieces they give.</summary>
    public static void SetPotGenerationData(int[] chanceArray, ItemData[] itemDataArray)
    {
        _chanceArray = chanceArray;
        _itemDataArray = itemDataArray;
    }

    /// <summary>The entry of the pot table a draw of <paramref name="r"/> (0 up to the last threshold) gives.</summary>
    public static int DropIndex(int r)
    {
        for (int j = 0; j < _chanceArray.Length; j++)
            if (r < _chanceArray[j]) return j;
        return _chanceArray.Length - 1;
    }

    public virtual EColor ItemColor
    {
        get => _potColor;
        set => ChangeColor(value);
    }

    Vector3 IColorChangeable.Position
    {
        get => Position;
        set => Position = value;
    }

    public override void SetUpItem()
    {
        // The pot's picture sits on a child, so its clips may shake it without moving the piece.
        SpriteView = GetComponentInChildren<SpriteRenderer>(true) ?? SpriteView;
    }

    public override bool CouldFreeze() => false;

    public virtual void PlayAnimation(string clipName) => Animation?.Play(clipName, PlayMode.StopSameLayer);

    public void ChangeColor(EColor color)
    {
        _potColor = color;
        var view = SpriteView;
        if (view == null) return;
        if (_spriteDataBase != null) view.Sprite = _spriteDataBase.GetPotSprite(color);
        view.transform.LocalScale = Vector3.One;
        view.transform.LocalRotation = 0f;
    }

    public override EExcuteResult Execute(Cell cell)
    {
        ShakeInvalid();
        return EExcuteResult.Invalid;
    }

    public virtual bool IsBlastItem(Cell parentCell, EColor blasterColor, bool isFirstTime) => isFirstTime && blasterColor == _potColor;

    /// <summary>Always breaks; false because the cell has already let go and may hold the drop.</summary>
    public override bool OnCollectItem(Cell collectorCell, bool isEmit, Item? collectorItem)
    {
        collectorCell.ClearItem(this);
        _audioManager?.PlayOnShotClip(EClipName.ColorPotBlast);
        DestroyItem(true, true);
        return false;
    }

    public override void DestroyItem(bool isEmit, bool isCountAsObjective)
    {
        var at = Position;
        if (isEmit)
        {
            var effect = TakeEffect(PARTICLE_NAME);
            if (effect != null)
            {
                if (effect.transform.ChildCount > 0 && effect.transform.GetChild(0).gameObject.GetComponent<ParticleSystem>() is { } inner)
                    inner.SetStartColor(_spriteDataBase?.GetParticleColor((int)_potColor) ?? Color.White, false);
                ShowEffect(effect, at);
            }
        }
        if (isCountAsObjective) ReportCollect(isEmit, at);
        var cell = _parentCell;
        Deactivate();
        if (_chanceArray.Length == 0 || _itemDataArray.Length == 0 || cell == null) return;
        int r = GameRandom.Range(0, _chanceArray[^1]);
        int j = Math.Min(DropIndex(r), _itemDataArray.Length - 1);
        _gridManager?.GenerateItem(_itemDataArray[j], cell);
    }

    public override void SetSortLayer(int yIndex)
    {
        if (SpriteView != null) SpriteView.SortingOrder = 200 - 10 * yIndex;
    }
}
