using nkast.Aether.Physics2D.Collision.Shapes;
using AeVec = nkast.Aether.Physics2D.Common.Vector2;
using AeTransform = nkast.Aether.Physics2D.Common.Transform;

namespace Hopwood.Engine;

/// <summary>
/// Overlap of a query circle or box with a fixture's shape, in world space. Aether's own overlap test builds its
/// distance proxies as new lists on every call; these tests work on the stack, so queries made each frame by
/// enemies and ground checks allocate nothing.
/// </summary>
internal static class OverlapTests
{
    internal const int MaxVertices = 8;

    /// <summary>Does the shape (child <paramref name="child"/>, placed by <paramref name="xf"/>) come within reach
    /// of the query? The query is a circle (<paramref name="radius"/> &gt; 0, no corners), a convex polygon or a
    /// segment (two corners). <paramref name="reach"/> widens the shape's own skin.</summary>
    public static bool Overlaps(Shape shape, int child, ref AeTransform xf, ReadOnlySpan<AeVec> queryCorners, AeVec queryCentre, float radius, float reach = 0f)
    {
        Span<AeVec> verts = stackalloc AeVec[MaxVertices];
        float skin = shape.Radius + reach;
        int n = Piece(shape, child, ref xf, verts, out var c, out float r);
        if (n == 0)
        {
            r += reach;
            if (queryCorners.Length == 0) return Dist2(c, queryCentre) <= (r + radius) * (r + radius);
            return PointNearPolygon(c, r, queryCorners);
        }
        if (n < 0) return false;
        var shapeVerts = verts[..n];
        if (queryCorners.Length == 0) return PointNearPolygon(queryCentre, radius + skin, shapeVerts);
        return !Separated(shapeVerts, queryCorners, skin) && !Separated(queryCorners, shapeVerts, skin);
    }

    /// <summary>A shape's child in world space: the corners of a polygon or of an outline's edge (the count is
    /// returned), or for a circle no corners and its centre and radius; -1 for shapes the game never makes.</summary>
    public static int Piece(Shape shape, int child, ref AeTransform xf, Span<AeVec> corners, out AeVec centre, out float radius)
    {
        radius = 0f;
        switch (shape)
        {
            case CircleShape circle:
                centre = AeTransform.Multiply(circle.Position, ref xf);
                radius = circle.Radius;
                return 0;
            case PolygonShape polygon:
                {
                    int n = Math.Min(polygon.Vertices.Count, MaxVertices);
                    var sum = new AeVec(0f, 0f);
                    for (int i = 0; i < n; i++) { corners[i] = AeTransform.Multiply(polygon.Vertices[i], ref xf); sum += corners[i]; }
                    centre = sum / n;
                    return n;
                }
            case ChainShape chain:
                {
                    var v = chain.Vertices;
                    corners[0] = AeTransform.Multiply(v[child], ref xf);
                    corners[1] = AeTransform.Multiply(v[child + 1 < v.Count ? child + 1 : 0], ref xf);
                    centre = (corners[0] + corners[1]) * 0.5f;
                    return 2;
                }
            default:
                centre = default;
                return -1;
        }
    }

    /// <summary>The direction from the shape towards a query piece that lies clear of it, along the line between
    /// their nearest points (the way a contact between them would push the query); <paramref name="fallback"/> when
    /// the two touch too closely to tell. <paramref name="gap"/> is the distance between those points.</summary>
    public static AeVec SeparationNormal(Shape shape, int child, ref AeTransform xf, ReadOnlySpan<AeVec> queryCorners, AeVec queryCentre, AeVec fallback, out float gap)
    {
        Span<AeVec> verts = stackalloc AeVec[MaxVertices];
        gap = float.MaxValue;
        int n = Piece(shape, child, ref xf, verts, out var c, out _);
        if (n < 0) return fallback;
        if (n == 0) { verts[0] = c; n = 1; }
        ReadOnlySpan<AeVec> shapeVerts = verts[..n];
        Span<AeVec> single = stackalloc AeVec[1];
        single[0] = queryCentre;
        ReadOnlySpan<AeVec> query = queryCorners.Length > 0 ? queryCorners : single;

        float best = float.MaxValue;
        AeVec onShape = default, onQuery = default;
        for (int i = 0; i < query.Length; i++)
        {
            var near = NearestOnOutline(query[i], shapeVerts);
            float d2 = Dist2(near, query[i]);
            if (d2 < best) { best = d2; onShape = near; onQuery = query[i]; }
        }
        for (int i = 0; i < shapeVerts.Length; i++)
        {
            var near = NearestOnOutline(shapeVerts[i], query);
            float d2 = Dist2(near, shapeVerts[i]);
            if (d2 < best) { best = d2; onShape = shapeVerts[i]; onQuery = near; }
        }
        var dir = onQuery - onShape;
        float len = MathF.Sqrt(Dot(dir, dir));
        gap = len;
        return len > 1e-6f ? dir / len : fallback;
    }

    /// <summary>The point of a convex polygon's outline (a segment, or a single point) nearest to p.</summary>
    private static AeVec NearestOnOutline(AeVec p, ReadOnlySpan<AeVec> poly)
    {
        int n = poly.Length;
        if (n == 1) return poly[0];
        int edges = n >= 3 ? n : 1;
        float best = float.MaxValue;
        AeVec nearest = poly[0];
        for (int i = 0; i < edges; i++)
        {
            var a = poly[i];
            var ab = poly[(i + 1) % n] - a;
            float len2 = Dot(ab, ab);
            float t = len2 > 0f ? Math.Clamp(Dot(p - a, ab) / len2, 0f, 1f) : 0f;
            var q = a + ab * t;
            float d2 = Dist2(p, q);
            if (d2 < best) { best = d2; nearest = q; }
        }
        return nearest;
    }

    /// <summary>Point within <paramref name="reach"/> of a convex polygon (or a segment, given as two points).</summary>
    private static bool PointNearPolygon(AeVec p, float reach, ReadOnlySpan<AeVec> poly)
    {
        int n = poly.Length;
        if (n >= 3)
        {
            bool inside = true;
            for (int i = 0; i < n && inside; i++)
            {
                var a = poly[i];
                var b = poly[(i + 1) % n];
                if (Cross(b - a, p - a) < 0f) inside = false;
            }
            if (inside) return true;
        }
        float best = float.MaxValue;
        int edges = n >= 3 ? n : 1;
        for (int i = 0; i < edges; i++) best = MathF.Min(best, SegmentDistanceSquared(p, poly[i], poly[(i + 1) % n]));
        return best <= reach * reach;
    }

    /// <summary>Does an edge normal of <paramref name="a"/> separate the two by more than <paramref name="gap"/>?
    /// Polygons run counter-clockwise; a segment tries both of its sides.</summary>
    private static bool Separated(ReadOnlySpan<AeVec> a, ReadOnlySpan<AeVec> b, float gap)
    {
        int n = a.Length;
        int edges = n >= 3 ? n : 1;
        for (int i = 0; i < edges; i++)
        {
            var e = a[(i + 1) % n] - a[i];
            var axis = new AeVec(e.Y, -e.X);
            float len = MathF.Sqrt(Dot(axis, axis));
            if (len < 1e-12f) continue;
            axis /= len;
            float minA = float.MaxValue, maxA = float.MinValue, minB = float.MaxValue, maxB = float.MinValue;
            for (int k = 0; k < n; k++) { float d = Dot(a[k], axis); minA = MathF.Min(minA, d); maxA = MathF.Max(maxA, d); }
            for (int k = 0; k < b.Length; k++) { float d = Dot(b[k], axis); minB = MathF.Min(minB, d); maxB = MathF.Max(maxB, d); }
            if (minB > maxA + gap || minA > maxB + gap) return true;
        }
        return false;
    }

    private static float SegmentDistanceSquared(AeVec p, AeVec a, AeVec b)
    {
        var ab = b - a;
        float len2 = Dot(ab, ab);
        float t = len2 > 0f ? Math.Clamp(Dot(p - a, ab) / len2, 0f, 1f) : 0f;
        return Dist2(p, a + ab * t);
    }

    private static float Cross(AeVec a, AeVec b) => a.X * b.Y - a.Y * b.X;
    private static float Dot(AeVec a, AeVec b) => a.X * b.X + a.Y * b.Y;
    private static float Dist2(AeVec a, AeVec b) { float dx = a.X - b.X, dy = a.Y - b.Y; return dx * dx + dy * dy; }
}
