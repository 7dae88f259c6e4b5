using Hopwood.Content;
using Hopwood.Engine;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using EngineTexture = Hopwood.Engine.Graphics.Texture;

namespace Hopwood.Desktop.Drawing;

/// <summary>Where an engine texture ended up on the GPU: a texture and the top-left corner of its pixels there.</summary>
public readonly struct AtlasSlot(Texture2D texture, int x, int y)
{
    public readonly Texture2D texture = texture;
    public readonly int x = x, y = y;
}

/// <summary>
/// Every engine texture packed into one GPU texture at start-up, so the sprite batch rarely has to change texture
/// (each change ends a draw call). A texture first seen later, or too big to pack, gets a GPU texture of its own
/// once, with one log line — never a reload per frame.
/// </summary>
public sealed class TextureAtlas : IDisposable
{
    public const int MaxSide = 4096;
    // A transparent gutter keeps neighbours from bleeding into rotated or scaled sprites.
    private const int Padding = 1;
    // A small white square for solid rectangles (UI panels, particles without a sprite).
    private const int WhiteSize = 4;

    private readonly GraphicsDevice device;
    private readonly Dictionary<EngineTexture, AtlasSlot> slots = new(ReferenceEqualityComparer.Instance);
    private readonly List<Texture2D> owned = new();
    private readonly Action<string> log;
    // Slots by the index each texture carries for its latest atlas (Texture.hostSlot).
    private readonly List<AtlasSlot> slotList = new();
    // By the same index: for each row of the texture, how many rows from it down are opaque all the way across (0 for
    // a row with a see-through pixel). Worked out while the pixels are still in memory; they may be let go after.
    private readonly List<int[]> opaqueRuns = new();

    public Texture2D page { get; private set; }
    public Rectangle white { get; private set; }
    public int lateUploads { get; private set; }
    public int packedCount => slots.Count - lateUploads;

    public TextureAtlas(GraphicsDevice device, IEnumerable<EngineTexture> textures, Action<string> log = null)
        : this(device, Plan(textures), log) { }

    /// <summary>Uploads a page laid out by <see cref="Plan"/>, and gives every texture it couldn't place one of its own.</summary>
    public TextureAtlas(GraphicsDevice device, Layout layout, Action<string> log = null)
    {
        this.device = device;
        this.log = log;
        Upload(layout);
    }

    /// <summary>Where each texture goes on the page. Worked out without the GPU, so the load's worker makes it while
    /// the window's graphics device is still coming up, and the window's thread only uploads.</summary>
    public sealed class Layout
    {
        internal readonly List<(EngineTexture tex, int x, int y)> places = new();
        // Those that don't fit the page or can't be packed at all (they log why when they are uploaded).
        internal readonly List<EngineTexture> alone = new();
        internal int width, height, largest;
        internal Point white;
    }

    /// <summary>Lets go of the pixels in memory of every texture packed into the page (the art sheets: 1.7 MB): the
    /// page holds them now. Such a texture can't be uploaded again, so only the window's own atlas, made once for
    /// the whole run, does this.</summary>
    public void ReleasePackedPixels()
    {
        foreach (var (tex, slot) in slots)
            if (slot.texture == page && page != null) tex.pixels = null;
    }

    /// <summary>The slot of <paramref name="tex"/>; uploads it on its own the first time if it wasn't packed. A
    /// texture that can't be drawn (no pixels, wrong size) gives a slot without texture, and one log line.</summary>
    public AtlasSlot Get(EngineTexture tex)
    {
        // Every sprite drawn asks this, thousands of times a frame: the texture's own note of its slot saves the lookup.
        if (ReferenceEquals(tex.hostOwner, this)) return slotList[tex.hostSlot];
        if (slots.TryGetValue(tex, out var slot)) return slot;
        return UploadAlone(tex);
    }

    private AtlasSlot UploadAlone(EngineTexture tex)
    {
        string fault = Fault(tex);
        if (fault != null)
        {
            Remember(tex, default);
            log?.Invoke($"Texture \"{tex.name}\" can't be drawn: {fault}");
            return default;
        }
        var t = new Texture2D(device, tex.width, tex.height, false, SurfaceFormat.Color);
        t.SetData(tex.pixels);
        owned.Add(t);
        var slot = new AtlasSlot(t, 0, 0);
        Remember(tex, slot);
        lateUploads++;
        log?.Invoke($"Texture \"{tex.name}\" was not in the start-up atlas; uploaded on its own");
        return slot;
    }

    private void Remember(EngineTexture tex, AtlasSlot slot)
    {
        slots[tex] = slot;
        tex.hostOwner = this;
        tex.hostSlot = slotList.Count;
        slotList.Add(slot);
        opaqueRuns.Add(slot.texture != null ? OpaqueRuns(tex) : null);
    }

    private static int[] OpaqueRuns(EngineTexture t)
    {
        var runs = new int[t.height];
        var px = t.pixels;
        for (int row = t.height - 1; row >= 0; row--)
        {
            bool opaque = true;
            for (int i = row * t.width * 4 + 3, end = i + t.width * 4; i < end && opaque; i += 4) opaque = px[i] == 255;
            runs[row] = opaque ? 1 + (row + 1 < t.height ? runs[row + 1] : 0) : 0;
        }
        return runs;
    }

    /// <summary>How many rows from the top of <paramref name="rect"/> of <paramref name="tex"/> go by before every row
    /// down to its bottom is opaque all the way across; <c>rect.height</c> when its last row isn't, or when the
    /// rectangle is narrower than its texture (only whole-width rows are known).</summary>
    public int OpaqueFrom(EngineTexture tex, Hopwood.Engine.Graphics.RectInt rect)
    {
        if (!ReferenceEquals(tex.hostOwner, this) || rect.x != 0 || rect.width != tex.width) return rect.height;
        var runs = opaqueRuns[tex.hostSlot];
        if (runs == null || rect.y < 0 || rect.height <= 0 || rect.y + rect.height > runs.Length) return rect.height;
        for (int o = 0; o < rect.height; o++)
            if (runs[rect.y + o] >= rect.height - o) return o;
        return rect.height;
    }

    private static string Fault(EngineTexture t)
    {
        if (t.pixels == null) return "it has no pixels";
        if (t.width <= 0 || t.height <= 0 || t.width > MaxSide || t.height > MaxSide) return $"its size {t.width}x{t.height} is out of range";
        if (t.pixels.Length != t.width * t.height * 4) return $"it has {t.pixels.Length} bytes, not {t.width}x{t.height} RGBA";
        return null;
    }

    // Tallest first onto a skyline, each piece at the lowest place it fits (leftmost of equals): the sheets are few
    // and of very different sizes, and this fills a page far better than rows of pieces would (the game's art fits
    // a 1024×512 page, half of what rows of it take; the page is the largest block of memory the game keeps).
    public static Layout Plan(IEnumerable<EngineTexture> textures)
    {
        var layout = new Layout();
        var order = new List<EngineTexture>();
        var seen = new HashSet<EngineTexture>(ReferenceEqualityComparer.Instance);
        foreach (var t in textures)
        {
            if (t == null || !seen.Add(t)) continue;
            if (Fault(t) == null && t.width + Padding * 2 <= MaxSide && t.height + Padding * 2 <= MaxSide) order.Add(t);
            else layout.alone.Add(t);
        }
        order.Sort((a, b) => a.height != b.height ? b.height.CompareTo(a.height) : b.width.CompareTo(a.width));

        // The white square goes first, at the origin.
        var sizes = new Point[order.Count + 1];
        sizes[0] = new Point(WhiteSize + Padding * 2, WhiteSize + Padding * 2);
        for (int i = 0; i < order.Count; i++) sizes[i + 1] = new Point(order[i].width + Padding * 2, order[i].height + Padding * 2);
        var (width, height, spots) = Place(sizes, MaxSide);
        layout.width = width;
        layout.height = height;
        layout.white = new Point(spots[0].X + Padding, spots[0].Y + Padding);
        for (int i = 0; i < sizes.Length; i++)
            if (spots[i].X >= 0) layout.largest = Math.Max(layout.largest, sizes[i].X * sizes[i].Y);
        for (int i = 0; i < order.Count; i++)
        {
            var at = spots[i + 1];
            if (at.X < 0) layout.alone.Add(order[i]);
            else layout.places.Add((order[i], at.X + Padding, at.Y + Padding));
        }
        return layout;
    }

    private void Upload(Layout layout)
    {
        // The page is filled piece by piece, each texture with its transparent gutter, through one scratch buffer the
        // size of the largest: a page-sized copy in memory would be a few MB for nothing, and it would stay until a
        // full collection. Parts of the page no texture covers are never sampled.
        page = new Texture2D(device, layout.width, layout.height, false, SurfaceFormat.Color);
        owned.Add(page);
        var scratch = new byte[layout.largest * 4];
        var square = new byte[WhiteSize * WhiteSize * 4];
        Array.Fill(square, (byte)255);
        UploadPadded(square, WhiteSize, WhiteSize, layout.white.X, layout.white.Y, scratch);
        white = new Rectangle(layout.white.X + 1, layout.white.Y + 1, WhiteSize - 2, WhiteSize - 2);
        foreach (var (t, x, y) in layout.places)
        {
            UploadPadded(t.pixels, t.width, t.height, x, y, scratch);
            Remember(t, new AtlasSlot(page, x, y));
        }
        foreach (var t in layout.alone) UploadAlone(t);
    }

    /// <summary>Where each piece (its width and height) goes on one page no wider or taller than
    /// <paramref name="maxSide"/>, in the order given (the first at the origin), and the page's size: both sides powers of two, so texture coordinates stay
    /// exact, with the narrowest page of the least area among a few widths. A piece that doesn't fit is at (-1, -1).</summary>
    public static (int width, int height, Point[] spots) Place(IReadOnlyList<Point> pieces, int maxSide)
    {
        long area = 0;
        int widest = 1;
        foreach (var p in pieces)
        {
            area += (long)p.X * p.Y;
            widest = Math.Max(widest, p.X);
        }
        int guess = Math.Min(maxSide, Math.Max(NextPow2(widest), NextPow2((int)Math.Ceiling(Math.Sqrt(area)))));
        (int width, int height, Point[] spots) best = default;
        long bestArea = long.MaxValue;
        for (int w = Math.Min(maxSide, Math.Max(NextPow2(widest), guess / 2)); w <= Math.Min(maxSide, guess * 2); w *= 2)
        {
            var spots = Skyline(pieces, w, maxSide, out int used);
            int h = NextPow2(Math.Max(used, 1));
            long pageArea = (long)w * h;
            // More pieces left out is always worse than a bigger page.
            int missed = 0;
            foreach (var s in spots) if (s.X < 0) missed++;
            pageArea += missed * ((long)maxSide * maxSide + 1);
            if (pageArea < bestArea) { bestArea = pageArea; best = (w, h, spots); }
        }
        return best;
    }

    private static Point[] Skyline(IReadOnlyList<Point> pieces, int width, int maxHeight, out int used)
    {
        // The skyline: the height of the packed pieces' tops over each run of columns, left to right.
        var xs = new List<int> { 0 };
        var tops = new List<int> { 0 };
        var spots = new Point[pieces.Count];
        used = 0;
        for (int i = 0; i < pieces.Count; i++)
        {
            int w = pieces[i].X, h = pieces[i].Y;
            int bestX = -1, bestY = int.MaxValue;
            for (int s = 0; s < xs.Count; s++)
            {
                int x = xs[s];
                if (x + w > width) break;
                int y = 0;
                for (int k = s; k < xs.Count && xs[k] < x + w; k++) y = Math.Max(y, tops[k]);
                if (y + h <= maxHeight && y < bestY) { bestX = x; bestY = y; }
            }
            if (bestX < 0) { spots[i] = new Point(-1, -1); continue; }
            spots[i] = new Point(bestX, bestY);
            used = Math.Max(used, bestY + h);
            Raise(xs, tops, bestX, bestX + w, bestY + h, width);
        }
        return spots;
    }

    // Sets the skyline to <paramref name="top"/> over columns [from, to).
    private static void Raise(List<int> xs, List<int> tops, int from, int to, int top, int width)
    {
        int Find(int x)
        {
            int s = xs.Count - 1;
            while (xs[s] > x) s--;
            return s;
        }
        // Split the runs at both ends so that [from, to) is whole runs.
        if (to < width)
        {
            int s = Find(to);
            if (xs[s] != to) { xs.Insert(s + 1, to); tops.Insert(s + 1, tops[s]); }
        }
        int first = Find(from);
        if (xs[first] != from) { xs.Insert(first + 1, from); tops.Insert(first + 1, tops[first]); first++; }
        int last = first;
        while (last + 1 < xs.Count && xs[last + 1] < to) last++;
        xs.RemoveRange(first + 1, last - first);
        tops.RemoveRange(first + 1, last - first);
        tops[first] = top;
    }

    // Writes w×h RGBA pixels at (x, y) of the page with a transparent ring of Padding round them.
    private void UploadPadded(byte[] pixels, int w, int h, int x, int y, byte[] scratch)
    {
        int pw = w + Padding * 2, ph = h + Padding * 2, length = pw * ph * 4;
        Array.Clear(scratch, 0, length);
        for (int row = 0; row < h; row++)
            Buffer.BlockCopy(pixels, row * w * 4, scratch, ((row + Padding) * pw + Padding) * 4, w * 4);
        page.SetData(0, new Rectangle(x - Padding, y - Padding, pw, ph), scratch, 0, length);
    }

    private static int NextPow2(int v)
    {
        int p = 1;
        while (p < v) p <<= 1;
        return p;
    }

    public void Dispose()
    {
        foreach (var t in owned) t.Dispose();
        owned.Clear();
        foreach (var t in slots.Keys)
            if (ReferenceEquals(t.hostOwner, this)) t.hostOwner = null;
        slots.Clear();
        slotList.Clear();
        opaqueRuns.Clear();
    }

    /// <summary>Every texture the game has made by now: the art sheets, the fonts and whatever the first scene
    /// draws with.</summary>
    public static IEnumerable<EngineTexture> StartupTextures(GameRuntime rt)
    {
        foreach (var t in GameArt.textures.Values) yield return t;
        if (GameArt.font?.texture != null) yield return GameArt.font.texture;
        if (Text.defaultFont?.texture != null) yield return Text.defaultFont.texture;
        foreach (var go in rt.allObjects)
        {
            foreach (var c in go.components)
            {
                switch (c)
                {
                    case SpriteRenderer { sprite.texture: not null } s: yield return s.sprite.texture; break;
                    case TileLayer { tileset: not null } l:
                        foreach (var s in l.tileset) if (s?.texture != null) yield return s.texture;
                        break;
                    case ParticleSystem { sprites: not null } p:
                        foreach (var s in p.sprites) if (s?.texture != null) yield return s.texture;
                        break;
                    case Image { sprite.texture: not null } i: yield return i.sprite.texture; break;
                    case Text { font.texture: not null } x: yield return x.font.texture; break;
                }
            }
        }
    }
}
