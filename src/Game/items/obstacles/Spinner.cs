using System.Numerics;
using Engine;
using Game.Board;
using Game.Gameplay;

namespace Game.Items;

/// <summary>
/// A wheel of 4, 5 or 6 dark pieces of the fill layer. A pop beside it of a colour it still lacks lights that
/// piece, a direct hit lights a random missing one, and the spinner leaves once every piece is lit.
/// </summary>
public class Spinner : Item, IDestroyable
{
    public const string SPINNER_ANIMATION_NAME = "SpinnerRotate";
    public static readonly string[] DESTROY_PARTICLE_NAMES = ["Spinner4Destroy", "Spinner5Destroy", "Spinner6Destroy"];
    public static readonly EColor[] ALL_COLORS_FOR_5_PIECES = [EColor.Blue, EColor.Green, EColor.Yellow, EColor.Red, EColor.Purple];
    public static readonly EColor[] ALL_COLORS_FOR_6_PIECES = [EColor.Blue, EColor.Green, EColor.Yellow, EColor.Red, EColor.Orange, EColor.Purple];

    private readonly List<GameObject> _pieces = new(6);
    private readonly List<SpriteRenderer> _piecesSprites = new(6);
    protected EColor[] _myColors = [];
    protected int _myColorCount;
    private ParticleSystem? _particle;

    public override EItemType Type => EItemType.Spinner;

    public override uint SubType => (uint)PieceCount;

    public override bool InstanceCollecting => false;

    /// <summary>The particle shown when a piece lights; set by the template.</summary>
    public GameObject? PiecesParticle { get; set; }

    public int PieceCount => _pieces.Count;

    public int MissingCount => _myColorCount;

    public IReadOnlyList<GameObject> Pieces => _pieces;

    /// <summary>The template's pieces in slot order; each needs a sprite drawer.</summary>
    public void AddPiece(GameObject piece)
    {
        _pieces.Add(piece);
        var view = piece.GetComponent<SpriteRenderer>();
        if (view != null) _piecesSprites.Add(view);
    }

    /// <summary>The colours of this wheel, in list order.</summary>
    public static ReadOnlySpan<EColor> ColorsOf(int pieceCount) =>
        pieceCount >= 6 ? ALL_COLORS_FOR_6_PIECES : ALL_COLORS_FOR_5_PIECES.AsSpan(0, Math.Min(pieceCount, 5));

    /// <summary>The slot that shows a colour: its value less one, purple last.</summary>
    public static int PieceOf(EColor color, int pieceCount) =>
        color == EColor.Purple ? (pieceCount >= 6 ? 5 : 4) : (int)color - 1;

    public bool IsLit(EColor color)
    {
        int slot = PieceOf(color, PieceCount);
        return slot >= 0 && slot < _pieces.Count && _pieces[slot].ActiveSelf;
    }

    public virtual void ResetPieces()
    {
        var colors = ColorsOf(PieceCount);
        _myColorCount = colors.Length;
        if (_myColors.Length != colors.Length) _myColors = new EColor[colors.Length];
        colors.CopyTo(_myColors);
        foreach (var piece in _pieces) piece.SetActive(false);
        PiecesParticle?.SetActive(false);
    }

    public override bool CouldFreeze() => false;

    public override EExcuteResult Execute(Cell cell)
    {
        ShakeInvalid();
        return EExcuteResult.Invalid;
    }

    public virtual bool IsBlastItem(Cell parentCell, EColor blasterColor, bool isFirstTime)
    {
        if (RemoveColor(blasterColor)) BlastItem(blasterColor);
        return _myColorCount == 0;
    }

    public override bool OnCollectItem(Cell collectorCell, bool isEmit, Item? collectorItem)
    {
        if (_myColorCount > 0)
        {
            var color = _myColors[GameRandom.Range(0, _myColorCount)];
            RemoveColor(color);
            BlastItem(color);
            if (_myColorCount > 0) return false;
        }
        DestroyItem(true, true);
        return true;
    }

    private bool RemoveColor(EColor color)
    {
        for (int i = 0; i < _myColorCount; i++)
        {
            if (_myColors[i] != color) continue;
            int last = _myColorCount - 1;
            _myColors[i] = _myColors[last];
            _myColors[last] = EColor.None;
            _myColorCount = last;
            return true;
        }
        return false;
    }

    private void BlastItem(EColor color)
    {
        Animation?.Play(SPINNER_ANIMATION_NAME, PlayMode.StopSameLayer);
        _audioManager?.PlayOnShotClip(EClipName.SpinnerHit);
        int slot = PieceOf(color, PieceCount);
        if (slot >= 0 && slot < _pieces.Count) _pieces[slot].SetActive(true);
        if (PiecesParticle == null) return;
        var particle = _particle ??= PiecesParticle.GetComponent<ParticleSystem>();
        if (particle != null && _spriteDataBase != null) particle.StartColor = _spriteDataBase.GetParticleColor((int)color);
        // A piece lit while the last burst still plays starts a fresh one.
        PiecesParticle.SetActive(false);
        PiecesParticle.SetActive(true);
    }

    public override void DestroyItem(bool isEmit, bool isCountAsObjective)
    {
        var at = Position;
        if (isEmit) PlaceEffect(DESTROY_PARTICLE_NAMES[Math.Clamp(PieceCount - 4, 0, 2)], at);
        _audioManager?.PlayOnShotClip(EClipName.SpinnerCollected);
        Deactivate();
        if (isCountAsObjective) ReportCollect(isEmit, at);
    }

    public override void SetSortLayer(int yIndex)
    {
        for (int i = 0; i < _piecesSprites.Count; i++) _piecesSprites[i].SortingOrder = 300 - yIndex * 10 + i;
    }

    public override void ChangeLayer(int layerId)
    {
        if (_piecesSprites.Count == 0) return;
        _piecesSprites[0].SortingLayer = layerId;
        _piecesSprites[^1].SortingLayer = layerId;
    }

    public override Sprite? GetObjectiveSprite() => _spriteDataBase?.GetItemSprite(EItemType.Spinner, PieceCount) ?? base.GetObjectiveSprite();
}

/// <summary>
/// A snowman of the fill layer: nothing harms it and it never leaves. Its cell is a source from which the board
/// lets ice spread, beside the ice cells.
/// </summary>
public class Snowman : Item, IDestroyable
{
    private static readonly List<Cell> _snowmanCells = new(81);

    public override EItemType Type => EItemType.SnowMan;

    public override uint SubType => 0;

    public override bool InstanceCollecting => false;

    public override bool CanHostBubble => false;

    /// <summary>The head drawn over the body; set by the template.</summary>
    public SpriteRenderer? HeadView { get; set; }

    public static int SnowmanCount => _snowmanCells.Count;

    public static List<Cell> GetSnowmansCellList() => _snowmanCells;

    public static void AddSnowMan(Cell snowmanCell) => _snowmanCells.Add(snowmanCell);

    /// <summary>Forgets the snowmen of the last level.</summary>
    public static void ClearSnowmen() => _snowmanCells.Clear();

    public virtual void ResetData()
    {
        if (SpriteView != null && _spriteDataBase != null) SpriteView.Sprite = _spriteDataBase.GetSnowmanSprite();
    }

    public override bool CouldFreeze() => false;

    public override EExcuteResult Execute(Cell cell)
    {
        ShakeInvalid();
        return EExcuteResult.Invalid;
    }

    public virtual bool IsBlastItem(Cell parentCell, EColor blasterColor, bool isFirstTime) => false;

    public override bool OnCollectItem(Cell collectorCell, bool isEmit, Item? collectorItem) => false;

    public override void DestroyItem(bool isEmit, bool isCountAsObjective)
    {
    }

    public override void SetSortLayer(int yIndex)
    {
        if (SpriteView != null) SpriteView.SortingOrder = 200 - yIndex * 10;
        if (HeadView != null) HeadView.SortingOrder = 201 - yIndex * 10;
    }

    public override void ChangeLayer(int layerId)
    {
        base.ChangeLayer(layerId);
        if (HeadView != null) HeadView.SortingLayer = layerId;
    }
}
