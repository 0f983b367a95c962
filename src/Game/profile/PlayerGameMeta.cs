using Engine;

namespace Game.Profile;

/// <summary>
/// The won levels the server has not received yet, file "PGM". The array is the list's capacity;
/// only the first <c>_metaCounter</c> entries count.
/// </summary>
public struct PlayerGameMeta
{
    public const int CAPACITY_STEP = 15;

    [SerializeField] private int _metaCounter;
    [SerializeField, NullWhenAbsent] private LevelMetaData[]? _levelMetaList;

    public readonly bool IsValid => _levelMetaList != null;

    public readonly int MetaCount => _metaCounter;

    /// <summary>The array itself, capacity included (tests and the writer's snapshot).</summary>
    public readonly LevelMetaData[]? Items => _levelMetaList;

    public PlayerGameMeta(int metaCounter, LevelMetaData[] levelMetaList)
    {
        _metaCounter = metaCounter;
        _levelMetaList = levelMetaList;
    }

    /// <summary>Copies of the valid records; nothing when there are none.</summary>
    public readonly LevelMetaData[]? ToArray()
    {
        if (_metaCounter <= 0 || _levelMetaList == null) return null;
        var copy = new LevelMetaData[_metaCounter];
        Array.Copy(_levelMetaList, copy, _metaCounter);
        return copy;
    }

    public void AddLevelMeta(LevelMetaData levelMeta)
    {
        _levelMetaList ??= new LevelMetaData[CAPACITY_STEP];
        if (_metaCounter >= _levelMetaList.Length)
            Array.Resize(ref _levelMetaList, _metaCounter + CAPACITY_STEP);
        _levelMetaList[_metaCounter] = levelMeta;
        _metaCounter++;
    }

    /// <summary>Drops the leading records below <paramref name="syncToLevel"/>: the server has them.</summary>
    public void Reset(int syncToLevel)
    {
        if (_levelMetaList == null)
        {
            _metaCounter = 0;
            return;
        }
        int first = -1;
        for (int i = 0; i < _metaCounter; i++)
        {
            if (_levelMetaList[i].LevelId >= syncToLevel)
            {
                first = i;
                break;
            }
        }
        int kept = first < 0 ? 0 : _metaCounter - first;
        if (kept > 0 && first > 0) Array.Copy(_levelMetaList, first, _levelMetaList, 0, kept);
        Array.Clear(_levelMetaList, kept, _metaCounter - kept);
        _metaCounter = kept;
    }

    /// <summary>Moves records of the old format into the packed word; true when one was converted.</summary>
    public bool CheckValidation()
    {
        if (_levelMetaList == null)
        {
            _levelMetaList = new LevelMetaData[CAPACITY_STEP];
            _metaCounter = 0;
            return false;
        }
        bool converted = false;
        for (int i = 0; i < _metaCounter && i < _levelMetaList.Length; i++)
        {
            if (!_levelMetaList[i].IsOldData) continue;
            _levelMetaList[i].ClearOldData();
            converted = true;
        }
        return converted;
    }

    /// <summary>Keeps the counter within the array; true when it had to.</summary>
    internal bool ClampCounter()
    {
        int length = _levelMetaList?.Length ?? 0;
        int clamped = Math.Clamp(_metaCounter, 0, length);
        if (clamped == _metaCounter) return false;
        _metaCounter = clamped;
        return true;
    }

    public void Clear() => _metaCounter = 0;
}
