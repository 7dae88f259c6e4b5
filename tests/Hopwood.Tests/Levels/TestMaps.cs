/*
 * Builds tiny map files in a temporary folder and loads them through LevelLoader into a fresh
 * GameRuntime, so a test can check what the loader makes of known input. The constructor registers
 * the test prefabs and writes the tile image and tileset that maps refer to. A test then joins
 * JSON pieces from the static helpers, passes them to Write, hands the path to LoadScene and picks
 * out the results with Placed. The prefab registration is shared by the whole process, while the
 * folder and the runtime belong to one TestMaps, and Dispose deletes the folder.
 */
using System.Numerics;
using Hopwood.Engine;
using Hopwood.Engine.Graphics;
using Hopwood.Content;
using Hopwood.Core;

namespace Hopwood.Tests.Levels;

/// <summary>A component with one field of every kind a map can set.</summary>
public sealed class Probe : Component
{
    public enum Mood { calm, angry }

    /// <summary>
    /// The starting values matter: 1, 1, "default" and white let a test tell a field the map left
    /// alone from one it set to zero or empty.
    /// </summary>
    public int count = 1;
    public float speed = 1f;
    public bool flag;
    public string label = "default";
    public Color tint = Color.white;
    public Vector2 offset;
    public Mood mood;
    public GameObject friend;
    public Transform anchor;
    public Probe other;
    public Hopwood.Engine.Audio.AudioClip tune;
    public int[] unsupported = Array.Empty<int>();
    public readonly int fixedValue = 3;
    [NonSerialized] public int hidden;
    /// <summary>
    /// Copies count as Awake sees it, which shows whether map values were in place before Awake
    /// ran. With count set to 7 by a map, 7 here means set before, 1 means set after, and -1 means
    /// Awake never ran.
    /// </summary>
    [NonSerialized] public int countAtAwake = -1;

    protected override void Awake() => countAtAwake = count;
}

/// <summary>
/// Test-only prefabs and a scratch folder of tiny maps, so the loader is checked without the game's own prefabs.
/// Tile image: two 16x16 tiles side by side.
/// </summary>
public sealed class TestMaps : IDisposable
{
    public const string Box = "LevelTest.Box";
    public const string Marker = "LevelTest.Marker";
    public const string Eyed = "LevelTest.Eyed";
    public const string Cam = "LevelTest.Camera";

    /// <summary>
    /// Prefabs is a static registry but a TestMaps is made many times, so this flag lets only the
    /// first one register.
    /// </summary>
    static bool registered;

    public readonly string dir;
    public readonly GameRuntime rt;

    public TestMaps()
    {
        RegisterPrefabs();
        // The Guid gives each instance its own folder, so tests running side by side don't
        // overwrite each other's maps.
        dir = Path.Combine(Path.GetTempPath(), "hopwood-maps-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var tex = new Texture("tiny", 32, 16);
        // The two halves get different colours, so the tiles can be told apart: x 0 to 15 is the
        // first tile, 16 to 31 the second.
        for (int y = 0; y < 16; y++)
            for (int x = 0; x < 32; x++) tex.SetPixel(x, y, x < 16 ? 0x00FF00FFu : 0x8B4513FFu);
        Png.Save(tex, Path.Combine(dir, "tiny.png"));
        // Ids in a tileset count from 0, while layer data uses firstgid plus id. Write sets
        // firstgid to 1, so the number 2 in a layer means the tile with id 1, the one typed as the
        // marker prefab; 0 is an empty cell.
        File.WriteAllText(Path.Combine(dir, "tiny.tsj"), """
            {"columns":2,"image":"tiny.png","imageheight":16,"imagewidth":32,"margin":0,"name":"tiny","spacing":0,
             "tilecount":2,"tiledversion":"1.8.2","tileheight":16,"tilewidth":16,"type":"tileset","version":"1.8",
             "tiles":[{"id":1,"type":"LevelTest.Marker"}]}
            """);
        rt = new GameRuntime(seed: 1);
        rt.log.echoToConsole = false;
    }

    public void Dispose()
    {
        // A folder still in use doesn't fail a test that has already passed; exceptions other than
        // IOException still come through.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    static void RegisterPrefabs()
    {
        if (registered) return;
        registered = true;
        Prefabs.Register(Box, () =>
        {
            var t = GameObject.CreateTemplate("TestBox");
            t.AddComponent<BoxCollider2D>().isTrigger = true;
            t.AddComponent<Probe>();
            return t;
        });
        Prefabs.Register(Marker, () =>
        {
            var t = GameObject.CreateTemplate("TestMarker");
            // A depth other than 0 in the template makes it visible whether placing the object
            // keeps or overwrites the prefab's z.
            t.transform.localPosition = new Vector3(0, 0, 5f);
            t.AddComponent<Probe>();
            return t;
        });
        Prefabs.Register(Eyed, () =>
        {
            var t = GameObject.CreateTemplate("TestEyed");
            t.AddComponent<Probe>();
            // The second Probe sits two levels below the root, so one prefab has the same
            // component at two depths.
            t.CreateChild("Head").CreateChild("Eye").AddComponent<Probe>();
            return t;
        });
        Prefabs.Register(Cam, () =>
        {
            var t = GameObject.CreateTemplate("TestCamera");
            t.transform.localPosition = new Vector3(0, 0, -10f);
            t.AddComponent<CamerController>();
            return t;
        });
    }

    /// <summary>Writes a 4x3 map with the given layers (JSON array items) and map properties; answers its path.</summary>
    public string Write(string layers, string mapProperties = "", string name = "test.tmj")
    {
        // The comma is part of the text, so with no properties the whole entry vanishes and the
        // JSON stays valid.
        string props = mapProperties.Length > 0 ? $"\"properties\":[{mapProperties}]," : "";
        string path = Path.Combine(dir, name);
        File.WriteAllText(path, $$"""
            {"compressionlevel":-1,"height":3,"width":4,"infinite":false,"orientation":"orthogonal","renderorder":"right-down",
             "tiledversion":"1.8.2","tileheight":16,"tilewidth":16,"type":"map","version":"1.8","nextlayerid":9,"nextobjectid":99,
             {{props}}
             "tilesets":[{"firstgid":1,"source":"tiny.tsj"}],
             "layers":[{{layers}}]}
            """);
        return path;
    }

    public static string ObjectLayer(params string[] objects) =>
        "{\"id\":2,\"name\":\"Things\",\"type\":\"objectgroup\",\"draworder\":\"topdown\",\"opacity\":1,\"visible\":true,\"x\":0,\"y\":0,\"objects\":["
        + string.Join(",", objects) + "]}";

    /// <summary>
    /// The data is a bare comma-separated list of tile numbers, row by row: 12 of them for the
    /// fixed 4x3 size.
    /// </summary>
    public static string Tiles(string name, string data, string properties = "") =>
        "{\"id\":1,\"name\":\"" + name + "\",\"type\":\"tilelayer\",\"width\":4,\"height\":3,\"x\":0,\"y\":0,\"opacity\":1,\"visible\":true,"
        + Props(properties) + "\"data\":[" + data + "]}";

    /// <summary>A rectangle object at (x, y) pixels, size w x h, with optional properties.</summary>
    public static string Rect(int id, string type, float x, float y, float w, float h, string properties = "") =>
        "{\"id\":" + id + ",\"name\":\"\",\"type\":\"" + type + "\",\"x\":" + x + ",\"y\":" + y + ",\"width\":" + w + ",\"height\":" + h
        + ",\"rotation\":0,\"visible\":true" + (properties.Length > 0 ? ",\"properties\":[" + properties + "]" : "") + "}";

    public static string Point(int id, string type, float x, float y, string properties = "") =>
        "{\"id\":" + id + ",\"name\":\"\",\"type\":\"" + type + "\",\"point\":true,\"x\":" + x + ",\"y\":" + y
        + ",\"width\":0,\"height\":0,\"rotation\":0,\"visible\":true" + (properties.Length > 0 ? ",\"properties\":[" + properties + "]" : "") + "}";

    /// <summary>
    /// The value goes in as raw JSON, so a string must bring its own quotes: 3 for a number,
    /// "\"hi\"" for text.
    /// </summary>
    public static string Prop(string name, string type, string jsonValue) =>
        "{\"name\":\"" + name + "\",\"type\":\"" + type + "\",\"value\":" + jsonValue + "}";

    static string Props(string properties) => properties.Length > 0 ? "\"properties\":[" + properties + "]," : "";

    /// <summary>Loads a map as the scene "Test" and answers the scene's objects by name.</summary>
    public void LoadScene(string path)
    {
        // The number of scenes so far is added to the name, so one runtime can load several maps;
        // the next line takes the last name, the one just added.
        rt.scenes.Add("Test" + rt.scenes.names.Count, () => LevelLoader.Load(path));
        rt.scenes.LoadImmediately(rt.scenes.names[^1]);
    }

    /// <summary>
    /// Returns the first living object of that name and fails the test when there is none, so
    /// callers needn't check for null.
    /// </summary>
    public GameObject Placed(string name)
    {
        foreach (var o in rt.allObjects) if (o.name == name && o.isAlive) return o;
        throw new Xunit.Sdk.XunitException($"no object \"{name}\" in the scene");
    }
}
