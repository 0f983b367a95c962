/*
 * Holds the tunable amounts for scoring and a table of named entries that turn a count into
 * points. At run time ScoreDataBase reads and writes only its dictionary; the two lists carry the
 * same pairs through serialization. OnBeforeSerialize refills the lists from the dictionary, and
 * OnAfterDeserialize rebuilds the dictionary from them, so an entry reaches the saved record only
 * through that first call.
 */
using Engine;

namespace Game.Board;

/// <summary>The amounts each kind of collection is worth.</summary>
public class ScoreConfigurationData : RecordAsset
{
    public const string AssetName = "ScoreConfiguration";

#pragma warning disable CS0649
    /// <summary>
    /// Base amount that ScoreManager.GetScoreValue scales by group size: 3 items give 40 * (3 * 4 /
    /// 2 - 1) = 200.
    /// </summary>
    [SerializeField] private int _defaultItemScore = 40;
    [SerializeField] private uint _invulnerableScore = 2500;
    [SerializeField] private uint _plantingItemScore = 3000;
#pragma warning restore CS0649

    public int DefaultItemScore => _defaultItemScore;
    public uint InvulnerableScore => _invulnerableScore;
    public uint PlantingItemScore => _plantingItemScore;
}

/// <summary>A name-to-score table kept as two parallel lists so that the record serializer can write it.</summary>
public class ScoreDataBase : RecordAsset
{
    [SerializeField] private List<string> _keys = new();
    [SerializeField] private List<ClassScoreDataBase> _values = new();
    private readonly Dictionary<string, ClassScoreDataBase> _scoreConfig = new(StringComparer.Ordinal);

    public void OnBeforeSerialize()
    {
        _keys.Clear();
        _values.Clear();
        foreach (var pair in _scoreConfig)
        {
            _keys.Add(pair.Key);
            _values.Add(pair.Value);
        }
    }

    public void OnAfterDeserialize()
    {
        _scoreConfig.Clear();
        // Lists of unequal length are cut to the shorter one; a key listed twice keeps its last
        // value.
        int count = Math.Min(_keys.Count, _values.Count);
        for (int i = 0; i < count; i++) _scoreConfig[_keys[i]] = _values[i];
    }

    public void SetClassScoreDataBase(string name, ClassScoreDataBase entry) => _scoreConfig[name] = entry;

    public ClassScoreDataBase? GetClassScoreDataBase(string name) =>
        _scoreConfig.TryGetValue(name, out var entry) ? entry : null;
}

public class ClassScoreDataBase
{
    [SerializeField] private int _score;

    public ClassScoreDataBase() { }

    public ClassScoreDataBase(int score) => _score = score;

    public int GetScore(int count) => count * _score;
}
