using Engine;
using Game.Board;
using Game.Framework;
using Game.Gameplay;

namespace Game.Items;

/// <summary>An overlay that taps, blasts and the top-piece view pass by; it pops with the piece beneath.</summary>
public class Bubble : Item
{
    public const string BUBBLE_PARTICLE_NAME = "BubbleParticle";
    public const string JUST_BUBBLE_PARTICLE_NAME = "ParticleJustBubble";
    public const string CHANGE_TO_NORMAL_ANIMATION = "ChangeToNormalBubble";
    public static readonly EClipName[] CLIP_NAMES = [EClipName.BubbleBlast1, EClipName.BubbleBlast2, EClipName.BubbleBlast3, EClipName.BubbleBlast4];

    public override EItemType Type => EItemType.Bubble;

    public override bool InstanceCollecting => true;

    public override uint SubType => 0;

    public override bool CanHostBubble => false;

    // The board never hands an overlay a tap.
    public override EExcuteResult Execute(Cell cell) => EExcuteResult.Match;

    public override bool OnCollectItem(Cell collectorCell, bool isEmit, Item? collectorItem)
    {
        DestroyItem(isEmit, true);
        return true;
    }

    public override void DestroyItem(bool isEmit, bool isCountAsObjective)
    {
        ResetLayer();
        var at = Position;
        if (isEmit) PlaceEffect(BUBBLE_PARTICLE_NAME, at);
        _audioManager?.PlayOnShotClip(CLIP_NAMES[GameRandom.Range(0, CLIP_NAMES.Length)]);
        if (isCountAsObjective) ReportCollect(isEmit, at);
        _eventManager?.BroadcastEvent(ETypeEvent.OnBubbleCollect);
        gameObject.SetActive(false);
    }

    /// <summary>A bubble that has just glided into its cell settles there with a splash.</summary>
    public void PlayChangeToNormalBubbleAnimation()
    {
        if (_parentCell != null) Position = _parentCell.Position;
        PlaceEffect(JUST_BUBBLE_PARTICLE_NAME, Position);
        Animation?.Play(CHANGE_TO_NORMAL_ANIMATION, Engine.PlayMode.StopSameLayer);
    }

    // Bubbles sit over every piece, whatever the row.
    public override void SetSortLayer(int yIndex)
    {
        if (SpriteView != null) SpriteView.SortingOrder = 350;
    }
}
