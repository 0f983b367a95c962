/*
 * Holds the blockers that stay until hit: the layered block, its coloured kind, the metal block
 * and the cage over another piece. IsBlastItem answers a blast, and in the layered kinds it also
 * takes a layer, returning true only when none was left. OnCollectItem takes a hit without asking
 * its colour and, once no layer remains, ends in DestroyItem, which places pooled effects, reports
 * the goal and switches the object off. The layered kinds share _pieceCount, so SetPieceCount or
 * SetData must run before play; a block left at zero breaks on its first hit.
 */
using System.Numerics;
using Engine;
using Game.Board;
using Game.Gameplay;

namespace Game.Items;

/// <summary>
/// A layered block of the fill layer: each hit takes a layer, the hit after the last layer breaks it.
/// Within one pop only the first blast counts, so a block bordering a group on two sides loses one layer.
/// </summary>
public class Lego : Item, IDestroyable
{
    public const string PUMPKEN_PARTICLE = "PumpkenParticle";
    public const string PUMPKEN_SLICE_PARTICLE = "PumpkenSliceParticle";
    public const int MaxLayers = 4;

    /// <summary>
    /// Indexed by layers left, so the names run one ahead: no layers plays "ChangeToOne", four play
    /// "ChangeToFive". The template builds one clip for each entry of this list.
    /// </summary>
    protected readonly string[] _animationNames = ["ChangeToOne", "ChangeToTow", "ChangeToThree", "ChangeToFour", "ChangeToFive"];
    protected uint _pieceCount;
    protected readonly List<GameObject> _childs = new(MaxLayers);
    protected readonly List<SpriteRenderer> _childsSpriteRenderers = new(MaxLayers);

    public override EItemType Type => EItemType.Lego;

    public override bool InstanceCollecting => true;

    public override uint SubType => 0;

    /// <summary>Layers left; the block breaks at the hit after the last one.</summary>
    public int PieceCount => (int)_pieceCount;

    public IReadOnlyList<string> AnimationNames => _animationNames;

    /// <summary>The template's layer objects, lowest first; each needs a sprite drawer.</summary>
    public void AddLayer(GameObject layer)
    {
        _childs.Add(layer);
        var view = layer.GetComponent<SpriteRenderer>();
        // SetSortLayer and SetLowerSortLayer order the drawers by their place in this list, so
        // layers must be added from the lowest up.
        if (view != null) _childsSpriteRenderers.Add(view);
    }

    public IReadOnlyList<GameObject> Layers => _childs;

    public override bool CouldFreeze() => false;

    /// <summary>
    /// A count of 2 switches on _childs[0] and _childs[1], hides the rest and plays
    /// "ChangeToThree". A negative count hides every layer and is stored as 0.
    /// </summary>
    public virtual void SetPieceCount(int pieceCount)
    {
        for (int i = 0; i < _childs.Count; i++) _childs[i].SetActive(i < pieceCount);
        // As uint a negative count becomes huge, so this one comparison rejects both ends and lets
        // 0 to 4 through.
        if ((uint)pieceCount < (uint)_animationNames.Length) Animation?.Play(_animationNames[pieceCount], PlayMode.StopSameLayer);
        _pieceCount = (uint)Math.Max(0, pieceCount);
    }

    /// <summary>
    /// Needs a count from 1 to 5: at 0 the unsigned count would wrap and the index become -1, so
    /// both callers test for 0 first. From 3 layers the count drops to 2, "ChangeToThree" plays and
    /// _childs[2], the top one, is hidden.
    /// </summary>
    protected virtual void RemovePiece()
    {
        PlaceEffect(PUMPKEN_SLICE_PARTICLE, Position);
        _pieceCount--;
        int k = (int)_pieceCount;
        Animation?.Play(_animationNames[k], PlayMode.StopSameLayer);
        if (k < _childs.Count) _childs[k].SetActive(false);
    }

    public override EExcuteResult Execute(Cell cell)
    {
        ShakeInvalid();
        return EExcuteResult.Invalid;
    }

    /// <summary>
    /// With 2 layers, two counted blasts return false and leave 1, then 0; the third returns true.
    /// The removal itself is left to OnCollectItem, which then finds no layers and destroys the
    /// block.
    /// </summary>
    public virtual bool IsBlastItem(Cell parentCell, EColor blasterColor, bool isFirstTime)
    {
        if (!isFirstTime || !TakesBlast(blasterColor)) return false;
        if (_pieceCount == 0) return true;
        RemovePiece();
        return false;
    }

    /// <summary>
    /// Subclasses narrow which colours count here, so the layer counting in IsBlastItem stays in
    /// one place.
    /// </summary>
    protected virtual bool TakesBlast(EColor blasterColor) => true;

    /// <summary>
    /// Skips the colour and first-time tests of IsBlastItem. False means that the block lost a
    /// layer but stays in its cell.
    /// </summary>
    public override bool OnCollectItem(Cell collectorCell, bool isEmit, Item? collectorItem)
    {
        if (_pieceCount > 0)
        {
            RemovePiece();
            return false;
        }
        DestroyItem(isEmit, true);
        return true;
    }

    public override void DestroyItem(bool isEmit, bool isCountAsObjective)
    {
        // Undoes ChangeLayer on the layer drawers, since the object goes back to a pool and is
        // used again.
        foreach (var view in _childsSpriteRenderers) view.SortingLayer = 0;
        ResetLayer();
        var at = Position;
        if (isEmit) PlaceEffect(PUMPKEN_PARTICLE, at);
        if (isCountAsObjective) ReportCollect(isEmit, at);
        Deactivate();
    }

    /// <summary>
    /// Rows are 10 apart, so the base and four layers fit between two rows: row 3 gives 170 for the
    /// base and 171 to 174 for the layers, below row 2 at 180.
    /// </summary>
    public override void SetSortLayer(int yIndex)
    {
        if (SpriteView != null) SpriteView.SortingOrder = 200 - 10 * yIndex;
        for (int i = 0; i < _childsSpriteRenderers.Count; i++) _childsSpriteRenderers[i].SortingOrder = 201 + i - 10 * yIndex;
    }

    /// <summary>
    /// Keeps the whole block under the given order: with 29 the base gets 24 and four layers get 25
    /// to 28.
    /// </summary>
    public override void SetLowerSortLayer(int order)
    {
        for (int i = 0; i < _childsSpriteRenderers.Count; i++) _childsSpriteRenderers[i].SortingOrder = order + i - 4;
        if (SpriteView != null) SpriteView.SortingOrder = order - 5;
    }

    public override void ChangeLayer(int layerId)
    {
        base.ChangeLayer(layerId);
        foreach (var view in _childsSpriteRenderers) view.SortingLayer = layerId;
    }

    public override Sprite? GetObjectiveSprite() => _spriteDataBase?.GetItemSprite(EItemType.Lego, 0) ?? base.GetObjectiveSprite();
}

/// <summary>A coloured block: only pops of its own colour and direct hits take its layers.</summary>
public class ColorLego : Lego
{
    public const string COLOR_COOKIE_PARTICLE_NAME = "ColorCookiesParticle";

    protected EColor _legoColor;
    protected Material? _heuMaterial;
    // Looked up once per set-up, so losing a layer only picks from here.
    private readonly Sprite?[] _layerPictures = new Sprite?[MaxLayers + 1];

    public override EItemType Type => EItemType.ColorLego;

    public override uint SubType => (uint)_legoColor;

    public EColor LegoColor => _legoColor;

    /// <summary>
    /// Sets the count directly and not through SetPieceCount, so the child layers stay off and the
    /// main picture alone shows the count. The pictures must be cached before ShowLayers reads
    /// them.
    /// </summary>
    public virtual void SetData(int pieceCount, EColor color)
    {
        _legoColor = color;
        _heuMaterial = _spriteDataBase?.GetCookiesmaterial(color);
        _pieceCount = (uint)Math.Max(0, pieceCount);
        if (_spriteDataBase != null)
            for (int k = 0; k < _layerPictures.Length; k++) _layerPictures[k] = _spriteDataBase.GetCookiesSprite(color, k);
        ShowLayers();
    }

    protected override void RemovePiece()
    {
        // The base lowers the count first, so that ShowLayers picks the picture of the new count.
        base.RemovePiece();
        ShowLayers();
    }

    private void ShowLayers()
    {
        // The cache holds pictures for 0 to 4 layers; a higher count shows picture 4.
        if (SpriteView != null && _spriteDataBase != null) SpriteView.Sprite = _layerPictures[Math.Min(_pieceCount, (uint)MaxLayers)];
    }

    protected override bool TakesBlast(EColor blasterColor) => blasterColor == _legoColor;

    public override void DestroyItem(bool isEmit, bool isCountAsObjective)
    {
        if (SpriteView != null) SpriteView.SortingLayer = 0;
        var at = Position;
        if (isEmit) PlaceCrumbs(at);
        if (isCountAsObjective) ReportCollect(isEmit, at);
        StopMovement();
        gameObject.SetActive(false);
        if (isEmit) PlaceCrumbs(at);
    }

    /// <summary>
    /// Blocks of every colour draw from the same effect pool, so the material is assigned on each
    /// use, to the effect and to its first child if that has a particle system.
    /// </summary>
    private void PlaceCrumbs(Vector3 at)
    {
        var effect = PlaceEffect(COLOR_COOKIE_PARTICLE_NAME, at);
        if (effect == null || _heuMaterial == null) return;
        var system = effect.GetComponent<ParticleSystem>();
        if (system != null) system.Material = _heuMaterial;
        if (effect.transform.ChildCount > 0 && effect.transform.GetChild(0).gameObject.GetComponent<ParticleSystem>() is { } inner)
            inner.Material = _heuMaterial;
    }

    public override void SetSortLayer(int yIndex)
    {
        if (SpriteView != null) SpriteView.SortingOrder = 200 - 10 * yIndex;
    }

    public override void ChangeLayer(int layerId)
    {
        if (SpriteView != null) SpriteView.SortingLayer = layerId;
    }

    public override Sprite? GetObjectiveSprite() => SpriteView?.Sprite;
}

/// <summary>A metal block: pops never scratch it; one direct hit removes it, and its goal always flies.</summary>
public class MetalLego : Item, IDestroyable
{
    public const string PARTICLE_NAME = "MetalLegoParticle";

    public override EItemType Type => EItemType.MetalLego;

    public override bool InstanceCollecting => true;

    public override uint SubType => 0;

    public override bool CouldFreeze() => false;

    /// <summary>
    /// The template is registered without a picture, so the piece gets it whenever it becomes
    /// active.
    /// </summary>
    public override void OnActive(Cell parentCell)
    {
        base.OnActive(parentCell);
        if (SpriteView != null && _spriteDataBase != null) SpriteView.Sprite = _spriteDataBase.GetItemSprite(EItemType.MetalLego, 0);
    }

    public override EExcuteResult Execute(Cell cell)
    {
        ShakeInvalid();
        return EExcuteResult.Invalid;
    }

    public virtual bool IsBlastItem(Cell parentCell, EColor blasterColor, bool isFirstTime) => false;

    /// <summary>
    /// Passes true whatever isEmit says, so a direct hit always shows the effect.
    /// </summary>
    public override bool OnCollectItem(Cell collectorCell, bool isEmit, Item? collectorItem)
    {
        DestroyItem(true, true);
        return true;
    }

    /// <summary>
    /// The goal is reported even when isCountAsObjective is false, and with a flight even when no
    /// effect is shown.
    /// </summary>
    public override void DestroyItem(bool isEmit, bool isCountAsObjective)
    {
        var at = Position;
        if (isEmit) PlaceEffect(PARTICLE_NAME, at);
        ReportCollect(true, at);
        Deactivate();
    }

    public override Sprite? GetObjectiveSprite() => _spriteDataBase?.GetItemSprite(EItemType.MetalLego, 0) ?? base.GetObjectiveSprite();
}

/// <summary>A cage over a cell's piece: the first blast that reaches it breaks it and frees the piece.</summary>
public class Prison : Item, IDestroyable
{
    public const string PARTICLE_PRISON_NAME = "ParticlePrison";

    public override EItemType Type => EItemType.Prison;

    public override bool InstanceCollecting => true;

    public override uint SubType => 0;

    public override bool IsFill => false;

    public override bool IsPutCellMask => true;

    public override bool HaveScore => false;

    public override bool CanHostBubble => false;

    public override bool CouldFreeze() => false;

    public override EExcuteResult Execute(Cell cell) => EExcuteResult.Invalid;

    public virtual bool IsBlastItem(Cell parentCell, EColor blasterColor, bool isFirstTime) => true;

    /// <summary>
    /// The sound is played here, so a direct call to DestroyItem removes the cage silently.
    /// </summary>
    public override bool OnCollectItem(Cell collectorCell, bool isEmit, Item? collectorItem)
    {
        _audioManager?.PlayOnShotClip(EClipName.PrisonBlast);
        DestroyItem(isEmit, true);
        return true;
    }

    public override void DestroyItem(bool isEmit, bool isCountAsObjective)
    {
        var at = Position;
        if (isEmit) PlaceEffect(PARTICLE_PRISON_NAME, at);
        if (isCountAsObjective) ReportCollect(isEmit, at);
        if (_parentCell is { } cell)
        {
            // Gives the freed piece its normal row order again, because SetSortLayer had pushed it
            // below the cage.
            var freed = cell.HaveInsideItem ? cell.InsideItem : cell.FillItem;
            freed?.SetSortLayer(cell.Index.y);
        }
        Deactivate();
    }

    /// <summary>
    /// In row 3 the cage is drawn at 30 and its piece is told to stay under 29, which keeps the
    /// piece behind the bars.
    /// </summary>
    public override void SetSortLayer(int yIndex)
    {
        if (SpriteView != null) SpriteView.SortingOrder = 10 * yIndex;
        var top = _parentCell?.FillItem ?? _parentCell?.InsideItem;
        if (top != null && top.gameObject.ActiveSelf) top.SetLowerSortLayer(10 * yIndex - 1);
    }
}
