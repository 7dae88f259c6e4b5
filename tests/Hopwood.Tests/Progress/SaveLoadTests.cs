/*
 * Exercises the save manager inside a SaveWorld and compares three things it leaves behind: the
 * bytes on disk, the live game state and the logged lines. A typical test puts state in with Set
 * or by writing an encoded file, calls Save, Load or Delete or lets the runtime do it, then checks
 * Snapshot, ReadFile and world.lines. The log is often compared as a whole, so lines from the
 * preparation have to be cleared before the step under test. Failures are staged by standing a
 * directory where a file should go.
 */
using Hopwood.Core;
using Hopwood.Engine;
using Hopwood.Progress;

namespace Hopwood.Tests.Progress;

public class SaveLoadTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each one gets a world of its own
    /// with the manager already started, and Dispose ends it.
    /// </summary>
    readonly SaveWorld world = new SaveWorld();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The lengths match the catalogues of 10 levels, 3 characters and 3 acts, and character 2 is
    /// bought, so a load has no reason to trim or replace anything. A new object per call lets a
    /// test compare against values that nothing else has touched.
    /// </summary>
    SaveData Progressed() => new SaveData
    {
        saveStateBool = new[] { true, true, true, false, true, false, false, false, false, false },
        purchased = new[] { true, false, true },
        actUnlockBool = new[] { true, true, false },
        gemsCount = 12,
        coinCount = 3456,
        selectedPlayer = 2,
        firstTime = false,
        tutorialComplete = true,
    };

    [Fact]
    public void Save_writes_the_whole_state_to_the_data_directory_and_logs_Saved()
    {
        world.Set(Progressed());
        // Neither the score nor the equipped mark has a place in SaveData. The expected bytes are
        // encoded from a fresh Progressed(), so equality also proves that these two do not reach
        // the file.
        world.save.levelsData.levels[0].score = 999;
        world.save.characterData.characters[2].equiped = true;

        world.save.Save();

        Assert.Equal(Storage.dataDirectory + "/SaveData.dat", SaveLoad.savePath);
        byte[] expected = SaveFile.Encode(Progressed(), "Hopwood");
        Assert.Equal(expected, File.ReadAllBytes(world.savePath));
        Assert.Equal(new[] { "Saved" }, world.lines);
        // The temporary files of the atomic replaces are gone.
        Assert.Equal(new[] { "SaveData.dat", PlayerPrefs.FileName }, Directory.GetFiles(world.directory).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void Load_brings_back_what_was_saved_and_leaves_unsaved_fields_alone()
    {
        world.Set(Progressed());
        world.save.Save();
        // Each saved field gets a value other than the one in the file, so a field that Load
        // skipped would show up in the comparison below.
        world.Set(new SaveData
        {
            saveStateBool = new bool[10], purchased = new bool[3], actUnlockBool = new bool[3],
            gemsCount = 1, coinCount = 2, selectedPlayer = 0, firstTime = true, tutorialComplete = false,
        });
        // The apple count and the equipped mark are not part of the file, so they must come
        // through the load with the values set here.
        world.state.appleCount = 4;
        world.save.characterData.characters[1].equiped = true;
        world.lines.Clear();

        world.save.Load();

        SaveWorld.AssertSame(Progressed(), world.Snapshot());
        Assert.Equal(4, world.state.appleCount);
        Assert.True(world.save.characterData.characters[1].equiped);
        Assert.Equal(new[] { "Loaded" }, world.lines);
    }

    [Fact]
    public void Without_a_file_load_changes_nothing_and_still_logs_Loaded()
    {
        // No file has been written in this world, so the snapshot is the state as designed and has
        // to be the same after the load.
        SaveData before = world.Snapshot();

        world.save.Load();

        SaveWorld.AssertSame(before, world.Snapshot());
        Assert.True(world.state.firstTime);
        Assert.Equal(new[] { "Loaded" }, world.lines);
    }

    /// <summary>
    /// The file holds true, false, true, false and so on for levels 0 to 7. Levels 8 and 9 have no
    /// entry in it, so their expected true and false can come only from the catalogue.
    /// </summary>
    [Fact]
    public void A_save_of_8_levels_sets_the_first_8_of_10_and_leaves_the_rest_as_designed()
    {
        GameData levels = world.save.levelsData;
        SaveWorld.Resize(levels, 8);
        for (int i = 0; i < 8; i++)
            levels.levels[i].unlock = i % 2 == 0;
        world.state.gemsCount = 5;
        world.save.Save();
        Assert.Equal(8, world.ReadFile().saveStateBool.Length);
        // The catalogue has grown since: two new levels, one designed open; the old ones now read the other way.
        SaveWorld.Resize(levels, 10);
        levels.levels[8].unlock = true;
        // The first eight are flipped against what was saved, so the load has to write each of
        // them for the expected pattern to return.
        for (int i = 0; i < 8; i++)
            levels.levels[i].unlock = i % 2 == 1;
        world.state.gemsCount = 0;
        world.lines.Clear();

        world.save.Load();

        Assert.Equal(new[] { true, false, true, false, true, false, true, false, true, false },
            world.save.levelsData.levels.Select(l => l.unlock));
        Assert.Equal(5, world.state.gemsCount);
        Assert.Equal(new[] { "Loaded" }, world.lines);
    }

    [Fact]
    public void A_saved_array_longer_than_its_catalogue_applies_the_fitting_entries_and_the_counters()
    {
        var longer = new SaveData
        {
            saveStateBool = Enumerable.Repeat(true, 12).ToArray(),
            purchased = new[] { true, true, true, true, true },
            actUnlockBool = new[] { true, true, true, true },
            gemsCount = 8, coinCount = 80, selectedPlayer = 1, firstTime = false, tutorialComplete = true,
        };
        // Written directly, because a save made by this world would take its array lengths from
        // the smaller catalogues.
        File.WriteAllBytes(world.savePath, SaveFile.Encode(longer, "Hopwood"));

        world.save.Load();

        // The catalogues must not grow to fit the file: extra entries have no level, character or
        // act to belong to.
        Assert.Equal(10, world.save.levelsData.levels.Count);
        Assert.Equal(3, world.save.characterData.characters.Count);
        Assert.Equal(3, world.save.actData.acts.Count);
        Assert.All(world.save.levelsData.levels, l => Assert.True(l.unlock));
        Assert.All(world.save.characterData.characters, c => Assert.True(c.purchased));
        Assert.All(world.save.actData.acts, a => Assert.True(a.unlock));
        Assert.Equal((8, 80, 1, false, true),
            (world.state.gemsCount, world.state.coinCount, world.state.selectedPlayer, world.state.firstTime, world.state.tutorialComplete));
        // The counts are file length minus catalogue length: 12 - 10 levels, 5 - 3 characters and
        // 4 - 3 acts. The notice comes before "Loaded", since the load still succeeds.
        Assert.Equal(new[] { "The save holds 2 more levels, 2 more characters and 1 more acts than this version of the game knows: they are kept as they are", "Loaded" }, world.lines);
    }

    [Fact]
    public void A_save_from_a_newer_version_keeps_what_this_one_does_not_know_through_its_saves()
    {
        // 15 levels, 5 characters and 4 acts; the newer version's fifth character is the one chosen.
        var newer = new SaveData
        {
            saveStateBool = new[] { true, true, false, false, false, false, false, false, false, false, true, false, true, true, false },
            purchased = new[] { true, false, false, true, true },
            actUnlockBool = new[] { true, false, false, true },
            gemsCount = 3, coinCount = 30, selectedPlayer = 4, firstTime = false, tutorialComplete = true,
        };
        File.WriteAllBytes(world.savePath, SaveFile.Encode(newer, "Hopwood"));
        world.save.Load();
        // Choice 4 lies outside the three known characters, so the run plays with character 0
        // while the file's choice has to be remembered separately.
        Assert.Equal(0, world.state.selectedPlayer);

        // This run plays on: a level opens, coins come in, a gem is saved, and the game quits.
        world.save.levelsData.levels[2].unlock = true;
        world.state.coinCount = 55;
        world.save.Save();
        // The second save checks that the unknown entries are still held after they have been
        // written once, and not used up by the first save.
        world.save.Save();

        SaveData written = world.ReadFile();
        // Two saved entries, the newly opened level 2 and the remaining twelve make 15 again: only
        // index 2 may differ from the newer file.
        Assert.Equal(newer.saveStateBool[..2].Append(true).Concat(newer.saveStateBool[3..]), written.saveStateBool);
        Assert.Equal(newer.purchased, written.purchased);
        Assert.Equal(newer.actUnlockBool, written.actUnlockBool);
        // The live choice is still the substitute 0, yet 4 is written, because the player has not
        // picked another character in this run.
        Assert.Equal((55, 4), (written.coinCount, written.selectedPlayer));

        // A character chosen in this run replaces the newer version's choice; a reset forgets what it kept.
        world.state.selectedPlayer = 2;
        world.save.Save();
        Assert.Equal(2, world.ReadFile().selectedPlayer);
        world.save.Delete();
        written = world.ReadFile();
        // After Delete the arrays are back to the catalogue lengths, so the entries beyond them
        // are gone from the file as well as from memory.
        Assert.Equal((10, 3, 3), (written.saveStateBool.Length, written.purchased.Length, written.actUnlockBool.Length));
    }

    [Fact]
    public void A_damaged_file_applies_nothing_says_why_is_moved_aside_and_the_next_save_writes_a_fresh_one()
    {
        byte[] good = SaveFile.Encode(Progressed(), "Hopwood");
        // Cutting off the last 20 bytes gives a file that begins like a real save but is
        // incomplete, so decoding has to fail before any field is applied.
        byte[] damaged = good[..^20];
        File.WriteAllBytes(world.savePath, damaged);
        SaveData before = world.Snapshot();

        world.save.Load();

        SaveWorld.AssertSame(before, world.Snapshot());
        Assert.Single(world.lines);
        Assert.StartsWith("Save file not loaded: ", world.lines[0]);
        // On a collection this looks for a whole line equal to "Loaded"; the failure message
        // containing the word "loaded" does not count.
        Assert.DoesNotContain("Loaded", world.lines);
        string aside = Assert.Single(Directory.GetFiles(world.directory, "SaveData.dat.unreadable-*"));
        // The stamp is eight digits, T, six digits and Z. The pattern ends there, so a first
        // refused save carries no counter after its stamp.
        Assert.Matches(@"SaveData\.dat\.unreadable-\d{8}T\d{6}Z$", aside);
        Assert.Equal(damaged, File.ReadAllBytes(aside));
        Assert.Contains(Path.GetFileName(aside), world.lines[0]);

        world.save.Save();
        // The refused load left the state alone, so the fresh file must hold exactly the state
        // from before it, while the moved file keeps its damaged bytes.
        SaveWorld.AssertSame(before, world.ReadFile());
        Assert.Equal(damaged, File.ReadAllBytes(aside));
    }

    [Fact]
    public void Delete_resets_progress_keeps_the_first_entries_clears_preferences_and_writes_a_fresh_file()
    {
        world.Set(new SaveData
        {
            saveStateBool = Enumerable.Repeat(true, 10).ToArray(), purchased = new[] { true, true, true },
            actUnlockBool = new[] { true, true, true },
            gemsCount = 40, coinCount = 9000, selectedPlayer = 2, firstTime = false, tutorialComplete = true,
        });
        // The first entries keep whatever the catalogue holds, even a first character not yet bought.
        world.save.characterData.characters[0].purchased = false;
        world.save.Save();
        PlayerPrefs.SetInt("CoinCount", 9000);
        // A key unrelated to coins shows that Delete clears the preferences as a whole and not
        // only the coin count.
        PlayerPrefs.SetInt("SomethingElse", 1);
        world.lines.Clear();

        world.save.Delete();

        // Index 0 of each array keeps its value from before: level and act stay open, and the
        // first character stays unbought because it was set so above. Later entries all become
        // false.
        var reset = new SaveData
        {
            saveStateBool = new[] { true, false, false, false, false, false, false, false, false, false },
            purchased = new[] { false, false, false },
            actUnlockBool = new[] { true, false, false },
            gemsCount = 0, coinCount = 0, selectedPlayer = 0, firstTime = true, tutorialComplete = false,
        };
        SaveWorld.AssertSame(reset, world.Snapshot());
        SaveWorld.AssertSame(reset, world.ReadFile());
        PlayerPrefs.Reload();
        // A save normally stores this key, and Delete saves too, so the key's absence shows that
        // the fresh save does not leave it behind.
        Assert.False(PlayerPrefs.HasKey("CoinCount"));
        Assert.False(PlayerPrefs.HasKey("SomethingElse"));
        Assert.Equal(new[] { "Saved", "Binary File Deleted and saved" }, world.lines);
    }

    [Fact]
    public void With_the_cheat_flag_save_is_silent_and_delete_leaves_no_file()
    {
        // Saved before the flag is set, so there is a file whose bytes can be compared and which
        // Delete can then remove.
        world.save.Save();
        byte[] before = File.ReadAllBytes(world.savePath);
        world.state.cheatActivated = true;
        world.lines.Clear();

        world.state.gemsCount += 1;
        world.save.Save();

        Assert.Equal(1, world.state.gemsCount);
        Assert.Equal(before, File.ReadAllBytes(world.savePath));
        Assert.Empty(world.lines);

        world.save.Delete();

        Assert.False(File.Exists(world.savePath));
        // Without the flag Delete logs "Saved" as well. Here its save is silent and writes
        // nothing, which is why no file remains afterwards.
        Assert.Equal(new[] { "Binary File Deleted and saved" }, world.lines);
    }

    [Fact]
    public void A_failing_write_logs_why_leaves_no_temporary_file_and_the_game_goes_on()
    {
        // A directory standing where the file should be makes the final rename fail.
        Directory.CreateDirectory(world.savePath);

        world.save.Save();

        Assert.Single(world.lines);
        Assert.StartsWith("Save failed", world.lines[0]);
        // GetFiles leaves out directories, so the obstacle itself is not listed. The preferences
        // are there because they are written before the save file; a leftover temporary file would
        // be a second entry.
        Assert.Equal(new[] { PlayerPrefs.FileName }, Directory.GetFiles(world.directory).Select(Path.GetFileName));
    }

    [Fact]
    public void Every_save_stores_the_coin_count_a_level_starts_from_and_a_failed_store_is_retried()
    {
        // Stored at the pause, then more coins and a gem's save: a run killed now starts its next level from the
        // preferences, which must not be behind the file.
        PlayerPrefs.SetInt(SaveLoad.coinCountKey, 30);
        world.state.coinCount = 45;
        world.save.Save();
        PlayerPrefs.Reload();
        Assert.Equal(45, PlayerPrefs.GetInt(SaveLoad.coinCountKey));
        Assert.Equal(45, world.ReadFile().coinCount);

        // A full disk refuses the preferences (a directory in their place does the same); the file still saves.
        string prefs = Path.Combine(world.directory, PlayerPrefs.FileName);
        // The file has to go first, as a directory can't be created under the name of an existing
        // file.
        File.Delete(prefs);
        Directory.CreateDirectory(prefs);
        world.state.coinCount = 60;
        world.save.Save();
        world.state.coinCount = 61;
        world.save.Save();
        // Both saves, with 60 and then 61 coins, fail to store the preferences, but the complaint
        // is logged once. The save file is written each time and ends at 61.
        Assert.Single(world.lines, l => l.StartsWith("Preferences can't be written"));
        Assert.Equal(61, world.ReadFile().coinCount);

        // Space is back: the next save writes them, though the count did not change since the failure.
        Directory.Delete(prefs);
        world.save.Save();
        PlayerPrefs.Reload();
        Assert.Equal(61, PlayerPrefs.GetInt(SaveLoad.coinCountKey));
    }

    [Fact]
    public void A_disk_that_keeps_refusing_saves_is_shown_once_logged_rarely_and_play_goes_on()
    {
        Directory.CreateDirectory(world.savePath);

        // A frame runs after each failed save, so the notice gets its chance to appear while
        // failures keep coming.
        for (int gem = 1; gem <= 120; gem++)
        {
            world.state.gemsCount = gem;
            world.save.Save();
            world.runtime.Frame(SaveWorld.Dt);
        }

        Assert.Equal(120, world.state.gemsCount);
        Assert.Single(world.lines, l => l.StartsWith("Save failed"));
        Hopwood.Screens.NoticeLine notice = Hopwood.Screens.NoticeLine.instance;
        Assert.NotNull(notice);
        Assert.StartsWith("Progress can't be saved: ", notice.showing);
        Assert.Equal("Progress can't be saved: SaveData.dat is a directory", notice.showing);
        // Gone after a few seconds and not shown again by later failures.
        world.runtime.Run(60 * 8, SaveWorld.Dt);
        // This is failure number 121. The notice must stay hidden, because the player has already
        // been told.
        world.save.Save();
        world.runtime.Frame(SaveWorld.Dt);
        Assert.Null(notice.showing);

        // Once the disk takes saves again, the log says how many went unlogged.
        Directory.Delete(world.savePath);
        world.save.Save();
        // Of the 121 failures, 120 in the loop and one after it, the first was logged, which
        // leaves the 120 named here.
        Assert.Contains(world.lines, l => l.StartsWith("Saving works again (120 failed saves"));
        Assert.Equal("Saved", world.lines[^1]);
    }

    [Fact]
    public void A_second_save_manager_gives_way_and_the_first_loads_once_and_survives_scene_loads()
    {
        world.state.gemsCount = 6;
        world.save.Save();
        // The file says 6 and the state now says 0, so a load by either manager during the scene
        // change would show as 6 at the end.
        world.state.gemsCount = 0;
        world.lines.Clear();
        SaveLoad first = world.save;
        world.runtime.scenes.Add("Next", () =>
        {
            // The copy gets catalogues of its own, making it a complete manager that gives way
            // because another exists and not because it lacks data.
            var copy = new GameObject("SaveLoad").AddComponent<SaveLoad>();
            copy.levelsData = GameCatalogues.NewGameData();
            copy.actData = GameCatalogues.NewActData();
            copy.characterData = GameCatalogues.NewCharactersData();
        });

        world.runtime.scenes.Load("Next");
        world.runtime.Run(3, SaveWorld.Dt);

        Assert.Same(first, SaveLoad.instance);
        Assert.True(first.IsAlive());
        Assert.Single(GameObject.FindObjectsOfType<SaveLoad>());
        // The kept instance loaded when it started, before this test; the copy never reads the file.
        Assert.DoesNotContain("Loaded", world.lines);
        Assert.Equal(0, world.state.gemsCount);
    }

    [Fact]
    public void The_save_manager_loads_the_file_when_it_starts()
    {
        world.state.gemsCount = 6;
        world.save.Save();
        // This world is not started yet, because the file must be in its directory before the
        // first frame, when the manager loads.
        using var next = new SaveWorld(start: false);
        File.Copy(world.savePath, next.savePath);

        next.runtime.Frame(SaveWorld.Dt);

        Assert.Equal(6, next.state.gemsCount);
        Assert.Contains("Loaded", next.lines);
    }

    [Fact]
    public void Losing_focus_and_quitting_save_regaining_focus_does_not()
    {
        world.runtime.SetFocus(false);
        Assert.Equal(new[] { "Saved" }, world.lines);

        // The log still holds the single line from losing focus, so regaining it added no save.
        world.runtime.SetFocus(true);
        Assert.Equal(new[] { "Saved" }, world.lines);

        // Changed after the focus save, so 77 can be in the file only if quitting saved again.
        world.state.coinCount = 77;
        world.runtime.Quit();
        Assert.Equal(77, world.ReadFile().coinCount);
    }
}
