/*
 * Plays recorded input through Level6 and Level10 and checks what the boss fight did on the way to
 * the exit. The replay test watches the game in a callback every frame, because deaths, fight
 * starts and the held camera are passing states that the end of the run no longer shows; after the
 * run it checks what the fight left behind. The other test loads each scene without playing it and
 * looks only at the exit. Scene objects are looked up after the LevelRun is made, since it loads
 * them.
 */
using Hopwood.Core;
using Hopwood.Enemies;
using Hopwood.Screens;
using Hopwood.Tests.Levels;

namespace Hopwood.Tests.Bosses;

/// <summary>The two arenas that end acts 2 and 3, played from the spawner to the exit by their replays.</summary>
public class BossLevelTests
{
    [Theory]
    [InlineData("Level6", "Level6", 0)]
    [InlineData("Level6", "Level6-death", 1)]
    [InlineData("Level10", "Level10", 0)]
    [InlineData("Level10", "Level10-death", 1)]
    public void The_replay_wins_the_boss_fight_and_reaches_the_exit_alive(string scene, string replay, int deaths)
    {
        var script = Replays.Load(replay);
        using var run = new LevelRun(scene, script.seed ?? LevelRun.ReplaySeed, screens: true);
        var wall = GameObject.FindWithTag("RightBlock");
        var trigger = GameObject.FindObjectOfType<CameraFareeze>();
        Assert.NotNull(wall);
        // Read before play, so the limit stays fixed however the wall changes during the run.
        float wallX = wall.transform.position.X;
        int deathsSeen = 0, fightsStarted = 0;
        bool wasDead = false, wasFired = false, cameraHeld = false;

        // The limit leaves 1800 frames, 30 seconds at 60 a second, after the last scripted input.
        run.PlayToExit(script, script.lastFrame + 60 * 30, mayDie: true, everyFrame: () =>
        {
            var lm = LevelManager.instance;
            // Only the change from alive to dead counts, so a death that lasts many frames is one
            // death; the fight's start below is counted the same way.
            if (lm.isDead && !wasDead) deathsSeen++;
            wasDead = lm.isDead;
            if (trigger.fired && !wasFired) fightsStarted++;
            wasFired = trigger.fired;
            cameraHeld |= GameMangaer.instance.bossDetected && !GameMangaer.instance.cameraFollowTarget;
            // Nobody gets past the arena's right wall while it stands.
            if (wall.activeInHierarchy)
                Assert.True(run.playerObject.transform.position.X < wallX, $"past the wall at frame {run.frame}");
        });

        Assert.True(run.playerObject.activeInHierarchy);
        Assert.Equal(deaths, deathsSeen);
        // Continuing after a death starts the fight again, so one death means two starts.
        Assert.Equal(deaths + 1, fightsStarted);
        Assert.True(cameraHeld, "the camera was never held for the fight");
        // The corpse freed the camera and took the wall away.
        Assert.False(wall.activeInHierarchy);
        Assert.True(GameMangaer.instance.cameraFollowTarget);
        Assert.NotNull(GameObject.FindObjectOfType<DyingBossScript>());
    }

    [Theory]
    [InlineData("Level6", "Level7", "Level7")]
    [InlineData("Level10", "TheEnd", "RescueDemo")]
    public void The_exit_leads_on(string scene, string others, string hero)
    {
        using var run = new LevelRun(scene);
        var exit = GameObject.FindObjectOfType<LevelEnd>();
        Assert.Equal(others, exit.levelToLoad);
        if (scene == "Level10")
        {
            Assert.True(exit.actEndExit);
            Assert.Equal(hero, exit.ifEuricWhatLevelLoad);
        }
        // The exit's trigger spans the camera's whole height.
        var box = exit.GetComponent<BoxCollider2D>();
        Assert.True(box.size.Y >= 11f);
    }
}
