using Engine;
using Game.Board;
using Game.Framework;
using Game.Gameplay;

namespace Game.Items;

/// <summary>
/// A timed bead: a bead of its colour with a move counter on it. Every move lowers every counter; a counter
/// at 0 loses the level. It is removed like any bead of its colour and never counts for a goal.
/// </summary>
public partial class MovementBomb : Bead
{
    public const string PARTICLE_OBJEC_POOL_NAME = "MovementBombParticle";
    public const string PARTICLE_BEAD_POOL_NAME = "ParticleBead";

    // Text colours for the bead colours Blue..Purple, as the counter plate needs them to read.
    private static readonly Color[] _textColor =
    [
        new(0f, 0f, 1f, 1f),
        new(0f, 1f, 0f, 1f),
        new(1f, 0.92156863f, 0.015686275f, 1f),
        new(1f, 0f, 0f, 1f),
        new(0.5f, 0.5f, 0.5f, 1f),
        new(0f, 1f, 1f, 1f),
    ];

    protected int _timerCount;
    private Func<int, int>? _updateTimer;

    public override EItemType Type => EItemType.BombBead;

    /// <summary>The text drawer of the counter; set by the template.</summary>
    public TextMesh? CounterText { get; set; }

    public int TimerCount => _timerCount;

    public override bool CouldFreeze() => true;

    // the counter is a number of the game's language, so Persian digits in Persian
    private bool _rtl;

    public virtual void SetCount(int countMovment)
    {
        _timerCount = countMovment;
        _rtl = CServiceLocator.Resolve<ILocalizeDetect>()?.IsRTL ?? false;
        if (CounterText != null) CounterText.Text = countMovment.ToCachedString(_rtl);
        RegisterBombTimer(this, _updateTimer ??= UpdateTimer);
    }

    public int UpdateTimer(int timeValue)
    {
        _timerCount += timeValue;
        if (CounterText != null) CounterText.Text = _timerCount.ToCachedString(_rtl);
        return _timerCount;
    }

    public override void SetToy(EColor toyColor, EStateBead stateBead)
    {
        int entry = (int)toyColor - 1;
        if (CounterText != null && (uint)entry < (uint)_textColor.Length) CounterText.Color = _textColor[entry];
        if (SpriteView != null && _spriteDataBase != null) SpriteView.Sprite = _spriteDataBase.GetMovementBombSprite(toyColor);
        _toyColor = toyColor;
    }

    public override void SetSortLayer(int yIndex)
    {
        if (CounterText != null) CounterText.SortingOrder = yIndex * 10 + 1;
        if (SpriteView != null) SpriteView.SortingOrder = yIndex * 10;
    }

    public override void ChangeLayer(int layerId)
    {
        base.ChangeLayer(layerId);
        if (CounterText != null) CounterText.SortingLayer = layerId;
    }

    /// <summary>Never a goal: only the effect, then it leaves the count-down and the board.</summary>
    public override void DestroyItem(bool isEmit, bool isCountAsObjective)
    {
        if (isEmit) PlayParticles();
        UnregisterBombTimer(this);
        gameObject.SetActive(false);
        StopMovement();
    }

    private void PlayParticles()
    {
        var at = Position;
        var color = _spriteDataBase?.GetParticleColor((int)_toyColor) ?? Color.White;
        var bead = TakeEffect(PARTICLE_BEAD_POOL_NAME);
        if (bead != null)
        {
            bead.transform.Position = at;
            bead.SetActive(true);
            Tint(bead, color);
        }
        var burst = TakeEffect(PARTICLE_OBJEC_POOL_NAME);
        if (burst != null)
        {
            Tint(burst, color);
            ShowEffect(burst, at);
        }
    }

    private static void Tint(GameObject effect, Color color)
    {
        var system = effect.GetComponent<ParticleSystem>();
        if (system == null) return;
        system.SetStartColor(color, false);
        if (effect.transform.ChildCount > 0)
            effect.transform.GetChild(0).gameObject.GetComponent<ParticleSystem>()?.SetStartColor(color, false);
    }
}
