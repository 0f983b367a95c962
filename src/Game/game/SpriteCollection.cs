using Engine;
using Engine.Assets;
using Engine.Serialization;

namespace Game;

/// <summary>An asset holding an ordered list of sprites.</summary>
public class SpriteCollection : RecordAsset
{
    [SerializeField] private List<Sprite?> _sprites = new();

    public int Count => _sprites.Count;

    public Sprite? this[int index] => _sprites[index];

    public List<Sprite?> Sprites => _sprites;
}
