/*
 * Compares a level loaded through LoadAsync with the same level loaded at once: the objects built,
 * the error reported, and what becomes of a read that was abandoned. Each test writes a small map
 * file, registers it as the scene "Test" beside a bare "Menu" scene, and starts from the menu.
 * RunUntil steps frames until the asynchronous load is done, and Built turns the runtime's objects
 * into text that can be compared. The TestMaps instance owns the files and the runtime, and is
 * disposed after each test.
 */
using Hopwood.Content;
using Hopwood.Engine;
using static Hopwood.Tests.Levels.TestMaps;

namespace Hopwood.Tests.Levels;

/// <summary>A map loaded behind a loading panel is read on a worker while the panel shows: what is built, and how
/// it fails, must be what a load at once gives.</summary>
public class BackgroundLoadTests : IDisposable
{
    readonly TestMaps maps = new();

    public void Dispose() => maps.Dispose();

    /// <summary>
    /// markerX is in pixels at 16 to a tile, so 40 puts the marker at x 2.5 in the world and 56 at
    /// 3.5. The last test tells the two versions of the file apart by this.
    /// </summary>
    string WriteLevel(float markerX) =>
        maps.Write(Tiles("Ground", "1,1,1,1, 0,0,0,0, 1,1,0,0") + "," +
                   ObjectLayer(Rect(1, Box, 0, 0, 16, 16), Point(2, Marker, markerX, 8), Rect(3, Eyed, 32, 16, 16, 16)));

    GameRuntime Game(string path)
    {
        var rt = maps.rt;
        rt.scenes.Add("Menu", () => new GameObject("MenuRoot"));
        LevelScenes.AddMap(rt, "Test", path);
        rt.scenes.LoadImmediately("Menu");
        return rt;
    }

    /// <summary>
    /// Sorting by ordinal makes the list independent of the order in which objects were created;
    /// rounding to three decimals hides float noise.
    /// </summary>
    static List<string> Built(GameRuntime rt) =>
        rt.allObjects.Select(o => $"{o.name} {o.transform.position.X:0.###},{o.transform.position.Y:0.###} {o.GetComponents<Component>().Length}").OrderBy(s => s, StringComparer.Ordinal).ToList();

    static void RunUntil(GameRuntime rt, Func<bool> done)
    {
        // Gives up after 200 frames, so a load that never ends fails with a message instead of
        // hanging.
        for (int i = 0; i < 200 && !done(); i++) rt.Frame(1f / 60f);
        Assert.True(done(), "the load never finished");
    }

    [Fact]
    public void A_level_loaded_behind_the_panel_is_built_as_one_loaded_at_once()
    {
        string path = WriteLevel(40);
        var rt = Game(path);
        rt.scenes.LoadImmediately("Test");
        var atOnce = Built(rt);

        // Going back to the menu first clears the level built at once, so the second list comes
        // from the asynchronous load.
        rt.scenes.LoadImmediately("Menu");
        var op = rt.scenes.LoadAsync("Test");
        RunUntil(rt, () => op.isDone);

        Assert.Equal("Test", rt.scenes.activeScene.name);
        Assert.Equal(atOnce, Built(rt));
    }

    [Fact]
    public void A_map_that_cant_be_read_fails_behind_the_panel_as_it_fails_at_once()
    {
        string path = maps.Write(ObjectLayer(Rect(1, Box, 0, 0, 16, 16)));
        // The file is spoiled before the scene is registered, so both ways of loading meet the
        // same unreadable text.
        File.WriteAllText(path, "{ not a map");
        var rt = Game(path);
        var direct = Assert.Throws<SceneLoadException>(() => rt.scenes.LoadImmediately("Test"));
        rt.scenes.LoadImmediately("Menu");
        string failed = null, why = null;
        rt.scenes.sceneFailed += (scene, reason) => (failed, why) = (scene, reason);

        var op = rt.scenes.LoadAsync("Test");
        RunUntil(rt, () => op.isDone);

        Assert.Equal("Test", failed);
        // The direct load wraps the cause in a SceneLoadException, while the event passes on the
        // plain reason, hence the comparison with the inner message.
        Assert.Equal(direct.InnerException!.Message, why);
        Assert.Equal("Menu", rt.scenes.activeScene.name);
    }

    [Fact]
    public void A_read_that_another_load_overtook_is_not_used_later()
    {
        string path = WriteLevel(40);
        var rt = Game(path);
        // The panel starts reading the level, then the player goes elsewhere at once.
        rt.scenes.LoadAsync("Test");
        rt.scenes.Load("Menu");
        rt.Frame(1f / 60f);
        Assert.Equal("Menu", rt.scenes.activeScene.name);

        // The map changes before the level is next loaded: the new file is what gets built.
        WriteLevel(56);
        // The scene still holds the path it was registered with. A map kept from the abandoned
        // read would put the marker at 2.5 instead of 3.5.
        rt.scenes.LoadImmediately("Test");
        Assert.Contains(Built(rt), o => o.StartsWith("TestMarker 3.5,", StringComparison.Ordinal));
        Assert.DoesNotContain(Built(rt), o => o.StartsWith("TestMarker 2.5,", StringComparison.Ordinal));
    }
}
