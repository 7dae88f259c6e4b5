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
    private EngineTexture lastTexture;
    private AtlasSlot lastSlot;

    public Texture2D page { get; private set; }
    public Rectangle white { get; private set; }
    public int lateUploads { get; private set; }
    public int packedCount => slots.Count - lateUploads;

    public TextureAtlas(GraphicsDevice device, IEnumerable<EngineTexture> textures, Action<string> log = null)
    {
        this.device = device;
        this.log = log;
        Pack(textures.Where(t => t != null).Distinct(ReferenceEqualityComparer.Instance).Cast<EngineTexture>().ToList());
    }

    /// <summary>The slot of <paramref name="tex"/>; uploads it on its own the first time if it wasn't packed. A
    /// texture that can't be drawn (no pixels, wrong size) gives a slot without texture, and one log line.</summary>
    public AtlasSlot Get(EngineTexture tex)
    {
        // Runs of sprites from one sheet (tiles, a character's frames) are the common case: skip the lookup for them.
        if (ReferenceEquals(tex, lastTexture)) return lastSlot;
        if (!slots.TryGetValue(tex, out var slot)) slot = UploadAlone(tex);
        lastTexture = tex;
        lastSlot = slot;
        return slot;
    }

    private AtlasSlot UploadAlone(EngineTexture tex)
    {
        string fault = Fault(tex);
        if (fault != null)
        {
            slots[tex] = default;
            log?.Invoke($"Texture \"{tex.name}\" can't be drawn: {fault}");
            return default;
        }
        var t = new Texture2D(device, tex.width, tex.height, false, SurfaceFormat.Color);
        t.SetData(tex.pixels);
        owned.Add(t);
        var slot = new AtlasSlot(t, 0, 0);
        slots[tex] = slot;
        lateUploads++;
        log?.Invoke($"Texture \"{tex.name}\" was not in the start-up atlas; uploaded on its own");
        return slot;
    }

    private static string Fault(EngineTexture t)
    {
        if (t.pixels == null) return "it has no pixels";
        if (t.width <= 0 || t.height <= 0 || t.width > MaxSide || t.height > MaxSide) return $"its size {t.width}x{t.height} is out of range";
        if (t.pixels.Length != t.width * t.height * 4) return $"it has {t.pixels.Length} bytes, not {t.width}x{t.height} RGBA";
        return null;
    }

    // Shelf packing, tallest first: the game's sheets are few and small, so this fills a page well enough.
    private void Pack(List<EngineTexture> textures)
    {
        var order = textures.Where(t => Fault(t) == null && t.width + Padding * 2 <= MaxSide && t.height + Padding * 2 <= MaxSide)
            .OrderByDescending(t => t.height).ThenByDescending(t => t.width).ToList();

        var places = new List<(EngineTexture tex, int x, int y)>();
        int shelfX = 0, shelfY = 0, shelfH = 0, usedW = 0;
        // The white square goes first, at the origin.
        shelfX = WhiteSize + Padding * 2;
        shelfH = WhiteSize + Padding * 2;
        usedW = shelfX;
        int width = ChooseWidth(order);
        var overflow = new List<EngineTexture>();
        foreach (var t in order)
        {
            int w = t.width + Padding * 2, h = t.height + Padding * 2;
            if (shelfX + w > width) { shelfY += shelfH; shelfX = 0; shelfH = 0; }
            if (shelfY + h > MaxSide) { overflow.Add(t); continue; }
            places.Add((t, shelfX + Padding, shelfY + Padding));
            shelfX += w;
            shelfH = Math.Max(shelfH, h);
            usedW = Math.Max(usedW, shelfX);
        }
        int height = NextPow2(Math.Max(shelfY + shelfH, 1));
        width = NextPow2(Math.Max(usedW, 1));

        var pixels = new byte[width * height * 4];
        for (int y = 0; y < WhiteSize; y++)
            for (int x = 0; x < WhiteSize; x++)
            {
                int i = ((y + Padding) * width + x + Padding) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = pixels[i + 3] = 255;
            }
        foreach (var (t, px, py) in places)
            for (int row = 0; row < t.height; row++)
                Buffer.BlockCopy(t.pixels, row * t.width * 4, pixels, ((py + row) * width + px) * 4, t.width * 4);

        page = new Texture2D(device, width, height, false, SurfaceFormat.Color);
        page.SetData(pixels);
        owned.Add(page);
        white = new Rectangle(Padding + 1, Padding + 1, WhiteSize - 2, WhiteSize - 2);
        foreach (var (t, px, py) in places) slots[t] = new AtlasSlot(page, px, py);
        foreach (var t in overflow.Concat(textures.Where(t => !order.Contains(t)))) UploadAlone(t);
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
        slots.Clear();
        lastTexture = null;
        lastSlot = default;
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
