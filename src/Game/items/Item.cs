namespace Game;

// Placeholder: the piece base's members (and its scene-component base) come with the board items.
public class Item
{
    // The piece's kind and sub-type, which objectives and the board's searches are keyed by.
    public virtual EItemType Type => EItemType.None;

    public virtual uint SubType => 0;
}
