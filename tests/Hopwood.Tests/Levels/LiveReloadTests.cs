using System.Text.Json.Nodes;
using Hopwood.Content;
using Hopwood.Core;
using Hopwood.Player;
using Hopwood.Tests.Screens;

namespace Hopwood.Tests.Levels;

/// <summary>A level whose map is saved while it runs, headless with the watcher switched on as a window run has it.</summary>
public class LiveReloadTests : IDisposable
{
    static readonly string fixtures = Path.Combine(Replays.repo, "tests", "Hopwood.Tests", "Levels", "custom");
    const int Width = 40, Height = 16, Dirt = 10;
    readonly ScreensWorld w = new(Hopwood.Engine.AdFill.nofill);
    readonly string map;

    public LiveReloadTests()
    {
        LiveReload.allowed = true;
        PlayerPrefs.SetInt(Hopwood.Engine.AdvertService.ConsentKey, 1);
        UserLevels.EnsureKit();
        map = Path.Combine(UserLevels.folder, "Meadow.tmj");
        File.Copy(Path.Combine(fixtures, "Meadow.tmj"), map);
    }

    public void Dispose()
    {
        LiveReload.allowed = false;
        w.Dispose();
    }

    // The map on disk with one more dirt tile at (column, row), rows from the top.
    void Save(int column, int row, bool broken = false)
    {
        var json = JsonNode.Parse(File.ReadAllText(map));
        json["layers"][0]["data"][row * Width + column] = Dirt;
        json["layers"][1]["objects"][6]["type"] = broken ? "Coyn" : "Coin";
        File.WriteAllText(map, json.ToJsonString());
    }

    static int TileAt(int column, int row) => GameObject.Find("Ground").GetComponent<TileLayer>().tiles[row * Width + column];

    static Vector3 PlayerAt => GameObject.FindWithTag("Player").transform.position;

    // Frames at 60 a second: enough for the watcher to poll and the level to load again.
    void Settle() => w.Run((int)(LiveReload.PollSeconds * 60) + 6);

    [Fact]
    public void A_saved_map_reloads_keeping_the_player_a_broken_one_keeps_the_old_level_and_a_fix_reloads()
    {
        Boot.RegisterScenes(w.rt);
        w.rt.scenes.LoadImmediately("Meadow");
        w.rt.input.SetKey(KeyCode.RightArrow, true);
        w.Run(50);
        w.rt.input.SetKey(KeyCode.RightArrow, false);
        w.Run(40);
        var state = GameMangaer.instance;
        state.powerType = PowerType.fire;
        state.isPoweredUp = true;
        state.appleCount = 3;
        LevelManager.instance.healthCount = 2;
        int coins = state.coinCount;
        Vector3 where = PlayerAt;
        Assert.True(where.X > 6f, $"the player should have walked right, is at {where}");

        // A new tile in the air: seen, and the player stays put with what they had.
        Save(20, 6);
        Settle();
        var watcher = LiveReload.instance;
        Assert.Equal(1, watcher.reloads);
        Assert.Equal(Dirt, TileAt(20, 6));
        Assert.True(Vector3.Distance(where, PlayerAt) < 0.1f, $"the player was at {where}, is at {PlayerAt}");
        Assert.Equal(2, LevelManager.instance.healthCount);
        Assert.Equal(PowerType.fire, state.powerType);
        Assert.Equal(3, state.appleCount);
        Assert.Equal(coins, state.coinCount);

        // A save that doesn't load: the old level runs on and the error names file, object and type.
        Save(21, 6, broken: true);
        Settle();
        Assert.Equal(1, watcher.reloads);
        Assert.StartsWith("Meadow.tmj, object 7: unknown prefab \"Coyn\"", watcher.error);
        Assert.True(watcher.errorPanel.activeInHierarchy);
        Assert.Equal(0, TileAt(21, 6));
        w.rt.input.SetKey(KeyCode.RightArrow, true);
        w.Run(10);
        w.rt.input.SetKey(KeyCode.RightArrow, false);
        w.Run(30);
        Assert.True(PlayerAt.X > where.X + 0.2f, "the old level should still play");
        where = PlayerAt;

        // Fixed, with a wall now where the player stands, saved while the game is paused (a maker in Tiled has
        // taken the focus): the error goes, the player is back at the start and the pause panel is up again.
        GameObject.FindObjectOfType<Hopwood.Screens.PauseScreen>().PauseButton();
        Save(21, 6);
        var json = JsonNode.Parse(File.ReadAllText(map));
        int column = (int)MathF.Floor(where.X), row = Height - 1 - (int)MathF.Floor(where.Y);
        json["layers"][0]["data"][row * Width + column] = Dirt;
        File.WriteAllText(map, json.ToJsonString());
        Settle();
        Assert.Equal(2, watcher.reloads);
        Assert.Null(watcher.error);
        Assert.False(watcher.errorPanel.activeInHierarchy);
        Assert.Equal(Dirt, TileAt(21, 6));
        Assert.True(PlayerAt.X < 5f, $"a player inside the new wall goes back to the start, is at {PlayerAt}");
        Assert.True(GameObject.FindObjectOfType<Hopwood.Screens.PauseScreen>().isPaused);
        Assert.Equal(0f, Time.timeScale);

        // A tileset the map uses, saved: the level reloads too.
        var pause = GameObject.FindObjectOfType<Hopwood.Screens.PauseScreen>();
        pause.Resume();
        string tileset = Path.Combine(UserLevels.folder, UserLevels.TilesetsFolder, "tiles.tsj");
        File.AppendAllText(tileset, "\n");
        Settle();
        Assert.Equal(3, watcher.reloads);

        // Switched off in the options: a save changes nothing while it stays off.
        GameSettings.current.liveReload = false;
        Save(22, 6);
        Settle();
        Assert.Equal(3, watcher.reloads);
        Assert.Equal(0, TileAt(22, 6));
    }
}
