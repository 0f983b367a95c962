/*
 * Holds the authored settings the framework and its object pools are described by.
 * FSGameManagerConfig points to an FSObjectsPoolConfig, whose CPoolConfig entries tell
 * FObjectsPool which template to load and how many instances to make. The pool list is saved as
 * two parallel lists and rebuilt into a dictionary after loading, so OnAfterDeserialize has to run
 * before Value reflects a saved asset.
 */
using Engine;

namespace Game.Framework;

public enum EBuildType
{
    None = 0,
    DEVELOPMENT = 1,
    DEVELOPMENT_RELEASE = 2,
    PUBLIC_RELEASE = 3,
}

public enum EShopType
{
    None = 0,
    BazaarIAB = 1,
    MyketIAB = 2,
    EnginePayment = 3,
}

/// <summary>How the framework would be started and built; kept for authoring, nothing reads it at run time.</summary>
public class FSFrameworkConfig : RecordAsset
{
    // Filled by the record serializer from the authored asset.
#pragma warning disable CS0649, CS0169, CS0414
    [SerializeField] private bool _dontStartFramework;
    /// <summary>
    /// Compared with the type's simple name, case included, so a name written with its namespace
    /// finds nothing.
    /// </summary>
    [SerializeField] private string _gameManagerTypeName = "";
    [SerializeField] private string _gameManagerConfigBundleName = "";
    [SerializeField] private string _gameManagerConfigAssetName = "";
    [SerializeField] private EBuildType _buildType;
    [SerializeField] private EShopType _shopType;
    [SerializeField] private bool _useIronSource;
    [SerializeField] private bool _useTapsellAds;
    [SerializeField] private bool _useTaplighAds;
    [SerializeField] private bool _log;
    [SerializeField] private bool _logWarning;
    [SerializeField] private bool _logError;
    [SerializeField] private bool _logException;
    [SerializeField] private string _currentGameUniqueSymbol = "";
    [SerializeField] private bool _assetBundleSimulation;
    [SerializeField] private string _backendSymbol = "";
#pragma warning restore CS0649, CS0169, CS0414

    public bool DontStartFramework => _dontStartFramework;
    public string GameManagerConfigBundleName => _gameManagerConfigBundleName;
    public string GameManagerConfigAssetName => _gameManagerConfigAssetName;
    public EBuildType BuildType => _buildType;
    public EShopType ShopType => _shopType;

    /// <summary>
    /// Searches the game's types afresh on each read, so a caller that needs the result repeatedly
    /// should keep it. Null means that no name is set or no type matched.
    /// </summary>
    public Type? GameManagerType
    {
        get
        {
            if (string.Equals(_gameManagerTypeName, string.Empty, StringComparison.Ordinal))
                return null;
            var types = CUtilities.GetGameTypes().ToArray();
            // The largest int stands for no match; it also lets the first index found win the
            // comparison in InterlockedMin.
            int found = int.MaxValue;
            Parallel.For(0, types.Length, (i, state) =>
            {
                if (string.Equals(types[i].Name, _gameManagerTypeName, StringComparison.Ordinal))
                {
                    // Iterations already running on other threads can still find a match after the
                    // stop, so the write has to be atomic; the lowest index reported is kept.
                    InterlockedMin(ref found, i);
                    state.Stop();
                }
            });
            return found == int.MaxValue ? null : types[found];
        }
    }

    /// <summary>
    /// Lowers target to value without a lock, retrying when another thread changed it in between.
    /// With target 7 and value 3, a rival write of 5 makes the exchange fail, and the next round
    /// replaces 5 with 3; a rival write of 2 ends the loop, as 3 is not smaller.
    /// </summary>
    private static void InterlockedMin(ref int target, int value)
    {
        int current;
        while (value < (current = Volatile.Read(ref target)) && Interlocked.CompareExchange(ref target, value, current) != current) { }
    }
}

/// <summary>One pool's template and how many instances it keeps.</summary>
public struct CPoolConfig
{
    [SerializeField] private string _bundle;
    [SerializeField] private string _asset;
    [SerializeField] private int _count;
    [SerializeField] private bool _isAutoExtend;
    [SerializeField] private bool _dontInstantiateAtStartup;

    public CPoolConfig(string bundle, string asset, int count, bool isAutoExtend = false, bool dontInstantiateAtStartup = false)
    {
        _bundle = bundle;
        _asset = asset;
        _count = count;
        _isAutoExtend = isAutoExtend;
        _dontInstantiateAtStartup = dontInstantiateAtStartup;
    }

    /// <summary>
    /// A default struct skips the constructor and leaves its strings null, so the getter gives an
    /// empty string instead.
    /// </summary>
    public readonly string Bundle => _bundle ?? "";
    public readonly string Asset => _asset ?? "";
    public readonly int Count => _count;
    public readonly bool IsAutoExtend => _isAutoExtend;
    public readonly bool DontInstantiateAtStartup => _dontInstantiateAtStartup;
}

/// <summary>Pools by name, stored as two parallel lists so the order of the pools is kept.</summary>
public class FSObjectsPoolConfig : RecordAsset, ISerializationCallbackReceiver
{
    [SerializeField] private List<string> _keys = new();
    [SerializeField] private List<CPoolConfig> _values = new();

    /// <summary>
    /// The working copy used at run time; the two lists are only its saved form and are rebuilt
    /// from it before saving.
    /// </summary>
    private readonly Dictionary<string, CPoolConfig> _poolsConfig = new();

    /// <summary>
    /// This is the live dictionary: entries added here reach the lists at the next
    /// OnBeforeSerialize.
    /// </summary>
    public Dictionary<string, CPoolConfig> Value => _poolsConfig;

    /// <summary>
    /// A dictionary gives its keys and values in matching order, so position i in both lists
    /// belongs to the same pool.
    /// </summary>
    public void OnBeforeSerialize()
    {
        _keys = new List<string>(_poolsConfig.Keys);
        _values = new List<CPoolConfig>(_poolsConfig.Values);
    }

    public void OnAfterDeserialize()
    {
        // Checked before clearing, so lists of unequal length leave the previous entries in place.
        if (_keys.Count != _values.Count)
            throw new InvalidDataException($"The pool configuration holds {_keys.Count} names and {_values.Count} entries.");
        _poolsConfig.Clear();
        for (int i = 0; i < _keys.Count; i++)
        {
            // A repeated name is refused rather than letting a later entry replace an earlier one.
            // For the names a, b, a the third step throws, with a and b already added.
            if (!_poolsConfig.TryAdd(_keys[i], _values[i]))
                throw new InvalidDataException($"The pool configuration names '{_keys[i]}' twice.");
        }
    }
}

/// <summary>Base of the game's configuration asset: the object-pool list.</summary>
public class FSGameManagerConfig : RecordAsset
{
    [SerializeField] private FSObjectsPoolConfig? _objectsPoolConfig;

    /// <summary>
    /// FObjectsPool keeps the first configuration it gets from here, so assigning another one later
    /// does not reach a pool that already has its own.
    /// </summary>
    public FSObjectsPoolConfig? ObjectsPoolConfig
    {
        get => _objectsPoolConfig;
        set => _objectsPoolConfig = value;
    }
}
