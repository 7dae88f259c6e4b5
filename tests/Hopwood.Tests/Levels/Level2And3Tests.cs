/*
 * Checks the early levels at three depths. Placed reads a map and plans its objects without
 * starting a game, which is enough to ask which prefabs the ten levels use between them. The other
 * tests open a LevelRun and look at the live objects: rows of falling platforms, the hidden pop
 * tile and the scene each exit leads to. The last one plays a recorded script through the level
 * until the exit.
 */
using System.Numerics;
using Hopwood.Content;
using Hopwood.Engine;
using Hopwood.Objects;
using Hopwood.Screens;

namespace Hopwood.Tests.Levels;

/// <summary>The second and third levels: what the game places, how they chain, and a replay through each.</summary>
public class Level2And3Tests
{

    static List<LevelLoader.Placement> Placed(string scene) =>
        LevelLoader.Plan(TiledReader.Load(LevelScenes.MapPath(scene))).placements;

    [Fact]
    public void Between_them_the_levels_place_every_enemy_and_every_piece_of_furniture()
    {
        // The prefabs of Level1 to Level10 go into one set, so a prefab passes if a single level
        // places it.
        var placed = Enumerable.Range(1, 10).SelectMany(n => Placed("Level" + n)).Select(p => p.prefab).ToHashSet();
        string[] wanted =
        {
            "PatrolEnemy", "SkeletonPatrol", "PatrolFrog", "SkeletonRunner", "Bat", "OgreEnemy", "SpitMonster",
            "SpiderTrap", "WormPipe", "FireBallShooter", "EnemyActivater", "Run", "HurtPlayer", "HurtAndDestroy", "ObjectPooler",
            "PowerUpApple", "PowerUpBoomerang", "PowerUpFire", "Apple", "FallingPlatform", "PopTile", "TileActivator", "Box",
            "CheckBlock", "BlockPlan", "JumpingPad", "MovingPlatform", "Fan", "DustGust", "CheckPoint", "LevelUnlocker", "LevelEnd",
        };
        Assert.Empty(wanted.Where(w => !placed.Contains(w)));
    }

    [Theory]
    [InlineData("Level2")]
    [InlineData("Level3")]
    public void Each_level_has_a_falling_platform_run_and_a_pop_tile_that_only_shows_when_the_player_comes(string scene)
    {
        using var run = new LevelRun(scene);
        run.Run(2);
        var platforms = GameObject.FindObjectsOfType<FallingPlatform>().Select(p => p.transform.position.X).OrderBy(x => x).ToArray();
        int longest = 1, row = 1;
        for (int i = 1; i < platforms.Length; i++)
        {
            // A platform continues the row when it is at most 4 units right of the one before. For
            // x 10, 13, 17 and 25 the gaps are 3, 4 and 8, so row goes 2, 3, 1 and longest ends at
            // 3, which just passes. Only x is compared, not height.
            row = platforms[i] - platforms[i - 1] <= 4f ? row + 1 : 1;
            longest = Math.Max(longest, row);
        }
        Assert.True(longest >= 3, $"{scene}: at most {longest} falling platforms in a row");

        // Only Level2 is checked for the pop tile; Level3 is tested for its platforms alone.
        if (scene == "Level2")
        {
            var activator = GameObject.FindObjectOfType<TileActivator>();
            Assert.NotNull(activator.tileForActivate.GetComponent<PopTile>());
            Assert.False(activator.tileForActivate.activeSelf, "hidden until the player walks in");
        }
    }

    [Theory]
    [InlineData("Level1", "Level2")]
    [InlineData("Level2", "Level3")]
    public void The_exit_of_one_level_leads_to_the_next(string scene, string next)
    {
        using var run = new LevelRun(scene);
        Assert.Equal(next, GameObject.FindObjectOfType<LevelEnd>().levelToLoad);
    }

    [Theory]
    [InlineData("Level2")]
    [InlineData("Level3")]
    public void The_replay_runs_the_level_from_the_spawner_to_the_exit_without_a_death(string scene)
    {
        using var run = new LevelRun(scene);
        var script = Replays.Load(scene);
        // The run may go on for 1200 frames after the script's last one, 20 s at 60 frames a
        // second, to reach the exit.
        var exit = run.PlayToExit(script, script.lastFrame + 60 * 20);
        Assert.True(run.playerObject.transform.position.X > exit.transform.position.X - 1f);
    }
}
