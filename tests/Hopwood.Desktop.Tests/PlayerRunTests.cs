/*
 * Starts the game as a separate process for a set number of frames and judges it by what it leaves
 * behind: the exit code, the output, the state dump and the files in the data directory. Progress
 * passes from one run to the next only through that directory, so a test of a restart gives both
 * runs the same one, and a test of a new player takes a new one. The exit code is checked before
 * the files are read, so a failed start shows its output rather than a missing file.
 */
using System.Text.Json;

namespace Hopwood.Desktop.Tests;

/// <summary>The real executable run headless the way a player would use it: start-up flow, quit save, next start.</summary>
public class PlayerRunTests
{
    static string SceneOf(string dump) => JsonDocument.Parse(File.ReadAllText(dump)).RootElement.GetProperty("scene").GetString();

    /// <summary>Knocked back by Level7's first skeleton under the plank just over the floor, the hero still jumps:
    /// up through the plank, as every jump goes through a plank from below.</summary>
    [Fact]
    public void After_the_first_skeletons_hit_in_Level7_the_jump_still_rises()
    {
        string dir = GameProcess.NewTempDir(), dump = Path.Combine(dir, "state.json");
        // Right is held for frames 0 to 150 to walk into the hit, and jump is pressed 100 frames
        // after it is let go. The run ends at 280, 30 frames after the press and 10 after its
        // release, so the dumped y shows where the jump has taken the hero by then. The fixed seed
        // keeps the draws the same from run to run.
        string script = GameProcess.WriteFile(dir, "hit.txt",
            "seed 3\nstart Level7\nads nofill\nconsent agree\n0 down right\n150 up right\n250 down jump\n270 up jump\n");
        var r = GameProcess.Run(null, "--headless", "--input", script, "--frames", "280", "--data-dir", dir, "--dump-state", dump);
        Assert.True(r.exitCode == 0, r.ToString());
        var player = JsonDocument.Parse(File.ReadAllText(dump)).RootElement.GetProperty("player");
        Assert.True(player.GetProperty("y").GetSingle() > 6f, $"the hero stayed at y {player.GetProperty("y").GetSingle()}");
    }

    [Fact]
    public void The_quit_save_is_written_and_the_next_start_loads_it()
    {
        string dir = GameProcess.NewTempDir();
        var first = GameProcess.Run(null, "--headless", "--scene", "Level1", "--frames", "30", "--data-dir", dir);
        Assert.True(first.exitCode == 0, first.ToString());
        string save = Path.Combine(dir, "SaveData.dat");
        Assert.True(File.Exists(save), "the quit save left no SaveData.dat");
        byte[] bytes = File.ReadAllBytes(save);
        // Decoding the bytes shows that the save is whole, not merely present; the decoder's
        // reason becomes the failure message.
        Assert.True(Hopwood.Progress.SaveFile.TryDecode(bytes, bytes.Length, out _, out string reason), reason);

        var second = GameProcess.Run(null, "--headless", "--scene", "Level1", "--frames", "30", "--data-dir", dir);
        Assert.True(second.exitCode == 0, second.ToString());
        // Matches a whole trimmed line, so "Loaded" inside a longer message does not count.
        Assert.Contains("Loaded", second.stdout.Split('\n').Select(l => l.Trim()));
        Assert.DoesNotContain("not loaded", second.stdout);
    }

    [Fact]
    public void A_damaged_save_is_kept_aside_leftovers_of_killed_runs_go_and_the_last_runs_log_stays()
    {
        string dir = GameProcess.NewTempDir();
        File.WriteAllText(Path.Combine(dir, "SaveData.dat"), "not a save");
        string leftover = Path.Combine(dir, ".SaveData.dat.999999999.tmp");
        File.WriteAllText(leftover, "half a save");

        var first = GameProcess.Run(null, "--headless", "--scene", "Level1", "--frames", "30", "--data-dir", dir);

        Assert.True(first.exitCode == 0, first.ToString());
        // Assert.Single also returns the one match, since the end of the kept file's name is not
        // known beforehand.
        string aside = Assert.Single(Directory.GetFiles(dir, "SaveData.dat.unreadable-*"));
        Assert.Equal("not a save", File.ReadAllText(aside));
        byte[] fresh = File.ReadAllBytes(Path.Combine(dir, "SaveData.dat"));
        Assert.True(Hopwood.Progress.SaveFile.TryDecode(fresh, fresh.Length, out _, out string reason), reason);
        Assert.False(File.Exists(leftover));

        // This run finds the good save the first one wrote. Its own log must therefore be free of
        // the complaint, while the first run's log, with the complaint in it, has moved to
        // hopwood.log.1.
        var second = GameProcess.Run(null, "--headless", "--scene", "Level1", "--frames", "30", "--data-dir", dir);

        Assert.True(second.exitCode == 0, second.ToString());
        Assert.Contains("Save file not loaded", File.ReadAllText(Path.Combine(dir, "hopwood.log.1")));
        Assert.DoesNotContain("Save file not loaded", File.ReadAllText(Path.Combine(dir, "hopwood.log")));
    }

    [Fact]
    public void From_the_splash_the_game_reaches_the_main_menu_and_Enter_starts_a_new_game_in_the_tutorial()
    {
        string dir = GameProcess.NewTempDir();
        string dump = Path.Combine(dir, "state.json");
        var idle = GameProcess.Run(null, "--headless", "--frames", "300", "--ads", "nofill", "--data-dir", dir, "--dump-state", dump);
        Assert.True(idle.exitCode == 0, idle.ToString());
        Assert.Equal("MainMenu", SceneOf(dump));

        // A fresh player: the first Enter answers the privacy question (its first button has the focus), the next
        // presses the focused new-game button.
        string fresh = GameProcess.NewTempDir();
        string input = GameProcess.WriteFile(fresh, "enter.txt", "150 down enter\n152 up enter\n300 down enter\n302 up enter\n");
        // The dump path is the one the idle run wrote, so it already says MainMenu; only a dump
        // written by this run can make it Tutorial.
        var run = GameProcess.Run(null, "--headless", "--frames", "600", "--ads", "nofill", "--input", input, "--data-dir", fresh, "--dump-state", dump);
        Assert.True(run.exitCode == 0, run.ToString());
        Assert.Equal("Tutorial", SceneOf(dump));
        // The analytics file holds one JSON object per line, so each line is parsed on its own.
        var events = File.ReadAllLines(Path.Combine(fresh, "analytics.jsonl"))
            .Select(l => JsonDocument.Parse(l).RootElement.GetProperty("name").GetString()).ToList();
        Assert.Contains("Level_StartTutorial", events);
    }
}
