/*
 * Checks the shipped maps in three ways: read as data through TiledReader and LevelLoader.Plan,
 * run headless through LevelRun, and played by replay scripts to the checkpoints and the exit. The
 * theories take their map names from the levels folder, so a new map is covered without an edit
 * here. One test hands the maps to the external rasterizer, and its attribute decides beforehand
 * whether to skip it. The last tests need no level: they feed ReplayScript short texts and check
 * its error messages and the frame on which each control changes.
 */
using System.Diagnostics;
using System.Numerics;
using Hopwood.Content;
using Hopwood.Core;
using Hopwood.Engine;

namespace Hopwood.Tests.Levels;

/// <summary>Runs only where Debian's tmxrasterizer (package tiled) is installed; on CI (CI=true) its absence fails.</summary>
public sealed class TmxRasterizerFactAttribute : FactAttribute
{
    /// <summary>
    /// Skip is settled when the attribute is constructed, before the test runs. With CI set to
    /// exactly "true" (the comparison is case-sensitive) it stays unset, so the test starts and
    /// fails on its own null check.
    /// </summary>
    public TmxRasterizerFactAttribute()
    {
        if (ShippedLevelTests.Rasterizer == null && Environment.GetEnvironmentVariable("CI") != "true")
            Skip = "tmxrasterizer is not installed (apt-get install tiled); CI=true makes this a failure";
    }
}

public class ShippedLevelTests
{
    /// <summary>
    /// Must stay above levelsDir: static initializers run in textual order, and levelsDir is built
    /// from this value.
    /// </summary>
    static readonly string repo = Replays.repo;
    static readonly string levelsDir = Path.Combine(repo, "src", "Hopwood", "content", "levels");

    /// <summary>
    /// Takes the first match in PATH order, or null when no folder holds the program. Empty entries
    /// are skipped, since combining one with the name would give a relative path and look in the
    /// current directory.
    /// </summary>
    internal static string Rasterizer
    {
        get
        {
            foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
                if (dir.Length > 0 && File.Exists(Path.Combine(dir, "tmxrasterizer"))) return Path.Combine(dir, "tmxrasterizer");
            return null;
        }
    }

    /// <summary>
    /// Ordinal order keeps the cases the same on every file system and culture; it puts Level10
    /// between Level1 and Level2.
    /// </summary>
    static string[] MapNames => Directory.GetFiles(levelsDir, "*" + LevelScenes.MapExtension)
        .Select(Path.GetFileNameWithoutExtension).OrderBy(n => n, StringComparer.Ordinal).ToArray();

    public static TheoryData<string> Maps => new(MapNames);

    /// <summary>The maps a player plays (they place a spawner); the others are films, tested on their own.</summary>
    public static TheoryData<string> PlayableMaps => new(MapNames.Where(m =>
        LevelLoader.Plan(TiledReader.Load(Path.Combine(levelsDir, m + LevelScenes.MapExtension))).placements.Any(p => p.prefab == "PlayerSpawner")));

    [Fact]
    public void The_game_ships_the_first_level() => Assert.Contains("Level1", MapNames);

    [Theory]
    [MemberData(nameof(PlayableMaps))]
    public void A_shipped_level_loads_headless_and_its_player_starts_on_the_ground(string scene)
    {
        using var run = new LevelRun(scene);
        // The asserts judge the state after 60 frames: the player must have landed by then, and an
        // error logged on the way fails the test.
        run.Run(60);

        Assert.Empty(run.rt.log.errors);
        Assert.Equal(scene, SceneManager.GetActiveScene().name);
        var player = run.player;
        Assert.NotNull(player);
        Assert.Equal(Hopwood.Player.PlayerState.OnGround, player.state);
        Assert.NotNull(Camera.main);
    }

    [Fact]
    public void Level1_holds_what_the_first_level_teaches()
    {
        using var run = new LevelRun("Level1");
        // Counted in the map's plan and not in the running scene, so objects made or destroyed in
        // play can't shift the numbers.
        var placed = LevelLoader.Plan(TiledReader.Load(LevelScenes.MapPath("Level1"))).placements;
        int Count(string prefab) => placed.Count(p => p.prefab == prefab);

        // Minimums leave room to add more to the level; the exact counts below must be changed
        // together with the map.
        Assert.True(Count("Coin") >= 30, $"{Count("Coin")} coins");
        Assert.True(Count("Gem") >= 1);
        Assert.True(Count("Heart") >= 1);
        Assert.Equal(2, Count("CheckPoint"));
        Assert.Equal(1, Count("HiddenReward"));
        Assert.True(Count("PatrolEnemy") >= 3, $"{Count("PatrolEnemy")} walkers");
        Assert.Equal(1, Count("AppleSpawner"));
        Assert.Equal(1, Count("KillPlane"));
        Assert.True(Count("ParallaxLayer") >= 2);
        Assert.Equal(1, Count("PlayerSpawner"));

        // The camera stops half a view short of each end of the 200-tile map.
        var cam = GameObject.FindObjectOfType<CamerController>();
        // Half a view is 10 units and a tile is one unit wide, so the limits are 0 + 10 and 200 -
        // 10. A longer map moves the right limit.
        Assert.Equal(10f, cam.min_X);
        Assert.Equal(190f, cam.max_X);
        var ground = run.rt.allObjects.First(o => o.name == "Ground").GetComponent<TerrainCollider2D>();
        // Guards the merging of tiles into larger rectangles: with one rectangle per tile, 40
        // solid tiles would already break the bound.
        Assert.True(ground.rects.Count < 40, $"{ground.rects.Count} terrain rectangles");
    }

    /// <summary>Tiled shows a tile object with its tile's picture; the game builds the object's class. When the
    /// tilesets are renumbered the two drift apart, so the tile's class must name the prefab or one of its components.</summary>
    [Theory]
    [MemberData(nameof(Maps))]
    public void Tile_objects_show_the_picture_of_what_they_place(string scene)
    {
        var map = TiledReader.Load(Path.Combine(levelsDir, scene + LevelScenes.MapExtension));
        foreach (var layer in map.layers)
            foreach (var o in layer.objects)
            {
                // Gid 0 means the object has no tile picture, so there is nothing to compare; a
                // type that is no prefab is passed over as well.
                if (o.gid == 0 || !Prefabs.Has(o.type)) continue;
                // Tiled keeps flip flags in the top bits of a gid. Left in, they would make a
                // mirrored object look up a tile number that isn't there.
                uint gid = o.gid & TiledReader.GidMask;
                var ts = map.TilesetOf(gid);
                // Tile classes are stored by the number within the tileset: with a firstGid of
                // 101, gid 104 is tile 3.
                Assert.True(ts.tileTypes.TryGetValue((int)(gid - ts.firstGid), out var tileClass), $"object {o.id}: its tile {gid} has no class");
                var template = Prefabs.Get(o.type);
                // The class may also name a component on the prefab or on a child, inactive ones
                // included. GetType().Name is the exact class, so the name of a base class doesn't
                // match.
                bool matches = tileClass == o.type || template.GetComponentsInChildren<Component>(includeInactive: true).Any(c => c.GetType().Name == tileClass);
                Assert.True(matches, $"{scene}, object {o.id} places {o.type} but shows the tile of {tileClass}");
            }
    }

    [TmxRasterizerFact]
    public void Tiled_renders_every_shipped_map()
    {
        Assert.NotNull(Rasterizer);
        foreach (var m in MapNames)
        {
            string map = Path.Combine(levelsDir, m + LevelScenes.MapExtension);
            // The Guid keeps test runs on the same machine from sharing a picture file.
            string png = Path.Combine(Path.GetTempPath(), $"hopwood-{m}-{Guid.NewGuid():N}.png");
            var info = new ProcessStartInfo(Rasterizer) { RedirectStandardError = true, RedirectStandardOutput = true };
            info.ArgumentList.Add(map);
            info.ArgumentList.Add(png);
            // Qt's offscreen platform lets the program run without a display.
            info.Environment["QT_QPA_PLATFORM"] = "offscreen";
            using var p = Process.Start(info)!;
            string err = p.StandardError.ReadToEnd();
            p.WaitForExit(60_000);
            try
            {
                Assert.True(p.ExitCode == 0, $"tmxrasterizer {m}: exit {p.ExitCode}: {err}");
                // An exit code of 0 alone isn't enough; the picture must also have some content.
                Assert.True(new FileInfo(png).Length > 1000, $"tmxrasterizer wrote no picture of {m}");
            }
            finally { File.Delete(png); }
        }
    }

    // ---- the replay --------------------------------------------------------------------------

    [Fact]
    public void The_Level1_replay_passes_both_checkpoints_and_ends_alive_at_the_second()
    {
        using var run = new LevelRun("Level1");
        var script = Replays.Load("Level1");
        // Sorted from left to right, because the order of allObjects need not be the order in
        // which the player meets the flags.
        var flags = run.rt.allObjects.Where(o => o.GetComponent<CheckPoint>() != null).OrderBy(o => o.transform.position.X).ToArray();
        Assert.Equal(2, flags.Length);
        var reached = new List<Vector3>();

        // Goes on for 90 frames after the script's last line, so the player can come to rest
        // before the final asserts.
        while (run.frame <= script.lastFrame + 90)
        {
            run.Run(1, script);
            var cp = GameMangaer.instance.lastCheckPoint;
            // Records changes only: the respawn point is sampled after each frame and added when
            // it differs from the last one. Going back to an earlier flag would add a further
            // entry and fail the comparison below.
            if (reached.Count == 0 || reached[^1] != cp) reached.Add(cp);
            // Looked at in each frame, since a respawn could hide a death from a check made only
            // at the end.
            Assert.True(run.playerObject.activeInHierarchy, $"the player died at frame {run.frame}, at {run.playerObject.transform.position}");
        }

        // The exact sequence is start, first flag, second flag; a skipped checkpoint or a wrong
        // order fails.
        Assert.Equal(new[] { GameMangaer.instance.startSpawnPosition, flags[0].transform.position, flags[1].transform.position }, reached);
        var player = run.player;
        Assert.Equal(3, LevelManager.instance.healthCount);
        Assert.Equal(Hopwood.Player.PlayerState.OnGround, player.state);
        // Measured in X and Y only, so a difference in depth between player and flag doesn't
        // count.
        Assert.True(Vector2.Distance(new Vector2(player.transform.position.X, player.transform.position.Y),
            new Vector2(GameMangaer.instance.lastCheckPoint.X, GameMangaer.instance.lastCheckPoint.Y)) < 1f,
            $"the player stopped at {player.transform.position}, the respawn point is {GameMangaer.instance.lastCheckPoint}");
        Assert.True(GameMangaer.instance.coinCount >= 20, $"{GameMangaer.instance.coinCount} coins on the way");
    }

    [Fact]
    public void The_Level1_exit_replay_reaches_the_door_without_a_death()
    {
        using var run = new LevelRun("Level1");
        var script = Replays.Load("Level1-exit");
        // The run to the door takes about 28 s; the script ends at the last jump.
        run.PlayToExit(script, 60 * 40);
        // The way to the door opens the next level on the level page too.
        var unlocker = GameObject.FindObjectOfType<Hopwood.Progress.LevelUnlocker>();
        // The unlocker is looked up after the run, and the next line reads Level2 through the
        // catalogue that this component itself holds.
        Assert.NotNull(unlocker);
        Assert.True(unlocker.gameData.GetLevel("Level2").unlock, "Level1's run to the door left Level2 locked");
    }

    [Theory]
    [InlineData("10 down", "line 2: expected")]
    [InlineData("x down jump", "line 2: expected")]
    [InlineData("10 press jump", "line 2: \"press\" is neither")]
    [InlineData("10 down kick", "line 2: unknown control \"kick\"")]
    [InlineData("10 down key:Count", "line 2: unknown control \"key:Count\"")]
    [InlineData("3 down jump", "line 2: frame 3 comes before frame 5")]
    public void A_bad_replay_line_is_named(string line, string says)
    {
        var e = Assert.Throws<FormatException>(() => ReplayScript.Parse(new[] { "5 down right # run", line }, "r.txt"));
        Assert.Contains("r.txt " + says, e.Message);
    }

    [Fact]
    public void Replay_controls_press_and_release_on_their_frame()
    {
        // Blank and comment lines are ignored, and two lines may share a frame, as the two for
        // frame 2 do; only going backwards is refused.
        var script = ReplayScript.Parse(new[] { "# start", "0 down key:LeftShift", "2 down jump", "2 up key:LeftShift", "", "4 up jump" }, "r");
        var rt = new GameRuntime();
        rt.log.echoToConsole = false;
        var seen = new List<(bool shift, bool jump)>();
        for (int f = 0; f < 5; f++)
        {
            // Applied before the frame runs, so a control changes in the very frame its line
            // names.
            script.Apply(f, rt.input);
            rt.Frame(1f / 60f);
            seen.Add((Input.GetKey(KeyCode.LeftShift), Input.GetButton("Jump")));
        }
        // Shift is held in frames 0 and 1 and jump in frames 2 and 3: an "up" already counts as
        // released on its own frame.
        Assert.Equal(new[] { (true, false), (true, false), (false, true), (false, true), (false, false) }, seen);
    }
}
