/*
 * Loads a map and the tilesets it refers to into plain objects, checking each value as it is read.
 * Load starts from a file and Parse from text; both hand a parsed document to Read, which takes
 * the map's own settings first, then the tilesets, then walks the layers recursively. The nested
 * Reader does the typed member reads and carries the file name for error messages. The JSON
 * documents are disposed before a result is returned, so whatever goes into the TiledMap must be a
 * copy: numbers, strings or cloned elements. A failed check throws LevelLoadException, and the
 * caller gets no partial map.
 */
using System.Text.Json;

namespace Hopwood.Content;

/// <summary>
/// Reads Tiled's JSON maps (.tmj) and tilesets (.tsj) into <see cref="TiledMap"/>. Only what the game can build is
/// accepted: orthogonal, finite maps, their tile layers in any format Tiled writes (CSV, or base64 plain or compressed
/// with zlib, gzip or zstd); anything else fails with a message naming the file.
/// </summary>
public static class TiledReader
{
    // The top bits of a GID are Tiled's flip flags, not part of the tile's number.
    public const uint FlipHorizontal = 0x80000000u;
    public const uint FlipVertical = 0x40000000u;
    public const uint FlipDiagonal = 0x20000000u;
    public const uint RotatedHex = 0x10000000u;
    /// <summary>
    /// Keeps the low 28 bits: 0x80000005 &amp; GidMask is 5, tile 5 flipped horizontally. Layer
    /// data and object gids are stored with their flags, and TiledMap.TilesetOf compares the number
    /// as given, so clear the flags before calling it.
    /// </summary>
    public const uint GidMask = 0x0FFFFFFFu;
    // Many times the largest map a level needs; a bigger file is refused before it is read.
    public const int MaxFileBytes = 16 * 1024 * 1024;

    public static TiledMap Load(string path)
    {
        string file = Path.GetFileName(path);
        byte[] bytes;
        try { bytes = SafeFile.ReadAllBytes(path, MaxFileBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new LevelLoadException(file, 0, null, $"can't be read: {e.Message}");
        }
        // The file's UTF-8 is parsed as it is: a text copy of a large map would be garbage the size of two maps.
        using var doc = ParseJson(bytes, file);
        // The path is made full first because the folder of a bare "map.tmj" would otherwise be an
        // empty string, and tileset paths are resolved against this folder.
        return Read(doc, file, Path.GetDirectoryName(Path.GetFullPath(path)));
    }

    /// <summary>Reads a map from its text; external tilesets are looked up in <paramref name="directory"/>.</summary>
    public static TiledMap Parse(string json, string file, string directory)
    {
        using var doc = ParseJson(json, file);
        return Read(doc, file, directory);
    }

    /// <summary>
    /// Shared by Load and Parse, which own the document and dispose it once this returns. Nothing
    /// stored in the map may still point into it.
    /// </summary>
    static TiledMap Read(JsonDocument doc, string file, string directory)
    {
        var root = doc.RootElement;
        var r = new Reader(file);
        // Checked before any member is read, since TryGetProperty throws its own exception on an
        // element that isn't an object.
        if (root.ValueKind != JsonValueKind.Object) throw r.Fail("a map must be a JSON object");
        var map = new TiledMap { file = file, directory = directory };

        string orientation = r.Str(root, "orientation", "orthogonal");
        if (orientation != "orthogonal") throw r.Fail($"orientation \"{orientation}\" is not supported; the game draws orthogonal maps");
        // The camera stands at a fixed height over the map's bottom edge and a reload puts the player back by world
        // position: an infinite map's edges move whenever a chunk is painted, so the whole level would shift.
        if (r.Bool(root, "infinite", false)) throw r.Fail("infinite maps are not supported; untick Infinite in Map > Map Properties and give the map a fixed size");
        map.width = r.Int(root, "width");
        map.height = r.Int(root, "height");
        map.tileWidth = r.Int(root, "tilewidth");
        map.tileHeight = r.Int(root, "tileheight");
        if (map.width <= 0 || map.height <= 0 || map.tileWidth <= 0 || map.tileHeight <= 0)
            throw r.Fail($"the map size {map.width}x{map.height} of {map.tileWidth}x{map.tileHeight} tiles must be positive");
        map.properties = r.Properties(root, 0);

        // Tilesets may be missing, which leaves the list empty, whereas a map without "layers" is
        // refused below.
        if (root.TryGetProperty("tilesets", out var tilesets))
            foreach (var ts in r.Array(tilesets, "tilesets"))
                map.tilesets.Add(ReadTileset(ts, r, directory));

        if (!root.TryGetProperty("layers", out var layers)) throw r.Fail("the map has no \"layers\"");
        // The top level starts with no parent offset; ReadLayer adds up group offsets on the way
        // down and appends to map.layers itself.
        foreach (var l in r.Array(layers, "layers")) ReadLayer(l, r, map, 0, 0);
        return map;
    }

    static JsonDocument ParseJson(string json, string file)
    {
        try { return JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = false }); }
        catch (JsonException e) { throw new LevelLoadException(file, 0, null, $"is not valid JSON: {e.Message}"); }
    }

    // A file's bytes as UTF-8 JSON (a byte-order mark is skipped, as a text read drops it). The document reads from
    // the array for as long as it lives.
    static JsonDocument ParseJson(byte[] utf8, string file)
    {
        // JsonDocument rejects a byte-order mark in raw bytes, so parsing starts at the fourth
        // byte when one is there. The length test comes first so that a file under three bytes
        // isn't indexed past its end.
        int skip = utf8.Length >= 3 && utf8[0] == 0xEF && utf8[1] == 0xBB && utf8[2] == 0xBF ? 3 : 0;
        try { return JsonDocument.Parse(utf8.AsMemory(skip), new JsonDocumentOptions { AllowTrailingCommas = false }); }
        catch (JsonException e) { throw new LevelLoadException(file, 0, null, $"is not valid JSON: {e.Message}"); }
    }

    /// <summary>
    /// Reads one entry of the map's "tilesets". An entry with a "source" holds its details in a
    /// separate file, while an embedded one holds them itself; body, baseDir and tsReader are
    /// switched together so that the reads after the branch work for both.
    /// </summary>
    static TiledTileset ReadTileset(JsonElement e, Reader r, string directory)
    {
        // The first GID comes from the map's entry even for an external tileset, because the
        // numbering belongs to the map and two maps can number the same tileset differently.
        var ts = new TiledTileset { firstGid = (uint)r.Int(e, "firstgid") };
        if (ts.firstGid == 0) throw r.Fail("a tileset's firstgid must be 1 or more");
        JsonElement body = e;
        JsonDocument external = null;
        string baseDir = directory;
        var tsReader = r;
        try
        {
            if (e.TryGetProperty("source", out _))
            {
                ts.source = r.Str(e, "source");
                // The path is relative to the map's folder: "../tiles/cave.tsj" in a map under
                // levels is the file cave.tsj in the tiles folder next to levels.
                string tsPath = Path.GetFullPath(Path.Combine(directory, ts.source));
                if (!tsPath.EndsWith(".tsj", StringComparison.OrdinalIgnoreCase) && !tsPath.EndsWith(".json", StringComparison.OrdinalIgnoreCase))
                    throw r.Fail($"tileset \"{ts.source}\" must be saved as JSON (.tsj)");
                byte[] bytes;
                try { bytes = SafeFile.ReadAllBytes(tsPath, MaxFileBytes); }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    throw r.Fail($"tileset \"{ts.source}\" can't be read: {ex.Message}");
                }
                external = ParseJson(bytes, Path.GetFileName(tsPath));
                body = external.RootElement;
                baseDir = Path.GetDirectoryName(tsPath);
                // From here on errors name the tileset file, as that is where the bad value is.
                // Failures to find or open it, above, name the map that refers to it.
                tsReader = new Reader(Path.GetFileName(tsPath));
            }
            ts.name = tsReader.Str(body, "name", "");
            ts.tileWidth = tsReader.Int(body, "tilewidth");
            ts.tileHeight = tsReader.Int(body, "tileheight");
            ts.columns = tsReader.Int(body, "columns", 0);
            ts.tileCount = tsReader.Int(body, "tilecount", 0);
            ts.margin = tsReader.Int(body, "margin", 0);
            ts.spacing = tsReader.Int(body, "spacing", 0);
            if (body.TryGetProperty("image", out _))
            {
                // Relative to the file that holds the image name: the tileset's folder when
                // external, the map's when embedded.
                ts.imagePath = Path.GetFullPath(Path.Combine(baseDir, tsReader.Str(body, "image")));
                ts.imageWidth = tsReader.Int(body, "imagewidth", 0);
                ts.imageHeight = tsReader.Int(body, "imageheight", 0);
            }
            if (body.TryGetProperty("tiles", out var tiles))
                foreach (var t in tsReader.Array(tiles, "tiles"))
                {
                    int id = tsReader.Int(t, "id");
                    string type = tsReader.Str(t, "type", null) ?? tsReader.Str(t, "class", null);
                    if (!string.IsNullOrEmpty(type)) ts.tileTypes[id] = type;
                }
            return ts;
        }
        finally { external?.Dispose(); }
    }

    /// <summary>
    /// Adds one layer to map.layers, or for a group the layers inside it. Children are visited in
    /// file order and each layer is appended once complete, which gives the flattened drawing
    /// order.
    /// </summary>
    static void ReadLayer(JsonElement e, Reader r, TiledMap map, float parentX, float parentY)
    {
        string type = r.Str(e, "type");
        var layer = new TiledLayer
        {
            id = r.Int(e, "id", 0),
            name = r.Str(e, "name", ""),
            offsetX = parentX + r.Float(e, "offsetx", 0f),
            offsetY = parentY + r.Float(e, "offsety", 0f),
            opacity = r.Float(e, "opacity", 1f),
        };
        switch (type)
        {
            case "group":
                // A group adds no layer of its own; its summed offset is what its children
                // receive. A group at offsetx 16 holding a layer at offsetx 8 gives that layer an
                // offsetX of 24.
                if (e.TryGetProperty("layers", out var children))
                    foreach (var c in r.Array(children, "layers")) ReadLayer(c, r, map, layer.offsetX, layer.offsetY);
                return;
            case "imagelayer":
                throw r.Fail($"layer \"{layer.name}\" is an image layer; the game builds backgrounds from ParallaxLayer objects");
            case "tilelayer":
                layer.kind = TiledLayerKind.Tiles;
                layer.width = r.Int(e, "width");
                layer.height = r.Int(e, "height");
                // Looked up before decoding so that a chunked layer gets advice on how to store
                // it, not just a missing-member message.
                if (!e.TryGetProperty("data", out var data))
                    throw r.Fail(e.TryGetProperty("chunks", out _)
                        ? $"layer \"{layer.name}\" is stored in chunks (an infinite map); untick Infinite in Map > Map Properties"
                        : $"layer \"{layer.name}\" has no \"data\"");
                // A missing "encoding" means CSV and a missing "compression" means none. The grid
                // size is the layer's own, not the map's. Passing r.Fail puts the map's file name
                // into the decoder's messages.
                layer.data = TileLayerData.Read(data, r.Str(e, "encoding", "csv"), r.Str(e, "compression", ""), layer.width, layer.height, layer.name, r.Fail);
                break;
            case "objectgroup":
                layer.kind = TiledLayerKind.Objects;
                if (e.TryGetProperty("objects", out var objects))
                    foreach (var o in r.Array(objects, "objects")) layer.objects.Add(ReadObject(o, r, layer));
                break;
            default:
                throw r.Fail($"layer \"{layer.name}\" has an unknown type \"{type}\"");
        }
        layer.properties = r.Properties(e, 0);
        map.layers.Add(layer);
    }

    /// <summary>
    /// Reads one object of an object layer. The id is required and read first because later errors
    /// quote it.
    /// </summary>
    static TiledObject ReadObject(JsonElement e, Reader r, TiledLayer layer)
    {
        var o = new TiledObject { id = r.Int(e, "id"), layer = layer };
        o.name = r.Str(e, "name", "");
        o.type = r.Str(e, "type", "");
        if (o.type.Length == 0) o.type = r.Str(e, "class", "");
        // The layer's offset, groups included, is folded into the position here. Code that uses x
        // and y must not add the layer's offset again.
        o.x = r.Float(e, "x", 0f) + layer.offsetX;
        o.y = r.Float(e, "y", 0f) + layer.offsetY;
        o.width = r.Float(e, "width", 0f);
        o.height = r.Float(e, "height", 0f);
        o.rotation = r.Float(e, "rotation", 0f);
        o.point = r.Bool(e, "point", false);
        o.ellipse = r.Bool(e, "ellipse", false);
        if (e.TryGetProperty("gid", out var gid))
        {
            // Read as unsigned because the flip flags fill the top bits: tile 5 flipped
            // horizontally is 2147483653, too large for an int.
            if (!gid.TryGetUInt32(out o.gid)) throw r.Fail($"object {o.id} has a bad gid {gid.GetRawText()}");
        }
        // Having one of these members at all is what marks such an object, so the value isn't
        // looked at. The exception is built directly, not through r.Fail, to carry the object's
        // id.
        if (e.TryGetProperty("polygon", out _) || e.TryGetProperty("polyline", out _) || e.TryGetProperty("text", out _))
            throw new LevelLoadException(r.file, o.id, null, "polygon, polyline and text objects place nothing; use a rectangle, point or tile object");
        o.properties = r.Properties(e, o.id);
        return o;
    }

    /// <summary>Typed reads of JSON members that fail with the file's name.</summary>
    sealed class Reader(string file)
    {
        /// <summary>
        /// Public because ReadObject needs the file name to build an exception with an object id.
        /// </summary>
        public readonly string file = file;

        /// <summary>
        /// Returns the exception and leaves the throw to the caller, so it can stand in throw
        /// expressions and be passed as a delegate to TileLayerData.Read.
        /// </summary>
        public LevelLoadException Fail(string problem) => new(file, 0, null, problem);

        /// <summary>
        /// A missing member gives the fallback, and a null fallback makes the member required. A
        /// member that is present with the wrong kind fails even when there is a fallback.
        /// </summary>
        public string Str(JsonElement e, string member, string fallback = null)
        {
            if (!e.TryGetProperty(member, out var v))
                return fallback ?? throw Fail($"\"{member}\" is missing");
            if (v.ValueKind != JsonValueKind.String) throw Fail($"\"{member}\" must be text, not {v.GetRawText()}");
            return v.GetString();
        }

        /// <summary>
        /// The fallback is nullable so that 0 can be a real default while leaving it out makes the
        /// member required. Fractions such as 16.5 and values beyond 32 bits are refused, not
        /// rounded or cut.
        /// </summary>
        public int Int(JsonElement e, string member, int? fallback = null)
        {
            if (!e.TryGetProperty(member, out var v))
                return fallback ?? throw Fail($"\"{member}\" is missing");
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int i)) throw Fail($"\"{member}\" must be a whole number, not {v.GetRawText()}");
            return i;
        }

        public float Float(JsonElement e, string member, float fallback)
        {
            if (!e.TryGetProperty(member, out var v)) return fallback;
            if (v.ValueKind != JsonValueKind.Number) throw Fail($"\"{member}\" must be a number, not {v.GetRawText()}");
            float f = v.GetSingle();
            // A JSON number too large for a float, such as 1e39, reads as infinity without an
            // exception, and would then spread through every position computed from it.
            if (!float.IsFinite(f)) throw Fail($"\"{member}\" must be a finite number, not {v.GetRawText()}");
            return f;
        }

        public bool Bool(JsonElement e, string member, bool fallback)
        {
            if (!e.TryGetProperty(member, out var v)) return fallback;
            return v.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Fail($"\"{member}\" must be true or false, not {v.GetRawText()}"),
            };
        }

        /// <summary>
        /// The kind is checked on the call, before the first item. The enumerator reads from the
        /// document, so it must be used up while the document is open.
        /// </summary>
        public JsonElement.ArrayEnumerator Array(JsonElement v, string member)
        {
            if (v.ValueKind != JsonValueKind.Array) throw Fail($"\"{member}\" must be an array");
            return v.EnumerateArray();
        }

        /// <summary>
        /// Reads the custom properties of a map, layer or object; objectId is 0 for the first two,
        /// which keeps the object part out of the message. Without a "properties" member the result
        /// is an empty list, not null.
        /// </summary>
        public List<TiledProperty> Properties(JsonElement e, int objectId)
        {
            var list = new List<TiledProperty>();
            if (!e.TryGetProperty("properties", out var props)) return list;
            if (props.ValueKind != JsonValueKind.Array)
                throw new LevelLoadException(file, objectId, null, "\"properties\" must be an array of {name, type, value}");
            foreach (var p in props.EnumerateArray())
            {
                if (p.ValueKind != JsonValueKind.Object || !p.TryGetProperty("name", out var n) || n.ValueKind != JsonValueKind.String)
                    throw new LevelLoadException(file, objectId, null, $"a property without a name: {p.GetRawText()}");
                string name = n.GetString();
                if (!p.TryGetProperty("value", out var value))
                    throw new LevelLoadException(file, objectId, name, "the property has no value");
                // A missing type, or one that isn't text, counts as "string".
                string type = p.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString() : "string";
                // Names must be unique within a list, because TiledProperty.Find returns the first
                // match and a second value would be ignored without notice.
                if (TiledProperty.Find(list, name) != null)
                    throw new LevelLoadException(file, objectId, name, "the property is given twice");
                // The clone is needed because value stays JSON in the finished map: an element of
                // a disposed document throws when it is read.
                list.Add(new TiledProperty { name = name, type = type, value = value.Clone() });
            }
            return list;
        }
    }
}
