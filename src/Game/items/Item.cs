namespace Game;

// Placeholder: the piece base's members (and its scene-component base) come with the board items.
public class Item
{
}
