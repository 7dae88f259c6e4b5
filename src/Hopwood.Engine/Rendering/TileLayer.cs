using System.Numerics;
using Hopwood.Engine.Graphics;

namespace Hopwood.Engine;

/// <summary>A grid of tiles drawn from a tileset. The object's position is the grid's top-left corner; one tile is
/// one world unit. Only the tiles inside the camera's view are drawn.</summary>
public sealed class TileLayer : Renderer
{
    public int width, height;
    /// <summary>Row-major, top row first; 0 is empty, n is <c>tileset[n - 1]</c>.</summary>
    public int[] tiles = Array.Empty<int>();
    public Sprite[] tileset = Array.Empty<Sprite>();
    public Color color = Color.white;
    /// <summary>Per-tile flip flags (bit 0: horizontal, bit 1: vertical), same layout as <see cref="tiles"/>; may be null.</summary>
    public byte[] flips;

    public int GetTile(int column, int row) => column < 0 || row < 0 || column >= width || row >= height ? 0 : tiles[row * width + column];

    public override RectF bounds
    {
        get
        {
            var p = transform.position;
            return new RectF(p.X, p.Y - height, width, height);
        }
    }

    /// <summary>The columns and rows that intersect <paramref name="view"/>, clamped to the grid (max exclusive).</summary>
    public (int col0, int row0, int col1, int row1) VisibleRange(RectF view)
    {
        var p = transform.position;
        int c0 = Math.Max(0, (int)MathF.Floor(view.x - p.X));
        int c1 = Math.Min(width, (int)MathF.Ceiling(view.xMax - p.X));
        int r0 = Math.Max(0, (int)MathF.Floor(p.Y - view.yMax));
        int r1 = Math.Min(height, (int)MathF.Ceiling(p.Y - view.y));
        return (c0, r0, Math.Max(c0, c1), Math.Max(r0, r1));
    }
}
