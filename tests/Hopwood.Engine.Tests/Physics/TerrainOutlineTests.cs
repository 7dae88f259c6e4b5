/*
 * Checks the loops that TerrainOutline.Trace builds from sets of rectangles by two separate
 * measures. The theory takes its cases from Shapes, compares corner counts, then holds the summed
 * SignedArea of the loops against the surface that Area counts on a grid. A separate fact covers a
 * rectangle of zero width.
 */
using System.Numerics;
using Hopwood.Engine;

namespace Hopwood.Engine.Tests.Physics;

public class TerrainOutlineTests
{
    public static TheoryData<string, RectF[], int[]> Shapes => new()
    {
        // name, rects, corner count of each outline (outer outlines first as traced)
        { "row of tiles", Enumerable.Range(0, 30).Select(i => new RectF(i, 0, 1, 1)).ToArray(), new[] { 4 } },
        { "two rows", new[] { new RectF(0, 0, 5, 1), new RectF(0, 1, 5, 1) }, new[] { 4 } },
        { "step", new[] { new RectF(0, 0, 4, 1), new RectF(2, 1, 2, 1) }, new[] { 6 } },
        { "overlapping", new[] { new RectF(0, 0, 3, 1), new RectF(2, 0, 3, 1) }, new[] { 4 } },
        { "apart", new[] { new RectF(0, 0, 1, 1), new RectF(3, 0, 1, 1) }, new[] { 4, 4 } },
        { "corner to corner", new[] { new RectF(0, 0, 1, 1), new RectF(1, 1, 1, 1) }, new[] { 4, 4 } },
        { "ring", new[] { new RectF(0, 0, 3, 1), new RectF(0, 2, 3, 1), new RectF(0, 1, 1, 1), new RectF(2, 1, 1, 1) }, new[] { 4, 4 } },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void OutlinesFollowTheUnionOfTheRectangles(string name, RectF[] rects, int[] corners)
    {
        var loops = TerrainOutline.Trace(rects);
        Assert.True(corners.Length == loops.Count, $"{name}: {loops.Count} outlines");
        // Sorting both sides makes the check independent of the order in which the loops are
        // returned.
        Assert.Equal(corners.OrderBy(c => c), loops.Select(l => l.Count).OrderBy(c => c));
        // solid on the left: the signed areas add up to the covered area (holes count negative)
        float covered = Area(rects);
        // For the ring, the outer loop gives 9 and the hole -1, matching the 8 covered units.
        Assert.Equal(covered, loops.Sum(SignedArea), 3);
    }

    [Fact]
    public void AnEmptyRectangleIsRefused()
    {
        var e = Assert.Throws<ArgumentException>(() => TerrainOutline.Trace(new[] { new RectF(0, 0, 0, 1) }));
        Assert.Contains("positive", e.Message);
    }

    private static float SignedArea(List<Vector2> loop)
    {
        float a = 0;
        for (int i = 0; i < loop.Count; i++)
        {
            var p = loop[i];
            // The modulo pairs the last corner with the first, which closes the loop.
            var q = loop[(i + 1) % loop.Count];
            a += p.X * q.Y - q.X * p.Y;
        }
        return a / 2;
    }

    /// <summary>Area of the union, on a fine grid (the shapes here sit on whole and half units).</summary>
    private static float Area(RectF[] rects)
    {
        int n = 0;
        // Samples fall on .25 and .75, never on an edge, and a point under overlapping rectangles
        // counts once. New shapes must stay within the sampled range.
        for (float x = -5.25f; x < 40; x += 0.5f)
            for (float y = -5.25f; y < 10; y += 0.5f)
                if (rects.Any(r => x > r.x && x < r.xMax && y > r.y && y < r.yMax)) n++;
        return n * 0.25f;
    }
}
