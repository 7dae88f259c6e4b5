using System.Numerics;
using Hopwood.Audio;
using Hopwood.Content;
using Hopwood.Core;
using Hopwood.Engine;
using Hopwood.Progress;
using Hopwood.Screens;

namespace Hopwood.Tests.Levels;

/// <summary>The night castle of act 3 (Level7 to Level9): how the levels chain, what a player meets in them, and a
/// replay through each.</summary>
public class CastleLevelTests
{
    const float ViewTop = 13.625f;
    // A failed jump sends the player back to the last flag; the replay is quicker than a first-time player, so the
    // stretch between two flags (or the last flag and the door) stays well under the 40 s a player may lose.
    const float LongestStretchSeconds = 32f;

    public static TheoryData<string, string> Chain => new()
    {
        { "Level7", "Level8" },
        { "Level8", "Level9" },
        { "Level9", "Level10" },
    };

    [Theory]
    [MemberData(nameof(Chain))]
    public void Each_castle_level_is_built_to_be_played_and_leads_to_the_next(string scene, string next)
    {
        var map = TiledReader.Load(LevelScenes.MapPath(scene));
        var placed = LevelLoader.Plan(map).placements;
        int Count(string prefab) => placed.Count(p => p.prefab == prefab);

        Assert.InRange(Count("Coin"), 40, 65);
        Assert.True(Count("CheckPoint") >= 2, $"{scene}: {Count("CheckPoint")} flags");
        Assert.Equal(1, Count("HiddenReward"));
        Assert.True(Count("ParallaxLayer") >= 3, $"{scene}: {Count("ParallaxLayer")} backdrop layers");
        Assert.Contains(map.tilesets, t => t.name == "castle");
        // Where lava is new, the first pool of it comes just after a flag: a first slip costs seconds, not the level.
        if (scene == "Level7")
        {
            float firstLava = placed.Where(p => p.name == "Lava").Min(p => p.position.X);
            Assert.Contains(placed, p => p.prefab == "CheckPoint" && p.position.X < firstLava && p.position.X > firstLava - 12f);
            // Nor do hearts go before it: the way to the first lava holds no enemy that takes more than a stomp.
            var tough = placed.Where(p => p.position.X < firstLava && p.prefab is "SkeletonPatrol" or "SkeletonRunner" or "OgreEnemy").ToList();
            Assert.True(tough.Count == 0, $"{scene}: {string.Join(", ", tough.Select(p => $"{p.prefab} at x {p.position.X}"))} before the first lava");
        }

        using var run = new LevelRun(scene);
        run.Run(2);
        Assert.Equal(next, GameObject.FindObjectOfType<LevelEnd>().levelToLoad);
        Assert.Equal(next, GameObject.FindObjectOfType<LevelUnlocker>().levelToUnlock);
        Assert.Equal("music_castle", LevelManager.instance.levelTune?.name);

        // The camera stops half a view short of each end; kill plane, exit and unlock reach across what can be played.
        var cam = GameObject.FindObjectOfType<CamerController>();
        Assert.Equal(10f, cam.min_X);
        Assert.Equal(map.width - 10f, cam.max_X);
        Assert.Equal(8f, Camera.main.transform.position.Y);
        var killPlane = run.rt.allObjects.First(o => o.tag == "KillPlane").GetComponent<BoxCollider2D>();
        Assert.True(killPlane.size.X >= map.width, "the kill plane spans the map");
        foreach (var trigger in new Component[] { GameObject.FindObjectOfType<LevelEnd>(), GameObject.FindObjectOfType<LevelUnlocker>() })
        {
            var box = trigger.GetComponent<BoxCollider2D>();
            float centre = trigger.transform.position.Y + box.offset.Y;
            Assert.True(centre - box.size.Y / 2 <= 0f && centre + box.size.Y / 2 >= map.height,
                $"{scene}: {trigger.GetType().Name} spans {centre - box.size.Y / 2}..{centre + box.size.Y / 2}, not the map's height");
        }
    }

    [Theory]
    [MemberData(nameof(Chain))]
    public void The_replay_runs_the_level_to_its_door_and_the_save_opens_the_next(string scene, string next)
    {
        using var run = new LevelRun(scene);
        var script = Replays.Load(scene);
        // Prefab templates outlive the fresh catalogues each test starts with; in the game both are the run's one.
        var unlocker = GameObject.FindObjectOfType<LevelUnlocker>();
        unlocker.gameData = SaveLoad.instance.levelsData;
        var flags = new List<(int frame, Vector3 at)> { (0, GameMangaer.instance.lastCheckPoint) };
        float highest = float.MinValue, highestStand = float.MinValue;

        run.PlayToExit(script, script.lastFrame + 60 * 20, () =>
        {
            var player = run.playerObject;
            if (GameMangaer.instance.lastCheckPoint != flags[^1].at) flags.Add((run.frame, GameMangaer.instance.lastCheckPoint));
            highest = Math.Max(highest, player.transform.position.Y);
            if (run.player.state == Hopwood.Player.PlayerState.OnGround) highestStand = Math.Max(highestStand, player.transform.position.Y);
        });

        Assert.True(flags.Count >= 3, $"{scene}: the run passed {flags.Count - 1} flags");
        flags.Add((run.frame, default));
        for (int i = 1; i < flags.Count; i++)
        {
            float seconds = (flags[i].frame - flags[i - 1].frame) / 60f;
            Assert.True(seconds <= LongestStretchSeconds, $"{scene}: {seconds:F0} s from flag {i - 1} to the next stop");
        }
        // The run uses the height of the view: it stands high up, with its head in view, and a jump's crest from there
        // leaves the view only briefly.
        Assert.True(highestStand > 8f && highestStand < ViewTop - 2f, $"{scene}: the run stood at most at {highestStand}, the view shows up to {ViewTop}");
        Assert.True(highest < ViewTop + 2f, $"{scene}: the run rose to {highest}, far above the view's top {ViewTop}");

        // The way to the door opened the next level, in the run and in the save file.
        Assert.True(unlocker.gameData.GetLevel(next).unlock, $"{scene} left {next} locked");
        byte[] bytes = File.ReadAllBytes(Path.Combine(run.directory, "SaveData.dat"));
        Assert.True(SaveFile.TryDecode(bytes, bytes.Length, out SaveData data, out string reason), reason);
        int index = unlocker.gameData.levels.FindIndex(l => l._name == next);
        Assert.True(data.saveStateBool[index], $"the save keeps {next} locked");
    }

    [Theory]
    [InlineData("Level7", "music_castle")]
    [InlineData("Level3", "music_level")]
    public void A_level_plays_the_tune_of_its_world(string scene, string tune)
    {
        using var run = new LevelRun(scene);
        // The music player lives across scenes; the level started after it plays its tune on it.
        GameObject.Instantiate(Prefabs.Get("MusicManager"));
        run.rt.scenes.LoadImmediately(scene);
        run.Run(2);
        Assert.Equal(tune, MusicManager.instance.musicPlayer.clip.name);
        Assert.True(MusicManager.instance.musicPlayer.isPlaying);
    }
}
