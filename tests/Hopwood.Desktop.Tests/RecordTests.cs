/*
 * Runs the executable with --record, or with a recording written by hand, and feeds the file back
 * through --input to see what it carries by itself: seed, first scene, bindings, events and the
 * privacy answer. Replays are compared by state dump, by output or by the stored preferences. Two
 * tests also set a recording against a value given elsewhere, and there the command line's seed
 * and the data directory's stored answer win.
 */
namespace Hopwood.Desktop.Tests;

/// <summary>--record writes an --input file that plays the same run again, whatever the command line around it.</summary>
public class RecordTests
{
    // Level1: run, jump with a rebound key, throw, lose and regain the window's focus (which pauses), resume.
    const string Play = """
        bind jump K
        0 down right
        40 down key:K
        52 up key:K
        90 down fire
        92 up fire
        200 focus lost
        230 focus back
        260 down key:P
        262 up key:P
        300 down key:K
        310 up key:K
        """;

    /// <summary>
    /// Gives each run the same 420 frames, 110 past the last event of Play, because dumps can only
    /// match byte for byte if the runs are equally long. The name keeps two dumps apart in one
    /// directory.
    /// </summary>
    static (string dir, string dump) Run(string dir, string name, params string[] args)
    {
        string dump = Path.Combine(dir, name + ".json");
        var all = new List<string>(args) { "--headless", "--frames", "420", "--dump-state", dump };
        var r = GameProcess.Run(null, all.ToArray());
        Assert.True(r.exitCode == 0, r.ToString());
        return (dir, dump);
    }

    [Fact]
    public void A_recorded_play_replayed_with_input_ends_in_the_same_state_byte_for_byte()
    {
        string dir = GameProcess.NewTempDir();
        string script = GameProcess.WriteFile(dir, "play.txt", Play), rec = Path.Combine(dir, "rec.txt");
        var (_, first) = Run(dir, "first", "--scene", "Level1", "--seed", "5", "--input", script, "--record", rec);
        string recording = File.ReadAllText(rec);
        // The newlines on both sides make each a match of a whole line. The script binds jump to K
        // alone, but the recording names the joystick button as well.
        foreach (var line in new[] { "\nseed 5\n", "\nstart Level1\n", "\nbind jump K JoystickButtonA\n", "\n200 focus lost\n", "\n40 down key:K\n" })
            Assert.Contains(line, recording);

        // No --scene and no --seed: the recording says both.
        var (_, again) = Run(dir, "again", "--input", rec);
        Assert.Equal(File.ReadAllBytes(first), File.ReadAllBytes(again));
        Assert.Contains("\"scene\":\"Level1\"", File.ReadAllText(again).Replace(" ", ""));
    }

    [Fact]
    public void The_seed_on_the_command_line_wins_over_the_recordings()
    {
        string dir = GameProcess.NewTempDir();
        string rec = GameProcess.WriteFile(dir, "rec.txt", "seed 5\nstart HostTest\n0 down right\n");
        var r = GameProcess.Run(null, "--headless", "--frames", "5", "--input", rec, "--seed", "9");
        Assert.True(r.exitCode == 0, r.ToString());
        Assert.Contains("seed 9, first scene HostTest", r.stdout);
        // The same file without --seed: its own seed 5 applies, so the 9 above came from the
        // option.
        r = GameProcess.Run(null, "--headless", "--frames", "5", "--input", rec);
        Assert.Contains("seed 5, first scene HostTest", r.stdout);
    }

    [Fact]
    public void A_recording_carries_the_privacy_answer_to_a_fresh_data_directory_without_overruling_a_stored_one()
    {
        string dir = GameProcess.NewTempDir(), rec = Path.Combine(dir, "rec.txt");
        File.WriteAllText(Path.Combine(dir, "prefs.txt"), "AdConsent=2\n");
        var r = GameProcess.Run(null, "--headless", "--frames", "5", "--scene", "HostTest", "--data-dir", dir, "--record", rec);
        Assert.True(r.exitCode == 0, r.ToString());
        Assert.Contains("\nconsent decline\n", File.ReadAllText(rec));

        // No --data-dir here: reusing dir would prove nothing, as its prefs.txt already holds the
        // 2. The answer is read from the directory this run reports.
        r = GameProcess.Run(null, "--headless", "--frames", "5", "--input", rec);
        Assert.Contains("AdConsent=2", File.ReadAllText(Path.Combine(r.dataDir, "prefs.txt")));

        // The opposite case: 1 is already stored and the recording says decline, so a 1 left
        // afterwards shows that the stored answer was kept.
        string answered = GameProcess.NewTempDir();
        File.WriteAllText(Path.Combine(answered, "prefs.txt"), "AdConsent=1\n");
        GameProcess.Run(null, "--headless", "--frames", "5", "--input", rec, "--data-dir", answered);
        Assert.Contains("AdConsent=1", File.ReadAllText(Path.Combine(answered, "prefs.txt")));
    }
}
