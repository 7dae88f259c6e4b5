/*
 * Keeps a pixel rectangle as four plain, unchecked ints and compares it by value, with the
 * operators and the object overload all going through the typed Equals.
 */
namespace Hopwood.Engine.Graphics;

/// <summary>A rectangle of whole pixels; x, y is the top-left corner in texture space (y grows downwards).</summary>
public struct RectInt : IEquatable<RectInt>
{
    public int x, y, width, height;

    public RectInt(int x, int y, int width, int height)
    {
        this.x = x;
        this.y = y;
        this.width = width;
        this.height = height;
    }

    /// <summary>
    /// One past the last column: x = 2 with width 3 gives 5, while the columns inside are 2, 3 and
    /// 4.
    /// </summary>
    public readonly int xMax => x + width;
    public readonly int yMax => y + height;

    /// <summary>
    /// Right and bottom edges are outside, so adjoining rectangles share no pixel and a zero width
    /// or height contains nothing.
    /// </summary>
    public readonly bool Contains(int px, int py) => px >= x && py >= y && px < x + width && py < y + height;

    public readonly bool Equals(RectInt o) => x == o.x && y == o.y && width == o.width && height == o.height;
    public override readonly bool Equals(object obj) => obj is RectInt o && Equals(o);
    /// <summary>
    /// Must use the same fields as Equals, so that equal rectangles hash alike.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);
    public static bool operator ==(RectInt a, RectInt b) => a.Equals(b);
    public static bool operator !=(RectInt a, RectInt b) => !a.Equals(b);
    public override readonly string ToString() => $"({x}, {y}, {width}x{height})";
}
