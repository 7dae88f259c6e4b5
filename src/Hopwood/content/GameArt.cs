using Hopwood.Engine.Graphics;

namespace Hopwood.Content;

/// <summary>One named animation of the game's art: its frames as sprites, its speed and its source attributes.</summary>
public sealed class ArtAnimation
{
    public string name;
    public Sprite[] frames;
    public float fps;
    public bool loop;
    /// <summary>Attributes from the art source (tile kind, placeable object class).</summary>
    public IReadOnlyDictionary<string, string> props;

    public float duration => frames.Length / fps;

    /// <summary>The frame shown after t seconds of play (looping or holding the last frame).</summary>
    public Sprite FrameAt(float t)
    {
        int i = (int)MathF.Floor(t * fps);
        if (i < 0) i = 0;
        i = loop ? i % frames.Length : Math.Min(i, frames.Length - 1);
        return frames[i];
    }
}

/// <summary>
/// The game's textures, sprites and font, read once at start-up from content/textures (the PNGs the art tool made from
/// content/art). Sheet layout comes from the same art sources the tool used, so sprites and pixels always line up.
/// </summary>
public static class GameArt
{
    public const string ToolHint = "run `dotnet run --project tools/Hopwood.ArtGen` to regenerate the textures";

    public static PixelFont font;
    /// <summary>Every sheet texture by sheet name ("tiles", "player", "items", ...).</summary>
    public static readonly Dictionary<string, Texture> textures = new(StringComparer.Ordinal);
    /// <summary>The sheet whose tiles <see cref="tiles"/> holds; the worlds of later acts bring tilesets of their own.</summary>
    public const string TerrainSheet = "tiles";
    /// <summary>The terrain tileset cut into tiles, indexed by Tiled tile id (gid minus the tileset's firstgid).</summary>
    public static Sprite[] tiles = Array.Empty<Sprite>();
    /// <summary>Per tile id, the tile's animation (for its kind and frames), or null for an empty cell.</summary>
    public static ArtAnimation[] tileAnims = Array.Empty<ArtAnimation>();
    /// <summary>The palette of the art sources. The rest of them (every frame's rows of characters) is let go once
    /// the sheets are cut: the PNGs hold the pixels.</summary>
    public static ArtPalette palette;
    public static string contentDir;

    static readonly Dictionary<string, ArtAnimation> anims = new(StringComparer.Ordinal);

    public static bool loaded => palette != null;

    public static string DefaultContentDir => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>Reads all art. Fails with a message naming the missing or stale file.</summary>
    public static void Load(string dir = null)
    {
        dir ??= DefaultContentDir;
        CheckSources(Path.Combine(dir, "art"));
        var newBook = ArtSource.Load(Path.Combine(dir, "art"));
        var newTextures = new Dictionary<string, Texture>(StringComparer.Ordinal);
        var newAnims = new Dictionary<string, ArtAnimation>(StringComparer.Ordinal);
        Sprite[] newTiles = Array.Empty<Sprite>();
        ArtAnimation[] newTileAnims = Array.Empty<ArtAnimation>();

        foreach (var sheet in newBook.sheets)
        {
            var layout = ArtSource.Layout(sheet);
            var tex = LoadTexture(dir, sheet.name, layout.width, layout.height);
            newTextures[sheet.name] = tex;
            foreach (var a in sheet.anims)
            {
                var rects = layout.frames[a.name];
                var frames = new Sprite[rects.Length];
                for (int f = 0; f < rects.Length; f++)
                    frames[f] = new Sprite(rects.Length == 1 ? a.name : $"{a.name}:{f}", tex, rects[f], a.pivot, sheet.ppu);
                newAnims[a.name] = new ArtAnimation { name = a.name, frames = frames, fps = a.fps, loop = a.loop, props = a.props };
            }
            if (sheet.tileset && sheet.name == TerrainSheet)
                CutTiles(sheet, layout, tex, newAnims, out newTiles, out newTileAnims);
        }

        PixelFont newFont = null;
        if (newBook.font != null)
        {
            var glyphs = ArtSource.FontLayout(newBook.font, out int fw, out int fh);
            var ftex = LoadTexture(dir, newBook.font.name, fw, fh);
            newTextures[newBook.font.name] = ftex;
            newFont = new PixelFont(newBook.font.name, ftex, newBook.font.lineHeight, newBook.font.cellHeight, glyphs);
        }

        // The texts come with the art: a broken table stops the start as a broken sheet does.
        GameTexts.Load(dir);

        // Publish only once everything has loaded, so a failed load leaves the previous art intact.
        palette = newBook.palette;
        contentDir = dir;
        textures.Clear();
        foreach (var kv in newTextures) textures[kv.Key] = kv.Value;
        anims.Clear();
        foreach (var kv in newAnims) anims[kv.Key] = kv.Value;
        tiles = newTiles;
        tileAnims = newTileAnims;
        font = newFont;
    }

    // A sheet's text is a few kilobytes.
    const long MaxSourceBytes = 4 * 1024 * 1024;

    // The art reader reads its sources whole: a FIFO or a huge file among them is refused before it is opened.
    static void CheckSources(string artDir)
    {
        if (!Directory.Exists(artDir)) return;
        foreach (var path in Directory.GetFiles(artDir, "*.txt"))
        {
            var kind = SafeFile.KindOf(path);
            if (kind != FileKind.Regular) throw SafeFile.NotRegular(path, kind);
            long size = new FileInfo(path).Length;
            if (size > MaxSourceBytes) throw new IOException($"Art source {path} is {size} bytes, larger than any sheet ({MaxSourceBytes})");
        }
    }

    static Texture LoadTexture(string dir, string name, int width, int height)
    {
        string path = Path.Combine(dir, "textures", name + ".png");
        if (!File.Exists(path))
            throw new FileNotFoundException($"Art texture missing: {path} ({ToolHint}).", path);
        var tex = Png.Load(path);
        if (tex.width != width || tex.height != height)
            throw new InvalidDataException(
                $"Art texture {path} is {tex.width}x{tex.height} but its source in art/ lays out {width}x{height}; it is stale ({ToolHint}).");
        tex.name = name;
        return tex;
    }

    static void CutTiles(ArtSheet sheet, SheetLayout layout, Texture tex, Dictionary<string, ArtAnimation> byName,
        out Sprite[] cut, out ArtAnimation[] owners)
    {
        int cols = layout.width / ArtSource.TileSize, rows = layout.height / ArtSource.TileSize;
        cut = new Sprite[cols * rows];
        owners = new ArtAnimation[cols * rows];
        for (int i = 0; i < cut.Length; i++)
        {
            var r = new RectInt(i % cols * ArtSource.TileSize, i / cols * ArtSource.TileSize, ArtSource.TileSize, ArtSource.TileSize);
            cut[i] = new Sprite($"{sheet.name}#{i}", tex, r, new System.Numerics.Vector2(0.5f, 0.5f), sheet.ppu);
        }
        foreach (var a in sheet.anims)
        {
            var anim = byName[a.name];
            foreach (var s in anim.frames)
            {
                int id = TileId(s.rect, cols);
                cut[id] = s;
                owners[id] = anim;
            }
        }
    }

    public static int TileId(RectInt rect, int columns) =>
        rect.y / ArtSource.TileSize * columns + rect.x / ArtSource.TileSize;

    static void EnsureLoaded()
    {
        if (!loaded) Load();
    }

    public static bool Has(string name)
    {
        EnsureLoaded();
        return anims.ContainsKey(name);
    }

    public static ArtAnimation Animation(string name)
    {
        EnsureLoaded();
        if (name != null && anims.TryGetValue(name, out var a)) return a;
        throw new KeyNotFoundException($"No art named '{name}' in content/art.");
    }

    /// <summary>All frames of a named animation (a still picture has one).</summary>
    public static Sprite[] Frames(string name) => Animation(name).frames;

    /// <summary>One frame of a named animation; the index wraps, so a running frame counter can be passed.</summary>
    public static Sprite Get(string name, int frame = 0)
    {
        var f = Animation(name).frames;
        int i = frame % f.Length;
        return f[i < 0 ? i + f.Length : i];
    }

    /// <summary>Every animation name, in no particular order.</summary>
    public static IEnumerable<string> Names
    {
        get
        {
            EnsureLoaded();
            return anims.Keys;
        }
    }
}
