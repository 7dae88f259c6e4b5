using System.Text.Json;
using Hopwood.Content;

namespace Hopwood.LevelCheck;

enum Cell : byte { Empty, Solid, OneWay, Hazard, Liquid }

/// <summary>One placed object in world units (x right, y up, one tile = 1): its centre and size.</summary>
sealed class Thing
{
    public int id;
    public string type, name;
    public float x, y, width, height;
    public List<TiledProperty> properties;
    public float Left => x - width / 2f;
    public float Right => x + width / 2f;
    public float Top => y + height / 2f;
    public float Bottom => y - height / 2f;

    public string Prop(string name)
    {
        var p = TiledProperty.Find(properties, name);
        return p == null ? null : p.value.ValueKind == JsonValueKind.String ? p.value.GetString() : p.value.GetRawText();
    }
}

/// <summary>
/// A level map as the check sees it: the terrain as a grid of cells in world rows (row 0 at the bottom), the art name
/// of each drawn tile, and every placed object with its class. Read with the game's own map reader, so a map the
/// game can't read fails here the same way.
/// </summary>
sealed class LevelMap
{
    public string name, file;
    public int width, height;
    public Cell[,] cells;            // [column, row]
    public string[,] art;            // the topmost drawn tile's art name, or null
    public List<Thing> things = new();
    public float cameraY = float.NaN, cameraMinX = float.NaN, cameraMaxX = float.NaN;   // NaN: the map sets none
    public bool castleLiquid;

    public Cell At(int c, int r) =>
        c < 0 || c >= width ? Cell.Empty : r >= height ? Cell.Solid : r < 0 ? Cell.Empty : cells[c, r];

    public bool IsTerrain(int c, int r) => At(c, r) is Cell.Solid or Cell.OneWay;

    public IEnumerable<Thing> OfType(params string[] types)
    {
        foreach (var t in things)
            if (Array.IndexOf(types, t.type) >= 0) yield return t;
    }

    public Thing First(string type)
    {
        foreach (var t in things) if (t.type == type) return t;
        return null;
    }

    public static LevelMap Load(string path)
    {
        var tiled = TiledReader.Load(path);
        var m = new LevelMap
        {
            file = path,
            name = Path.GetFileNameWithoutExtension(path),
            width = tiled.width,
            height = tiled.height,
            cells = new Cell[tiled.width, tiled.height],
            art = new string[tiled.width, tiled.height],
        };
        var kinds = new Dictionary<TiledTileset, string[]>();
        var arts = new Dictionary<TiledTileset, string[]>();
        foreach (var ts in tiled.tilesets) (kinds[ts], arts[ts]) = TileNames(ts, tiled.directory);

        foreach (var layer in tiled.layers)
        {
            if (layer.kind != TiledLayerKind.Tiles) continue;
            bool solid = layer.name == "Ground";
            var solidProp = layer.Property("solid");
            if (solidProp != null && solidProp.value.ValueKind is JsonValueKind.True or JsonValueKind.False)
                solid = solidProp.value.GetBoolean();
            int ox = (int)(layer.offsetX / tiled.tileWidth), oy = (int)(layer.offsetY / tiled.tileHeight);
            for (int i = 0; i < layer.data.Length; i++)
            {
                uint gid = layer.data[i] & TiledReader.GidMask;
                if (gid == 0) continue;
                int c = i % layer.width + ox, r = tiled.height - 1 - (i / layer.width + oy);
                if (c < 0 || c >= m.width || r < 0 || r >= m.height) continue;
                var ts = tiled.TilesetOf(gid);
                int local = (int)(gid - ts.firstGid);
                string kind = local < kinds[ts].Length ? kinds[ts][local] : null;
                string name = local < arts[ts].Length ? arts[ts][local] : null;
                if (name != null) m.art[c, r] = name;
                Cell cell = kind switch
                {
                    "hazard" => Cell.Hazard,
                    "water" => Cell.Liquid,
                    "oneway" when solid => Cell.OneWay,
                    _ when solid => Cell.Solid,
                    _ => Cell.Empty,
                };
                if (kind == "water" && name != null && name.StartsWith("lava")) m.castleLiquid = true;
                if (cell > m.cells[c, r] || (cell == Cell.Solid && m.cells[c, r] == Cell.OneWay)) m.cells[c, r] = cell;
            }
        }

        foreach (var layer in tiled.layers)
        {
            if (layer.kind != TiledLayerKind.Objects) continue;
            foreach (var o in layer.objects)
            {
                string type = o.type;
                uint gid = o.gid & TiledReader.GidMask;
                if (type.Length == 0 && gid != 0)
                {
                    var ts = tiled.TilesetOf(gid);
                    if (ts != null) ts.tileTypes.TryGetValue((int)(gid - ts.firstGid), out type);
                }
                float w = o.width / tiled.tileWidth, h = o.height / tiled.tileHeight;
                float left = o.x / tiled.tileWidth, top = tiled.height - o.y / tiled.tileHeight;
                // Tile objects anchor at the bottom-left, rectangles at the top-left, points are their own centre.
                float cx = left + w / 2f, cy = gid != 0 ? top + h / 2f : top - h / 2f;
                m.things.Add(new Thing { id = o.id, type = type ?? "", name = o.name, x = cx, y = cy, width = w, height = h, properties = o.properties });
            }
        }
        foreach (var p in tiled.properties)
        {
            if (p.value.ValueKind != JsonValueKind.Number) continue;
            if (p.name == "cameraMinX") m.cameraMinX = p.value.GetSingle();
            if (p.name == "cameraMaxX") m.cameraMaxX = p.value.GetSingle();
        }
        var cam = m.First("LevelCamera");
        if (cam != null) m.cameraY = cam.y;
        return m;
    }

    /// <summary>Each tile's kind (its class) and art name (its "sprite" property), read from the tileset file.</summary>
    static (string[] kinds, string[] arts) TileNames(TiledTileset ts, string mapDirectory)
    {
        var kinds = new string[Math.Max(ts.tileCount, 0)];
        var arts = new string[kinds.Length];
        foreach (var (id, kind) in ts.tileTypes) if (id < kinds.Length) kinds[id] = kind;
        if (string.IsNullOrEmpty(ts.source)) return (kinds, arts);
        string path = Path.Combine(mapDirectory, ts.source);
        // The game's reader has read this file already; a failure here only leaves the art names out.
        string text;
        try { text = Hopwood.Engine.SafeFile.ReadAllText(path, TiledReader.MaxFileBytes); }
        catch (IOException) { return (kinds, arts); }
        using var doc = JsonDocument.Parse(text);
        if (!doc.RootElement.TryGetProperty("tiles", out var tiles)) return (kinds, arts);
        foreach (var t in tiles.EnumerateArray())
        {
            int id = t.GetProperty("id").GetInt32();
            if (id < 0 || id >= arts.Length || !t.TryGetProperty("properties", out var props)) continue;
            foreach (var p in props.EnumerateArray())
                if (p.GetProperty("name").GetString() == "sprite") arts[id] = p.GetProperty("value").GetString();
        }
        return (kinds, arts);
    }
}
