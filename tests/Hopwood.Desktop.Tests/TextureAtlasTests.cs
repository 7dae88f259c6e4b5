/*
 * Checks how TextureAtlas.Place packs rectangles into one page, first with the game's real art and
 * then with a table of made-up sets. Both tests pass the result to AssertSound, which checks the
 * page and the placed pieces but passes over those left out. Each test therefore checks separately
 * how many were left out.
 */
using Hopwood.Content;
using Hopwood.Desktop.Drawing;
using Microsoft.Xna.Framework;

namespace Hopwood.Desktop.Tests;

public class TextureAtlasTests
{
    // Every piece inside the page, none overlapping another, the first at the origin, both sides powers of two.
    private static void AssertSound(IReadOnlyList<Point> pieces, int maxSide, (int width, int height, Point[] spots) placed)
    {
        var (width, height, spots) = placed;
        // A power of two shares no bit with the number below it: 512 & 511 is 0, while 6 & 5 is 4.
        // Zero would pass that too, hence the check before it.
        Assert.True(width > 0 && (width & (width - 1)) == 0 && width <= maxSide, $"width {width}");
        Assert.True(height > 0 && (height & (height - 1)) == 0 && height <= maxSide, $"height {height}");
        Assert.Equal(pieces.Count, spots.Length);
        Assert.Equal(Point.Zero, spots[0]);
        var rects = new List<Rectangle>();
        for (int i = 0; i < pieces.Count; i++)
        {
            // A negative X marks a piece that found no room.
            if (spots[i].X < 0) continue;
            var r = new Rectangle(spots[i].X, spots[i].Y, pieces[i].X, pieces[i].Y);
            Assert.True(r.Left >= 0 && r.Top >= 0 && r.Right <= width && r.Bottom <= height, $"piece {i} at {r} is outside {width}x{height}");
            // Rectangles that only touch along an edge don't intersect, so pieces may lie side by
            // side.
            foreach (var other in rects) Assert.False(r.Intersects(other), $"piece {i} at {r} overlaps {other}");
            rects.Add(r);
        }
    }

    [Fact]
    public void The_games_art_fits_a_page_of_half_a_square()
    {
        var book = ArtSource.Load(Path.Combine(GameArt.DefaultContentDir, "art"));
        // As the atlas lays them out: the white square first, then every sheet tallest first, each with its gutter.
        var sheets = new List<Point>();
        foreach (var sheet in book.sheets)
        {
            var layout = ArtSource.Layout(sheet);
            sheets.Add(new Point(layout.width + 2, layout.height + 2));
        }
        ArtSource.FontLayout(book.font, out int fw, out int fh);
        sheets.Add(new Point(fw + 2, fh + 2));
        // Taller goes first, and of equal heights the wider: 20x300 comes before 300x20.
        sheets.Sort((a, b) => a.Y != b.Y ? b.Y.CompareTo(a.Y) : b.X.CompareTo(a.X));
        // Added after the sort, the small square stays first and so must land at the origin.
        var pieces = new List<Point> { new(6, 6) };
        pieces.AddRange(sheets);

        var placed = TextureAtlas.Place(pieces, TextureAtlas.MaxSide);

        AssertSound(pieces, TextureAtlas.MaxSide, placed);
        Assert.All(placed.spots, s => Assert.True(s.X >= 0));
        // Rows of sheets took a 1024×1024 page (4 MB on the graphics side).
        Assert.True((long)placed.width * placed.height <= 1024 * 512, $"page {placed.width}x{placed.height}");
    }

    /// <summary>
    /// In the last set four 64x64 squares would fill the 128x128 page by themselves; the 6x6 piece
    /// at the origin takes one corner, so only three fit.
    /// </summary>
    public static TheoryData<string, Point[], int, int> Sets => new()
    {
        // name, pieces, largest side allowed, pieces expected left out
        { "one piece", new[] { new Point(6, 6) }, 4096, 0 },
        { "many equal squares", Enumerable.Repeat(new Point(18, 18), 200).ToArray(), 4096, 0 },
        { "tall and flat mixed", new[] { new Point(6, 6), new Point(300, 20), new Point(20, 300), new Point(150, 150), new Point(300, 20), new Point(40, 40) }, 4096, 0 },
        { "a piece wider than any page", new[] { new Point(6, 6), new Point(100, 10), new Point(5000, 10), new Point(10, 100) }, 4096, 1 },
        { "more than one page holds", new[] { new Point(6, 6), new Point(64, 64), new Point(64, 64), new Point(64, 64), new Point(64, 64) }, 128, 1 },
    };

    [Theory]
    [MemberData(nameof(Sets))]
    public void Pieces_are_placed_apart_inside_the_page_or_left_out(string name, Point[] pieces, int maxSide, int leftOut)
    {
        var placed = TextureAtlas.Place(pieces, maxSide);

        AssertSound(pieces, maxSide, placed);
        // Without this count, a placer that left out all but the first piece would pass.
        Assert.True(leftOut == placed.spots.Count(s => s.X < 0), name);
    }
}
