using Hopwood.Content;
using Hopwood.Core;
using Hopwood.Engine;
using Hopwood.Screens;

/// <summary>
/// The boss fights, headless at 1/60 s: each arena level (Level6, Level10) loaded from its map with its screens, as its
/// shipped replay was made (seed 3, no adverts), and played by that replay; only the frames of the fight itself (from
/// the end of the intro until the corpse frees the camera) are measured, pass after pass until enough are. Prints the
/// median and 99th-percentile frame time and the bytes allocated per fight frame for the whole process, every fight
/// frame counted; frames that create an object (a falling box, landing dust, the corpse) are shown apart.
/// Usage: bosses [frames=20000]
/// </summary>
public static class BossBench
{
    private const float FrameTime = 1f / 60f;

    public static void Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out int n) ? n : 20000;
        foreach (string scene in new[] { "Level6", "Level10" })
        {
            var script = BenchLoop.Replay(scene);
            BenchLoop.WarmThenMeasure(frames, (count, print) => Measure(scene, script, count, print));
        }
    }

    private static void Measure(string scene, (int frame, KeyCode key, bool down)[] script, int frames, bool print)
    {
        GameRuntime rt = null;
        var times = new double[frames];
        var allocations = new AllocationTally();
        int passes = 0, measured = 0, peakObjects = 0;
        while (measured < frames)
        {
            rt = BenchLoop.LevelAsReplayed(scene);
            passes++;
            var exit = GameObject.FindObjectOfType<LevelEnd>();
            bool fought = false;
            int next = 0;
            for (int f = 0; measured < frames && f < 60 * 600 && !exit.isWalkingOff; f++)
            {
                while (next < script.Length && script[next].frame <= f)
                {
                    rt.input.SetKey(script[next].key, script[next].down);
                    next++;
                }
                var state = GameMangaer.instance;
                bool fight = state != null && state.bossDetected;
                if (!fight)
                {
                    if (fought) break; // the camera is free: the fight is over
                    rt.Frame(FrameTime);
                    continue;
                }
                fought = true;
                long objects = rt.objectsMade;
                var cost = BenchLoop.Frame(rt, FrameTime);
                times[measured++] = cost.ms;
                peakObjects = Math.Max(peakObjects, rt.objectCount);
                allocations.Add(cost, rt.objectsMade > objects);
            }
        }
        if (!print) return;

        Array.Sort(times);
        Console.WriteLine($"bosses: scene \"{scene}\", {frames} fight frames of {FrameTime * 1000:0.###} ms over {passes} fights, up to {peakObjects} objects");
        Console.WriteLine($"  frame time median    {times[frames / 2]:0.0000} ms   (goal < 0.3 ms)");
        Console.WriteLine($"  frame time p99       {times[(int)(frames * 0.99)]:0.0000} ms");
        allocations.Print();
    }
}
