/*
 * Puts something unusable at the save path, or unusable values inside a valid save, and checks
 * what the manager does with it. The world is created unstarted so that a test can prepare the
 * directory first; the first frame then makes the manager load. Two tests continue through a
 * shared helper that saves and visits the main menu twice, to see what is shown and whether it is
 * repeated. The last two skip the disk and hand encoded bytes to LoadFrom.
 */
using System.Runtime.InteropServices;
using Hopwood.Core;
using Hopwood.Engine;
using Hopwood.Progress;
using Hopwood.Screens;

namespace Hopwood.Tests.Progress;

/// <summary>What happens to a save file the game can't use: nothing of the player's is written over or thrown away,
/// and the main menu says so once.</summary>
public class UnreadableSaveTests : IDisposable
{
    readonly SaveWorld world = new SaveWorld(start: false);

    /// <summary>
    /// The helper loads this scene by name, so it must be registered first. It is empty: a notice
    /// seen there does not come from the scene's own contents.
    /// </summary>
    public UnreadableSaveTests() => world.runtime.scenes.Add("MainMenu", () => { });

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Creates a named pipe and returns 0 on success. It comes from the C library, so this case
    /// needs a Unix-like system.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    static extern int mkfifo(string path, uint mode);

    SaveData Progressed() => new SaveData
    {
        saveStateBool = new[] { true, true, true, false, false, false, false, false, false, false },
        purchased = new[] { true, true, false },
        actUnlockBool = new[] { true, true, false },
        gemsCount = 9, coinCount = 777, selectedPlayer = 1, firstTime = false, tutorialComplete = true,
    };

    /// <summary>Starts the save manager (it loads), plays a little, saves, then opens the main menu twice.</summary>
    List<string> StartSaveAndVisitTheMenuTwice()
    {
        world.runtime.Frame(SaveWorld.Dt);
        // Three gems differ from the 9 in Progressed(), so a file that reads 3 was written by this
        // run.
        world.state.gemsCount = 3;
        world.save.Save();
        var shown = new List<string>();
        for (int visit = 0; visit < 2; visit++)
        {
            world.runtime.scenes.Load("MainMenu");
            world.runtime.Run(2, SaveWorld.Dt);
            // Null means that no line is showing at this visit. The wait that follows keeps a line
            // from the first visit from being counted in the second.
            shown.Add(NoticeLine.instance?.showing);
            // Long enough for a shown line to go.
            world.runtime.Run(60 * 8, SaveWorld.Dt);
        }
        return shown;
    }

    public static TheoryData<string> NotFiles => new() { "fifo", "directory", "link to /dev/zero" };

    /// <summary>
    /// Opening a pipe for reading waits for a writer, and /dev/zero never ends, so a manager that
    /// simply read the path would hang here instead of failing.
    /// </summary>
    [Theory]
    [MemberData(nameof(NotFiles))]
    public void Something_that_is_not_a_file_is_refused_without_blocking_left_alone_and_not_saved_over(string what)
    {
        string path = world.savePath;
        switch (what)
        {
            // C# has no octal literals: "600" in base 8 is 384, read and write for the owner
            // alone.
            case "fifo": Assert.Equal(0, mkfifo(path, Convert.ToUInt32("600", 8))); break;
            case "directory": Directory.CreateDirectory(path); break;
            default: File.CreateSymbolicLink(path, "/dev/zero"); break;
        }

        var shown = StartSaveAndVisitTheMenuTwice();

        Assert.DoesNotContain("Loaded", world.lines);
        Assert.DoesNotContain("Saved", world.lines);
        Assert.Contains(world.lines, l => l.StartsWith("Save file not loaded: ") && (l.Contains("not a regular file") || l.Contains("a directory")));
        Assert.NotNull(world.save.notSavingBecause);
        Assert.Empty(Directory.GetFiles(world.directory, "SaveData.dat.unreadable-*"));
        // Covers the three cases at once: the directory is still there, and the pipe or link has
        // not become one.
        Assert.Equal(what == "directory", Directory.Exists(path));
        // Replacing the path with a new save would turn the link into an ordinary file without a
        // target.
        if (what == "link to /dev/zero") Assert.Equal("/dev/zero", new FileInfo(path).LinkTarget);
        // Told once, on the main menu.
        Assert.Contains("won't save", shown[0]);
        Assert.Null(shown[1]);
    }

    [Fact]
    public void A_refused_save_is_moved_aside_the_game_starts_afresh_and_the_menu_says_where_it_went_once()
    {
        byte[] good = SaveFile.Encode(Progressed(), "Hopwood");
        byte[] damaged = (byte[])good.Clone();
        // The exclusive or changes a single byte and keeps the length, so the damage can't be
        // noticed from the size.
        damaged[40] ^= 0x55;
        File.WriteAllBytes(world.savePath, damaged);

        var shown = StartSaveAndVisitTheMenuTwice();

        string aside = Assert.Single(Directory.GetFiles(world.directory, "SaveData.dat.unreadable-*"));
        Assert.Equal(damaged, File.ReadAllBytes(aside));
        // The fresh start was saved under the usual name.
        Assert.Equal(3, world.ReadFile().gemsCount);
        Assert.Contains("Saved", world.lines);
        Assert.Contains(Path.GetFileName(aside), shown[0]);
        Assert.Null(shown[1]);
    }

    [Fact]
    public void Only_the_newest_refused_saves_are_kept()
    {
        // Fills the directory to its limit, one file per January day. The refused save makes one
        // too many, so day 1, the oldest, has to go.
        for (int day = 1; day <= SaveLoad.keptUnreadable; day++)
        {
            string old = world.savePath + $".unreadable-202601{day:00}T120000Z";
            File.WriteAllText(old, "old " + day);
            // Without this the files would all carry the time of this run, and their age would not
            // follow the dates in their names.
            File.SetLastWriteTimeUtc(old, new DateTime(2026, 1, day, 12, 0, 0, DateTimeKind.Utc));
        }
        File.WriteAllText(world.savePath, "not a save");

        world.runtime.Frame(SaveWorld.Dt);

        var kept = Directory.GetFiles(world.directory, "SaveData.dat.unreadable-*").Select(Path.GetFileName).Order().ToArray();
        Assert.Equal(SaveLoad.keptUnreadable, kept.Length);
        Assert.DoesNotContain("SaveData.dat.unreadable-20260101T120000Z", kept);
        // The newly moved file carries the present time in its name, which sorts after the January
        // stamps, so it is the last.
        Assert.Equal("not a save", File.ReadAllText(Path.Combine(world.directory, kept[^1])));
    }

    [Fact]
    public void The_kept_ones_are_the_newest_by_when_they_were_moved_whatever_their_names()
    {
        // Ten moved aside within one second: the names count on past 9, where their order as text is no longer
        // their order in time. The file's own time says when each was moved.
        string first = world.savePath + ".unreadable-20260101T120000Z";
        var moved = new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc);
        for (int n = 1; n <= 10; n++)
        {
            string name = n == 1 ? first : first + "-" + n;
            File.WriteAllText(name, "old " + n);
            // Times run from 50 ms for the first to 500 ms for the tenth, all within the second
            // that the names share.
            File.SetLastWriteTimeUtc(name, moved.AddMilliseconds(50 * n));
        }
        File.WriteAllText(world.savePath, "not a save");

        world.runtime.Frame(SaveWorld.Dt);

        var kept = Directory.GetFiles(world.directory, "SaveData.dat.unreadable-*").Select(File.ReadAllText).Order().ToArray();
        // Five remain: the new one and numbers 7 to 10. Sorted by name, "-10" comes before "-2",
        // so number 10 would be dropped and number 6 kept.
        Assert.Equal(new[] { "not a save", "old 10", "old 7", "old 8", "old 9" }, kept);
    }

    [Fact]
    public void A_save_naming_a_character_that_cannot_be_played_starts_with_the_first_one()
    {
        // The cases are a choice past the end, one below zero, one not bought, and one that is
        // bought and therefore stays.
        foreach (var (selected, purchased, expected) in new[]
        {
            (99, new[] { true, true, true }, 0), (-1, new[] { true, true, true }, 0),
            (2, new[] { true, true, false }, 0), (2, new[] { true, false, true }, 2),
        })
        {
            var data = Progressed();
            data.selectedPlayer = selected;
            data.purchased = purchased;
            // The cases share one world, so the lines of the previous one would spoil the count
            // below.
            world.lines.Clear();

            Assert.True(world.save.LoadFrom(SaveFile.Encode(data, "Hopwood"), SaveFile.Encode(data, "Hopwood").Length));

            Assert.Equal(expected, world.state.selectedPlayer);
            // An accepted choice logs one line; a replaced one logs a second. The load returns
            // true either way, so a bad choice does not cost the player the rest of the save.
            Assert.Equal(expected == selected ? 1 : 2, world.lines.Count);
        }
    }

    [Fact]
    public void Negative_counts_in_a_save_start_from_zero()
    {
        var data = Progressed();
        data.gemsCount = -4;
        // The lowest int has no positive counterpart, so dropping the sign would not work here;
        // the count has to be raised to 0.
        data.coinCount = int.MinValue;
        byte[] bytes = SaveFile.Encode(data, "Hopwood");

        Assert.True(world.save.LoadFrom(bytes, bytes.Length));

        Assert.Equal((0, 0), (world.state.gemsCount, world.state.coinCount));
    }
}
