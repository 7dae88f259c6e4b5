using Hopwood.Core;

namespace Hopwood.Content;

/// <summary>
/// Builds a level scene from a Tiled map. World units: one tile is one unit, x to the right, y up, the map's
/// bottom-left corner at the origin. Tile layers become <see cref="TileLayer"/> renderers, and the solid one
/// (named "Ground", or with the layer property <c>solid</c>) also a <see cref="TerrainCollider2D"/> of merged
/// rectangles on the layer "Ground". Objects place prefabs by their class; their custom properties
/// (<c>Component.field</c>) override the prefab's field values.
///
/// Loading is two passes: <see cref="Plan"/> checks the whole map against the prefabs and fails with one message
/// naming file, object and property; <see cref="Build"/> then only creates objects, so a bad map leaves no half level.
/// </summary>
public static class LevelLoader
{
    /// <summary>Map properties that stand for a component field of the level's objects.</summary>
    static readonly (string name, string field)[] mapAliases =
    {
        ("cameraMinX", "CamerController.min_X"),
        ("cameraMaxX", "CamerController.max_X"),
    };

    /// <summary>Map properties that describe the level on the custom levels page and set nothing.</summary>
    public const string NameProperty = "name", AuthorProperty = "author";

    /// <summary>Object property that lets a map name a prefab a later version of the game brings: skipped until then.</summary>
    public const string OptionalProperty = "optional";
    const string SolidProperty = "solid";
    const string PlankTileClass = "oneway";
    const string SortingOrderProperty = "sortingOrder";
    const string SolidLayerName = "Ground";

    public static void Load(string path) => Build(Plan(TiledReader.Load(path)));

    // ---- plan --------------------------------------------------------------------------------

    public sealed class LevelPlan
    {
        public TiledMap map;
        public readonly List<LayerPlan> layers = new();
        public readonly List<Placement> placements = new();
        public readonly List<(FieldOverride field, List<Placement> targets)> mapOverrides = new();
        public readonly List<int> skippedObjects = new();
    }

    public sealed class LayerPlan
    {
        public string name;
        public Vector3 position;
        public int width, height, sortingOrder;
        public int[] tiles;
        public byte[] flips;
        public Sprite[] tileset;
        public float opacity;
        public List<RectF> terrain;
        public List<RectF> planks;
    }

    public sealed class Placement
    {
        public int objectId;
        public string prefab, name;
        public GameObject template;
        public Vector3 position;
        public Quaternion rotation;
        /// <summary>The rectangle's size in world units for the prefab's own box and tiled sprite, if it has them.</summary>
        public Vector2? size;
        public readonly List<FieldOverride> overrides = new();
        public GameObject placed;
    }

    public static LevelPlan Plan(TiledMap map)
    {
        var plan = new LevelPlan { map = map };
        string file = map.file;
        Sprite[] gidSprites = TileSprites(map);

        int tileLayerIndex = 0;
        foreach (var layer in map.layers)
        {
            if (layer.kind == TiledLayerKind.Tiles) plan.layers.Add(PlanTileLayer(map, layer, gidSprites, tileLayerIndex++));
            else
            {
                if (layer.properties.Count > 0)
                    throw new LevelLoadException(file, 0, layer.properties[0].name, $"object layer \"{layer.name}\" has no properties of its own; set them on its objects");
                foreach (var o in layer.objects)
                {
                    var p = PlanObject(map, o);
                    if (p == null) plan.skippedObjects.Add(o.id);
                    else plan.placements.Add(p);
                }
            }
        }

        // Object references must point at an object that is placed, carrying what the field wants.
        var byId = new Dictionary<int, Placement>();
        foreach (var p in plan.placements)
            if (!byId.TryAdd(p.objectId, p)) throw new LevelLoadException(file, p.objectId, null, "two objects share this id");
        foreach (var p in plan.placements)
            foreach (var f in p.overrides)
            {
                if (f.referenceId == 0) continue;
                if (!byId.TryGetValue(f.referenceId, out var target))
                    throw new LevelLoadException(file, p.objectId, f.property, $"refers to object {f.referenceId}, which the map does not place");
                var why = f.CheckReferenceTarget(target.template);
                if (why != null) throw new LevelLoadException(file, p.objectId, f.property, why);
            }

        foreach (var prop in map.properties)
        {
            if (prop.name is NameProperty or AuthorProperty)
            {
                if (prop.value.ValueKind != System.Text.Json.JsonValueKind.String)
                    throw new LevelLoadException(file, 0, prop.name, $"must be text, not {prop.value.GetRawText()}");
                continue;
            }
            string fieldName = prop.name;
            foreach (var (alias, field) in mapAliases) if (alias == prop.name) fieldName = field;
            if (fieldName.IndexOf('.') < 0)
                throw new LevelLoadException(file, 0, prop.name, $"unknown map property (known: {NameProperty}, {AuthorProperty}, {string.Join(", ", Array.ConvertAll(mapAliases, a => a.name))}, or Component.field for every object that has it)");
            var renamed = new TiledProperty { name = fieldName, type = prop.type, value = prop.value };
            FieldOverride resolved = null;
            var targets = new List<Placement>();
            // An object that has the field but can't take the value says more than all those without the field.
            string valueProblem = null;
            foreach (var p in plan.placements)
            {
                var f = FieldOverride.Resolve(p.template, renamed, out var problem);
                if (f == null)
                {
                    if (FieldOverride.IsValueProblem(problem)) valueProblem ??= problem;
                    continue;
                }
                if (f.referenceId != 0) throw new LevelLoadException(file, 0, prop.name, "map properties can't refer to objects");
                resolved ??= f;
                targets.Add(p);
            }
            if (resolved == null)
                throw new LevelLoadException(file, 0, prop.name, valueProblem ?? $"no object of the map has {fieldName}");
            plan.mapOverrides.Add((resolved, targets));
        }
        return plan;
    }

    /// <summary>Sprites by GID (index GID − 1) for every tile that a tile layer uses.</summary>
    static Sprite[] TileSprites(TiledMap map)
    {
        uint max = 0;
        foreach (var layer in map.layers)
            if (layer.kind == TiledLayerKind.Tiles)
                foreach (uint raw in layer.data) max = Math.Max(max, raw & TiledReader.GidMask);
        var sprites = new Sprite[max];
        var slices = new Dictionary<TiledTileset, Sprite[]>();
        foreach (var layer in map.layers)
        {
            if (layer.kind != TiledLayerKind.Tiles) continue;
            for (int i = 0; i < layer.data.Length; i++)
            {
                uint gid = layer.data[i] & TiledReader.GidMask;
                if (gid == 0 || sprites[gid - 1] != null) continue;
                string where = $"layer \"{layer.name}\" column {i % layer.width} row {i / layer.width}";
                var ts = map.TilesetOf(gid) ?? throw new LevelLoadException(map.file, 0, null, $"{where}: tile {gid} belongs to no tileset");
                if (ts.tileWidth != map.tileWidth || ts.tileHeight != map.tileHeight)
                    throw new LevelLoadException(map.file, 0, null, $"{where}: tileset \"{ts.name}\" has {ts.tileWidth}x{ts.tileHeight} tiles, the map {map.tileWidth}x{map.tileHeight}");
                if (!slices.TryGetValue(ts, out var cut))
                {
                    cut = TilesetImages.Slice(ts, out var problem) ?? throw new LevelLoadException(map.file, 0, null, $"{where}: {problem}");
                    slices[ts] = cut;
                }
                uint local = gid - ts.firstGid;
                if (local >= cut.Length)
                    throw new LevelLoadException(map.file, 0, null, $"{where}: tile {gid} is past the end of tileset \"{ts.name}\" ({cut.Length} tiles)");
                sprites[gid - 1] = cut[local];
            }
        }
        return sprites;
    }

    static LayerPlan PlanTileLayer(TiledMap map, TiledLayer layer, Sprite[] gidSprites, int index)
    {
        string file = map.file;
        bool solid = layer.name == SolidLayerName;
        int sorting = 0;
        foreach (var prop in layer.properties)
        {
            switch (prop.name)
            {
                case SolidProperty when prop.value.ValueKind is System.Text.Json.JsonValueKind.True or System.Text.Json.JsonValueKind.False:
                    solid = prop.value.GetBoolean();
                    break;
                case SortingOrderProperty when prop.value.ValueKind == System.Text.Json.JsonValueKind.Number && prop.value.TryGetInt32(out int s):
                    sorting = s;
                    break;
                case SolidProperty or SortingOrderProperty:
                    throw new LevelLoadException(file, 0, prop.name, $"layer \"{layer.name}\": bad value {prop.value.GetRawText()} ({(prop.name == SolidProperty ? "true or false" : "a whole number")})");
                default:
                    throw new LevelLoadException(file, 0, prop.name, $"layer \"{layer.name}\": unknown layer property (known: {SolidProperty}, {SortingOrderProperty})");
            }
        }
        if (layer.offsetX % map.tileWidth != 0 || layer.offsetY % map.tileHeight != 0)
            throw new LevelLoadException(file, 0, null, $"layer \"{layer.name}\" is offset by {layer.offsetX},{layer.offsetY} pixels, not whole tiles");

        var plan = new LayerPlan
        {
            name = layer.name,
            width = layer.width,
            height = layer.height,
            sortingOrder = sorting,
            tileset = gidSprites,
            opacity = layer.opacity,
            tiles = new int[layer.data.Length],
            position = new Vector3(layer.offsetX / map.tileWidth, map.height - layer.offsetY / map.tileHeight, 0f),
        };
        bool[] cells = solid ? new bool[layer.data.Length] : null;
        bool[] planks = null;
        for (int i = 0; i < layer.data.Length; i++)
        {
            uint raw = layer.data[i];
            if ((raw & (TiledReader.FlipDiagonal | TiledReader.RotatedHex)) != 0)
                throw new LevelLoadException(file, 0, null, $"layer \"{layer.name}\" column {i % layer.width} row {i / layer.width}: the tile is rotated; the game draws only flipped tiles");
            plan.tiles[i] = (int)(raw & TiledReader.GidMask);
            byte flip = (byte)(((raw & TiledReader.FlipHorizontal) != 0 ? 1 : 0) | ((raw & TiledReader.FlipVertical) != 0 ? 2 : 0));
            if (flip != 0) (plan.flips ??= new byte[layer.data.Length])[i] = flip;
            if (cells != null && plan.tiles[i] != 0)
            {
                // Tiles of the class "oneway" are planks: stood on from above, jumped through from below.
                if (IsPlank(map, (uint)plan.tiles[i])) (planks ??= new bool[layer.data.Length])[i] = true;
                else cells[i] = true;
            }
        }
        if (cells != null) plan.terrain = TerrainMerge.Merge(cells, layer.width, layer.height);
        if (planks != null) plan.planks = TerrainMerge.Merge(planks, layer.width, layer.height);
        return plan;
    }

    static bool IsPlank(TiledMap map, uint gid)
    {
        var ts = map.TilesetOf(gid);
        return ts != null && ts.tileTypes.TryGetValue((int)(gid - ts.firstGid), out var type) && type == PlankTileClass;
    }

    static LevelLoadException UnknownPrefab(string file, int id, string prefab)
    {
        var known = new List<string>(Prefabs.Names);
        known.Sort(StringComparer.Ordinal);
        return new LevelLoadException(file, id, null, $"unknown prefab \"{prefab}\" (known: {string.Join(", ", known)})");
    }

    static Placement PlanObject(TiledMap map, TiledObject o)
    {
        string file = map.file;
        string prefab = o.type;
        if (prefab.Length == 0 && o.gid != 0)
        {
            // A tile object without a class of its own takes the class of its tile, as Tiled shows it.
            uint gid = o.gid & TiledReader.GidMask;
            var ts = map.TilesetOf(gid);
            if (ts != null && ts.tileTypes.TryGetValue((int)(gid - ts.firstGid), out var tileType)) prefab = tileType;
        }
        if (prefab.Length == 0)
            throw new LevelLoadException(file, o.id, null, $"object \"{o.name}\" has no class: set its Class (type) to a prefab name");

        bool optional = false;
        var optionalProp = TiledProperty.Find(o.properties, OptionalProperty);
        if (optionalProp != null)
        {
            if (optionalProp.value.ValueKind is not (System.Text.Json.JsonValueKind.True or System.Text.Json.JsonValueKind.False))
                throw new LevelLoadException(file, o.id, OptionalProperty, $"bad value {optionalProp.value.GetRawText()} (true or false)");
            optional = optionalProp.value.GetBoolean();
        }
        if (!Prefabs.Has(prefab))
        {
            if (optional) return null;
            throw UnknownPrefab(file, o.id, prefab);
        }
        GameObject template;
        try { template = Prefabs.Get(prefab); }
        catch (Exception e) when (e is not LevelLoadException)
        {
            throw new LevelLoadException(file, o.id, null, $"prefab \"{prefab}\" could not be built: {e.Message}");
        }

        var p = new Placement { objectId = o.id, prefab = prefab, name = o.name.Length > 0 ? o.name : template.name, template = template };
        PlaceInWorld(map, o, p);
        foreach (var prop in o.properties)
        {
            if (prop.name == OptionalProperty) continue;
            var f = FieldOverride.Resolve(template, prop, out var problem) ?? throw new LevelLoadException(file, o.id, prop.name, problem);
            p.overrides.Add(f);
        }
        return p;
    }

    /// <summary>Tiled gives pixels with y down, anchored top-left for shapes and bottom-left for tile objects, and
    /// rotates clockwise about that anchor. A prefab goes to the centre of the object, z as the prefab has it.</summary>
    static void PlaceInWorld(TiledMap map, TiledObject o, Placement p)
    {
        float w = o.width, h = o.height;
        if (o.gid != 0 && (w <= 0 || h <= 0))
        {
            var ts = map.TilesetOf(o.gid & TiledReader.GidMask);
            w = ts?.tileWidth ?? 0; h = ts?.tileHeight ?? 0;
        }
        float cx, cy; // centre relative to the anchor, pixels, y down
        if (o.point) { cx = 0; cy = 0; }
        else if (o.gid != 0) { cx = w / 2; cy = -h / 2; }
        else { cx = w / 2; cy = h / 2; }
        float angle = o.rotation * MathF.PI / 180f;
        float c = MathF.Cos(angle), s = MathF.Sin(angle);
        float px = o.x + c * cx - s * cy, py = o.y + s * cx + c * cy;
        float z = p.template.transform.localPosition.Z;
        p.position = new Vector3(px / map.tileWidth, map.height - py / map.tileHeight, z);
        p.rotation = o.rotation == 0 ? p.template.transform.localRotation
            : Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -angle) * p.template.transform.localRotation;
        if (!o.point && o.gid == 0 && w > 0 && h > 0) p.size = new Vector2(w / map.tileWidth, h / map.tileHeight);
    }

    // ---- build -------------------------------------------------------------------------------

    /// <summary>Creates the level's objects. Inside a scene build the engine holds their creation calls until every
    /// object exists, so the field values written here are in place when the components wake.</summary>
    public static void Build(LevelPlan plan)
    {
        foreach (var l in plan.layers) BuildLayer(l);

        var byId = new Dictionary<int, GameObject>(plan.placements.Count);
        foreach (var p in plan.placements)
        {
            var go = GameObject.Instantiate(p.template, p.position, p.rotation);
            go.name = p.name;
            if (p.size is Vector2 size) Resize(go, size);
            p.placed = go;
            byId[p.objectId] = go;
        }
        GameObject Find(int id) => byId.TryGetValue(id, out var go) ? go : null;
        foreach (var p in plan.placements)
            foreach (var f in p.overrides) f.Apply(p.placed, Find);
        foreach (var (f, targets) in plan.mapOverrides)
            foreach (var p in targets) f.Apply(p.placed, Find);
    }

    static void BuildLayer(LayerPlan l)
    {
        var go = new GameObject(l.name);
        go.transform.position = l.position;
        var tl = go.AddComponent<TileLayer>();
        tl.width = l.width;
        tl.height = l.height;
        tl.tiles = l.tiles;
        tl.flips = l.flips;
        tl.tileset = l.tileset;
        tl.sortingOrder = l.sortingOrder;
        tl.color = new Color(1f, 1f, 1f, l.opacity);
        bool hasTerrain = l.terrain is { Count: > 0 }, hasPlanks = l.planks is { Count: > 0 };
        if (hasTerrain || hasPlanks)
        {
            go.layer = GameLayers.ground;
            // What bosses land on and boomerangs turn back at.
            go.tag = "ground";
        }
        if (hasTerrain) go.AddComponent<TerrainCollider2D>().rects = l.terrain;
        if (hasPlanks)
        {
            var planks = go.AddComponent<TerrainCollider2D>();
            planks.rects = l.planks;
            planks.oneWay = true;
        }
    }

    /// <summary>A rectangle object sizes its prefab's own box and tiled sprite (kill planes, water, triggers).</summary>
    static void Resize(GameObject go, Vector2 size)
    {
        var scale = go.transform.localScale;
        var local = new Vector2(size.X / MathF.Abs(scale.X == 0 ? 1 : scale.X), size.Y / MathF.Abs(scale.Y == 0 ? 1 : scale.Y));
        var box = go.GetComponent<BoxCollider2D>();
        if (box != null) box.size = local;
        var sr = go.GetComponent<SpriteRenderer>();
        if (sr != null && sr.drawMode == SpriteDrawMode.Tiled) sr.size = local;
    }
}
