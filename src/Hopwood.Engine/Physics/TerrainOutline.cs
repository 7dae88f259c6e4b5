using System.Numerics;

namespace Hopwood.Engine;

/// <summary>
/// Turns a set of axis-aligned rectangles (tile runs) into the outlines of their union. Bodies sliding along rows of
/// separate boxes catch on the inner corners where two boxes meet; along one continuous outline they don't.
/// Each outline keeps the solid on its left: outer outlines run counter-clockwise, holes clockwise.
/// </summary>
internal static class TerrainOutline
{
    /// <summary>Rectangle edges closer than this are the same line (tile maps give exact multiples of a tile).</summary>
    private const float Snap = 1e-4f;

    /// <summary>The stretches of the union's surface that face up, each as far as it runs unbroken: (left, right, y).</summary>
    public static List<(float left, float right, float y)> Tops(IReadOnlyList<RectF> rects)
    {
        var tops = new List<(float, float, float)>();
        if (rects == null || rects.Count == 0) return tops;
        var (xs, ys, solid) = Grid(rects);
        int nx = xs.Count - 1, ny = ys.Count - 1;
        for (int j = 0; j < ny; j++)
        {
            int i = 0;
            while (i < nx)
            {
                bool Top(int k) => solid[k + j * nx] && (j + 1 >= ny || !solid[k + (j + 1) * nx]);
                if (!Top(i)) { i++; continue; }
                int first = i;
                while (i < nx && Top(i)) i++;
                tops.Add((xs[first], xs[i], ys[j + 1]));
            }
        }
        return tops;
    }

    public static List<List<Vector2>> Trace(IReadOnlyList<RectF> rects)
    {
        var loops = new List<List<Vector2>>();
        if (rects == null || rects.Count == 0) return loops;
        var (xs, ys, solid) = Grid(rects);
        int nx = xs.Count - 1, ny = ys.Count - 1;
        bool Solid(int i, int j) => i >= 0 && j >= 0 && i < nx && j < ny && solid[i + j * nx];

        // Boundary edges of the cell grid, directed with the solid on the left, keyed by their start corner.
        int stride = nx + 1;
        var from = new List<int>();
        var to = new List<int>();
        var outgoing = new Dictionary<int, List<int>>();
        void Edge(int i0, int j0, int i1, int j1)
        {
            int a = i0 + j0 * stride, b = i1 + j1 * stride;
            int e = from.Count;
            from.Add(a); to.Add(b);
            if (!outgoing.TryGetValue(a, out var list)) outgoing[a] = list = new List<int>(2);
            list.Add(e);
        }
        for (int j = 0; j < ny; j++)
            for (int i = 0; i < nx; i++)
            {
                if (!solid[i + j * nx]) continue;
                if (!Solid(i, j - 1)) Edge(i, j, i + 1, j);
                if (!Solid(i + 1, j)) Edge(i + 1, j, i + 1, j + 1);
                if (!Solid(i, j + 1)) Edge(i + 1, j + 1, i, j + 1);
                if (!Solid(i - 1, j)) Edge(i, j + 1, i, j);
            }

        var used = new bool[from.Count];
        for (int start = 0; start < from.Count; start++)
        {
            if (used[start]) continue;
            var corners = new List<int>();
            int e = start;
            while (!used[e])
            {
                used[e] = true;
                corners.Add(from[e]);
                e = NextEdge(e, from, to, outgoing, used, stride);
                if (e < 0) break;
            }
            var loop = new List<Vector2>(corners.Count);
            int n = corners.Count;
            for (int k = 0; k < n; k++)
            {
                // keep only the corners where the outline turns
                int prev = corners[(k + n - 1) % n], cur = corners[k], next = corners[(k + 1) % n];
                int dx0 = Math.Sign(cur % stride - prev % stride), dy0 = Math.Sign(cur / stride - prev / stride);
                int dx1 = Math.Sign(next % stride - cur % stride), dy1 = Math.Sign(next / stride - cur / stride);
                if (dx0 == dx1 && dy0 == dy1) continue;
                loop.Add(new Vector2(xs[cur % stride], ys[cur / stride]));
            }
            if (loop.Count >= 3) loops.Add(loop);
        }
        return loops;
    }

    /// <summary>
    /// The union as few rectangles (rows of cells, stacked where they line up), each shrunk by
    /// <paramref name="inset"/> on every side; thinner ones are left out. An outline is only a line: a body that
    /// crosses it within one step is pushed on through. These cores sit inside the solid, out of reach of anything
    /// resting on the surface, and push such a body back out.
    /// </summary>
    public static List<RectF> Cores(IReadOnlyList<RectF> rects, float inset)
    {
        var cores = new List<RectF>();
        if (rects == null || rects.Count == 0) return cores;
        var (xs, ys, solid) = Grid(rects);
        int nx = xs.Count - 1, ny = ys.Count - 1;
        // runs of the row below by column span → the rectangle they grow
        var open = new Dictionary<(int, int), int>();
        var next = new Dictionary<(int, int), int>();
        var merged = new List<RectF>();
        for (int j = 0; j < ny; j++)
        {
            next.Clear();
            for (int i = 0; i < nx;)
            {
                if (!solid[i + j * nx]) { i++; continue; }
                int i0 = i;
                while (i < nx && solid[i + j * nx]) i++;
                var key = (i0, i);
                if (open.TryGetValue(key, out int k))
                {
                    var r = merged[k];
                    r.height = ys[j + 1] - r.y;
                    merged[k] = r;
                }
                else
                {
                    k = merged.Count;
                    merged.Add(new RectF(xs[i0], ys[j], xs[i] - xs[i0], ys[j + 1] - ys[j]));
                }
                next[key] = k;
            }
            (open, next) = (next, open);
        }
        foreach (var r in merged)
        {
            float w = r.width - 2 * inset, h = r.height - 2 * inset;
            if (w > 0.02f && h > 0.02f) cores.Add(new RectF(r.x + inset, r.y + inset, w, h));
        }
        return cores;
    }

    /// <summary>The cells between all rectangle edges, and which of them are covered.</summary>
    private static (List<float> xs, List<float> ys, bool[] solid) Grid(IReadOnlyList<RectF> rects)
    {
        var xs = new List<float>(rects.Count * 2);
        var ys = new List<float>(rects.Count * 2);
        foreach (var r in rects)
        {
            if (!(r.width > 0f) || !(r.height > 0f) || !float.IsFinite(r.x) || !float.IsFinite(r.y))
                throw new ArgumentException($"Terrain rectangle {r} must have a positive finite size");
            xs.Add(r.x); xs.Add(r.xMax);
            ys.Add(r.y); ys.Add(r.yMax);
        }
        Unique(xs);
        Unique(ys);
        int nx = xs.Count - 1, ny = ys.Count - 1;
        var solid = new bool[nx * ny];
        foreach (var r in rects)
        {
            int i0 = IndexOf(xs, r.x), i1 = IndexOf(xs, r.xMax);
            int j0 = IndexOf(ys, r.y), j1 = IndexOf(ys, r.yMax);
            for (int j = j0; j < j1; j++)
                for (int i = i0; i < i1; i++) solid[i + j * nx] = true;
        }
        return (xs, ys, solid);
    }

    /// <summary>The unused edge leaving the end of <paramref name="e"/>; where two solids meet only at a corner there are
    /// two, and the sharper left turn keeps each outline simple.</summary>
    private static int NextEdge(int e, List<int> from, List<int> to, Dictionary<int, List<int>> outgoing, bool[] used, int stride)
    {
        if (!outgoing.TryGetValue(to[e], out var list)) return -1;
        int dx = to[e] % stride - from[e] % stride, dy = to[e] / stride - from[e] / stride;
        int best = -1, bestTurn = int.MinValue;
        foreach (var c in list)
        {
            if (used[c]) continue;
            int cx = to[c] % stride - from[c] % stride, cy = to[c] / stride - from[c] / stride;
            int turn = Math.Sign(dx * cy - dy * cx); // 1 left, 0 straight, -1 right
            if (turn > bestTurn) { bestTurn = turn; best = c; }
        }
        return best;
    }

    private static void Unique(List<float> values)
    {
        values.Sort();
        int w = 0;
        for (int i = 0; i < values.Count; i++)
            if (w == 0 || values[i] - values[w - 1] > Snap) values[w++] = values[i];
        values.RemoveRange(w, values.Count - w);
    }

    private static int IndexOf(List<float> sorted, float v)
    {
        int lo = 0, hi = sorted.Count - 1;
        while (lo < hi)
        {
            int mid = (lo + hi) / 2;
            if (sorted[mid] < v - Snap) lo = mid + 1; else hi = mid;
        }
        return lo;
    }
}
