using System.Diagnostics;
using Hopwood.ReplayMaker;

// Finds a replay that plays a level from its spawner to its exit without a death, by playing it headless as the tests
// do: hold right, and wherever the run dies or stalls, try a jump, a double jump, a pause or a throw a little before,
// keeping the first that gets the run clearly further. The replay is written in the scripted-input format.
// --stop-at-checkpoint N cuts the replay where the run touches its Nth flag and stands still there; --unhurt counts
// a hit as a death, so the replay takes none.
//
//   dotnet run --project tools/Hopwood.ReplayMaker -c Release -- Level4 [--out FILE] [--seed N] [--levels DIR]

string scene = null, output = null, levels = null;
int seed = LevelPlay.DefaultSeed, stopAtCheckpoint = 0;
bool unhurt = false;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--out" when i + 1 < args.Length: output = args[++i]; break;
        case "--seed" when i + 1 < args.Length && int.TryParse(args[i + 1], out seed): i++; break;
        case "--levels" when i + 1 < args.Length: levels = args[++i]; break;
        case "--unhurt": unhurt = true; break;
        case "--stop-at-checkpoint" when i + 1 < args.Length && int.TryParse(args[i + 1], out stopAtCheckpoint): i++; break;
        case "-h" or "--help":
            Console.WriteLine("usage: Hopwood.ReplayMaker SCENE [--out FILE] [--seed N] [--levels DIR] [--stop-at-checkpoint N] [--unhurt]");
            return 0;
        default:
            if (scene != null || args[i].StartsWith('-')) { Console.Error.WriteLine($"unknown argument {args[i]}"); return 2; }
            scene = args[i];
            break;
    }
}
if (scene == null) { Console.Error.WriteLine("usage: Hopwood.ReplayMaker SCENE [--out FILE] [--seed N] [--levels DIR] [--stop-at-checkpoint N] [--unhurt]"); return 2; }

string repo = Repo.Find();
levels ??= Path.Combine(repo, "src", "Hopwood", "content", "levels");
output ??= Path.Combine(repo, "tests", "Hopwood.Tests", "Levels", "replays", scene + ".txt");
if (!File.Exists(Path.Combine(levels, scene + ".tmj"))) { Console.Error.WriteLine($"no map {scene}.tmj in {levels}"); return 2; }

var clock = Stopwatch.StartNew();
var search = new ReplaySearch(new LevelPlay(scene, levels, seed, unhurt), Console.Out);
var plan = search.Find();
if (plan == null)
{
    Console.Error.WriteLine($"{scene}: no replay found ({search.runs} runs, {clock.Elapsed.TotalSeconds:F0} s); the last try is in {output}.failed");
    File.WriteAllText(output + ".failed", search.best.ToScript(scene, seed));
    return 1;
}
if (stopAtCheckpoint > 0)
{
    var play = new LevelPlay(scene, levels, seed, unhurt);
    int at = play.FrameOfCheckpoint(plan, stopAtCheckpoint);
    if (at < 0) { Console.Error.WriteLine($"{scene}: the replay never touches flag {stopAtCheckpoint}"); return 1; }
    plan = plan.StoppedAt(at);
}
Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(output))!);
File.WriteAllText(output, plan.ToScript(scene, seed));
Console.WriteLine($"{scene}: exit reached at frame {search.lastOutcome.frames} ({search.runs} runs, {clock.Elapsed.TotalSeconds:F0} s) -> {output}");
return 0;
