using Hopwood.Enemies;
using Hopwood.Screens;
using Hopwood.Tests.Levels;

namespace Hopwood.Tests.Bosses;

/// <summary>
/// Makes the boss levels' replays: lets <see cref="ArenaBot"/> play each level at a few distances from the boss and
/// writes the first run that ends at the exit alive. Runs only when HOPWOOD_WRITE_BOSS_REPLAYS names the replay folder.
/// </summary>
public class BossReplayWriter
{
    static readonly float[] distances = { 4f, 4.5f, 3.5f, 5f, 3f, 5.5f, 6f, 6.5f, 7f };

    [Theory]
    [InlineData("Level6", false)]
    [InlineData("Level6", true)]
    [InlineData("Level10", false)]
    [InlineData("Level10", true)]
    public void Write(string scene, bool dieOnce)
    {
        if (Environment.GetEnvironmentVariable("HOPWOOD_WRITE_BOSS_REPLAYS") is not string folder)
            return;
        var tried = new List<string>();
        foreach (float d in distances)
        {
            using var run = new LevelRun(scene, screens: true);
            var bot = new ArenaBot(run, d, dieOnce);
            var exit = GameObject.FindObjectOfType<LevelEnd>();
            while (!exit.isWalkingOff && run.frame < 60 * 60 * 6)
                bot.Step();
            var p = run.playerObject;
            tried.Add($"{d}: frame {run.frame} at {p.transform.position} alive={p.activeInHierarchy} walking={exit.isWalkingOff}");
            if (!exit.isWalkingOff)
                continue;
            string name = scene + (dieOnce ? "-death" : "") + ".txt";
            var lines = new List<string>
            {
                $"# {scene}: spawner to exit through the boss fight{(dieOnce ? ", dying once in it and continuing from the checkpoint" : "")}, at 60 frames a second.",
                "# <frame> down|up <control>; frame 0 is the first frame after the level has loaded.",
                $"# Made by BossReplayWriter: the arena bot kept {d} units from the boss.",
                $"seed {LevelRun.ReplaySeed}",
                // So the command line plays it with --input alone, as the suite does, even on a fresh data directory.
                $"start {scene}",
                "ads nofill",
                "consent agree",
            };
            lines.AddRange(bot.script);
            File.WriteAllLines(Path.Combine(folder, name), lines);
            return;
        }
        Assert.Fail(string.Join("\n", tried));
    }
}
