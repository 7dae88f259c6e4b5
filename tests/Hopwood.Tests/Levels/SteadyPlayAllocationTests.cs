using Hopwood.Content;
using Hopwood.Core;
using Xunit;

namespace Hopwood.Tests.Levels;

/// <summary>
/// A level played through by its replay creates no garbage once it is running: coins picked up and their meter,
/// the enemies, the hit boxes switched on and off, the inbox check all reuse what is already there. Counted on this
/// thread only, so nothing else running in the process adds to it.
/// </summary>
public class SteadyPlayAllocationTests
{
    static readonly string replays = Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "Levels", "replays");

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // with the map watched on disk, as a window played by hand has it
    public void Level1_played_by_its_replay_allocates_nothing_after_the_load(bool liveReload)
    {
        // Once unmeasured: the first pass runs every path for the first time (the runtime's own first-call work).
        Play(liveReload, out _, out _);
        long bytes = Play(liveReload, out int coins, out string worst);
        Assert.True(coins > 0, "the replay picks up no coin, so the pickup path went unmeasured");
        Assert.True(bytes == 0, $"steady play allocated {bytes} bytes; {worst}");
    }

    /// <summary>The bytes allocated by the frames after the load. Frames where the physics makes something for the
    /// first time in this level (a contact beyond the most held so far, a hit box's shape for a new facing, a collider
    /// touching more at once than before, the physics engine's own buffers growing) are growth, not garbage, and are
    /// left out, as are frames where an object is made or destroyed, a pooled one is first woken, or an enemy is
    /// hit.</summary>
    static long Play(bool liveReload, out int coins, out string worst)
    {
        // A script keeps its place: each pass reads its own.
        var script = ReplayScript.Load(Path.Combine(replays, "Level1.txt"));
        using var run = new LevelRun("Level1", liveReload: liveReload);
        Assert.Equal(liveReload, LiveReload.instance != null);
        var physics = run.rt.physics;
        // The first frames start the scene and make the player: level load, not play.
        run.Run(2, script);
        int coinsBefore = GameMangaer.instance.coinCountThisLevel;
        int mostContacts = physics.contactCount;
        long total = 0, largest = 0;
        worst = "no frame allocated";
        for (int f = 0; f < script.lastFrame + 60 && run.rt.scenes.activeScene.name == "Level1"; f++)
        {
            int shapes = physics.shapesBuilt, touchLists = physics.touchListsGrown, objects = run.rt.allObjects.Count;
            long buffers = physics.engineBuffers;
            int enemyHealth = EnemyHealth(), woken = run.rt.componentsWoken;
            long before = GC.GetAllocatedBytesForCurrentThread();
            run.Run(1, script);
            long spent = GC.GetAllocatedBytesForCurrentThread() - before;
            // A stomped walker flashes, goes and leaves its reward: events, not steady play.
            bool grew = physics.shapesBuilt > shapes || physics.touchListsGrown > touchLists || physics.contactCount > mostContacts
                || physics.engineBuffers > buffers || run.rt.allObjects.Count != objects
                || run.rt.componentsWoken != woken || EnemyHealth() != enemyHealth;
            mostContacts = Math.Max(mostContacts, physics.contactCount);
            if (grew) continue;
            total += spent;
            if (spent > largest) { largest = spent; worst = $"the most, {spent} bytes, in frame {run.frame - 1}"; }
        }
        coins = GameMangaer.instance.coinCountThisLevel - coinsBefore;
        return total;
    }

    static int EnemyHealth()
    {
        int sum = 0;
        foreach (var e in GameObject.FindObjectsOfType<Hopwood.Enemies.Enemy>()) sum += e.health;
        return sum;
    }
}
