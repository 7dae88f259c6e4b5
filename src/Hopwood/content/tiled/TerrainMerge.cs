namespace Hopwood.Content;

/// <summary>
/// Turns the solid cells of a tile grid into few rectangles: runs along each row first, then runs of the same span
/// stacked over consecutive rows become one rectangle. A 200-tile floor four tiles deep is one box, not 800.
/// </summary>
public static class TerrainMerge
{
    /// <summary>Rectangles in the grid object's local space: its origin is the grid's top-left corner, one cell is one
    /// unit, y up (so row r spans y from −r−1 to −r).</summary>
    public static List<RectF> Merge(bool[] solid, int width, int height)
    {
        if (solid.Length != width * height)
            throw new ArgumentException($"{solid.Length} cells for a {width}x{height} grid");
        var done = new List<RectF>();
        // Rectangles still growing downwards, by their column span.
        var open = new Dictionary<(int c0, int c1), (int row0, int rows)>();
        var next = new Dictionary<(int, int), (int, int)>();
        for (int r = 0; r < height; r++)
        {
            next.Clear();
            int c = 0;
            while (c < width)
            {
                if (!solid[r * width + c]) { c++; continue; }
                int c0 = c;
                while (c < width && solid[r * width + c]) c++;
                var span = (c0, c);
                next[span] = open.TryGetValue(span, out var grow) ? (grow.row0, grow.rows + 1) : (r, 1);
                open.Remove(span);
            }
            foreach (var (span, rows) in open) done.Add(ToRect(span, rows));
            (open, next) = (next, open);
        }
        foreach (var (span, rows) in open) done.Add(ToRect(span, rows));
        // Same rectangles whatever order the dictionaries gave: top to bottom, left to right.
        done.Sort((a, b) => a.yMax != b.yMax ? b.yMax.CompareTo(a.yMax) : a.x.CompareTo(b.x));
        return done;
    }

    static RectF ToRect((int c0, int c1) span, (int row0, int rows) r) =>
        new(span.c0, -(r.row0 + r.rows), span.c1 - span.c0, r.rows);
}
