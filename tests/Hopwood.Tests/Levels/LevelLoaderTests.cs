/*
 * Drives the level loader with small Tiled maps and checks either the exact complaint or the scene
 * that results. The static helpers of TestMaps build JSON fragments for layers, objects and
 * properties; maps.Write saves them as a map and returns its path. Fault tests then call
 * LevelLoader.Load directly, so that the LevelLoadException reaches the test, while the others
 * mostly go through maps.LoadScene and look up the placed objects by name. Sixteen pixels make one
 * world unit throughout, and the usual map is 4 by 3 tiles, with pixel y down and world y up.
 */
using System.Numerics;
using Hopwood.Engine;
using Hopwood.Engine.Graphics;
using Hopwood.Content;
using Hopwood.Core;
using static Hopwood.Tests.Levels.TestMaps;

namespace Hopwood.Tests.Levels;

public class LevelLoaderTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test case, so every fact and every theory
    /// row gets its own map folder and runtime, and Dispose releases them afterwards. A test may
    /// therefore overwrite tiny.tsj or register scenes without upsetting its neighbours.
    /// </summary>
    readonly TestMaps maps = new();

    public void Dispose() => maps.Dispose();

    static string Named(string name) => $$""","name":"{{name}}" """;

    // ---- faults: one message with file, object and property; nothing created ------------------

    public static TheoryData<string, int, string, string> Faults => new()
    {
        // object, id, property, what the message must also say
        { Rect(7, "NoSuchPrefab", 0, 0, 16, 16), 7, null, "unknown prefab \"NoSuchPrefab\"" },
        { Rect(7, Box, 0, 0, 16, 16, Prop("Rigidbody2D.mass", "float", "2")), 7, "Rigidbody2D.mass", "no component Rigidbody2D" },
        { Rect(7, Box, 0, 0, 16, 16, Prop("Probe.nothing", "int", "2")), 7, "Probe.nothing", "no public field \"nothing\"" },
        { Rect(7, Box, 0, 0, 16, 16, Prop("Probe.count", "string", "\"five\"")), 7, "Probe.count", "bad value \"five\"" },
        { Rect(7, Box, 0, 0, 16, 16, Prop("Probe.count", "float", "2.5")), 7, "Probe.count", "bad value 2.5" },
        { Rect(7, Box, 0, 0, 16, 16, Prop("Probe.speed", "float", "1e300")), 7, "Probe.speed", "bad value 1e300" },
        { Rect(7, Box, 0, 0, 16, 16, Prop("Probe.flag", "int", "1")), 7, "Probe.flag", "bad value 1" },
        { Rect(7, Box, 0, 0, 16, 16, Prop("Probe.tint", "color", "\"red\"")), 7, "Probe.tint", "bad value \"red\"" },
        { Rect(7, Box, 0, 0, 16, 16, Prop("Probe.mood", "string", "\"sleepy\"")), 7, "Probe.mood", "calm, angry" },
        { Rect(7, Box, 0, 0, 16, 16, Prop("Probe.offset", "string", "\"1\"")), 7, "Probe.offset", "\"x,y\"" },
        { Rect(7, Box, 0, 0, 16, 16, Prop("Probe.tune", "string", "\"music_nowhere\"")), 7, "Probe.tune", "the name of a sound" },
        { Rect(7, Box, 0, 0, 16, 16, Prop("Probe.unsupported", "string", "\"1\"")), 7, "Probe.unsupported", "can't be set" },
        { Rect(7, Box, 0, 0, 16, 16, Prop("Probe.fixedValue", "int", "1")), 7, "Probe.fixedValue", "no public field" },
        { Rect(7, Box, 0, 0, 16, 16, Prop("Probe.hidden", "int", "1")), 7, "Probe.hidden", "no public field" },
        { Rect(7, Box, 0, 0, 16, 16, Prop("count", "int", "1")), 7, "count", "Component.field" },
        { Rect(7, Box, 0, 0, 16, 16, Prop("Probe.friend", "int", "3")), 7, "Probe.friend", "type object" },
        { Rect(7, Box, 0, 0, 16, 16, Prop("Probe.friend", "object", "42")), 7, "Probe.friend", "object 42, which the map does not place" },
        { Rect(7, Box, 0, 0, 16, 16, Prop("Probe.other", "object", "8")) + "," + Rect(8, Cam, 0, 0, 16, 16), 7, "Probe.other", "has no Probe" },
        { Rect(7, Eyed, 0, 0, 16, 16, Prop("Head/Nose/Probe.count", "int", "1")), 7, "Head/Nose/Probe.count", "no child \"Nose\"" },
        { Rect(7, "", 0, 0, 16, 16), 7, null, "has no class" },
        { Rect(7, Marker, 0, 0, 16, 16, Prop("optional", "int", "1")), 7, "optional", "bad value 1" },
    };

    /// <summary>
    /// Runs once for each row of Faults. The faulty object has id 7 in all of them; a null property
    /// means the complaint is about the object as a whole, and the message then has no property
    /// part.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void A_bad_object_fails_with_one_message_naming_file_object_and_property_and_creates_nothing(string obj, int id, string property, string says)
    {
        // A good object before the bad one: validation must run before anything is placed.
        string path = maps.Write(Tiles("Ground", "1,1,1,1, 0,0,0,0, 0,0,0,0") + "," + ObjectLayer(Rect(1, Marker, 0, 0, 16, 16), obj));
        // Counted after the map is written but before it is loaded, so the comparison at the end
        // catches anything the failed load left behind, the tile layer and the good marker
        // included.
        int before = maps.rt.objectCount;

        var e = Assert.Throws<LevelLoadException>(() => LevelLoader.Load(path));

        Assert.Equal("test.tmj", e.file);
        Assert.Equal(id, e.objectId);
        Assert.Equal(property, e.property);
        // With a property the message must open like: test.tmj, object 7, property "Probe.count":
        // and without one like: test.tmj, object 7: so the fault can be found in the map editor
        // from the text alone.
        Assert.StartsWith($"test.tmj, object {id}" + (property != null ? $", property \"{property}\"" : "") + ": ", e.Message);
        Assert.Contains(says, e.Message);
        Assert.Equal(before, maps.rt.objectCount);
    }

    /// <summary>
    /// Map properties reach objects in two ways: a short name such as cameraMinX stands for a
    /// camera field, and Component.field is applied to the objects that have that component. The
    /// rows cover a bad value, a name of neither form, and a component that no object has.
    /// </summary>
    [Theory]
    [InlineData("""{"name":"cameraMinX","type":"string","value":"left"}""", "cameraMinX", "bad value \"left\" for a field of type Single")]
    [InlineData("""{"name":"music","type":"string","value":"x"}""", "music", "unknown map property")]
    [InlineData("""{"name":"Nothing.count","type":"int","value":2}""", "Nothing.count", "no object of the map has Nothing.count")]
    public void A_bad_map_property_names_the_file_and_the_property(string property, string name, string says)
    {
        // An object without the field comes first: the camera's own complaint about the value must still be the one given.
        string path = maps.Write(ObjectLayer(Rect(1, Marker, 0, 0, 16, 16), Rect(2, Cam, 0, 0, 16, 16)), property);

        var e = Assert.Throws<LevelLoadException>(() => LevelLoader.Load(path));

        // Id 0 means that no single object is to blame. The message must then go straight from the
        // file name to the property, even though the bad value was meant for the camera, object 2.
        Assert.Equal(0, e.objectId);
        Assert.Equal(name, e.property);
        Assert.StartsWith($"test.tmj, property \"{name}\": ", e.Message);
        Assert.Contains(says, e.Message);
    }

    /// <summary>
    /// The whole map text is the test data here, because these faults lie in the parts that
    /// maps.Write would otherwise fill in correctly. Grid sizes are kept tiny so that the expected
    /// counts are plain: a data array of one tile in a 2x1 layer must be reported as 1 tiles for a
    /// 2x1 grid.
    /// </summary>
    [Theory]
    [InlineData("{ not json", "not valid JSON")]
    [InlineData("""{"orientation":"isometric","width":1,"height":1,"tilewidth":16,"tileheight":16,"layers":[]}""", "orientation \"isometric\"")]
    [InlineData("""{"orientation":"orthogonal","infinite":true,"width":1,"height":1,"tilewidth":16,"tileheight":16,"layers":[]}""", "infinite")]
    [InlineData("""{"orientation":"orthogonal","width":1,"height":1,"tilewidth":16,"tileheight":16,"layers":[{"type":"tilelayer","name":"L","width":1,"height":1,"encoding":"base64","compression":"lzma","data":"AAAA"}]}""", "Tile Layer Format")]
    [InlineData("""{"orientation":"orthogonal","width":1,"height":1,"tilewidth":16,"tileheight":16,"layers":[{"type":"tilelayer","name":"L","width":1,"height":1,"encoding":"base64","compression":"zlib","data":"AAAA"}]}""", "zlib data is damaged")]
    [InlineData("""{"orientation":"orthogonal","width":2,"height":1,"tilewidth":16,"tileheight":16,"layers":[{"type":"tilelayer","name":"L","width":2,"height":1,"encoding":"base64","data":"AAAA"}]}""", "0 tiles for a 2x1 grid")]
    [InlineData("""{"orientation":"orthogonal","infinite":false,"width":1,"height":1,"tilewidth":16,"tileheight":16,"layers":[{"type":"tilelayer","name":"L","width":1,"height":1,"chunks":[]}]}""", "untick Infinite")]
    [InlineData("""{"orientation":"orthogonal","width":2,"height":1,"tilewidth":16,"tileheight":16,"layers":[{"type":"tilelayer","name":"L","width":2,"height":1,"data":[1]}]}""", "1 tiles for a 2x1 grid")]
    [InlineData("""{"orientation":"orthogonal","width":1,"height":1,"tilewidth":16,"tileheight":16,"layers":[{"type":"tilelayer","name":"L","width":1,"height":1,"data":[5]}]}""", "tile 5 belongs to no tileset")]
    [InlineData("""{"orientation":"orthogonal","width":1,"height":1,"tilewidth":16,"tileheight":16,"tilesets":[{"firstgid":1,"source":7}],"layers":[]}""", "\"source\" must be text")]
    [InlineData("""{"orientation":"orthogonal","width":1,"height":1,"tilewidth":16,"tileheight":16,"tilesets":[{"firstgid":1,"name":"t","tilewidth":16,"tileheight":16,"image":false}],"layers":[]}""", "\"image\" must be text")]
    public void A_malformed_map_fails_with_the_file_named(string json, string says)
    {
        string path = Path.Combine(maps.dir, "broken.tmj");
        File.WriteAllText(path, json);

        var e = Assert.Throws<LevelLoadException>(() => LevelLoader.Load(path));

        // Even text that doesn't parse as JSON must come out as a LevelLoadException that starts
        // with the file name, not as the parser's own exception.
        Assert.StartsWith("broken.tmj", e.Message);
        Assert.Contains(says, e.Message);
    }

    /// <summary>
    /// The C library call that creates a named pipe. It returns 0 on success, which the test
    /// asserts before going on, and it needs a Unix-like system.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc")]
    static extern int mkfifo(string path, uint mode);

    [Fact]
    public void A_map_or_tileset_that_is_a_fifo_is_refused_without_waiting_on_it()
    {
        string map = Path.Combine(maps.dir, "fifo.tmj");
        // C# has no octal literals, so the permission bits are parsed from text: octal 600 is 384,
        // read and write for the owner.
        Assert.Equal(0, mkfifo(map, Convert.ToUInt32("600", 8)));
        string tileset = Path.Combine(maps.dir, "fifo.tsj");
        Assert.Equal(0, mkfifo(tileset, Convert.ToUInt32("600", 8)));
        string usesTileset = Path.Combine(maps.dir, "uses.tmj");
        File.WriteAllText(usesTileset, """{"orientation":"orthogonal","width":1,"height":1,"tilewidth":16,"tileheight":16,"tilesets":[{"firstgid":1,"source":"fifo.tsj"}],"layers":[]}""");

        // Opening a FIFO for reading blocks until something opens it for writing, and nothing here
        // does. The loads run on another thread so that a loader that blocks fails the test after
        // the time limit instead of hanging the whole run. The tuple is evaluated in order: the
        // map that is itself a pipe, then the ordinary map whose tileset is one.
        var loads = Task.Run(() => (
            Assert.Throws<LevelLoadException>(() => LevelLoader.Load(map)),
            Assert.Throws<LevelLoadException>(() => LevelLoader.Load(usesTileset))));
        // Wait gives false when the time runs out. If an assertion inside the task fails, Wait
        // throws that failure wrapped in an AggregateException.
        Assert.True(loads.Wait(TimeSpan.FromSeconds(10)), "the loader waited on a FIFO");

        Assert.StartsWith("fifo.tmj", loads.Result.Item1.Message);
        Assert.Contains("not a regular file", loads.Result.Item1.Message);
        // The second map is a regular file, so the complaint has to name the tileset it refers to.
        Assert.Contains("tileset \"fifo.tsj\" can't be read", loads.Result.Item2.Message);
    }

    [Fact]
    public void A_tile_past_the_end_of_its_tileset_or_rotated_is_refused()
    {
        // Tile numbers in a map start at the tileset's firstgid and 0 means empty, so a tileset of
        // two tiles starting at 1 covers 1 and 2, and 3 is the first number past its end.
        var past = Assert.Throws<LevelLoadException>(() => LevelLoader.Load(maps.Write(Tiles("Ground", "3,0,0,0, 0,0,0,0, 0,0,0,0"))));
        Assert.Contains("tile 3 is past the end of tileset \"tiny\"", past.Message);

        // Tiled stores flips as high bits in the tile number and expresses a quarter turn with the
        // diagonal one. Horizontal and vertical flips are accepted, as a later test shows; this
        // bit must be refused. The tile is second in the first row, hence column 1 row 0 in the
        // message.
        uint rotated = 1u | TiledReader.FlipDiagonal;
        var rot = Assert.Throws<LevelLoadException>(() => LevelLoader.Load(maps.Write(Tiles("Ground", $"0,{rotated},0,0, 0,0,0,0, 0,0,0,0"))));
        Assert.Contains("column 1 row 0: the tile is rotated", rot.Message);
    }

    [Fact]
    public void A_scene_whose_map_is_bad_logs_the_message_and_the_game_goes_on()
    {
        string path = maps.Write(ObjectLayer(Rect(4, "NoSuchPrefab", 0, 0, 16, 16)));
        maps.rt.scenes.Add("Broken", () => LevelLoader.Load(path));
        maps.rt.scenes.Add("Fine", () => new GameObject("Fine"));
        // A good scene runs first, so there is a game to go on when the broken one is asked for.
        maps.rt.scenes.LoadImmediately("Fine");

        SceneManager.LoadScene("Broken");
        // The failed load must not escape from Frame as an exception; it has to end up in the
        // runtime's error log with the loader's full message.
        maps.rt.Frame(1f / 60f);

        Assert.Contains(maps.rt.log.errors, l => l.Contains("test.tmj, object 4: unknown prefab \"NoSuchPrefab\""));
        // This call is a check in itself: the test fails if the frame after the failed load
        // throws.
        maps.rt.Frame(1f / 60f);
    }

    // ---- terrain ---------------------------------------------------------------------------

    [Fact]
    public void Terrain_merges_runs_along_rows_then_equal_runs_down_columns()
    {
        // ##..##
        // ##..##
        // ######
        // .#....
        bool[] g =
        {
            true, true, false, false, true, true,
            true, true, false, false, true, true,
            true, true, true, true, true, true,
            false, true, false, false, false, false,
        };

        // The grid is row by row from the top, 6 wide and 4 high. Row r fills y from -(r+1) to -r,
        // and a rectangle is given by its left and bottom edges. Rows 0 and 1 have the same two
        // runs, so these join into boxes 2 high with bottom -2; row 2 has one run of 6, which
        // matches neither tower and stays apart.
        var rects = TerrainMerge.Merge(g, 6, 4);

        Assert.Equal(new[]
        {
            new RectF(0, -2, 2, 2), new RectF(4, -2, 2, 2), // the two towers, each one box
            new RectF(0, -3, 6, 1),                          // the full row
            new RectF(1, -4, 1, 1),
        }, rects);
        // The area must equal the number of filled cells, 4 + 4 + 6 + 1 = 15. A cell covered twice
        // or left out would change the sum.
        Assert.Equal(15, rects.Sum(r => r.width * r.height));
        // A grid with no filled cell gives an empty result.
        Assert.Empty(TerrainMerge.Merge(new bool[6], 3, 2));
    }

    [Fact]
    public void A_map_and_its_tileset_saved_with_a_byte_order_mark_read_as_without_one()
    {
        var withMark = new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: true);
        File.WriteAllText(Path.Combine(maps.dir, "tiny.tsj"), """
            {"columns":2,"image":"tiny.png","imageheight":16,"imagewidth":32,"margin":0,"name":"tiny","spacing":0,
             "tilecount":2,"tileheight":16,"tilewidth":16,"type":"tileset"}
            """, withMark);
        string path = maps.Write(Tiles("Ground", "1,1,0,0, 0,0,0,0, 2,2,2,2"));
        // ReadAllText drops any mark it finds, so writing the text back with this encoding leaves
        // exactly one at the start.
        File.WriteAllText(path, File.ReadAllText(path), withMark);
        // Guards the test itself: 0xEF is the first byte of the UTF-8 mark, and without it the
        // load below would prove nothing.
        Assert.Equal(0xEF, File.ReadAllBytes(path)[0]);

        var map = TiledReader.Load(path);

        Assert.Equal(4, map.width);
        Assert.Equal("tiny", map.tilesets.Single().name);
    }

    [Fact]
    public void Plank_tiles_of_the_solid_layer_become_a_one_way_terrain_beside_the_solid_one()
    {
        // Replaces the tileset before the map is loaded. Ids inside a tileset count from 0 while
        // the map counts from firstgid, so the tile with id 0, marked oneway, is number 1 in the
        // layer and the plain one is number 2.
        File.WriteAllText(Path.Combine(maps.dir, "tiny.tsj"), """
            {"columns":2,"image":"tiny.png","imageheight":16,"imagewidth":32,"margin":0,"name":"tiny","spacing":0,
             "tilecount":2,"tiledversion":"1.8.2","tileheight":16,"tilewidth":16,"type":"tileset","version":"1.8",
             "tiles":[{"id":0,"type":"oneway"}]}
            """);
        maps.LoadScene(maps.Write(Tiles("Ground", "1,1,0,0, 0,0,0,0, 2,2,2,2")));

        var terrains = maps.rt.allObjects.Single(o => o.name == "Ground").GetComponents<TerrainCollider2D>();
        Assert.Equal(2, terrains.Length);
        var solid = terrains.Single(t => !t.oneWay);
        var planks = terrains.Single(t => t.oneWay);
        // The four plain tiles fill the bottom row, so their box has its bottom at -3; the two
        // planks in the top row give a box 2 wide at -1. Neither collider may contain the other's
        // tiles.
        Assert.Equal(new[] { new RectF(0, -3, 4, 1) }, solid.rects);
        Assert.Equal(new[] { new RectF(0, -1, 2, 1) }, planks.rects);
    }

    [Fact]
    public void The_solid_layer_becomes_terrain_on_the_ground_layer_and_other_layers_only_draw()
    {
        // Covers the ways a layer is judged solid: Back is not, Ground is by its name, Ledges is
        // because its solid property says so, and the last layer is not, since solid set to false
        // outweighs the name Ground.
        string path = maps.Write(
            Tiles("Back", "2,2,2,2, 2,2,2,2, 2,2,2,2") + "," +
            Tiles("Ground", "0,0,0,0, 1,1,0,2, 1,1,1,1") + "," +
            Tiles("Ledges", "1,0,0,0, 0,0,0,0, 0,0,0,0", Prop("solid", "bool", "true")) + "," +
            Tiles("Ground", "1,0,0,0, 0,0,0,0, 0,0,0,0", Prop("solid", "bool", "false")).Replace("\"id\":1", "\"id\":3"));

        maps.LoadScene(path);

        var layers = maps.rt.allObjects.Where(o => o.GetComponent<TileLayer>() != null).ToList();
        Assert.Equal(new[] { "Back", "Ground", "Ledges", "Ground" }, layers.Select(o => o.name));
        Assert.Null(layers[0].GetComponent<TerrainCollider2D>());
        Assert.Null(layers[3].GetComponent<TerrainCollider2D>());
        var ground = layers[1].GetComponent<TerrainCollider2D>();
        Assert.Equal(GameLayers.ground, layers[1].layer);
        // The middle row, 1,1,0,2, is split by its gap into a run of 2 and a run of 1. The
        // rectangles are relative to the layer's object, which sits at y = 3, so the bottom row at
        // -3 rests on world y = 0.
        Assert.Equal(new[] { new RectF(0, -2, 2, 1), new RectF(3, -2, 1, 1), new RectF(0, -3, 4, 1) }, ground.rects);
        Assert.Equal(new[] { new RectF(0, -1, 1, 1) }, layers[2].GetComponent<TerrainCollider2D>().rects);
        // The grid hangs from its top-left corner: the map's top edge is y = 3.
        Assert.Equal(new Vector3(0, 3, 0), layers[1].transform.position);
    }

    [Fact]
    public void Tiles_keep_their_number_and_flips_and_share_one_sprite_per_tile()
    {
        uint flippedH = 2u | TiledReader.FlipHorizontal, flippedV = 1u | TiledReader.FlipVertical;
        maps.LoadScene(maps.Write(Tiles("Ground", $"{flippedH},1,0,{flippedV}, 0,0,0,0, 0,0,0,0")));

        var tl = maps.Placed("Ground").GetComponent<TileLayer>();
        // The flip bits must be gone from the stored numbers and kept apart in flips, where 1 is
        // horizontal and 2 is vertical. The empty cell stays 0 in both.
        Assert.Equal(new[] { 2, 1, 0, 1 }, tl.tiles[..4]);
        Assert.Equal(new byte[] { 1, 0, 0, 2 }, tl.flips[..4]);
        // The sprite list counts from 0 while tile numbers start at 1, so number 2 is entry 1, the
        // right half of the 32-pixel image.
        Assert.Equal(new RectInt(16, 0, 16, 16), tl.tileset[1].rect);
        Assert.Equal(new RectInt(0, 0, 16, 16), tl.tileset[0].rect);
        Assert.Same(tl.tileset[0].texture, tl.tileset[1].texture);
        Assert.Equal(new Vector2(1, 1), tl.tileset[0].size);
    }

    // ---- coordinates -----------------------------------------------------------------------

    [Fact]
    public void Objects_land_at_their_centre_in_world_units_with_y_up()
    {
        // Map 4x3 tiles = 64x48 pixels. World y = 3 - pixel y / 16.
        string tileObject = """{"id":3,"name":"Tile","type":"","gid":2,"x":32,"y":48,"width":16,"height":16,"rotation":0,"visible":true}""";
        string path = maps.Write(ObjectLayer(
            Rect(1, Box, 16, 0, 32, 16).Replace("\"name\":\"\"", "\"name\":\"Wide\""),
            Point(2, Marker, 8, 40).Replace("\"name\":\"\"", "\"name\":\"Dot\""),
            tileObject,
            Rect(4, Marker, 0, 0, 32, 16).Replace("\"rotation\":0", "\"rotation\":90").Replace("\"name\":\"\"", "\"name\":\"Turned\"")));

        maps.LoadScene(path);

        // A rectangle: top-left anchor, so its centre is half its size right and down.
        Assert.Equal(new Vector3(2f, 2.5f, 0f), maps.Placed("Wide").transform.position);
        // The 32 by 16 pixel rectangle also sets the collider's size: 2 by 1 units.
        Assert.Equal(new Vector2(2f, 1f), maps.Placed("Wide").GetComponent<BoxCollider2D>().size);
        // A point keeps the prefab's own depth.
        Assert.Equal(new Vector3(0.5f, 0.5f, 5f), maps.Placed("Dot").transform.position);
        // A tile object: bottom-left anchor, and its class comes from its tile when it has none.
        var tile = maps.Placed("Tile");
        // Anchored at pixel (32, 48), its centre is 8 right and 8 up, at (40, 40): x = 40 / 16 =
        // 2.5 and y = 3 - 40 / 16 = 0.5.
        Assert.Equal(new Vector3(2.5f, 0.5f, 5f), tile.transform.position);
        Assert.NotNull(tile.GetComponent<Probe>());
        // Rotated 90° clockwise about its top-left corner: the centre swings down-left.
        var turned = maps.Placed("Turned").transform;
        // Unrotated, the centre is 16 right and 8 down of the corner. A clockwise quarter turn
        // makes that 8 left and 16 down, so x = -8 / 16 = -0.5 and y = 3 - 16 / 16 = 2. Clockwise
        // on the map is a negative angle with y up.
        Assert.Equal(-0.5f, turned.position.X, 4);
        Assert.Equal(2f, turned.position.Y, 4);
        Assert.Equal(-90f, NormalisedZ(turned), 3);
    }

    /// <summary>
    /// Brings an angle from 0 to 360 into the range above -180 up to 180, so that a turn reported
    /// as 270 compares equal to -90; 180 itself stays as it is.
    /// </summary>
    static float NormalisedZ(Transform t)
    {
        float z = t.eulerAngles.Z;
        return z > 180 ? z - 360 : z;
    }

    [Fact]
    public void Objects_without_a_name_keep_the_prefab_name_and_optional_unknown_prefabs_are_skipped()
    {
        // Object 2 names an unknown prefab but is optional, so it is dropped and its property,
        // which would otherwise be a fault, is not complained about. Object 3 is optional too, but
        // its prefab exists, so it must still be placed.
        string path = maps.Write(ObjectLayer(
            Rect(1, Box, 0, 0, 16, 16),
            Rect(2, "LevelEndNotYetBuilt", 0, 0, 16, 16, Prop("optional", "bool", "true") + "," + Prop("Whatever.field", "int", "1")),
            Rect(3, Marker, 0, 0, 16, 16, Prop("optional", "bool", "true"))));

        // The plan is made separately to see which map ids were skipped, since the loaded scene
        // has no trace of them.
        var plan = LevelLoader.Plan(TiledReader.Load(path));
        maps.LoadScene(path);

        Assert.Equal(new[] { 2 }, plan.skippedObjects);
        Assert.NotNull(maps.Placed("TestBox"));
        Assert.NotNull(maps.Placed("TestMarker"));
    }

    // ---- overrides -------------------------------------------------------------------------

    [Fact]
    public void Properties_override_fields_of_every_kind_on_the_placed_copy_only()
    {
        string props = string.Join(",",
            Prop("Probe.count", "int", "5"),
            Prop("Probe.speed", "float", "2.5"),
            Prop("Probe.flag", "bool", "true"),
            Prop("Probe.label", "string", "\"hello\""),
            Prop("Probe.tint", "color", "\"#80ff0000\""),
            Prop("Probe.offset", "string", "\"1.5, -2\""),
            Prop("Probe.mood", "string", "\"angry\""),
            Prop("Probe.friend", "object", "2"),
            Prop("Probe.anchor", "object", "2"),
            Prop("Probe.other", "object", "3"),
            Prop("BoxCollider2D.isTrigger", "bool", "false"),
            Prop("Collider2D.friction", "float", "0"));
        // Object 1 refers to objects 2 and 3, which come after it in the map, so references have
        // to work whatever the order of the objects.
        string path = maps.Write(ObjectLayer(
            Rect(1, Box, 0, 0, 16, 16, props).Replace("\"name\":\"\"", "\"name\":\"Main\""),
            Point(2, Marker, 0, 0).Replace("\"name\":\"\"", "\"name\":\"Friend\""),
            Point(3, Eyed, 0, 0, Prop("Head/Eye/Probe.label", "string", "\"eye\"")).Replace("\"name\":\"\"", "\"name\":\"Other\"")));

        maps.LoadScene(path);

        var probe = maps.Placed("Main").GetComponent<Probe>();
        Assert.Equal(5, probe.count);
        Assert.Equal(2.5f, probe.speed);
        Assert.True(probe.flag);
        Assert.Equal("hello", probe.label);
        // Tiled writes colours with alpha first: 80 is the alpha, 128 of 255, then ff for red and
        // 00 for green and blue.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), probe.tint);
        Assert.Equal(new Vector2(1.5f, -2f), probe.offset);
        Assert.Equal(Probe.Mood.angry, probe.mood);
        Assert.Same(maps.Placed("Friend"), probe.friend);
        // The same id, 2, gives the object, its transform or one of its components, depending on
        // the type of the field it is assigned to.
        Assert.Same(maps.Placed("Friend").transform, probe.anchor);
        Assert.Same(maps.Placed("Other").GetComponent<Probe>(), probe.other);
        var box = maps.Placed("Main").GetComponent<BoxCollider2D>();
        Assert.False(box.isTrigger);
        // The property was written as Collider2D.friction but is read from a BoxCollider2D, so a
        // component can also be addressed by its base type.
        Assert.Equal(0f, box.friction);
        var eye = maps.Placed("Other").transform.GetChild(0).GetChild(0).GetComponent<Probe>();
        Assert.Equal("eye", eye.label);
        // The path Head/Eye/Probe.label must reach the child alone; the Probe on the root keeps
        // its default label.
        Assert.Equal("default", maps.Placed("Other").GetComponent<Probe>().label);

        // The prefab itself is untouched, so the next level starts from its defaults.
        var template = Prefabs.Get(Box).GetComponent<Probe>();
        Assert.Equal(1, template.count);
        Assert.Null(template.friend);
        Assert.True(Prefabs.Get(Box).GetComponent<BoxCollider2D>().isTrigger);
    }

    [Fact]
    public void Camera_limits_come_from_the_map_properties()
    {
        // Two limits use the short names and smoothing uses the Component.field form, so one load
        // covers both ways a map property reaches the camera.
        string path = maps.Write(ObjectLayer(Point(1, Cam, 0, 0)),
            Prop("cameraMinX", "float", "10") + "," + Prop("cameraMaxX", "float", "190.5") + "," + Prop("CamerController.smoothing", "float", "3"));

        maps.LoadScene(path);

        var cam = maps.Placed("TestCamera").GetComponent<CamerController>();
        Assert.Equal(10f, cam.min_X);
        Assert.Equal(190.5f, cam.max_X);
        Assert.Equal(3f, cam.smoothing);
        Assert.Equal(-10f, cam.transform.position.Z);
    }

    [Fact]
    public void Field_values_are_in_place_before_the_components_wake()
    {
        maps.LoadScene(maps.Write(ObjectLayer(Rect(1, Box, 0, 0, 16, 16, Prop("Probe.count", "int", "9")))));

        // Setting the fields after the object has woken would leave the prefab's default in
        // countAtAwake instead of 9.
        Assert.Equal(9, maps.Placed("TestBox").GetComponent<Probe>().countAtAwake);
    }

    [Fact]
    public void Every_map_of_a_folder_becomes_a_scene_named_after_its_file()
    {
        maps.Write(ObjectLayer(Point(1, Marker, 0, 0)), name: "Meadow.tmj");
        maps.Write(ObjectLayer(Point(1, Box, 0, 0)), name: "Cave.tmj");

        LevelScenes.Register(maps.rt, maps.dir);
        maps.rt.scenes.LoadImmediately("Meadow");

        // Cave is registered along with Meadow although it isn't the scene being loaded; the scene
        // name is the file name without its extension.
        Assert.Contains("Cave", maps.rt.scenes.names);
        Assert.Equal("Meadow", SceneManager.GetActiveScene().name);
        Assert.NotNull(maps.Placed("TestMarker"));
    }
}
