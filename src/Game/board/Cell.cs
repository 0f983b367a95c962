namespace Game;

// Placeholder: the cell's members come with the board.
public class Cell
{
}
