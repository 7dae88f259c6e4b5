using System.Text.Json;

namespace Hopwood.Desktop.Tests;

/// <summary>The shipped replays, played through the command line with nothing but --input on a fresh data directory:
/// their own header lines (seed, first scene, no adverts, the privacy question answered) make them play as they do in
/// the suite.</summary>
public class ReplayCommandLineTests
{
    static string Levels => Path.Combine(GameProcess.RepoRoot, "tests", "Hopwood.Tests", "Levels", "replays");
    static string Tutorial => Path.Combine(GameProcess.RepoRoot, "tests", "Hopwood.Tests", "Tutorial", "replays", "Tutorial.txt");
    // Enough for the walk-off after the exit and the load of the scene it leads to.
    const int AfterExitFrames = 60 * 12;

    static int LastFrame(string path) =>
        File.ReadLines(path).Select(l => l.Split(' ')[0]).Where(w => w.Length > 0 && char.IsDigit(w[0])).Select(int.Parse).Max();

    sealed record Played(RunResult run, JsonElement dump, string analytics);

    /// <summary>Runs the replay on a data directory of its own, as fresh as a new player's.</summary>
    static Played Play(string path, int extraFrames)
    {
        var r = GameProcess.Run(null, "--headless", "--input", path, "--frames", (LastFrame(path) + extraFrames).ToString(),
            "--dump-state", "state.json");
        string dump = Path.Combine(r.dataDir, "state.json"), analytics = Path.Combine(r.dataDir, "analytics.jsonl");
        var state = File.Exists(dump) ? JsonDocument.Parse(File.ReadAllText(dump)).RootElement.Clone() : default;
        return new Played(r, state, File.Exists(analytics) ? File.ReadAllText(analytics) : "");
    }

    [Fact]
    public void Every_shipped_replay_run_with_input_alone_on_a_fresh_data_directory_finishes_its_level()
    {
        // A level with a shorter replay too ("LevelN.txt" beside "LevelN-exit.txt"): the shorter one stops at a flag
        // and is checked below; every other replay plays its level to the exit.
        var files = Directory.GetFiles(Levels, "*.txt").Where(f => !File.Exists(f[..^4] + "-exit.txt")).Append(Tutorial).ToList();
        Assert.True(files.Count >= 12, $"only {files.Count} replays found in {Levels}");
        var faults = new System.Collections.Concurrent.ConcurrentBag<string>();
        Parallel.ForEach(files, new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount / 2, 1, 8) }, file =>
        {
            string name = Path.GetFileName(file), level = name.Split('-', '.')[0];
            var p = Play(file, AfterExitFrames);
            string scene = p.dump.ValueKind == JsonValueKind.Object ? p.dump.GetProperty("scene").GetString() : "(no state dump)";
            if (p.run.exitCode != 0 || !p.analytics.Contains($"\"Level_Complete{level}\"") || scene == level)
                faults.Add($"{name}: exit {p.run.exitCode}, ended in {scene}, {(p.analytics.Contains("Level_Complete") ? "" : "no level finished")}\n"
                    + string.Join('\n', p.run.output.Split('\n').TakeLast(12)));
        });
        Assert.True(faults.IsEmpty, string.Join("\n\n", faults));
    }

    [Fact]
    public void The_Level1_replay_ends_alive_at_the_second_flag()
    {
        var dump = Play(Path.Combine(Levels, "Level1.txt"), 90).dump;
        Assert.Equal("Level1", dump.GetProperty("scene").GetString());
        var checkpoint = dump.GetProperty("game").GetProperty("lastCheckPoint");
        var player = dump.GetProperty("player");
        Assert.True(player.GetProperty("active").GetBoolean());
        Assert.Equal(3, dump.GetProperty("level").GetProperty("healthCount").GetInt32());
        float dx = player.GetProperty("x").GetSingle() - checkpoint.GetProperty("x").GetSingle();
        Assert.True(MathF.Abs(dx) < 1f, $"the player stopped {dx} from the flag");
        Assert.True(checkpoint.GetProperty("x").GetSingle() > 50f, "no flag was reached");
    }
}
