/*
 * Three board obstacles that wear down or break under hits, each in its own way. A neighbouring
 * pop reaches the pumpkin and the jar through IsBlastItem, whose true answer removes nothing by
 * itself; a direct hit reaches all three through OnCollectItem, which calls DestroyItem once the
 * piece is spent. DestroyItem shows the effects if asked, reports to the goal if asked, broadcasts
 * the piece's own event and deactivates the piece last. ResetPumpkin, SetLifeCount or SetData has
 * to run before a piece is used again, because destroying it restores neither its count nor its
 * colour.
 */
using Engine;
using Game.Board;
using Game.Framework;
using Game.Gameplay;

namespace Game.Items;

/// <summary>A pumpkin of the inside layer: three hits, from pops beside it or direct hits, break it.</summary>
public class Pumpkin : Item, IDestroyable
{
    public const string FACE_PARTICLE_NAME = "PumpkinFaceParticle";
    public const string DESTROY_PARTICLE_NAME = "PumpkinDestroyParticle";

    /// <summary>
    /// Can fall below zero: a pop that breaks the pumpkin leaves 0, and the second check in
    /// OnCollectItem makes it -1. Tests for a broken pumpkin must therefore use &lt;= 0.
    /// </summary>
    protected int _countBlast = 3;

    public override EItemType Type => EItemType.Pumpkin;

    public override bool InstanceCollecting => true;

    public override uint SubType => 0;

    /// <summary>The glowing eyes of the last hit left, and their change effect; set by the template.</summary>
    public GameObject? EyesParticle { get; set; }

    public GameObject? ChangeToEyesParticle { get; set; }

    public int HitsLeft => _countBlast;

    public override bool CouldFreeze() => false;

    /// <summary>
    /// Makes a used pumpkin whole again. Without the new count a broken one would stay at zero or
    /// below and break on its next hit, and the eyes of its last stage would still glow.
    /// </summary>
    public virtual void ResetPumpkin()
    {
        _countBlast = 3;
        EyesParticle?.SetActive(false);
        ChangeToEyesParticle?.SetActive(false);
        if (SpriteView != null && _spriteDataBase != null) SpriteView.Sprite = _spriteDataBase.GetItemSprite(EItemType.Pumpkin, 2);
    }

    /// <summary>Takes one hit; true when that was the last.</summary>
    public bool CheckBlastPumpkin()
    {
        // From 3, the first hit gives k = 2, the face effect and pumpkin sprite 1; the second
        // gives k = 1, the eyes and sprite 0. The third gives 0 and returns before any sound or
        // picture, since DestroyItem plays the break.
        int k = --_countBlast;
        if (k <= 0) return true;
        if (k == 2) PlaceEffect(FACE_PARTICLE_NAME, Position);
        else if (k == 1)
        {
            EyesParticle?.SetActive(true);
            ChangeToEyesParticle?.SetActive(true);
        }
        _audioManager?.PlayOnShotClip(k == 2 ? EClipName.PumpkinFirstHit : EClipName.PumpkinSecondHit);
        if (SpriteView != null && _spriteDataBase != null) SpriteView.Sprite = _spriteDataBase.GetPumpkinSprite(k - 1);
        return false;
    }

    public override EExcuteResult Execute(Cell cell)
    {
        ShakeInvalid();
        return EExcuteResult.Invalid;
    }

    /// <summary>
    /// The order matters: when isFirstTime is false, &amp;&amp; skips CheckBlastPumpkin, so a
    /// repeated call costs no hit. Unlike the jar's version, this test changes state.
    /// </summary>
    public virtual bool IsBlastItem(Cell parentCell, EColor blasterColor, bool isFirstTime) => isFirstTime && CheckBlastPumpkin();

    public override bool OnCollectItem(Cell collectorCell, bool isEmit, Item? collectorItem)
    {
        // A pop that broke it comes here with the count already spent, and the second check agrees.
        if (!CheckBlastPumpkin()) return false;
        // The break is shown and counted whatever isEmit was passed in.
        DestroyItem(true, true);
        return true;
    }

    public override void DestroyItem(bool isEmit, bool isCountAsObjective)
    {
        var at = Position;
        if (isEmit)
        {
            PlaceEffect(DESTROY_PARTICLE_NAME, at);
            _audioManager?.PlayOnShotClip(EClipName.PumpkinBlast);
        }
        if (isCountAsObjective) ReportCollect(isEmit, at);
        // Sent even when the piece does not count for the goal, so listeners must not take it as
        // goal progress.
        _eventManager?.BroadcastEvent(ETypeEvent.OnPumpkinCollect);
        Deactivate();
    }

    public override void SetSortLayer(int yIndex)
    {
        if (SpriteView != null) SpriteView.SortingOrder = 200 - 10 * yIndex;
    }

    public override Sprite? GetObjectiveSprite() => _spriteDataBase?.GetItemSprite(EItemType.Pumpkin, 0) ?? base.GetObjectiveSprite();
}

/// <summary>A chicken: pops never hurt it; each direct hit takes a life and the last leaves a golden egg.</summary>
public class Chicken : Item
{
    public const string FEATHER_PARTICLE_NAME = "FeatherParticle";
    public const string GOLDEN_EGG_PARTICLE_NAME = "GoldenEggAnimation";

    protected uint _lifeCount = 2;
    protected Transform? _particleTransform;

    public override EItemType Type => EItemType.Pig;

    public override bool InstanceCollecting => false;

    public override uint SubType => 0;

    public int LifeCount => (int)_lifeCount;

    public override bool CouldFreeze() => false;

    public virtual void SetLifeCount(int count)
    {
        // At least one life: a negative count cast to uint would become a huge number of lives.
        _lifeCount = (uint)Math.Max(1, count);
        ShowLives();
    }

    public override EExcuteResult Execute(Cell cell)
    {
        ShakeInvalid();
        return EExcuteResult.Invalid;
    }

    public override bool OnCollectItem(Cell collectorCell, bool isEmit, Item? collectorItem)
    {
        uint before = _lifeCount;
        _lifeCount = before - 1;
        // Tests the value from before the subtraction. With 0 lives the uint would wrap round to
        // its maximum, and a test of the new value would leave the chicken nearly immortal.
        if (before <= 1)
        {
            DestroyItem(isEmit, true);
            return true;
        }
        ChangeSprite();
        return false;
    }

    private void ChangeSprite()
    {
        // Feathers fly only on the step down to the last life: a chicken with 3 lives loses the
        // first without them and the second with them.
        if (_lifeCount == 1) PlaceEffect(FEATHER_PARTICLE_NAME, Position);
        ShowLives();
    }

    // One picture per life up to four, the ruffled one for the last; more lives show the whole chicken.
    private void ShowLives()
    {
        // Six lives give Min(6, 4) - 1 = picture 3; the last life gives picture 0. SetLifeCount's
        // minimum of one keeps the index from going negative.
        if (SpriteView != null && _spriteDataBase != null)
            SpriteView.Sprite = _spriteDataBase.GetChickenSprites(Math.Min((int)_lifeCount, ChickenPictures) - 1);
    }

    public const int ChickenPictures = 4;

    public override void DestroyItem(bool isEmit, bool isCountAsObjective)
    {
        ResetLayer();
        var at = Position;
        // Keeps the egg effect's transform for subclasses; it is null if no effect was placed, and
        // unchanged when isEmit is false.
        if (isEmit) _particleTransform = PlaceEffect(GOLDEN_EGG_PARTICLE_NAME, at)?.transform;
        if (isCountAsObjective) ReportCollect(isEmit, at);
        _eventManager?.BroadcastEvent(ETypeEvent.OnPiggyCollect);
        Deactivate();
    }

    public override void SetSortLayer(int yIndex)
    {
        // Lower rows by index draw in front: row 0 gets order 200, row 3 gets 170.
        if (SpriteView != null) SpriteView.SortingOrder = 200 - 10 * yIndex;
    }
}

/// <summary>A candy jar: one pop of its colour beside it, or any direct hit, breaks it.</summary>
public class CandyJar : Item, IDestroyable
{
    public const string PARTICLE_NAME = "CandyJarParticle";

    protected EColor _candyJarColor;

    public override EItemType Type => EItemType.CandyJar;

    public override bool InstanceCollecting => false;

    public override uint SubType => (uint)_candyJarColor;

    public EColor JarColor => _candyJarColor;

    public override bool CouldFreeze() => false;

    public virtual void SetData(EColor color)
    {
        _candyJarColor = color;
        if (SpriteView != null && _spriteDataBase != null) SpriteView.Sprite = _spriteDataBase.GetItemSprite(EItemType.CandyJar, (int)color);
    }

    public override EExcuteResult Execute(Cell cell)
    {
        ShakeInvalid();
        return EExcuteResult.Invalid;
    }

    /// <summary>
    /// Only answers and spends nothing, so asking again is harmless; the jar breaks in
    /// OnCollectItem, which does not look at the colour.
    /// </summary>
    public virtual bool IsBlastItem(Cell parentCell, EColor blasterColor, bool isFirstTime) => isFirstTime && blasterColor == _candyJarColor;

    public override bool OnCollectItem(Cell collectorCell, bool isEmit, Item? collectorItem)
    {
        DestroyItem(isEmit, true);
        return true;
    }

    public override void DestroyItem(bool isEmit, bool isCountAsObjective)
    {
        // Undoes a layer set through ChangeLayer, so the jar does not carry it into its next use.
        if (SpriteView != null) SpriteView.SortingLayer = 0;
        var at = Position;
        if (isEmit)
        {
            var effect = TakeEffect(PARTICLE_NAME);
            if (effect != null)
            {
                // The candy picture follows the jar's colour, so it is set on each taken effect
                // before ShowEffect starts it at the jar's place.
                effect.GetComponent<ParticleSystem>()?.SetSheetSprite(0, _spriteDataBase?.GetCandyParticleSprite(_candyJarColor));
                ShowEffect(effect, at);
            }
            _audioManager?.PlayOnShotClip(EClipName.CandyJarBlast);
        }
        if (isCountAsObjective) ReportCollect(isEmit, at);
        _eventManager?.BroadcastEvent(ETypeEvent.OnCandyJarCollect);
        Deactivate();
    }

    public override void ChangeLayer(int layerId)
    {
        if (SpriteView != null) SpriteView.SortingLayer = layerId;
    }
}
