/*
 * A small mutable value pair that addresses a cell and also serves as an offset between two cells,
 * compared and hashed by both coordinates.
 */
using Game.Framework;

namespace Game.Board;

/// <summary>A cell's column (x, left to right) and row (y, bottom to top; row 1 is the bottom play row).</summary>
public struct GridIndex : IEquatable<GridIndex>
{
    public int x;
    public int y;

    public GridIndex(int x, int y)
    {
        this.x = x;
        this.y = y;
    }

    public int X
    {
        readonly get => x;
        set => x = value;
    }

    public int Y
    {
        readonly get => y;
        set => y = value;
    }

    public readonly int SqrMagnitude => x * x + y * y;

    /// <summary>
    /// Truncates towards zero: (3, 4) gives 5, but (1, 1) gives 1 because 1.41 loses its fraction.
    /// </summary>
    public readonly int Magnitude => (int)Math.Sqrt(x * x + y * y);

    public static GridIndex operator -(GridIndex a, GridIndex b) => new(a.x - b.x, a.y - b.y);

    /// <summary>
    /// Changes this value in place and includes both bounds; a minimum above its maximum makes
    /// Math.Clamp throw.
    /// </summary>
    public void Clamp(int minX, int maxX, int minY, int maxY)
    {
        x = Math.Clamp(x, minX, maxX);
        y = Math.Clamp(y, minY, maxY);
    }

    public readonly bool Equals(GridIndex other) => x == other.x && y == other.y;

    public override readonly bool Equals(object? obj) => obj is GridIndex other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(x, y);

    public override readonly string ToString() => string.Format("X:{0} , Y:{1}", x, y);
}
