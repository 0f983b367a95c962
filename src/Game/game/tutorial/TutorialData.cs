/*
 * Holds the tutorial content as plain data that TutorialManager and TutorialSpot read at run time.
 * A TutorialConfigData asset lists TutorialOrder entries; the manager walks that list by index and
 * uses an entry's TutorialKey to load the TutorialSpotData asset to run. The spot then takes the
 * trigger, the level and the StageData array from that asset and plays the stages in array order.
 */
using Engine;
using Game.Framework;

namespace Game.Gameplay;

/// <summary>One stage of a tutorial: action, indicator and model packed in one word, two arguments and a message.</summary>
public struct StageData
{
    public const uint STAGE_TYPE_FILTER = 255;
    public const uint INDICATOR_TYPE_FILTER = 65280;
    public const uint ACTION_MODEL_TYPE_FILTER = 16711680;

    /// <summary>
    /// Bits 0-7 hold the action, 8-15 the indicator and 16-23 the model. ShowPowerUp (5) with
    /// MarkPowerUp (3) and Continues (1) gives 5 + 768 + 65536 = 66309.
    /// </summary>
    [SerializeField] private uint _data;
    /// <summary>
    /// The meaning depends on the action: a level for LoadLevel, milliseconds for LockAndWait, a
    /// chest number for the chest stages, a packed grid index for ShowSameItems.
    /// </summary>
    [SerializeField] private uint _data1;
    /// <summary>
    /// A packed item for the item and goal stages, a power-up type for ShowPowerUp.
    /// </summary>
    [SerializeField] private uint _data2;
    [SerializeField] private string _textKey;

    public StageData(ETutorialStageAction action, EIndicatorState indicator, EActionModel model, uint data1, uint data2, string textKey)
    {
        // The three property setters below keep the other bits of the word, so it has to start
        // from zero.
        _data = 0;
        _data1 = data1;
        _data2 = data2;
        _textKey = textKey;
        StageAction = action;
        IndicatorType = indicator;
        ActionModel = model;
    }

    public ETutorialStageAction StageAction
    {
        readonly get => (ETutorialStageAction)(byte)(_data & STAGE_TYPE_FILTER);
        // Clears its own byte before the OR; without that, old and new values would mix, as 5 over
        // 2 would read back as 7.
        set => _data = (_data & ~STAGE_TYPE_FILTER) | (byte)value;
    }

    public EIndicatorState IndicatorType
    {
        readonly get => (EIndicatorState)(byte)((_data & INDICATOR_TYPE_FILTER) >> 8);
        set => _data = (_data & ~INDICATOR_TYPE_FILTER) | ((uint)(byte)value << 8);
    }

    public EActionModel ActionModel
    {
        readonly get => (EActionModel)(byte)((_data & ACTION_MODEL_TYPE_FILTER) >> 16);
        set => _data = (_data & ~ACTION_MODEL_TYPE_FILTER) | ((uint)(byte)value << 16);
    }

    public uint FirstData
    {
        readonly get => _data1;
        set => _data1 = value;
    }

    public uint SecondData
    {
        readonly get => _data2;
        set => _data2 = value;
    }

    public string TextKey
    {
        // A default struct skips the constructor and leaves the field null, so readers get an
        // empty string instead.
        readonly get => _textKey ?? "";
        set => _textKey = value;
    }

    public readonly uint RawData => _data;
}

/// <summary>A tutorial in the order a player meets them.</summary>
public struct TutorialOrder
{
    [SerializeField] private string _tutorialKey;
    /// <summary>
    /// The manager skips an entry whose level is below the player's: at level 5, an entry for 4 is
    /// passed over and one for 5 is kept.
    /// </summary>
    [SerializeField] private int _tutorialLevel;
    /// <summary>
    /// A dependent entry is skipped whatever its level when the manager looks for a starting place;
    /// it is reached by finishing the tutorial before it.
    /// </summary>
    [SerializeField] private bool _isDependent;

    public TutorialOrder(string key, int level, bool isDependent)
    {
        _tutorialKey = key;
        _tutorialLevel = level;
        _isDependent = isDependent;
    }

    public string TutorialKey
    {
        readonly get => _tutorialKey ?? "";
        set => _tutorialKey = value;
    }

    public int TutorialLevel
    {
        readonly get => _tutorialLevel;
        set => _tutorialLevel = value;
    }

    public readonly bool IsDepenet => _isDependent;
}

/// <summary>One tutorial ("spot"): its trigger event and level and its stages. The asset's name is the tutorial's name.</summary>
public class TutorialSpotData : RecordAsset
{
    [SerializeField] private ETypeEvent _eventTrigger;
    /// <summary>
    /// -1 lets the trigger start the tutorial at any level; another value must equal the player's
    /// level.
    /// </summary>
    [SerializeField] private int _levelTrigger = -1;
    [SerializeField] private StageData[] _stages = [];

    public ETypeEvent EventTrigger
    {
        get => _eventTrigger;
        set => _eventTrigger = value;
    }

    public int LevelTrigger
    {
        get => _levelTrigger;
        set => _levelTrigger = value;
    }

    /// <summary>
    /// Hands out the stored array itself, so a change to an element changes the asset's data.
    /// </summary>
    public StageData[] LevelStages => _stages;

    public void SetStageData(StageData[] stages) => _stages = stages;
}

/// <summary>"TutorialConfigData": the hand template, the master switch and the order of the tutorials.</summary>
public class TutorialConfigData : RecordAsset
{
    [SerializeField] private Template? _handPrefab;
    /// <summary>
    /// When false, the manager's Initialization returns before it creates a spot.
    /// </summary>
    [SerializeField] private bool _tutorialEnable = true;
    [SerializeField] private TutorialOrder[] _tutorialOrder = [];

    public TutorialOrder[] TotutiralFeed
    {
        get => _tutorialOrder;
        set => _tutorialOrder = value;
    }

    public bool TutorialEnable
    {
        get => _tutorialEnable;
        set => _tutorialEnable = value;
    }

    public Template? HandPrefab
    {
        get => _handPrefab;
        set => _handPrefab = value;
    }

    /// <summary>
    /// An index equal to this count means that no tutorial is left.
    /// </summary>
    public int TutorialCount => _tutorialOrder.Length;
}
