/*
 * Packs level id, moves and stars into disjoint bit ranges of one int, and keeps score and times
 * beside it. The constructor starts a record with no stars, score or end time, and SetEndLevelData
 * completes it. For a record in the earlier layout, IsOldData detects it and ClearOldData converts
 * it.
 */
using Engine;

namespace Game.Profile;

/// <summary>The record of one played level: level id, moves and stars packed in one word, score and UTC times.</summary>
public struct LevelMetaData
{
    /// <summary>
    /// Bits 0 to 12 hold the id (up to 8191), 13 to 21 the moves (up to 511), 22 and 23 the stars
    /// (up to 3). Larger values lose their high bits: id 8192 is stored as 0.
    /// </summary>
    public const int LEVEL_ID_FILTER = 0x1FFF;
    public const int REMAIN_MOVE_FILTER = 0x3FE000;
    public const int STARS_COUNT_FILTER = 0xC00000;
    private const int MoveShift = 13;
    private const int StarsShift = 22;

    [SerializeField] public int data;
    [SerializeField] public int _levelScore;
    [SerializeField] public long startValue;
    [SerializeField] public long endValue;
    // Fields of an earlier format, moved into the packed word by ClearOldData.
    [SerializeField] public int _levelId;
    [SerializeField] public int _remainMove;

    public LevelMetaData(int levelId, int totalMoves, DateTime startTime)
    {
        // Level 5 with 20 moves gives 5 + 20 * 8192 = 163845.
        data = (levelId & LEVEL_ID_FILTER) | ((totalMoves << MoveShift) & REMAIN_MOVE_FILTER);
        _levelScore = 0;
        startValue = ToBinary(startTime);
        endValue = 0;
        _levelId = 0;
        _remainMove = 0;
    }

    public int LevelId
    {
        readonly get => data & LEVEL_ID_FILTER;
        set => data = (data & ~LEVEL_ID_FILTER) | (value & LEVEL_ID_FILTER);
    }

    public int RemainMove
    {
        readonly get => (data & REMAIN_MOVE_FILTER) >> MoveShift;
        set => data = (data & ~REMAIN_MOVE_FILTER) | ((value << MoveShift) & REMAIN_MOVE_FILTER);
    }

    public int StarsCounts
    {
        readonly get => (data & STARS_COUNT_FILTER) >> StarsShift;
        set => data = (data & ~STARS_COUNT_FILTER) | ((value << StarsShift) & STARS_COUNT_FILTER);
    }

    public readonly int LevelScore => _levelScore;
    public readonly DateTime StartTime => DateTime.FromBinary(startValue);
    /// <summary>
    /// Until SetEndLevelData runs, endValue is 0 and this reads as DateTime.MinValue.
    /// </summary>
    public readonly DateTime EndTime => DateTime.FromBinary(endValue);

    public readonly bool IsOldData => (data & (LEVEL_ID_FILTER | REMAIN_MOVE_FILTER)) == 0 && _levelId > 0 && _remainMove > 0;

    public void SetEndLevelData(DateTime endTime, int levelScore, int starsCounts)
    {
        endValue = ToBinary(endTime);
        StarsCounts = starsCounts;
        _levelScore = levelScore;
    }

    /// <summary>
    /// Call only when IsOldData is true: on a packed record the zero old fields would overwrite its
    /// id and moves. The star bits are kept.
    /// </summary>
    public void ClearOldData()
    {
        data = (data & ~(LEVEL_ID_FILTER | REMAIN_MOVE_FILTER)) | (_levelId & LEVEL_ID_FILTER) | (((_remainMove & 0x1FF) << MoveShift) & REMAIN_MOVE_FILTER);
        _levelId = 0;
        _remainMove = 0;
    }

    // The tick count with the UTC kind in the top bits.
    private static long ToBinary(DateTime time) => DateTime.SpecifyKind(time.ToUniversalTime(), DateTimeKind.Utc).ToBinary();
}
