using System.Text.Json;

namespace Hopwood.Desktop.Tests;

/// <summary>The fortune wheel across runs of the executable: fresh draws each run unless a seed is given, a recorded
/// run that spins the same again, and spins that stay used after a restart.</summary>
public class FortuneWheelRunTests
{
    // The wheel's panel on its own (a host test scene): spin it three times, 4 s a spin.
    const string Spins = """
        start HostTestWheel
        ads nofill
        60 click 456 216
        330 click 456 216
        600 click 456 216
        """;
    const int Frames = 880;

    /// <summary>The sectors named in the order the wheel stopped on them.</summary>
    static string Sectors(RunResult r)
    {
        var lines = r.stdout.Split('\n').Select(l => l.Trim()).ToList();
        var drawn = new List<string>();
        for (int i = 0; i + 1 < lines.Count; i++)
            if (lines[i] == "Spin the wheel")
                drawn.Add(lines.Skip(i + 1).First(l => l is "1" or "3" or "5" or "7" or "9" or "11" or "TrayAgain"));
        return string.Join(",", drawn);
    }

    static RunResult Spin(string dir, params string[] more)
    {
        string script = GameProcess.WriteFile(dir, "spins.txt.in", Spins);
        var args = new List<string> { "--headless", "--input", script, "--frames", Frames.ToString(), "--data-dir", dir };
        args.AddRange(more);
        var r = GameProcess.Run(null, args.ToArray());
        Assert.True(r.exitCode == 0, r.ToString());
        return r;
    }

    [Fact]
    public void Runs_without_a_seed_draw_afresh_and_a_recording_spins_the_same_sectors_again()
    {
        var runs = Enumerable.Range(0, 4).AsParallel().Select(_ =>
        {
            string dir = GameProcess.NewTempDir();
            var r = Spin(dir, "--record", Path.Combine(dir, "rec.txt"));
            return (dir, r, sectors: Sectors(r));
        }).ToList();
        foreach (var (_, _, sectors) in runs) Assert.Equal(3, sectors.Split(',').Length);
        // Four runs of three spins on the same seed came up alike every time; afresh, that is a chance of 1 in 10^7.
        Assert.True(runs.Select(x => x.sectors).Distinct().Count() > 1, $"every run drew {runs[0].sectors}");

        var (first, run, drawn) = runs[0];
        string recording = File.ReadAllText(Path.Combine(first, "rec.txt"));
        string seed = recording.Split('\n').Single(l => l.StartsWith("seed ")).Split(' ')[1];
        Assert.Contains($"seed {seed},", run.stdout);
        string again = GameProcess.NewTempDir();
        var replayed = GameProcess.Run(null, "--headless", "--input", Path.Combine(first, "rec.txt"), "--frames", Frames.ToString(), "--data-dir", again);
        Assert.Equal(drawn, Sectors(replayed));
    }

    [Fact]
    public void Spins_used_stay_used_after_a_restart()
    {
        string dir = GameProcess.NewTempDir();
        Spin(dir, "--seed", "4");
        Assert.Contains("left=0", File.ReadAllText(Path.Combine(dir, "spins.txt")));

        string dump = Path.Combine(dir, "state.json");
        var r = Spin(dir, "--seed", "4", "--dump-state", dump);
        Assert.Equal("", Sectors(r));
        var game = JsonDocument.Parse(File.ReadAllText(dump)).RootElement.GetProperty("game");
        Assert.Equal(0, game.GetProperty("numOfSpins").GetInt32());
    }
}
