/*
 * Runs two pieces that plant bubbles on the board. Hits on a BubbleGenerator end in Hit, which on
 * the third charge puts it in a static list shared by all generators and locks input.
 * GenerateBubble, registered once on behalf of them all, later empties that list, picks cells and
 * hands them to _visualManager. Locks come in pairs: Hit's are released in GenerateBubble, the
 * glide's in OnBubblePlantingDone. Soap keeps its own state, takes no locks and normally bursts a
 * frame after it is collected. SetUpItem must run first on both, as it creates the callbacks used
 * later.
 */
using System.Numerics;
using Engine;
using Game.Board;
using Game.Framework;
using Game.Gameplay;

namespace Game.Items;

/// <summary>
/// The bubble generator of the fill layer: three charges from pops beside it or hits, then, once the board has
/// settled, up to three bubbles glide from it onto bead cells, never more than the bubble goal still needs.
/// </summary>
public class BubbleGenerator : Item, IDestroyable
{
    public const string ROTATE_ANIMATION = "RotationEffect";
    public const string FAST_ROTATE_ANIMATION = "FastRotationEffect";
    public const string BUBBLE_GENERATOR_SHAKE_ANIMATION = "ShakeBubbleGenerator";
    public const string BUBBLE_GENERATOR_LAST_SHAKE_ANIMATION = "LastStepBubbleGenerator";
    public const string GENERAT_BUBBLE_ANIMATION = "BubbleGenertorGeneratBubbleAnimation";
    public const string BUBBLE_GENERATOR_Collect_ANIMATION = "BubbleGeneratorColoectAnimation";
    public const string JUST_BUBBLE_PARTICLE_NAME = "ParticleJustBubble";
    public const int BUBBLES_PER_GENERATOR = 3;

    /// <summary>
    /// Holds one entry per full charge, not per generator: six hits before the board settles list
    /// the same generator twice, with one input lock for each entry.
    /// </summary>
    private static readonly List<BubbleGenerator> _availableBubbleGeneratorOnGrid = new(20);
    /// <summary>
    /// True while the shared listeners are registered, so that a board with several generators
    /// still runs GenerateBubble through one registration.
    /// </summary>
    private static bool _isListenShifter;
    /// <summary>
    /// Shared by all generators. Once false, a generator with no charge ignores hits, while one
    /// already at 1 or 2 may still finish.
    /// </summary>
    private static bool _isCreatePack = true;
    private static readonly LevelListeners _listeners = new();
    private static readonly Callback _onSettled = GenerateBubble;
    private static readonly Action _onPlantingDone = OnBubblePlantingDone;

    protected int _countBlast;
    private Callback? _onLeave;

    public override EItemType Type => EItemType.BubbleGenerator;

    public override bool InstanceCollecting => true;

    public override uint SubType => 0;

    public override bool CanHostBubble => false;

    /// <summary>The rotating halo's clips and picture and the bubbling particle object; set by the template.</summary>
    public ClipPlayer? RotationEffectAnimation { get; set; }

    public SpriteRenderer? RotateEffect { get; set; }

    public GameObject? BubbleParticle { get; set; }

    public int Charge => _countBlast;

    public static int ChargedCount => _availableBubbleGeneratorOnGrid.Count;

    public static bool MayCharge => _isCreatePack;

    public static bool IsListening => _isListenShifter;

    public override bool CouldFreeze() => false;

    public override void SetUpItem() => _onLeave = RemoveEventListener;

    private Transform? Body => transform.ChildCount > 0 ? transform.GetChild(0) : null;

    /// <summary>
    /// The first generator set up registers for all, so the leave callback in use is that
    /// generator's own. _onLeave must already be set by SetUpItem at that point.
    /// </summary>
    public virtual void SetData()
    {
        ResetGenerator();
        if (SpriteView != null && _spriteDataBase != null) SpriteView.Sprite = _spriteDataBase.GetItemSprite(EItemType.BubbleGenerator, 0);
        _isCreatePack = true;
        _countBlast = 0;
        if (_isListenShifter) return;
        _listeners.Listen(_eventManager, _inputManager, _onSettled, _onLeave!);
        _isListenShifter = true;
    }

    /// <summary>
    /// The halo stops for this generator alone, but the rest is shared: the first call clears the
    /// list and listeners for all, and later calls return at the flag.
    /// </summary>
    public void RemoveEventListener()
    {
        RotationEffectAnimation?.Stop();
        if (!_isListenShifter) return;
        _availableBubbleGeneratorOnGrid.Clear();
        _listeners.Remove();
        _isListenShifter = false;
    }

    /// <summary>Takes the shared listeners off and forgets the last level's charged generators.</summary>
    public static void ResetForLevel()
    {
        _listeners.Remove();
        _isListenShifter = false;
        _availableBubbleGeneratorOnGrid.Clear();
        _isCreatePack = true;
    }

    private void ResetGenerator()
    {
        var body = Body;
        if (body != null)
        {
            body.LocalScale = Vector3.One;
            body.LocalPosition = Vector3.Zero;
            body.LocalRotation = 0f;
        }
        BubbleParticle?.SetActive(false);
        _countBlast = 0;
    }

    public override EExcuteResult Execute(Cell cell)
    {
        Animation?.Play(INVALID_ANIMATION_NAME, PlayMode.StopSameLayer);
        // The refused-tap clip replaces the shake that a generator with two charges was playing,
        // so the shake is queued to resume after it.
        if (_countBlast == 2) Animation?.PlayQueued(BUBBLE_GENERATOR_SHAKE_ANIMATION);
        return EExcuteResult.Invalid;
    }

    public virtual bool IsBlastItem(Cell parentCell, EColor blasterColor, bool isFirstTime)
    {
        // Charges only when isFirstTime is set, so repeated calls for the same blast add nothing.
        if (isFirstTime) Hit();
        return false;
    }

    public override bool OnCollectItem(Cell collectorCell, bool isEmit, Item? collectorItem)
    {
        Hit();
        return false;
    }

    // A generator never leaves its cell.
    public override void DestroyItem(bool isEmit, bool isCountAsObjective)
    {
    }

    private void Hit()
    {
        // Read before the count changes. With _isCreatePack false, a count of 0 stays 0 and only
        // the sound plays, while a count of 2 still goes to 3 and releases.
        bool charges = _isCreatePack || _countBlast > 0;
        if (charges) _countBlast++;
        _audioManager?.PlayOnShotClip(EClipName.WasherHit);
        if (!charges) return;
        switch (_countBlast)
        {
            case 1:
                Animation?.Play(BUBBLE_GENERATOR_Collect_ANIMATION, PlayMode.StopSameLayer);
                RotationEffectAnimation?.Play(ROTATE_ANIMATION, PlayMode.StopSameLayer);
                break;
            case 2:
                Animation?.Play(BUBBLE_GENERATOR_Collect_ANIMATION, PlayMode.StopSameLayer);
                Animation?.PlayQueued(BUBBLE_GENERATOR_SHAKE_ANIMATION);
                RotationEffectAnimation?.Play(FAST_ROTATE_ANIMATION, PlayMode.StopSameLayer);
                BubbleParticle?.SetActive(true);
                break;
            default:
                Animation?.Play(BUBBLE_GENERATOR_LAST_SHAKE_ANIMATION, PlayMode.StopSameLayer);
                _availableBubbleGeneratorOnGrid.Add(this);
                _gameHUD?.SetLockInput();
                // The count starts over at once, but the list entry keeps the earned release until
                // GenerateBubble runs.
                _countBlast = 0;
                break;
        }
    }

    private void PlayRelease()
    {
        RotationEffectAnimation?.Stop();
        Animation?.Play(GENERAT_BUBBLE_ANIMATION, PlayMode.StopSameLayer);
        PlaceEffect(JUST_BUBBLE_PARTICLE_NAME, Position);
    }

    /// <summary>The planting step of every charged generator, once the board has settled.</summary>
    public static void GenerateBubble()
    {
        var charged = _availableBubbleGeneratorOnGrid;
        if (charged.Count == 0) return;
        int n = charged.Count;
        for (int i = 0; i < n; i++)
        {
            // Gives back the lock Hit took for this entry, whether or not any cell is found below;
            // skipping it would leave input locked.
            _gameHUD?.SetUnlockInput();
            charged[i].ResetGenerator();
            charged[i].PlayRelease();
        }
        int goal = 0, onBoard = 0;
        // Asks for three cells per entry, so two entries request 6; fewer may come back.
        var cells = _gridManager?.GetSuitableBubbleCells(n * BUBBLES_PER_GENERATOR, out goal, out onBoard);
        // From here onBoard also counts the bubbles about to be planted, which the goal test below
        // relies on.
        onBoard += cells?.Count ?? 0;
        if (cells != null && cells.Count > 0 && _visualManager != null)
        {
            // Two locks for the whole glide, however many generators take part.
            // OnBubblePlantingDone releases exactly two, so the numbers must change together.
            _gameHUD?.SetLockInput();
            _gameHUD?.SetLockInput();
            _eventManager?.BroadcastEvent(ETypeEvent.StopHint);
            for (int i = 0; i < n; i++)
            {
                var generator = charged[i];
                // Capped by the cells in hand: a single generator given 2 cells sends 2 bubbles,
                // not 3.
                int k = Math.Min(cells.Count, BUBBLES_PER_GENERATOR);
                generator._countBlast = 0;
                if (k > 0) _audioManager?.PlayOnShotClip(EClipName.WasherGenerate);
                _visualManager.CreateBubbles(cells, k, generator.Position, _onPlantingDone);
                generator.PlayRelease();
            }
            _visualManager.StartMoveBubbleItems(GameRandom.Range(0.15f, 0.35f));
        }
        // With a goal of 10, 8 bubbles on the board and 2 planted now, 10 >= 10 stops fresh
        // charges until SetData or ResetForLevel allows them again.
        if (onBoard >= goal) _isCreatePack = false;
        charged.Clear();
    }

    /// <summary>Every copy has arrived: one dead-lock check and the glide's two locks back.</summary>
    public static void OnBubblePlantingDone()
    {
        _gridManager?.CheckDeadLock();
        _gameHUD?.SetUnlockInput();
        _gameHUD?.SetUnlockInput();
    }

    public override void SetSortLayer(int yIndex)
    {
        // Higher rows draw later, with the halo one step above its own body: row 3 gives 30 and
        // 31.
        if (SpriteView != null) SpriteView.SortingOrder = yIndex * 10;
        if (RotateEffect != null) RotateEffect.SortingOrder = yIndex * 10 + 1;
    }

    public override void ChangeLayer(int layerId)
    {
        base.ChangeLayer(layerId);
        if (RotateEffect != null) RotateEffect.SortingLayer = layerId;
    }
}

/// <summary>A soap of the inside layer: a booster or power-up hit bursts it into bubbles on the 3 by 3 square around it.</summary>
public class Soap : Item
{
    public const string PARTICLE_SOAP_NAME = "SoapParticle";

    /// <summary>
    /// Scratch space shared by all soaps, sized for the 3 by 3 square. Each Burst refills it along
    /// with _bubblePack, so neither may be relied on after another soap bursts.
    /// </summary>
    private static readonly Cell[] _searchResult = new Cell[9];
    private static readonly Queue<GridIndex> _bubblePack = new(9);

    private Cell? _targetCell;
    private Action? _burst;

    public override EItemType Type => EItemType.Soap;

    public override bool InstanceCollecting => true;

    public override uint SubType => 0;

    public override bool CanHostBubble => false;

    public override void SetUpItem()
    {
        _burst = Burst;
        // Whatever a progress refresh interrupts, no soap is left half burst on the next board.
        _eventManager?.ListenToEvent(ETypeEvent.OnRefreshProgress, () => gameObject.SetActive(false));
    }

    public override EExcuteResult Execute(Cell cell) => EExcuteResult.Invalid;

    public override bool OnCollectItem(Cell collectorCell, bool isEmit, Item? collectorItem)
    {
        _targetCell = collectorCell;
        // The collect is reported as done right away, while the neighbours are searched when the
        // callback runs, so they are judged by the board's state at that time. Without a task
        // manager the burst happens immediately.
        if (_taskManager != null) _taskManager.DoNextFrame(_burst!);
        else Burst();
        return true;
    }

    private void Burst()
    {
        var target = _targetCell;
        // DestroyItem clears the target, so a second queued burst, or one queued before the soap
        // was destroyed, ends here instead of planting twice.
        if (target == null) return;
        int found = _gridManager?.GetCellsAround(target, _searchResult, 1) ?? 0;
        _bubblePack.Clear();
        int count = 0;
        // Reads only the first found entries, since those beyond may be left over from an earlier
        // search.
        for (int i = 0; i < found; i++)
        {
            var cell = _searchResult[i];
            if (cell == null || !cell.CanPutBubble) continue;
            _bubblePack.Enqueue(cell.Index);
            count++;
        }
        // The null callback means no dead-lock check and no unlocking at the end, which fits a
        // burst that takes no locks. The local target stays usable although DestroyItem clears the
        // field.
        _visualManager?.CreateBubbles(_bubblePack, count, target.Position, null);
        DestroyItem(true, false);
        _visualManager?.StartMoveBubbleItems(0.1f);
    }

    /// <summary>A soap never counts for a goal itself; its bubbles do.</summary>
    public override void DestroyItem(bool isEmit, bool isCountAsObjective)
    {
        ResetLayer();
        _audioManager?.PlayOnShotClip(EClipName.WasherGenerate);
        if (isEmit) PlaceEffect(PARTICLE_SOAP_NAME, Position);
        _targetCell = null;
        _eventManager?.BroadcastEvent(ETypeEvent.OnSoapCollect);
        Deactivate();
    }

    public override void SetSortLayer(int yIndex)
    {
        // Lower rows draw later, the reverse of the generator: row 0 gives 200 and row 3 gives
        // 170.
        if (SpriteView != null) SpriteView.SortingOrder = 200 - 10 * yIndex;
    }
}
