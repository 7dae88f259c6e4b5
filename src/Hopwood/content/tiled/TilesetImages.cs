namespace Hopwood.Content;

/// <summary>
/// Cuts a tileset's image into tile sprites. The game's own sheets (content/textures) come from <see cref="GameArt"/>,
/// so a level's tiles share one texture with everything else drawn from that sheet; other images are read once.
/// </summary>
public static class TilesetImages
{
    static readonly Dictionary<string, Texture> loaded = new(StringComparer.Ordinal);
    static readonly Dictionary<(string, uint), Sprite[]> sliced = new();

    /// <summary>The tileset's tiles by local id. Faults come back as the text of the problem.</summary>
    public static Sprite[] Slice(TiledTileset ts, out string problem)
    {
        problem = null;
        if (ts.imagePath == null) { problem = $"tileset \"{ts.name}\" is an image collection; tile layers need a single-image tileset"; return null; }
        if (sliced.TryGetValue((ts.imagePath, (uint)ts.tileWidth << 16 | (uint)ts.tileHeight), out var cached) && cached.Length >= ts.tileCount) return cached;
        var tex = TextureOf(ts.imagePath, out problem);
        if (tex == null) return null;
        if (ts.imageWidth > 0 && (tex.width != ts.imageWidth || tex.height != ts.imageHeight))
        {
            problem = $"tileset \"{ts.name}\" says its image is {ts.imageWidth}x{ts.imageHeight} but {ts.imagePath} is {tex.width}x{tex.height}";
            return null;
        }
        int stepX = ts.tileWidth + ts.spacing, stepY = ts.tileHeight + ts.spacing;
        int columns = ts.columns > 0 ? ts.columns : (tex.width - 2 * ts.margin + ts.spacing) / stepX;
        int rows = (tex.height - 2 * ts.margin + ts.spacing) / stepY;
        int count = ts.tileCount > 0 ? ts.tileCount : columns * rows;
        if (columns <= 0 || count > columns * rows)
        {
            problem = $"tileset \"{ts.name}\" wants {count} tiles of {ts.tileWidth}x{ts.tileHeight} but its image holds {Math.Max(0, columns) * rows}";
            return null;
        }
        var sprites = new Sprite[count];
        for (int i = 0; i < count; i++)
        {
            var rect = new RectInt(ts.margin + i % columns * stepX, ts.margin + i / columns * stepY, ts.tileWidth, ts.tileHeight);
            sprites[i] = new Sprite($"{ts.name}#{i}", tex, rect, new Vector2(0.5f, 0.5f), ts.tileWidth);
        }
        sliced[(ts.imagePath, (uint)ts.tileWidth << 16 | (uint)ts.tileHeight)] = sprites;
        return sprites;
    }

    static Texture TextureOf(string path, out string problem)
    {
        problem = null;
        if (loaded.TryGetValue(path, out var t)) return t;
        var shared = GameSheet(path);
        if (shared != null) return loaded[path] = shared;
        if (!File.Exists(path)) { problem = $"tileset image {path} is missing"; return null; }
        try { t = Png.Load(path); }
        catch (Exception e) when (e is IOException or InvalidDataException or NotSupportedException)
        {
            problem = $"tileset image {path} can't be read: {e.Message}";
            return null;
        }
        t.name ??= Path.GetFileNameWithoutExtension(path);
        return loaded[path] = t;
    }

    /// <summary>The GameArt texture drawn from this file, when the file is one of the game's sheets.</summary>
    static Texture GameSheet(string path)
    {
        string dir = Path.GetDirectoryName(path);
        string gameDir = Path.GetFullPath(Path.Combine(GameArt.contentDir ?? GameArt.DefaultContentDir, "textures"));
        if (!string.Equals(dir, gameDir.TrimEnd(Path.DirectorySeparatorChar), StringComparison.Ordinal) || !File.Exists(path)) return null;
        if (!GameArt.loaded) GameArt.Load();
        return GameArt.textures.TryGetValue(Path.GetFileNameWithoutExtension(path), out var tex) ? tex : null;
    }
}
