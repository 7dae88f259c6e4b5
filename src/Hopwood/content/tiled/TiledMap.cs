using System.Text.Json;

namespace Hopwood.Content;

/// <summary>A Tiled map as read from its .tmj file: only what the game uses, with Tiled's own units (pixels, y down).</summary>
public sealed class TiledMap
{
    /// <summary>The file the map came from, as it is named in load errors.</summary>
    public string file;
    public string directory;
    public int width, height, tileWidth, tileHeight;
    public List<TiledProperty> properties = new();
    public List<TiledTileset> tilesets = new();
    /// <summary>Every layer in drawing order, groups flattened (their offsets folded into their children).</summary>
    public List<TiledLayer> layers = new();

    /// <summary>The tileset a GID belongs to: the one with the largest first GID not above it.</summary>
    public TiledTileset TilesetOf(uint gid)
    {
        TiledTileset best = null;
        foreach (var ts in tilesets)
            if (ts.firstGid <= gid && (best == null || ts.firstGid > best.firstGid)) best = ts;
        return best;
    }
}

public enum TiledLayerKind { Tiles, Objects }

public sealed class TiledLayer
{
    public int id;
    public string name;
    public TiledLayerKind kind;
    public float offsetX, offsetY, opacity = 1f;
    public List<TiledProperty> properties = new();
    // tile layers
    public int width, height;
    /// <summary>Raw GIDs, flip flags still set, row-major from the top row.</summary>
    public uint[] data = Array.Empty<uint>();
    // object layers
    public List<TiledObject> objects = new();

    public TiledProperty Property(string propertyName) => TiledProperty.Find(properties, propertyName);
}

public sealed class TiledObject
{
    public int id;
    public string name = "";
    /// <summary>The object's class: <c>type</c> (Tiled 1.8, 1.10+) or <c>class</c> (1.9).</summary>
    public string type = "";
    public float x, y, width, height, rotation;
    /// <summary>Non-zero for a tile object (its anchor is the bottom-left corner, not the top-left).</summary>
    public uint gid;
    public bool point, ellipse;
    public List<TiledProperty> properties = new();
    public TiledLayer layer;
}

public sealed class TiledTileset
{
    public uint firstGid;
    public string name, source;
    public int tileWidth, tileHeight, columns, tileCount, margin, spacing;
    /// <summary>Full path of the single image (null for an image-collection tileset).</summary>
    public string imagePath;
    public int imageWidth, imageHeight;
    /// <summary>Class (type) of each tile that has one, by local tile id.</summary>
    public Dictionary<int, string> tileTypes = new();
}

/// <summary>One custom property: <c>{name, type, value}</c>. The value stays JSON until a field's type says how to read it.</summary>
public sealed class TiledProperty
{
    public string name;
    /// <summary>Tiled's type name: string, int, float, bool, color, file, object (empty means string).</summary>
    public string type;
    public JsonElement value;

    public static TiledProperty Find(List<TiledProperty> list, string name)
    {
        foreach (var p in list) if (p.name == name) return p;
        return null;
    }

    public override string ToString() => $"{name} ({type}) = {value.GetRawText()}";
}

/// <summary>A map that can't be loaded. The message names the file and, where they apply, the layer or object id and
/// the property, so a designer can find the fault in Tiled.</summary>
public sealed class LevelLoadException : Exception
{
    public readonly string file;
    /// <summary>The Tiled object id, or 0 when the fault is not in an object.</summary>
    public readonly int objectId;
    public readonly string property;

    public LevelLoadException(string file, int objectId, string property, string problem)
        : base(Compose(file, objectId, property, problem))
    {
        this.file = file;
        this.objectId = objectId;
        this.property = property;
    }

    /// <summary>A load message short enough for the screen: the lists of what is known (every prefab's name) are
    /// left to the log.</summary>
    public static string ForScreen(string message, int maxLength = 320)
    {
        if (message == null) return null;
        int known = message.IndexOf(" (known: ", StringComparison.Ordinal);
        if (known >= 0)
        {
            int end = message.IndexOf(')', known);
            message = message[..known] + " (the names it knows are in hopwood.log)" + (end >= 0 ? message[(end + 1)..] : "");
        }
        return message.Length > maxLength ? message[..(maxLength - 3)] + "..." : message;
    }

    static string Compose(string file, int objectId, string property, string problem)
    {
        var where = file;
        if (objectId > 0) where += $", object {objectId}";
        if (!string.IsNullOrEmpty(property)) where += $", property \"{property}\"";
        return $"{where}: {problem}";
    }
}
