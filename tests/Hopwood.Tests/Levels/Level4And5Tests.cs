using Hopwood.Audio;
using Hopwood.Content;
using Hopwood.Core;
using Hopwood.Engine;
using Hopwood.Objects;
using Hopwood.Progress;
using Hopwood.Screens;

namespace Hopwood.Tests.Levels;

/// <summary>The two mine levels of act 2: what a player meets in them, how they chain, and a replay through each.</summary>
public class Level4And5Tests
{

    [Theory]
    [InlineData("Level4", "Level5")]
    [InlineData("Level5", "Level6")]
    public void The_replay_reaches_the_exit_without_a_death_and_the_save_opens_the_next_level(string scene, string next)
    {
        using var run = new LevelRun(scene);
        var script = Replays.Load(scene);
        var exit = GameObject.FindObjectOfType<LevelEnd>();
        Assert.Equal(next, exit.levelToLoad);
        run.Run(1, script);
        // Templates are built once per test process and keep the catalogue of the first game made in it; in the
        // game there is only one. Point the trigger at this game's catalogue, the one its save manager writes.
        var catalogue = SaveLoad.instance.levelsData;
        GameObject.FindObjectOfType<LevelUnlocker>().gameData = catalogue;
        Assert.False(catalogue.GetLevel(next).unlock, $"{next} is open before the run");

        run.PlayToExit(script, script.lastFrame + 60 * 20);
        // The save on disk, not only the run's catalogue, has the next level open.
        byte[] bytes = File.ReadAllBytes(SaveLoad.savePath);
        Assert.True(SaveFile.TryDecode(bytes, bytes.Length, out SaveData saved, out string reason), reason);
        int index = catalogue.levels.FindIndex(l => l._name == next);
        Assert.True(saved.saveStateBool[index], $"the save leaves {next} locked");
    }

    [Theory]
    [InlineData("Level4")]
    [InlineData("Level5")]
    public void A_mine_level_shows_the_way_with_coins_keeps_setbacks_short_and_hides_a_reward(string scene)
    {
        var map = TiledReader.Load(LevelScenes.MapPath(scene));
        var placed = LevelLoader.Plan(map).placements;
        int Count(string prefab) => placed.Count(p => p.prefab == prefab);

        Assert.InRange(Count("Coin"), 40, 60);
        Assert.True(Count("HiddenReward") + Count("TileActivator") >= 1, "no hidden reward");
        Assert.True(Count("Gem") >= 1, "no gem on a side path");

        // From the spawner through each flag to the door, no stretch is longer than about 40 s of careful play
        // (at half the running speed).
        var stops = placed.Where(p => p.prefab is "PlayerSpawner" or "CheckPoint" or "LevelEnd")
            .Select(p => p.position.X).OrderBy(x => x).ToArray();
        Assert.True(stops.Length >= 4, $"{stops.Length - 2} checkpoints");
        for (int i = 1; i < stops.Length; i++)
            Assert.True(stops[i] - stops[i - 1] <= 40f * 2.5f, $"{stops[i] - stops[i - 1]} tiles between {stops[i - 1]} and {stops[i]}");

        // The floor of the map is deadly all the way along, and the camera keeps to the map.
        var kill = placed.Single(p => p.prefab == "KillPlane");
        Assert.True(kill.size.Value.X >= map.width, "the kill plane stops short of the map's end");
        Assert.True(kill.position.Y < 2f, "the kill plane is inside the view");
        using var run = new LevelRun(scene);
        var cam = GameObject.FindObjectOfType<CamerController>();
        Assert.Equal((10f, map.width - 10f), (cam.min_X, cam.max_X));
        Assert.Equal("music_mine", GameObject.FindObjectOfType<LevelManager>().levelTune.name);
    }

    [Theory]
    [InlineData("Level4")]
    [InlineData("Level5")]
    public void No_jump_clears_the_door_and_no_walk_leaves_the_map(string scene)
    {
        using var run = new LevelRun(scene);
        run.Run(2);
        var exit = GameObject.FindObjectOfType<LevelEnd>().GetComponent<BoxCollider2D>().bounds;
        var unlock = GameObject.FindObjectOfType<LevelUnlocker>().GetComponent<BoxCollider2D>().bounds;
        var cam = Camera.main;
        float viewBottom = cam.transform.position.Y - cam.orthographicSize, viewTop = cam.transform.position.Y + cam.orthographicSize;
        // The door stands on the floor, so its trigger may start there; upwards it goes past the view.
        Assert.True(exit.y <= viewBottom + 2f && exit.yMax >= viewTop, $"the exit spans {exit.y}..{exit.yMax}, the view {viewBottom}..{viewTop}");
        Assert.True(unlock.y <= viewBottom && unlock.yMax >= viewTop, $"the unlocker spans {unlock.y}..{unlock.yMax}");
        Assert.True(unlock.xMax < exit.x, "the next level opens before the door is reached");

        // Solid rock at both ends reaches from the floor to the ceiling.
        var map = TiledReader.Load(LevelScenes.MapPath(scene));
        var ground = map.layers.Single(l => l.name == "Ground");
        for (int row = 0; row < map.height; row++)
        {
            Assert.True(ground.data[row * map.width] != 0, $"row {row} is open at the left end");
            Assert.True(ground.data[row * map.width + map.width - 1] != 0, $"row {row} is open at the right end");
        }
        // ...and a ceiling runs along the top, so no double jump leaves over it.
        for (int col = 0; col < map.width; col++)
            Assert.True(ground.data[col] != 0, $"column {col} has no ceiling");
    }

    [Fact]
    public void The_mine_tune_plays_in_a_mine_level_and_again_after_a_respawn()
    {
        using var run = new LevelRun("Level4");
        GameObject.Instantiate(Prefabs.Get("MusicManager"));
        run.Run(3);
        var music = MusicManager.instance;
        // The level started before the run-wide player came; play it as a respawn does.
        LevelManager.instance.ResetPlayerData();
        Assert.Equal("music_mine", music.musicPlayer.clip.name);
        Assert.NotSame(music.levelMusic, music.musicPlayer.clip);
    }

    [Fact]
    public void Act_two_s_level_page_lists_its_levels_in_the_mines()
    {
        using var w = new Hopwood.Tests.Screens.ScreensWorld(Hopwood.Engine.AdFill.nofill);
        Boot.RegisterScenes(w.rt);
        w.rt.scenes.LoadImmediately("Act2");
        w.Run(2);
        var page = GameObject.FindObjectOfType<LoadLevel>();
        Assert.Equal(new[] { "Level4", "Level5", "Level6" }, page.levelButtons.Select(b => b.gameObject.name));
        var far = w.rt.allObjects.Single(o => o.name == "Far").GetComponent<Image>();
        Assert.Equal("bg_mine_far", far.sprite.name);
    }
}
