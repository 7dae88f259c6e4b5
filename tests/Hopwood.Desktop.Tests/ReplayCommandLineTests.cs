using System.Text.Json;

namespace Hopwood.Desktop.Tests;

/// <summary>The level replays of the test suite, played through the command line with nothing but --input: their
/// own header lines (seed, first scene, no adverts) make them play as they do in the suite.</summary>
public class ReplayCommandLineTests
{
    static string ReplayPath(string file) => file == "Tutorial.txt"
        ? Path.Combine(GameProcess.RepoRoot, "tests", "Hopwood.Tests", "Tutorial", "replays", file)
        : Path.Combine(GameProcess.RepoRoot, "tests", "Hopwood.Tests", "Levels", "replays", file);

    static JsonElement Play(string file, int extraFrames)
    {
        string path = ReplayPath(file);
        int last = File.ReadLines(path).Select(l => l.Split(' ')[0]).Where(w => w.Length > 0 && char.IsDigit(w[0])).Select(int.Parse).Max();
        string dir = GameProcess.NewTempDir(), dump = Path.Combine(dir, "state.json");
        // The player has answered the advert consent once, as in the suite's worlds.
        File.WriteAllText(Path.Combine(dir, "prefs.txt"), "AdConsent=1\n");
        var r = GameProcess.Run(null, "--headless", "--input", path, "--frames", (last + extraFrames).ToString(),
            "--data-dir", dir, "--dump-state", dump);
        Assert.True(r.exitCode == 0, r.ToString());
        Assert.Contains("adverts nofill", r.stdout);
        return JsonDocument.Parse(File.ReadAllText(dump)).RootElement.Clone();
    }

    [Theory]
    [InlineData("Level1-exit.txt", "Level2")]
    [InlineData("Level2.txt", "Level3")]
    [InlineData("Level3.txt", "ActSelecting")]
    [InlineData("Tutorial.txt", "IntroCutScene")]
    public void An_exit_replay_reaches_the_exit_and_the_next_scene(string file, string next)
    {
        var dump = Play(file, 60 * 12);
        Assert.Equal(next, dump.GetProperty("scene").GetString());
    }

    [Fact]
    public void The_Level1_replay_ends_alive_at_the_second_flag()
    {
        var dump = Play("Level1.txt", 90);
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
