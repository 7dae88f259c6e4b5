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
        // Those that don't fit the page, then those that can't be packed at all (they log why when they are uploaded).
        internal readonly List<EngineTexture> alone = new();
        internal int width, height, largest;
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
    }

    private static string Fault(EngineTexture t)
    {
        if (t.pixels == null) return "it has no pixels";
        if (t.width <= 0 || t.height <= 0 || t.width > MaxSide || t.height > MaxSide) return $"its size {t.width}x{t.height} is out of range";
        if (t.pixels.Length != t.width * t.height * 4) return $"it has {t.pixels.Length} bytes, not {t.width}x{t.height} RGBA";
        return null;
    }

    /// <summary>Shelf packing, tallest first: the game's sheets are few and small, so this fills a page well enough.</summary>
    public static Layout Plan(IEnumerable<EngineTexture> textures)
    {
        var all = textures.Where(t => t != null).Distinct(ReferenceEqualityComparer.Instance).Cast<EngineTexture>().ToList();
        var order = all.Where(t => Fault(t) == null && t.width + Padding * 2 <= MaxSide && t.height + Padding * 2 <= MaxSide)
            .OrderByDescending(t => t.height).ThenByDescending(t => t.width).ToList();

        var layout = new Layout();
        int shelfX = 0, shelfY = 0, shelfH = 0, usedW = 0;
        // The white square goes first, at the origin.
        shelfX = WhiteSize + Padding * 2;
        shelfH = WhiteSize + Padding * 2;
        usedW = shelfX;
        int width = ChooseWidth(order);
        int largest = (WhiteSize + Padding * 2) * (WhiteSize + Padding * 2);
        foreach (var t in order)
        {
            int w = t.width + Padding * 2, h = t.height + Padding * 2;
            if (shelfX + w > width) { shelfY += shelfH; shelfX = 0; shelfH = 0; }
            if (shelfY + h > MaxSide) { layout.alone.Add(t); continue; }
            layout.places.Add((t, shelfX + Padding, shelfY + Padding));
            largest = Math.Max(largest, w * h);
            shelfX += w;
            shelfH = Math.Max(shelfH, h);
            usedW = Math.Max(usedW, shelfX);
        }
        foreach (var t in all)
            if (!order.Contains(t)) layout.alone.Add(t);
        layout.height = NextPow2(Math.Max(shelfY + shelfH, 1));
        layout.width = NextPow2(Math.Max(usedW, 1));
        layout.largest = largest;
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
        UploadPadded(square, WhiteSize, WhiteSize, Padding, Padding, scratch);
        foreach (var (t, px, py) in layout.places) UploadPadded(t.pixels, t.width, t.height, px, py, scratch);
        white = new Rectangle(Padding + 1, Padding + 1, WhiteSize - 2, WhiteSize - 2);
        foreach (var (t, px, py) in layout.places) Remember(t, new AtlasSlot(page, px, py));
        foreach (var t in layout.alone) UploadAlone(t);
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

    private static int ChooseWidth(List<EngineTexture> textures)
    {
        long area = 0;
        int widest = WhiteSize + Padding * 2;
        foreach (var t in textures)
        {
            area += (long)(t.width + Padding * 2) * (t.height + Padding * 2);
            widest = Math.Max(widest, t.width + Padding * 2);
        }
        int side = NextPow2((int)Math.Ceiling(Math.Sqrt(area * 1.3)));
        return Math.Min(MaxSide, Math.Max(side, NextPow2(widest)));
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
