/*
 * Checks that walking into an unlocker opens the right level or act and saves, and that the wrong
 * body, an unknown name or a switched-off unlocker does nothing. Each test hangs an unlocker on a
 * trigger at the origin, connects it to the catalogue held by the save manager, and in most cases
 * sends a body through it twice with the real physics step. The outcome is read from that
 * catalogue, from the number of Saved lines and from the file.
 */
using System.Numerics;
using Hopwood.Engine;
using Hopwood.Progress;

namespace Hopwood.Tests.Progress;

public class UnlockerTests : IDisposable
{
    readonly SaveWorld world = new SaveWorld();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Stands at the origin, in the path of the walker. The caller adds the unlocker and must fill
    /// in its fields before any frame runs.
    /// </summary>
    static GameObject Trigger()
    {
        var go = new GameObject("Unlocker");
        go.transform.position = Vector3.Zero;
        go.AddComponent<BoxCollider2D>().isTrigger = true;
        return go;
    }

    /// <summary>A body that runs through the trigger from the left, out the other side, and back again.</summary>
    void RunThroughAndBack(string tag)
    {
        var walker = new GameObject("Walker") { tag = tag };
        walker.transform.position = new Vector3(-3f, 0f, 0f);
        var body = walker.AddComponent<Rigidbody2D>();
        // Without gravity the body stays at height 0 and cannot fall past the trigger.
        body.gravityScale = 0f;
        walker.AddComponent<BoxCollider2D>().size = new Vector2(0.5f, 0.5f);
        body.velocity = new Vector2(10f, 0f);
        // 36 frames at 10 units a second cover 6 units, from x = -3 to about 3. The body therefore
        // leaves the trigger completely, and the way back counts as a second entry.
        world.runtime.Run(36, SaveWorld.Dt);
        body.velocity = new Vector2(-10f, 0f);
        world.runtime.Run(36, SaveWorld.Dt);
    }

    /// <summary>
    /// Counts only lines that are exactly Saved; a failed save logs different text and is not
    /// included.
    /// </summary>
    int Saves => world.lines.Count(l => l == "Saved");

    [Fact]
    public void The_player_entering_a_level_unlocker_opens_the_level_and_saves_each_time()
    {
        var unlocker = Trigger().AddComponent<LevelUnlocker>();
        unlocker.gameData = world.save.levelsData;
        unlocker.levelToUnlock = "Level4";

        RunThroughAndBack("Player");

        Assert.True(world.save.levelsData.GetLevel("Level4").unlock);
        // Flags are stored in catalogue order, so Level4 is at index 3.
        Assert.True(world.ReadFile().saveStateBool[3]);
        // Two entries give two saves, although the second finds the level already open.
        Assert.Equal(2, Saves);
    }

    [Fact]
    public void Others_entering_an_unlocker_change_nothing()
    {
        // Both unlockers stand at the same place, so one walk crosses both. Each is fully set up
        // and the act is enabled, which leaves the walker's tag as the only thing holding them
        // back.
        var level = Trigger().AddComponent<LevelUnlocker>();
        level.gameData = world.save.levelsData;
        level.levelToUnlock = "Level4";
        var act = Trigger().AddComponent<ActUnlocker>();
        act.actData = world.save.actData;
        act.actToUnlock = "Act2";
        act.canUnlockAct = true;

        RunThroughAndBack("Enemy");

        Assert.False(world.save.levelsData.GetLevel("Level4").unlock);
        Assert.False(world.save.actData.GetActData("Act2").unlock);
        Assert.Equal(0, Saves);
    }

    [Fact]
    public void An_unknown_level_name_logs_the_miss_unlocks_nothing_and_does_not_save()
    {
        var unlocker = Trigger().AddComponent<LevelUnlocker>();
        unlocker.gameData = world.save.levelsData;
        unlocker.levelToUnlock = "Level99";
        bool[] before = world.save.levelsData.levels.Select(l => l.unlock).ToArray();

        // Called directly, without a walker, so the miss is logged exactly once.
        unlocker.UnlockLevel();

        Assert.Equal(before, world.save.levelsData.levels.Select(l => l.unlock));
        Assert.Equal(new[] { "No level found with name Level99" }, world.runtime.log.errors);
        // Start-up only loads, so a file here could only come from the unlocker.
        Assert.False(File.Exists(world.savePath));
    }

    [Theory]
    [InlineData(true, "Act2", true, 2)]
    [InlineData(false, "Act2", false, 0)]   // switched off: never, however often the player passes
    [InlineData(true, "Act9", false, 0)]    // an act nobody has: nothing opens, nothing is saved
    public void An_act_unlocker_works_only_while_enabled_and_for_a_known_act(bool canUnlock, string actName, bool opens, int saves)
    {
        var unlocker = Trigger().AddComponent<ActUnlocker>();
        unlocker.actData = world.save.actData;
        unlocker.actToUnlock = actName;
        unlocker.canUnlockAct = canUnlock;

        RunThroughAndBack("Player");

        // Act2 is checked even when the row names Act9, to show that an unknown name does not open
        // some other act.
        Assert.Equal(opens, world.save.actData.GetActData("Act2").unlock);
        Assert.Equal(saves, Saves);
        // An unknown act passes without an error, unlike an unknown level, which logs one.
        Assert.Empty(world.runtime.log.errors);
    }

    [Fact]
    public void An_unlocked_level_stays_open_for_the_run_when_saving_is_off()
    {
        // With this flag Save writes nothing, so the open level exists only in the catalogue in
        // memory.
        world.state.cheatActivated = true;
        var unlocker = Trigger().AddComponent<LevelUnlocker>();
        unlocker.gameData = world.save.levelsData;
        unlocker.levelToUnlock = "Level2";

        RunThroughAndBack("Player");
        world.runtime.scenes.Add("Next", () => { });
        world.runtime.scenes.Load("Next");
        world.runtime.Run(2, SaveWorld.Dt);

        // Read through the static instance after the scene change, which shows that the surviving
        // manager still holds the catalogue with the open level.
        Assert.True(SaveLoad.instance.levelsData.GetLevel("Level2").unlock);
        Assert.False(File.Exists(world.savePath));
    }
}
