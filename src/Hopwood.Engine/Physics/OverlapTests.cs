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
    private const int MaxVertices = 8;

    /// <summary>Does the shape (child <paramref name="child"/>, placed by <paramref name="xf"/>) come within reach
    /// of the query? The query is a circle (<paramref name="radius"/> &gt; 0, no corners) or a convex polygon.</summary>
    public static bool Overlaps(Shape shape, int child, ref AeTransform xf, ReadOnlySpan<AeVec> queryCorners, AeVec queryCentre, float radius)
    {
        Span<AeVec> verts = stackalloc AeVec[MaxVertices];
        int n;
        float skin = shape.Radius;
        switch (shape)
        {
            case CircleShape circle:
                {
                    var c = AeTransform.Multiply(circle.Position, ref xf);
                    float r = circle.Radius;
                    if (queryCorners.Length == 0) return Dist2(c, queryCentre) <= (r + radius) * (r + radius);
                    return PointNearPolygon(c, r, queryCorners);
                }
            case PolygonShape polygon:
                n = Math.Min(polygon.Vertices.Count, MaxVertices);
                for (int i = 0; i < n; i++) verts[i] = AeTransform.Multiply(polygon.Vertices[i], ref xf);
                break;
            case ChainShape chain:
                {
                    var v = chain.Vertices;
                    verts[0] = AeTransform.Multiply(v[child], ref xf);
                    verts[1] = AeTransform.Multiply(v[child + 1 < v.Count ? child + 1 : 0], ref xf);
                    n = 2;
                    break;
                }
            default:
                return false;
        }
        var shapeVerts = verts[..n];
        if (queryCorners.Length == 0) return PointNearPolygon(queryCentre, radius + skin, shapeVerts);
        return !Separated(shapeVerts, queryCorners, skin) && !Separated(queryCorners, shapeVerts, skin);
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
