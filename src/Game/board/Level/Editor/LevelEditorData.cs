using System.Numerics;
using Engine;
using Game.Items;

namespace Game.Board;

// Authoring aids of the level editor. They ship with the game; nothing in it loads or calls them.

/// <summary>The editor's list of level files and its running index.</summary>
public sealed class LevelInfo
{
    [SerializeField] private List<string> _listFiles = new();
    [SerializeField] private int _indexCounter;

    public int IndexCounter
    {
        get => _indexCounter;
        set => _indexCounter = value;
    }

    public List<string> ListFiles
    {
        get => _listFiles;
        set => _listFiles = value ?? new List<string>();
    }

    public void AddToList(string fileName) => _listFiles.Add(fileName);

    public void AddToList(string fileName, int index) => _listFiles.Insert(index, fileName);

    public void RemoveFromList(int index) => _listFiles.RemoveAt(index);

    public void DeleteAllRefrence()
    {
        _listFiles.Clear();
        _indexCounter = 0;
    }

    public void Save()
    {
    }
}

/// <summary>The editor's picture of one piece kind in one colour.</summary>
public struct ToyTextureData
{
    [SerializeField] private Texture2D? _toyTexture;
    [SerializeField] private EColor _toyType;
    [SerializeField] private EItemType _itemType;
    [SerializeField] private bool _isStatic;
    [SerializeField] private bool _hasMeta;
    public uint MetaData;

    public ToyTextureData(Texture2D? toyTexture, EColor toyType, EItemType itemType, bool isStatic = false, bool hasMeta = false, uint metaData = 0)
    {
        _toyTexture = toyTexture;
        _toyType = toyType;
        _itemType = itemType;
        _isStatic = isStatic;
        _hasMeta = hasMeta;
        MetaData = metaData;
    }

    public Texture2D? ToyTexture
    {
        readonly get => _toyTexture;
        set => _toyTexture = value;
    }

    public EItemType ItemType
    {
        readonly get => _itemType;
        set => _itemType = value;
    }

    public EColor ToyType
    {
        readonly get => _toyType;
        set => _toyType = value;
    }

    public bool HasMeta
    {
        readonly get => _hasMeta;
        set => _hasMeta = value;
    }

    public readonly bool IsStatic => _isStatic;
}

public sealed class ToyCollectionEditor
{
    [SerializeField] private ToyTextureData[] _collection = Array.Empty<ToyTextureData>();
    [SerializeField] private Texture2D? _null;

    public ToyCollectionEditor()
    {
    }

    public ToyCollectionEditor(ToyTextureData[] collection, Texture2D? nullTexture)
    {
        _collection = collection;
        _null = nullTexture;
    }

    public ToyTextureData[] Collection => _collection;

    /// <summary>The picture of the first entry of that kind and colour; the null picture when none matches.</summary>
    public Texture2D? GetCellTexture(EItemType toyType, EColor color)
    {
        int index = Find(toyType, color);
        return index >= 0 ? _collection[index].ToyTexture : _null;
    }

    /// <summary>The position of that entry; 0 also when none matches.</summary>
    public int GetCellTextureID(EItemType toyType, EColor color) => Math.Max(0, Find(toyType, color));

    private int Find(EItemType toyType, EColor color)
    {
        for (int i = 0; i < _collection.Length; i++)
            if (_collection[i].ToyType == color && _collection[i].ItemType == toyType) return i;
        return -1;
    }
}

/// <summary>The editor's picture of one cell type.</summary>
public struct CellTextureData
{
    [SerializeField] private Texture2D? _cellTexture;
    [SerializeField] private int _id;

    public CellTextureData(Texture2D? cellTexture, int id)
    {
        _cellTexture = cellTexture;
        _id = id;
    }

    public readonly Texture2D? CellTexture => _cellTexture;

    public readonly int CellType => _id;
}

public sealed class CellCollectionEditor
{
    [SerializeField] private CellTextureData[] _collection = Array.Empty<CellTextureData>();

    public CellCollectionEditor()
    {
    }

    public CellCollectionEditor(CellTextureData[] collection) => _collection = collection;

    public CellTextureData[] Collection => _collection;

    public Texture2D? GetCellTexture(int cellType)
    {
        foreach (var entry in _collection)
            if (entry.CellType == cellType) return entry.CellTexture;
        return null;
    }
}

/// <summary>Keeps two tiled sprites at the size set in the editor.</summary>
public sealed class SpriteTilled : Component
{
    public SpriteRenderer? T1;
    public SpriteRenderer? T2;
    public float SizeX;
    public float SizeY;

    /// <summary>Run whenever the editor draws its guides.</summary>
    public void OnDrawGizmos()
    {
        var size = new Vector2(SizeX, SizeY);
        if (T1 != null) T1.Size = size;
        if (T2 != null) T2.Size = size;
    }
}

public sealed class BallData : Component
{
}
