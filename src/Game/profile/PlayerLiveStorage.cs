using Engine;

namespace Game.Profile;

/// <summary>
/// Donated lives and the ids of used ones the server has not heard of, file "LivesCash". Both
/// arrays are capacities; the counters say how many entries are valid.
/// </summary>
public struct PlayerLiveStorage
{
    public const int DEFAULT_CAPACITY = 31;
    private const int GrowStep = 10;

    [SerializeField, NullWhenAbsent] private ExtraLiveData[]? _extraLiveData;
    [SerializeField, NullWhenAbsent] private string[]? _usedId;
    [SerializeField] private int _livesCount;
    [SerializeField] private int _usedCount;

    public PlayerLiveStorage(int totalLiveStorage)
    {
        _extraLiveData = new ExtraLiveData[totalLiveStorage];
        for (int i = 0; i < totalLiveStorage; i++) _extraLiveData[i].Clear();
        _usedId = new string[totalLiveStorage * 2];
        Array.Fill(_usedId, "");
        _livesCount = 0;
        _usedCount = 0;
    }

    public readonly bool IsNull => _extraLiveData == null;

    public readonly ExtraLiveData[]? LivesData => _extraLiveData;

    public readonly int LiveCount => _livesCount;

    public readonly int UsedCount => _usedCount;

    public readonly string[]? UsedId => _usedId;

    public void AddManyExtraLives(ExtraLiveData[] extraLives)
    {
        _extraLiveData ??= [];
        if (_livesCount + extraLives.Length >= _extraLiveData.Length)
            Array.Resize(ref _extraLiveData, extraLives.Length + GrowStep);
        foreach (var life in extraLives) AddExtraLive(life.LiveId, life.SenderId, life.SenderName);
    }

    public void AddExtraLive(string liveId, long senderId, string senderName)
    {
        _extraLiveData ??= [];
        if (_livesCount >= _extraLiveData.Length)
            Array.Resize(ref _extraLiveData, _livesCount + GrowStep);
        _extraLiveData[_livesCount] = new ExtraLiveData(liveId, senderId, senderName);
        _livesCount++;
    }

    public void CleanExtraLive()
    {
        if (_extraLiveData != null)
            for (int i = 0; i < _livesCount && i < _extraLiveData.Length; i++) _extraLiveData[i].Clear();
        _livesCount = 0;
    }

    public void ClearUsedData() => _usedCount = 0;

    /// <summary>The player takes the stored life at <paramref name="index"/>: its id comes back, the later ones move up.</summary>
    public string MoveLifeSector(int index)
    {
        var lives = _extraLiveData!;
        string id = lives[index].LiveId;
        for (int i = index; i < _livesCount - 1; i++) lives[i] = lives[i + 1];
        lives[_livesCount - 1].Clear();
        _livesCount--;
        return id;
    }

    public void AddUsedId(string liveId)
    {
        _usedId ??= [];
        if (_usedCount >= _usedId.Length)
        {
            int old = _usedId.Length;
            Array.Resize(ref _usedId, old + GrowStep);
            Array.Fill(_usedId, "", old, GrowStep);
        }
        _usedId[_usedCount] = liveId;
        _usedCount++;
    }

    /// <summary>The server has been told of the oldest <paramref name="usedCount"/> ids.</summary>
    public void RemoveUsedData(int usedCount)
    {
        int remaining = Math.Max(0, _usedCount - usedCount);
        if (_usedId != null && remaining > 0) Array.Copy(_usedId, _usedCount - remaining, _usedId, 0, remaining);
        _usedCount = remaining;
    }

    /// <summary>Drops each given id once, wherever it stands, keeping the others in order; how many went.</summary>
    public int RemoveUsedIds(IReadOnlyList<string> liveIds)
    {
        if (_usedId == null) return 0;
        int removed = 0;
        foreach (var id in liveIds)
        {
            int at = Array.IndexOf(_usedId, id, 0, _usedCount);
            if (at < 0) continue;
            Array.Copy(_usedId, at + 1, _usedId, at, _usedCount - at - 1);
            _usedCount--;
            _usedId[_usedCount] = "";
            removed++;
        }
        return removed;
    }

    public readonly bool IsLiveExist(string liveId)
    {
        if (_extraLiveData == null) return false;
        for (int i = 0; i < _livesCount && i < _extraLiveData.Length; i++)
            if (_extraLiveData[i].LiveId == liveId) return true;
        return false;
    }

    /// <summary>Gives a stored record without its used-id list one, and keeps both counters within their arrays; true when it had to.</summary>
    internal bool Repair()
    {
        bool repaired = false;
        if (_usedId == null)
        {
            _usedId = new string[Math.Max(DEFAULT_CAPACITY, _extraLiveData?.Length ?? 0) * 2];
            Array.Fill(_usedId, "");
            repaired = true;
        }
        int lives = Math.Clamp(_livesCount, 0, _extraLiveData?.Length ?? 0);
        int used = Math.Clamp(_usedCount, 0, _usedId.Length);
        repaired |= lives != _livesCount || used != _usedCount;
        _livesCount = lives;
        _usedCount = used;
        return repaired;
    }
}
