using Engine;

namespace Game.Framework;

/// <summary>
/// The screen configuration: the tutorial overlay's template and the screen keys with their
/// templates, <c>_values[i]</c> being the template of <c>_keys[i]</c>.
/// </summary>
public class FSUIManagementConfig : RecordAsset
{
    [SerializeField] internal Template? _tutorial;
    [SerializeField] internal List<string> _keys = new();
    [SerializeField] internal List<Template?> _values = new();

    public Template? Tutorial
    {
        get => _tutorial;
        set => _tutorial = value;
    }

    public IReadOnlyList<string> Keys => _keys;

    public IReadOnlyList<Template?> Values => _values;

    /// <summary>Adds a key with its template (scenes built in code use this).</summary>
    public void Add(string key, Template? template)
    {
        _keys.Add(key);
        _values.Add(template);
    }

    /// <summary>The template of <paramref name="key"/> by exact comparison; false for a key not configured.</summary>
    public bool TryGetTemplate(string key, out Template? template)
    {
        int index = _keys.IndexOf(key);
        template = index >= 0 && index < _values.Count ? _values[index] : null;
        return index >= 0;
    }

    /// <summary>Declared with the configuration's authoring format; nothing reads it.</summary>
    [Serializable]
    public class CUIManagementConfigValues
    {
        public string _assetName = "";
        public Template? _template;
        [NonSerialized] public GameObject? _instance;
    }
}
