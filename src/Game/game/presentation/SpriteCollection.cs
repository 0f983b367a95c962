/*
 * Holds asset lists of pictures, colours and materials that callers read by position, with an
 * exception for a position outside the list. Pictures and colours are served straight from their
 * serialized arrays. Materials are kept in two forms: the serialization callbacks convert between
 * plain entries and the Material objects that the indexer returns.
 */
using Engine;

namespace Game.Gameplay;

/// <summary>An ordered list of pictures from the sprite bundle; a bad index logs the asset's name and throws.</summary>
public class SpriteCollection : RecordAsset
{
    [SerializeField] private Sprite[] _collection = [];

    public SpriteCollection()
    {
    }

    public SpriteCollection(Sprite[] sprites) => _collection = sprites;

    public Sprite this[int index]
    {
        get
        {
            // The cast folds two checks into one: -1 becomes 4294967295 and fails the same
            // comparison as an index past the end.
            if ((uint)index >= (uint)_collection.Length) throw OutOfRange(index);
            return _collection[index];
        }
    }

    public Sprite this[uint index]
    {
        get
        {
            if (index >= (uint)_collection.Length) throw OutOfRange(index);
            return _collection[index];
        }
    }

    /// <summary>
    /// Hands out the array itself, so a caller that writes to it changes the collection.
    /// </summary>
    public Sprite[] Sprites => _collection;

    public int GetLength() => _collection.Length;

    /// <summary>
    /// Returns the exception for the indexers to throw. The long parameter takes int and uint
    /// indexes alike without changing their value.
    /// </summary>
    private ArgumentOutOfRangeException OutOfRange(long index)
    {
        Log.Error(Name + " index : " + index);
        return new ArgumentOutOfRangeException(nameof(index), index, Name + " holds " + _collection.Length + " entries");
    }
}

/// <summary>
/// Rejects a bad index like SpriteCollection, but without a log entry.
/// </summary>
public class ColorCollection : RecordAsset
{
    [SerializeField] private Color[] _collection = [];

    public ColorCollection()
    {
    }

    public ColorCollection(Color[] colors) => _collection = colors;

    public Color this[int index]
    {
        get
        {
            if ((uint)index >= (uint)_collection.Length) throw new ArgumentOutOfRangeException(nameof(index), index, null);
            return _collection[index];
        }
    }
}

/// <summary>Materials of colour effects, authored inline in the asset.</summary>
public class MatericalCollection : RecordAsset, ISerializationCallbackReceiver
{
    /// <summary>
    /// The stored form; it is rebuilt from _materials before saving, so changes made only here at
    /// run time are overwritten.
    /// </summary>
    [SerializeField] private MaterialEntry[] _collection = [];

    [NonSerialized] private Material[] _materials = [];

    public MatericalCollection()
    {
    }

    public MatericalCollection(Material[] materials) => _materials = materials;

    public Material this[int index]
    {
        get
        {
            if ((uint)index >= (uint)_materials.Length) throw new ArgumentOutOfRangeException(nameof(index), index, null);
            return _materials[index];
        }
    }

    public void OnBeforeSerialize() =>
        _collection = Array.ConvertAll(_materials, m => new MaterialEntry
        {
            name = m.Name, blend = m.Blend.ToString(), effect = m.Effect.ToString(), effectColor = m.EffectColor, effectAmount = m.EffectAmount,
        });

    /// <summary>
    /// Builds new Material objects in entry order, so an index means the same in both arrays.
    /// </summary>
    public void OnAfterDeserialize() =>
        _materials = Array.ConvertAll(_collection, d => new Material(d.name, Parse<BlendMode>(d.blend), Parse<ColorEffect>(d.effect))
        {
            EffectColor = d.effectColor,
            EffectAmount = d.effectAmount,
        });

    private T Parse<T>(string text) where T : struct, Enum
    {
        // Names are case-sensitive. TryParse also accepts numbers as text, so IsDefined is needed
        // to turn away a number that matches no member; the fallback is the enum's zero value.
        if (Enum.TryParse<T>(text, ignoreCase: false, out var value) && Enum.IsDefined(value)) return value;
        Log.Warning($"{Name}: '{text}' is not a {typeof(T).Name}; the plain one is used.");
        return default;
    }

    /// <summary>One inline material; blend and effect are written by name.</summary>
    public sealed class MaterialEntry
    {
        public string name = "";
        public string blend = nameof(BlendMode.Alpha);
        public string effect = nameof(ColorEffect.None);
        public Color effectColor = Color.White;
        public float effectAmount = 1f;
    }
}
